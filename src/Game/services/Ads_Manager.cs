using System;
using System.Threading;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The one way the game shows ads: a standard banner, a medium rectangle, an interstitial and a rewarded video.
/// Keeps a single instance across scene loads, initialises the network once, preloads the full-screen ads, and
/// turns two ad events into the game's continuations: the next level after an interstitial from the complete
/// screen, the revive after a rewarded video. The network raises its events on its own thread; each handler
/// here is queued to the frame loop and runs at the next frame. Every call into the network is guarded: an
/// error is logged and the game goes on without that ad.
/// </summary>
public partial class Ads_Manager : Behaviour
{
    public enum gamePlatform { Android = 0, Iphone = 1 }

    /// <summary>Marker keys: set before the ad is asked for, deleted by the handler that acts on it.</summary>
    public const string NextButtonKey = "AdsFromNextButtonClicked";
    public const string EndlessReviveKey = "EndlessReviveRewardedVideoAd";
    /// <summary>The level run's continue by video (the endless revive has its own key).</summary>
    public const string LevelContinueKey = "LevelContinueRewardedVideoAd";

    public static Ads_Manager? _Instance;

    public IBannerView? bannerView_Standard;
    public IBannerView? bannerView_MedRec;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;

    public bool isUsingPrimaryBanner;
    public bool isUsingPrimaryInterstitial;
    public bool isUsingPrimaryRewardedVideo;
    public bool is_Using_PRIMARY_ADS = true;

    public string PrimaryAppId = AdIds.AndroidAppId;
    public string primaryBannerID = AdIds.AndroidBanner;
    public string primaryLargeBannerID = "";
    public string primaryInterstitialID = AdIds.AndroidInterstitial;
    public string primaryRewardedVideoID = AdIds.AndroidRewarded;

    public gamePlatform currentPlatform = gamePlatform.Android;
    public bool usePrimaryTestIdsForNow;

    public float prevTimeScale = 1f;

    /// <summary>The current rewarded video failed to load or to start.</summary>
    private bool _rewardedFailed;

    private SynchronizationContext? _main;

    internal static void ResetStatics()
    {
        _Instance = null;
        AdStats.Reset();
    }

    private static IAdNetwork Network => PlatformServices.Current.Ads;

    protected override void Awake()
    {
        if (_Instance.Exists() && _Instance != this)
        {
            // The scene was loaded again: the first instance keeps serving.
            Destroy(gameObject);
            return;
        }
        _Instance = this;
        DontDestroyOnLoad(gameObject);
        // A full-screen cross-promotion hides the standard banner while it is up and brings it back at top-right.
        CrossPromotionBanner.hideStandardBanner = () => { if (_Instance.Exists()) _Instance!._HidePrimaryStandardBanner(); };
        CrossPromotionBanner.showStandardBannerTopRight = () => { if (_Instance.Exists()) _Instance!.ShowStandardBannerAt(AdPosition.TopRight); };
        _main = SynchronizationContext.Current;

        if (Device.internetReachability == NetworkReachability.NotReachable)
        {
            isUsingPrimaryBanner = false;
            isUsingPrimaryInterstitial = false;
            isUsingPrimaryRewardedVideo = false;
            Debug.Log("Pelko will not be used as there is no internet connection found.");
        }
        if (usePrimaryTestIdsForNow)
        {
            bool ios = currentPlatform == gamePlatform.Iphone;
            PrimaryAppId = ios ? AdIds.IosAppId : AdIds.AndroidAppId;
            primaryBannerID = ios ? AdIds.IosBanner : AdIds.AndroidBanner;
            primaryInterstitialID = ios ? AdIds.IosInterstitial : AdIds.AndroidInterstitial;
            primaryRewardedVideoID = ios ? AdIds.IosRewarded : AdIds.AndroidRewarded;
        }
        if (!isUsingPrimaryBanner && !isUsingPrimaryInterstitial && !isUsingPrimaryRewardedVideo) is_Using_PRIMARY_ADS = false;
    }

