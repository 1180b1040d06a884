/*
 * Plays the tutorial in a simulated front end and follows it by GameManager's TutorialStep.
 * Started brings a new world to the first hand at step 1, TapZone taps a hand through the camera,
 * and Until steps frames to the wanted step. Tapping the first two hands leads to 2 and 4, the
 * triggers after them to 3 and 5, and 7 is the completed tutorial. The last test instead runs the
 * whole game with the bot and reads its report.
 */
using System;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Tutorial;

/// <summary>The first start's tutorial, played through the real level button and the real taps on its hands.</summary>
public class TutorialTests
{
    /// <summary>A fresh data folder: level 1 opens the tutorial's start card; START sets out the first hand.</summary>
    private static FrontEndWorld Started()
    {
        var w = new FrontEndWorld();
        w.Ui.levelsBtnClicked_level(1);
        w.Seconds(0.3f);
        Assert.True(w.Ui.tutorialStart_panel!.activeSelf);
        Assert.False(w.Ui.target_Panel!.activeSelf);
        w.Ui.startTutorialBtnClicked();
        // The first hand comes with the end of the 3-2-1, not under it.
        w.Seconds(1f);
        // The step is already 1 during the countdown, so it does not tell whether the hand can be
        // tapped; the zone's active flag does.
        Assert.Equal(1, w.Gm.TutorialStep);
        Assert.False(Zone(w, "Tutorial_1").activeSelf);
        // Together with the second above this makes 3.2 seconds, just past the countdown.
        w.Seconds(2.2f);
        Assert.True(Zone(w, "Tutorial_1").activeSelf);
        Assert.False(w.Ui.threeTwoOne_panel!.activeSelf);
        return w;
    }

    /// <summary>
    /// Inactive children are searched too, because the tests ask for hands that are still hidden;
    /// First would throw if they were skipped.
    /// </summary>
    private static GameObject Zone(FrontEndWorld w, string name)
        => w.Gm.first3BuildingTutorial!.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;

    /// <summary>
    /// The world point goes through the game's current camera, so the tap lands where a player
    /// would see the target. The two frames let the game take it in before the caller checks
    /// anything.
    /// </summary>
    private static void TapWorld(FrontEndWorld w, Vector3 p)
    {
        w.Input.Tap(w.Gm.lastcamera!.WorldToScreenPoint(p));
        w.Step(2);
    }

    private static void TapZone(FrontEndWorld w, string name) => TapWorld(w, Zone(w, name).transform.position);

    /// <summary>Steps until the tutorial stands at <paramref name="step"/>; fails after <paramref name="seconds"/>.</summary>
    private static void Until(FrontEndWorld w, int step, float seconds = 8f)
    {
        // Counts frames at 60 to the second, so the default allows 480. The bound makes a stuck
        // tutorial fail at the assertion instead of looping for good.
        for (int i = 0; i < seconds * 60 && w.Gm.TutorialStep != step; i++) w.Step();
        Assert.Equal(step, w.Gm.TutorialStep);
    }

    /// <summary>
    /// Leaves the tutorial completed at step 7. Each wait matters: the second hand is due only at
    /// step 3 and the third at step 5.
    /// </summary>
    private static void PlayThrough(FrontEndWorld w)
    {
        TapZone(w, "Tutorial_1");
        Until(w, 3);
        TapZone(w, "Tutorial_2");
        Until(w, 5);
        TapZone(w, "Tutorial_3");
        Until(w, 7);
    }

