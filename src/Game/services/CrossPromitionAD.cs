using System;
using System.Collections;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A promotion slot of the interface: an icon, a banner, a full-screen panel or an animated tile. Each time it
/// becomes active it picks its promotion from the image store, shows it, reports the showing, and makes a tap
/// open the promotion's link. Banners, full-screen and animated promotions rotate by priority, each shown as
/// many times in a row as its repetition count says; the rotation is shared by every slot of a kind. With
/// nothing to show, icons and banners keep their own picture and open the fallback link, a full-screen slot
/// closes itself and an animated slot hides its frame.
/// </summary>
public class CrossPromitionAD : Behaviour
{
    public PromoImageStore.CrossPromotionType type = PromoImageStore.CrossPromotionType.icon;
    /// <summary>Icon slots: the 1-based position in the icons this slot shows.</summary>
    public int iconIndex = 1;
    public static int bannerIndex = 1;
    public static int bannerRepeatedIndex = 1;
    public static bool isBannerRepeating;
    public static int interstitialIndex = 1;
    public static int interstitialRepeatedIndex = 1;
    public static bool isInterstitialRepeating;
    public static int gifIndex = 1;
    public static int gifRepeatedIndex = 1;
    public static bool isGifRepeating;
    public bool isWhileLoopPlay = true;
    /// <summary>The link opened when there is no promotion to show; empty takes the configured fallback link.</summary>
    public string defaultURL = "";

    private static readonly WaitForSeconds FrameWait = new(0.1f);
    private static readonly WaitForSeconds CloseWait = new(0.5f);
    private static readonly WaitForSeconds ArrivalWait = new(1f);

    internal static void ResetStatics()
    {
        bannerIndex = 1;
        bannerRepeatedIndex = 1;
        isBannerRepeating = false;
        interstitialIndex = 1;
        interstitialRepeatedIndex = 1;
        isInterstitialRepeating = false;
        gifIndex = 1;
        gifRepeatedIndex = 1;
        isGifRepeating = false;
    }

    private Image? image => GetComponent<Image>();
    private Button? button => GetComponent<Button>();

    /// <summary>What the slot is showing now (null while it shows its own picture); for tests and the report.</summary>
    public StructureOfLoadImage? shown { get; private set; }

