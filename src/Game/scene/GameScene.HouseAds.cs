using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>The canvas the house ads are drawn on, above the whole interface.</summary>
public static partial class GameScene
{
    /// <summary>Above every panel of the interface, the loading curtain included.</summary>
    public const int HouseAdSortingOrder = 100;

    // Banner sizes are the network's density-independent sizes at one and a half times on the 1080-unit-high
    // canvas: the banner then clears the screens' title ribbons, the medium rectangle the cards beside it.
    private static readonly Vector2 StandardBannerSize = new(480f, 75f);
    private static readonly Vector2 MediumRectangleSize = new(450f, 375f);

    private static void BuildHouseAdScreen()
    {
        var go = new GameObject("HouseAds", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = HouseAdSortingOrder;
        ReferenceScaler(go);
        var screen = go.AddComponent<HouseAdScreen>();
        var root = go.transform;

        (screen.standardBanner, screen.standardImage) = BannerSlot("StandardBanner", root, StandardBannerSize, () => screen.BannerClicked(false));
        (screen.mediumRectangle, screen.mediumImage) = BannerSlot("MediumRectangle", root, MediumRectangleSize, () => screen.BannerClicked(true));

        // The full-screen ad: the city dimmed behind a framed creative, the close button at its corner.
        var full = FullScreen("FullScreenAd", root, 0.82f);
        screen.fullScreen = full.gameObject;
        var frame = Rect("frame", full, Center, new Vector2(0f, 30f), new Vector2(1500f, 860f));
        Img(frame, UiArt.Panel, Color.white);
        // The picture sits in a window of the frame that clips it, so the video's push-in stays inside.
        var window = Fill("window", frame, 14f);
        window.gameObject.AddComponent<RectMask2D>();
        var picture = Fill("creative", window);
        screen.fullImage = Img(picture, null, Color.white, raycast: true);
        screen.fullImage.preserveAspect = true;
        var creative = picture.gameObject.AddComponent<Button>();
        creative.onClick.AddListener(screen.CreativeClicked);
        creative.focusable = false;
        screen.fullTitle = Label("title", frame, "", 64, Color.white, TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 70f), new Vector2(1300f, 90f), UiArt.Ink, 4f);
        AdBadge(frame, TopLeft, new Vector2(30f, -30f));
        screen.closeButton = Round("close", frame, UiArt.Close, UiArt.Red, UiArt.RedDark, TopRight, new Vector2(40f, 40f), 120f).gameObject;
        screen.closeButton.GetComponent<Button>()!.onClick.AddListener(screen.CloseClicked);

        // The rewarded video's strip under the frame: progress, the seconds left, and the skip that pays nothing.
        var strip = Rect("video", full, Bottom, new Vector2(0f, 36f), new Vector2(1500f, 110f));
        screen.videoBar = strip.gameObject;
        screen.videoProgress = Bar("progress", strip, new Color(1f, 1f, 1f, 0.25f), UiArt.Gold, Left, new Vector2(0f, 0f), new Vector2(900f, 40f));
        screen.videoProgress.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        screen.videoStatus = Label("status", strip, "", 48, Color.white, TextAnchor.MiddleLeft, Left, new Vector2(930f, 0f), new Vector2(320f, 70f), UiArt.Ink, 3f);
        screen.videoStatus.rectTransform.pivot = new Vector2(0f, 0.5f);
        screen.skipButton = Raised("skip", strip, "SKIP", UiArt.Next, UiArt.Blue, UiArt.BlueDark, Right, new Vector2(0f, 0f), new Vector2(250f, 100f), 46).gameObject;
        screen.skipButton.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        screen.skipButton.GetComponent<Button>()!.onClick.AddListener(screen.SkipClicked);

        screen.standardBanner.gameObject.SetActive(false);
        screen.mediumRectangle.gameObject.SetActive(false);
        full.gameObject.SetActive(false);
    }

    private static (RectTransform slot, Image image) BannerSlot(string name, Transform root, Vector2 size, System.Action clicked)
    {
        var slot = Rect(name, root, TopRight, new Vector2(-16f, -16f), size);
        Img(slot, UiArt.Panel, Color.white);
        var picture = Fill("creative", slot, size.y > 200f ? 10f : 5f);
        var image = Img(picture, null, Color.white, raycast: true);
        image.preserveAspect = true;
        var creative = picture.gameObject.AddComponent<Button>();
        creative.onClick.AddListener(clicked);
        // The keys walk the game's own controls: an ad is opened with the pointer or not at all.
        creative.focusable = false;
        AdBadge(slot, TopLeft, new Vector2(8f, -8f), small: size.y < 200f);
        return (slot, image);
    }

    /// <summary>The little "AD" tag every house ad carries, so it never passes for part of the game.</summary>
    private static void AdBadge(Transform parent, Vector2 anchor, Vector2 pos, bool small = false)
    {
        var size = small ? new Vector2(54f, 30f) : new Vector2(90f, 50f);
        var badge = Rect("adBadge", parent, anchor, pos, size);
        badge.pivot = anchor;
        Img(badge, UiArt.Pill, UiArt.Gold);
        Label(Fill("label", badge, 2f), "AD", small ? 22 : 36, UiArt.Ink, TextAnchor.MiddleCenter);
    }
}
