/*
 * Plays ropes in a full game world and measures what the physics makes of them. Most tests enter a
 * level, tap a building and step frames until the delayed rope exists, then read the rope's ends,
 * the character's body or the manager's state. The two endurance tests also pass the rope to a
 * LinkWatch after each step, which gathers the worst stretch for one assertion at the end. The
 * bot's release rule is the exception: it is called directly with vectors and needs no world.
 */
using System;
using CsCheck;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

/// <summary>The rope under load: it holds whatever is tapped, a swing lives on, the umbrella closes, the bot's release.</summary>
public class SwingTests
{
    /// <summary>Follows the current rope: the spacing it was laid with, and the longest link seen since.</summary>
    private sealed class LinkWatch
    {
        /// <summary>
        /// Identifies the rope being followed; a different holder means a new rope, whose segment
        /// count and spacing must be measured afresh.
        /// </summary>
        private Transform? _holder;
        private int _segments;
        public float spacing;
        /// <summary>
        /// Carried over from rope to rope, so it covers the whole run: links laid 0.5 apart and
        /// once seen 0.8 apart leave it at 1.6 or more.
        /// </summary>
        public float worstRatio;

        /// <summary>
        /// Call it after each step; a stretch between two calls goes unseen, and the spacing is
        /// whatever the rope has at the first call.
        /// </summary>
        public void Look(RuntimeRope rope)
        {
            if (!rope.chainsHolder.Exists()) return;
            var h = rope.chainsHolder!.transform;
            if (h != _holder)
            {
                _holder = h;
                _segments = h.childCount;
                // Measured between the second and third segments, so a rope of fewer than three
                // gets 0 and is skipped below, which also avoids dividing by zero.
                spacing = _segments > 2 ? Vector2.Distance(h.GetChild(1).position, h.GetChild(2).position) : 0f;
            }
            if (h.childCount != _segments || spacing <= 0f) return; // being taken apart
            for (int i = 1; i < h.childCount; i++)
            {
                float d = Vector2.Distance(h.GetChild(i - 1).position, h.GetChild(i).position);
                worstRatio = MathF.Max(worstRatio, d / spacing);
            }
        }
    }

