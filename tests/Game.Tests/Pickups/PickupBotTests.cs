using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Pickups;

/// <summary>The bot playing levels that need coins, with each character, and an endless run with its pickups.</summary>
public class PickupBotTests
{
    /// <summary>Levels whose target asks for coins, won under the bot with the seed that shows it.</summary>
    [Theory]
    [InlineData(2, 1, 40, 20)]
    [InlineData(6, 2, 50, 18)]
    [InlineData(18, 1, 130, 9)]
    public void The_bot_gathers_the_coins_a_level_asks_for(int level, int seed, int seconds, int asked)
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:" + level, "--autoplay", "--seconds", seconds.ToString(), "--seed", seed.ToString()));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal("complete", (string)s["outcome"]!);
        int coins = (int)s["coinsCollected"]!;
        Assert.True(coins >= asked, $"only {coins} coins");
        // Every coin of the run is in the wallet too.
        Assert.Equal(coins, (int)s["wallet"]!);
        Assert.Equal(coins, (int)s["coinsTaken"]!);
    }

    /// <summary>
    /// Each of the three characters swings through level 2 under the bot. They handle differently (the second is
    /// lighter against the swing's pushes, the third meets less drag), so the same seed does not play out the
    /// same way, but every one of them stays on screen, off the street, and gets there.
    /// </summary>
    [Fact]
    public void Every_character_completes_a_level_under_the_bot_and_each_plays_it_its_own_way()
    {
        var seconds = new double[3];
        for (int c = 0; c < 3; c++)
        {
            using var run = new GameRun();
            run.WriteFile("prefs.json", $"{{\"player\": {c}, \"player{c}\": 1, \"isTutorial\": 1, \"unlock_level\": 2}}");
            Assert.Equal(0, run.Run("--start", "level:2", "--autoplay", "--seconds", "120", "--seed", "1"));
            var r = run.Report();
            var s = r["state"]!;
            Assert.Equal(0, (int)r["exceptions"]!["count"]!);
            Assert.Equal(c, (int)s["character"]!);
            Assert.Equal("complete", (string)s["outcome"]!);
            Assert.True((double)s["characterInViewFraction"]! >= 0.98, $"character {c} in view {s["characterInViewFraction"]}");
            Assert.True((double)s["lowestCharacterY"]! > GameManager.BuildingBaseY, $"character {c} down to {s["lowestCharacterY"]}");
            seconds[c] = (int)s["ropesCreated"]! * 1000 + (double)s["characterPosition"]!["y"]!;
        }
        Assert.True(seconds[0] != seconds[1] && seconds[1] != seconds[2] && seconds[0] != seconds[2],
            $"the characters played alike: {string.Join(", ", seconds)}");
    }

    /// <summary>Two minutes of endless play: coins gathered, a power-up taken, the pickups left behind gone.</summary>
    [Fact]
    public void An_endless_run_gathers_coins_and_takes_power_ups()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "endless", "--autoplay", "--seconds", "125", "--seed", "1"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.True((int)s["coinsTaken"]! > 0);
        var taken = s["powerUpsTaken"]!;
        int powerUps = (int)taken["magnet"]! + (int)taken["force"]! + (int)taken["rocket"]!;
        Assert.True(powerUps >= 1, $"power-ups taken {taken.ToJsonString()}");
        var live = s["liveObjectsPerMinute"]!.AsArray();
        Assert.True((int)live[1]! <= (int)live[0]! * 1.05, $"live objects {live[0]} then {live[1]}");
    }

    /// <summary>Ten minutes of endless play (set SKYLINE_SOAK=1): coins, at least three power-ups, a flat frame cost.</summary>
    [FactWhenSet("SKYLINE_SOAK", "a ten-minute soak")]
    public void Ten_minutes_of_endless_play_take_three_power_ups()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "endless", "--autoplay", "--seconds", "600", "--seed", "1"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.True((int)s["coinsTaken"]! > 0);
        var taken = s["powerUpsTaken"]!;
        Assert.True((int)taken["magnet"]! + (int)taken["force"]! + (int)taken["rocket"]! >= 3, taken.ToJsonString());
        var live = s["liveObjectsPerMinute"]!.AsArray();
        Assert.True((int)live[^1]! <= (int)live[0]! * 1.05, $"live objects {live[0]} then {live[^1]}");
    }
}
