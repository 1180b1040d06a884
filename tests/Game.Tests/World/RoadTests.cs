/*
 * Plays runs on the street and checks what its three pieces, their items and the fall onto the
 * road do to the game. RoadWorld starts a level or an endless run; a test then holds the character
 * at a place to cross trigger lines, or drops it from a height so that it lands on the road. A
 * landing sets the static fail flags at once, but the offer to continue opens only 1.5 s later, so
 * many tests look once before that delay and once after it. What follows the offer depends on the
 * run: a refusal, a revive for coins, or the endless countdown. Much of the state is static, and
 * resetPlayer is what clears it between runs.
 */
using System.Linq;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.World;

/// <summary>The street: its pieces leapfrogging, the items each level sets out, and the road as the floor that fails a run.</summary>
public class RoadTests
{
    [Fact]
    public void Passing_a_piece_sends_the_one_behind_ahead_and_sets_out_items_once()
    {
        using var w = RoadWorld.Level(7);
        // The positions are noted before anything moves, because the pieces change places during
        // the run and must return to exactly these on reset.
        var pieces = RoadWorld.RoadPieces();
        float x0 = pieces[0].transform.position.x, x1 = pieces[1].transform.position.x, x2 = pieces[2].transform.position.x;
        Assert.Equal(GameScene.RoadPieceWidth, x1 - x0, 3);

        // The start lies on the first piece's trigger line: the first items come with the first swing.
        w.Hold(GameScene.CharacterStartX);
        // Items stand 7, 15 and 20 units ahead of the piece that sets them out, and the list keeps
        // that order.
        Assert.Equal(new[] { x0 + 7, x0 + 15, x0 + 20 }, w.Items().Select(i => i.x).ToArray());

        // On the second piece's line the first piece, now behind, jumps to the front of the ring.
        w.Hold(x1 - GameScene.RoadTriggerBehind);
        // Three pieces form the ring, so the first one moves on by three widths: from x0 to x0 + 3
        // widths, which is x1 + 2 widths.
        Assert.Equal(x1 + 2 * GameScene.RoadPieceWidth, pieces[0].transform.position.x, 3);
        Assert.Equal(6, w.Items().Count);
        // Swinging back over the same line sets out nothing more.
        w.Hold(x1 - GameScene.RoadTriggerBehind - 5f);
        w.Hold(x1 - GameScene.RoadTriggerBehind);
        Assert.Equal(6, w.Items().Count);

        w.Hold(x2 - GameScene.RoadTriggerBehind);
        Assert.Equal(x2 + 2 * GameScene.RoadPieceWidth, pieces[1].transform.position.x, 3);
        // The first piece's items are now far behind and gone; the third piece's stand ahead.
        Assert.Equal(new[] { x1 + 7, x1 + 15, x1 + 20, x2 + 7, x2 + 15, x2 + 20 }, w.Items().Select(i => i.x).ToArray());

        // The run reset puts the pieces back and takes the items away.
        w.Gm.resetPlayer();
        // The step after the reset gives the removed items a frame to go before they are counted.
        w.Step();
        Assert.Equal(new[] { x0, x1, x2 }, pieces.Select(p => p.transform.position.x).ToArray());
        Assert.Empty(w.Items());
    }

    /// <summary>
    /// Names and distances are paired by index, in the order the items are set out, which need not
    /// be the order along the street: level 13 puts its last item at 0. Level 21 sets out nothing.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Pedestrian_Woman_2", "LampPost" }, new[] { 10, 2 })]
    [InlineData(9, new[] { "Pedestrian_Man_1", "Pedestrian_Man_2", "TrafficCone" }, new[] { 10, 13, 13 })]
    [InlineData(13, new[] { "Pedestrian_Woman_1", "Car_Blue", "Hydrant", "TrafficCone" }, new[] { 8, 10, 15, 0 })]
    [InlineData(19, new[] { "Car_Red", "Pedestrian_Woman_0", "Pedestrian_Man_1", "Pedestrian_Woman_1", "Pedestrian_Woman_2" }, new[] { 5, 8, 9, 8, 15 })]
    [InlineData(21, new string[0], new int[0])]
    public void Each_level_sets_out_its_row_of_the_table(int level, string[] names, int[] ahead)
    {
        using var w = RoadWorld.Level(1);
        // The level is changed only in the preferences and the piece is then asked directly, so a
        // row can be read without entering that level. No trigger line is crossed, which leaves
        // only this call's items in the list.
        PlayerPrefs.SetInt("LevelNumber", level);
        var first = RoadWorld.RoadPieces()[0];
        first.GenerateDifficultyWiseRoadItems();
        var items = w.Items();
        Assert.Equal(names, items.Select(i => i.name).ToArray());
        Assert.Equal(ahead.Select(a => first.transform.position.x + a).ToArray(), items.Select(i => i.x).ToArray());
    }

