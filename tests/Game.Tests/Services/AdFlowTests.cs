/*
 * Drives the game through its panels against a local ad network and checks the panels shown, the
 * reward keys in PlayerPrefs, the AdStats counters and the time scale. Most tests build a
 * ServicesWorld, bring a run to the complete, pause or revive panel, click a button by script,
 * then advance frames until the ad has shown, paid or closed. The keys, counters, level and time
 * scale are static, so a test that counts requests reads the counter first and compares
 * afterwards. AdReportTests starts the game as a whole run instead and reads the ad figures from
 * its report.
 */
using System;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// A PlayerPrefs key stands for something an ad still owes the player. NextButtonKey is there while
/// the interstitial covers the complete panel and gone once the next level runs; the revive and
/// continue keys are gone once the reward has been paid.
/// </summary>
public class AdFlowTests
{
    /// <summary>
    /// These are scene paths, used both by GameObject.Find and by script clicks, so renaming an
    /// object on the way breaks the tests. The same close button serves interstitials and rewarded
    /// videos.
    /// </summary>
    private const string CloseButton = "HouseAds/FullScreenAd/frame/close";
    private const string SkipButton = "HouseAds/FullScreenAd/video/skip";
    private const string EndlessVideo = "Canvas/Rewarded_panel/Endless/DialogBox/ReviveWithShowRewardedAds";

    /// <summary>
    /// Ends the level by calling the completion directly instead of playing it, then lets 2.1
    /// seconds pass for the panel to appear. The assert makes a missing panel fail here and not at
    /// the caller's next click.
    /// </summary>
    private static void CompleteLevel(ServicesWorld w)
    {
        w.Ui.completeFunctionCall();
        w.Seconds(2.1f);
        Assert.Contains("complete_panel", w.Panels);
    }

    /// <summary>
    /// Counts level starts in the analytics lines, because a level started twice would still leave
    /// current_level at the right number. The name is matched by prefix, so any event beginning
    /// with level_start counts.
    /// </summary>
    private static int LevelStarts(ServicesWorld w, int level)
        => w.W.AnalyticsLines().Count(e => ((string)e["name"]!).StartsWith("level_start", StringComparison.Ordinal)
                                            && (int)e["parameters"]!["level_index"]!["value"]! == level);

    [Fact]
    public void Next_with_an_interstitial_loaded_starts_the_next_level_once_the_ad_is_closed_and_only_once()
    {
        using var w = new ServicesWorld();
        w.EnterLevel2();
        w.WaitForPreload();
        CompleteLevel(w);
        // On the complete panel, "retry" is the button that leads onward: from level 2 it goes to
        // level 3.
        w.Script("click retry");

        var ad = w.Showing("the interstitial");
        Assert.Equal(HouseAdKind.Interstitial, ad.Kind);
        // The key is set and the level is still 2 while the ad is up: the start of level 3 waits
        // for the close.
        Assert.True(PlayerPrefs.HasKey(Ads_Manager.NextButtonKey));
        w.Step(2);
        Assert.Equal(2, GameManager.current_level);
        Assert.Equal(0f, Time.timeScale); // the ad has the focus: game time stands still under it
        Assert.False(w.W.Shown(GameObject.Find(CloseButton)), "the close button waits its delay");
        // Only two frames have passed, so the close delay is still running and escape must close
        // neither the ad nor the panel behind it.
        w.Script("key escape");
        Assert.NotNull(w.Network.Presenting);
        Assert.Contains("complete_panel", w.Panels);

        // The back key belongs to the ad while it is up: the complete panel behind it stays, the ad closes.
        w.Seconds(0.6f);
        w.Script("key escape");
        w.Until(() => GameManager.current_level == 3, "the next level");
        Assert.DoesNotContain("mainMenu_panel", w.Panels);
        // Runs on after level 3 has begun, so that a second start triggered by the same close
        // would show up as a wrong level or as two level starts.
        w.Settle(150);
        Assert.Equal(3, GameManager.current_level);
        Assert.Equal(1, LevelStarts(w, 3));
        Assert.False(PlayerPrefs.HasKey(Ads_Manager.NextButtonKey));
        Assert.Contains("target_Panel", w.Panels);
        Assert.Equal(1f, Time.timeScale);
        w.Until(() => w.Ads.IsInterstitialReady(), "a new interstitial");
    }

