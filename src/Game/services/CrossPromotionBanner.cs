using System;

namespace SkylineSwing.Game;

/// <summary>
/// How a full-screen promotion reaches the ad manager's standard banner: it hides the banner while it is up and
/// brings it back (at top-right) when it closes. The ad manager fills these two when it starts; while they are
/// empty there is no ad manager, and the promotions skip the banner.
/// </summary>
public static class CrossPromotionBanner
{
    /// <summary>Hides the standard banner (it stays loaded).</summary>
    public static Action? hideStandardBanner;
    /// <summary>Shows the standard banner again at top-right, without a new request.</summary>
    public static Action? showStandardBannerTopRight;

    internal static void ResetStatics()
    {
        hideStandardBanner = null;
        showStandardBannerTopRight = null;
    }
}