    [Fact]
    public void Items_drop_onto_the_street_and_stand_on_it()
    {
        using var w = RoadWorld.Level(19);
        w.Hold(GameScene.CharacterStartX);
        // Items start above the street and need time to fall, so their height is checked only
        // after a second.
        w.Seconds(1f);
        var parent = w.Gm.cloneParent!.transform;
        for (int i = 0; i < parent.childCount; i++)
        {
            var item = parent.GetChild(i).gameObject.GetComponentInChildren<destroySelf>();
            if (item is null) continue; // a building of the stream
            Assert.InRange(item.transform.position.y, GameScene.StreetLineY - 0.05f, GameScene.StreetLineY + 0.05f);
        }
    }

    /// <summary>
    /// The first argument only labels the case. An isTutorial of 0 means that the tutorial is still
    /// running, and there the landing must leave the run going and the character touchable.
    /// </summary>
    [Theory]
    [InlineData("level", 1, true)]
    [InlineData("tutorial", 0, false)]
    public void The_body_landing_on_the_road_fails_the_run_but_not_in_the_tutorial(string _, int tutorial, bool fails)
    {
        using var w = RoadWorld.Level(5);
        PlayerPrefs.SetInt("isTutorial", tutorial);
        w.Drop(30f, -3f);
        w.Seconds(0.5f);
        Assert.Equal(fails, background_trigger.isTouchToRoad);
        Assert.Equal(fails, GameManager.isGameFail);
        Assert.Equal(!fails, GameManager.isPlayerTouchable);
        Assert.Equal(fails ? 1 : 0, RoadWorld.Count("earthCollideEffect(Clone)"));
        // The offer to continue waits 1.5 s after the contact: the fall is seen first.
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        // Now 2.1 s have passed since the drop, enough for the short fall and the whole delay of
        // 1.5 s.
        w.Seconds(1.6f);
        Assert.Equal(fails, w.Ui.rewarded_panel.activeSelf);
        Assert.Equal(fails ? "road" : null, RunReportState.FailReason(w.Gm));
    }

    [Fact]
    public void The_level_offer_refused_shows_the_fail_panel()
    {
        using var w = RoadWorld.Level(5);
        w.Drop(30f, -3f);
        w.Seconds(2f);
        Assert.True(w.Ui.rewarded_panel!.activeSelf);
        // The panel is shared with endless runs, and its Endless part stays hidden when a level
        // offers to continue.
        Assert.False(w.Ui.rewarded_panel.transform.Find("Endless")!.gameObject.activeSelf);
        w.Script("click noThanksBtnClicked_rewarded");
        Assert.True(w.Ui.fail_panel!.activeSelf);
        Assert.Contains("fail", w.EventNames());
    }

    /// <summary>
    /// Each row sets one condition before the drop that must keep the landing from failing the run.
    /// The text chooses the condition, so a new row needs its own branch below.
    /// </summary>
    [Theory]
    [InlineData("second contact in the run")]
    [InlineData("riding the rocket")]
    [InlineData("level already complete")]
    public void Contacts_that_do_not_fail(string why)
    {
        using var w = RoadWorld.Level(5);
        if (why == "second contact in the run") background_trigger.isTouchToRoad = true;
        if (why == "level already complete") GameManager.isGameComplete = true;
        if (why == "riding the rocket")
        {
            var rocket = new GameObject("Rocket");
            rocket.transform.position = w.Body.transform.parent!.position;
            // Keeping the world position while changing the parent leaves the body where it was;
            // only its place in the hierarchy says that it rides the rocket.
            w.Body.transform.SetParent(rocket.transform, true);
        }
        w.Drop(30f, -3f);
        // Two seconds outlast the delay of the offer, so a panel that was merely late would still
        // be caught.
        w.Seconds(2f);
        Assert.False(GameManager.isGameFail);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
    }

    [Fact]
    public void A_completion_within_the_delay_cancels_the_failure()
    {
        using var w = RoadWorld.Level(5);
        w.Drop(30f, -3f);
        w.Seconds(0.5f);
        // The failure must already have been registered here, or the test would only show that a
        // completed level does not fail.
        Assert.True(GameManager.isGameFail);
        GameManager.isGameComplete = true;
        // This brings the time to 2 s after the drop. The contact came within the first half
        // second, so the offer's 1.5 s have run out by now.
        w.Seconds(1.5f);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
        Assert.False(w.Ui.fail_panel!.activeSelf);
    }