    [Fact]
    public void Next_with_no_interstitial_loaded_starts_the_next_level_at_once_and_asks_for_a_new_one()
    {
        using var w = new ServicesWorld(ads: ServicesWorld.Instant with { FillRate = 0 });
        w.EnterLevel2();
        // Waits for the failure itself, so that the click below meets a finished load and not one
        // still under way.
        w.Until(() => w.Logged("HandleInterstitialFailedToLoad event received with message: No fill."), "the preload to fail");
        CompleteLevel(w);
        // Read after the preload has failed and the panel is up, so the increase checked below
        // comes from the click.
        int requests = AdStats.Requests;
        w.Script("click retry");
        Assert.Equal(3, GameManager.current_level);
        Assert.True(w.Logged("Interstitial is not ready yet"));
        Assert.False(PlayerPrefs.HasKey(Ads_Manager.NextButtonKey));
        Assert.Null(w.Network.Presenting);
        Assert.True(AdStats.Requests > requests, "a new interstitial was asked for");
    }

    [Fact]
    public void Started_offline_no_ad_shows_for_the_run_yet_next_and_pause_work_also_once_the_network_is_back()
    {
        // The device is offline while the world is built, and that is when the ad flags checked
        // below are settled; they are not revisited when the network returns.
        using var w = new ServicesWorld(device: NetworkReachability.NotReachable);
        Assert.True(w.Logged("Pelko will not be used as there is no internet connection found."));
        Assert.False(w.Ads.isUsingPrimaryBanner || w.Ads.isUsingPrimaryInterstitial || w.Ads.isUsingPrimaryRewardedVideo);
        Assert.False(w.Ads.is_Using_PRIMARY_ADS);
        w.EnterLevel2();
        w.Script("click pauseBtnClicked_gamePlay");
        Assert.Contains("pause_panel", w.Panels);
        w.Script("click resumeBtnClicked_pause");

        // The cable goes back in: the next probe says online, so "next" takes the ad path; interstitials stay off.
        w.Device = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Probes are 20 seconds of game time apart, so 21 seconds are sure to contain one.
        w.Seconds(21f);
        Assert.True(I_InternetConnect.isInternetAvailable);
        CompleteLevel(w);
        w.Script("click retry");
        Assert.Equal(3, GameManager.current_level);
        Assert.False(PlayerPrefs.HasKey(Ads_Manager.NextButtonKey));
        w.Settle();
        Assert.Null(w.Network.Presenting);
        var banners = new System.Collections.Generic.List<LocalBanner>();
        w.Network.VisibleBanners(banners);
        Assert.Empty(banners);
        // Covers the whole run, including the part after the network came back: not one ad was
        // requested.
        Assert.Equal(0, AdStats.Requests);
    }

    [Fact]
    public void Pause_with_an_interstitial_loaded_shows_it_and_its_close_loads_no_level()
    {
        using var w = new ServicesWorld();
        w.EnterLevel2();
        w.WaitForPreload();
        w.Script("click pauseBtnClicked_gamePlay");
        w.Showing("the pause interstitial");
        // Lets the close delay pass, so that the click finds the button shown.
        w.Seconds(0.6f);
        w.Script($"click {CloseButton}");
        // A fresh interstitial being ready shows that the close has been handled, so the level and
        // panel checks below are not made too early.
        w.Until(() => w.Ads.IsInterstitialReady(), "a new interstitial");
        Assert.Equal(2, GameManager.current_level);
        Assert.Contains("pause_panel", w.Panels);
        Assert.True(w.Logged("HandleInterstitialClosed event received"));
        // The medium rectangle came up with the pause panel; resume takes it away.
        var banners = new System.Collections.Generic.List<LocalBanner>();
        w.Network.VisibleBanners(banners);
        Assert.Contains(banners, b => b.Size.IsMediumRectangle);
        w.Script("click resumeBtnClicked_pause");
        // The same list is passed again, so the check relies on VisibleBanners replacing the
        // contents: the rectangle found before would otherwise still be in it.
        w.Network.VisibleBanners(banners);
        Assert.DoesNotContain(banners, b => b.Size.IsMediumRectangle);
    }

