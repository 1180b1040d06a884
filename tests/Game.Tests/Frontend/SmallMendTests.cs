/*
 * Checks small behaviours of the menus and panels: coin figures, the back key, notes, level pages,
 * the complete card's layout, the mode clock and the revive countdown. Each test starts from Menu,
 * which seeds the tutorial flag, the unlocked level and the coins, then scripts clicks by button
 * name or path with waits between them. Fails and wins are called directly on the UI. Results come
 * from the list of open panels, from Shown on a found object, or from ShownTexts.
 */
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The front end's smaller corners, each driven through its real buttons and keys.</summary>
public class SmallMendTests
{
    /// <summary>
    /// The default of 3 unlocked levels opens level 2, which several tests click, and leaves level
    /// 5 locked.
    /// </summary>
    private static FrontEndWorld Menu(int coins = 0, int unlocked = 3)
        => new(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", unlocked); p.SetInt("coins", coins); });

    /// <summary>
    /// The false leaves out inactive objects, and isActiveAndEnabled also drops disabled text
    /// components. Texts come back raw, with their colour tags.
    /// </summary>
    private static IEnumerable<string> ShownTexts(GameObject root)
        => root.GetComponentsInChildren<UiText>(false).Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text);

    [Fact]
    public void The_mode_panel_shows_one_coin_figure_and_a_purchase_brings_it_up_to_date()
    {
        using var w = Menu(coins: 100);
        w.Script("click ShowModeSelectionPanel\nwait 0.2\nclick buyClockBonus\nwait 0.1");
        Assert.Equal(50, PlayerPrefs.GetInt("coins"));
        // Only texts made wholly of digits are kept, so 100 coins less the price of 50 must leave
        // the single entry "50". A stale "100" or a second counter would break the match.
        // ShownTexts has already dropped empty texts, which All would let through.
        var figures = ShownTexts(w.Ui.ModeSelectionPanel!).Where(t => t.All(char.IsDigit)).ToList();
        Assert.Equal(new[] { "50" }, figures);
    }

    [Fact]
    public void The_back_key_on_the_endless_second_chance_starts_the_run_again_without_a_fail_card()
    {
        using var w = Menu();
        w.EnterEndlessByMenus();
        w.Ui.failFunctionCall();
        w.Step();
        // The panel holds two forms, one for endless and one for levels, so each is looked up by
        // its own path.
        Assert.True(w.Shown(GameObject.Find("Canvas/Rewarded_panel/Endless")));
        Assert.False(w.Shown(GameObject.Find("Canvas/Rewarded_panel/card")), "one form at a time");
        w.Script("key escape");
        Assert.DoesNotContain("fail_panel", w.Panels);
        Assert.DoesNotContain("Rewarded_panel", w.Panels);
        Assert.Contains("target_Panel", w.Panels);
        Assert.DoesNotContain(ShownTexts(w.Ui.gameObject), t => t.Contains("100000"));
    }

    [Theory]
    [InlineData(false, "level_panel")]
    [InlineData(true, "character_panel")]
    public void The_back_key_on_the_briefing_goes_back_to_where_the_run_was_chosen(bool endless, string panel)
    {
        using var w = Menu();
        // The endless route ends at the character choice, while the level route has one more click
        // on a level. That is why the back key leads to different panels.
        w.Script(endless
            ? "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenuEndless\nclick select\nwait 0.4"
            : "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4");
        Assert.Contains("target_Panel", w.Panels);
        w.Script("key escape");
        Assert.DoesNotContain("target_Panel", w.Panels);
        Assert.Contains(panel, w.Panels);
        // The main menu stays open underneath the panel that was returned to, so both are in the
        // list.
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
        using var w = Menu();
        w.Script($"click {button}");
        var toast = GameObject.Find(note)!;
        Assert.True(w.Shown(toast));
        // Screen rectangles let the note be compared with buttons that have other parents.
        var r = ((RectTransform)toast.transform).GetScreenRect();
        foreach (var s in w.Ui.GetComponentsInChildren<Selectable>(false))
            Assert.False(HouseAdScreen.Overlap(r, ((RectTransform)s.transform).GetScreenRect()), $"the note lies over {s.gameObject.name}");
        // The first press is used up by closing the note; only the second, with no note left, may
        // ask about quitting.
        w.Script("key escape");
        Assert.False(w.Shown(toast));
        Assert.DoesNotContain("quit_panel", w.Panels);
        w.Script("key escape");
        Assert.Contains("quit_panel", w.Panels);
    }