    [Fact]
    public void A_revive_lifts_the_road_state_and_the_next_fall_goes_to_the_fail_panel()
    {
        using var w = RoadWorld.Level(5, tutorialDone: true);
        // The balance must cover the price of the revive, or the click would not bring the
        // character back.
        PlayerPrefs.SetInt("coins", 20);
        w.Drop(30f, -3f);
        w.Seconds(2f);
        w.Script("click Revive_at_coins");
        Assert.False(background_trigger.isTouchToRoad);
        // The character hangs high above the fall; a tap on it lets it drop at once.
        Assert.Equal(GameManager.ReviveHeight, w.Body.transform.position.y, 2);
        var catcher = GameObject.Find("emptyCollider")!;
        // The invisible catcher is moved to the hanging character to receive the tap. Only x is
        // compared here, while the release below checks its whole position.
        Assert.Equal(w.Body.transform.position.x, catcher.transform.position.x, 2);
        w.Input.Tap(w.Gm.lastcamera!.WorldToScreenPoint(w.Body.transform.position));
        w.Step(2);
        // A dynamic body is one that gravity moves again, so this is the sign that the tap let the
        // character go.
        Assert.Equal(RigidbodyType2D.Dynamic, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
        // Let go, the character no longer waits for that tap: its catcher is back above the start roof.
        Assert.Equal(new Vector3(GameScene.CharacterStartX, GameScene.CharacterStartY, 0f), catcher.transform.position);
        // Falling again after the continue (under the umbrella, which takes its time): no second offer.
        Assert.True(w.Gm.isUmbrela_active());
        // The wait is long because the umbrella slows the fall, and the landing must be over
        // before the panels are compared.
        w.Seconds(12f);
        Assert.True(background_trigger.isTouchToRoad);
        Assert.True(w.Ui.fail_panel!.activeSelf);
        Assert.False(w.Ui.rewarded_panel!.activeSelf);
    }

    [Fact]
    public void An_endless_run_that_falls_counts_down_and_starts_again_from_its_beginning()
    {
        using var w = RoadWorld.Endless();
        // The character is held at 20 before it is dropped there, so the return to the starting
        // point at the end is a real move.
        w.Hold(20f, 3f);
        w.Drop(20f, -3f);
        w.Seconds(2f);
        var endless = w.Ui.rewarded_panel!.transform.Find("Endless")!.gameObject;
        Assert.True(endless.activeInHierarchy);
        Assert.True(w.Ui.rewarded_panel.GetComponent<ReviveEndlessScript>()!.isTimerRunnig);
        // Ten seconds after the drop the countdown is still open, and at 12.5 s it has closed, so
        // it must end between the two looks.
        w.Seconds(8f);
        Assert.True(endless.activeInHierarchy);
        w.Seconds(2.5f);
        Assert.False(w.Ui.rewarded_panel.activeSelf);
        Assert.True(w.Ui.target_Panel!.activeSelf);
        Assert.Equal(GameManager.instance.startingPoint.x, w.Body.transform.position.x, 2);
        Assert.False(background_trigger.isTouchToRoad);
        Assert.Empty(w.Items());
        // Last throws when no entry matches, so a missing Restart event fails on this line.
        var restart = w.AnalyticsLines().Last(e => (string)e["name"]! == "Restart");
        Assert.NotNull(restart);
    }

    [Fact]
    public void The_bot_taps_through_the_briefing_of_a_restarted_endless_run_and_swings_on()
    {
        using var w = RoadWorld.Endless();
        w.Hold(20f, 3f);
        w.Drop(20f, -3f);
        w.Seconds(12.5f); // the countdown runs out: the run starts again at its briefing
        Assert.True(w.Ui.target_Panel!.activeSelf);
        // The count is taken after the restart, so that only ropes made by the bot in the new run
        // can raise it.
        int ropes = GameManager.ropesCreated;
        var bot = new Autoplayer();
        // Ten seconds of frames at 60 a second. The bot is asked before each step and gives
        // nothing on frames where it does not want to tap.
        for (int f = 0; f < 10 * 60; f++)
        {
            if (bot.Decide() is { } tap) w.Input.Tap(tap);
            w.Step();
        }
        Assert.False(w.Ui.target_Panel.activeSelf);
        Assert.True(GameManager.ropesCreated > ropes, "no rope after the restart");
        Assert.True(w.Gm.lastValue > 5f, $"only {w.Gm.lastValue} m after the restart");
    }

    [Fact]
    public void The_run_reset_clears_the_road_and_the_power_ups()
    {
        using var w = RoadWorld.Level(5);
        // The flags are static and set by hand, without a fall or a pick-up, so the reset alone
        // can account for their being cleared.
        background_trigger.isTouchToRoad = true;
        destroySelf.isResetFirstTime = true;
        Power.isForce = Power.isMegnet = true;
        w.Gm.resetPlayer();
        Assert.False(background_trigger.isTouchToRoad);
        Assert.False(destroySelf.isResetFirstTime);
        Assert.False(Power.isForce);
        Assert.False(Power.isMegnet);
    }
}
