using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

/// <summary>50 Hz physics under 60 Hz frames: what is drawn between steps.</summary>
public class InterpolationTests
{
    private static List<float> FallingHeights(RigidbodyInterpolation2D mode, int frames, Action<TestEngine, Rigidbody2D, int>? each = null)
    {
        using var e = new TestEngine();
        Rigidbody2D? rb = null;
        e.Load(_ =>
        {
            Time.fixedDeltaTime = 0.02f;
            rb = Box("faller", new Vector2(0f, 100f), new Vector2(1f, 1f));
            rb.interpolation = mode;
        });
        var seen = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            e.Step();
            seen.Add(rb!.transform.position.y);
            each?.Invoke(e, rb, f);
        }
        return seen;
    }

    private static int RepeatedFrames(List<float> ys)
    {
        int n = 0;
        for (int i = 1; i < ys.Count; i++) if (ys[i] == ys[i - 1]) n++;
        return n;
    }

    [Fact]
    public void WithoutInterpolationEverySixthFrameRepeatsWithItNoneDoes()
    {
        var plain = FallingHeights(RigidbodyInterpolation2D.None, 60);
        var smooth = FallingHeights(RigidbodyInterpolation2D.Interpolate, 60);
        Assert.InRange(RepeatedFrames(plain), 9, 11);
        Assert.Equal(0, RepeatedFrames(smooth));
        // Falling faster and faster, drawn smoothly: every frame's drop is at least the one before it.
        for (int i = 3; i < smooth.Count; i++)
            Assert.True(smooth[i - 1] - smooth[i] >= smooth[i - 2] - smooth[i - 1] - 1e-4f, $"frame {i}");
    }

    [Fact]
    public void TheDrawnPoseLiesBetweenStepsAndThePhysicsIsNotMoved()
    {
        var ys = FallingHeights(RigidbodyInterpolation2D.Interpolate, 30, (e, rb, f) =>
        {
            // The body's own position is the physics pose, at or ahead of the frame: never above what is drawn.
            Assert.True(rb.position.y <= rb.transform.position.y + 1e-5f, $"frame {f}");
        });
        var plain = FallingHeights(RigidbodyInterpolation2D.None, 30);
        // After the same number of seconds the physics has fallen just as far either way.
        Assert.InRange(ys[^1] - plain[^1], -0.2f, 0.2f);
    }

    [Fact]
    public void MovingAnInterpolatedBodyByHandJumpsAtOnce()
    {
        var ys = FallingHeights(RigidbodyInterpolation2D.Interpolate, 40, (e, rb, f) =>
        {
            if (f == 20) rb.transform.position = new Vector3(0f, 500f, 0f);
        });
        // No slide from 100 up to 500 over the next frames: the body is at the new place in the very next frame.
        Assert.InRange(ys[21], 499f, 500.01f);
        Assert.True(ys[39] < 500f && ys[39] > 495f);
    }

    [Fact]
    public void ABodyPlacedOrPutBackInAFrameWithoutAStepIsDrawnWhereItWasPlaced()
    {
        using var e = new TestEngine();
        // Three frames to a step, as a 144 Hz window has against 60 Hz physics: two of them are drawn blended.
        e.Load(_ => Time.fixedDeltaTime = 0.05f);
        Rigidbody2D? spawned = null, moved = null;
        moved = Box("moved", new Vector2(0f, 0f), new Vector2(1f, 1f));
        moved.interpolation = RigidbodyInterpolation2D.Interpolate;
        moved.gravityScale = 0f;
        e.Step(3);
        // Find a frame that takes no step, and place the bodies just before it.
        for (int tries = 0; tries < 12; tries++)
        {
            // The physics runs ahead of the frame: the next frame steps only if its time passes the physics'.
            double before = Time.fixedTime;
            if (Time.time + 1.0 / 60.0 > before + 1e-6) { e.Step(); continue; }
            spawned = Box("spawned", new Vector2(50f, 20f), new Vector2(1f, 1f));
            spawned.interpolation = RigidbodyInterpolation2D.Interpolate;
            spawned.gravityScale = 0f;
            moved.transform.position = new Vector3(-30f, 10f, 0f);
            e.Step();
            Assert.Equal(before, Time.fixedTime); // no step in that frame
            break;
        }
        Assert.NotNull(spawned);
        Assert.Equal(50f, spawned!.transform.position.x, 3);
        Assert.Equal(20f, spawned.transform.position.y, 3);
        Assert.Equal(-30f, moved.transform.position.x, 3);
        Assert.Equal(10f, moved.transform.position.y, 3);
    }
}
