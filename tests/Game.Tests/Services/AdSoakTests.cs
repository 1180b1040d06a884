using System;
using System.Globalization;
using SkylineSwing.Engine;
using Xunit;
using Xunit.Abstractions;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// Long runs of the bot against an ad network that fails at random (no fill, time-outs, errors, exceptions,
/// videos that will not start). Opt-in: SKYLINE_AD_SOAK_MINUTES=20 runs each mode for that many minutes of game time.
/// </summary>
public class AdSoakTests(ITestOutputHelper output)
{
    private const string MinutesVariable = "SKYLINE_AD_SOAK_MINUTES";

    /// <summary>Plays what the bot does not: the result screens and the offers, as a player who always says yes.</summary>
    private sealed class PanelPlayer(ServicesWorld w)
    {
        private float _next, _lastPause, _lastStumble, _levelSince = -1f;
        private int _levelOf = -1, _moveOnTo;
        public int Nexts, Retries, VideoAsks, EndlessAsks, CoinAsks, Pauses, Stumbles;

        public void Frame()
        {
            if (Time.unscaledTime < _next || w.Network.Presenting is not null) return;
            var ui = w.Ui;
            string? target = null;
            float now = Time.unscaledTime;
            if (_levelOf != GameManager.current_level) { _levelOf = GameManager.current_level; _levelSince = now; }
            if (_moveOnTo > 0 && Shown(ui.mainMenu_panel) && !Shown(ui.loading_panel))
            {
                // Back at the menu after giving up a level: the level panel's button of the next one.
                int level = _moveOnTo;
                _moveOnTo = 0;
                ui.levelsBtnClicked_level(level);
                _next = now + 0.6f;
                return;
            }
            if (!w.Gm.isEndlessMode && Shown(ui.gamePlay_panel) && GameManager.isPlayerTouchable && now - _levelSince > 150f)
            {
                // A level the bot cannot finish (a coin target) is given up, as a player would, for the next one.
                _levelSince = now;
                Stumbles++;
                GameManager.isGameFail = true;
                w.Gm.isTouch_Disable(false);
                ui.failFunctionCall();
                _moveOnTo = GameManager.current_level % 20 + 1;
                return;
            }
            if (_moveOnTo > 0 && Shown(ui.fail_panel)) target = "mainMenuBtnClicked_fail";
            else if (Shown(ui.gamePlay_panel) && GameManager.isPlayerTouchable && now - _lastPause > 40f)
            {
                // Now and then the player pauses (an interstitial may show) and comes back.
                _lastPause = now;
                target = "pauseBtnClicked_gamePlay";
                Pauses++;
            }
            else if (w.Gm.isEndlessMode && Shown(ui.gamePlay_panel) && GameManager.isPlayerTouchable && now - _lastStumble > 75f)
            {
                // An endless run the bot would not lose on its own ends now and then, as a player's does.
                _lastStumble = now;
                Stumbles++;
                GameManager.isGameFail = true;
                w.Gm.isTouch_Disable(false);
                ui.failFunctionCall();
            }
            else if (Shown(ui.pause_panel)) target = "resumeBtnClicked_pause";
            else if (Shown(ui.noRewardedpanel)) target = "okBtnClicked_noRewarded";
            else if (Shown(ui.rateUspanel)) target = "RateUshide";
            else if (Shown(ui.complete_panel)) { target = Shown(ui.getNextBtnForComplete()) ? "retry" : "Canvas/complete_panel/retryBtnClicked_fail"; Nexts++; }
            else if (Shown(ui.fail_panel)) { target = "retryBtnClicked_fail"; Retries++; }
            else if (Shown(ui.rewarded_panel))
            {
                var endless = GameObject.Find("Canvas/Rewarded_panel/Endless");
                if (endless is not null && endless.activeInHierarchy)
                {
                    // Coins first when the run has them, else the video; the bar restarts the run if neither works.
                    if (w.Gm.target_coin >= GameManager.RevivePrice) { target = "Canvas/Rewarded_panel/Endless/DialogBox/ReviveWithCoins"; CoinAsks++; }
                    else if (EndlessAsks++ % 3 == 0) target = "Canvas/Rewarded_panel/Endless/DialogBox/ReviveWithShowRewardedAds";
                }
                else if (VideoAsks++ % 2 == 0) target = "showRewardedVideoBtnClicked_rewarded";
                else target = "noThanksBtnClicked_rewarded";
            }
            _next = Time.unscaledTime + 0.6f;
            if (target is null) return;
            var go = GameObject.Find(target);
            if (go is not null && UIUtility.TryGetScreenCenter(go, out var c)) w.W.Input.Tap(c);
        }

