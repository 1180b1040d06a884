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
        Instance = this;
        adsManager = GetComponent<Ads_Manager>();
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
