/*
 * Checks how the chosen mode and difficulty travel from the pickers into a run. The choice lives
 * in static indices on GameManager: mode 0 is Free Mode, 1 is 30 Sec and 2 is 60 Sec, while
 * difficulty runs from 0 for Easy to 2 for Hard. FrontEndWorld resets process statics in its
 * constructor, so a test sets an index only after building its world, and before entering the
 * level or run that reads it. Level tests also change the target on the level's Level_Manager
 * before pressing its button, since the clock is settled on entry.
 */
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>Mode and difficulty selection: the cycling name lists, the difficulty buttons and what a timed mode changes.</summary>
public class ModeTests
{
    /// <summary>
    /// The second row traces the wrap: from 0, back goes to 2 (60 Sec), back again to 1 (30 Sec),
    /// and forward to 2 once more. In the last row 7 counts as 0, so one step forward gives entry
    /// 1.
    /// </summary>
    [Theory]
    // start index, steps (+1 next, -1 previous), the names returned in turn
    [InlineData(0, new[] { 1, 1, 1 }, new[] { "30 Sec", "60 Sec", "Free Mode" })]
    [InlineData(0, new[] { -1, -1, 1 }, new[] { "60 Sec", "30 Sec", "60 Sec" })]
    [InlineData(7, new[] { 1 }, new[] { "30 Sec" })] // an index from nowhere reads as the first entry
    public void The_mode_names_cycle_both_ways(int start, int[] steps, string[] names)
    {
        using var w = new FrontEndWorld();
        GameManager.modeTypeIndex = start;
        // Each call moves the shared index, so the steps must run once and in order; ToArray makes
        // that happen here.
        var got = steps.Select(s => s > 0 ? w.Gm.getNextModeType() : w.Gm.getPreviousModeType()).ToArray();
        Assert.Equal(names, got);
        // Reading the mode must agree with the last step and not move the index itself.
        Assert.Equal(got[^1], w.Gm.getModeType());
    }

    [Fact]
    public void The_difficulty_names_cycle_from_either_end()
    {
        using var w = new FrontEndWorld();
        Assert.Equal("Easy", w.Gm.getDifficultyType());
        // From Easy at 0 a step back wraps to Hard at 2, and the next step forward wraps to 0
        // again.
        Assert.Equal("Hard", w.Gm.getPreviousDifficultyType());
        Assert.Equal(2, GameManager.difficultyTypeIndex);
        Assert.Equal("Easy", w.Gm.getNextDifficultyType());
        Assert.Equal("Medium", w.Gm.getNextDifficultyType());
    }

