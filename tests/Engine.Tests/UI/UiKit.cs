/*
 * Gives the UI tests a drawing backend that only records, and builders for small scenes.
 * RecordingGraphics keeps one list of calls in drawing order, emptied at the start of a frame and
 * still readable after its end. UiKit creates objects with their components, parents them and then
 * places them; Panel and Button go through Rect. Center turns a built object into the screen point
 * at which a test can press it.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Engine.Tests.UI;

/// <summary>Records what the UI draws, so tests can look at quads, texts and clips in order.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public enum Kind { Quad, Text, PushClip, PopClip }

    /// <summary>
    /// One shape for all kinds of call. Fields that a kind doesn't use keep their defaults; for a
    /// text, p0 is the top left corner.
    /// </summary>
    public struct Call
    {
        public Kind kind;
        public Texture2D? texture;
        public Vector2 p0, p1, p2, p3;
        public Color color;
        public string? text;
        public float size;
        public Rect clip;
    }

    public readonly List<Call> calls = new();

    public void BeginFrame(int width, int height, Color clear) => calls.Clear();
    /// <summary>
    /// The texture coordinates are dropped, so tests can check a quad's corners, texture and tint
    /// but not its mapping.
    /// </summary>
    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        => calls.Add(new Call { kind = Kind.Quad, texture = texture, p0 = p0, p1 = p1, p2 = p2, p3 = p3, color = tint });
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
        => calls.Add(new Call { kind = Kind.Text, text = text, p0 = topLeft, size = size, color = color });
    /// <summary>
    /// A made-up font with equal widths: "hello" at size 20 measures 5 * 20 * 0.5 = 50 by 20.
    /// Expected line breaks and positions in the tests rest on this formula, so changing it changes
    /// them.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(Rect screenRect) => calls.Add(new Call { kind = Kind.PushClip, clip = screenRect });
    public void PopClip() => calls.Add(new Call { kind = Kind.PopClip });
    public void EndFrame() { }

    public List<Call> Of(Kind k) => calls.FindAll(c => c.kind == k);
}

/// <summary>Small builders for UI test scenes.</summary>
internal static class UiKit
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var c = go.GetComponent<Canvas>()!;
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, params Type[] components)
    {
        // RectTransform is put ahead of the requested components so that the object's transform is
        // one, which the cast below relies on.
        var types = new Type[components.Length + 1];
        types[0] = typeof(RectTransform);
        Array.Copy(components, 0, types, 1, components.Length);
        var go = new GameObject(name, types);
        var rt = (RectTransform)go.transform;
        // With false the object keeps its local values instead of its world position. Position and
        // size are set afterwards, relative to the new parent.
        rt.SetParent(parent, false);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size)
        => Rect(parent, name, pos, size, typeof(Image)).GetComponent<Image>()!;

    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, Action? onClick = null)
    {
        var b = Rect(parent, name, pos, size, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public static Vector2 Center(Component c)
    {
        // Fails the test with the object's name when there is no centre, rather than handing back
        // a meaningless point to press.
        Xunit.Assert.True(UIUtility.TryGetScreenCenter(c.gameObject, out var p), $"{c.name} has no screen centre");
        return p;
    }
}
