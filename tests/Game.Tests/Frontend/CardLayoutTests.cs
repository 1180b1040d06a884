using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>What a new player met in the front end, each mended and shown as the player sees it.</summary>
public class FrontEndMendTests
{
    private static Rect ScreenRect(GameObject go) => ((RectTransform)go.transform).GetScreenRect();

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static Vector2 OnScreen(FrontEndWorld w, Vector3 world) => w.Gm.lastcamera!.WorldToScreenPoint(world);

    [Fact]
    public void The_back_key_closes_settings_and_how_to_play_first_top_most_first()
    {
        using var w = new FrontEndWorld();
        w.Script("""
            click setting_show
            click tutotial_show
            key back
            """);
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
    public void The_celebration_title_gives_way_to_the_cards_that_come_over_it()
    {
        foreach (int level in new[] { 2, 3 }) // level 3 is due the rate-us card, level 2 goes straight to the complete card
        {
            using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
            w.Ui.levelsBtnClicked_level(level);
            w.Seconds(0.3f);
            w.Script("""
                click tapToPlayBtn
                wait 3.3
                """);
            GameManager.isTarget_distance_done = GameManager.isTarget_coin_done = true;
            GameManager.remainingTime = 0f;
            w.Ui.completeFunctionCall();
            var title = GameObject.Find("Canvas")!.transform.Find("CongrateText")!.gameObject;
            Assert.True(title.activeSelf);
            w.Seconds(2.1f);
            var card = level == 3 ? w.Ui.rateUspanel! : w.Ui.complete_panel!;
            Assert.True(card.activeSelf, card.name);
            Assert.False(title.activeSelf);
        }
    }

    [Theory]
    [InlineData(Target_Type.Distance)]
    [InlineData(Target_Type.Time_Coin)]
    [InlineData(Target_Type.Distance_Time_Coin)]
    public void Result_lines_close_up_around_the_middle_of_the_card(Target_Type kind)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        var t = w.Ui.levels[1]!.GetComponent<Level_Manager>()!;
        t.target = kind;
        w.Ui.levelsBtnClicked_level(2);
        w.Seconds(0.3f);
        w.Ui.fail_show();
        w.Step(2);
        var shown = Array.FindAll(new[] { w.Ui.distance_txt_fail!, w.Ui.time_txt_fail!, w.Ui.coin_txt_fail! }, l => l.gameObject.activeSelf);
        Assert.NotEmpty(shown);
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
        float textLeft = ScreenRect(label.gameObject).center.x - label.preferredWidth * ScaleOf(w) / 2f;
        Assert.True(hand.xMax <= textLeft, $"hand to {hand.xMax}, text from {textLeft}");
    }

    private static float ScaleOf(FrontEndWorld w) => GameObject.Find("Canvas")!.GetComponent<Canvas>()!.scaleFactor;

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
}
