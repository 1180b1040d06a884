/*
 * Checks the rules that decide which panel follows which, by putting a FrontEndWorld into a known
 * state, pressing a key, clicking or reporting a completion, and reading which panels are active.
 * Some tests set the state directly with ShowOnly and the static GameManager fields, others reach
 * it through the menus as a player would. Saved preferences are filled in while the world is
 * built, and static fields are set after that. Many results arrive late, through the curtain, the
 * countdown or the two seconds after a win, so the waits are part of what is tested.
 */
using System.Collections.Generic;
using System.Linq;
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The back key's rule order, the unlock rules, the rate-us schedule and what follows a won level.</summary>
public class FlowRuleTests
{
    /// <summary>
    /// Short names for the panels used in the test rows. An unknown name throws, so a misspelt row
    /// fails instead of checking nothing.
    /// </summary>
    private static GameObject? P(FrontEndWorld w, string name) => name switch
    {
        "menu" => w.Ui.mainMenu_panel,
        "mode" => w.Ui.ModeSelectionPanel,
        "character" => w.Ui.character_panel,
        "level" => w.Ui.level_panel,
        "quit" => w.Ui.quit_panel,
        "hud" => w.Ui.gamePlay_panel,
        "pause" => w.Ui.pause_panel,
        "rewarded" => w.Ui.rewarded_panel,
        "noVideo" => w.Ui.noRewardedpanel,
        "noCoins" => w.Ui.not_enough_coins,
        "rate" => w.Ui.rateUspanel,
        "fail" => w.Ui.fail_panel,
        "complete" => w.Ui.complete_panel,
        "briefing" => w.Ui.target_Panel,
        _ => throw new ArgumentException(name),
    };