        private static bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;
    }

    [TheoryWhenSet(MinutesVariable, "a soak of that many minutes of game time in each mode")]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_plays_on_through_a_network_that_fails_at_random(bool endless)
    {
        string value = Environment.GetEnvironmentVariable(MinutesVariable)!;
        Assert.True(int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) && minutes > 0, $"{MinutesVariable}={value} is not a number of minutes");
        var ads = new LocalAdSettings
        {
            Failure = AdFailureMode.Random, RandomFailureRate = 0.5, LoadLatencySeconds = 0.05, TimeoutSeconds = 0.5,
            RewardedSeconds = 1.5, CloseDelaySeconds = 0.3, ViewerCloseSeconds = 0.8, Seed = 20261223,
        };
        using var w = new ServicesWorld(ads: ads, seedPrefs: p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        var bot = new Autoplayer();
        var player = new PanelPlayer(w);
        if (endless) w.W.EnterEndlessByMenus();
        else w.EnterLevel2();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int frames = minutes * 60 * 60;
        int completes = 0, endlessRevives = 0;
        bool wasReviving = false, wasComplete = false;
        for (int i = 0; i < frames; i++)
        {
            if (bot.Decide() is { } tap) w.W.Input.Tap(tap);
            player.Frame();
            w.Step();
            if (GameManager.isGameComplete && !wasComplete) completes++;
            wasComplete = GameManager.isGameComplete;
            bool reviving = w.W.Shown(w.Ui.threeTwoOne_panel) && GameManager.isrewarded_check;
            if (reviving && !wasReviving && w.Gm.isEndlessMode) endlessRevives++;
            wasReviving = reviving;
            if (i % 600 == 0) System.Threading.Thread.Sleep(1); // let the network's worker threads answer
        }
        output.WriteLine($"{(endless ? "endless" : "levels")}: {minutes} min of game time in {wall.Elapsed.TotalSeconds:0.0} s; " +
                         $"levels completed {completes} (now level {GameManager.current_level}), endless revives {endlessRevives}, " +
                         $"nexts {player.Nexts}, retries {player.Retries}, pauses {player.Pauses}, stumbles {player.Stumbles}, coin revives asked {player.CoinAsks}; ads: requests {AdStats.Requests}, shows {AdStats.Shows}, " +
                         $"closes {AdStats.Closes}, rewards {AdStats.Rewards}, no fill {AdStats.FailuresOf(AdStats.NoFill)}, " +
                         $"time-outs {AdStats.FailuresOf(AdStats.Timeout)}, errors {AdStats.FailuresOf(AdStats.Error)}, " +
                         $"exceptions {AdStats.FailuresOf(AdStats.Exception)}, failed shows {AdStats.FailuresOf(AdStats.FailedToShow)}; " +
                         $"game exceptions {w.Runtime.ExceptionCount}, handler errors {w.Network.HandlerErrors}");
        output.WriteLine($"at the end: panels {string.Join(",", w.Panels)}; presenting {w.Network.Presenting?.Kind} {w.Network.Presenting?.Elapsed:0.0} s; driver {GameObject.Find("LocalAdNetwork") is not null}");
        Assert.Equal(0, w.Runtime.ExceptionCount);
        Assert.Equal(0, w.Network.HandlerErrors);
        if (endless) Assert.True(endlessRevives > 0, "the endless run was revived");
        else Assert.True(completes > 0, "levels were completed");
    }
}
