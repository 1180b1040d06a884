using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>One quad of UI geometry in a rect's local space; corners counter-clockwise from the bottom left.</summary>
public struct UIQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;

    public UIQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        this.p0 = p0; this.p1 = p1; this.p2 = p2; this.p3 = p3;
        this.uv0 = uv0; this.uv1 = uv1; this.uv2 = uv2; this.uv3 = uv3;
    }

    /// <summary>An axis-aligned quad with its uv rectangle.</summary>
    public static UIQuad FromRects(Rect r, Rect uv) => new(
        new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax),
        new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMin), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMin, uv.yMax));

    /// <summary>Signed area (positive when counter-clockwise).</summary>
    public readonly float Area
    {
        get
        {
            static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;
            return 0.5f * (Cross(p0, p1) + Cross(p1, p2) + Cross(p2, p3) + Cross(p3, p0));
        }
    }
}

/// <summary>
/// Something drawn by the UI: a colour, and whether the pointer can hit it. The object must carry a
/// <see cref="RectTransform"/>; the graphic fills its rect.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _raycastTarget = true;

    /// <summary>Multiplied into the colour by a selectable's transition; not part of the configuration.</summary>
    internal Color tint = Color.white;

    public virtual Color color { get => _color; set => _color = value; }
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{gameObject.name} draws UI but has no RectTransform (create it with typeof(RectTransform))");

    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Tints the graphic at once (transitions are immediate in this toolkit).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) => tint = useAlpha ? targetColor : targetColor.WithAlpha(tint.a);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => tint = tint.WithAlpha(alpha);

    /// <summary>Asks the graphic to rebuild its cached geometry on the next draw.</summary>
    public virtual void SetAllDirty() { }
    public void SetVerticesDirty() => SetAllDirty();
    public void SetLayoutDirty() => SetAllDirty();

    /// <summary>Whether a screen point hits this graphic (its rect, rotation and scale included).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => transform is RectTransform rt && rt.ContainsScreenPoint(screenPoint);

    /// <summary>
    /// Draws the graphic. <paramref name="baseColor"/> is the final colour of plain parts; <paramref name="multiplier"/>
    /// is what parts with a colour of their own (rich text) are multiplied by; an effect pass draws everything in
    /// <paramref name="baseColor"/>, shifted by <paramref name="offset"/> in local units.
    /// </summary>
    internal abstract void Emit(IGraphics g, RectTransform rt, Vector2 offset, Color baseColor, Color multiplier, bool effectPass);

    /// <summary>Draws the local-space quads transformed to the screen.</summary>
    internal static void EmitQuads(IGraphics g, RectTransform rt, List<UIQuad> quads, Texture2D? texture, Vector2 offset, Color color)
    {
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            Vector2 a = rt.TransformPoint(new Vector3(q.p0.x + offset.x, q.p0.y + offset.y, 0f));
            Vector2 b = rt.TransformPoint(new Vector3(q.p1.x + offset.x, q.p1.y + offset.y, 0f));
            Vector2 c = rt.TransformPoint(new Vector3(q.p2.x + offset.x, q.p2.y + offset.y, 0f));
            Vector2 d = rt.TransformPoint(new Vector3(q.p3.x + offset.x, q.p3.y + offset.y, 0f));
            g.DrawQuad(texture, a, b, c, d, q.uv0, q.uv1, q.uv2, q.uv3, color);
        }
    }
}

/// <summary>Draws the graphic on the same object once more behind it, shifted and in one colour.</summary>
public class Shadow : Behaviour
{
    [SerializeField] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1f, -1f);
    [SerializeField] private bool _useGraphicAlpha = true;

    public Color effectColor { get => _effectColor; set => _effectColor = value; }
    /// <summary>The shift in the graphic's local units (canvas units for an unscaled object).</summary>
    public Vector2 effectDistance { get => _effectDistance; set => _effectDistance = value; }
    /// <summary>Whether the graphic's own alpha (and fades) multiply the effect colour's alpha.</summary>
    public bool useGraphicAlpha { get => _useGraphicAlpha; set => _useGraphicAlpha = value; }

    internal virtual void EmitEffect(IGraphics g, Graphic graphic, RectTransform rt, Color graphicColor)
    {
        var c = EffectColorFor(graphicColor);
        graphic.Emit(g, rt, _effectDistance, c, c, true);
    }

    private protected Color EffectColorFor(Color graphicColor)
        => _useGraphicAlpha ? _effectColor.WithAlpha(_effectColor.a * graphicColor.a) : _effectColor;
}

/// <summary>Four shadows around the graphic, so its edge reads on any background.</summary>
public sealed class Outline : Shadow
{
    internal override void EmitEffect(IGraphics g, Graphic graphic, RectTransform rt, Color graphicColor)
    {
        var c = EffectColorFor(graphicColor);
        var d = effectDistance;
        graphic.Emit(g, rt, new Vector2(d.x, d.y), c, c, true);
        graphic.Emit(g, rt, new Vector2(d.x, -d.y), c, c, true);
        graphic.Emit(g, rt, new Vector2(-d.x, d.y), c, c, true);
        graphic.Emit(g, rt, new Vector2(-d.x, -d.y), c, c, true);
    }
}
