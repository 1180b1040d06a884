using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Run;

public class BotRunTests
{
    [Fact]
    public void TheBotCompletesLevelOneThroughTaps()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:1", "--autoplay", "--seconds", "60"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal("complete", (string)s["outcome"]!);
        Assert.Equal(1, (int)s["level"]!);
        Assert.True((int)s["ropesCreated"]! >= 3);
        Assert.True((double)s["bestDistance"]! >= 50); // level 1 asks for 50 m
    }

    [Fact]
    public void AnEndlessRunStreamsCullsAndReportsItsCostPerMinute()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "endless", "--autoplay", "--seconds", "125"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal("running", (string)s["outcome"]!);
        Assert.True((bool)s["endless"]!);
        Assert.True((double)s["bestDistance"]! > 150, $"only {s["bestDistance"]} m");
        Assert.True((int)s["buildingsGenerated"]! > 10);
        Assert.True((int)s["buildingsCulled"]! > 5);
        Assert.Equal(2, r["frameMsPerMinute"]!.AsArray().Count);
    }
}
