using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>
/// The services object (analytics, remote configuration, the promotion image store) and the promotion slots of
/// the main menu: two icons down the right side, a banner in the bottom-right corner, an animated tile on the
/// left and a full-screen promotion that opens on every second visit to the menu.
/// </summary>
public static partial class GameScene
{
    public const string ServicesName = "Services";
    public const string FullScreenPromotionName = "crossPromotionInterstitial";

    private static void BuildPromotions(UI_Manager ui)
    {
        var services = new GameObject(ServicesName);
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<RemoteConfigLoader>();
        services.AddComponent<PromoImageStore>();

        if (ui.mainMenu_panel is not { } menu) return;
        var panel = menu.transform;

        var column = Rect("moreGames", panel, Right, new Vector2(-50f, -20f), new Vector2(220f, 470f));
        column.pivot = new Vector2(1f, 0.5f);
        Img(column, UiArt.Pill, Color.white);
        Label("caption", column, "MORE GAMES", 34, UiArt.Gold, TextAnchor.MiddleCenter, Top, new Vector2(0f, -34f), new Vector2(200f, 50f), UiArt.Navy, 3f);
        for (int i = 0; i < 2; i++)
        {
            var slot = Slot("crossPromotionIcon_" + (i + 1), column, Top, new Vector2(0f, -90f - i * 190f), new Vector2(176f, 176f), PromoArt.HouseIcon(i));
            slot.type = PromoImageStore.CrossPromotionType.icon;
            slot.iconIndex = i + 1;
        }

        // Right of the menu's row of round buttons, clear of the settings gear.
        var banner = Slot("crossPromotionBanner", panel, BottomRight, new Vector2(-36f, 40f), new Vector2(440f, 73f), PromoArt.HouseBanner());
        banner.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0f);
        banner.type = PromoImageStore.CrossPromotionType.banner;

        // The animated tile's frame hides with it while there is no animated promotion.
        var frame = Rect("crossPromotionGIF_frame", panel, Left, new Vector2(50f, -20f), new Vector2(260f, 260f));
        frame.pivot = new Vector2(0f, 0.5f);
        Img(frame, UiArt.Pill, Color.white);
        var gifSlot = Slot("crossPromotionGIF", frame, Center, Vector2.zero, new Vector2(230f, 230f), null);
        gifSlot.type = PromoImageStore.CrossPromotionType.gif;

        // The shade dims the menu behind the card and takes the taps that miss it.
        var shade = Fill("crossPromotionShade", panel);
        Img(shade, UiArt.White, new Color(0.02f, 0.05f, 0.15f, 0.6f), raycast: true);
        shade.gameObject.SetActive(false);
        var full = Slot(FullScreenPromotionName, panel, Center, new Vector2(0f, -10f), new Vector2(1280f, 720f), null);
        full.type = PromoImageStore.CrossPromotionType.interstitial;
        var shadow = full.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.02f, 0.05f, 0.15f, 0.6f);
        shadow.effectDistance = new Vector2(0f, -18f);
        var close = Round("closeCrossPromotion", full.transform, UiArt.Close, UiArt.Red, UiArt.RedDark, TopRight, new Vector2(30f, 30f), 110f);
        close.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        var fullObject = full.gameObject;
        close.onClick.AddListener(() => full.CloseBtnClicked(fullObject));
        fullObject.SetActive(false);

        if (menu.GetComponent<MainMenu_panelScript>() is { } script)
        {
            script.crossPromotionInterstitial = fullObject;
            script.crossPromotionGif = frame.gameObject;
            script.crossPromotionShade = shade.gameObject;
        }
    }

    /// <summary>A tappable picture carrying a promotion slot.</summary>
    private static CrossPromitionAD Slot(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? own)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = Img(rt, own, Color.white, raycast: true);
        img.preserveAspect = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.scaleOnPress = true;
        b.pressedScale = 0.96f;
        b.focusable = false;
        return rt.gameObject.AddComponent<CrossPromitionAD>();
    }
}
