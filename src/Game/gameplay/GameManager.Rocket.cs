using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The rocket ride: the character's body is hidden and the rocket vehicle carries its place forward; at the end
// the character comes back where the rocket is, under an open umbrella.
public partial class GameManager
{
    public void Rocket_Start()
    {
        isTouch_Disable(true);
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive())
        {
            rope.Destroy_Chain();
            rope.setPointA();
        }
        if (rocket.Exists() && player.Exists())
        {
            var p = player!.transform.position;
            rocket!.transform.position = new Vector3(p.x, p.y, 0f);
        }
        if (player.Exists()) player!.SetActive(false);
        if (rocket.Exists()) rocket!.SetActive(true);
    }

    public void Rocket_End()
    {
        isTouch_Enable();
        player_reset_position();
        if (player.Exists() && rocket.Exists())
        {
            var p = rocket!.transform.position;
            player!.transform.position = new Vector3(p.x, p.y, 0f);
            player.transform.rotation = Quaternion.identity;
        }
        if (player.Exists()) player!.SetActive(true);
        LeaveRocketMoving();
        if (rocket.Exists()) rocket!.SetActive(false);
        umbrella_enable();
    }

    /// <summary>
    /// The character steps off the rocket with its motion, forward and a little up: dropped still, it would sink
    /// straight down under the umbrella with the next building out of sight ahead.
    /// </summary>
    private void LeaveRocketMoving()
    {
        if (!rocket.Exists() || rocket!.GetComponent<powerUps_trigger>() is not { } flight) return;
        var cam = Camera.main;
        Vector3 right = cam is not null ? cam.transform.right : Vector3.right;
        var v = new Vector2(right.x * flight.rocketSpeed, right.y * flight.rocketSpeed + flight.rocketSpeed / 4f);
        var parts = UI_Manager.currentplayer switch { 0 => playerWholeBody, 1 => playerWholeBody2, 2 => playerWholeBody3, _ => null };
        if (parts is null) return;
        foreach (var p in parts)
            if (p.Exists() && p!.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Dynamic } rb) rb.velocity = v;
    }

    /// <summary>
    /// A run that is reset or left while a ride is under way ends the ride on the spot, without its landing: the
    /// clock of a ride left running would otherwise finish it later, in the menus, and switch taps back on there.
    /// </summary>
    public void StopRocketRide()
    {
        if (!Power.isRocket) return;
        var power = Power.instance;
        if (power.Exists())
        {
            Power.isRocket = false;
            power!.RocketTime = 0f;
            power.getRocketSlider()?.gameObject.SetActive(false);
        }
        else Power.isRocket = false;
        if (rocket.Exists()) rocket!.SetActive(false);
        var cam = cameraMove.instance;
        if (cam.Exists()) cam.Player_Render();
    }

    /// <summary>The first character's body parts.</summary>
    public List<GameObject?> getPlayerWholeBody() => playerWholeBody;
}

// A tap on the plane in the sky hangs the next rope from it.
public partial class GameManager
{
    /// <summary>True when the tapped object is the plane: the rope is then laid to the plane's hook.</summary>
    private bool TapPlane(GameObject target)
    {
        if (target.name != "airPlane") return false;
        var rope = RuntimeRope.instance;
        if (!rope.Exists()) return true;
        rope!.setPlane();
        AskForRope();
        isTimerPlayable = true;
        return true;
    }
}