    [Fact]
    public void Locked_levels_show_their_numbers_and_the_pages_their_dots()
    {
        using var w = Menu(unlocked: 3);
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nwait 0.2");
        var five = GameObject.Find("Canvas/level_panel/rect/scrolRect/content/5")!;
        // Level 5 lies beyond the 3 unlocked, so the lock and the number must both be visible.
        Assert.True(w.Shown(five.transform.Find("lock")!.gameObject));
        Assert.Contains("5", ShownTexts(five));
        // Reads the colour afresh at each call, since turning the page changes it.
        Color Dot(int page) => GameObject.Find($"Canvas/level_panel/pageDots/page{page}")!.GetComponent<Image>()!.color;
        Assert.NotEqual(Dot(1), Dot(2));
        // Keeps the current page's colour from before the turn. Afterwards page 2 must have it and
        // page 1 must not, so the test depends on no particular colour.
        var first = Dot(1);
        w.Script("click nextLevelPage\nwait 1.2");
        Assert.Equal(first, Dot(2));
        Assert.NotEqual(first, Dot(1));
    }

    [Fact]
    public void After_the_last_level_retry_and_menu_close_up_where_next_was()
    {
        using var w = Menu(unlocked: 20);
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nwait 0.2");
        // The panel opens on the page of the newest level.
        w.Script("click Canvas/level_panel/rect/scrolRect/content/20\nwait 0.4\nclick tapToPlayBtn\nwait 3.3");
        Assert.Equal(20, GameManager.current_level);
        // Wins directly, without playing the level; the wait after it gives the complete panel
        // time to come up.
        w.Ui.completeFunctionCall();
        w.Seconds(2.2f);
        Assert.Contains("complete_panel", w.Panels);
        Assert.False(w.Shown(GameObject.Find("Canvas/complete_panel/card/retry")), "no NEXT after the last level");
        var card = ((RectTransform)GameObject.Find("Canvas/complete_panel/card")!.transform).GetScreenRect();
        var retry = ((RectTransform)GameObject.Find("Canvas/complete_panel/card/retryBtnClicked_fail")!.transform).GetScreenRect();
        var menu = ((RectTransform)GameObject.Find("Canvas/complete_panel/card/mainMenu")!.transform).GetScreenRect();
        // The gap must be narrower than one button. If retry ended at 100 and menu began at 200,
        // with buttons 100 wide, the gap of 100 would fail: NEXT's empty place would still be
        // there.
        Assert.True(menu.xMin - retry.xMax < retry.width, $"a gap of {menu.xMin - retry.xMax} px between retry and menu");
        // The pair has to be centred on the card: button centres at 540 and 740, for example, have
        // their middle at 640, which must be the card's centre to one decimal.
        Assert.Equal(card.center.x, (retry.center.x + menu.center.x) / 2f, 1);
    }

    /// <summary>
    /// A null line means that the briefing shows no clock text at all.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, false, "BEAT THE CLOCK: WIN WITHIN <color=yellow>30</color> SECONDS")]
    [InlineData(2, true, "A SPRINT: THE RUN ENDS IN <color=yellow>60</color> SECONDS")]
    public void A_timed_mode_tells_its_clock_on_the_briefing(int mode, bool endless, string? line)
    {
        using var w = Menu();
        // The mode is written straight to the static, and before the clicks, because the briefing
        // they open takes its line from it.
        GameManager.modeTypeIndex = mode;
        // Level 2 has no clock of its own; endless has none either.
        w.Script(endless
            ? "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenuEndless\nclick select\nwait 0.4"
            : "click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4");
        var clock = GameObject.Find("Canvas/target_Panel/modeClockTxt");
        // One comparison covers both directions: a line that is missing and a line that should not
        // be there.
        Assert.Equal(line is not null, w.Shown(clock));
        if (line is not null) Assert.Equal(line, clock!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void The_countdown_after_a_revive_goes_on_by_itself_and_asks_for_no_tap_to_continue()
    {
        // The coins are there to pay for the revive.
        using var w = Menu(coins: 50);
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4\nclick tapToPlayBtn\nwait 3.3");
        w.Ui.failFunctionCall();
        w.Step();
        // Half a second in, the countdown is still running, so its texts can be read. The 3 s
        // further down carry the run past its end without any click or key.
        w.Script("click Revive_at_coins\nwait 0.5");
        Assert.Contains("threeTwoOne_panel", w.Panels);
        Assert.DoesNotContain(ShownTexts(w.Ui.threeTwoOne_panel!), t => t.Contains("CONTINUE"));
        w.Seconds(3f);
        Assert.DoesNotContain("threeTwoOne_panel", w.Panels);
        Assert.Contains("GamePlay", w.Panels);
    }
}
