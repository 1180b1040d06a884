/*
 * Builds three groups of controls under panels made elsewhere: a pair of arrow pickers, a clock
 * bonus card and a row of difficulty chips. AddModePickers makes the pickers through Picker, then
 * calls AddClockBonus on the same panel. AddDifficultyChips stands apart and is called at the end
 * of AddLevelPaging for the level panel. Each group creates its objects, then hands the labels,
 * buttons or chips that change at run time to a component (ModeNames, EA_ValuableItemController,
 * DifficultyChips).
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

// The mode and difficulty pickers under the two play tiles, and the difficulty chips over the level list.
public static partial class GameScene
{
    private static void AddModePickers(RectTransform panel)
    {
        var names = panel.gameObject.AddComponent<ModeNames>();
        // The two boxes are 560 wide and centred 330 either side of the middle, so they run from
        // -610 to -50 and from 50 to 610, with 100 units between them.
        names.modeLabel = Picker(panel, "modePicker", "MODE", "previousModeBtnClicked", "nextModeBtnClicked", new Vector2(-330f, -380f));
        names.difficultyLabel = Picker(panel, "difficultyPicker", "DIFFICULTY", "previousDifficultyBtnClicked", "nextDifficultyBtnClicked", new Vector2(330f, -380f));
        names.modeLine = Label("modeLine", panel, "", 34, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, -470f), new Vector2(1300f, 56f), UiArt.Navy, 2f);
        // AddClockBonus looks up the panel's "bar/coin_text" by path, so the top bar has to be
        // built before this method runs.
        AddClockBonus(panel);
    }

    /// <summary>The clock bonus: bought once with coins, then upgraded; each step adds seconds to a timed mode's clock.</summary>
    private static void AddClockBonus(RectTransform panel)
    {
        // Under the back button and above the tiles.
        var card = Rect("clockBonus", panel, TopLeft, new Vector2(36f, -165f), new Vector2(540f, 140f));
        // With the pivot at the top-left corner, the position is that corner: the card covers 36
        // to 576 across and 165 to 305 down from the panel's top-left.
        card.pivot = new Vector2(0f, 1f);
        Img(card, UiArt.Pill, Color.white);
        Icon("icon", card, UiArt.Clock, UiArt.Gold, Center, new Vector2(-226f, 30f), 56f);
        Label("title", card, "CLOCK BONUS +5 SEC", 32, Color.white, TextAnchor.MiddleLeft, Center, new Vector2(40f, 30f), new Vector2(420f, 44f), UiArt.Navy, 2f);
        var track = Rect("track", card, Center, new Vector2(-120f, -32f), new Vector2(250f, 22f));
        Img(track, UiArt.Bar, new Color(0f, 0f, 0f, 0.4f));
        var fill = Img(Fill("fill", track, 3f), UiArt.Bar, UiArt.Gold);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        // The bar starts empty; the controller receives it below as item.bar.
        fill.fillAmount = 0f;
        var buy = Raised("buyClockBonus", card, "", null, UiArt.Gold, UiArt.OrangeDark, Center, new Vector2(135f, -30f), new Vector2(230f, 70f));
        var buyPrice = Label("price", buy.transform, "", 28, UiArt.Navy, TextAnchor.MiddleCenter, Center, new Vector2(0f, 4f), new Vector2(210f, 50f));
        // Takes exactly the same place and size as the buy button, so only one of the two can be
        // usefully visible at a time. The controller gets both.
        var upgrade = Raised("upgradeClockBonus", card, "", null, UiArt.Green, UiArt.GreenDark, Center, new Vector2(135f, -30f), new Vector2(230f, 70f));
        var upPrice = Label("price", upgrade.transform, "", 28, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, 4f), new Vector2(210f, 50f), UiArt.GreenDark, 2f);
        var item = card.gameObject.AddComponent<EA_ValuableItemController>();
        item.key = GameManager.ClockBonusKey;
        item.purchasePrice = 50;
        // One price for each upgrade after the purchase: 50 to buy, then 30, 60 and 90, which
        // makes 230 coins for everything.
        item.upgradePrices = new[] { 30, 60, 90 };
        item.bar = fill;
        item.buyButton = buy;
        item.upgradeButton = upgrade;
        // The order matches the buttons: the buy price first, the upgrade price second.
        item.priceTexts = new[] { buyPrice, upPrice };
        // One coin figure on the panel: the bar's, which a purchase brings up to date.
        item.balanceText = panel.Find("bar/coin_text")?.gameObject.GetComponent<UiText>();
    }

    /// <summary>
    /// Makes one box with a fixed caption, a value and two arrow buttons, and returns only the
    /// value label, since that is the text that changes. The names in previous and next become the
    /// object names of the arrows.
    /// </summary>
    private static UiText Picker(RectTransform panel, string name, string caption, string previous, string next, Vector2 pos)
    {
        var box = Rect(name, panel, Center, pos, new Vector2(560f, 120f));
        Img(box, UiArt.Pill, Color.white);
        // Caption over value, both between the two arrows.
        Label("caption", box, caption, 28, UiArt.Gold, TextAnchor.MiddleCenter, Top, new Vector2(0f, -14f), new Vector2(240f, 32f));
        // Left empty here; the caller stores the label in ModeNames.
        var value = Label("value", box, "", 42, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, -20f), new Vector2(240f, 56f), UiArt.Navy, 2f);
        Round(previous, box, UiArt.Back, UiArt.Blue, UiArt.BlueDark, Left, new Vector2(56f, 0f), 96f);
        Round(next, box, UiArt.Next, UiArt.Blue, UiArt.BlueDark, Right, new Vector2(-56f, 0f), 96f);
        return value;
    }

    private static void AddDifficultyChips(RectTransform panel)
    {
        var chips = panel.gameObject.AddComponent<DifficultyChips>();
        // Each id serves as the chip's object name and, in capitals, as its caption. The colours
        // below follow the same order.
        string[] ids = { "easy", "medium", "hard" };
        (Color face, Color lip)[] colours = { (UiArt.Green, UiArt.GreenDark), (UiArt.Orange, UiArt.OrangeDark), (UiArt.Red, UiArt.RedDark) };
        chips.chips = new GameObject?[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            // Chips are placed from the right edge so the last one stays at -130: for three ids
            // the x values are -538, -334 and -130. A step of 204 leaves 14 units between chips
            // 190 wide.
            var rt = Rect(ids[i], panel, BottomRight, new Vector2(-130f - (ids.Length - 1 - i) * 204f, 130f), new Vector2(190f, 92f));
            // The first child marks the chosen chip (see SelectButtonScript).
            var mark = Rect("selected", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, new Vector2(20f, 20f));
            // The mark is stretched over the chip and 20 units larger, so 10 units show as a rim
            // on each side of the face, which is added after it and drawn on top.
            Img(mark, UiArt.Button(Color.white, UiArt.Gold), new Color(1f, 0.85f, 0.3f, 1f));
            // The first chip, easy, starts as the marked one.
            mark.gameObject.SetActive(i == 0);
            var face = Rect("face", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
            var img = Img(face, UiArt.Button(colours[i].face, colours[i].lip), Color.white, raycast: true);
            var cap = Rect("caption", face, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
            cap.offsetMin = new Vector2(10f, 12f);
            // The caption keeps 12 units free below and 4 above, which lifts its centre 4 units,
            // away from the button's lower lip.
            cap.offsetMax = new Vector2(-10f, -4f);
            Label(cap, ids[i].ToUpperInvariant(), 36, Color.white, TextAnchor.MiddleCenter, colours[i].lip, 2f);
            var b = rt.gameObject.AddComponent<Button>();
            // The button sits on the chip's root while the face is the picture that takes the taps
            // and shows the button's state.
            b.targetGraphic = img;
            b.scaleOnPress = true;
            var outline = rt.gameObject.AddComponent<Outline>();
            outline.effectColor = UiArt.Gold;
            outline.effectDistance = new Vector2(5f, -5f);
            outline.enabled = false;
            rt.gameObject.AddComponent<SelectButtonScript>();
            chips.chips[i] = rt.gameObject;
        }
    }
}
