/*
 * Builds the screens that interrupt or end a run: the offer to continue in its level and endless
 * forms, the fail and complete cards, and the rate-us dialog. Each Build method makes a
 * full-screen panel under the given root, puts a card with texts and buttons on it, and stores in
 * UI_Manager the objects that other code shows, hides or writes to. ResultLine and Stack serve
 * both the fail and the complete card, and CoinCaption serves the two coin buttons. No click
 * handler is attached here.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The end of a run: the offer to continue (and its endless form), fail, complete, rate-us.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Both forms live in one panel. The level card is built first and the endless form is a later
    /// child of the same panel, so it is drawn on top. UI_Manager receives the panel and the status
    /// line; the parts of the endless form are stored in no field, so they are reached through the
    /// hierarchy by name, and a rename here can break such a search.
    /// </summary>
    private static void BuildRewarded(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("Rewarded_panel", root, 0.6f);
        ui.rewarded_panel = panel.gameObject;
        var card = Card("card", panel, "CONTINUE?", UiArt.Purple, true, new Vector2(0f, -10f), new Vector2(940f, 780f), 72);
        Icon("heart", card, UiArt.Shield, UiArt.Gold, Top, new Vector2(0f, -128f), 110f);
        Label("line", card, "KEEP YOUR RUN GOING!", 50, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 88f), new Vector2(860f, 70f));
        // Starts empty, so the card shows no status until a text is written through this field.
        ui.rewardedStatus = Label("rewardedStatus", card, "", 38, UiArt.Gold, TextAnchor.MiddleCenter, Center, new Vector2(0f, 36f), new Vector2(860f, 56f));
        Raised("showRewardedVideoBtnClicked_rewarded", card, "WATCH VIDEO", UiArt.Video, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -40f), new Vector2(600f, 140f), 56);
        // The button's own text stays empty because CoinCaption lays a coin and a caption over its
        // face.
        var coins = Raised("Revive_at_coins", card, "", null, UiArt.Gold, UiArt.OrangeDark, Center, new Vector2(0f, -190f), new Vector2(600f, 140f));
        CoinCaption(coins.transform, "USE 10", UiArt.OrangeDark);
        var noThanks = Label("noThanksBtnClicked_rewarded", card, "NO THANKS", 44, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 40f), new Vector2(420f, 80f));
        // The words are the whole button, with no graphic behind them, so the text itself has to
        // catch the taps.
        noThanks.raycastTarget = true;
        noThanks.gameObject.AddComponent<Button>();

        // The endless form covers the level form; the revive script shows it only in endless runs.
        var endless = FullScreen("Endless", panel, 0.25f);
        var box = Card("DialogBox", endless, "SECOND CHANCE", UiArt.Orange, true, new Vector2(0f, -10f), new Vector2(940f, 780f), 68);
        Label("line", box, "REVIVE BEFORE THE TIME RUNS OUT!", 46, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 200f), new Vector2(860f, 70f));
        // Set 30 to the right of the middle to balance the clock, which hangs outside the track's
        // left end.
        var track = Rect("timerTrack", box, Center, new Vector2(30f, 120f), new Vector2(700f, 50f));
        Img(track, UiArt.Bar, new Color(0f, 0f, 0f, 0.35f));
        var bar = Fill("timerBar", track, 6f);
        var fill = Img(bar, UiArt.Bar, UiArt.Red);
        // A filled image is cut rather than squeezed: with a horizontal fill from the left, 0.4
        // draws the left two fifths of the bar, and a falling amount moves the right end towards
        // the clock.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 0.4f;
        Icon("clock", track, UiArt.Clock, Color.white, Left, new Vector2(-70f, 0f), 64f);
        Raised("ReviveWithShowRewardedAds", box, "WATCH VIDEO", UiArt.Video, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -10f), new Vector2(600f, 130f), 54);
        var endlessCoins = Raised("ReviveWithCoins", box, "", null, UiArt.Gold, UiArt.OrangeDark, Center, new Vector2(0f, -155f), new Vector2(600f, 130f));
        CoinCaption(endlessCoins.transform, "USE 10", UiArt.OrangeDark);
        Raised("RestartEndlessGame", box, "RESTART", UiArt.Retry, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(0f, -295f), new Vector2(600f, 120f), 50);
        // Added after the buttons, so the note is drawn over them where they meet. It starts
        // hidden.
        var soon = Rect("commingSoon", box, Center, new Vector2(0f, 55f), new Vector2(700f, 70f));
        Img(soon, UiArt.Pill, Color.white);
        Label(Fill("label", soon, 6f), "NOT ENOUGH COINS IN THIS RUN!", 38, UiArt.Red, TextAnchor.MiddleCenter, Color.white, 1.5f);
        soon.gameObject.SetActive(false);
        // Hidden last, when its content is complete, so the panel starts with the level form in
        // view.
        endless.gameObject.SetActive(false);
    }

    /// <summary>A coin and a caption centred on a raised button's face.</summary>
    private static void CoinCaption(Transform button, string caption, Color lip)
    {
        // The anchors stretch the caption over the button, and the offsets then inset it by 24 at
        // the sides, 14 at the bottom and 4 at the top. The deeper bottom inset lifts the centre
        // by 5, clear of the darker lip under the face.
        var face = Rect("caption", button, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        face.offsetMin = new Vector2(24f, 14f);
        face.offsetMax = new Vector2(-24f, -4f);
        // The coin covers -170 to -90 and the text box starts at -80, so a left-aligned caption
        // begins 10 after the coin.
        Icon("coin", face, UiArt.Coin, Color.white, Center, new Vector2(-130f, 0f), 80f);
        // Dark on the gold face: white on yellow does not read.
        Label("label", face, caption, 56, UiArt.Navy, TextAnchor.MiddleLeft, Center, new Vector2(70f, 0f), new Vector2(300f, 100f), new Color(1f, 0.95f, 0.75f, 0.9f), 2f);
    }

    /// <summary>The result lines close up around <paramref name="middle"/>: a hidden line leaves no gap.</summary>
    private static void Stack(RectTransform card, float middle, params UiText?[] lines)
    {
        var stack = card.gameObject.AddComponent<StackedLines>();
        stack.middle = middle;
        stack.spacing = 76f;
        // A null line stays in the array as a null entry, so the entries keep the order of the
        // arguments.
        stack.lines = System.Array.ConvertAll(lines, l => l?.rectTransform);
    }

    /// <summary>
    /// Indexes 0, 1 and 2 give heights of 70, -10 and -90. Their centre, -10, is the middle that
    /// the complete card passes to Stack; the fail card passes -45 and so has its lines lower.
    /// </summary>
    private static UiText ResultLine(string name, Transform card, string text, int index)
        => Label(name, card, text, 48, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 70f - index * 80f), new Vector2(900f, 70f), HudOutline, 2f);

    private static void BuildFail(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("fail_panel", root, 0.6f);
        ui.fail_panel = panel.gameObject;
        var card = Card("card", panel, "LEVEL FAILED", UiArt.Red, true, new Vector2(0f, -10f), new Vector2(1000f, 720f), 72);
        // The figures in these three texts are first contents; the real values are written through
        // the UI_Manager fields.
        ui.distance_txt_fail = ResultLine("distance_txt_fail", card, "REMAINING DISTANCE : 76 M", 0);
        ui.time_txt_fail = ResultLine("time_txt_fail", card, "REMAINING TIME : 12 SEC", 1);
        ui.coin_txt_fail = ResultLine("coin_txt_fail", card, "REMAINING COINS : 4", 2);
        var badge = Rect("badge", card, Top, new Vector2(0f, -158f), new Vector2(120f, 120f));
        Img(badge, UiArt.Badge(UiArt.Red, Color.white), Color.white);
        Icon("icon", badge, UiArt.Retry, Color.white, Center, new Vector2(0f, 4f), 70f);
        // Must follow the three assignments above: Stack reads the fields at once, and one not yet
        // set would enter the list as null without an error.
        Stack(card, -45f, ui.distance_txt_fail, ui.time_txt_fail, ui.coin_txt_fail);
        Raised("retryBtnClicked_fail", card, "RETRY", UiArt.Retry, UiArt.Green, UiArt.GreenDark, Center, new Vector2(-220f, -235f), new Vector2(400f, 140f), 56);
        Raised("mainMenuBtnClicked_fail", card, "MENU", UiArt.Home, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(220f, -235f), new Vector2(400f, 140f), 56);
    }

    private static void BuildComplete(Transform root, UI_Manager ui)
    {
        // ShowOnlyPanel compares this object name to decide whether the medium rectangle is shown,
        // so a rename must be made there too.
        var panel = FullScreen("complete_panel", root, 0.55f);
        ui.complete_panel = panel.gameObject;
        // A little left of the middle: the medium rectangle that comes with this panel stands in the top-right corner.
        var card = Card("card", panel, "LEVEL COMPLETE", UiArt.Green, true, new Vector2(-60f, -20f), new Vector2(1000f, 800f), 72);
        // The stars stand at x -140, 0 and 140; the middle one is larger (130 against 105) and 20
        // higher, which makes an arch.
        for (int i = 0; i < 3; i++)
            Icon("star" + i, card, UiArt.Star, UiArt.Gold, Top, new Vector2((i - 1) * 140f, i == 1 ? -140f : -160f), i == 1 ? 130f : 105f);
        ui.distance_txt_complete = ResultLine("distance_txt_complete", card, "DISTANCE COMPLETED : 150 M", 0);
        ui.time_txt_complete = ResultLine("time_txt_complete", card, "REMAINING TIME : 12 SEC", 1);
        ui.coin_txt_complete = ResultLine("coin_txt_complete", card, "Coins COLLECTED : 10", 2);
        Stack(card, -10f, ui.distance_txt_complete, ui.time_txt_complete, ui.coin_txt_complete);
        // "retry" is the next-level button, whatever its name says.
        var next = Raised("retry", card, "NEXT", UiArt.Next, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -250f), new Vector2(400f, 140f), 60);
        Hand(next.transform, new Vector2(150f, -70f), 110f);
        // Kept so that NEXT can be hidden on its own when no level follows.
        ui.nextBtnForComplete = next.gameObject;
        // Shares its object name with the retry button of the fail panel, so a search by name has
        // to start from the panel that is meant.
        var retry = Round("retryBtnClicked_fail", card, UiArt.Retry, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-330f, -250f), 130f);
        var menu = Round("mainMenu", card, UiArt.Home, UiArt.Orange, UiArt.OrangeDark, Center, new Vector2(330f, -250f), 130f);
        // After the last level there is no NEXT: retry and menu close up in the middle.
        var row = card.gameObject.AddComponent<SpacedRow>();
        // The items are listed as they stand on the card, from left to right.
        row.items = new[] { (RectTransform)retry.transform, (RectTransform)next.transform, (RectTransform)menu.transform };
        row.gap = 70f;
    }

    private static void BuildRateUs(Transform root, UI_Manager ui)
    {
        var dialog = FullScreen("rateUspanel", root, 0.6f);
        ui.rateUspanel = dialog.gameObject;
        var card = Card("Panel", dialog, "ENJOYING THE GAME?", UiArt.Gold, false, new Vector2(0f, -10f), new Vector2(1000f, 660f), 64);
        Label("line", card, "TELL US HOW MUCH YOU LIKE IT!", 46, UiArt.Ink, TextAnchor.MiddleCenter, Center, new Vector2(0f, 150f), new Vector2(900f, 70f));
        // The star buttons are the children of this row, which is what UI_Manager receives.
        var stars = Rect("starParent", card, Center, new Vector2(0f, 20f), new Vector2(800f, 150f));
        for (int i = 0; i < 5; i++)
        {
            // For i from 0 to 4 the names end in 1 to 5 and x runs from -300 to 300, so child
            // index 0 is the one-star button.
            var star = Rect("rateUsStarBtnClicked_" + (i + 1), stars, Center, new Vector2((i - 2) * 150f, 0f), new Vector2(130f, 130f));
            Img(star, UiArt.StarOutline, UiArt.Gold, raycast: true).preserveAspect = true;
            var b = star.gameObject.AddComponent<Button>();
            b.scaleOnPress = true;
            // The gold star lies over the outline as its child: showing or hiding this child fills
            // or empties the star while the outline and its button stay in place.
            var filled = Fill("filled", star);
            Img(filled, UiArt.Star, UiArt.Gold).preserveAspect = true;
            filled.gameObject.SetActive(false);
        }
        ui.starParentRateUs = stars.gameObject;
        Raised("RateUsShow", card, "RATE NOW", UiArt.Star, UiArt.Green, UiArt.GreenDark, Center, new Vector2(-210f, -180f), new Vector2(400f, 130f), 52);
        Raised("RateUshide", card, "LATER", null, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(210f, -180f), new Vector2(400f, 130f), 52);
    }
}
