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

    /// <summary>
    /// The levels without coins, played to the end by the bot: distances, times and both against the clock.
    /// The character stays on screen and off the street, the rope whole.
    /// </summary>
    [Theory]
    [InlineData(2, 120)]
    [InlineData(4, 60)]
    [InlineData(5, 60)]
    [InlineData(8, 150)]
    [InlineData(9, 60)]
    [InlineData(12, 60)]
    [InlineData(14, 450)]
    [InlineData(16, 100)]
    [InlineData(20, 80)]
    public void TheBotCompletesTheLevelsItCanReach(int level, int seconds)
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:" + level, "--autoplay", "--seconds", seconds.ToString(), "--seed", "1"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal("complete", (string)s["outcome"]!);
        Assert.True((double)s["characterInViewFraction"]! >= 0.98, $"in view {s["characterInViewFraction"]}");
        Assert.True((double)s["lowestCharacterY"]! > GameManager.BuildingBaseY, $"down to {s["lowestCharacterY"]}");
        Assert.True((double)s["longestRopeLink"]! < 1f, $"a link of {s["longestRopeLink"]}");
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
        Assert.True((double)s["bestDistance"]! > 600, $"only {s["bestDistance"]} m");
        // Two minutes of swings: always on screen, never down on the street, never a stretched rope.
        Assert.True((double)s["characterInViewFraction"]! >= 0.98, $"in view {s["characterInViewFraction"]}");
        Assert.True((double)s["lowestCharacterY"]! > GameManager.BuildingBaseY, $"down to {s["lowestCharacterY"]}");
        Assert.True((double)s["longestRopeLink"]! < 1f, $"a link of {s["longestRopeLink"]}");
        Assert.True((int)s["buildingsGenerated"]! > 10);
        Assert.True((int)s["buildingsCulled"]! > 5);
        Assert.Equal(2, r["frameMsPerMinute"]!.AsArray().Count);
        // The city left far behind is let go: the second minute holds no more objects than the first.
        var live = s["liveObjectsPerMinute"]!.AsArray();
        Assert.Equal(2, live.Count);
        Assert.True((int)live[1]! <= (int)live[0]! + 10, $"live objects {live[0]} then {live[1]}");
    }
}
