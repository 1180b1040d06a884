using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The front end's ad paths that are more than one call: the next level behind an interstitial, the level
// continue by rewarded video, and the banner of the character selection.
public partial class UI_Manager
{
    /// <summary>Online with an ad manager: the interstitial goes first and its close starts the next level.</summary>
    private bool NextLevelThroughInterstitial()
    {
        if (!AdsOnline) return false;
        var gm = GameManager.instance;
        if (gm.Exists()) gm.BuildingIndex = 0;
        PlayerPrefs.SetInt(Ads_Manager.NextButtonKey, 1);
        var ads = Ads_Manager._Instance!;
        ads._HidePrimaryMediumRectangleBanner();
        ads._ShowPrimaryInterstitial();
        return true;
    }

    /// <summary>
    /// The offer's video button: the continue waits for the video's reward. With no video to play the player is
    /// told so and keeps the other choices.
    /// </summary>
    internal void RewardedVideoForLevelContinue()
    {
        showRewardedVideoBtnClicked_rewarded();
        var ads = Ads_Manager._Instance;
        if (!ads.Exists() || !ads!.IsRewardedAdReady())
        {
            noRewardedShow();
            return;
        }
        PlayerPrefs.SetInt(Ads_Manager.LevelContinueKey, 1);
        ads._ShowSecondaryElsePrimaryRewardedAd();
    }

    /// <summary>The character is chosen: no banner before an endless run, the banner over the level panel.</summary>
    private void CharacterChosenBanner()
    {
        if (!AdsPresent) return;
        var gm = GameManager.instance;
        if (gm.Exists() && gm.isEndlessMode) HideStandardBanner();
        else ShowStandardBannerTopRight();
    }
}
