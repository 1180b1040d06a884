/*
 * Creates six dialogs, one builder each. A builder makes a full-screen panel, stores it in the
 * UI_Manager field that the rest of the interface uses, and lays a titled card with text and
 * buttons on it. No click handler is attached here: a button's object name is its key in
 * ButtonOperations, and BindInterface connects the two later, so a rename must be made in both
 * places.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>Small dialogs: quit, settings, how to play, end of the tutorial, no video, not enough coins.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Centred, wrapped text at height y from the card's centre. The width comes from the card's
    /// sizeDelta, which equals its size only while its anchors are not stretched: a card 880 wide
    /// gives 760, a margin of 60 on each side.
    /// </summary>
    private static RectTransform Message(RectTransform card, string text, float y, float height = 140f)
    {
        var t = Label("message", card, text, 46, UiArt.Ink, TextAnchor.MiddleCenter, Center, new Vector2(0f, y), new Vector2(card.sizeDelta.x - 120f, height), wrap: true);
        return t.rectTransform;
    }

    private static void BuildQuit(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("quit_panel", root, 0.6f);
        ui.quit_panel = panel.gameObject;
        var card = Card("card", panel, "QUIT GAME?", UiArt.Red, false, Vector2.zero, new Vector2(880f, 520f));
        Message(card, "DO YOU REALLY WANT TO LEAVE THE CITY?", 40f);
        // The two buttons are 340 wide and stand 200 either side of the centre, which leaves 60
        // between them.
        Raised("yesBtnClicked_quit", card, "YES", null, UiArt.Red, UiArt.RedDark, Center, new Vector2(-200f, -140f), new Vector2(340f, 130f), 56);
        Raised("noBtnClicked_quit", card, "NO", null, UiArt.Green, UiArt.GreenDark, Center, new Vector2(200f, -140f), new Vector2(340f, 130f), 56);
    }

    private static void BuildSettings(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("setting_panel", root, 0.6f);
        ui.setting_panel = panel.gameObject;
        var card = Card("card", panel, "SETTINGS", UiArt.Blue, false, Vector2.zero, new Vector2(860f, 900f));
        // The three buttons are 120 high and step down by 135, so 15 stays free between them. The
        // quality row and CLOSE sit lower with wider spacing.
        Raised("tutotial_show", card, "HOW TO PLAY", UiArt.Play, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, 270f), new Vector2(560f, 120f), 50);
        Raised("privacyPolicyBtnclicked", card, "PRIVACY POLICY", UiArt.Shield, UiArt.Purple, UiArt.PurpleDark, Center, new Vector2(0f, 135f), new Vector2(560f, 120f), 50);
        Raised("optionsBtnClicked_setting", card, "SOUND & CONTROLS", UiArt.SoundOn, UiArt.Orange, UiArt.OrangeDark, Center, new Vector2(0f, 0f), new Vector2(560f, 120f), 46);
        BuildQualityRow(card, new Vector2(0f, -165f));
        Raised("setting_hide", card, "CLOSE", UiArt.Close, UiArt.Red, UiArt.RedDark, Center, new Vector2(0f, -350f), new Vector2(400f, 110f), 48);
    }

    private static void BuildTutorialHelp(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("tutorial_panel", root, 0.6f);
        ui.tutorial_panel = panel.gameObject;
        var card = Card("card", panel, "HOW TO PLAY", UiArt.Green, false, Vector2.zero, new Vector2(1200f, 820f));
        (Sprite icon, Color color, string text)[] steps =
        {
            (UiArt.Hand, Color.white, "TAP A BUILDING TO SHOOT YOUR ROPE"),
            (UiArt.Retry, UiArt.Blue, "SWING, THEN TAP AGAIN TO LET GO"),
            (UiArt.Coin, Color.white, "GRAB COINS AND POWER-UPS"),
            (UiArt.Close, UiArt.Red, "NEVER TOUCH THE ROAD!"),
        };
        // Rows are centred at 200, 80, -40 and -160. Each is 104 high, so a step of 120 leaves a
        // gap of 16.
        for (int i = 0; i < steps.Length; i++)
        {
            var row = Rect("step" + (i + 1), card, Center, new Vector2(0f, 200f - i * 120f), new Vector2(1000f, 104f));
            Img(row, UiArt.Bar, Color.FromHex(0xDCE8FA));
            // A white tint keeps the picture's own colours, as for the hand and the coin; the
            // other two icons are coloured by their entry.
            Icon("icon", row, steps[i].icon, steps[i].color, Left, new Vector2(20f, 0f), 80f);
            Label("label", row, steps[i].text, 44, UiArt.Ink, TextAnchor.MiddleLeft, Left, new Vector2(130f, 0f), new Vector2(840f, 90f));
        }
        Raised("tutorial_hide", card, "GOT IT!", null, UiArt.Green, UiArt.GreenDark, Bottom, new Vector2(0f, 50f), new Vector2(420f, 130f), 56);
    }

    private static void BuildCompleteTutorial(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("completeTutorial_panel", root, 0.6f);
        ui.completeTutorial_panel = panel.gameObject;
        var card = Card("card", panel, "TUTORIAL COMPLETE!", UiArt.Green, false, Vector2.zero, new Vector2(980f, 600f));
        Icon("trophy", card, UiArt.Trophy, UiArt.Gold, Center, new Vector2(0f, 110f), 130f);
        // Lower than the default height of 140, which would reach up to 60 and overlap the trophy,
        // whose bottom edge is at 45. At 90 the text ends at 35.
        Message(card, "YOU ARE READY TO SWING THE CITY!", -10f, 90f);
        Raised("completeTutorialBtnClicked", card, "MENU", UiArt.Home, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-220f, -170f), new Vector2(400f, 130f), 52);
        Raised("_LoadLevel2AfterTutorial", card, "PLAY", UiArt.Play, UiArt.Green, UiArt.GreenDark, Center, new Vector2(220f, -170f), new Vector2(400f, 130f), 52);
    }

    private static void BuildNoRewarded(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("noRewardedpanel", root, 0.6f);
        ui.noRewardedpanel = panel.gameObject;
        var card = Card("card", panel, "NO VIDEO", UiArt.Purple, false, Vector2.zero, new Vector2(880f, 520f));
        Message(card, "NO VIDEO IS READY RIGHT NOW. PLEASE TRY AGAIN LATER.", 40f);
        Raised("okBtnClicked_noRewarded", card, "OK", null, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -140f), new Vector2(340f, 130f), 56);
    }

    private static void BuildNotEnoughCoins(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("not_enough_coins", root, 0.6f);
        ui.not_enough_coins = panel.gameObject;
        var card = Card("card", panel, "NOT ENOUGH COINS", UiArt.Orange, false, Vector2.zero, new Vector2(880f, 520f));
        Icon("coin", card, UiArt.Coin, Color.white, Center, new Vector2(0f, 90f), 100f);
        // The 10 is fixed text and does not follow any price in the code. The height of 80 ends
        // the text at 20, below the coin's lower edge at 40.
        Message(card, "YOU NEED 10 COINS TO CONTINUE.", -20f, 80f);
        Raised("nocahspasnelof", card, "OK", null, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -150f), new Vector2(340f, 130f), 56);
    }
}
