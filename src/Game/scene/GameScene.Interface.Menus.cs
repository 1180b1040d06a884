/*
 * Lays out the screens shown before a run and stores their panels and controls in the UI_Manager,
 * or in the context for the sound button. Clicks are not handled here: each button carries the
 * name that BindInterface later looks up, and level buttons use their number. BuildHealthDetail
 * reads the character panel, so it must come after BuildCharacterPanel. The level panel makes
 * twenty buttons through LevelButton, which takes each target from LevelTargets and shares one
 * pulse controller from LevelPulse.
 */
using System;
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>The menus before a run: main menu, mode selection, character selection and its stats, level selection.</summary>
public static partial class GameScene
{
    /// <summary>
    /// This panel is not stored on the UI_Manager as the others are, so its name is the way to
    /// reach it.
    /// </summary>
    public const string ModeSelectionPanelName = "ModeSelectionPanel";
    /// <summary>
    /// Must not exceed the rows of LevelTargets, since Apply indexes its table with level - 1 and
    /// throws past the end. The number keys in ButtonOperations follow this constant, but the "20
    /// CITY CHALLENGES" caption is written by hand.
    /// </summary>
    public const int LevelCount = 20;
    /// <summary>The level buttons' size; the newest-level highlight puts them back to it.</summary>
    public const float LevelButtonSize = 150f;

    private static void BuildMainMenu(Transform root, UI_Manager ui, Context ctx)
    {
        var panel = Fill("mainMenu_panel", root);
        ui.mainMenu_panel = panel.gameObject;

        // A dusk shade behind the title keeps it readable over a bright sky.
        var shade = Rect("titleShade", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 460f));
        Img(shade, UiArt.Shade, Color.white);

        var title = Label("title", panel, "Skyline Swing", 168, Color.white, TextAnchor.MiddleCenter, Top, new Vector2(0f, -110f), new Vector2(1500f, 160f), UiArt.Navy, 6f);
        var drop = title.gameObject.AddComponent<Shadow>();
        drop.effectColor = new Color(0.02f, 0.05f, 0.15f, 0.55f);
        drop.effectDistance = new Vector2(0f, -14f);
        Ribbon("subtitle", panel, "SWING ACROSS THE CITY", UiArt.Orange, UiArt.OrangeDark, Top, new Vector2(0f, -290f), new Vector2(760f, 104f), 46);

        // A container that fills the panel, so the menu's buttons can be shown or hidden together
        // without the title.
        var btns = Fill("mainMenuBtns", panel);
        ui.mainMenuBtns = btns.gameObject;
        // Under the character standing on its roof at the centre of the view, above the row of round buttons.
        Raised("ShowModeSelectionPanel", btns, "PLAY", UiArt.Play, UiArt.Green, UiArt.GreenDark, Center, new Vector2(0f, -222f), new Vector2(520f, 150f), 88);