    protected override void Start()
    {
        if (_Instance != this) return;
        if (!is_Using_PRIMARY_ADS)
            Debug.Log("Pelko needs no initialisation: no ad of it is used.");
        else if (isUsingPrimaryBanner || isUsingPrimaryInterstitial || isUsingPrimaryRewardedVideo)
        {
            try { Network.Initialize(PrimaryAppId, null); }
            catch (Exception e)
            {
                AdStats.Failed(AdStats.Exception);
                Debug.Log("Pelko not initialized: " + e.Message);
            }
        }
        if (isUsingPrimaryInterstitial) RequestInterstitial();
        if (isUsingPrimaryRewardedVideo) CreateAndLoadRewardedAd();
    }

    /// <summary>A full-screen ad or another window took the focus: game time stands still until it returns.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (_Instance != this) return;
        if (!hasFocus)
        {
            prevTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        else Time.timeScale = prevTimeScale;
    }

    // ---- banners ----

    public void _ShowPrimaryStandardBannerAt(AdPosition position)
    {
        if (isUsingPrimaryBanner) RequestStandardBannerAt(position);
    }

    public void RequestStandardBannerAt(AdPosition position)
        => RequestBanner(ref bannerView_Standard, primaryBannerID, AdSize.Banner, position);

    public void ShowStandardBannerAt(AdPosition position)
    {
        if (bannerView_Standard is not { } b) return;
        Guarded(() => { b.SetPosition(position); b.Show(); });
    }

    public void _ShowPrimaryMediumRectangleBannerAt(AdPosition position)
    {
        if (isUsingPrimaryBanner) RequestMediumRectangleBannerAt(position);
    }

    public void RequestMediumRectangleBannerAt(AdPosition position)
        => RequestBanner(ref bannerView_MedRec, primaryLargeBannerID, AdSize.MediumRectangle, position);

    public void _HidePrimaryStandardBanner()
    {
        if (isUsingPrimaryBanner && bannerView_Standard is { } b) Guarded(b.Hide);
    }

    public void _HidePrimaryMediumRectangleBanner()
    {
        if (isUsingPrimaryBanner && bannerView_MedRec is { } b) Guarded(b.Hide);
    }

    public void _DestroyPrimaryStandardBanner()
    {
        if (!isUsingPrimaryBanner || bannerView_Standard is not { } b) return;
        Guarded(b.Destroy);
        bannerView_Standard = null;
    }

    public void _DestroyPrimaryMediumRectangleBanner()
    {
        if (!isUsingPrimaryBanner || bannerView_MedRec is not { } b) return;
        Guarded(b.Destroy);
        bannerView_MedRec = null;
    }

    private void RequestBanner(ref IBannerView? slot, string unit, AdSize size, AdPosition position)
    {
        if (slot is { } existing)
        {
            Guarded(() => { existing.SetPosition(position); existing.Show(); });
            return;
        }
        IBannerView? created = null;
        Guarded(() =>
        {
            created = Network.CreateBanner(unit, size, position);
            created.OnAdLoaded += (_, _) => Queue(HandleAdLoaded);
            created.OnAdFailedToLoad += (_, e) => Queue(() => HandleAdFailedToLoad(e));
            created.OnAdOpening += (_, _) => Queue(HandleAdOpened);
            created.OnAdClosed += (_, _) => Queue(HandleAdClosed);
            created.OnAdLeftApplication += (_, _) => Queue(HandleAdLeftApplication);
        });
        if (created is null) return;
        slot = created;
        AdStats.Requested();
        Guarded(() => created.LoadAd(CreateAdRequest()));
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        if (interstitial is { } old) Guarded(old.Destroy);
        interstitial = null;
        IInterstitialAd? ad = null;
        Guarded(() =>
        {
            ad = Network.CreateInterstitial(primaryInterstitialID);
            ad.OnAdLoaded += (_, _) => Queue(HandleInterstitialLoaded);
            ad.OnAdFailedToLoad += (_, e) => Queue(() => HandleInterstitialFailedToLoad(e));
            ad.OnAdOpening += (_, _) => Queue(HandleInterstitialOpened);
            ad.OnAdClosed += (_, _) => Queue(HandleInterstitialClosed);
            ad.OnAdLeftApplication += (_, _) => Queue(HandleInterstitialLeftApplication);
        });
        if (ad is null) return;
        interstitial = ad;
        AdStats.Requested();
        Guarded(() => ad.LoadAd(CreateAdRequest()));
    }