    [Fact]
    public void A_trigger_freezes_the_game_and_only_the_next_hand_goes_on()
    {
        using var w = Started();
        TapZone(w, "Tutorial_1");
        Assert.Equal(2, w.Gm.TutorialStep);
        Until(w, 3);
        Assert.Equal(0f, Time.timeScale);
        var body = w.Body.transform.position;
        // Both counters are static, so later checks compare with the values taken here and not
        // with fixed numbers.
        int created = GameManager.ropesCreated, released = GameManager.ropesReleased;

        // Frozen: nothing moves, and taps beside the hand (the sky, the tutorial's facades, the hand just
        // used) neither let the rope go nor go on.
        w.Seconds(1f);
        Assert.Equal(body, w.Body.transform.position);
        var hand2 = Zone(w, "Tutorial_2").transform.position;
        foreach (var miss in new[] { hand2 + new Vector3(-4f, 1.5f, 0f), new Vector3(1.5f, 0f, 0f), Zone(w, "Tutorial_1").transform.position })
        {
            TapWorld(w, miss);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(3, w.Gm.TutorialStep);
        }
        Assert.Equal(body, w.Body.transform.position);
        // The release count and the active chain together show that no stray tap let go of the
        // rope.
        Assert.Equal(released, GameManager.ropesReleased);
        Assert.True(RuntimeRope.instance!.isChainObjectActive());

        TapZone(w, "Tutorial_2");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(4, w.Gm.TutorialStep);
        // The tap that sets time going again also makes the next rope, and exactly one.
        Assert.Equal(created + 1, GameManager.ropesCreated);
        w.Seconds(0.3f);
        Assert.NotEqual(body, w.Body.transform.position);
    }

    [Fact]
    public void The_road_does_not_end_the_run_during_the_tutorial()
    {
        using var w = Started();
        TapZone(w, "Tutorial_1");
        // Long enough for the rope to exist, but too early for the trigger that would freeze the
        // game; the step is still 2 at the end.
        w.Step(6);
        // Let go at once: the character drops from the start roof onto the street.
        RuntimeRope.instance!.Destroy_Chain();
        w.Seconds(4f);
        // Proves that the character really came down to the street. Without it, the checks below
        // would also pass for one left hanging in the air.
        Assert.True(w.Body.transform.position.y < GameManager.BuildingBaseY + 2f, $"at {w.Body.transform.position}");
        Assert.False(GameManager.isGameFail);
        // The road flag must stay false even with the character down at street level, since it is
        // contact with the road that would end a run.
        Assert.False(background_trigger.isTouchToRoad);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        Assert.False(w.Ui.fail_panel!.activeSelf);
        Assert.Equal(2, w.Gm.TutorialStep);
    }

