/*
 * Checks the pager both as a component and as the level panel uses it. Positions run from 0 at the
 * left end to 1 at the right, and the twenty levels lie on two pages of ten. Next, Previous and
 * Swipe only choose a target; the view then glides there over the following frames while the
 * scroll flag is set. Tests of the choice therefore read the target at once, while those of the
 * view let time pass first.
 */
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The paging scroll view, on the level panel where the player meets it.</summary>
public class PagingTests
{
    /// <summary>
    /// Hands over the world along with the pager; the caller owns it and must dispose it, which the
    /// tests do with a using on the discard-like name.
    /// </summary>
    private static (FrontEndWorld w, EA_ScrollRectController pager) LevelPanel()
    {
        // Level 5 is the newest open one: the panel opens on the first page.
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        w.Ui.level_show();
        // Lets the panel open and the pager set itself up before a test changes its fields.
        w.Step(2);
        return (w, w.Ui.level_panel!.GetComponent<EA_ScrollRectController>()!);
    }

    /// <summary>
    /// Ten additions of 0.1f do not land exactly on 1 in float arithmetic, nor do ten subtractions
    /// land exactly on 0. The exact comparisons therefore need the pager to settle on the ends
    /// itself, and the buttons hide only there.
    /// </summary>
    [Fact]
    public void Step_mode_reaches_the_right_end_after_ten_steps_of_a_tenth_and_hides_next()
    {
        var (w, pager) = LevelPanel();
        using var _ = w;
        pager.scrollStep = 0.1f;
        pager.scrollTo = 0f;
        for (int i = 1; i <= 9; i++)
        {
            pager.Next();
            Assert.True(pager.nextButton!.gameObject.activeSelf, $"after {i}");
            Assert.True(pager.previousButton!.gameObject.activeSelf);
        }
        pager.Next();
        Assert.Equal(1f, pager.scrollTo);
        Assert.False(pager.nextButton!.gameObject.activeSelf);
        // A further step at the end must not push the target past 1.
        pager.Next();
        Assert.Equal(1f, pager.scrollTo);

        // And back: ten steps to the left end, which hides previous and shows next again.
        for (int i = 0; i < 10; i++) pager.Previous();
        Assert.Equal(0f, pager.scrollTo);
        Assert.False(pager.previousButton!.gameObject.activeSelf);
        Assert.True(pager.nextButton.gameObject.activeSelf);
    }

    [Fact]
    public void Manual_mode_walks_the_listed_positions()
    {
        var (w, pager) = LevelPanel();
        using var _ = w;
        // With this switch on, the steps follow the index into the list and not scrollStep: 0 to 1
        // gives 0.4, and 1 to 2 gives 1, the last entry, where next disappears.
        pager.useManualScrolls = true;
        pager.manualScrolls = new[] { 0f, 0.4f, 1f };
        pager.scrollIndex = 0;
        pager.Next();
        Assert.Equal(0.4f, pager.Target);
        Assert.True(pager.nextButton!.gameObject.activeSelf);
        pager.Next();
        Assert.Equal(1f, pager.Target);
        Assert.False(pager.nextButton.gameObject.activeSelf);
        pager.Previous();
        pager.Previous();
        // Two steps back from index 2 reach 0, where previous disappears in its turn.
        Assert.Equal(0, pager.scrollIndex);
        Assert.False(pager.previousButton!.gameObject.activeSelf);
    }

