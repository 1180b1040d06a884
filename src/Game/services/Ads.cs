using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The thin facade the back-key script uses for the two banners at the top-right corner.</summary>
public class Ads : Behaviour
{
    public static Ads? Instance;

    public Ads_Manager? adsManager;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        adsManager = GetComponent<Ads_Manager>();
        // The copy that arrives with a second load of the scene goes away with its ad manager; the facade the
        // back key uses stays the first one, which keeps serving.
        if (Instance.Exists() && adsManager.Exists() && adsManager != Ads_Manager._Instance) return;
        Instance = this;
    }

    public void ShowSmallBannerAtTop()
    {
        Debug.Log("Call to show banner ads at charachter screen.");
        var m = Ads_Manager._Instance;
        if (m.Exists() && m!.isUsingPrimaryBanner) m.RequestStandardBannerAt(AdPosition.TopRight);
    }

    public void HideSmallBannerAtTop()
    {
        Debug.Log("Call to hide  banner ads at charachter screen.");
        var m = Ads_Manager._Instance;
        if (m.Exists()) m!._HidePrimaryStandardBanner();
    }

    public void ShowLargeBannerAdAtTopRight()
    {
        if (!I_InternetConnect.isInternetAvailable) return;
        var m = Ads_Manager._Instance;
        if (m.Exists() && m!.isUsingPrimaryBanner) m.RequestMediumRectangleBannerAt(AdPosition.TopRight);
    }

    public void HideLargeBanner()
    {
        var m = Ads_Manager._Instance;
        if (m.Exists()) m!._HidePrimaryMediumRectangleBanner();
    }
}