    /// <summary>
    /// The choice starts at 1, so 0 and 2 prove a change and 1 proves that an unknown name left it
    /// alone. Names match by exact case, which is why "Hard" changes nothing. Even then the level
    /// panel opens and the event is sent with the index that stands.
    /// </summary>
    [Theory]
    [InlineData("easy", 0)]
    [InlineData("medium", 1)]
    [InlineData("hard", 2)]
    [InlineData("Hard", 1)] // names no difficulty: the choice stays
    [InlineData("", 1)]
    public void A_difficulty_button_sets_its_difficulty_shows_the_levels_and_reports(string diff, int expected)
    {
        using var w = new FrontEndWorld();
        GameManager.difficultyTypeIndex = 1;
        w.Ui.easyMediumHardBtnClicked(diff);
        Assert.Equal(expected, GameManager.difficultyTypeIndex);
        Assert.True(w.Ui.level_panel!.activeSelf);
        // Takes the newest event of that name, since the log holds whatever the world has sent
        // since it started.
        var sent = w.AnalyticsLines().Last(e => (string)e["name"]! == "Mode_Type");
        Assert.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), sent.ToJsonString());
    }

    [Fact]
    public void The_pickers_and_chips_show_and_change_the_choice()
    {
        using var w = new FrontEndWorld();
        // One step forward from Free Mode gives 30 Sec, and one step back from Easy wraps to Hard.
        // The pickers show both in capitals.
        w.Script("""
            click ShowModeSelectionPanel
            click nextModeBtnClicked
            click previousDifficultyBtnClicked
            wait 0.1
            """);
        var panel = w.Ui.ModeSelectionPanel!;
        Assert.Equal("30 SEC", panel.transform.Find("modePicker/value")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("HARD", panel.transform.Find("difficultyPicker/value")!.gameObject.GetComponent<Text>()!.text);
        // The level panel's chips mark the chosen difficulty, and pressing one chooses it.
        w.Ui.level_show();
        // Gives the chips frames in which to take up the current difficulty before they are read.
        w.Step(2);
        var chips = w.Ui.level_panel!.transform;
        Assert.True(chips.Find("hard/selected")!.gameObject.activeSelf);
        Assert.True(chips.Find("hard")!.gameObject.GetComponent<Outline>()!.enabled);
        Assert.False(chips.Find("easy/selected")!.gameObject.activeSelf);
        w.Script("click easy");
        Assert.Equal(0, GameManager.difficultyTypeIndex);
        Assert.True(chips.Find("easy/selected")!.gameObject.activeSelf);
        Assert.False(chips.Find("hard")!.gameObject.GetComponent<Outline>()!.enabled);
    }

    /// <summary>Level 3 (a distance to cover, no clock of its own) started through its button in a mode.</summary>
    private static FrontEndWorld LevelInMode(int mode)
    {
        // The order matters: the world first, because building it resets the statics, then mode
        // and target, and the level button last. The array counts from 0, so level 3 is entry 2.
        // The distance of 500 must not be covered before a timed mode's clock runs out, or the
        // level would be won instead of lost.
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); p.SetInt("coins", 20); });
        GameManager.modeTypeIndex = mode;
        var t = w.Ui.levels[2]!.GetComponent<Level_Manager>()!;
        t.target = Target_Type.Distance;
        t.distance_target = 500f;
        w.Ui.levelsBtnClicked_level(3);
        w.Seconds(0.3f);
        return w;
    }

    [Fact]
    public void Free_mode_leaves_a_distance_level_without_a_clock()
    {
        using var w = LevelInMode(0);
        // Mode 0 brings no clock and a Distance level has none, so neither the flag nor the timer
        // display may come on.
        Assert.False(GameManager.isTarget_time);
        Assert.False(w.Ui.timerObject!.activeSelf);
    }

    [Theory]
    [InlineData(1, 30f)]
    [InlineData(2, 60f)]
    public void A_timed_mode_races_the_clock_and_running_out_fails_the_level(int mode, float seconds)
    {
        using var w = LevelInMode(mode);
        Assert.True(GameManager.isTarget_time);
        // Compared exactly, as the clock does not run before the briefing is tapped.
        Assert.Equal(seconds, GameManager.remainingTime);
        Assert.True(w.Ui.timerObject!.activeSelf);
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        // Set by hand once the countdown is over, so the clock is sure to run for the wait below.
        GameManager.isTimerPlayable = true;
        // Half a second beyond the limit, so the clock has run out whatever the rounding of the
        // frames.
        w.Seconds(seconds + 0.5f);
        Assert.True(w.Gm.TimedOut);
        Assert.Equal("time", RunReportState.FailReason(w.Gm));
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        // A continue gives back half the mode's clock.
        w.Gm.Revive_at_coins();
        // 30 seconds give back 15, and 60 give back 30.
        Assert.Equal(seconds / 2f, GameManager.remainingTime);
    }

    /// <summary>
    /// For Distance_Time the shorter of the two limits wins: min(25, 60) = 25 and min(45, 30) = 30.
    /// For Time the clock is the goal itself, so the mode leaves the 45 alone.
    /// </summary>
    [Theory]
    [InlineData(2, Target_Type.Distance_Time, 25f, 25f)] // 60 Sec: the level's own 25 s is shorter and stays
    [InlineData(1, Target_Type.Distance_Time, 45f, 30f)] // 30 Sec: a longer limit of the level gives way to the clock
    [InlineData(1, Target_Type.Time, 45f, 45f)]          // a survival level keeps its own clock, even a longer one
    public void A_timed_mode_keeps_a_shorter_limit_of_the_level_and_a_survival_level_keeps_its_own_clock(int mode, Target_Type kind, float levelLimit, float clock)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        GameManager.modeTypeIndex = mode;
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = kind;
        t.time_target = levelLimit;
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        Assert.Equal(clock, GameManager.remainingTime);
    }

    [Fact]
    public void An_endless_run_in_a_timed_mode_is_a_sprint_against_its_clock()
    {
        using var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        GameManager.modeTypeIndex = 1;
        w.EnterEndlessByMenus();
        Assert.True(GameManager.isTarget_time);
        Assert.True(w.Ui.timerObject!.activeSelf);
        // A range, because the script's wait goes on a little past the countdown and the clock may
        // already have lost part of a second.
        Assert.InRange(GameManager.remainingTime, 29f, 30f);
    }

    [Fact]
    public void The_mode_panel_shows_one_coin_figure_and_a_purchase_brings_it_up_to_date()
    {
        using var w = FrontEndWorld.Menu(coins: 100);
        w.Script("click ShowModeSelectionPanel\nwait 0.2\nclick buyClockBonus\nwait 0.1");
        Assert.Equal(50, PlayerPrefs.GetInt("coins"));
        // Keeps the texts made of digits alone; empty ones are already dropped by ShownTexts.
        // Exactly one may remain, so a second coin counter or one still at 100 fails the test.
        var figures = FrontEndWorld.ShownTexts(w.Ui.ModeSelectionPanel!).Where(t => t.All(char.IsDigit)).ToList();
        Assert.Equal(new[] { "50" }, figures);
    }

    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, false, "BEAT THE CLOCK: WIN WITHIN <color=yellow>30</color> SECONDS")]
    [InlineData(2, true, "A SPRINT: THE RUN ENDS IN <color=yellow>60</color> SECONDS")]
    public void A_timed_mode_tells_its_clock_on_the_briefing(int mode, bool endless, string? line)
    {
        // The default of three open levels is enough for level 2 to be pressed.
        using var w = FrontEndWorld.Menu();
        GameManager.modeTypeIndex = mode;
        // Level 2 has no clock of its own; endless has none either.
        w.Script(endless
            ? "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenuEndless\nclick select\nwait 0.4"
            : "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4");
        // In free mode the line may be missing or merely hidden, as Shown is false for both.
        var clock = GameObject.Find("Canvas/target_Panel/modeClockTxt");
        Assert.Equal(line is not null, w.Shown(clock));
        if (line is not null) Assert.Equal(line, clock!.GetComponent<UiText>()!.text);
    }
}
