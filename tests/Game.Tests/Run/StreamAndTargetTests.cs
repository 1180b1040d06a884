/*
 * Steps a GameWorld frame by frame to check the rules GameManager keeps during a run: how
 * buildings are streamed ahead, when endless mode changes night and scenery, how the camera
 * follows, and when a target is won or lost. A test enters a level or endless mode first, then
 * writes the character's position, the distance or the remaining time directly and steps, so that
 * a threshold is reached without playing up to it. The clock and the target flags are static
 * fields of GameManager, which the tests both set and read. TimedLevel prepares the world for the
 * clock tests.
 */
using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;

namespace SkylineSwing.Game.Tests.Run;

public class StreamAndTargetTests
{
    /// <summary>
    /// Keeps the order of the parent's children, which the callers rely on as the order of
    /// building: [^1] is the newest, and index i is the i-th one made.
    /// </summary>
    private static List<Transform> Generated(GameWorld w)
    {
        var parent = w.Manager.cloneParent!.transform;
        var list = new List<Transform>();
        // The city's parent holds the coins and power-ups placed between the buildings too.
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.CompareTag("Building")) list.Add(parent.GetChild(i));
        return list;
    }

    /// <summary>Puts the (frozen) character at x, so the stream measures from there.</summary>
    private static void MoveCharacter(GameWorld w, float x, float y = 3.2f)
    {
        // A jump of hundreds of units: the culler would let the city behind go while the stream catches up.
        w.Manager.cloneParent!.GetComponent<CityCuller>()!.enabled = false;
        var body = w.Manager.player!;
        body.transform.position = new Vector3(x, y, 0f);
    }

    /// <summary>
    /// The key is the level number in a level and the difficulty in endless mode. A gap of -1 marks
    /// a key without a row, where the step only has to fall between 8 and 11 and the template's
    /// height is unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 7, 0.4f)]
    [InlineData(false, 4, 8, 0.35f)]
    [InlineData(false, 20, 16, -0.05f)]
    [InlineData(false, 0, -1, 0f)]   // no row: the random gap and the template's height
    [InlineData(true, 1, 7, 0.4f)]
    [InlineData(true, 3, 8, 0.35f)]
    [InlineData(true, 19, 16, -0.05f)]
    [InlineData(true, 21, -1, 0f)]
    public void GapsAndHeightStepsFollowTheLevelOrTheEndlessStep(bool endless, int key, int gap, float height)
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        gm.isEndlessMode = endless;
        // Set after the world has entered level 1, so the expected gap appears only if the stream
        // looks the number up when it builds.
        if (endless) gm.difficulty = key; else PlayerPrefs.SetInt("LevelNumber", key);
        for (int i = 0; i < 4; i++)
        {
            // The marker's position has to be noted before the step, because building moves the
            // marker on to the new building.
            float before = gm.lastBuildingTransform!.transform.position.x;
            int index = gm.BuildingIndex;
            // Standing at the marker itself brings the character close enough for the next step to
            // add one building.
            MoveCharacter(w, before);
            w.Step();
            var b = Generated(w)[^1];
            float step = b.position.x - before;
            // With a gap of 7 and the marker at x = 30, the next building stands at 37. The gap
            // runs from centre to centre, not from wall to wall.
            if (gap > 0) Assert.Equal(gap, step, 3);
            else Assert.InRange(step, 8f, 11f);
            var template = gm.easy_buildings[index]!.transform;
            // The height step is added to the template's own scale and does not build up from one
            // building to the next: a template of 5 at level 20 gives 4.95 each time it is used.
            Assert.Equal(template.localScale.y + height, b.localScale.y, 4);
            Assert.Equal(template.localScale.x, b.localScale.x, 4);
            Assert.Equal(GameManager.BuildingBaseY, b.position.y, 4);
            // The marker must end up on the new building, or the next pass would measure its gap
            // from the wrong place.
            Assert.Equal(b.position.x, gm.lastBuildingTransform.transform.position.x, 4);
        }
    }

    [Fact]
    public void OneBuildingAFrameAndTheTemplatesCycle()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        int n = gm.easy_buildings.Count;
        Assert.True(n >= 5);
        int start = Generated(w).Count; // the first stream step already ran with the level's first frame
        MoveCharacter(w, 500f); // far past the last building: the stream catches up one building a frame
        // Two frames more than there are templates, so the cycle is sure to wrap. With 5 templates
        // and 1 building at the start, 7 frames make 8 buildings and leave the index at 8 % 5 = 3.
        for (int f = 1; f <= n + 2; f++)
        {
            w.Step();
            Assert.Equal(start + f, Generated(w).Count);
        }
        var all = Generated(w);
        for (int i = 0; i < all.Count; i++)
            Assert.Equal(gm.easy_buildings[i % n]!.name + "(Clone)", all[i].name);
        // BuildingIndex names the template to be used next, not the one used last.
        Assert.Equal(all.Count % n, gm.BuildingIndex);
    }

    [Fact]
    public void WithoutAMarkerTheStreamDoesNothing()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        int count = Generated(w).Count;
        // The stream measures from this marker. Without it the step must neither throw nor build,
        // even with the character moved far ahead.
        w.Manager.lastBuildingTransform = null;
        MoveCharacter(w, 200f);
        w.Step(3);
        Assert.Equal(count, Generated(w).Count);
    }

    /// <summary>
    /// Distance is compared with two thresholds, dayNightTravel and environmentTravel, which move
    /// on by 500 and 1000 as their events fire. The difficulty rises by one with each toggle of the
    /// night.
    /// </summary>
    [Fact]
    public void EndlessEventsToggleNightEvery500AndChangeSceneryEvery1000OnePerFrame()
    {
        using var w = new GameWorld();
        RunStart.EnterEndless();
        w.Step();
        var gm = w.Manager;
        var night = w.Camera.transform.Find("Night")!.GetComponent<DayNight>()!;
        var cityNight = w.Camera.transform.Find("BuildingNight")!.GetComponent<DayNight>()!;
        Assert.Equal(3, gm.gameplayBackgrounds.Count);
        Assert.False(night.night);

        gm.target_distance = 1600f; // jumped past three toggles and one scenery change at once
        w.Step();
        Assert.True(night.night);
        Assert.True(cityNight.night);
        Assert.Equal(2, gm.difficulty);
        // The scenery change due at 1000 has been made, so the next one waits for 2000.
        Assert.Equal(2000f, gm.environmentTravel);
        // Changing scenery has to hide the old background as well as show the new one, so exactly
        // one of the three may be active.
        int shown = 0;
        foreach (var b in gm.gameplayBackgrounds) if (b!.activeSelf) shown++;
        Assert.Equal(1, shown);
        w.Step();
        Assert.False(night.night); // the second toggle brings the day back
        Assert.Equal(3, gm.difficulty);
        // Only the toggle due at 1500 is left for these three frames. The difficulty therefore
        // stops at 4, and both thresholds now wait at 2000, beyond the 1600 travelled.
        w.Step(3);
        Assert.Equal(4, gm.difficulty);
        Assert.Equal(2000f, gm.dayNightTravel);
        Assert.Equal(2000f, gm.environmentTravel);

        // Night fades in smoothly toward its darkness.
        night.night = true;
        var r = night.GetComponent<SpriteRenderer>()!;
        float a0 = r.color.a;
        w.StepSeconds(2f);
        // After two seconds the alpha must have risen visibly but may not pass darkness, which is
        // the ceiling of the fade.
        Assert.InRange(r.color.a, a0 + 0.05f, night.darkness);
    }

    [Fact]
    public void TheCameraCentresOnTheCharacterAndHoldsItsHeightNearTheRoad()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var cam = w.Camera.transform;
        MoveCharacter(w, 4f, 2f);
        w.Step();
        // The camera is on the character after a single step, with no easing, and keeps its own
        // depth of -10.
        Assert.Equal(new Vector3(4f, 2f, -10f), cam.position);
        MoveCharacter(w, 9f, -3f); // near the road: sideways only
        w.Step();
        // The height of 2 is left over from the step before; near the road only x is taken from
        // the character.
        Assert.Equal(new Vector3(9f, 2f, -10f), cam.position);
        MoveCharacter(w, 12f, -0.75f); // the limit itself is still low
        w.Step();
        Assert.Equal(2f, cam.position.y, 4);
        // Just above the limit of -0.75 the height is followed again, straight down from 2 to
        // -0.5.
        MoveCharacter(w, 13f, -0.5f);
        w.Step();
        Assert.Equal(new Vector3(13f, -0.5f, -10f), cam.position);
        // The manager's own object is carried along with the camera's x.
        Assert.Equal(cam.position.x, w.Manager.transform.position.x, 4);
    }

    /// <summary>
    /// Time alone is met when the clock has run out, while a kind that combines time with something
    /// else needs time left: Distance_Time passes at 0.5 and fails at 0. This is the bare rule; in
    /// a running game the time-out comes earlier, at under a second.
    /// </summary>
    [Theory]
    [InlineData(Target_Type.Distance, true, 60f, false, true)]
    [InlineData(Target_Type.Distance, false, 60f, true, false)]
    [InlineData(Target_Type.Time, false, 0f, false, true)]
    [InlineData(Target_Type.Time, true, 0.5f, true, false)]
    [InlineData(Target_Type.Coin, false, 60f, true, true)]
    [InlineData(Target_Type.Coin, true, 60f, false, false)]
    [InlineData(Target_Type.Distance_Time, true, 0.5f, false, true)]
    [InlineData(Target_Type.Distance_Time, true, 0f, false, false)]
    [InlineData(Target_Type.Distance_Coin, true, 60f, true, true)]
    [InlineData(Target_Type.Distance_Coin, true, 60f, false, false)]
    [InlineData(Target_Type.Time_Coin, false, 3f, true, true)]
    [InlineData(Target_Type.Time_Coin, false, 0f, true, false)]
    [InlineData(Target_Type.Distance_Time_Coin, true, 2f, true, true)]
    [InlineData(Target_Type.Distance_Time_Coin, true, 2f, false, false)]
    [InlineData(Target_Type.none, true, 0f, true, false)]
    public void EachKindSucceedsOnItsOwnRule(Target_Type kind, bool distance, float time, bool coins, bool met)
        => Assert.Equal(met, GameManager.IsTargetMet(kind, distance, time, coins));

    /// <summary>
    /// Gives back a running level whose target is the one asked for; the caller disposes of the
    /// world.
    /// </summary>
    private static GameWorld TimedLevel(Target_Type kind, float seconds, float distance = 0f)
    {
        var w = new GameWorld(withCanvas: true);
        var ui = UI_Manager.instance;
        // The clock's display object is supplied by hand, before the level is entered.
        ui.timerObject = new GameObject("timer");
        w.EnterLevel(1);
        // The clock alone is on trial: a low swing that brushes the street must not end the run here (the road
        // takes one contact a run, and this one counts as taken).
        background_trigger.isTouchToRoad = true;
        var record = new GameObject("level").AddComponent<Level_Manager>();
        record.target = kind;
        record.time_target = seconds;
        record.distance_target = distance;
        // Comes after EnterLevel so that this record replaces the target level 1 brought with it.
        w.Manager.BeginTarget(record);
        return w;
    }

    [Fact]
    public void TheClockStartsWithTheFirstRope()
    {
        using var w = TimedLevel(Target_Type.Time, 30f);
        Assert.True(GameManager.isTarget_time);
        w.StepSeconds(1f);
        Assert.Equal(30f, GameManager.remainingTime);
        Assert.Equal(60f, w.Manager.target_time); // not yet exhausted before the first rope
        // The tap throws the first rope, and from here the clock runs: 30 less 2 seconds leaves
        // 28, give or take a tenth.
        w.TapWorld(1f, 6f);
        w.StepSeconds(2f);
        Assert.True(GameManager.isTimerPlayable);
        Assert.InRange(GameManager.remainingTime, 27.9f, 28.1f);
        Assert.Equal(GameManager.remainingTime, w.Manager.target_time);

        // Alone, time running out is the success: no time-out at under a second.
        GameManager.remainingTime = 0.5f;
        w.Step();
        Assert.True(GameManager.isPlayerTouchable);
        Assert.Equal(RunOutcome.running, w.Manager.Outcome);
        // Slightly longer than the 0.5 s left, so the clock passes zero within this stretch and
        // the run is won.
        w.StepSeconds(0.55f);
        Assert.Equal(RunOutcome.complete, w.Manager.Outcome);
    }

    [Fact]
    public void ADistanceReachedWithHalfASecondLeftIsAFailure()
    {
        using var w = TimedLevel(Target_Type.Distance_Time, 20f, distance: 5f);
        w.TapWorld(1f, 6f);
        w.StepSeconds(0.5f);
        // Starts just above the one-second limit: 1.1 less 0.2 leaves 0.9, which is under it
        // although the clock has not reached zero.
        GameManager.remainingTime = 1.1f;
        w.StepSeconds(0.2f); // under a second now: the time-out fires before the distance comes
        Assert.Equal(RunOutcome.fail, w.Manager.Outcome);
        Assert.False(GameManager.isPlayerTouchable);
        Assert.False(GameManager.isTimerPlayable);
        // Failing takes the rope away and makes the body static, so the character hangs where it
        // was instead of falling on.
        Assert.False(w.Rope.isChainObjectActive());
        Assert.Equal(RigidbodyType2D.Static, w.Manager.player!.GetComponent<Rigidbody2D>()!.bodyType);
        float left = GameManager.remainingTime;
        Assert.InRange(left, 0.5f, 1f);

        // IsTargetMet would accept a distance reached with time in hand, so the run stays lost
        // only because its outcome is already settled.
        GameManager.isTarget_distance_done = true; // the distance arrives with about half a second left
        w.Step(5);
        Assert.Equal(RunOutcome.fail, w.Manager.Outcome);
        Assert.Equal(left, GameManager.remainingTime); // the clock stopped with the time-out
    }

    [Fact]
    public void TargetComponentsFollowTheKindAndResetClearsProgress()
    {
        using var w = new GameWorld();
        var gm = w.Manager;
        // GetValues goes in ascending numeric order, and the check after the loop sees the last
        // kind only. It holds as long as the highest value is a kind without distance, time or
        // coins.
        foreach (Target_Type kind in System.Enum.GetValues<Target_Type>())
        {
            gm.BeginTarget(new Level_Manager { target = kind });
            Assert.Equal(GameManager.HasDistance(kind), GameManager.isTarget_distance);
            Assert.Equal(GameManager.HasTime(kind), GameManager.isTarget_time);
            Assert.Equal(GameManager.HasCoins(kind), GameManager.isTarget_coin);
        }
        Assert.False(GameManager.isTarget_distance || GameManager.isTarget_time || GameManager.isTarget_coin); // none
        // Progress and both done flags are filled with values other than their defaults, so a
        // field the reset forgot would show. The time goes back to 60, not to zero.
        gm.target_distance = 40f; gm.target_time = 3f; gm.target_coin = 4;
        GameManager.isTarget_distance_done = GameManager.isTarget_coin_done = true;
        gm.resetTargetValues();
        Assert.Equal((0f, 60f, 0), (gm.target_distance, gm.target_time, gm.target_coin));
        Assert.False(GameManager.isTarget_distance_done || GameManager.isTarget_coin_done);
    }

    [Fact]
    public void The_clock_stops_when_the_level_is_won()
    {
        using var w = FrontEndWorld.TimedLevel(4f);
        w.Seconds(1.2f);
        // The flag is set by hand in place of swinging the distance; the following steps have to
        // turn it into a win.
        GameManager.isTarget_distance_done = true;
        w.Step(2);
        Assert.True(GameManager.isGameComplete);
        float left = GameManager.remainingTime;
        // As long as the whole time limit, so a clock still running would have passed zero and
        // could have brought up the failure that the last checks rule out.
        w.Seconds(4f);
        Assert.Equal(left, GameManager.remainingTime);
        Assert.True(w.Ui.complete_panel!.activeSelf);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        Assert.DoesNotContain("level_fail_individual", w.EventNames());
    }
}
