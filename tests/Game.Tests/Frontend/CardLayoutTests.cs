/*
 * Drives the real front end through a FrontEndWorld and measures where its cards, captions and
 * buttons end up. Each test builds its own world, brings up a panel by script or direct call, and
 * lets time pass before reading positions. Overlap checks compare screen rectangles, and points in
 * the game world are projected through the camera first so that both sides are in pixels. Line
 * spacing is read from anchored positions instead, in the card's own units. Contrast works on
 * colours alone.
 */
using System.Collections.Generic;
using System.Linq;
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>
/// The cards and buttons of the front end as a player reads them: result lines centred on their card, nothing
/// over the character, nothing over a caption, captions legible on their face.
/// </summary>
public class CardLayoutTests
{
    private static Rect ScreenRect(GameObject go) => ((RectTransform)go.transform).GetScreenRect();

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: x ranges 0
    /// to 10 and 10 to 20 pass as separate.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static Vector2 OnScreen(FrontEndWorld w, Vector3 world) => w.Gm.lastcamera!.WorldToScreenPoint(world);

    [Theory]
    [InlineData(Target_Type.Distance)]
    [InlineData(Target_Type.Time_Coin)]
    [InlineData(Target_Type.Distance_Time_Coin)]
    public void Result_lines_close_up_around_the_middle_of_the_card(Target_Type kind)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        var t = w.Ui.levels[1]!.GetComponent<Level_Manager>()!;
        // The target kind has to be in place before the level is started, since it decides which
        // result lines show. The levels array counts from zero and the click from one, so
        // levels[1] and level 2 are the same level.
        t.target = kind;
        w.Ui.levelsBtnClicked_level(2);
        w.Seconds(0.3f);
        w.Ui.fail_show();
        w.Step(2);
        var shown = Array.FindAll(new[] { w.Ui.distance_txt_fail!, w.Ui.time_txt_fail!, w.Ui.coin_txt_fail! }, l => l.gameObject.activeSelf);
        Assert.NotEmpty(shown);
        // FindAll keeps the array's order, so top and bottom are right only while the lines run
        // distance, time, coin down the card. With 76 between lines and the middle at -45, three
        // lines sit at 31, -45 and -121, and two at -7 and -83. A single line skips the spacing
        // loop and must sit at -45 itself.
        float top = shown[0].rectTransform.anchoredPosition.y, bottom = shown[^1].rectTransform.anchoredPosition.y;
        // Evenly spaced, no empty slot between, and the block centred on the same height whatever shows.
        for (int i = 1; i < shown.Length; i++)
            Assert.Equal(76f, shown[i - 1].rectTransform.anchoredPosition.y - shown[i].rectTransform.anchoredPosition.y, 2);
        Assert.Equal(-45f, (top + bottom) / 2f, 2);
        foreach (var line in shown)
            Assert.False(Overlap(ScreenRect(line.gameObject), ScreenRect(w.Ui.fail_panel!.transform.Find("card/badge")!.gameObject)));
    }

    [Fact]
    public void The_countdown_badge_and_the_menu_play_button_leave_the_character_in_sight()
    {
        using var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        var head = w.Body.transform.Find("head")!.position;
        var feet = w.Body.transform.position + new Vector3(0f, -1.2f, 0f);
        var play = ScreenRect(w.Ui.mainMenuBtns!.transform.Find("ShowModeSelectionPanel")!.gameObject);
        Assert.False(play.Contains(OnScreen(w, head)), "PLAY covers the head");
        Assert.False(play.Contains(OnScreen(w, w.Body.transform.position)), "PLAY covers the body");
        Assert.False(play.Contains(OnScreen(w, feet)), "PLAY covers the feet");

        // From here on head and feet are positions copied while the menu was up; only the body's
        // own position is read afresh. The projection is redone for each point, so a camera that
        // has moved since is taken into account.
        w.EnterEndlessByMenus();
        w.Ui.show_3_2_1_go_panel();
        w.Step(10);
        var badge = ScreenRect(w.Ui.threeTwoOne_panel!.transform.Find("threeTwoOneClickedAfterRewarded/badge/disc")!.gameObject);
        foreach (var p in new[] { head, w.Body.transform.position, feet })
            Assert.False(badge.Contains(OnScreen(w, p)), $"the badge covers {p}");
    }

    [Fact]
    public void The_revive_card_reads_clearly_and_the_briefing_hand_leaves_its_caption_free()
    {
        using var w = new FrontEndWorld();
        w.ShowOnly(w.Ui.rewarded_panel, w.Ui.target_Panel);
        w.Step(2);
        var card = w.Ui.rewarded_panel!.transform.Find("card")!;
        Assert.False(Overlap(ScreenRect(card.Find("heart")!.gameObject), ScreenRect(card.Find("line")!.gameObject)));

        // The coin button's caption against its gold face: a contrast ratio a reader can take in.
        var caption = card.Find("Revive_at_coins/caption/label")!.gameObject.GetComponent<Text>()!;
        Assert.True(Contrast(caption.color, UiArt.Gold) >= 4.5f, $"contrast {Contrast(caption.color, UiArt.Gold)}");

        var prompt = w.Ui.target_Panel!.transform.Find("tapToPlayBtn/prompt")!;
        var hand = ScreenRect(prompt.Find("hand")!.gameObject);
        var label = prompt.Find("label")!.gameObject.GetComponent<Text>()!;
        // The label's rectangle can be wider than its words, so the left edge of the text is
        // worked out from the centre, which holds for centred text. preferredWidth is in canvas
        // units and the rectangle in pixels, hence the scale: centre 500, width 200 and scale 1.5
        // give 350.
        float textLeft = ScreenRect(label.gameObject).center.x - label.preferredWidth * ScaleOf(w) / 2f;
        Assert.True(hand.xMax <= textLeft, $"hand to {hand.xMax}, text from {textLeft}");
    }

    private static float ScaleOf(FrontEndWorld w) => GameObject.Find("Canvas")!.GetComponent<Canvas>()!.scaleFactor;

    /// <summary>
    /// Returns the ratio of the lighter to the darker luminance, so the order of the arguments does
    /// not matter. White has luminance 1 and black 0, giving 1.05 / 0.05 = 21, while equal colours
    /// give 1. The added 0.05 also keeps black from dividing by zero. Alpha is ignored.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        static float L(Color c)
        {
            static float Ch(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Ch(c.r) + 0.7152f * Ch(c.g) + 0.0722f * Ch(c.b);
        }
        float la = L(a), lb = L(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void After_the_last_level_retry_and_menu_close_up_where_next_was()
    {
        using var w = FrontEndWorld.Menu(unlocked: 20);
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nwait 0.2");
        // The panel opens on the page of the newest level.
        w.Script("click Canvas/level_panel/rect/scrolRect/content/20\nwait 0.4\nclick tapToPlayBtn\nwait 3.3");
        Assert.Equal(20, GameManager.current_level);
        w.Ui.completeFunctionCall();
        // The complete panel comes up about two seconds after the completion, so a shorter wait
        // would find no card to measure.
        w.Seconds(2.2f);
        Assert.Contains("complete_panel", w.Panels);
        // The object named retry is the NEXT button; the one that replays the level is
        // retryBtnClicked_fail.
        Assert.False(w.Shown(GameObject.Find("Canvas/complete_panel/card/retry")), "no NEXT after the last level");
        var card = ((RectTransform)GameObject.Find("Canvas/complete_panel/card")!.transform).GetScreenRect();
        var retry = ((RectTransform)GameObject.Find("Canvas/complete_panel/card/retryBtnClicked_fail")!.transform).GetScreenRect();
        var menu = ((RectTransform)GameObject.Find("Canvas/complete_panel/card/mainMenu")!.transform).GetScreenRect();
        // A gap narrower than one button shows that no empty slot of that width is left between
        // the two. The next check then wants the pair centred on the card.
        Assert.True(menu.xMin - retry.xMax < retry.width, $"a gap of {menu.xMin - retry.xMax} px between retry and menu");
        Assert.Equal(card.center.x, (retry.center.x + menu.center.x) / 2f, 1);
    }
}
