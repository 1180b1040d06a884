using System;
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

/// <summary>
/// Each camera starts a frame's sort from the order it drew last frame. Whatever changed in between (keys,
/// sprites in and out of view, enabled, disabled, destroyed, made, a whole scene shuffled), what is drawn must be
/// in the plain order: layer, order, farther first, enable order.
/// </summary>
public class KeptDrawOrderTests
{
    private sealed class Tracked
    {
        public required SpriteRenderer renderer;
        public required int id;
        public int enabledAt;
        public bool alive = true;
    }

    private static readonly string[] Layers = { "Default", "Back", "Front" };

    /// <param name="reshuffleEvery">Every so many frames all depths are drawn anew at once, which the kept order cannot repair cheaply.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void EveryFrameDrawsInThePlainOrderWhileKeysAndTheVisibleSetChange(int reshuffleEvery)
    {
        SortingLayer.ResetToDefault();
        SortingLayer.Define("Back");
        SortingLayer.Define("Front");
        try
        {
            using var e = new TestEngine(1280, 720);
            // Two cameras, each keeping its own order: one over object layers 0 and 1, the other over 1 and 2,
            // looking at different parts of the street. The second clears behind itself with one plain quad,
            // which marks where its part of the frame begins.
            var near = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
            near.cullingMask = 0b011;
            var far = RenderTestKit.AddCamera(new Vector3(6f, 0f, -10f), tag: "Untagged");
            far.cullingMask = 0b110;
            far.depth = 1f;
            far.clearFlags = CameraClearFlags.SolidColor;

            var sq = RenderTestKit.Square();
            var rng = new System.Random(5 + reshuffleEvery);
            var all = new List<Tracked>();
            int enableClock = 0;
            Tracked Make()
            {
                int id = all.Count;
                var r = RenderTestKit.AddSprite("s" + id, RandomPlace(rng), sq, new Color((id & 255) / 255f, (id >> 8) / 255f, 0f));
                r.sortingLayerName = Layers[rng.Next(3)];
                r.sortingOrder = rng.Next(3) - 1;
                r.gameObject.layer = rng.Next(3);
                var t = new Tracked { renderer = r, id = id, enabledAt = enableClock++ };
                all.Add(t);
                return t;
            }
            for (int i = 0; i < 250; i++) Make();

            var g = new RecordingGraphics();
            var counts = new HashSet<int>();
            for (int frame = 0; frame < 40; frame++)
            {
                if (frame > 0) Mutate(frame);
                e.Runtime.RunFrame(TestEngine.Frame, g, null);

                int split = g.Quads.FindIndex(q => q.tex is null);
                Assert.True(split >= 0, "the second camera's clear quad");
                var nearIds = g.Quads.Take(split).Select(Id).ToList();
                var farIds = g.Quads.Skip(split + 1).Select(Id).ToList();
                AssertPlainOrder(nearIds, frame);
                AssertPlainOrder(farIds, frame);
                Assert.All(nearIds.Concat(farIds), id => Assert.True(all[id].alive && all[id].renderer.enabled));
                counts.Add(nearIds.Count);
            }
            Assert.True(counts.Count > 5, "the visible set changed from frame to frame");

            void Mutate(int frame)
            {
                // The cameras slide along, so sprites leave and enter the view at the edges.
                near.transform.position += new Vector3(0.4f, 0f, 0f);
                far.transform.position -= new Vector3(0.3f, 0f, 0f);
                var live = all.Where(t => t.alive).ToList();
                if (reshuffleEvery > 0 && frame % reshuffleEvery == 0)
                {
                    foreach (var t in live) t.renderer.transform.position = RandomPlace(rng);
                }
                for (int k = 0; k < 12; k++)
                {
                    var t = live[rng.Next(live.Count)];
                    var r = t.renderer;
                    switch (rng.Next(7))
                    {
                        case 0: r.transform.position += new Vector3(0f, 0f, (float)rng.NextDouble() * 4f - 2f); break;
                        case 1: r.sortingOrder = rng.Next(3) - 1; break;
                        case 2: r.sortingLayerName = Layers[rng.Next(3)]; break;
                        case 3: r.gameObject.layer = rng.Next(3); break;
                        case 4:
                            if (r.enabled) r.enabled = false;
                            else { r.enabled = true; t.enabledAt = enableClock++; }
                            break;
                        case 5:
                            r.enabled = false;
                            t.alive = false;
                            EngineObject.Destroy(r.gameObject);
                            break;
                        default: Make(); break;
                    }
                }
                // Now and then a crowd arrives at once (more than are put in one by one).
                if (frame % 9 == 0) for (int i = 0; i < 60; i++) Make();
            }

            void AssertPlainOrder(List<int> drawn, int frame)
            {
                var expected = drawn.Select(id => all[id])
                    .OrderBy(t => t.renderer.sortingLayerID)
                    .ThenBy(t => t.renderer.sortingOrder)
                    .ThenByDescending(t => t.renderer.transform.position.z)
                    .ThenBy(t => t.enabledAt)
                    .Select(t => t.id).ToList();
                Assert.True(expected.SequenceEqual(drawn), $"frame {frame}: drawn out of order");
            }
        }
        finally
        {
            SortingLayer.ResetToDefault();
        }
    }

