using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// Draws the local network's house ads over the game, on a canvas of its own above the interface: the banners at
/// their anchors, the full-screen interstitial with its close button, the rewarded video with its progress, its
/// skip button and, once it has paid out, its close button. It reads the network each frame and changes nothing
/// in the game; the network raises the events.
/// </summary>
public class HouseAdScreen : Behaviour
{
    public static HouseAdScreen? instance;

    public RectTransform? standardBanner, mediumRectangle;
    public Image? standardImage, mediumImage;
    public GameObject? fullScreen;
    public Image? fullImage;
    public UiText? fullTitle, videoStatus;
    public GameObject? closeButton, skipButton, videoBar;
    public Slider? videoProgress;

    /// <summary>The margin between a banner and the window's edge, in canvas units.</summary>
    public float margin = 16f;

    private readonly List<LocalBanner> _visible = new();
    private readonly List<Selectable> _controls = new(64);
    private readonly Dictionary<Texture2D, Sprite> _sprites = new();
    private LocalBanner? _shownStandard, _shownMedium;
    private LocalPresentation? _shownFull;
    private int _lastSecond = -1;

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    private static LocalAdNetwork? Network => PlatformServices.Current.Ads as LocalAdNetwork;

    /// <summary>A full-screen ad covers the game: the back key is the ad's, not the menus'.</summary>
    public static bool FullScreenUp => EngineRuntime.TryCurrent is not null && Network?.Presenting is { Closed: false };

    protected override void Update()
    {
        var net = Network;
        LocalBanner? standard = null, medium = null;
        // A full-screen ad covers the whole window, banners too.
        if (net is not null && net.Presenting is null)
        {
            net.VisibleBanners(_visible);
            // The newest banner of each size wins its slot.
            foreach (var b in _visible)
            {
                if (b.Size.IsMediumRectangle) medium = b;
                else standard = b;
            }
        }
        _shownStandard = Place(standardBanner, standardImage, standard, _shownStandard);
        _shownMedium = Place(mediumRectangle, mediumImage, medium, _shownMedium);
        SyncFullScreen(net?.Presenting);
        // The back key closes a full-screen ad once it may be closed; a video is only skipped with its button.
        if (_shownFull is { CanClose: true } && Input.GetKeyUp(KeyCode.Escape)) _shownFull.Close();
    }

    /// <summary>A banner click opens the creative's link, as a phone's banner does.</summary>
    public void BannerClicked(bool medium) => (medium ? _shownMedium : _shownStandard)?.ClickFromView();

    public void CloseClicked() => _shownFull?.Close();
    public void SkipClicked() => _shownFull?.Skip();
    public void CreativeClicked() => _shownFull?.Click();

    private LocalBanner? Place(RectTransform? slot, Image? image, LocalBanner? banner, LocalBanner? shown)
    {
        if (slot is null) return null;
        bool on = banner?.Creative is not null;
        if (slot.gameObject.activeSelf != on) slot.gameObject.SetActive(on);
        if (!on) return null;
        var anchor = Anchor(banner!.Position);
        if (slot.anchorMin != anchor)
        {
            slot.anchorMin = slot.anchorMax = slot.pivot = anchor;
            slot.anchoredPosition = new Vector2((0.5f - anchor.x) * 2f * margin, (0.5f - anchor.y) * 2f * margin);
        }
        // An ad never stands in a player's way: where the screen under it has a control, it waits off screen
        // until that screen is gone (the layouts leave its corner free, so this is the exception).
        if (CoversControl(slot.GetScreenRect()))
        {
            slot.gameObject.SetActive(false);
            return null;
        }
        if (!ReferenceEquals(banner, shown) && image is not null) image.sprite = SpriteOf(banner.Creative!.Image);
        return banner;
    }

    /// <summary>Whether any shown control of the game's interface lies under this screen rectangle.</summary>
    public bool CoversControl(Rect screenRect)
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return false;
        ui.gameObject.GetComponentsInChildren(false, _controls);
        bool covered = false;
        foreach (var c in _controls)
        {
            if (!c.isActiveAndEnabled || c.transform is not RectTransform rt) continue;
            if (Overlap(rt.GetScreenRect(), screenRect)) { covered = true; break; }
        }
        _controls.Clear();
        return covered;
    }

    /// <summary>Two rectangles share more than a hairline (touching edges do not count).</summary>
    public static bool Overlap(Rect a, Rect b)
        => MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 0.5f;

    private void SyncFullScreen(LocalPresentation? p)
    {
        if (fullScreen is null) return;
        bool on = p is not null && !p.Closed;
        if (fullScreen.activeSelf != on) fullScreen.SetActive(on);
        if (!on)
        {
            _shownFull = null;
            return;
        }
        if (!ReferenceEquals(p, _shownFull))
        {
            _shownFull = p;
            _lastSecond = -1;
            if (fullImage is not null)
            {
                fullImage.sprite = SpriteOf(p!.Creative.Image);
                fullImage.rectTransform.localScale = Vector3.one;
            }
            if (fullTitle is not null) fullTitle.text = p!.Creative.Title ?? "";
        }
        bool video = p!.Kind == HouseAdKind.Rewarded;
        SetActive(closeButton, p.CanClose);
        SetActive(skipButton, p.CanSkip);
        SetActive(videoBar, video);
        if (!video) return;
        if (videoProgress is not null) videoProgress.value = p.Progress;
        // The video's slow push-in on its picture.
        if (fullImage is not null) fullImage.rectTransform.localScale = Vector3.one * (1f + 0.06f * p.Progress);
        int second = p.Earned ? -2 : (int)System.Math.Ceiling(p.SecondsLeft);
        if (second != _lastSecond && videoStatus is not null)
        {
            _lastSecond = second;
            videoStatus.text = p.Earned ? "REWARD EARNED!" : "REWARD IN " + second.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private Sprite SpriteOf(Texture2D t)
    {
        if (!_sprites.TryGetValue(t, out var s)) _sprites[t] = s = Sprite.FromTexture(t);
        return s;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go is not null && go.activeSelf != on) go.SetActive(on);
    }

    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new Vector2(0.5f, 1f),
        AdPosition.Bottom => new Vector2(0.5f, 0f),
        AdPosition.TopLeft => new Vector2(0f, 1f),
        AdPosition.TopRight => new Vector2(1f, 1f),
        AdPosition.BottomLeft => new Vector2(0f, 0f),
        AdPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };
}
