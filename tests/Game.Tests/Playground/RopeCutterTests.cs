using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

public class RopeCutterTests
{
    private const float Rope1X = -8f, Rope5X = 10.5f;

    [Fact]
    public void ASwipeAcrossARopeCutsOneLinkAndTheLowerPieceFallsAway()
    {
        using var w = new PlaygroundWorld();
        var rope = w.Rope("rope 1");
        var lowest = rope.segments[^1];
        float lowestY = lowest.transform.position.y;

        w.Swipe(Rope1X - 1f, 3f, Rope1X + 1f, 3f);

        Assert.Equal(1, RopeCutter.cutsMade);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(rope));
        var cut = rope.segments.Single(s => s.GetComponent<HingeJoint2D>() is { enabled: false });
        Assert.True(cut.GetComponent<Collider2D>()!.isTrigger);
        Assert.False(cut.GetComponent<Renderer>()!.enabled);
        Assert.Equal("Broken Chains Holder", cut.transform.parent!.gameObject.name);
        // The segments below the cut are a piece of their own, drawn as their own line.
        var piece = lowest.transform.parent!.gameObject;
        Assert.Equal("new part", piece.name);
        Assert.NotNull(piece.GetComponent<UseLineRenderer>());
        Assert.True(rope.holder!.transform.childCount > 0);
        w.StepSeconds(1f);
        Assert.True(lowest.transform.position.y < lowestY - 2f, $"the cut-off piece should fall (at {lowest.transform.position.y})");
    }

    [Fact]
    public void OneSwipeAcrossEveryRopeCutsOnlyTheFirstAndTheNextSwipeCutsAgain()
    {
        using var w = new PlaygroundWorld();
        // Across all five ropes in 0.15 s: the cuts must be 0.2 s apart.
        w.Swipe(-9f, 3f, 11.5f, 3f, 0.15f);
        Assert.Equal(1, RopeCutter.cutsMade);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(w.Rope("rope 1")));
        w.StepSeconds(0.3f);
        w.Swipe(Rope5X - 1f, 3f, Rope5X + 1f, 3f);
        Assert.Equal(2, RopeCutter.cutsMade);
        Assert.Equal(1, PlaygroundWorld.LinksLetGo(w.Rope("rope 5")));
    }

    [Fact]
    public void WithATotalLimitOfFiveTheSixthCutIsRefused()
    {
        using var w = new PlaygroundWorld(p => { p.cutter!.limitCutCount = true; p.cutter.maxCutCount = 5; });
        // Upwards, so each cut finds the rest of the rope still hanging where it was.
        float[] heights = { 2.5f, 4.5f, 6.5f };
        foreach (float x in new[] { Rope1X, Rope5X })
            foreach (float y in heights)
            {
                w.Swipe(x - 1f, y, x + 1f, y);
                w.StepSeconds(0.3f);
            }
        Assert.Equal(5, w.Cutter.cutCount);
        Assert.Equal(5, RopeCutter.cutsMade);
        Assert.Equal(2, PlaygroundWorld.LinksLetGo(w.Rope("rope 5")));
    }

    [Fact]
    public void APerRopeLimitRefusesTheThirdCutAndHoldsOffTheNextRopeToo()
    {
        using var w = new PlaygroundWorld(p => { p.cutter!.limitCutPerObject = true; p.cutter.maxCutPerObject = 2; });
        // Upwards along the part that stays hanging from the gantry, so all three cuts are on its first holder.
        w.Swipe(Rope1X - 1f, 2.5f, Rope1X + 1f, 2.5f);
        w.StepSeconds(0.3f);
        w.Swipe(Rope1X - 1f, 5f, Rope1X + 1f, 5f);
        w.StepSeconds(0.3f);
        Assert.Equal(2, RopeCutter.cutsMade);
        w.Swipe(Rope1X - 0.5f, 7f, Rope1X + 0.5f, 7f, 0.08f);
        Assert.Equal(2, RopeCutter.cutsMade);
        // The refusal counts as the last cut: another rope straight after (well within 0.2 s) is refused as well ...
        w.Swipe(Rope5X - 0.5f, 4f, Rope5X + 0.5f, 4f, 0.05f);
        Assert.Equal(2, RopeCutter.cutsMade);
        // ... and cut once that time has passed.
        w.StepSeconds(0.3f);
        w.Swipe(Rope5X - 1f, 4f, Rope5X + 1f, 4f);
        Assert.Equal(3, RopeCutter.cutsMade);
    }

    [Fact]
    public void SegmentsThatAreAlreadyTriggersAreNeverCut()
    {
        using var w = new PlaygroundWorld();
        var rope = w.Rope("rope 1");
        // Pressed somewhere empty: the cutter is cutting, and nothing is under it.
        w.Input.MouseDown(w.ScreenOf(0f, -3f));
        w.StepSeconds(0.3f);
        Assert.True(w.Cutter.cutting);
        Collider2D Col(int i) => rope.segments[i].GetComponent<Collider2D>()!;

        Assert.False(w.Cutter.TryCut(Col(0)));
        Assert.False(w.Cutter.TryCut(Col(rope.segments.Count - 1)));
        Assert.True(w.Cutter.TryCut(Col(8)));
        w.StepSeconds(0.3f);
        Assert.False(w.Cutter.TryCut(Col(8)));
        Assert.Equal(1, RopeCutter.cutsMade);
        // Let go, nothing is cut, however it passes.
        w.Input.MouseUp(w.ScreenOf(0f, -3f));
        w.StepSeconds(0.3f);
        Assert.False(w.Cutter.TryCut(Col(12)));
    }

    [Fact]
    public void APressRightAfterAReleaseKeepsTheTrailEmptyForAMoment()
    {
        using var w = new PlaygroundWorld();
        var trail = w.Cutter.GetComponent<TrailRenderer>()!;
        float configured = w.Cutter.trailRendTime;
        Assert.True(configured > 0f);
        var p = w.ScreenOf(0f, -3f);
        w.Input.MouseDown(p);
        w.StepSeconds(0.2f);
        Assert.Equal(configured, trail.time);
        w.Input.MouseUp(p);
        w.Step();
        Assert.Equal(0f, trail.time);
        w.Input.MouseDown(p);
        w.Step();
        Assert.Equal(0f, trail.time);
        w.Step(2);
        Assert.Equal(0f, trail.time);
        w.Step(2);
        Assert.Equal(configured, trail.time);
    }

    [Fact]
    public void PressingSomewhereElseDoesNotCutTheRopeTheCutterLastRestedOn()
    {
        using var w = new PlaygroundWorld();
        // Press on a rope and let go there, then press far from every rope.
        var onRope = w.ScreenOf(Rope1X, 3f);
        w.Input.MouseDown(onRope);
        w.StepSeconds(0.1f);
        w.Input.MouseUp(onRope);
        w.StepSeconds(0.3f);
        w.Input.MouseDown(w.ScreenOf(0f, -3f));
        w.StepSeconds(0.3f);
        Assert.Equal(0, RopeCutter.cutsMade);
    }
}