    /// <summary>
    /// Returns a world with the endless revive dialog open, which the caller must dispose. With a
    /// FillRate of 0 nothing would ever load, so the wait is skipped; with no settings given, null
    /// != 0 is true and the preload is awaited.
    /// </summary>
    private static ServicesWorld FailedEndless(LocalAdSettings? ads = null)
    {
        var w = new ServicesWorld(ads: ads);
        w.W.EnterEndlessByMenus();
        if (ads?.FillRate != 0) w.WaitForPreload();
        w.Ui.failFunctionCall();
        w.Step();
        Assert.True(w.W.Shown(GameObject.Find("Canvas/Rewarded_panel/Endless")));
        return w;
    }

    [Fact]
    public void Endless_revive_by_video_closes_the_revive_dialog_on_the_reward_and_the_close_asks_for_a_new_video()
    {
        using var w = FailedEndless();
        var revive = w.Ui.rewarded_panel!.GetComponent<ReviveEndlessScript>()!;
        w.Seconds(3f);
        w.Script($"click {EndlessVideo}");
        var video = w.Showing("the rewarded video");
        Assert.True(PlayerPrefs.HasKey(Ads_Manager.EndlessReviveKey));
        w.Step(2);
        // Taken two frames after the click, with the video already up, so the later comparison
        // sees only what happens while it plays.
        float bar = revive.timerBar!.fillAmount;
        Assert.Equal(0f, bar, 2);

        // While it plays, the revive countdown stands still (the video has the focus) and the game waits.
        w.Seconds(1f);
        Assert.Equal(bar, revive.timerBar.fillAmount, 3);
        Assert.False(video.Earned);
        // One second was not enough to earn the reward; this brings the playing time past two. The
        // reward arrives while the video is still on screen, so the dialog is gone before the
        // close button is clicked.
        w.Seconds(1.2f);
        w.Until(() => !PlayerPrefs.HasKey(Ads_Manager.EndlessReviveKey), "the reward");
        Assert.Equal(1, AdStats.Rewards);
        Assert.False(w.W.Shown(GameObject.Find("Canvas/Rewarded_panel/Endless")));
        // The run picks up where it fell, through the countdown; no second offer to pay.
        Assert.False(w.W.Shown(w.Ui.rewarded_panel));
        Assert.True(w.W.Shown(w.Ui.threeTwoOne_panel));

        w.Script($"click {CloseButton}");
        w.Until(() => w.Ads.IsRewardedAdReady(), "a new rewarded video");
        Assert.Equal(1f, Time.timeScale);
        // Long enough for the three-two-one countdown to finish and hand control back to the
        // player.
        w.Seconds(3.5f);
        Assert.True(GameManager.isPlayerTouchable);
        Assert.True(w.Gm.isEndlessMode);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void An_endless_revive_for_coins_continues_the_run_the_same_way()
    {
        using var w = FailedEndless();
        w.Gm.target_coin = 12;
        w.Script("click Canvas/Rewarded_panel/Endless/DialogBox/ReviveWithCoins");
        // The revive costs 10 coins: 12 before, 2 after.
        Assert.Equal(2, w.Gm.target_coin);
        Assert.False(w.W.Shown(w.Ui.rewarded_panel));
        Assert.True(w.W.Shown(w.Ui.threeTwoOne_panel));
    }

    [Fact]
    public void Endless_revive_by_video_with_no_video_loaded_only_logs_and_the_countdown_runs_out()
    {
        using var w = FailedEndless(ServicesWorld.Instant with { FillRate = 0 });
        w.Until(() => w.Logged("HandleRewardedAdFailedToLoad event received with message: No fill."), "the preload to fail");
        // Pressed again and again, the button holds nothing up: the bar runs out on time.
        int requests = AdStats.Requests;
        // Five presses, a second apart. The count below asks for only four more requests, so one
        // press may go by without starting a load.
        for (int i = 0; i < 5; i++)
        {
            w.Script($"click {EndlessVideo}");
            w.Seconds(1f);
        }
        Assert.True(w.Logged("Rewarded ad is not ready yet"));
        Assert.True(PlayerPrefs.HasKey(Ads_Manager.EndlessReviveKey));
        Assert.Null(w.Network.Presenting);
        // Each press after a failed load asks for a new video (none fills here).
        Assert.True(AdStats.Requests >= requests + 4);
        // Together with the five seconds of pressing this makes ten, enough for the revive
        // countdown to end and the target panel to come up.
        w.Seconds(5f);
        Assert.Contains("target_Panel", w.Panels);
        Assert.True(PlayerPrefs.HasKey(Ads_Manager.EndlessReviveKey), "the key waits for the next reward");
    }

    [Fact]
    public void A_skipped_video_pays_nothing_the_dialog_and_key_stay_and_a_new_video_is_asked_for()
    {
        using var w = FailedEndless();
        w.Script($"click {EndlessVideo}");
        w.Showing("the rewarded video");
        // Half a second is well short of earning the reward, so the skip ends the video unpaid.
        w.Seconds(0.5f);
        w.Script($"click {SkipButton}");
        w.Until(() => w.Ads.IsRewardedAdReady(), "a new rewarded video");
        w.Settle();
        Assert.Equal(0, AdStats.Rewards);
        // Only a reward clears this key, so it outlives the skip just as it outlives a press with
        // no video loaded.
        Assert.True(PlayerPrefs.HasKey(Ads_Manager.EndlessReviveKey));
        Assert.True(w.W.Shown(GameObject.Find("Canvas/Rewarded_panel/Endless")));
        Assert.True(w.Logged("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void A_level_run_continues_after_the_video_of_the_offer()
    {
        using var w = new ServicesWorld();
        w.EnterLevel2();
        w.WaitForPreload();
        w.Ui.failFunctionCall();
        w.Step();
        // Compares the whole list: the offer must be the only panel open.
        Assert.Equal(new[] { "Rewarded_panel" }, w.Panels);
        w.Script("click showRewardedVideoBtnClicked_rewarded");
        w.Showing("the rewarded video");
        w.Seconds(2.2f);
        // The continue is granted by the reward and not by the close: the fail flag is cleared and
        // the countdown is up while the video still covers the screen.
        w.Until(() => GameManager.isRewardedShown, "the continue");
        Assert.False(GameManager.isGameFail);
        Assert.True(w.W.Shown(w.Ui.threeTwoOne_panel), "the countdown hands the run back");
        w.Script($"click {CloseButton}");
        w.Until(() => w.Network.Presenting is null, "the video to close");
        Assert.False(PlayerPrefs.HasKey(Ads_Manager.LevelContinueKey));
    }

    [Fact]
    public void The_offer_says_so_when_no_video_is_loaded()
    {
        using var w = new ServicesWorld(ads: ServicesWorld.Instant with { FillRate = 0 });
        w.EnterLevel2();
        w.Ui.failFunctionCall();
        w.Step();
        w.Script("click showRewardedVideoBtnClicked_rewarded");
        Assert.Contains("noRewardedpanel", w.Panels);
        // Unlike the endless dialog, this offer leaves no key behind when no video is loaded; the
        // player gets the notice panel instead.
        Assert.False(PlayerPrefs.HasKey(Ads_Manager.LevelContinueKey));
    }

    [Fact]
    public void Loading_the_scene_again_keeps_the_first_ad_manager_and_its_banner()
    {
        using var w = new ServicesWorld();
        w.WaitForPreload();
        var first = w.Ads;
        var banner = first.bannerView_Standard;
        Assert.NotNull(banner);
        SceneManager.LoadScene(GameScene.Name);
        // Gives the reload a few frames to take effect before the managers are counted.
        w.Step(3);
        Assert.Same(first, Ads_Manager._Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Ads_Manager>(true));
        Assert.Same(banner, first.bannerView_Standard);
        Assert.Same(first.GetComponent<Ads>(), Ads.Instance);
        // The interstitial loaded before the reload is still ready, so the surviving manager kept
        // its ads as well as its identity.
        Assert.True(first.IsInterstitialReady());
        first._ShowPrimaryStandardBannerAt(AdPosition.TopRight);
        var banners = new System.Collections.Generic.List<LocalBanner>();
        w.Network.VisibleBanners(banners);
        Assert.Contains(banners, b => !b.Size.IsMediumRectangle);
    }

    [Fact]
    public void Showing_a_banner_twice_at_one_place_loads_it_once()
    {
        using var w = new ServicesWorld();
        // Start-up has already made requests of its own, so the check is on the difference: two
        // calls, one request.
        int before = AdStats.Requests;
        w.Ads._ShowPrimaryMediumRectangleBannerAt(AdPosition.TopRight);
        w.Ads._ShowPrimaryMediumRectangleBannerAt(AdPosition.TopRight);
        Assert.Equal(before + 1, AdStats.Requests);
        w.Until(() => { var l = new System.Collections.Generic.List<LocalBanner>(); w.Network.VisibleBanners(l); return l.Count(b => b.Size.IsMediumRectangle) == 1; }, "one medium rectangle");
    }

    /// <summary>
    /// The row with 0 matters most: a game already paused must stay paused when the focus returns.
    /// With 0.5, the loss sets the scale to 0 and the gain puts 0.5 back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void Focus_lost_and_regained_gives_back_the_time_scale_it_found(float before, float after)
    {
        using var w = new ServicesWorld();
        Time.timeScale = before;
        w.Runtime.SetFocus(false);
        Assert.Equal(0f, Time.timeScale);
        w.Runtime.SetFocus(true);
        Assert.Equal(after, Time.timeScale);
    }

    [Fact]
    public void A_focus_gain_without_a_loss_restores_one()
    {
        using var w = new ServicesWorld();
        Time.timeScale = 0.25f;
        // No loss came first, so there is no saved scale to return to: 0.25 becomes 1 and is not
        // kept.
        w.Runtime.SetFocus(true);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Whatever the network does, the game goes on: every ad path still reaches its end.</summary>
    [Theory]
    [InlineData(AdFailureMode.NoFill)]
    [InlineData(AdFailureMode.Timeout)]
    [InlineData(AdFailureMode.Error)]
    [InlineData(AdFailureMode.Exception)]
    public void A_failing_network_never_stops_the_game(AdFailureMode mode)
    {
        // Every load fails in the given way; the short time-out keeps the Timeout row from holding
        // up the test.
        using var w = new ServicesWorld(ads: ServicesWorld.Instant with { Failure = mode, TimeoutSeconds = 0.2 });
        w.EnterLevel2();
        w.Settle(300);
        w.Script("click pauseBtnClicked_gamePlay");
        Assert.Contains("pause_panel", w.Panels);
        w.Script("click resumeBtnClicked_pause");
        CompleteLevel(w);
        w.Script("click retry");
        Assert.Equal(3, GameManager.current_level);
        // Starts level 3 and waits out its countdown, so that the failure below happens in a
        // running level.
        w.Script("""
            wait 0.5
            click tapToPlayBtn
            wait 3.3
            """);
        w.Ui.failFunctionCall();
        w.Step();
        w.Script("click showRewardedVideoBtnClicked_rewarded");
        Assert.Contains("noRewardedpanel", w.Panels);
        w.Settle(300);
        Assert.Null(w.Network.Presenting);
        Assert.Equal(0, w.Runtime.ExceptionCount);
        Assert.Equal(0, w.Network.HandlerErrors);
        // Proves that the network really failed in the way asked for; without this the test would
        // also pass if no ad had ever been requested. The last arm stands for Exception, the one
        // mode left in the rows.
        Assert.True(AdStats.FailuresOf(mode switch
        {
            AdFailureMode.NoFill => AdStats.NoFill,
            AdFailureMode.Timeout => AdStats.Timeout,
            AdFailureMode.Error => AdStats.Error,
            _ => AdStats.Exception,
        }) > 0);
    }
}

public class AdReportTests
{
    [Theory]
    [InlineData("none")]
    [InlineData("lan")]
    public void The_report_says_whether_the_game_was_online_and_what_the_ads_did(string device)
    {
        using var run = new GameRun();
        // The double underscore is the .NET way to write a nested configuration key in an
        // environment variable. The variable belongs to the whole process, so it is cleared in the
        // finally block, or later tests would inherit it.
        Environment.SetEnvironmentVariable("SKYLINE_Connectivity__DeviceState", device);
        try { Assert.Equal(0, run.Run("--seconds", "2")); }
        finally { Environment.SetEnvironmentVariable("SKYLINE_Connectivity__DeviceState", null); }
        var state = run.Report()["state"]!.AsObject();
        bool online = device == "lan";
        Assert.Equal(online, (bool)state["internetAvailable"]!);
        var ads = state["ads"]!.AsObject();
        Assert.Equal(online, (bool)ads["inUse"]!);
        // Online, the menu's banner, the interstitial and the rewarded video are asked for at start-up.
        if (online) Assert.True((int)ads["requests"]! >= 3);
        else foreach (var key in new[] { "requests", "shows", "closes", "rewards" }) Assert.Equal(0, (int)ads[key]!);
        // Holds for both rows: being offline is not counted as an ad failure.
        foreach (var kind in new[] { AdStats.NoFill, AdStats.Timeout, AdStats.Error, AdStats.Exception, AdStats.FailedToShow })
            Assert.Equal(0, (int)ads["failures"]![kind]!);
    }
}
