/*
 * Plays the end and restart of a run through the real front end: winning, running out of time,
 * pausing, resetting and picking a level. Tests click buttons by name through w.Script, let game
 * time pass, then read panels, sounds and the static state of GameManager and the other game
 * classes. Because that state is static, a test can set a flag such as isTarget_distance_done to
 * bring about an event without playing up to it, and a reset has to clear such flags explicitly.
 */
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.World;

/// <summary>Faults of the run's end and restart found while building the road, each shown as a player meets it.</summary>
public class MendedFlowTests
{
    /// <summary>
    /// Starts level 5 as a distance-within-time level and returns it with the clock allowed to run;
    /// the caller disposes the world. The target is written before the level is picked, so that the
    /// run starts with it. Level numbers count from 1 and the levels list from 0, hence levels[4]
    /// for level 5.
    /// </summary>
    private static FrontEndWorld TimedLevel(float time)
    {
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = Target_Type.Distance_Time;
        t.time_target = time;
        t.distance_target = 5f;
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        // The wait of 3.3 s lets the three-two-one countdown finish before the clock is released.
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        GameManager.isTimerPlayable = true;
        return w;
    }

    [Fact]
    public void The_clock_stops_when_the_level_is_won()
    {
        using var w = TimedLevel(4f);
        w.Seconds(1.2f);
        GameManager.isTarget_distance_done = true;
        w.Step(2);
        Assert.True(GameManager.isGameComplete);
        float left = GameManager.remainingTime;
        // Of the 4 s allowed, 1.2 s are used up, so a clock still running would reach zero during
        // this wait and bring up the offer and the failure event.
        w.Seconds(4f);
        Assert.Equal(left, GameManager.remainingTime);
        Assert.True(w.Ui.complete_panel!.activeSelf);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        Assert.DoesNotContain("level_fail_individual", w.EventNames());
    }

    [Fact]
    public void A_won_level_celebrates_with_confetti_and_applause()
    {
        // Thirty seconds keep the clock from running out while the celebration is watched.
        using var w = TimedLevel(30f);
        Assert.Equal("Player", w.Body.tag);
        GameManager.isTarget_distance_done = true;
        w.Step(2);
        var confetti = GameObject.FindObjectOfType<ConfettiTag>();
        Assert.NotNull(confetti);
        Assert.True(confetti!.transform.position.y > w.Body.transform.position.y + 7f);
        Assert.True(w.Ui.clapAudio!.activeSelf);
        Assert.True(w.Ui.clapAudio.GetComponent<AudioSource>()!.isPlaying);
        // The applause object stays active for the length of its clip; the extra 0.2 s gives it
        // time to be switched off.
        w.Seconds(GameSounds.Applause.length + 0.2f);
        Assert.False(w.Ui.clapAudio.activeSelf);
        Assert.NotNull(w.Ui.gamePlay_panel!.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void After_a_time_out_revive_the_clock_shows_the_time_given_back_and_the_countdown_can_be_tapped_through()
    {
        using var w = TimedLevel(30f);
        PlayerPrefs.SetInt("coins", 10);
        // Cutting the clock short makes the time-out come within the next second instead of after
        // thirty.
        GameManager.remainingTime = 1.5f;
        w.Seconds(1f);
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        w.Script("click Revive_at_coins");
        Assert.Equal("15 SEC", w.Ui.timer!.text);
        w.Seconds(0.2f);
        var button = w.Ui.threeTwoOne_panel!.transform.Find("threeTwoOneClickedAfterRewarded")!;
        Assert.True(button.gameObject.GetComponent<Button>()!.enabled);
        Assert.True(button.GetChild(0).gameObject.activeSelf);
        w.Script("click threeTwoOneClickedAfterRewarded");
        Assert.False(w.Ui.threeTwoOne_panel.activeSelf);
        // The body is dynamic again at once, so the tap ends the wait for the countdown as well as
        // closing its panel.
        Assert.Equal(RigidbodyType2D.Dynamic, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void Restarting_from_pause_brings_back_the_day()
    {
        using var w = RoadWorld.Endless();
        var night = Camera.main!.transform.Find("Night")!.GetComponent<DayNight>()!;
        var buildingNight = Camera.main.transform.Find("BuildingNight")!.GetComponent<DayNight>()!;
        night.night = buildingNight.night = true;
        // One second of fading gives the overlay some alpha. Clearing the night flag alone would
        // leave it to fade out slowly, so the zero checked below needs a real reset.
        w.Seconds(1f);
        w.Script("""
            click pauseBtnClicked_gamePlay
            click restartBtnClicked_pause
            """);
        Assert.False(night.night);
        Assert.False(buildingNight.night);
        Assert.Equal(0f, night.GetComponent<SpriteRenderer>()!.color.a);
    }

    [Fact]
    public void The_run_reset_clears_the_road_and_the_power_ups()
    {
        using var w = RoadWorld.Level(5);
        // These flags are static and would carry over into the next run; they are set by hand here
        // so that the reset has something to clear.
        background_trigger.isTouchToRoad = true;
        destroySelf.isResetFirstTime = true;
        Power.isForce = Power.isMegnet = true;
        w.Gm.resetPlayer();
        Assert.False(background_trigger.isTouchToRoad);
        Assert.False(destroySelf.isResetFirstTime);
        Assert.False(Power.isForce);
        Assert.False(Power.isMegnet);
    }

    [Fact]
    public void The_sound_button_shows_whether_sound_is_on()
    {
        using var w = new FrontEndWorld();
        var icon = Sound_Manager.instance.soundBtn!.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        // Sound starts switched on, so the first click must show the off icon.
        w.Script("click soundBtnClicked");
        Assert.Same(UiArt.SoundOff, icon.sprite);
        w.Script("click soundBtnClicked");
        Assert.Same(UiArt.SoundOn, icon.sprite);
    }

    [Fact]
    public void Play_with_no_level_picked_starts_the_newest_unlocked_level()
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 4); });
        w.Ui.playBtnClicked_level();
        w.Seconds(0.3f);
        // With levels unlocked up to 4 and none clicked, play falls back to level 4, whose
        // settings sit at index 3.
        Assert.Equal(4, GameManager.current_level);
        Assert.Same(w.Ui.levels[3]!.GetComponent<Level_Manager>(), w.Gm.targetType);
        Assert.True(w.Ui.target_Panel!.activeSelf);
    }
}
