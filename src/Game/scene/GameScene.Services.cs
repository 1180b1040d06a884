/*
 * Builds the scene's service objects in one pass, reading the settings once and copying them field
 * by field onto the ad manager, so a new setting needs its own line here.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The services of the scene: the connectivity check, the ad manager with its facade, the house-ad screen.</summary>
public static partial class GameScene
{
    private static void BuildServices(Context ctx)
    {
        var s = ServiceSettings.Current;

        var net = new GameObject("Internet");
        net.AddComponent<I_InternetConnect>();
        net.AddComponent<Internet>();

        var ads = new GameObject("Ads_Manager");
        // The fields below are filled only after AddComponent returns, so code the manager runs
        // while being added cannot see them.
        var manager = ads.AddComponent<Ads_Manager>();
        manager.isUsingPrimaryBanner = s.UseBanner;
        manager.isUsingPrimaryInterstitial = s.UseInterstitial;
        manager.isUsingPrimaryRewardedVideo = s.UseRewardedVideo;
        manager.usePrimaryTestIdsForNow = s.UseTestIds;
        manager.currentPlatform = s.Platform;
        manager.PrimaryAppId = s.AppId;
        manager.primaryBannerID = s.BannerId;
        manager.primaryLargeBannerID = s.LargeBannerId;
        manager.primaryInterstitialID = s.InterstitialId;
        manager.primaryRewardedVideoID = s.RewardedVideoId;
        // Added after the copying, so the manager on this same object already holds its switches
        // and ids.
        ads.AddComponent<Ads>();

        BuildHouseAdScreen();
    }
}