    /// <summary>Everything drawn, quads and texts, as one sequence.</summary>
    private sealed class SequenceGraphics : IGraphics
    {
        public readonly List<string> Drawn = new();
        public void BeginFrame(int width, int height, Color clear) => Drawn.Clear();
        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
            => Drawn.Add("quad " + (int)MathF.Round(tint.r * 255f));
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Drawn.Add("text " + text);
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    /// <summary>Quads go to the graphics in runs; a label between them in the order must come between them,
    /// and a quad behind the camera drops out without taking its neighbours with it.</summary>
    [Fact]
    public void LabelsInTheOrderSplitTheRunsOfQuads()
    {
        using var e = new TestEngine(1280, 720);
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        // Made in an order unlike the drawing order, so the quads lie in the buffer out of drawing order.
        SpriteRenderer Sprite(int id, int order, float x = 0f, float z = 0f)
        {
            var r = RenderTestKit.AddSprite("s" + id, new Vector3(x, 0f, z), sq, new Color(id / 255f, 0f, 0f));
            r.sortingOrder = order;
            return r;
        }
        void Label(string text, int order)
        {
            var go = new GameObject(text);
            var t = go.AddComponent<TextMesh>();
            t.text = text;
            t.characterSize = 1f;
            t.sortingOrder = order;
        }
        Sprite(5, 4);
        Sprite(1, 0);
        Label("middle", 2);
        Sprite(2, 1);
        Sprite(3, 3);
        Sprite(4, 3, x: 0.2f);
        Label("last", 9);
        // Straddles the camera: kept by the cull, but it has no screen position, so it is not drawn.
        var straddling = Sprite(6, 1);
        straddling.transform.position = new Vector3(0f, 0f, -10f);
        straddling.transform.rotation = Quaternion.Euler(0f, 90f, 0f);

        var g = new SequenceGraphics();
        for (int frame = 0; frame < 3; frame++)
        {
            e.Runtime.RunFrame(TestEngine.Frame, g, null);
            Assert.Equal(new[] { "quad 1", "quad 2", "text middle", "quad 3", "quad 4", "quad 5", "text last" }, g.Drawn);
        }
        Assert.Equal(5, e.Runtime.render.QuadCount);
        Assert.Equal(8, e.Runtime.render.DrawnCount); // the straddling sprite passed the cull, as the figure has always said
    }

    /// <summary>Adds one quad, then fails.</summary>
    private sealed class FailingRenderer : Renderer
    {
        public override Bounds bounds => new(transform.position, Vector3.one);
        internal override void Build(RenderSystem rs, in CameraView view)
        {
            rs.AddQuad(null, transform.position, transform.position + Vector3.right, transform.position + Vector3.one, transform.position + Vector3.up,
                Vector2.zero, Vector2.right, Vector2.one, Vector2.up, new Color(200 / 255f, 0f, 0f));
            throw new InvalidOperationException("broken renderer");
        }
    }

    /// <summary>A renderer that fails while building is reported, its half-built quads dropped, and the walk goes on.</summary>
    [Fact]
    public void ARendererThatFailsIsReportedAndTheOthersAreStillDrawnInOrder()
    {
        using var e = new TestEngine(1280, 720);
        RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var sq = RenderTestKit.Square();
        RenderTestKit.AddSprite("s3", Vector3.zero, sq, new Color(3 / 255f, 0f, 0f)).sortingOrder = 3;
        new GameObject("broken").AddComponent<FailingRenderer>().sortingOrder = 2;
        RenderTestKit.AddSprite("s1", Vector3.zero, sq, new Color(1 / 255f, 0f, 0f)).sortingOrder = 1;
        new GameObject("broken too").AddComponent<FailingRenderer>().sortingOrder = 0;
        RenderTestKit.AddSprite("s2", Vector3.zero, sq, new Color(2 / 255f, 0f, 0f)).sortingOrder = 2;
        var g = new SequenceGraphics();
        for (int frame = 1; frame <= 2; frame++)
        {
            e.Runtime.RunFrame(TestEngine.Frame, g, null);
            Assert.Equal(new[] { "quad 1", "quad 2", "quad 3" }, g.Drawn);
            Assert.Equal(2 * frame, e.Runtime.ExceptionCount);
            Assert.All(e.Runtime.FirstExceptions, m => Assert.Contains("broken renderer", m));
        }
    }

    private static int Id((Vector2 p0, Vector2 p2, Color tint, Texture2D? tex) q)
        => (int)MathF.Round(q.tint.r * 255f) + ((int)MathF.Round(q.tint.g * 255f) << 8);

    // Few distinct depths, so many sprites tie and fall to their enable order.
    private static Vector3 RandomPlace(System.Random rng)
        => new((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble() * 10f - 5f, rng.Next(8) * 1.5f);
}