        var row = new (string name, Sprite icon, Color face, Color lip)[]
        {
            ("shopBtnClicked_mainMenu", UiArt.Cart, UiArt.Orange, UiArt.OrangeDark),
            ("soundBtnClicked", UiArt.SoundOn, UiArt.Blue, UiArt.BlueDark),
            ("shareBtnClicked_mainMenu", UiArt.Share, UiArt.Purple, UiArt.PurpleDark),
            ("rateUsBtnClicked_mainMenu", UiArt.Star, UiArt.Gold, UiArt.OrangeDark),
            ("setting_show", UiArt.Gear, UiArt.Blue, UiArt.BlueDark),
        };
        for (int i = 0; i < row.Length; i++)
        {
            // Offsets run -380, -190, 0, 190, 380, leaving 40 between buttons 150 wide. The 2 is
            // the middle index of five entries; with another count the row would stand off centre.
            var b = Round(row[i].name, btns, row[i].icon, row[i].face, row[i].lip, Bottom, new Vector2((i - 2) * 190f, 70f), 150f);
            // With the pivot on the lower edge, the 70 is the free space under the buttons,
            // whatever their size.
            b.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
            // BindInterface passes this button to the sound manager, so renaming the entry without
            // changing this test would leave the context without it.
            if (row[i].name == "soundBtnClicked") ctx.soundButton = b;
        }
        BuildPlaygroundButton(btns);
        var exit = Round("exitBtnClicked_mainMenu", btns, UiArt.Close, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f);
        // Pivot and anchor share the top left corner, so the offset is the margin of 36 to both
        // edges.
        exit.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);

        // Replayed by the shop button: a short "coming soon" note where the menu's notes show.
        var soon = Rect("commingSoon", panel, Center, ToastPlace, new Vector2(420f, 96f));
        Img(soon, UiArt.Pill, Color.white);
        Label(Fill("label", soon, 8f), "COMING SOON!", 44, UiArt.Gold, TextAnchor.MiddleCenter, UiArt.Navy, 3f);
        soon.gameObject.SetActive(false);
        ui.shopComingSoonTxt = soon.gameObject;
    }

    /// <summary>The main menu's short notes: under the subtitle, above PLAY, clear of every control.</summary>
    private static readonly Vector2 ToastPlace = new(0f, 20f);

    private static void BuildModeSelection(Transform root)
    {
        // Dark enough that the main menu under it does not show through.
        var panel = FullScreen(ModeSelectionPanelName, root, 0.8f);
        Ribbon("header", panel, "SELECT MODE", UiArt.Blue, UiArt.BlueDark, Top, new Vector2(0f, -60f), new Vector2(820f, 120f), 64);
        Round("GoBackFromModeSelectionPanel", panel, UiArt.Back, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        // Below the corner where the panel's banner shows.
        CoinBar("bar", "coin_text", panel, TopRight, new Vector2(-40f, -165f)).rectTransform.parent!.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);

        ModeTile("playBtnClicked_mainMenu", panel, "LEVELS", "20 CITY CHALLENGES", UiArt.Flag, UiArt.Blue, UiArt.BlueDark, new Vector2(-330f, -40f));
        ModeTile("playBtnClicked_mainMenuEndless", panel, "ENDLESS", "HOW FAR CAN YOU GO?", UiArt.Rocket, UiArt.Orange, UiArt.OrangeDark, new Vector2(330f, -40f));
        AddModePickers(panel);
    }

    /// <summary>A large raised tile: an icon, a caption and a line under it.</summary>
    private static void ModeTile(string name, Transform parent, string caption, string line, Sprite icon, Color face, Color lip, Vector2 pos)
    {
        // The caption is left empty because the tile draws its own two lines; the name is the
        // operation's key. The lip colour also outlines both texts.
        var b = Raised(name, parent, "", null, face, lip, Center, pos, new Vector2(560f, 520f));
        var rt = (RectTransform)b.transform;
        Icon("icon", rt, icon, Color.white, Center, new Vector2(0f, 80f), 220f);
        Label("caption", rt, caption, 84, Color.white, TextAnchor.MiddleCenter, Center, new Vector2(0f, -100f), new Vector2(500f, 100f), lip, 4f);
        Label("line", rt, line, 36, new Color(1f, 1f, 1f, 0.92f), TextAnchor.MiddleCenter, Center, new Vector2(0f, -180f), new Vector2(500f, 60f), lip, 2f);
    }

    private static void BuildCharacterPanel(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("character_panel", root, 0.5f);
        ui.character_panel = panel.gameObject;
        Ribbon("header", panel, "CHOOSE YOUR HERO", UiArt.Purple, UiArt.PurpleDark, Top, new Vector2(0f, -60f), new Vector2(900f, 120f), 60);
        Round("back_btn", panel, UiArt.Back, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        // Below the corner where the panel's banner shows.
        var coins = CoinBar("coinBar", "coin_text_for_charcter_panel", panel, TopRight, new Vector2(-40f, -165f));
        coins.rectTransform.parent!.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        ui.coin_text_for_charcter_panel = coins;

        // The stage: the shown character stands on a card between the two arrows.
        var stage = Rect("stage", panel, Center, new Vector2(-400f, -40f), new Vector2(620f, 660f));
        Img(stage, UiArt.Panel, Color.white);
        var floor = Rect("floor", stage, Bottom, new Vector2(0f, 60f), new Vector2(460f, 40f));
        Img(floor, UiArt.Pill, new Color(1f, 1f, 1f, 0.5f));
        floor.pivot = new Vector2(0.5f, 0f);
        // Character order, the same as CharacterStats and UiArt.Character. A further character
        // needs an entry in each, a higher loop limit and room in ui.menu_player.
        string[] names = { "RUNNER", "SHADOW", "GOGGLES" };
        for (int i = 0; i < 3; i++)
        {
            var preview = Rect("menu_player_" + i, stage, Bottom, new Vector2(0f, 70f), new Vector2(360f, 450f));
            // Standing on the lower edge keeps the feet at the same height for each character. The
            // name label is a child, so it comes and goes with its preview.
            preview.pivot = new Vector2(0.5f, 0f);
            var img = Img(preview, UiArt.Character(i), Color.white);
            img.preserveAspect = true;
            Label("name", preview, names[i], 52, UiArt.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0f, 90f), new Vector2(420f, 70f));
            // The first preview alone starts visible, so that two characters never stand on the
            // stage at build.
            preview.gameObject.SetActive(i == 0);
            ui.menu_player[i] = preview.gameObject;
        }

        // The stage spans -710 to -90 across. The arrows' inner edges, at -735 here and -55 for
        // the next one, stay clear of it.
        Round("previousBtnClicked_playerSelection", panel, UiArt.Back, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-800f, -40f), 130f);
        var next = Round("next", panel, UiArt.Next, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(10f, -40f), 130f);
        Hand(next.transform, new Vector2(30f, -70f), 110f);

        // Right side: the stats card (the bars themselves live on the root "healthDetail" canvas) and select/buy.
        var stats = Rect("statsCard", panel, Center, new Vector2(470f, 90f), new Vector2(660f, 400f));
        Img(stats, UiArt.HeaderCard(UiArt.Purple), Color.white);
        Label("title", stats, "STATS", 56, Color.white, TextAnchor.MiddleCenter, Top, new Vector2(0f, -22f), new Vector2(600f, 84f), new Color(0f, 0f, 0f, 0.35f));

        // One button with two faces laid over each other: the SELECT text and the coin with its
        // price. The price face starts hidden, and both lead to select_or_buy_player.
        var select = Raised("select", panel, "", null, UiArt.Green, UiArt.GreenDark, Center, new Vector2(470f, -240f), new Vector2(480f, 150f));
        var srt = (RectTransform)select.transform;
        ui.selectPlayerBtn = select.gameObject;
        var selTxt = Rect("select_txt", srt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        // Insets of 14 below and 4 above lift the text 5 units over the button's centre, towards
        // its raised face. The price face uses the same insets so the two line up.
        selTxt.offsetMin = new Vector2(24f, 14f);
        selTxt.offsetMax = new Vector2(-24f, -4f);
        Label(selTxt, "SELECT", 64, Color.white, TextAnchor.MiddleCenter, UiArt.GreenDark, 3f);
        var buy = Rect("buy", srt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        buy.offsetMin = new Vector2(24f, 14f);
        buy.offsetMax = new Vector2(-24f, -4f);
        Icon("coin", buy, UiArt.Coin, Color.white, Center, new Vector2(-90f, 0f), 80f);
        // A placeholder amount: BindInterface finds this label by the path buy/buyTxt and writes
        // the real price, so both names have to stay.
        Label("buyTxt", buy, "500", 64, Color.white, TextAnchor.MiddleLeft, Center, new Vector2(60f, 0f), new Vector2(220f, 100f), UiArt.GreenDark, 3f);
        buy.gameObject.SetActive(false);
        Hand(srt, new Vector2(150f, -80f), 110f);

        // Starts hidden and is not stored on ui, so code that shows it depends on the name.
        var msg = Label("noEnoughCoin", panel, "Not Enough Coins !", 48, UiArt.Red, TextAnchor.MiddleCenter, Center, new Vector2(470f, -370f), new Vector2(660f, 70f), UiArt.Navy, 3f);
        msg.gameObject.SetActive(false);
    }

    /// <summary>
    /// The character's attribute bars. The front end looks it up by name at the root, so it is a canvas of its
    /// own, laid over the character panel's stats card and drawn only while that panel shows.
    /// </summary>
    private static void BuildHealthDetail(UI_Manager ui)
    {
        var go = new GameObject("healthDetail", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1;
        ReferenceScaler(go);
        var follow = go.AddComponent<ShowWithPanel>();
        // Read now and not looked up later, so the character panel must already be built.
        follow.panel = ui.character_panel;
        follow.overlay = canvas;
        // The canvas is switched off but the object is left active. An inactive object would stop
        // ShowWithPanel from running and could not be found by name.
        canvas.enabled = false;
        ui.healthParent = go;

        (string label, Color color, float value)[] rows =
        {
            ("POWER", UiArt.Red, 0.6f), ("SKILL", UiArt.Blue, 0.5f), ("STAMINA", UiArt.Green, 0.7f),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Rect(rows[i].label.ToLowerInvariant(), go.transform, Center, new Vector2(470f, 120f - i * 90f), new Vector2(580f, 70f));
            // The right-hand pivot lets the bar end at the row's edge. It takes 350 of the 580
            // units, which leaves 230 for the label's 220.
            Bar("slider", row, new Color(0.1f, 0.12f, 0.22f, 0.2f), rows[i].color, Right, Vector2.zero, new Vector2(350f, 40f), rows[i].value)
                .GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
            Label("label", row, rows[i].label, 42, UiArt.Ink, TextAnchor.MiddleLeft, Left, Vector2.zero, new Vector2(220f, 70f))
                .rectTransform.pivot = new Vector2(0f, 0.5f);
        }
    }

    private static void BuildLevelPanel(Transform root, UI_Manager ui)
    {
        var panel = FullScreen("level_panel", root, 0.5f);
        ui.level_panel = panel.gameObject;
        Ribbon("header", panel, "SELECT LEVEL", UiArt.Green, UiArt.GreenDark, Top, new Vector2(0f, -60f), new Vector2(820f, 120f), 64);
        Round("backBtnClick_level", panel, UiArt.Back, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);

        // The card stretches with the screen's width; the list scrolls sideways inside it.
        var rect = Rect("rect", panel, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Center, new Vector2(0f, 10f), new Vector2(-100f, 540f));
        Img(rect, UiArt.Panel, Color.white, raycast: true);
        var view = Fill("scrolRect", rect, 30f);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.viewport = view;
        // A clear graphic over the viewport so a drag between buttons still scrolls.
        Img(view, UiArt.White, new Color(1f, 1f, 1f, 0f), raycast: true);

        const int columns = 10;
        // Ten columns fit a 16:9 screen; on narrower screens the list scrolls.
        const float gap = 24f, rowGap = 60f, pad = 20f;
        // 2 × 20 + 10 × 150 + 9 × 24 = 1756. On a canvas 1920 wide the card is 1820 and the
        // viewport inside it 1760, so the ten columns just fit; a wider button or gap makes the
        // list scroll there too.
        float width = pad * 2f + columns * LevelButtonSize + (columns - 1) * gap;
        // Anchored and pivoted at the viewport's left edge, so a list wider than the view opens on
        // the first column. Its height is 2 × 150 + 60 + 2 × 20 = 400, within the viewport's 480.
        var content = Rect("content", view, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.zero, new Vector2(width, 2f * LevelButtonSize + rowGap + 2f * pad));
        scroll.content = content;
        content.gameObject.AddComponent<Level_Manager>().target = Target_Type.none;

        // One controller serves all the buttons; whether a button pulses depends on its own
        // Animator.
        var pulse = LevelPulse();
        for (int i = 0; i < LevelCount; i++)
        {
            int col = i % columns, rowIndex = i / columns;
            // Positions count from the content's top left corner, where down is negative. Level 13
            // has i = 12, so column 2 and row 1: x = 20 + 2 × 174 = 368 and y = -20 - 210 = -230.
            var pos = new Vector2(pad + col * (LevelButtonSize + gap), -pad - rowIndex * (LevelButtonSize + rowGap));
            var b = LevelButton(content, i + 1, pos, pulse);
            // The index is one less than the level: levels[0] holds level 1. LevelAnimator later
            // receives this same list.
            ui.levels[i] = b;
        }

        AddLevelPaging(panel, rect, scroll, content);
        Raised("playBtnClicked_level", panel, "PLAY", UiArt.Play, UiArt.Green, UiArt.GreenDark, Bottom, new Vector2(0f, 60f), new Vector2(440f, 140f), 72)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
    }

    /// <summary>
    /// Makes one level's button with its target, lock and number. Highlight parts are added
    /// switched off, so a fresh button is plain until other code enables them.
    /// </summary>
    private static GameObject LevelButton(RectTransform content, int level, Vector2 pos, AnimatorController pulse)
    {
        // The object's name is the bare number, which ButtonOperations uses as the key for
        // levelsBtnClicked_level. Invariant formatting on both sides keeps the two equal.
        var rt = Rect(level.ToString(System.Globalization.CultureInfo.InvariantCulture), content, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), pos, new Vector2(LevelButtonSize, LevelButtonSize));
        // The sprite's face is white and gets its blue from the image colour, so the button can be
        // recoloured without another sprite.
        var img = Img(rt, UiArt.Button(Color.white, new Color(0.72f, 0.76f, 0.86f)), UiArt.Blue, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.scaleOnPress = true;
        var cb = ColorBlock.defaultColorBlock;
        cb.pressedColor = new Color(0.85f, 0.85f, 0.85f);
        b.colors = cb;
        var outline = rt.gameObject.AddComponent<Outline>();
        outline.effectColor = UiArt.Gold;
        outline.effectDistance = new Vector2(7f, -7f);
        // Keeps the gold at full strength even when the button's own graphic turns translucent.
        outline.useGraphicAlpha = false;
        outline.enabled = false;
        var anim = rt.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = pulse;
        // The controller enters its pulse state by default, so enabling the Animator is enough to
        // start the movement.
        anim.enabled = false;
        var target = rt.gameObject.AddComponent<Level_Manager>();
        // The level must lie between 1 and the number of table rows, or the lookup throws.
        LevelTargets.Apply(level, target);

        // A locked level keeps its number, drawn over the dark face with a small lock in the corner.
        var lockRt = Fill("lock", rt);
        Img(lockRt, UiArt.Button(new Color(0.16f, 0.18f, 0.28f), new Color(0.08f, 0.09f, 0.15f)), Color.white);
        Icon("icon", lockRt, UiArt.Lock, new Color(0.72f, 0.75f, 0.86f, 1f), Center, new Vector2(46f, -40f), 40f);
        // Built with level 1 open and the others locked; saved progress is not consulted here.
        lockRt.gameObject.SetActive(level > 1);

        // Created after the lock because later siblings are drawn on top; made earlier, the number
        // would vanish behind the lock's face.
        var num = Rect("number", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        num.offsetMin = new Vector2(8f, 14f);
        num.offsetMax = new Vector2(-8f, -4f);
        Label(num, level.ToString(System.Globalization.CultureInfo.InvariantCulture), 68, Color.white, TextAnchor.MiddleCenter, UiArt.Navy, 3f);


        // Level 1 alone carries the tag, which hangs over the button's lower edge.
        if (level == 1)
        {
            var tag = Rect("TutorialBtn", rt, Bottom, new Vector2(0f, -26f), new Vector2(190f, 56f));
            Img(tag, UiArt.Ribbon(UiArt.Orange, UiArt.OrangeDark), Color.white);
            var cap = Fill("label", tag, 0f);
            cap.offsetMin = new Vector2(30f, 8f);
            cap.offsetMax = new Vector2(-30f, -4f);
            Label(cap, "TUTORIAL", 28, Color.white, TextAnchor.MiddleCenter, UiArt.OrangeDark, 2f);
        }
        return rt.gameObject;
    }

    /// <summary>The newest level's gentle pulse, played while its animator is on.</summary>
    private static AnimatorController LevelPulse()
    {
        var clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop };
        // Arguments are pairs of time and value: scale 1 at 0 seconds, 1.1 at 0.45 and 1 again at
        // 0.9. Equal first and last values let the loop repeat without a jump.
        var curve = AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 1f, 0.45f, 1.1f, 0.9f, 1f);
        // The empty path means the animated object itself. Both axes share one curve, so the
        // button grows evenly.
        clip.SetCurve("", AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, curve);
        var controller = new AnimatorController("levelPulse");
        // Without a default state the controller would have nothing to play when its Animator is
        // switched on.
        controller.defaultState = controller.AddState("pulse", clip);
        return controller;
    }
}
