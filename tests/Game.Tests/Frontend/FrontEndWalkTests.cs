using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>A player's whole session, through clicks and the back key only (the target check stands in for play).</summary>
public class FrontEndWalkTests
{
    private const string LevelButton3 = "Canvas/level_panel/rect/scrolRect/content/3";

    private static void IntoRun(FrontEndWorld w)
    {
        w.Script("""
            wait 0.5
            click tapToPlayBtn
            wait 3.3
            """);
    }

    [Fact]
    public void Menu_to_complete_to_next_to_fail_to_retry_to_menu_to_quit()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("unlock_level", 3); p.SetInt("isTutorial", 1); });
        Assert.Equal(new[] { "mainMenu_panel" }, w.Panels);

        w.Script($"""
            click ShowModeSelectionPanel
            wait 0.1
            click playBtnClicked_mainMenu
            wait 0.1
            click select
            wait 0.1
            click {LevelButton3}
            """);
        Assert.Contains("loading_panel", w.Panels);
        IntoRun(w);
        Assert.Equal(new[] { "GamePlay" }, w.Panels);
        Assert.True(GameManager.isGameStarted);
        Assert.True(GameManager.isPlayerTouchable);
        Assert.Equal(3, GameManager.current_level);

        // Pause freezes the body, not time; back resumes.
        w.Script("key back");
        Assert.Equal(new[] { "pause_panel" }, w.Panels);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, w.Body.GetComponent<Rigidbody2D>()!.constraints);
        Assert.False(GameManager.isPlayerTouchable);
        w.Script("click resumeBtnClicked_pause");
        Assert.Equal(new[] { "GamePlay" }, w.Panels);
        Assert.Equal(RigidbodyConstraints2D.None, w.Body.GetComponent<Rigidbody2D>()!.constraints);
        Assert.True(GameManager.isPlayerTouchable);

        // Level 3 met: the rate-us dialog two seconds later; "later" opens the complete panel.
        w.Ui.completeFunctionCall();
        w.Seconds(2.1f);
        Assert.Contains("rateUspanel", w.Panels);
        w.Script("click RateUshide");
        Assert.Contains("complete_panel", w.Panels);
        Assert.Equal(4, GameManager.unlock_level);

        // Next: level 4's briefing straight away, then a fall: the offer, no thanks, the fail panel, retry.
        w.Script("click retry");
        Assert.Equal(4, GameManager.current_level);
        Assert.Contains("target_Panel", w.Panels);
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        Assert.Equal(new[] { "GamePlay" }, w.Panels);
        w.Ui.failFunctionCall();
        w.Step();
        Assert.Equal(new[] { "Rewarded_panel" }, w.Panels);
        w.Script("click noThanksBtnClicked_rewarded");
        Assert.Equal(new[] { "fail_panel" }, w.Panels);
        w.Script("click retryBtnClicked_fail");
        Assert.Equal(new[] { "target_Panel" }, w.Panels);
        IntoRun(w);
        w.Ui.failFunctionCall();
        w.Script("""
            key back
            wait 0.1
            key back
            wait 0.4
            """);
        // Back on the offer gives up (fail panel); back on the fail panel returns to the level panel over the menu.
        Assert.Equal(new[] { "mainMenu_panel", "level_panel" }, w.Panels);

        // Back walks the chain: level panel, character panel, mode selection, then the quit dialog.
        w.Script("""
            key back
            wait 0.1
            key back
            wait 0.1
            key back
            wait 0.1
            key back
            """);
        Assert.Equal(new[] { "mainMenu_panel", "quit_panel" }, w.Panels);
        w.Script("click yesBtnClicked_quit");
        Assert.True(Application.isQuitting);

        var names = w.EventNames();
        Assert.Equal(new[]
        {
            "game_start", "game_started_VC_13", "level_start_VC_13", "level_complete_VC_13", "level_start_VC_13",
            "level_fail_individual", "fail", "Restart", "fail", "quitBtn",
        }, names);
        var lines = w.AnalyticsLines();
        var complete = lines.First(l => (string)l["name"]! == "level_complete_VC_13");
        Assert.Equal("int", (string)complete["parameters"]!["level_index"]!["type"]!);
        Assert.Equal(3, (int)complete["parameters"]!["level_index"]!["value"]!);
        var quit = lines.Last();
        Assert.Equal("bool", (string)quit["parameters"]!["exit"]!["type"]!);
        Assert.True((bool)quit["parameters"]!["exit"]!["value"]!);

        var prefs = w.PrefsFile();
        Assert.Equal(4, (int)prefs["unlock_level"]!);
        Assert.Equal(4, (int)prefs["LevelNumber"]!);
        Assert.Equal(1, (int)prefs["level_fail_individual_4"]!);
        Assert.Equal(1, (int)prefs["player0"]!);
        Assert.False(prefs.ContainsKey("RateUs"));
    }
}