    protected override void OnEnable()
    {
        try { ChooseAndShow(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    protected override void OnDisable()
    {
        isWhileLoopPlay = false;
        StopAllCoroutines();
    }

    private void ChooseAndShow()
    {
        shown = null;
        switch (type)
        {
            case PromoImageStore.CrossPromotionType.icon:
                ShowIcon();
                break;
            case PromoImageStore.CrossPromotionType.banner:
                Rotate(PromoImageStore.banners, ref bannerIndex, ref bannerRepeatedIndex, ref isBannerRepeating);
                break;
            case PromoImageStore.CrossPromotionType.interstitial:
                Rotate(PromoImageStore.interstitials, ref interstitialIndex, ref interstitialRepeatedIndex, ref isInterstitialRepeating);
                break;
            case PromoImageStore.CrossPromotionType.gif:
                RotateGif();
                break;
        }
    }

    private void ShowIcon()
    {
        var icons = PromoImageStore.icons;
        if (icons.Count < iconIndex || iconIndex < 1) { Fallback(); return; }
        var e = icons[iconIndex - 1];
        Show(e.sprite);
        shown = e;
        SetTap(() =>
        {
            if (iconIndex >= 1 && iconIndex <= PromoImageStore.icons.Count)
            {
                var now = PromoImageStore.icons[iconIndex - 1];
                ButtonClickOpenURL(now.UTM, now.name, false);
            }
        });
        AnalyticsManager.instance?.SendAnalytics(e.name, AnalyticsManager.statusOfAPI.show);
    }

    /// <summary>The rotation of banners and full-screen promotions: index I, showings left N, repetition flag K.</summary>
    private void Rotate(List<StructureOfLoadImage> list, ref int I, ref int N, ref bool K)
    {
        bool fullScreen = type == PromoImageStore.CrossPromotionType.interstitial;
        if (list.Count < I || I < 1)
        {
            if (fullScreen) gameObject.SetActive(false);
            else Fallback();
            return;
        }
        try
        {
            int p = I - 1;
            var e = list[p];
            Show(e.sprite);
            shown = e;
            SetTap(() =>
            {
                if (p < list.Count) ButtonClickOpenURL(list[p].UTM, list[p].name, fullScreen);
            });
            if (fullScreen) CrossPromotionBanner.hideStandardBanner?.Invoke();
            AnalyticsManager.instance?.SendAnalytics(e.name, AnalyticsManager.statusOfAPI.show);
            Repeat(e.repitition, list.Count, ref I, ref N, ref K);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
    }

    private void RotateGif()
    {
        var all = PromoImageStore.gif;
        if (all.Count == 0)
        {
            var parent = transform.parent;
            (parent is not null ? parent.gameObject : gameObject).SetActive(false);
            return;
        }
        if (gifIndex < 1 || gifIndex > all.Count) gifIndex = 1;
        try
        {
            int p = gifIndex - 1;
            StartCoroutine(PlayGIF(image, p));
            // A promotion whose frames have not arrived yet has no first frame: the step ends here, unadvanced.
            var e = all[p][0];
            shown = e;
            SetTap(() =>
            {
                if (p < PromoImageStore.gif.Count && PromoImageStore.gif[p].Count > 0)
                    ButtonClickOpenURL(PromoImageStore.gif[p][0].UTM, PromoImageStore.gif[p][0].name, false);
            });
            AnalyticsManager.instance?.SendAnalytics(e.name, AnalyticsManager.statusOfAPI.show);
            Repeat(e.repitition, all.Count, ref gifIndex, ref gifRepeatedIndex, ref isGifRepeating);
        }
        catch (ArgumentOutOfRangeException) { }
    }

    /// <summary>Shows an entry r times in a row, then moves on to the next, wrapping at the end.</summary>
    private static void Repeat(int r, int count, ref int I, ref int N, ref bool K)
    {
        if (r > 1)
        {
            if (!K)
            {
                K = true;
                N = r - 1;
                return;
            }
            N--;
            if (N > 0) return;
            N = 1;
            K = false;
        }
        I++;
        if (count < I) I = 1;
    }

    private void Fallback()
    {
        string link = defaultURL.Length > 0 ? defaultURL : PromotionSettings.Current.fallbackLink;
        SetTap(() => ButtonClickOpenURL(link, "Default", false));
        // Promotions arrive a few seconds after start: a slot on screen by then shows its own as soon as it can.
        StartCoroutine(ShowWhenArrived());
    }

    private IEnumerator ShowWhenArrived()
    {
        while (true)
        {
            yield return ArrivalWait;
            bool arrived = type == PromoImageStore.CrossPromotionType.icon
                ? iconIndex >= 1 && PromoImageStore.icons.Count >= iconIndex
                : bannerIndex >= 1 && PromoImageStore.banners.Count >= bannerIndex;
            if (!arrived) continue;
            try { ChooseAndShow(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            yield break;
        }
    }

    private void Show(Sprite sprite)
    {
        if (image is { } img) img.sprite = sprite;
    }

    /// <summary>One tap, one handler: activating the slot again replaces the handler rather than adding one.</summary>
    private void SetTap(Action handler)
    {
        if (button is not { } b) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(handler);
    }

    public void ButtonClickOpenURL(string url, string name, bool isCloseOnClick)
    {
        try
        {
            Application.OpenURL(url);
            AnalyticsManager.instance?.SendAnalytics(name, AnalyticsManager.statusOfAPI.clicked);
            if (isCloseOnClick) StartCoroutine(HideSceneObject(gameObject, 0.5f));
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Closes a full-screen promotion: the standard banner comes back at top-right, the panel goes.</summary>
    public void CloseBtnClicked(GameObject obj)
    {
        CrossPromotionBanner.showStandardBannerTopRight?.Invoke();
        if (obj.Exists()) obj.SetActive(false);
    }

    public IEnumerator HideSceneObject(GameObject obj, float delayTime)
    {
        yield return delayTime == 0.5f ? CloseWait : new WaitForSeconds(delayTime);
        CloseBtnClicked(obj);
    }

    public IEnumerator PlayGIF(Image? target, int index)
    {
        isWhileLoopPlay = true;
        int i = 0;
        while (true)
        {
            var frames = index < PromoImageStore.gif.Count ? PromoImageStore.gif[index] : null;
            // No frame yet: the tile shows nothing (its image alone would be a plain white square).
            if (target is not null) target.enabled = frames is { Count: > 0 };
            if (frames is not null && i < frames.Count)
            {
                if (target is not null) target.sprite = frames[i].sprite;
                yield return FrameWait;
                i++;
            }
            else
            {
                yield return FrameWait;
                if (!isWhileLoopPlay) yield break;
                i = 0;
            }
        }
    }
}
