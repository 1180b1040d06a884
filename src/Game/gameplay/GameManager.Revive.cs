using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Putting a run back to its beginning, continuing it after a failure, and the reaction to the application
// being paused by the system.
public partial class GameManager
{
    /// <summary>The price of a continue, in coins of the wallet (level runs) or of the run (endless runs).</summary>
    public const int RevivePrice = 10;

    /// <summary>The height at which a revived character hangs until the countdown or a tap lets it go.</summary>
    public const float ReviveHeight = 10f;

    /// <summary>Full reset of the character and the world for a new run.</summary>
    public void resetPlayer()
    {
        NewRunMoment();
        ParkOnStartRoof();
        background_trigger.isTouchToRoad = false;
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive()) rope.Destroy_Chain();
        if (lastBuildingTransform.Exists())
        {
            lastBuildingTransform!.transform.position = new Vector3(startingPoint.x, -5f, startingPoint.z);
            if (first_building.Exists()) lastBuildingTransform.transform.position = first_building!.transform.position;
        }
        foreach (var piece in backGroundResetFunc)
            if (piece.Exists() && piece!.GetComponent<background_trigger>() is { } bt) bt.resetPosition();
        if (cloneParent.Exists())
        {
            // From the last, as pooled copies leave the list at once; the rest goes at the frame's end.
            var t = cloneParent!.transform;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).gameObject;
                if (!cityPool.GiveBack(child)) Destroy(child);
            }
            if (cloneParent.GetComponent<CityCuller>() is { } culler) culler.Restart();
        }
        StockCity();
        ResetScenery();
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.setDistanceText(0f);
        lastValue = 0f;
        isTimerPlayable = false;
        isGameFail = false;
        isGameComplete = false;
        destroySelf.isResetFirstTime = false;
        if (isUmbrela_active()) umbrella_disable();
        resetTargetValues();
        var power = Power.instance;
        if (power.Exists())
        {
            power!.setForceDeactive();
            power.seMegnetDeactive();
        }
        StopRocketRide();
        if (_emptyCollider.Exists()) _emptyCollider!.transform.position = _emptyColliderHome;
        RunWatch.RunReset();
    }

    /// <summary>The bound character stands frozen on the start roof, its limbs in their first pose, until the first rope.</summary>
    public void ParkOnStartRoof()
    {
        player_reset_position();
        SetCharacterBodyType(player, RigidbodyType2D.Static);
        if (player.Exists())
        {
            player!.transform.position = startingPoint;
            player.transform.rotation = Quaternion.identity;
        }
    }

    /// <summary>The selected character's body parts back where the scene put them.</summary>
    private void player_reset_position()
    {
        var parts = UI_Manager.currentplayer switch
        {
            0 => playerWholeBody,
            1 => playerWholeBody2,
            2 => playerWholeBody3,
            _ => null,
        };
        if (parts is null) return;
        foreach (var p in parts)
            if (p.Exists() && p!.GetComponent<resetValues>() is { } r) r.resetPositions();
    }

    /// <summary>Revive after a rewarded video.</summary>
    public void rewardedVideoCompleted()
    {
        ReviveCore();
        isRewardedShown = !isRewardedShown;
        SendEvent("Rewarded_GetReward", "rewarded", true);
    }

    /// <summary>Revive for coins of the wallet; too few coins show the not-enough-coins dialog instead.</summary>
    public void Revive_at_coins()
    {
        helpingScript.is_tap_enabale = true;
        isrewarded_check = true;
        Debug.Log("isrewarded_check " + (isrewarded_check ? "True" : "False"));
        if (!Wallet.TrySpend(RevivePrice))
        {
            var ui = UI_Manager.instance;
            if (ui.Exists()) ui.nocashpanel();
        }
        else
        {
            ReviveCore();
            isRewardedShown = !isRewardedShown;
            SendEvent("Rewarded_Coin_Received", "rewarded", true);
        }
        SendEvent("Rewarded_coin", "rewarded", true);
    }

    /// <summary>Revive without payment (the endless restart).</summary>
    public void TapToContinue()
    {
        isReviving = true;
        helpingScript.is_tap_enabale = true;
        isrewarded_check = true;
        ReviveCore();
        if (PlayerPrefs.HasKey("StartBug"))
        {
            PlayerPrefs.DeleteKey("StartBug");
            if (player.Exists())
            {
                var p = player!.transform.position;
                player.transform.position = new Vector3(0f, p.y, p.z);
            }
        }
    }

    private void ReviveCore()
    {
        NewRunMoment();
        playerPosition_rewarded();
        isGameFail = false;
        background_trigger.isTouchToRoad = false;
        var ui = UI_Manager.instance;
        if (ui.Exists())
        {
            ui.rewarded_hide();
            ui.show_3_2_1_go_panel();
        }
        if (isTarget_time && remainingTime < 1f)
        {
            remainingTime = RevivedClock();
            target_time = remainingTime;
            // The clock shows the time given back at once, not the 0 it stopped at.
            if (ui.Exists()) ui.setTimerText(remainingTime);
        }
        isEmptyColliderTouchBodyShouldDynamic = true;
    }

    /// <summary>The character hangs frozen high above the spot where it failed.</summary>
    private void playerPosition_rewarded()
    {
        float x = player.Exists() ? player!.transform.position.x : startingPoint.x;
        player_reset_position();
        SetCharacterBodyType(player, RigidbodyType2D.Static);
        if (!player.Exists()) return;
        player!.transform.position = new Vector3(x, ReviveHeight, -1f);
        player.transform.rotation = Quaternion.identity;
        // The tap that lets the hanging character drop is a tap on the character: its catcher hangs with it.
        if (EmptyCollider() is { } empty) empty.transform.position = new Vector3(x, ReviveHeight, 0f);
    }

    private GameObject? _emptyCollider;
    private Vector3 _emptyColliderHome;

    /// <summary>The catcher of the tap that drops a revived character, and where the scene put it (above the start roof).</summary>
    private GameObject? EmptyCollider()
    {
        if (_emptyCollider.Exists()) return _emptyCollider;
        _emptyCollider = GameObject.Find("emptyCollider");
        if (_emptyCollider.Exists()) _emptyColliderHome = _emptyCollider!.transform.position;
        return _emptyCollider.Exists() ? _emptyCollider : null;
    }

    /// <summary>
    /// The revived character no longer waits for the tap that drops it (it was tapped, or the countdown let it
    /// go): its catcher goes back above the start roof, where a tap on it is a tap on the sky like any other.
    /// </summary>
    public void ReviveHoldOver()
    {
        isEmptyColliderTouchBodyShouldDynamic = false;
        if (_emptyCollider.Exists()) _emptyCollider!.transform.position = _emptyColliderHome;
    }

    /// <summary>The endless counters back to their first values.</summary>
    public void ResetEndlessGame()
    {
        endlessLevel = 1;
        powerUpTravel = 100f;
        difficulty = 1;
        dayNightTravel = 500f;
        environmentTravel = 1000f;
    }

    public void Reset_Game() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    /// <summary>The character slipped behind the start: the next tap-to-continue puts it back at x 0.</summary>
    public void ForceReset() => PlayerPrefs.SetInt("StartBug", 1);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SendEvent("homeBtn", "exit", current_level);
            Time.timeScale = 0f;
        }
        else Time.timeScale = 1f;
    }

    private static void SendEvent(string name, string parameter, bool value)
    {
        try { Analytics.CustomEvent(name, parameter, value); }
        catch (System.Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }

    private static void SendEvent(string name, string parameter, int value)
    {
        try { Analytics.CustomEvent(name, parameter, value); }
        catch (System.Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }
}
