using System;
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

/// <summary>
/// The draw list sorts packed keys, keeps each still sprite's corners between frames and culls flat boxes
/// without projecting: what it hands the graphics must be what the plain field-by-field work gives.
/// </summary>
public class DrawListFastPathTests
{
    [Fact]
    public void PackedSortGivesTheFieldByFieldOrderWithTiesNegativeDepthsAndHugeOrders()
    {
        SortingLayer.ResetToDefault();
        SortingLayer.Define("Back");
        SortingLayer.Define("Front");
        string[] layers = { "Default", "Back", "Front" };
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square(10, 100f);
        var rng = new System.Random(3);
        var made = new List<(int id, int layer, int order, float z)>();
        for (int i = 0; i < 300; i++)
        {
            int layer = rng.Next(3);
            int order = rng.Next(4) - 2;
            // Few distinct depths, so many ties fall to the enable order; a few on the camera's side of z = 0.
            float z = rng.Next(6) * 2.5f - 5f;
            var r = RenderTestKit.AddSprite("s" + i, new Vector3((float)rng.NextDouble() * 4f - 2f, 0f, z), sq, new Color(i / 1000f, 0f, 0f));
            r.sortingLayerName = layers[layer];
            r.sortingOrder = order;
            made.Add((i, layer, order, z));
        }
        var expected = made.OrderBy(m => m.layer).ThenBy(m => m.order).ThenByDescending(m => m.z).ThenBy(m => m.id).Select(m => m.id).ToArray();
        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(expected, g.Quads.Select(q => (int)MathF.Round(q.tint.r * 1000f)).ToArray());

        // An order beyond what the packed key holds: the list falls back to comparing in full, same rule.
        var huge = RenderTestKit.AddSprite("huge", new Vector3(0f, 0f, 0f), sq, new Color(0.999f, 0f, 0f));
        huge.sortingOrder = int.MinValue + 5;
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(999, (int)MathF.Round(g.Quads[0].tint.r * 1000f));
        SortingLayer.ResetToDefault();
    }

    [Fact]
    public void AStillSpriteKeepsItsCornersUntilItOrAParentMovesOrItsSpriteOrFlipChanges()
    {
        using var e = new TestEngine(1280, 720);
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var parent = new GameObject("parent");
        // Pivoted on its left edge, so a flip moves the corners (about a centred pivot it would only swap the UVs).
        Sprite LeftPivoted(int px) { var t = new Texture2D(px, px); return Sprite.Create(t, new Rect(0, 0, px, px), new Vector2(0f, 0.5f), 100f); }
        var r = RenderTestKit.AddSprite("child", Vector3.zero, LeftPivoted(100));
        r.transform.SetParent(parent.transform);
        var g = new RecordingGraphics();
        (Vector2 p0, Vector2 p2) Drawn()
        {
            e.Runtime.RunFrame(TestEngine.Frame, g, null);
            var q = Assert.Single(g.Quads);
            return (q.p0, q.p2);
        }
        var still = Drawn();
        Assert.Equal(still, Drawn());

        parent.transform.position = new Vector3(1f, 0f, 0f); // moves the child through its parent
        var moved = Drawn();
        Assert.True(moved.p0.x > still.p0.x + 10f);
        parent.transform.position = new Vector3(2f, 0f, 0f);
        parent.transform.position = new Vector3(3f, 0f, 0f); // two moves between frames
        var twice = Drawn();
        Assert.Equal(2f * (moved.p0.x - still.p0.x), twice.p0.x - moved.p0.x, 2);

        r.flipX = true;
        var flipped = Drawn();
        float width = twice.p2.x - twice.p0.x;
        Assert.Equal(twice.p0.x - width, flipped.p0.x, 1);
        r.sprite = LeftPivoted(200);
        var bigger = Drawn();
        Assert.Equal(2f * width, bigger.p2.x - bigger.p0.x, 1);
    }

