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
    /// Every level, played to the end by the bot with the first character: won, in a time that is neither a hop
    /// nor a grind (a quarter of a minute to two and a half from the first rope, a new rope every few seconds, not
    /// minutes of hanging while the swing builds), the character on screen and off the street all the way, the
    /// rope whole. The seconds leave the run room past the bot's usual time.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 40)]
    [InlineData(3, 50)]
    [InlineData(4, 60)]
    [InlineData(5, 60)]
    [InlineData(6, 50)]
    [InlineData(7, 80)]
    [InlineData(8, 80)]
    [InlineData(9, 70)]
    [InlineData(10, 70)]
    [InlineData(11, 140)]
    [InlineData(12, 140)]
    [InlineData(13, 100)]
    [InlineData(14, 120)]
    [InlineData(15, 70)]
    [InlineData(16, 50)]
    [InlineData(17, 170)]
    [InlineData(18, 100)]
    [InlineData(19, 140)]
    [InlineData(20, 190)]
    public void TheBotWinsEveryLevelInAQuarterMinuteToTwoAndAHalf(int level, int seconds)
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:" + level, "--autoplay", "--seconds", seconds.ToString(), "--seed", "1"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal(0, (int)s["character"]!);
        Assert.Equal("complete", (string)s["outcome"]!);
        double won = (double)s["outcomeSeconds"]!;
        Assert.InRange(won, 15, 150);
        Assert.True((double)s["medianRopeInterval"]! < 3, $"a rope every {s["medianRopeInterval"]} s");
        Assert.True((double)s["characterInViewFraction"]! >= 0.98, $"in view {s["characterInViewFraction"]}");
        Assert.True((double)s["lowestCharacterY"]! > GameManager.BuildingBaseY, $"down to {s["lowestCharacterY"]}");
        Assert.True((double)s["longestRopeLink"]! < 1f, $"a link of {s["longestRopeLink"]}");
        Assert.True((double)s["highestCharacterY"]! >= (double)s["lowestCharacterY"]!);
        double free = (double)s["freeFlightShare"]!;
        Assert.InRange(free, 0, 1);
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
        // A brisk run of swings, a new rope every second or so, and no end yet.
        Assert.True((double)s["medianRopeInterval"]! < 3, $"a rope every {s["medianRopeInterval"]} s");
        Assert.Null(s["outcomeSeconds"]);
        Assert.True((int)s["buildingsGenerated"]! > 10);
        Assert.True((int)s["buildingsCulled"]! > 5);
        Assert.Equal(2, r["frameMsPerMinute"]!.AsArray().Count);
        // The city left far behind is let go: the second minute holds no more objects than the first, give or take
        // the coins and power-ups that happen to be in reach.
        var live = s["liveObjectsPerMinute"]!.AsArray();
        Assert.Equal(2, live.Count);
        Assert.True((int)live[1]! <= (int)live[0]! * 1.05, $"live objects {live[0]} then {live[1]}");
    }
}