    [Fact]
    public void The_arrow_turns_to_levels_eleven_to_twenty_and_settles_there()
    {
        var (w, pager) = LevelPanel();
        using var _ = w;
        Assert.True(w.Ui.levels[0]!.activeSelf);
        // Entry 10 is level 11, the first of the second page; levels off the current page are
        // switched off, not just scrolled out of view.
        Assert.False(w.Ui.levels[10]!.activeSelf);
        Assert.False(pager.previousButton!.gameObject.activeSelf);
        w.Script("click nextLevelPage");
        // Long enough for the glide to finish, which the cleared scroll flag confirms.
        w.Seconds(1.1f);
        Assert.False(pager.scroll);
        Assert.Equal(1f, w.Ui.level_panel!.GetComponentInChildren<ScrollRect>()!.horizontalNormalizedPosition, 3);
        Assert.True(w.Ui.levels[10]!.activeSelf);
        Assert.True(w.Ui.levels[19]!.activeSelf);
        Assert.False(w.Ui.levels[0]!.activeSelf);
        // Level 12 (opened meanwhile) is pressed as it shows now.
        GameManager.unlock_level = 20;
        w.Script("click 12");
        w.Seconds(0.3f);
        Assert.Equal(12, GameManager.current_level);
    }

    [Fact]
    public void A_tap_pages_nowhere_and_a_swipe_pages_its_way()
    {
        var (w, pager) = LevelPanel();
        using var _ = w;
        // Cleared first, so that finding it set below proves the tap itself started a glide, back
        // to the page already shown.
        pager.scroll = false;
        pager.Swipe(new Vector3(600f, 300f, 0f), new Vector3(600f, 300f, 0f));
        Assert.Equal(0f, pager.scrollTo);
        Assert.True(pager.scroll);
        pager.Swipe(new Vector3(600f, 300f, 0f), new Vector3(603f, 300f, 0f)); // a shaky click is still a tap
        Assert.Equal(0f, pager.scrollTo);
        // The direction comes from the horizontal travel: -500 goes to the next page and +500 to
        // the previous one, while the 3 above is too little to count and the slight vertical drift
        // does not matter.
        pager.Swipe(new Vector3(900f, 300f, 0f), new Vector3(400f, 320f, 0f)); // dragged left: the next page
        Assert.Equal(1f, pager.scrollTo);
        pager.Swipe(new Vector3(400f, 300f, 0f), new Vector3(900f, 280f, 0f)); // dragged right: back
        Assert.Equal(0f, pager.scrollTo);
    }

    /// <summary>
    /// With ten levels to a page, the page is (unlocked - 1) / 10 in whole numbers: 9 gives 0, 11
    /// gives 1 and 20 gives 1.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(11, 1)]
    [InlineData(20, 1)]
    public void The_level_panel_opens_on_the_page_of_the_newest_open_level(int unlocked, int page)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", unlocked); });
        w.Ui.level_show();
        w.Step(2);
        Assert.True(w.Ui.levels[unlocked - 1]!.activeSelf);
        Assert.Equal(page == 0, w.Ui.levels[0]!.activeSelf);
        var pager = w.Ui.level_panel!.GetComponent<EA_ScrollRectController>()!;
        // With only two pages, exactly one arrow shows: next on the first, previous on the second.
        Assert.Equal(page == 0, pager.nextButton!.gameObject.activeSelf);
        Assert.Equal(page == 1, pager.previousButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Locked_levels_show_their_numbers_and_the_pages_their_dots()
    {
        using var w = FrontEndWorld.Menu(unlocked: 3);
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nwait 0.2");
        var five = GameObject.Find("Canvas/level_panel/rect/scrolRect/content/5")!;
        // Level 5 lies beyond the three open ones, so it must show its lock and still its number.
        Assert.True(w.Shown(five.transform.Find("lock")!.gameObject));
        Assert.Contains("5", FrontEndWorld.ShownTexts(five));
        // Finds the dot anew at each call, so it gives the colour of that moment.
        Color Dot(int page) => GameObject.Find($"Canvas/level_panel/pageDots/page{page}")!.GetComponent<Image>()!.color;
        Assert.NotEqual(Dot(1), Dot(2));
        // Page 1 is open, so this is the colour of the current page; after the turn, page 2 must
        // have taken it over and page 1 lost it.
        var first = Dot(1);
        w.Script("click nextLevelPage\nwait 1.2");
        Assert.Equal(first, Dot(2));
        Assert.NotEqual(first, Dot(1));
    }
}