    [Fact]
    public void ARopeLeftSwingingFiveMinutesHoldsAndKeepsASwingThatNeverGoesOverTheTop()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(1f, 6f);
        w.Step(5);
        var anchor = (Vector2)w.Rope.pointA!.position;
        // The hand's distance just after the rope is built serves as the rope's length for the
        // limits below.
        float length = Vector2.Distance(anchor, w.Rope.pointB!.position);
        var watch = new LinkWatch();
        var body = w.Manager.player!.GetComponent<Rigidbody2D>()!;
        float highestHand = float.NegativeInfinity, farthest = 0f, lateTopSpeed = 0f;
        // 18,000 frames, five minutes at 60 frames a second.
        int frames = 5 * 60 * 60;
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            watch.Look(w.Rope);
            Vector2 hand = w.Rope.pointB!.position;
            highestHand = MathF.Max(highestHand, hand.y);
            farthest = MathF.Max(farthest, Vector2.Distance(hand, anchor));
            // Only about the last 20 seconds count, so the speed of the early swings cannot hide
            // one that has died down.
            if (f > frames - 20 * 60) lateTopSpeed = MathF.Max(lateTopSpeed, body.velocity.magnitude);
        }
        Assert.True(watch.worstRatio < 2f, $"a link stretched to {watch.worstRatio:F2} times its spacing");
        Assert.True(farthest < length + 0.25f, $"the hand got {farthest:F2} from the anchor on a rope of {length:F2}");
        // The swing assist keeps it going, but not round the anchor.
        Assert.True(lateTopSpeed > 3f, $"after five minutes the swing has died down to {lateTopSpeed:F2} m/s");
        // Going over the top would lift the hand nearly a full length above the anchor; on a rope
        // of 6 the limit is 3.
        Assert.True(highestHand < anchor.y + 0.5f * length, $"the hand rose to {highestHand - anchor.y:F2} above the anchor");
    }

    [Fact]
    public void RandomTapSequencesNeverStretchALinkOrThrowABodyOutOfTheWorld()
    {
        // Taps fall between 0 and 0.83 of the width and 0.05 and 1 of the height, 4 to 16 in a
        // run. Gaps go down to 3 frames, so a tap can come while the last rope is still waiting
        // out its delay or has barely been built.
        var taps = Gen.Select(Gen.Float[0f, 0.83f], Gen.Float[0.05f, 1f], Gen.Int[3, 90]).Array[4, 16];
        taps.Sample(sequence =>
        {
            using var w = new GameWorld();
            w.EnterLevel();
            var watch = new LinkWatch();
            foreach (var (fx, fy, frames) in sequence)
            {
                w.TapScreen(fx * 1280f, fy * 720f);
                for (int f = 0; f < frames; f++)
                {
                    w.Step();
                    watch.Look(w.Rope);
                }
            }
            Assert.True(watch.worstRatio < 2f, $"a link stretched to {watch.worstRatio:F2} times its spacing");
            var p = w.Manager.player!.transform.position;
            // One thread, because the worlds share static state such as GameManager's counters and
            // Time.timeScale.
            Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && MathF.Abs(p.y) < 200f, $"the character ended at {p}");
        }, iter: 12, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    /// <summary>
    /// The umbrella is opened by a direct call, so the tap's rope is what has to undo it: hand
    /// gravity, shoulder limits and leg collider are each checked.
    /// </summary>
    [Fact]
    public void TheNextRopeClosesTheUmbrellaAsItOpened()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        var gm = w.Manager;
        gm.umbrella_enable();
        Assert.True(gm.isUmbrela_active());
        w.TapWorld(1f, 6f);
        w.Step(5);
        Assert.True(w.Rope.isChainObjectActive());
        Assert.False(gm.isUmbrela_active());
        Assert.Equal(0f, gm.gravityHandObject!.GetComponent<Rigidbody2D>()!.gravityScale);
        var shoulder = gm.playerLeftShoulder!.GetComponent<HingeJoint2D>()!;
        Assert.False(shoulder.useLimits);
        // These are checked as stored values; with useLimits off they do not hold the joint.
        Assert.Equal(160f, shoulder.limits.min);
        Assert.Equal(40f, shoulder.limits.max);
        Assert.True(gm.playerLegColliderObj!.GetComponent<BoxCollider2D>()!.enabled);
    }

    /// <summary>
    /// The first vector is the hand's offset from the anchor, y negative below it, and the second
    /// its velocity. Angle alone does not decide: about 11° past the vertical at speed 4.1 holds
    /// on, while about 17° at speed 1 lets go, since so slow a swing has almost no climb left.
    /// </summary>
    [Theory]
    [InlineData(-2f, -5f, 3f, 1f, false)]   // still behind the anchor
    [InlineData(1f, -5f, 4f, 1f, false)]    // just past the bottom, rising: too early
    [InlineData(4f, -4f, 3f, 2f, true)]     // 45° past the vertical and rising
    [InlineData(4f, -4f, -3f, 2f, false)]   // swinging back
    [InlineData(1.5f, -5f, 1f, 0.1f, true)] // a small swing at its top: it will get no higher
    [InlineData(4f, -4f, 3f, -3f, false)]   // falling back down the far side
    public void TheBotLetsGoOnTheUpswing(float rx, float ry, float vx, float vy, bool release)
        => Assert.Equal(release, new Autoplayer().ReleaseNow(new Vector2(rx, ry), new Vector2(vx, vy)));

    [Fact]
    public void EveryLevelStartsWithABuildingAheadToTap()
    {
        for (int level = 1; level <= 20; level++)
        {
            // A fresh world for each level, so no rope or building from the last one can answer
            // the tap.
            using var w = new GameWorld();
            w.EnterLevel(level);
            w.Step();
            var ahead = w.Manager.cloneParent!.transform.GetChild(0);
            var box = ahead.GetComponent<BoxCollider>()!.bounds;
            // Tap the facade where it shows, a little inside the left edge and below the top of the view.
            var cam = w.Camera.transform.position;
            // The lower of two heights keeps the tap both on the wall and in view: with a roof at
            // 9 and the camera at 0, it lands at 2, not 8.5.
            float x = box.min.x + 0.4f, y = MathF.Min(box.max.y - 0.5f, cam.y + 2f);
            w.TapWorld(x, y);
            w.Step(5);
            Assert.True(w.Rope.isChainObjectActive(), $"level {level}: nothing to tap at ({x:F1}, {y:F1}), the building is at x {ahead.position.x:F1}");
        }
    }

    [Fact]
    public void TapAreasFollowTheWindowWhenItGrows()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        // The tap at x 1700 lies beyond the 1280 width the other tests tap in, so tap areas left
        // at the old size would miss it.
        w.Runtime.screen.Resize(1920, 1080);
        w.Step();
        var world = w.Camera.ScreenToWorldPoint(new Vector3(1700f, 300f, 10f));
        var b = new GameObject("probe building") { tag = "Building" };
        b.transform.position = new Vector3(world.x, world.y, 0f);
        b.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        w.Step();
        w.TapScreen(1700f, 300f);
        w.Step(5);
        Assert.True(w.Rope.isChainObjectActive());
        Assert.Equal(world.x, w.Rope.pointA!.position.x, 1);
    }
}