    [Fact]
    public void Completing_it_stores_it_returns_to_the_menus_and_leaves_plain_buildings()
    {
        using var w = Started();
        PlayThrough(w);
        Assert.True(w.Ui.completeTutorial_panel!.activeSelf);
        Assert.False(w.Body.activeSelf);
        Assert.False(GameManager.isPlayerTouchable);

        w.Script("click completeTutorialBtnClicked");
        // The flag is read from the stored preferences, as it has to outlast this run for the
        // tutorial not to return.
        Assert.Equal(1, (int)w.PrefsFile()["isTutorial"]!);
        Assert.Contains("tutorial_Done", w.EventNames());
        Assert.True(w.Ui.mainMenu_panel!.activeSelf);
        Assert.True(w.Ui.level_panel!.activeSelf);
        // The tutorial stops time at its triggers, and a scale left at 0 would carry over into the
        // menus and the next level.
        Assert.Equal(1f, Time.timeScale);

        var root = w.Gm.first3BuildingTutorial!;
        // The first building has to remain as solid ground: its object and collider stay on, while
        // everything beneath it and the two other tutorial buildings are switched off.
        var b0 = root.GetChild(0);
        Assert.True(b0.gameObject.activeSelf);
        Assert.False(root.GetChild(1).gameObject.activeSelf);
        Assert.False(root.GetChild(2).gameObject.activeSelf);
        for (int i = 0; i < b0.childCount; i++) Assert.False(b0.GetChild(i).gameObject.activeSelf, b0.GetChild(i).gameObject.name);
        Assert.True(b0.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.Null(w.Ui.level_panel.transform.Find("rect/scrolRect/content/1/TutorialBtn"));

        // Level 1 is now a level like any other.
        w.Ui.levelsBtnClicked_level(1);
        w.Seconds(0.3f);
        Assert.True(w.Ui.target_Panel!.activeSelf);
        Assert.False(w.Ui.tutorialStart_panel!.activeSelf);
    }

    [Fact]
    public void After_the_tutorial_play_starts_the_newest_open_level_and_a_new_start_goes_to_the_menus()
    {
        int stored;
        // The block disposes of the first world before the second is made, because both use the
        // game's static state. Only the stored flag is carried across.
        using (var w = Started())
        {
            PlayThrough(w);
            w.Script("click _LoadLevel2AfterTutorial");
            w.Seconds(0.3f);
            // The clicked name speaks of level 2, but the newest level open at this point is 1.
            Assert.Equal(1, GameManager.current_level);
            Assert.True(w.Ui.target_Panel!.activeSelf);
            stored = (int)w.PrefsFile()["isTutorial"]!;
        }
        // A new start with the store as the tutorial left it.
        using var again = new FrontEndWorld(p => p.SetInt("isTutorial", stored));
        // Step 0 means that no tutorial is running.
        Assert.Equal(0, again.Gm.TutorialStep);
        Assert.False(again.Gm.first3BuildingTutorial!.GetChild(1).gameObject.activeSelf);
        again.Ui.levelsBtnClicked_level(1);
        again.Seconds(0.3f);
        Assert.True(again.Ui.target_Panel!.activeSelf);
    }

    [Fact]
    public void The_back_key_leaves_the_tutorial_for_the_menus_and_it_starts_afresh()
    {
        using var w = Started();
        TapZone(w, "Tutorial_1");
        Until(w, 3);
        // Escape is pressed while the trigger holds time at 0, so leaving must restore the scale
        // as well as put the rope away.
        w.Script("key escape");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, w.Gm.TutorialStep);
        Assert.True(w.Ui.mainMenu_panel!.activeSelf);
        Assert.False(RuntimeRope.instance!.isChainObjectActive());
        // Leaving early must not count as done, or level 1 below would open its target panel
        // instead of the start card.
        Assert.Equal(0, w.Runtime.prefs.GetInt("isTutorial", 0));

        w.Ui.levelsBtnClicked_level(1);
        w.Seconds(0.3f);
        w.Ui.startTutorialBtnClicked();
        w.Seconds(3.2f);
        Assert.Equal(1, w.Gm.TutorialStep);
        Assert.True(Zone(w, "Tutorial_1").activeSelf);
        Assert.False(Zone(w, "Tutorial_2").activeSelf);
    }

    [Fact]
    public void Another_start_while_it_is_pending_marks_it_done_as_before()
    {
        // Only the unlocked level is seeded. With isTutorial unset the tutorial is still pending,
        // and starting endless mode must set the flag without showing the start card.
        using var w = new FrontEndWorld(p => p.SetInt("unlock_level", 1));
        w.Script("""
            click ShowModeSelectionPanel
            click playBtnClicked_mainMenuEndless
            click select
            wait 0.3
            """);
        Assert.Equal(1, w.Runtime.prefs.GetInt("isTutorial", 0));
        Assert.True(w.Ui.target_Panel!.activeSelf);
        Assert.False(w.Ui.tutorialStart_panel!.activeSelf);
    }

    [Fact]
    public void The_bot_finishes_it_from_an_empty_folder_through_the_real_taps()
    {
        // Starts the game with command-line options and judges it by exit code, report and
        // analytics file. The 25 seconds have to cover the whole tutorial and the beginning of
        // level 1.
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:1", "--autoplay", "--seconds", "25"));
        var r = run.Report();
        var s = r["state"]!;
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        Assert.Equal(1, (int)s["prefs"]!["isTutorial"]!);
        Assert.Equal(0, (int)s["roadContacts"]!);
        Assert.Equal("Free Mode", (string)s["modeName"]!);
        Assert.Equal("Easy", (string)s["difficultyName"]!);
        Assert.Equal(0, (int)s["tutorialStep"]!);
        var analytics = File.ReadAllText(Path.Combine(run.DataDir, "analytics", "engine.jsonl"));
        Assert.Contains("\"tutorial_Done\"", analytics, StringComparison.Ordinal);
        // On into level 1 itself.
        Assert.Equal(1, (int)s["level"]!);
        // The tutorial has only three hands to tap, so a fourth rope shows that the bot went on
        // swinging in the level.
        Assert.True((int)s["ropesCreated"]! > 3);
    }
}
