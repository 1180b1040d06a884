/*
 * Checks what a failed, abandoned or revived run leaves behind for the time after it: open panels,
 * the revive bar, the umbrella, the night, the scenery and the taps. Each test seeds preferences,
 * builds a FrontEndWorld and brings the run into its state through scripted clicks, direct calls
 * or written fields. After failFunctionCall a frame is stepped before the revive panel is used.
 * Results are read from the panels, the game manager and its statics.
 */
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>Every new run starts clean: one panel at a time, the umbrella closed, in the day, on its own scenery.</summary>
public class RunRestartTests
{
    /// <summary>
    /// Fails an endless run by calling the UI directly and returns it on its revive panel. The
    /// caller disposes the world.
    /// </summary>
    private static FrontEndWorld FailedEndless()
    {
        var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        w.EnterEndlessByMenus();
        w.Ui.failFunctionCall();
        w.Step();
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        return w;
    }

    /// <summary>
    /// Exists comes first, so an empty slot is passed over before activeSelf is read.
    /// </summary>
    private static int ScenerySetsShown(GameManager gm) => gm.gameplayBackgrounds.Count(b => b.Exists() && b!.activeSelf);

    [Fact]
    public void Endless_restart_shows_the_briefing_alone_and_the_new_run_starts_with_the_umbrella_closed()
    {
        using var w = FailedEndless();
        w.Seconds(4f); // part of the revive bar gone
        w.Script("click RestartEndlessGame");

        // Comparing the whole list also catches a second panel left open beside the briefing.
        Assert.Equal(new[] { w.Ui.target_Panel!.name }, w.Panels.ToArray());
        Assert.False(w.Ui.threeTwoOne_panel!.activeSelf);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        Assert.False(w.Gm.isReviving);
        Assert.Equal(w.Gm.startingPoint.x, w.Body.transform.position.x, 2);
        w.Seconds(2f);
        Assert.Equal(new[] { w.Ui.target_Panel.name }, w.Panels.ToArray()); // nothing turns up later either

        w.Script("click tapToPlayBtn\nwait 3.5");
        Assert.True(GameManager.isPlayerTouchable);
        Assert.False(w.Gm.isUmbrela_active(), "the restarted run starts under an open umbrella");
        Assert.Contains("Restart", w.EventNames());

        // The next failure's bar starts empty.
        w.Ui.failFunctionCall();
        w.Step();
        var revive = w.Ui.rewarded_panel.GetComponent<ReviveEndlessScript>()!;
        // The bar has already had a frame to move, hence a small tolerance instead of zero.
        Assert.True(revive.timerBar!.fillAmount < 0.05f, $"bar at {revive.timerBar.fillAmount}");
    }

    /// <summary>
    /// Each name picks a case in the test's switch. A name without a case would start no run, and
    /// the check for day would fail on the old run's night.
    /// </summary>
    public static TheoryData<string> NextRuns => new() { "level", "endless", "endless restart" };

    [Theory]
    [MemberData(nameof(NextRuns))]
    public void A_new_run_after_a_long_endless_run_starts_in_the_day_on_its_start_scenery(string next)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 3); });
        w.EnterEndlessByMenus();
        // 1,700 m of distance events: three day/night changes and a change of scenery.
        GameManager.isTarget_distance = true;
        w.Gm.target_distance = 1700f;
        w.Step(10);
        Assert.True(w.Gm.IsNight);
        int guard = 0;
        // A draw may give the start's scenery again, so up to 50 are made. The guard ends the
        // loop, and the assertion after it reports the bad luck.
        while (w.Gm.ShownBackground == 0 && guard++ < 50)
        {
            w.Gm.environmentTravel = 0f; // draw again until another scenery than the start's shows
            w.Step();
        }
        // Without this, the later check for scenery 0 could pass though nothing had been put back.
        Assert.NotEqual(0, w.Gm.ShownBackground);

        switch (next)
        {
            case "level":
                w.Script("key escape\nclick mainMenuBtnClicked_pause\nwait 0.5");
                w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nwait 0.3");
                w.Ui.levelsBtnClicked_level(3);
                w.Seconds(0.5f);
                break;
            case "endless":
                w.Script("key escape\nclick mainMenuBtnClicked_pause\nwait 0.5");
                w.EnterEndlessByMenus();
                break;
            case "endless restart":
                w.Ui.failFunctionCall();
                w.Step();
                w.Script("click RestartEndlessGame");
                break;
        }
        Assert.False(w.Gm.IsNight, $"night after {next}");
        Assert.Equal(0, w.Gm.ShownBackground);
        // The index names one set only; the count also catches the old set still switched on
        // beside it.
        Assert.Equal(1, ScenerySetsShown(w.Gm));
        // The camera's overlay keeps a night flag of its own, so it is checked apart from IsNight.
        var overlay = Camera.main!.transform.Find("BuildingNight")!.GetComponent<DayNight>()!;
        Assert.False(overlay.night);
    }

    [Fact]
    public void A_revived_character_that_falls_again_before_the_countdown_ends_gets_no_taps_back()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("coins", 30); p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        w.Script("click tapToPlayBtn\nwait 3.3");
        w.Ui.failFunctionCall();
        w.Step();
        w.Script("click Revive_at_coins");
        Assert.True(w.Ui.threeTwoOne_panel!.activeSelf);
        // Let go early (the tap on the hanging character) and onto the street, inside the countdown.
        GameManager.SetCharacterBodyType(w.Body, RigidbodyType2D.Dynamic);
        var p = w.Body.transform.position;
        // Just above the street line, so the fall meets the street within the next three frames.
        w.Body.transform.position = new Vector3(p.x, GameScene.StreetLineY + 0.2f, p.z);
        w.Step(3);
        Assert.True(GameManager.isGameFail);
        // Outlasts the countdown, whose end is the moment taps could wrongly return.
        w.Seconds(4f);
        Assert.False(GameManager.isPlayerTouchable, "taps came back in a failed run");
    }
}