    public bool IsInterstitialReady()
    {
        if (interstitial is not { } ad) return false;
        bool ready = false;
        Guarded(() => ready = ad.IsLoaded());
        return ready;
    }

    public void _ShowPrimaryInterstitial()
    {
        if (!isUsingPrimaryInterstitial)
        {
            ResumeGameFlow();
            return;
        }
        if (IsInterstitialReady())
        {
            ShowInterstitialNow();
            return;
        }
        Debug.Log("Interstitial is not ready yet");
        ResumeGameFlow();
        RequestInterstitial();
    }

    public void _HidePrimaryInterstitial()
    {
        if (!isUsingPrimaryInterstitial || interstitial is not { } ad) return;
        Guarded(ad.Destroy);
        interstitial = null;
    }

    public void _ShowPrimaryInterstitialElseSecondaryAd()
    {
        if (isUsingPrimaryInterstitial && IsInterstitialReady()) ShowInterstitialNow();
        else ResumeGameFlow();
    }

    public void _ShowSecondaryAdElsePrimaryInterstitial()
    {
        if (isUsingPrimaryInterstitial && IsInterstitialReady()) ShowInterstitialNow();
    }

    private void ShowInterstitialNow()
    {
        if (interstitial is not { } ad) return;
        // A show that throws would leave the next level waiting for a close that never comes.
        if (!Guarded(ad.Show)) ResumeGameFlow();
        else AdStats.Shown();
    }

    // ---- rewarded video ----

    public void CreateAndLoadRewardedAd()
    {
        _rewardedFailed = false;
        IRewardedAd? ad = null;
        Guarded(() =>
        {
            ad = Network.CreateRewardedAd(primaryRewardedVideoID);
            ad.OnAdLoaded += (_, _) => Queue(HandleRewardedAdLoaded);
            ad.OnAdFailedToLoad += (_, e) => Queue(() => HandleRewardedAdFailedToLoad(e));
            ad.OnAdOpening += (_, _) => Queue(HandleRewardedAdOpening);
            ad.OnAdFailedToShow += (_, e) => Queue(() => HandleRewardedAdFailedToShow(e));
            ad.OnAdClosed += (_, _) => Queue(HandleRewardedAdClosed);
            ad.OnUserEarnedReward += (_, r) => Queue(() => HandleUserEarnedReward(r));
        });
        if (ad is null) return;
        if (rewardedAd is { } old && !ReferenceEquals(old, ad)) Guarded(old.Destroy);
        rewardedAd = ad;
        AdStats.Requested();
        Guarded(() => ad.LoadAd(CreateAdRequest()));
    }

    /// <summary>Whether a rewarded video is loaded and would play now.</summary>
    public bool IsRewardedAdReady()
    {
        if (!isUsingPrimaryRewardedVideo || rewardedAd is not { } ad) return false;
        bool ready = false;
        Guarded(() => ready = ad.IsLoaded());
        return ready;
    }

    public void _ShowPrimaryRewardedAd()
    {
        if (!isUsingPrimaryRewardedVideo) return;
        if (IsRewardedAdReady() && rewardedAd is { } ad)
        {
            if (Guarded(ad.Show)) AdStats.Shown();
        }
        else
        {
            Debug.Log("Rewarded ad is not ready yet");
            // A video whose load failed is asked for again now (one still loading is left to finish): left alone,
            // one failed load would mean no video, and no revive by video, for the rest of the session.
            if (_rewardedFailed) CreateAndLoadRewardedAd();
        }
    }

    public void _ShowSecondaryElsePrimaryRewardedAd()
    {
        if (isUsingPrimaryRewardedVideo) _ShowPrimaryRewardedAd();
    }

    public void _ShowPrimaryElseSecondaryRewardedAd()
    {
        if (isUsingPrimaryRewardedVideo) _ShowPrimaryRewardedAd();
    }

    // ---- continuations ----

