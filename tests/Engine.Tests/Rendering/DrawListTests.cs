/*
 * Exercises the path from renderers in the scene to the quads handed to the graphics: culling,
 * filtering, sorting, placement and memory use. Most tests build a small scene with RenderTestKit,
 * run a frame, and read the result from a RecordingGraphics, the render system's counters or each
 * renderer's isVisible. Quads are recorded in drawing order, so a list index stands for a place in
 * that order. Sorting layers are static state shared between tests, so those that depend on them
 * reset them first.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void OffScreenSpritesAreCulledAndOnlyVisibleOnesDrawn()
    {
        using var e = new TestEngine(1280, 720);
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        var inView = RenderTestKit.AddSprite("in", new Vector3(0f, 0f, 0f), sq);
        // The sprite's centre is outside the view, but its left edge reaches back inside 10.26, so
        // culling must test the whole box and not the centre.
        var edge = RenderTestKit.AddSprite("edge", new Vector3(10.7f, 0f, 0f), sq); // right edge at depth 10 is x≈10.26
        var farRight = RenderTestKit.AddSprite("right", new Vector3(40f, 0f, 0f), sq);
        var below = RenderTestKit.AddSprite("below", new Vector3(0f, -30f, 0f), sq);
        var behind = RenderTestKit.AddSprite("behind", new Vector3(0f, 0f, -20f), sq);
        // At z = 80 the depth is 90, nine times that of z = 0, so the half width grows to about 92
        // units and x = 40 fits easily. The sprite at x = 40 and depth 10 does not.
        var deepAndWide = RenderTestKit.AddSprite("deep", new Vector3(40f, 0f, 80f), sq); // visible: the view widens with depth
        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, null);

        var rs = e.Runtime.render;
        // Submitted counts all six sprites before culling, drawn only the three that pass it.
        Assert.Equal(6, rs.SubmittedCount);
        Assert.Equal(3, rs.DrawnCount);
        Assert.Equal(3, g.Quads.Count);
        Assert.True(inView.isVisible && edge.isVisible && deepAndWide.isVisible);
        Assert.False(farRight.isVisible || below.isVisible || behind.isVisible);

        // Moving the camera brings the far-right sprite into view.
        Camera.main!.transform.position = new Vector3(40f, 0f, -10f);
        // Visibility is worked out when a frame runs, so a new frame is needed after the move. The
        // view now spans roughly x = 29.7 to 50.3 at depth 10, which leaves the sprite at the
        // origin outside.
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.True(farRight.isVisible);
        Assert.False(inView.isVisible);
    }

    [Fact]
    public void DisabledDestroyedAndMaskedRenderersAreNotDrawn()
    {
        using var e = new TestEngine();
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        var a = RenderTestKit.AddSprite("a", Vector3.zero, sq);
        var b = RenderTestKit.AddSprite("b", Vector3.zero, sq);
        var c = RenderTestKit.AddSprite("c", Vector3.zero, sq);
        var d = RenderTestKit.AddSprite("d", Vector3.zero, sq);
        d.gameObject.layer = 5;
        // Clears bit 5 alone, so d is hidden from this camera while objects on other layers still
        // show.
        cam.cullingMask = ~(1 << 5);
        a.enabled = false;
        EngineObject.Destroy(b.gameObject);
        e.Step();
        e.Step();
        Assert.Equal(1, e.Graphics.QuadCount);
        // Disabling and destroying take a renderer out of this count, but the culling mask does
        // not: it is applied per camera when drawing.
        Assert.Equal(2, e.Runtime.render.RendererCount); // c and the masked d
        a.enabled = true;
        e.Step();
        Assert.Equal(2, e.Graphics.QuadCount);
    }

    [Fact]
    public void SortsByLayerThenOrderThenFartherFirst()
    {
        SortingLayer.ResetToDefault();
        SortingLayer.Define("Back");
        SortingLayer.Define("Front");
        // Values follow the order of definition after Default at 0: Back gets 1 and Front 2.
        Assert.Equal(2, SortingLayer.GetLayerValueFromName("Front"));
        Assert.Equal(1, SortingLayer.Define("Back")); // defining again keeps the first place

        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        // Created in a shuffled order; the tint's red channel names the expected draw position.
        void Add(float rank, string layer, int order, float z)
        {
            var r = RenderTestKit.AddSprite("s" + rank, new Vector3(0f, 0f, z), sq, new Color(rank / 10f, 0f, 0f));
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        }
        // Ranks show which key decides. Ranks 1 and 2 tie on layer and order, so z = 20 goes
        // before z = 0; rank 3 is farther than both at z = 99 yet comes later, because its order
        // of 9 outweighs depth.
        Add(7, "Front", 0, 5f);
        Add(2, "Default", 3, 0f);
        Add(5, "Back", 1, 50f);
        Add(0, "Default", -1, -5f);
        Add(8, "Front", 0, 1f);
        Add(1, "Default", 3, 20f);
        Add(4, "Back", 0, -5f);
        Add(3, "Default", 9, 99f);
        Add(6, "Back", 1, 10f);

        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(9, g.Quads.Count);
        // Red was set to rank / 10, so quad i must carry i / 10 if the sort is right.
        for (int i = 0; i < 9; i++) Assert.Equal(i / 10f, g.Quads[i].tint.r, 4);
    }

    [Fact]
    public void UnknownSortingLayerNameFallsBackToDefaultWithAWarning()
    {
        SortingLayer.ResetToDefault();
        using var e = new TestEngine();
        var r = RenderTestKit.AddSprite("s", Vector3.zero, RenderTestKit.Square());
        // Emptying the capture first ties the warning checked below to this assignment.
        Debug.ClearCapture();
        r.sortingLayerName = "Nowhere";
        Assert.Equal("Default", r.sortingLayerName);
        Assert.Contains(Debug.CapturedEntries(), l => l.type == LogType.Warning && l.message.Contains("Nowhere"));
        // Looking up an unknown name gives -1 rather than Default's value, so a caller can tell
        // the two apart.
        Assert.Equal(-1, SortingLayer.NameToID("Nowhere"));
    }

    [Fact]
    public void ClearColourIsTheCameraBackgroundAndQuadsLandWhereTheCameraProjects()
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f), orthographic: true);
        cam.backgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var r = RenderTestKit.AddSprite("s", new Vector3(1f, 1f, 0f), RenderTestKit.Square(100, 100f));
        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(cam.backgroundColor, e.Runtime.render.ClearColor);
        var (p0, p2, _, tex) = Assert.Single(g.Quads);
        Assert.Same(r.sprite!.texture, tex);
        // A 100 pixel square at 100 pixels per unit is one unit wide, so centred on (1, 1) it runs
        // from 0.5 to 1.5. The recorded p0 is its bottom left corner and p2 its top right.
        var bl = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 0f));
        var tr = cam.WorldToScreenPoint(new Vector3(1.5f, 1.5f, 0f));
        Assert.Equal(bl.x, p0.x, 2); Assert.Equal(bl.y, p0.y, 2);
        Assert.Equal(tr.x, p2.x, 2); Assert.Equal(tr.y, p2.y, 2);
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        for (int i = 0; i < 200; i++)
        {
            // Spreads the sprites over a 20 by 10 grid with seven depths and five orders, so that
            // sorting has real work to do, and every third one is tiled to take that drawing path
            // too.
            var s = RenderTestKit.AddSprite("s" + i, new Vector3(i % 20 - 10f, i / 20 - 5f, i % 7), sq);
            s.sortingOrder = i % 5;
            if (i % 3 == 0) s.drawMode = SpriteDrawMode.Tiled;
        }
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 30;
        for (int i = 0; i < 30; i++) line.SetPosition(i, new Vector3(i * 0.3f - 4f, MathF.Sin(i), 0f));
        var trailGo = new GameObject("trail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 1f;
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.rateOverTime = 200f;
        ps.maxParticles = 300;
        new GameObject("label").AddComponent<TextMesh>().text = "hello";

        // Warm-up: the trail and the particles need time to fill, and buffers that grow on demand
        // must reach their size before measuring starts.
        for (int i = 0; i < 120; i++) { trailGo.transform.position = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0f, 0f); e.Step(); }
        var rs = e.Runtime.render;
        // The counter covers the current thread alone, so tests running in parallel on other
        // threads cannot disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            trailGo.transform.position = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0f, 0f);
            // Draw is called directly instead of stepping the engine, so the measurement covers
            // rendering and not the rest of a frame.
            rs.Draw(e.Graphics);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty pass: a frame that drew almost nothing could also allocate
        // nothing.
        Assert.True(rs.QuadCount > 300, $"only {rs.QuadCount} quads drawn");
        Assert.Equal(0, allocated);
    }
}
