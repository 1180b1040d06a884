using System;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

/// <summary>
/// A tap on a building lays its rope 0.05 s later. When the run moves on inside those 0.05 s, the rope is not
/// laid into whatever came next.
/// </summary>
public class PendingRopeTests
{
    /// <summary>Level 5 as a distance-and-time run, through the briefing and the countdown, with a first rope swinging.</summary>
    private static FrontEndWorld SwingingRun()
    {
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 5); p.SetInt("coins", 30); });
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = Target_Type.Distance_Time;
        t.distance_target = 5000f;
        t.time_target = 40f;
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        w.Script("click tapToPlayBtn\nwait 3.3");
        Assert.True(GameManager.isPlayerTouchable);
        TapAhead(w);
        w.Seconds(0.5f);
        Assert.True(RuntimeRope.instance!.isChainObjectActive(), "no first rope");
        return w;
    }

    /// <summary>A tap high on the nearest building ahead of the character: the press, then the release a frame later.</summary>
    private static void TapAhead(FrontEndWorld w)
    {
        var gm = w.Gm;
        float x = w.Body.transform.position.x;
        for (int slot = 0; slot < gm.BuildingSlots; slot++)
        {
            if (!gm.TryGetBuilding(slot, out var b) || b.center.x < x + 3f) continue;
            // High on the facade, but below the top of the screen, whose right-hand corner takes no taps.
            Vector3 screen = default;
            for (float y = b.max.y - 0.5f; y > b.min.y; y -= 0.5f)
            {
                screen = gm.lastcamera!.WorldToScreenPoint(new Vector3(b.center.x, y, 0f));
                if (screen.y < Screen.height * 0.7f) break;
            }
            w.Input.Tap(new Vector2(screen.x, screen.y));
            w.Step(2);
            return;
        }
        throw new InvalidOperationException("no building ahead to tap");
    }

    public static TheoryData<string> Moves => new()
    {
        "rocket", "road", "time-out", "revive", "restart", "win", "menu", "pause", "character change",
    };

    private static void MoveOn(FrontEndWorld w, string move)
    {
        switch (move)
        {
            case "rocket": Power.instance!.setRocketActive(); break;
            case "road":
                var p = w.Body.transform.position;
                w.Body.transform.position = new Vector3(p.x, GameScene.StreetLineY + 0.2f, p.z);
                w.Step(); // the contact
                break;
            case "time-out": GameManager.remainingTime = 0.5f; break;
            case "revive": w.Gm.rewardedVideoCompleted(); break;
            case "restart": w.Ui.restartBtnClicked_pause(); break;
            case "win": GameManager.isTarget_distance_done = true; break;
            case "menu": w.Ui.mainMenuBtnClicked_pause(); break;
            case "pause": w.Ui.pauseBtnClicked_gamePlay(); break;
            case "character change": w.Ui.nextBtnClicked_playerSelection(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_rope_asked_for_just_before_the_run_moves_on_is_never_laid(string move)
    {
        using var w = SwingingRun();
        int laid = GameManager.ropesCreated;
        TapAhead(w);
        Assert.True(w.Gm.HasPendingRope);
        Assert.False(RuntimeRope.instance!.isChainObjectActive()); // the old rope let go at the tap
        MoveOn(w, move);
        w.Seconds(6f); // past the delay, and past a whole rocket ride

        Assert.False(w.Gm.HasPendingRope);
        Assert.Equal(laid, GameManager.ropesCreated);
        Assert.Equal(1, GameManager.ropesDropped);
        Assert.False(RuntimeRope.instance.isChainObjectActive(), $"a rope hangs after the {move}");
        Assert.Equal(0, GameManager.ropesLaidOnStreet);
        if (move == "revive")
        {
            // Hanging free and frozen above the fall, tied to nothing, until the countdown lets it go.
            Assert.True(w.Body.transform.position.y > 0f);
        }
        if (move == "rocket")
        {
            // After the ride the character floats down under the umbrella, above the street.
            Assert.True(w.Body.transform.position.y > GameScene.StreetLineY, $"y {w.Body.transform.position.y}");
        }
    }

    [Fact]
    public void A_rope_the_run_still_wants_is_laid_after_its_delay_and_a_second_tap_replaces_a_waiting_one()
    {
        using var w = SwingingRun();
        int laid = GameManager.ropesCreated;
        TapAhead(w);
        Assert.True(w.Gm.HasPendingRope);
        Assert.Equal(laid, GameManager.ropesCreated);
        w.Step(3);
        Assert.Equal(laid + 1, GameManager.ropesCreated);
        Assert.True(RuntimeRope.instance!.isChainObjectActive());

        // Two taps two frames apart: the first lets go, the second asks again; one rope comes of them.
        w.Seconds(0.3f);
        laid = GameManager.ropesCreated;
        TapAhead(w);
        TapAhead(w);
        w.Seconds(0.3f);
        Assert.Equal(laid + 1, GameManager.ropesCreated);
        Assert.True(RuntimeRope.instance.isChainObjectActive());
    }
}