    /// <summary>After an interstitial from the complete screen: the next level, exactly once.</summary>
    public void ResumeGameFlow()
    {
        if (!PlayerPrefs.HasKey(NextButtonKey)) return;
        PlayerPrefs.DeleteKey(NextButtonKey);
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.Load_Level_Data();
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    // ---- event handlers (queued to the frame loop) ----

    public void HandleAdLoaded() => Debug.Log("Banner HandleAdLoaded event received");

    public void HandleAdFailedToLoad(AdError e)
    {
        AdStats.Failed(e);
        Debug.Log("Banner HandleFailedToReceiveAd event received with message: " + e.GetMessage());
    }

    public void HandleAdOpened() => Debug.Log("Banner HandleAdOpened event received");
    public void HandleAdClosed() => Debug.Log("Banner HandleAdClosed event received");
    public void HandleAdLeftApplication() => Debug.Log("Banner HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded() => Debug.Log("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(AdError e)
    {
        AdStats.Failed(e);
        Debug.Log("HandleInterstitialFailedToLoad event received with message: " + e.GetMessage());
    }

    public void HandleInterstitialOpened() => Debug.Log("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed()
    {
        AdStats.Closed();
        Debug.Log("HandleInterstitialClosed event received");
        ResumeGameFlow();
        if (isUsingPrimaryInterstitial) RequestInterstitial();
    }

    public void HandleInterstitialLeftApplication() => Debug.Log("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded() { }

    public void HandleRewardedAdFailedToLoad(AdError e)
    {
        _rewardedFailed = true;
        AdStats.Failed(e);
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + e.GetMessage());
    }

    public void HandleRewardedAdOpening() => Debug.Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(AdError e)
    {
        _rewardedFailed = true;
        AdStats.Failed(AdStats.FailedToShow);
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + e.GetMessage());
    }

    public void HandleRewardedAdClosed()
    {
        AdStats.Closed();
        Debug.Log("HandleRewardedAdClosed event received");
        if (isUsingPrimaryRewardedVideo) CreateAndLoadRewardedAd();
    }

    /// <summary>The video paid out: the revive it was asked for goes ahead (its key says which).</summary>
    public void HandleUserEarnedReward(Reward reward)
    {
        AdStats.Rewarded();
        if (PlayerPrefs.HasKey(EndlessReviveKey))
        {
            PlayerPrefs.DeleteKey(EndlessReviveKey);
            ReviveEndlessScript.ContinueEndlessRun();
        }
        else if (PlayerPrefs.HasKey(LevelContinueKey))
        {
            PlayerPrefs.DeleteKey(LevelContinueKey);
            // Only while the offer to continue is still up: a run left meanwhile is not revived behind the menus.
            var gm = GameManager.instance;
            var ui = UI_Manager.instance;
            if (gm.Exists() && ui.Exists() && ui.rewarded_panel.Exists() && ui.rewarded_panel!.activeSelf) gm.rewardedVideoCompleted();
        }
    }

    // ---- helpers ----

    /// <summary>Hands a network event to the frame loop; it runs at the start of the next frame.</summary>
    private void Queue(Action handler)
    {
        var main = _main;
        if (main is null) return;
        main.Post(static s =>
        {
            var (self, h) = ((Ads_Manager, Action))s!;
            if (self.Exists()) h();
        }, (this, handler));
    }

    /// <summary>Runs one call into the network; an error is logged with its message and the game goes on.</summary>
    private static bool Guarded(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AdStats.Failed(AdStats.Exception);
            Debug.Log(e.Message);
            return false;
        }
    }
}

/// <summary>The identifiers used when the build sets none: the network's test identifiers.</summary>
public static class AdIds
{
    public const string AndroidAppId = "test-app-android";
    public const string AndroidBanner = "test-banner-android";
    public const string AndroidInterstitial = "test-interstitial-android";
    public const string AndroidRewarded = "test-rewarded-android";
    public const string IosAppId = "test-app-ios";
    public const string IosBanner = "test-banner-ios";
    public const string IosInterstitial = "test-interstitial-ios";
    public const string IosRewarded = "test-rewarded-ios";
}
