/*
 * Takes a run to the point of failing and checks each way on from there: paying coins, continuing
 * by a tap, waiting out the endless countdown, or going back. The helpers build a world, start a
 * run and call failFunctionCall, so a test begins with the second-chance panel in play. From there
 * a revive leads to a three-second countdown during which the character is held still, and then to
 * control again. Time is moved by hand with Step and Seconds, so the waits are chosen to fall just
 * before or after those limits.
 */
using System.Collections.Generic;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>Continuing a failed run: coins, the time bonus, tap to continue, the endless countdown; pauses.</summary>
public class ReviveTests
{
    /// <summary>
    /// Saved values are seeded before the world starts, and the level's goal is changed before the
    /// level is entered, so the run begins with both. The caller owns the returned world and must
    /// dispose of it.
    /// </summary>
    private static FrontEndWorld FailedLevel(int coins, Target_Type kind = Target_Type.Distance, float time = 40f)
    {
        var w = new FrontEndWorld(p => { p.SetInt("coins", coins); p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); });
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = kind;
        t.time_target = time;
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        // Moves the character to a recognisable place: tests later look for x at 12 to tell
        // whether a revive kept the spot.
        w.Body.transform.position = new Vector3(12f, 0.5f, 0f);
        w.Ui.failFunctionCall();
        w.Step();
        return w;
    }

    /// <summary>
    /// Ten is the limit itself: 10 pays and leaves 0, 25 leaves 15, and 9 is refused with nothing
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    [InlineData(25, true, 15)]
    public void Coins_revive_costs_exactly_ten(int coins, bool revived, int left)
    {
        using var w = FailedLevel(coins);
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        w.Script("click Revive_at_coins");
        Assert.Equal(left, PlayerPrefs.GetInt("coins"));
        Assert.Equal(revived, GameManager.isRewardedShown);
        Assert.Equal(!revived, w.Ui.not_enough_coins!.activeSelf);
        Assert.Equal(!revived, w.Ui.rewarded_panel.activeSelf);
        Assert.Equal(revived, w.Ui.threeTwoOne_panel!.activeSelf);
        // A refusal ends here, as there is no countdown to follow.
        if (!revived) return;
        // Hanging frozen high above the fall until the countdown hands control back.
        Assert.Equal(12f, w.Body.transform.position.x, 3);
        Assert.Equal(GameManager.ReviveHeight, w.Body.transform.position.y, 3);
        Assert.Equal(RigidbodyType2D.Static, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.True(GameManager.isEmptyColliderTouchBodyShouldDynamic);
        // Slightly more than the three-second countdown, so control must be back by now.
        w.Seconds(3.2f);
        Assert.Equal(RigidbodyType2D.Dynamic, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.True(GameManager.isPlayerTouchable);
        Assert.False(GameManager.isEmptyColliderTouchBodyShouldDynamic);
        Assert.Equal(new Vector3(GameScene.CharacterStartX, GameScene.CharacterStartY, 0f), GameObject.Find("emptyCollider")!.transform.position);
        // The second fall of the run goes straight to the fail panel and clears the flag.
        w.ShowOnly(w.Ui.gamePlay_panel);
        w.Ui.failFunctionCall();
        Assert.True(w.Ui.fail_panel!.activeSelf);
        Assert.False(GameManager.isRewardedShown);
    }

    /// <summary>
    /// Half a second left counts as a time-out, so the clock becomes 40 / 2 = 20. With 20 seconds
    /// still left it stays at 20.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20f)]
    [InlineData(20f, 20f)]
    public void A_timed_level_revived_after_a_time_out_gets_half_its_time(float remaining, float after)
    {
        using var w = FailedLevel(10, Target_Type.Time, 40f);
        // Clock and flag are set by hand after the fall and the reward is called directly, so no
        // real time-out has to be waited for.
        GameManager.isTarget_time = true;
        GameManager.remainingTime = remaining;
        w.Gm.rewardedVideoCompleted();
        Assert.Equal(after, GameManager.remainingTime);
        Assert.True(GameManager.isRewardedShown);
        Assert.Contains("Rewarded_GetReward", w.EventNames());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 12f)]
    public void Tap_to_continue_after_the_start_bug_puts_the_character_at_x_zero(bool startBug, float x)
    {
        using var w = FailedLevel(0);
        // ForceReset brings about the start bug. Continuing then places the character at 0 instead
        // of keeping 12, and the saved StartBug key must be gone in both cases.
        if (startBug) w.Gm.ForceReset();
        w.Gm.TapToContinue();
        Assert.Equal(x, w.Body.transform.position.x, 3);
        Assert.False(PlayerPrefs.HasKey("StartBug"));
        // Unlike a revive paid with coins, continuing this way does not set the flag for a used
        // second chance.
        Assert.False(GameManager.isRewardedShown);
        Assert.True(w.Gm.isReviving);
        w.Seconds(3.2f);
        Assert.False(w.Gm.isReviving);
    }

    /// <summary>
    /// The endless counterpart of FailedLevel. It goes in through the menus, and the extra step
    /// lets the panel come up before the test looks at it.
    /// </summary>
    private static FrontEndWorld FailedEndless()
    {
        var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        w.EnterEndlessByMenus();
        w.Ui.failFunctionCall();
        w.Step();
        return w;
    }

    [Fact]
    public void Endless_revive_countdown_restarts_the_run_after_ten_seconds()
    {
        using var w = FailedEndless();
        var endless = w.Ui.rewarded_panel!.transform.Find("Endless")!.gameObject;
        Assert.True(endless.activeSelf);
        var revive = w.Ui.rewarded_panel.GetComponent<ReviveEndlessScript>()!;
        Assert.True(revive.isTimerRunnig);
        w.Seconds(5f);
        // Five of ten seconds have gone, so the bar is half full. Two decimals allow for the time
        // being counted in frames.
        Assert.Equal(0.5f, revive.timerBar!.fillAmount, 2);
        // Game time stopped by the system stops the countdown too.
        w.Runtime.SetPaused(true);
        w.Seconds(3f);
        Assert.Equal(0.5f, revive.timerBar.fillAmount, 2);
        w.Runtime.SetPaused(false);
        // Adds up to 10.1 counted seconds; the three seconds spent paused must not be among them.
        w.Seconds(5.1f);
        Assert.False(w.Ui.rewarded_panel.activeSelf);
        Assert.True(w.Ui.target_Panel!.activeSelf);
        Assert.Contains("Restart", w.EventNames());
    }

    [Theory]
    [InlineData(9, false, 9)]
    [InlineData(10, true, 0)]
    public void Endless_revive_by_coins_pays_from_the_run(int runCoins, bool revived, int left)
    {
        using var w = FailedEndless();
        // The price comes out of the coins collected in this run, not out of the saved balance
        // that a level revive uses.
        w.Gm.target_coin = runCoins;
        w.Script("click ReviveWithCoins");
        var endless = w.Ui.rewarded_panel!.transform.Find("Endless")!;
        Assert.Equal(left, w.Gm.target_coin);
        Assert.Equal(!revived, endless.gameObject.activeSelf);
        Assert.Equal(!revived, endless.Find("DialogBox/commingSoon")!.gameObject.activeSelf);
        if (revived) Assert.Equal("0", w.Ui.coinTxt!.text);
    }

    [Fact]
    public void System_pause_stops_time_and_resume_always_restores_it()
    {
        using var w = FailedLevel(0);
        w.Runtime.SetPaused(true);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("homeBtn", w.EventNames());
        // Time is stopped once more by hand, so resuming has to set the scale to 1 and not merely
        // keep what it finds.
        Time.timeScale = 0f;
        w.Runtime.SetPaused(false);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void After_a_time_out_revive_the_clock_shows_the_time_given_back_and_the_countdown_can_be_tapped_through()
    {
        using var w = FrontEndWorld.TimedLevel(30f);
        PlayerPrefs.SetInt("coins", 10);
        // After the one-second wait about half a second is left. The run has failed by then,
        // although the clock has not reached zero.
        GameManager.remainingTime = 1.5f;
        w.Seconds(1f);
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        w.Script("click Revive_at_coins");
        // Half of the level's 30 seconds, and it must be on the clock as soon as the coins are
        // paid, before the countdown ends.
        Assert.Equal("15 SEC", w.Ui.timer!.text);
        w.Seconds(0.2f);
        var button = w.Ui.threeTwoOne_panel!.transform.Find("threeTwoOneClickedAfterRewarded")!;
        Assert.True(button.gameObject.GetComponent<Button>()!.enabled);
        Assert.True(button.GetChild(0).gameObject.activeSelf);
        // Only 0.2 seconds have passed, so the character falling freely again must come from the
        // tap and not from the countdown running out.
        w.Script("click threeTwoOneClickedAfterRewarded");
        Assert.False(w.Ui.threeTwoOne_panel.activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void The_back_key_on_the_endless_second_chance_starts_the_run_again_without_a_fail_card()
    {
        using var w = FrontEndWorld.Menu();
        w.EnterEndlessByMenus();
        w.Ui.failFunctionCall();
        w.Step();
        // The same panel holds a form for endless runs and a card for levels, so each is looked up
        // by its full path.
        Assert.True(w.Shown(GameObject.Find("Canvas/Rewarded_panel/Endless")));
        Assert.False(w.Shown(GameObject.Find("Canvas/Rewarded_panel/card")), "one form at a time");
        w.Script("key escape");
        Assert.DoesNotContain("fail_panel", w.Panels);
        Assert.DoesNotContain("Rewarded_panel", w.Panels);
        Assert.Contains("target_Panel", w.Panels);
        // Going back leads straight to the briefing, and no text on screen may show an endless
        // run's far distance figure.
        Assert.DoesNotContain(FrontEndWorld.ShownTexts(w.Ui.gameObject), t => t.Contains("100000"));
    }

    [Fact]
    public void The_countdown_after_a_revive_goes_on_by_itself_and_asks_for_no_tap_to_continue()
    {
        using var w = FrontEndWorld.Menu(coins: 50);
        // The last wait outlasts the opening countdown, so the run is under way when it is made to
        // fail.
        w.Script("click ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick select\nclick Canvas/level_panel/rect/scrolRect/content/2\nwait 0.4\nclick tapToPlayBtn\nwait 3.3");
        w.Ui.failFunctionCall();
        w.Step();
        w.Script("click Revive_at_coins\nwait 0.5");
        Assert.Contains("threeTwoOne_panel", w.Panels);
        Assert.DoesNotContain(FrontEndWorld.ShownTexts(w.Ui.threeTwoOne_panel!), t => t.Contains("CONTINUE"));
        // With the half second already waited this makes 3.5 seconds, enough for the countdown to
        // end without a tap.
        w.Seconds(3f);
        Assert.DoesNotContain("threeTwoOne_panel", w.Panels);
        Assert.Contains("GamePlay", w.Panels);
    }
}