    /// <summary>Sprites around the screen's edges, straddling the near plane and behind it, perspective and flat
    /// views, from a turned camera and from an unturned one (the game's, which takes a shorter path).</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void CullingAFlatBoxAgreesWithProjectingItsCorners(bool orthographic, bool turned)
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f), orthographic);
        if (turned) cam.transform.rotation = Quaternion.Euler(0f, 0f, 10f);
        var sq = RenderTestKit.Square();
        var rng = new System.Random(11);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 60f - 30f, (float)rng.NextDouble() * 36f - 18f, (float)rng.NextDouble() * 30f - 12f);
            var s = RenderTestKit.AddSprite("s" + i, p, sq);
            s.transform.rotation = Quaternion.Euler(0f, 0f, (float)rng.NextDouble() * 360f);
            sprites.Add(s);
        }
        e.Runtime.RunFrame(TestEngine.Frame, new RecordingGraphics(), null);
        var view = CameraView.From(cam, 1280, 720);
        int seen = 0;
        foreach (var s in sprites)
        {
            Assert.Equal(ProjectedCanSee(view, s.bounds), s.isVisible);
            if (s.isVisible) seen++;
        }
        Assert.InRange(seen, 20, 380); // both answers are well represented
    }

    /// <summary>An upright rectangle from an unturned camera is projected from two x and two y; every corner must
    /// land exactly where projecting it alone puts it, at the screen's edges, on the camera plane and behind it.</summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 3.7f)]
    [InlineData(true, -123.25f)]
    public void AnUprightQuadProjectsExactlyAsItsCornersDo(bool orthographic, float cameraX)
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(cameraX, 0.3f, -10f), orthographic);
        cam.nearClipPlane = 0.5f;
        var view = CameraView.From(cam, 1280, 720);
        var rng = new System.Random(17);
        int behind = 0, projected = 0;
        for (int i = 0; i < 2000; i++)
        {
            float x0 = cameraX + (float)(rng.NextDouble() * 40 - 20), x1 = x0 + (float)rng.NextDouble() * 5f;
            float y0 = (float)(rng.NextDouble() * 20 - 10), y1 = y0 + (float)rng.NextDouble() * 5f;
            // Depths around the camera plane (z = -10) and the near plane (-9.5), some exactly on them.
            float z = (i % 10) switch { 0 => -10f, 1 => -9.5f, _ => (float)(rng.NextDouble() * 40 - 15) };
            Vector3 a = new(x0, y0, z), b = new(x1, y0, z), c = new(x1, y1, z), d = new(x0, y1, z);
            Assert.True(view.TryProjectUpright(a, b, c, d, out bool isBehind, out var p0, out var p1, out var p2, out var p3));
            Vector3[] corners = { a, b, c, d };
            bool anyBehind = !orthographic && corners.Any(k => view.ToView(k).z < view.near);
            Assert.Equal(anyBehind, isBehind);
            if (isBehind) { behind++; continue; }
            projected++;
            Vector2[] got = { p0, p1, p2, p3 };
            for (int k = 0; k < 4; k++)
            {
                var s = view.ViewToScreen(view.ToView(corners[k]));
                Assert.Equal(BitConverter.SingleToInt32Bits(s.x), BitConverter.SingleToInt32Bits(got[k].x));
                Assert.Equal(BitConverter.SingleToInt32Bits(s.y), BitConverter.SingleToInt32Bits(got[k].y));
            }
        }
        Assert.True(projected > 1000);
        if (!orthographic) Assert.True(behind > 100);

        // Anything else takes the corner-by-corner path: a turned rectangle, corners at two depths, a turned camera.
        Assert.False(view.TryProjectUpright(new(0, 0, 1), new(1, 0.1f, 1), new(0.9f, 1, 1), new(-0.1f, 0.9f, 1), out _, out _, out _, out _, out _));
        Assert.False(view.TryProjectUpright(new(0, 0, 1), new(1, 0, 1), new(1, 1, 2), new(0, 1, 2), out _, out _, out _, out _, out _));
        cam.transform.rotation = Quaternion.Euler(0f, 0f, 5f);
        var turned = CameraView.From(cam, 1280, 720);
        Assert.False(turned.TryProjectUpright(new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1), out _, out _, out _, out _, out _));
    }

    /// <summary>The cull as it reads: every corner projected to the screen, the rectangle they span tested.</summary>
    private static bool ProjectedCanSee(CameraView view, Bounds b)
    {
        Vector3 mn = b.min, mx = b.max;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        bool straddles = false;
        for (int i = 0; i < 4; i++)
        {
            var v = view.ToView(new Vector3((i & 1) == 0 ? mn.x : mx.x, (i & 2) == 0 ? mn.y : mx.y, mn.z));
            minZ = MathF.Min(minZ, v.z);
            maxZ = MathF.Max(maxZ, v.z);
            if (!view.orthographic && v.z < view.near) { straddles = true; continue; }
            var s = view.ViewToScreen(v);
            minX = MathF.Min(minX, s.x); maxX = MathF.Max(maxX, s.x);
            minY = MathF.Min(minY, s.y); maxY = MathF.Max(maxY, s.y);
        }
        if (maxZ < view.near || minZ > view.far) return false;
        if (straddles) return true;
        return maxX >= 0f && minX <= view.width && maxY >= 0f && minY <= view.height;
    }
}