    // Shown before the key; shown and hidden after it (the first matching rule alone ran).
    [Theory]
    [InlineData("menu", "menu quit", "")]
    [InlineData("menu quit", "menu", "quit")]
    [InlineData("menu mode", "menu", "mode")]
    [InlineData("menu mode character", "mode", "character")]
    [InlineData("menu level", "character", "level")]
    [InlineData("hud rewarded", "pause", "hud")]
    [InlineData("pause", "hud", "pause")]
    [InlineData("rewarded", "fail", "rewarded")]
    [InlineData("rewarded noVideo", "rewarded", "noVideo fail")]
    [InlineData("rewarded noCoins", "rewarded", "noCoins fail")]
    [InlineData("rate", "complete", "rate")]
    [InlineData("briefing quit menu", "quit briefing", "")]
    [InlineData("briefing", "menu level", "briefing")]
    public void Back_key_runs_the_first_matching_rule(string before, string shownAfter, string hiddenAfter)
    {
        using var w = new FrontEndWorld();
        var panels = Array.ConvertAll(before.Split(' '), n => P(w, n));
        // The row "rewarded noVideo" shows why hidden panels are checked too: the key closes the
        // notice, the offer stays, and the fail panel must not appear, which it would if the rule
        // for the offer alone ran as well. Panels named in neither result column are not checked.
        w.ShowOnly(panels);
        w.Script("key back");
        foreach (var n in shownAfter.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(P(w, n)!.activeSelf, n + " should show");
        // Dropping empty entries matters for rows with an empty column: splitting "" would
        // otherwise give one empty name, and P would throw on it.
        foreach (var n in hiddenAfter.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.False(P(w, n)!.activeSelf, n + " should be hidden");
    }

    [Fact]
    public void Back_on_a_result_panel_returns_to_the_level_panel_through_the_curtain()
    {
        using var w = new FrontEndWorld();
        w.ShowOnly(w.Ui.complete_panel, w.Ui.fail_panel);
        w.Script("key back");
        // The curtain is up at once, but the panels are compared only after 0.3 s. The comparison
        // is of the whole list, so the curtain and both result cards must be gone by then.
        Assert.True(w.Ui.loading_panel!.activeSelf);
        w.Seconds(0.3f);
        Assert.Equal(new[] { "mainMenu_panel", "level_panel" }, w.Panels);
    }

    [Fact]
    public void Pausing_a_failed_run_does_nothing()
    {
        using var w = new FrontEndWorld();
        w.ShowOnly(w.Ui.gamePlay_panel);
        // This flag is what makes the difference: in the back key rows above, the same play screen
        // gives way to the pause panel.
        GameManager.isGameFail = true;
        w.Script("key back");
        Assert.True(w.Ui.gamePlay_panel!.activeSelf);
        Assert.False(w.Ui.pause_panel!.activeSelf);
    }

    // level, unlocked before, rated before → unlocked after, stored after, rate dialog, next button
    [Theory]
    [InlineData(3, 3, false, 4, 4, true, true)]
    [InlineData(3, 3, true, 4, 4, false, true)]
    [InlineData(5, 8, false, 8, 8, false, true)]
    [InlineData(6, 9, false, 9, 9, true, true)]
    [InlineData(20, 20, false, 21, 20, false, false)]
    [InlineData(20, 21, false, 21, 20, false, false)]
    public void Completing_unlocks_saves_and_schedules_the_rate_dialog(int level, int unlocked, bool rated, int unlockAfter, int storedAfter, bool rateDialog, bool nextShown)
    {
        using var w = new FrontEndWorld(p =>
        {
            // The stored level stops at 20 while the one in memory may reach 21, meaning that the
            // last level has been won. The row with 21 unlocked therefore stores 20 here and sets
            // 21 in memory below.
            p.SetInt("unlock_level", Math.Min(unlocked, 20));
            p.SetInt("isTutorial", 1);
            if (rated) p.SetInt("RateUs", 1);
        });
        GameManager.unlock_level = unlocked;
        GameManager.current_level = level;
        w.ShowOnly(w.Ui.gamePlay_panel);
        // Winning the newest level unlocks one more, so level 3 with 3 unlocked gives 4; replaying
        // level 5 with 8 unlocked leaves 8. Winning level 20 gives 21 in memory but 20 in the
        // preferences. In these rows the rate dialog is due after levels 3 and 6, not after 5 or
        // 20, and not once RateUs is stored.
        w.Ui.completeFunctionCall();
        Assert.True(GameManager.isGameComplete);
        Assert.Equal(unlockAfter, GameManager.unlock_level);
        Assert.Equal(storedAfter, PlayerPrefs.GetInt("unlock_level"));
        var button = w.Ui.levels[level - 1]!.GetComponent<Image>()!;
        Assert.Equal(new Color(0f, 1f, 0f, 1f), button.color);
        // The two waits lie on either side of the two second delay: nothing may show at 1.9 s, and
        // the dialog or the complete panel must be up at 2.1 s.
        w.Seconds(1.9f);
        Assert.False(w.Ui.rateUspanel!.activeSelf || w.Ui.complete_panel!.activeSelf);
        w.Seconds(0.2f);
        Assert.Equal(rateDialog, w.Ui.rateUspanel!.activeSelf);
        // When the dialog is due, it stands before the complete panel, which opens only once the
        // dialog is answered.
        if (rateDialog) w.Script("click RateUsShow");
        Assert.True(w.Ui.complete_panel!.activeSelf);
        Assert.Equal(nextShown, w.Ui.getNextBtnForComplete()!.activeSelf);
        Assert.False(PlayerPrefs.HasKey("LastLevelJustPlayed"));
        if (rateDialog)
        {
            Assert.Equal(1, PlayerPrefs.GetInt("RateUs"));
            // The cast relies on the world having installed a link opener that records addresses,
            // so the click can be checked by the last one recorded.
            var opener = (RecordingLinkOpener)Application.linkOpener;
            Assert.Equal(FrontEndSettings.Current.StorePage, opener.opened[^1].AbsoluteUri);
        }
    }

    [Fact]
    public void A_completion_under_the_pause_panel_unlocks_nothing_and_opens_no_panel()
    {
        using var w = new FrontEndWorld();
        // Current and unlocked level are equal on purpose: this is the case in which a win would
        // normally unlock the next level, so staying at 2 shows that the completion was ignored.
        // The analytics event is still sent.
        GameManager.unlock_level = GameManager.current_level = 2;
        w.ShowOnly(w.Ui.pause_panel);
        w.Ui.completeFunctionCall();
        w.Seconds(2.2f);
        Assert.Equal(2, GameManager.unlock_level);
        Assert.False(w.Ui.complete_panel!.activeSelf);
        Assert.Contains("level_complete_VC_13", w.EventNames());
    }

    [Theory]
    [InlineData(1, 0, 19)]
    [InlineData(5, 4, 15)]
    [InlineData(20, 19, 0)]
    public void Level_panel_locks_above_the_unlocked_level_and_greens_below(int unlocked, int green, int locked)
    {
        // With n levels unlocked, the n - 1 below the newest are green and 20 - n are locked. For
        // 5 that is 4 green and 15 locked, and level 5 itself is neither.
        using var w = new FrontEndWorld(p => p.SetInt("unlock_level", unlocked));
        w.Script("""
            click ShowModeSelectionPanel
            click playBtnClicked_mainMenu
            click select
            """);
        Assert.True(w.Ui.level_panel!.activeSelf);
        int greens = 0, locks = 0;
        for (int i = 0; i < 20; i++)
        {
            var b = w.Ui.levels[i]!;
            if (b.GetComponent<Image>()!.color == Level_Manager.CompletedColor) greens++;
            if (b.transform.Find("lock")!.gameObject.activeSelf) locks++;
        }
        Assert.Equal(green, greens);
        Assert.Equal(locked, locks);
        // The newest level pulses, the others do not.
        Assert.True(w.Ui.levels[unlocked - 1]!.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void A_locked_level_starts_nothing_but_stores_its_number()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("unlock_level", 4); p.SetInt("isTutorial", 1); });
        w.Ui.levelsBtnClicked_level(5);
        // Other tests find the briefing open 0.3 s after a level is picked, so 0.4 s is long
        // enough to catch one that opened by mistake.
        w.Seconds(0.4f);
        Assert.Equal(5, PlayerPrefs.GetInt("LevelNumber"));
        Assert.False(w.Ui.target_Panel!.activeSelf);
        Assert.True(w.Body.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_settings_and_how_to_play_first_top_most_first()
    {
        using var w = new FrontEndWorld();
        w.Script("""
            click setting_show
            click tutotial_show
            key back
            """);
        // The first press may close only the how to play panel, which was opened last; settings
        // must survive it, and the quit dialog must stay away.
        Assert.False(w.Ui.tutorial_panel!.activeSelf);
        Assert.True(w.Ui.setting_panel!.activeSelf);
        Assert.False(w.Ui.quit_panel!.activeSelf);
        w.Script("key back");
        Assert.False(w.Ui.setting_panel.activeSelf);
        Assert.False(w.Ui.quit_panel.activeSelf);
        Assert.True(w.Ui.mainMenu_panel!.activeSelf);
        // With nothing over the menu, the key asks before quitting, as before.
        w.Script("key back");
        Assert.True(w.Ui.quit_panel.activeSelf);
    }

    [Fact]
    public void Pausing_in_the_last_moment_of_the_countdown_leaves_only_the_pause_panel_and_back_resumes()
    {
        // Tests that let the countdown finish wait 3.3 s after the tap. Here the key comes at 2.5
        // s, with the countdown still running, and the further second takes the clock past its
        // end. A countdown that went on under the pause panel would by then have brought up the
        // play screen and made the player touchable.
        using var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        w.Script("""
            click ShowModeSelectionPanel
            click playBtnClicked_mainMenuEndless
            click select
            wait 0.3
            click tapToPlayBtn
            wait 2.5
            key back
            wait 1
            """);
        Assert.True(w.Ui.pause_panel!.activeSelf);
        Assert.False(w.Ui.gamePlay_panel!.activeSelf);
        Assert.False(w.Ui.threeTwoOne_panel!.activeSelf);
        Assert.False(GameManager.isPlayerTouchable);
        w.Script("key back");
        Assert.False(w.Ui.pause_panel.activeSelf);
        Assert.True(w.Ui.gamePlay_panel.activeSelf);
        Assert.True(GameManager.isPlayerTouchable);
    }

    [Fact]
    public void Play_with_no_level_picked_starts_the_newest_unlocked_level()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 4); });
        // No level button was clicked, so the level has to come from unlock_level. Level 4 is
        // levels[3], and the run must take its targets from that very component.
        w.Ui.playBtnClicked_level();
        w.Seconds(0.3f);
        Assert.Equal(4, GameManager.current_level);
        Assert.Same(w.Ui.levels[3]!.GetComponent<Level_Manager>(), w.Gm.targetType);
        Assert.True(w.Ui.target_Panel!.activeSelf);
    }

    [Fact]
    public void The_celebration_title_gives_way_to_the_cards_that_come_over_it()
    {
        foreach (int level in new[] { 2, 3 }) // level 3 is due the rate-us card, level 2 goes straight to the complete card
        {
            // Declared inside the loop, so the world for level 2 is disposed before the one for
            // level 3 is built.
            using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
            w.Ui.levelsBtnClicked_level(level);
            w.Seconds(0.3f);
            w.Script("""
                click tapToPlayBtn
                wait 3.3
                """);
            // Marks the level's targets as met and the time as used up before the win is reported.
            GameManager.isTarget_distance_done = GameManager.isTarget_coin_done = true;
            GameManager.remainingTime = 0f;
            w.Ui.completeFunctionCall();
            var title = GameObject.Find("Canvas")!.transform.Find("CongrateText")!.gameObject;
            Assert.True(title.activeSelf);
            // Just past the two second delay, when the card due for this level has come up and the
            // title must already be gone.
            w.Seconds(2.1f);
            var card = level == 3 ? w.Ui.rateUspanel! : w.Ui.complete_panel!;
            Assert.True(card.activeSelf, card.name);
            Assert.False(title.activeSelf);
        }
    }

    [Fact]
    public void A_won_level_celebrates_with_confetti_and_applause()
    {
        using var w = FrontEndWorld.TimedLevel(30f);
        Assert.Equal("Player", w.Body.tag);
        // Only the flag is set and completeFunctionCall is not called here: the running game has
        // to notice the win by itself within two steps.
        GameManager.isTarget_distance_done = true;
        w.Step(2);
        var confetti = GameObject.FindObjectOfType<ConfettiTag>();
        Assert.NotNull(confetti);
        Assert.True(confetti!.transform.position.y > w.Body.transform.position.y + 7f);
        Assert.True(w.Ui.clapAudio!.activeSelf);
        Assert.True(w.Ui.clapAudio.GetComponent<AudioSource>()!.isPlaying);
        // Waits for the length of the clip and a little more, since the applause object must
        // switch itself off when the sound has ended.
        w.Seconds(GameSounds.Applause.length + 0.2f);
        Assert.False(w.Ui.clapAudio.activeSelf);
        Assert.NotNull(w.Ui.gamePlay_panel!.GetComponent<AudioSource>()!.clip);
    }

    [Theory]
    [InlineData(false, "level_panel")]
    [InlineData(true, "character_panel")]
    public void The_back_key_on_the_briefing_goes_back_to_where_the_run_was_chosen(bool endless, string panel)
    {
        using var w = FrontEndWorld.Menu();
        // An endless run is chosen on the character panel and a level on the level panel, so the
        // way to the briefing decides where the back key leads.
        w.Script(endless
            ? "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenuEndless\nclick select\nwait 0.4"
            : "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4");
        Assert.Contains("target_Panel", w.Panels);
        w.Script("key escape");
        Assert.DoesNotContain("target_Panel", w.Panels);
        Assert.Contains(panel, w.Panels);
        Assert.Contains("mainMenu_panel", w.Panels);
        // And on from there as before: the level panel's back key leads to the character panel.
        if (!endless)
        {
            w.Script("key escape");
            Assert.Contains("character_panel", w.Panels);
        }
    }

    [Theory]
    [InlineData("shopBtnClicked_mainMenu", "Canvas/mainMenu_panel/commingSoon")]
    [InlineData("shareBtnClicked_mainMenu", "Canvas/shareToast")]
    public void A_menu_note_sits_clear_of_the_buttons_and_the_back_key_only_closes_it(string button, string note)
    {
        using var w = FrontEndWorld.Menu();
        w.Script($"click {button}");
        var toast = GameObject.Find(note)!;
        Assert.True(w.Shown(toast));
        var r = ((RectTransform)toast.transform).GetScreenRect();
        // The false argument leaves out inactive objects, so buttons on hidden panels do not count
        // as covered.
        foreach (var s in w.Ui.GetComponentsInChildren<Selectable>(false))
            Assert.False(HouseAdScreen.Overlap(r, ((RectTransform)s.transform).GetScreenRect()), $"the note lies over {s.gameObject.name}");
        // The first press must be used up by the note. The quit dialog may come only with the
        // second, once nothing lies over the menu.
        w.Script("key escape");
        Assert.False(w.Shown(toast));
        Assert.DoesNotContain("quit_panel", w.Panels);
        w.Script("key escape");
        Assert.Contains("quit_panel", w.Panels);
    }
}
