/*
 * Checks what renderers report and draw: sprite bounds and slicing, line points and joins,
 * particle counts over time, trails, materials and copies of renderers. A test builds its own
 * TestEngine, sets up objects, and then either reads a property straight away or steps the engine
 * and looks at the result. Drawing is judged by the quad count of the engine's own graphics, or by
 * passing a recording graphics to RunFrame when corners or texture coordinates matter. Tests that
 * expect quads add a camera first.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

public class RendererTests
{
    [Theory]
    // flipX, flipY, expected min x, min y, max x, max y — a 100x50 px sprite at 100 ppu, pivot (0.25, 0),
    // object at (1, 1) scaled (2, 3): the local box is x -0.25..0.75, y 0..0.5.
    [InlineData(false, false, 0.5f, 1f, 2.5f, 2.5f)]
    [InlineData(true, false, -0.5f, 1f, 1.5f, 2.5f)]
    [InlineData(false, true, 0.5f, -0.5f, 2.5f, 1f)]
    [InlineData(true, true, -0.5f, -0.5f, 1.5f, 1f)]
    public void SpriteBoundsFollowPivotScaleAndFlip(bool flipX, bool flipY, float minX, float minY, float maxX, float maxY)
    {
        using var e = new TestEngine();
        var tex = new Texture2D(100, 50);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 100, 50), new Vector2(0.25f, 0f), 100f);
        var r = RenderTestKit.AddSprite("s", new Vector3(1f, 1f, 0f), sprite);
        r.transform.localScale = new Vector3(2f, 3f, 1f);
        r.flipX = flipX;
        r.flipY = flipY;
        // Unflipped x runs from 1 - 0.25 * 2 = 0.5 to 1 + 0.75 * 2 = 2.5. A flip mirrors the box
        // about the pivot, not its centre, so flipX gives local -0.75..0.25 and world -0.5..1.5.
        var b = r.bounds;
        Assert.Equal(minX, b.min.x, 4); Assert.Equal(minY, b.min.y, 4);
        Assert.Equal(maxX, b.max.x, 4); Assert.Equal(maxY, b.max.y, 4);
    }

    [Fact]
    public void RotatedSpriteBoundsEncloseTheTurnedRectangle()
    {
        using var e = new TestEngine();
        var r = RenderTestKit.AddSprite("s", Vector3.zero, Sprite.FromTexture(new Texture2D(200, 100), 100f));
        r.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        var b = r.bounds;
        // The sprite is 2 by 1 units; a quarter turn swaps the sides of its axis-aligned box to 1
        // by 2.
        Assert.Equal(1f, b.size.x, 4);
        Assert.Equal(2f, b.size.y, 4);
        // A renderer without a sprite must still answer with an empty box instead of throwing.
        r.sprite = null;
        Assert.Equal(Vector3.zero, r.bounds.size);
    }

    [Fact]
    public void SlicedAndTiledSpritesUseTheirSize()
    {
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var tex = new Texture2D(40, 40);
        // The 10 pixel border on each side cuts the 40 pixel sprite into a 3 by 3 grid, hence nine
        // quads once it is sliced.
        var sliced = RenderTestKit.AddSprite("sliced", Vector3.zero, Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 40f, new Vector4(10, 10, 10, 10)));
        sliced.drawMode = SpriteDrawMode.Sliced;
        sliced.size = new Vector2(3f, 2f);
        Assert.Equal(new Vector3(3f, 2f, 0f), sliced.bounds.size);
        e.Step();
        Assert.Equal(9, e.Graphics.QuadCount);

        // One tile is 40 pixels at 40 per unit, so one unit square. The count expected next is 3,
        // not 9 + 3, because QuadCount covers the last frame only.
        sliced.drawMode = SpriteDrawMode.Tiled;
        sliced.size = new Vector2(2.5f, 1f); // three tiles across (the last one half), one down
        e.Step();
        Assert.Equal(3, e.Graphics.QuadCount);
    }

    [Fact]
    public void LinePointsAreKeptAndDrawnAsOneQuadPerSegment()
    {
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 5;
        // Six points are passed to a line of five: the surplus (9, 9) is ignored and does not make
        // the line grow.
        line.SetPositions(new[] { new Vector3(0, 0), new Vector3(1, 0), new Vector3(1, 0), new Vector3(2, 1), new Vector3(3, 0), new Vector3(9, 9) });
        Assert.Equal(5, line.positionCount);
        Assert.Equal(new Vector3(2, 1), line.GetPosition(3));
        // Valid indices run from 0 to positionCount - 1, here 0 to 4; reading or writing outside
        // them throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(-1, Vector3.zero));
        e.Step();
        Assert.Equal(3, e.Graphics.QuadCount); // the repeated point makes no segment

        line.positionCount = 40;
        for (int i = 0; i < 40; i++) line.SetPosition(i, new Vector3(i * 0.1f, 0f, 0f));
        e.Step();
        Assert.Equal(39, e.Graphics.QuadCount);
        // A single point has no segment, so the line draws nothing and raises no error.
        line.positionCount = 1;
        e.Step();
        Assert.Equal(0, e.Graphics.QuadCount);
    }

    // A rope's line is made for every rope and laid a point at a time. Its points keep their values through each
    // growth, a copy of a line keeps its own, and once one line has gone a new one lays its points without garbage.
    [Fact]
    public void LineLaidPointByPointKeepsItsPointsAndLeavesNothingBehindOnceWarm()
    {
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        // The count grows before each write because a point can only be set at an index below
        // positionCount. This makes the line grow 40 times, which is the path under test.
        static void Lay(LineRenderer line, int count, float y)
        {
            for (int i = 0; i < count; i++)
            {
                line.positionCount = i + 1;
                line.SetPosition(i, new Vector3(i * 0.1f, y, 0f));
            }
        }

        var first = new GameObject("rope line").AddComponent<LineRenderer>();
        Lay(first, 40, 1f);
        for (int i = 0; i < 40; i++) Assert.Equal(new Vector3(i * 0.1f, 1f, 0f), first.GetPosition(i));
        first.positionCount = 45; // points added later start at the origin, whatever the array held before
        Assert.Equal(Vector3.zero, first.GetPosition(44));

        // The copy is taken while the first line is alive, and the first is destroyed before the
        // second is laid. If copy and original shared an array, the second line could overwrite it
        // and the copy would read y = 2 instead of 1.
        var copy = EngineObject.Instantiate(first.gameObject).GetComponent<LineRenderer>()!;
        EngineObject.DestroyImmediate(first.gameObject);
        var second = new GameObject("rope line").AddComponent<LineRenderer>();
        Lay(second, 40, 2f);
        Assert.Equal(new Vector3(39 * 0.1f, 1f, 0f), copy.GetPosition(39)); // the second line's points went elsewhere
        Assert.Equal(45, copy.positionCount);
        EngineObject.DestroyImmediate(second.gameObject);

        // The component is created before the measurement begins, so only the laying of points is
        // counted. The counter belongs to this thread, so allocations on other threads do not
        // disturb it.
        var third = new GameObject("rope line").AddComponent<LineRenderer>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lay(third, 40, 3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        e.Step();
        Assert.Equal(39 + 40, e.Graphics.QuadCount); // the copy's 40 segments (its five added points sit at the origin), the third's 39
    }

    [Fact]
    public void LineInLocalSpaceFollowsItsTransformAndPadsBoundsByWidth()
    {
        using var e = new TestEngine();
        var go = new GameObject("line");
        go.transform.position = new Vector3(10f, 0f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        // positionCount is not set here: the test relies on a new line already having two points.
        line.SetPosition(0, new Vector3(0f, 0f, 0f));
        line.SetPosition(1, new Vector3(2f, 0f, 0f));
        line.startWidth = 0.5f;
        line.endWidth = 0.1f;
        line.widthMultiplier = 2f;
        // The padding is half the wider end times the multiplier: 0.5 * 2 / 2 = 0.5. The points
        // lie at world x 10 and 12, giving 9.5 to 12.5, and the flat line gets a height of 1.
        var b = line.bounds;
        Assert.Equal(9.5f, b.min.x, 4);
        Assert.Equal(12.5f, b.max.x, 4);
        Assert.Equal(1f, b.size.y, 4);
    }

    [Fact]
    public void MitredLineKeepsItsWidthAcrossAJoin()
    {
        using var e = new TestEngine(1000, 1000);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f), orthographic: true);
        // The view is 10 units high on 1000 pixels, and the world origin falls on pixel (500,
        // 500).
        cam.orthographicSize = 5f; // 100 px per unit
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        // The path runs right and then turns up at the origin, a right-angle join shared by two
        // segments.
        line.SetPositions(new[] { new Vector3(-2, 0), new Vector3(0, 0), new Vector3(0, 2) });
        line.startWidth = line.endWidth = 0.2f;
        var g = new RecordingGraphics();
        // Runs a frame into the recorder, since the corners are needed here and not just a count.
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(2, g.Quads.Count);
        // The first segment runs right along y = 0: its lower edge starts 0.1 below and its upper corner at the join
        // is the mitre point (-0.1, 0.1) on the inside of the turn.
        var (p0, p2, _, _) = g.Quads[0];
        // The start (-2, -0.1) lands on pixel (300, 490), and the mitre point (-0.1, 0.1) on (490,
        // 510); y grows upwards in these coordinates.
        Assert.Equal(500f - 200f, p0.x, 1);
        Assert.Equal(500f - 10f, p0.y, 1);
        Assert.Equal(500f - 10f, p2.x, 1);
        Assert.Equal(500f + 10f, p2.y, 1);
    }

    [Fact]
    public void BurstsEmitTheirCountAndTheSystemStopsAfterTheLastParticleDies()
    {
        using var e = new TestEngine();
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        // A new system plays without being told to, as the rate test below relies on, so it is
        // stopped before being configured and then started afresh.
        ps.Stop(true);
        ps.rateOverTime = 0f;
        ps.looping = false;
        ps.duration = 1f;
        ps.startLifetime = 0.5f;
        ps.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.3f, 5));
        ps.Play();
        Assert.True(ps.isPlaying);
        // The clock reads 0.1, 0.4, 0.6 and 1.2 s at the four checks. The 30 particles born at 0
        // die at 0.5, and the 5 born at 0.3 die at 0.8. At 0.6 the system still plays because its
        // duration of 1 s has not run out; at 1.2 both the duration and the last particle are
        // over.
        e.StepSeconds(0.1f);
        Assert.Equal(30, ps.particleCount);
        e.StepSeconds(0.3f);
        Assert.Equal(35, ps.particleCount);
        e.StepSeconds(0.2f);
        Assert.Equal(5, ps.particleCount); // the first burst has aged out
        Assert.True(ps.isPlaying);
        e.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void LoopingBurstRepeatsEachCycleAndMaxParticlesCaps()
    {
        using var e = new TestEngine();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.duration = 0.5f;
        ps.startLifetime = 10f;
        ps.maxParticles = 25;
        ps.SetBursts(new ParticleBurst(0f, 10));
        ps.Stop(true);
        ps.Play();
        // Bursts come at 0, 0.5, 1.0 and 1.5 s. The checks at 0.1 and 0.6 s see 10 and 20; by 1.6
        // s there would be 40, but maxParticles holds the count at 25. The 10 s lifetime keeps
        // deaths out of the sum.
        e.StepSeconds(0.1f);
        Assert.Equal(10, ps.particleCount);
        e.StepSeconds(0.5f);
        Assert.Equal(20, ps.particleCount);
        e.StepSeconds(1.0f);
        Assert.Equal(25, ps.particleCount);

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.Equal(25, ps.particleCount); // stopping leaves the live ones
        ps.Clear();
        // Emit works on a stopped system, and its particles are counted at once, without a step.
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void RateOverTimeEmitsInScaledTimeOnly()
    {
        using var e = new TestEngine();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.rateOverTime = 60f;
        ps.startLifetime = 100f;
        ps.duration = 100f;
        e.StepSeconds(1f);
        // 60 per second for one second gives about 60; the range leaves room for rounding across
        // frames. Nothing dies, as the lifetime is 100 s.
        Assert.InRange(ps.particleCount, 58, 61);
        // With the scale at zero the engine still steps, but no scaled time passes, so nothing may
        // be emitted.
        Time.timeScale = 0f;
        int before = ps.particleCount;
        e.StepSeconds(1f);
        Assert.Equal(before, ps.particleCount);
    }

    [Fact]
    public void TrailRecordsMovementAndIsClearedWhenItsTimeIsZero()
    {
        using var e = new TestEngine();
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // The object moves before each step, so the trail finds it in a new place each time.
        // Twenty steps may leave at most 20 points.
        for (int i = 0; i < 20; i++) { go.transform.position = new Vector3(i * 0.5f, 0f, 0f); e.Step(); }
        Assert.InRange(trail.positionCount, 15, 20);
        // Older than its time: the points fall away while the object stands still.
        e.StepSeconds(0.6f);
        Assert.InRange(trail.positionCount, 0, 1);

        for (int i = 0; i < 10; i++) { go.transform.position = new Vector3(i, 1f, 0f); e.Step(); }
        Assert.True(trail.positionCount > 5);
        // Setting the time to zero must empty the trail at once, before any step; the moves after
        // it show that nothing is recorded while it stays zero.
        trail.time = 0f;
        Assert.Equal(0, trail.positionCount);
        for (int i = 0; i < 10; i++) { go.transform.position = new Vector3(i, 2f, 0f); e.Step(); }
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(0, e.Graphics.QuadCount);
    }

    [Fact]
    public void RendererMaterialIsAnInstanceCopyOfTheShared()
    {
        using var e = new TestEngine();
        var shared = new Material("shared") { color = Color.red };
        shared.SetFloat("_Speed", 2f);
        var a = RenderTestKit.AddSprite("a", Vector3.zero, RenderTestKit.Square());
        var b = RenderTestKit.AddSprite("b", Vector3.zero, RenderTestKit.Square());
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy, and a second read returns the same
        // one. Writes to it must reach neither the shared material nor the other renderer.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        own.color = Color.blue;
        own.SetFloat("_Speed", 5f);
        own.mainTextureOffset = new Vector2(0.25f, 0f);
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(2f, shared.GetFloat("_Speed"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.True(own.HasProperty("_Speed") && own.HasProperty("_Color") && !own.HasProperty("_Missing"));
        // Setting a name the material lacks adds it to this copy alone.
        own.SetColor("_Tint", Color.green);
        Assert.Equal(Color.green, own.GetColor("_Tint"));
        Assert.False(shared.HasProperty("_Tint"));
    }

    [Fact]
    public void MaterialOffsetScrollsTheSpriteTextureCoordinates()
    {
        using var e = new TestEngine();
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var r = RenderTestKit.AddSprite("road", Vector3.zero, RenderTestKit.Square());
        // The offset is added to each corner: (0, 0) becomes (0.5, 0) and (1, 1) becomes (1.5, 1).
        // Values above 1 reach the graphics unwrapped.
        r.material.mainTextureOffset = new Vector2(0.5f, 0f);
        var g = new UvGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, null);
        Assert.Equal(new Vector2(0.5f, 0f), g.uv0);
        Assert.Equal(new Vector2(1.5f, 1f), g.uv2);
    }

    /// <summary>
    /// Keeps the first and third texture coordinates of the last quad drawn, which suffices because
    /// the scene holds a single sprite.
    /// </summary>
    private sealed class UvGraphics : IGraphics
    {
        public Vector2 uv0, uv2;
        public void BeginFrame(int width, int height, Color clear) { }
        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color tint) { uv0 = a; uv2 = c; }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => default;
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    [Fact]
    public void InstantiatedRenderersKeepTheirSettings()
    {
        using var e = new TestEngine();
        SortingLayer.Define("CopyLayer");
        var r = RenderTestKit.AddSprite("s", Vector3.zero, RenderTestKit.Square());
        r.color = Color.green;
        r.flipX = true;
        r.sortingLayerName = "CopyLayer";
        r.sortingOrder = 4;
        // The clone must carry the settings over but refer to the very same sprite object, not a
        // duplicate of it.
        var copy = EngineObject.Instantiate(r.gameObject).GetComponent<SpriteRenderer>()!;
        Assert.Same(r.sprite, copy.sprite);
        Assert.Equal(Color.green, copy.color);
        Assert.True(copy.flipX);
        Assert.Equal("CopyLayer", copy.sortingLayerName);
        Assert.Equal(4, copy.sortingOrder);
        e.Step();
        Assert.Equal(2, e.Runtime.render.RendererCount); // the original and its copy
    }
}
