using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

public class RopePoolRunTests
{
    /// <summary>
    /// The bot swings through 40 s of an endless run: every rope comes from the pool made at start and goes
    /// back to it, so the pool never grows, and what the frames allocate on average is what Aether makes for
    /// each rope's joints plus the rope's holder and the coins and power-ups copied into the city — not copies of segments or a hit effect sized for a thousand
    /// sparks (which came to 1.4 KB a frame).
    /// </summary>
    [Fact]
    public void AnEndlessBotRunBuildsEveryRopeFromThePoolAndAllocatesLittleOnAverage()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "endless", "--autoplay", "--seconds", "40", "--seed", "1"));
        var r = run.Report();
        int ropes = (int)r["state"]!["ropesCreated"]!;
        Assert.True(ropes >= 20, $"ropes: {ropes}");
        Assert.Equal(RuntimeRope.SegmentPoolSize, RuntimeRope.instance!.rope.ropePool!.pooledObjects.Count);
        Assert.Equal(0, (long)r["allocatedBytesPerFrame"]!);
        double mean = (double)r["allocatedBytesPerFrameMean"]!;
        Assert.True(mean < 1000, $"mean bytes a frame: {mean}");
    }
}
