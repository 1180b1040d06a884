using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

public class BreakableTests
{
    /// <summary>Holds one segment of a rope bent and/or pulled out of line, frame after frame, until <paramref name="until"/> holds.</summary>
    private static void Wrench(PlaygroundWorld w, GameObject seg, float angle, float shift, float seconds, System.Func<bool>? until = null)
    {
        var rb = seg.GetComponent<Rigidbody2D>()!;
        rb.isKinematic = true;
        var home = seg.transform.position;
        float baseAngle = seg.transform.eulerAngles.z;
        int frames = (int)System.MathF.Ceiling(seconds / PlaygroundWorld.Frame);
        for (int i = 0; i < frames && !(until?.Invoke() ?? false); i++)
        {
            seg.transform.SetPositionAndRotation(home + new Vector3(shift, 0f, 0f), Quaternion.Euler(0f, 0f, baseAngle + angle));
            w.Step();
        }
    }

    private static int Effects() => SceneManager.GetActiveScene().GetRootGameObjects().Count(g => g.name == "snapEffect(Clone)");

    [Theory]
    [InlineData(60f, 0f)]   // bent past 30°
    [InlineData(0f, 2f)]    // stretched past 1.3
    public void ABentOrStretchedLinkBreaksOnceButNotWhileTheRopeIsNew(float angle, float shift)
    {
        using var w = new PlaygroundWorld();
        var rope = w.Rope("rope 4");
        var seg = rope.segments[10];
        // The rope is half a second old: held out of shape until it is 0.9 s old, nothing gives.
        Wrench(w, seg, angle, shift, 0.4f);
        Assert.Equal(0, Breakable.breaksMade);
        Assert.Equal(0, PlaygroundWorld.LinksLetGo(rope));

        Wrench(w, seg, angle, shift, 0.5f, until: () => Breakable.breaksMade > 0);
        var own = seg.GetComponent<Breakable>()!;
        Assert.True(Time.time > own.time + Breakable.SettleTime);
        // One link goes (the wrenched segment's own or the one into it), once, with one effect, however many
        // limits it is past; the rope's other links, yanked as hard in that step, hold: one jerk snaps a rope once.
        Assert.Equal(1, Breakable.breaksMade);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(rope));
        Assert.Equal(1, Effects());
        var gone = rope.segments.Single(s => s.GetComponent<HingeJoint2D>() is { enabled: false });
        Assert.InRange(rope.segments.IndexOf(gone), 9, 11); // the wrenched segment's or a neighbour's
        Assert.True(gone.GetComponent<Breakable>()!.broken);
        Assert.False(gone.GetComponent<Renderer>()!.enabled);
        Assert.True(gone.GetComponent<Collider2D>()!.isTrigger);
        Assert.True(Breakable.audioSrc!.isPlaying);
        // The rope's line is split: the segments under the break hang in a piece of their own.
        Assert.Equal("new part", rope.segments[12].transform.parent!.gameObject.name);
    }

    [Fact]
    public void ALinkPastBothLimitsInOneStepBreaksOnce()
    {
        using var w = new PlaygroundWorld();
        w.StepSeconds(0.7f);
        var rope = w.Rope("rope 4");
        var seg = rope.segments[10];
        var next = rope.segments[11];
        seg.GetComponent<Rigidbody2D>()!.isKinematic = true;
        next.GetComponent<Rigidbody2D>()!.isKinematic = true;
        // Turned and pulled apart in the same moment, before any step sees either.
        seg.transform.rotation = Quaternion.Euler(0f, 0f, seg.transform.eulerAngles.z + 60f);
        next.transform.position += new Vector3(2f, 0f, 0f);
        w.Step();
        Assert.Equal(1, Breakable.breaksMade);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(rope));
        Assert.Equal(1, Effects());
    }

    [Fact]
    public void ASecondBreakWhileTheFirstStillSoundsIsSilent()
    {
        using var w = new PlaygroundWorld();
        var rope = w.Rope("rope 4");
        rope.segments[15].GetComponent<Breakable>()!.Break();
        w.StepSeconds(0.1f);
        var player = Breakable.audioSrc!;
        Assert.True(player.isPlaying);
        float into = player.time;
        Assert.True(into > 0.05f);
        w.Rope("rope 2").segments[5].GetComponent<Breakable>()!.Break();
        w.Step();
        // Still the first sound, played on from where it was, not started again.
        Assert.True(player.time > into);
        Assert.Equal(2, Breakable.breaksMade);
        // Once it has ended, the next break is heard.
        w.StepSeconds(PlaygroundArt.Snap.length);
        Assert.False(player.isPlaying);
        rope.segments[5].GetComponent<Breakable>()!.Break();
        w.Step();
        Assert.True(player.isPlaying);
        Assert.True(player.time < into);
    }

    [Fact]
    public void EndSegmentsAndLinksTheCutterLetGoAreBrokenWithoutABreakOfTheirOwn()
    {
        using var w = new PlaygroundWorld();
        var rope = w.Rope("rope 4");
        w.StepSeconds(0.7f);
        var first = rope.segments[0].GetComponent<Breakable>()!;
        var last = rope.segments[^1].GetComponent<Breakable>()!;
        Assert.True(first.broken);
        Assert.True(last.broken);

        w.Input.MouseDown(w.ScreenOf(0f, -3f));
        w.Step();
        var seg = rope.segments[8];
        Assert.True(w.Cutter.TryCut(seg.GetComponent<Collider2D>()!));
        Assert.False(seg.GetComponent<Breakable>()!.broken);
        w.Step();
        Assert.True(seg.GetComponent<Breakable>()!.broken);
        Assert.Equal(0, Breakable.breaksMade);
        Assert.Equal(1, Effects()); // the cut's own
        Assert.False(Breakable.audioSrc.Exists() && Breakable.audioSrc!.isPlaying);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(rope));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABreakLimitStopsARopeBreakingAndLeavesOtherRopesAlone(bool limit)
    {
        using var w = new PlaygroundWorld(p =>
        {
            var b = p.breakableChain!.GetComponent<Breakable>()!;
            b.limitBreakCount = limit;
            b.maxBreakCount = 3;
        });
        w.StepSeconds(0.7f);
        var rope = w.Rope("rope 4");
        // Three breaks on the part that stays up, from the bottom upwards.
        foreach (int i in new[] { 18, 14, 10 })
            rope.segments[i].GetComponent<Breakable>()!.Break();
        Assert.Equal(3, Breakable.breaksMade);

        var fifth = rope.segments[5];
        int letGo = PlaygroundWorld.LinksLetGo(rope);
        Wrench(w, fifth, 0f, 2f, 0.1f);
        // Limited, the rope holds; unlimited, it gives way at the wrench (there or at a neighbour it yanks).
        Assert.Equal(limit, PlaygroundWorld.LinksLetGo(rope) == letGo);
        if (limit) Assert.False(fifth.GetComponent<Breakable>()!.broken);

        int before = Breakable.breaksMade;
        var other = w.Rope("rope 2");
        Wrench(w, other.segments[6], 0f, 2f, 0.1f);
        Assert.True(Breakable.breaksMade > before);
    }

    /// <summary>
    /// Runs right from the start with D held throughout, jumps at the breakable rope 4 and keeps D held while
    /// hanging, the swing that tears it. Returns the game times of the breaks.
    /// </summary>
    private static List<float> CatchRopeFourRunning(PlaygroundWorld w, float seconds, out bool caught)
    {
        var breaks = new List<float>();
        caught = false;
        w.StepSeconds(0.5f);
        w.Input.KeyDown(KeyCode.D);
        int seen = Breakable.breaksMade;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // At full speed, just short of the rope.
            if (i == 168) w.Input.PressKey(KeyCode.Space);
            w.Step();
            caught |= w.Climber.onRope && w.Rack.RopeOf(RopeControl.collidedChain!)?.name == "rope 4";
            for (; seen < Breakable.breaksMade; seen++) breaks.Add(Time.time);
        }
        w.Input.KeyUp(KeyCode.D);
        w.Step();
        return breaks;
    }

    [Fact]
    public void A_rope_caught_running_snaps_at_most_once_in_a_fifth_of_a_second_and_the_fallen_piece_is_let_go()
    {
        using var w = new PlaygroundWorld();
        var breaks = CatchRopeFourRunning(w, 5f, out bool caught);
        Assert.True(caught, "the character never caught rope 4");
        Assert.True(breaks.Count >= 1, "the swing never tore the rope");
        for (int i = 1; i < breaks.Count; i++)
            Assert.True(breaks[i] - breaks[i - 1] >= Breakable.RopeQuietTime - 1e-4f, $"snaps {breaks[i - 1]:0.000} and {breaks[i]:0.000}");
        // Nothing holds the piece below the snap: the character is not left hanging on it.
        Assert.False(w.Climber.onRope && !w.Climber.HangsFromTheTop());
    }
}
