using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>
/// A failed run always has a way forward: a fail that lands at an odd moment (in the menus, under the pause panel,
/// before a run starts) never leaves the play screen up with the run marked failed, where pause is refused and
/// nothing can end the run.
/// </summary>
public class FailedRunWayForwardTests
{
    /// <summary>What the road does: the run is marked failed at once and the fail flow is called 1.5 s later.</summary>
    private static void RoadFails(FrontEndWorld w)
    {
        GameManager.isGameFail = true;
        w.Seconds(1.5f);
        w.Ui.failFunctionCall();
        w.Step(2);
    }

    private static void EnterLevel(FrontEndWorld w, int level) => w.Script($"""
        click ShowModeSelectionPanel
        click playBtnClicked_mainMenu
        click select
        click {UI_Manager.LevelName(level)}
        wait 0.5
        click tapToPlayBtn
        wait 3.3
        """);

    /// <summary>The run plays as a player expects: the play screen, not failed, and the back key pauses it.</summary>
    private static void AssertPlayable(FrontEndWorld w, string when)
    {
        Assert.True(w.Shown(w.Ui.gamePlay_panel), $"{when}: no play screen ({string.Join(",", w.Panels)})");
        Assert.False(GameManager.isGameFail, $"{when}: the new run starts failed");
        w.Script("key escape");
        Assert.True(w.Shown(w.Ui.pause_panel), $"{when}: the back key does not pause the run");
    }

    [Theory]
    [InlineData("on the character panel, then a level")]
    [InlineData("on the level panel, then a level")]
    [InlineData("on the level panel, then PLAY")]
    [InlineData("during the countdown")]
    public void A_fail_outside_a_run_neither_shows_over_the_menus_nor_carries_into_the_next_run(string when)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        if (when == "during the countdown")
        {
            w.Script($"click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick {UI_Manager.LevelName(2)}\nwait 0.5\nclick tapToPlayBtn\nwait 0.5");
            GameManager.isGameFail = true;
            w.Seconds(3f);
            AssertPlayable(w, when);
            return;
        }
        if (when.EndsWith("PLAY", StringComparison.Ordinal))
        {
            // A level played before, left from its pause: PLAY on the level panel plays it again.
            EnterLevel(w, 2);
            w.Script("click pauseBtnClicked_gamePlay\nclick mainMenuBtnClicked_pause\nwait 0.5\nclick ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select");
        }
        else w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu" + (when.Contains("level panel", StringComparison.Ordinal) ? "\nclick select" : ""));

        RoadFails(w);
        Assert.False(w.Shown(w.Ui.rewarded_panel), $"{when}: the offer to continue came up over the menus");
        Assert.False(w.Shown(w.Ui.fail_panel), $"{when}: the fail panel came up over the menus");

        if (when.StartsWith("on the character panel", StringComparison.Ordinal)) w.Script("click select");
        if (when.EndsWith("PLAY", StringComparison.Ordinal)) w.Script("click playBtnClicked_level\nwait 0.5\nclick tapToPlayBtn\nwait 3.3");
        else w.Script($"click {UI_Manager.LevelName(3)}\nwait 0.5\nclick tapToPlayBtn\nwait 3.3");
        AssertPlayable(w, when);
    }

    [Fact]
    public void A_fail_under_the_pause_panel_waits_for_resume_and_then_offers_to_continue()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        EnterLevel(w, 2);
        w.Script("click pauseBtnClicked_gamePlay");
        RoadFails(w);
        Assert.True(w.Shown(w.Ui.pause_panel));
        w.Script("click resumeBtnClicked_pause");
        Assert.True(w.Shown(w.Ui.rewarded_panel), "resuming a run that failed under the pause panel went back into play: " + string.Join(",", w.Panels));
        Assert.False(w.Shown(w.Ui.gamePlay_panel));
        // The offer leads on: no thanks, then the fail panel's retry plays the level again.
        w.Script("click noThanksBtnClicked_rewarded\nclick retryBtnClicked_fail\nwait 0.3\nclick tapToPlayBtn\nwait 3.3");
        AssertPlayable(w, "after the retry");
    }

    [Fact]
    public void A_fail_under_the_pause_panel_is_dropped_when_the_run_is_left_from_the_pause()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        EnterLevel(w, 2);
        w.Script("click pauseBtnClicked_gamePlay");
        RoadFails(w);
        w.Script("click restartBtnClicked_pause\nwait 0.3\nclick tapToPlayBtn\nwait 3.3");
        AssertPlayable(w, "after a restart from the pause");
        w.Script("click resumeBtnClicked_pause");
        Assert.True(w.Shown(w.Ui.gamePlay_panel), "the dropped fail came back at the next resume");
        Assert.False(w.Shown(w.Ui.rewarded_panel));
    }
}
