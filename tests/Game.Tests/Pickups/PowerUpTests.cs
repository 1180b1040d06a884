using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using SkylineSwing.Game.Tests.World;
using Xunit;

namespace SkylineSwing.Game.Tests.Pickups;

/// <summary>Coins and power-ups meeting the character in a running level, as a player sees them.</summary>
public class PowerUpTests
{
    /// <summary>A level running (level 2: a distance to cover), the character held still high over the street.</summary>
    private static FrontEndWorld Running(float x = 10f, float y = 3f)
    {
        var w = RoadWorld.Level(2);
        w.Hold(x, y);
        return w;
    }

    /// <summary>One coin standing alone at a world point (a group's first coin, its siblings removed).</summary>
    private static GameObject Coin(FrontEndWorld w, Vector2 at)
    {
        var group = GameObject.Instantiate(w.Gm.coins[0]!);
        group.transform.SetParent(w.Gm.cloneParent!.transform, true);
        var t = group.transform;
        while (t.childCount > 1) GameObject.DestroyImmediate(t.GetChild(1).gameObject);
        var coin = t.GetChild(0).gameObject;
        coin.transform.position = new Vector3(at.x, at.y, 0f);
        return coin;
    }

    /// <summary>A copy of the power-up pickup of that name, its bubble where the body is.</summary>
    private static GameObject PowerUp(FrontEndWorld w, string name, Vector2 bubbleAt)
    {
        var template = w.Gm.powerUps.Find(p => p!.name == name)!;
        var copy = GameObject.Instantiate(template);
        copy.transform.SetParent(w.Gm.cloneParent!.transform, true);
        copy.transform.position = new Vector3(bubbleAt.x, bubbleAt.y - GameScene.PowerUpLift, 0f);
        return copy;
    }

    private static Vector2 BodyAt(FrontEndWorld w) => w.Body.transform.position;

    /// <summary>The magnet pulls a coin closer than 4 units, at most 20 units a second; at 4 and beyond it stays.</summary>
    [Theory]
    [InlineData(4.0f, false)]
    [InlineData(4.5f, false)]
    [InlineData(3.9f, true)]
    [InlineData(2.0f, true)]
    public void The_magnet_reaches_just_under_four_units(float distance, bool pulled)
    {
        using var w = Running();
        Power.instance.setMegnetActive();
        var body = BodyAt(w);
        var coin = Coin(w, body + new Vector2(distance, 0f));
        w.Step();
        float now = Vector2.Distance(coin.transform.position, BodyAt(w));
        if (pulled) Assert.Equal(distance - powerUps_trigger.MagnetPull / 60f, now, 2);
        else Assert.Equal(distance, now, 3);

        // Without the magnet nothing moves, however close.
        Power.instance.seMegnetDeactive();
        float before = coin.transform.position.x;
        w.Step();
        Assert.Equal(before, coin.transform.position.x, 4);
    }

    /// <summary>
    /// A coin where the body and the legs overlap is touched by both colliders in the same physics step: it
    /// counts once, into the run and into the wallet, and goes.
    /// </summary>
    [Fact]
    public void A_coin_touched_by_two_colliders_at_once_counts_once()
    {
        using var w = Running();
        int wallet = PlayerPrefs.GetInt("coins", 0);
        var coin = Coin(w, BodyAt(w) + new Vector2(0f, -0.47f));
        var group = coin.transform.parent!.gameObject;
        w.Step(3);
        Assert.Equal(1, GameManager.noOfCoins);
        Assert.Equal(wallet + 1, PlayerPrefs.GetInt("coins", 0));
        Assert.Equal(1, powerUps_trigger.coinsTaken);
        Assert.False(coin.Exists());
        Assert.False(group.Exists()); // the group's last coin took its group along
        Assert.Equal("1", w.Ui.coinTxt!.text);
    }

    [Theory]
    [InlineData(30.5f, false)]
    [InlineData(29.5f, true)]
    public void A_pickup_left_thirty_units_behind_goes_without_effect(float behind, bool stays)
    {
        using var w = Running(x: 60f);
        var body = BodyAt(w);
        var coin = Coin(w, new Vector2(body.x - behind, body.y));
        var magnet = PowerUp(w, "Magnet", new Vector2(body.x - behind, body.y));
        Power.instance.seMegnetDeactive();
        w.Step(2);
        Assert.Equal(stays, coin.Exists());
        Assert.Equal(stays, magnet.Exists());
        Assert.Equal(0, GameManager.noOfCoins);
        Assert.False(Power.isMegnet);
        Assert.Equal(0, powerUps_trigger.magnetsTaken);
    }

    private static Destroyer[] Bursts() =>
        System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Where(EngineObject.FindObjectsOfType<Destroyer>(includeInactive: true),
            d => d.gameObject.name == "magnetCollectEffect(Clone)"));

    /// <summary>
    /// Taking a power-up shows its burst where it was taken; once the burst is over its copy waits switched off and
    /// the next pickup of the kind shows it again, at its own place, instead of a new copy.
    /// </summary>
    [Fact]
    public void A_pickup_burst_is_shown_where_it_is_taken_and_shown_again_for_the_next()
    {
        using var w = Running(x: 10f);
        var magnet = PowerUp(w, "Magnet", BodyAt(w));
        Vector2 takenAt = magnet.transform.position;
        w.Step(3);
        Assert.Equal(1, powerUps_trigger.magnetsTaken);
        var first = Assert.Single(Bursts());
        Assert.True(first.gameObject.activeInHierarchy);
        Assert.Equal(takenAt, (Vector2)first.transform.position);
        Assert.True(first.GetComponent<ParticleSystem>()!.particleCount > 0);

        w.Seconds(first.DestroyAfter + 0.1f);
        Assert.True(first.Exists());
        Assert.False(first.gameObject.activeInHierarchy);

        w.Hold(14f, 3f);
        var next = PowerUp(w, "Magnet", BodyAt(w));
        takenAt = next.transform.position;
        w.Step(3);
        Assert.Equal(2, powerUps_trigger.magnetsTaken);
        var again = Assert.Single(Bursts());
        Assert.Same(first, again);
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.Equal(takenAt, (Vector2)again.transform.position);
        Assert.True(again.GetComponent<ParticleSystem>()!.particleCount > 0);

        // Its time started over with it: it goes again once this burst is over.
        w.Seconds(again.DestroyAfter + 0.1f);
        Assert.False(again.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Magnet_and_force_run_together_and_the_later_one_shows_its_glow()
    {
        using var w = Running();
        PowerUp(w, "Force", BodyAt(w));
        w.Step(3);
        Assert.True(Power.isForce);
        var power = Power.instance;
        int c = UI_Manager.currentplayer;
        Assert.True(power.char_force_everyone[c]!.activeInHierarchy);
        Assert.True(power.slider_force!.gameObject.activeInHierarchy);

        PowerUp(w, "Magnet", BodyAt(w));
        w.Step(3);
        Assert.True(Power.isForce && Power.isMegnet);
        Assert.True(power.char_magnet_everyone[c]!.activeInHierarchy);
        Assert.False(power.char_force_everyone[c]!.activeInHierarchy);
        Assert.True(power.slider_megnet!.gameObject.activeInHierarchy);
        Assert.Equal((1, 1), (powerUps_trigger.forcesTaken, powerUps_trigger.magnetsTaken));

        // The force runs out after its time and takes its bar with it; the magnet's clock is its own.
        w.Seconds(power.setForceTime * Power.CharacterPowerUpScale() + 0.2f);
        Assert.False(Power.isForce);
        Assert.False(power.slider_force.gameObject.activeSelf);
    }

    /// <summary>
    /// A rocket: the rope lets go, the body hides and the rocket carries its place forward and up, faster and
    /// then slower; when the ride's time is up the character is back where the rocket is, under the umbrella.
    /// </summary>
    [Fact]
    public void A_rocket_ride_ends_under_the_umbrella_where_the_rocket_got_to()
    {
        using var w = Running();
        var gm = w.Gm;
        var start = BodyAt(w);
        PowerUp(w, "Rocket", start);
        w.Step(2);
        Assert.True(Power.isRocket);
        Assert.Equal(1, powerUps_trigger.rocketsTaken);
        Assert.False(w.Body.activeSelf);
        Assert.True(gm.rocket!.activeSelf);
        Assert.False(GameManager.isPlayerTouchable);
        Assert.True(Power.instance.slider_rocket!.gameObject.activeInHierarchy);
        Assert.Equal(gm.rocket.transform, cameraMove.instance.movingPoint);

        var trigger = gm.rocket.GetComponent<powerUps_trigger>()!;
        w.Seconds(2.3f);
        Assert.Equal(15, trigger.rocketSpeed);
        w.Seconds(2.3f);
        Assert.Equal(5, trigger.rocketSpeed);
        var rocketAt = gm.rocket.transform.position;
        Assert.True(rocketAt.x > start.x + 35f, $"the rocket got to {rocketAt.x}");
        Assert.True(rocketAt.y > start.y + 8f, $"the rocket rose to {rocketAt.y}");

        w.Seconds(0.6f);
        Assert.False(Power.isRocket);
        Assert.False(gm.rocket.activeSelf);
        Assert.True(w.Body.activeSelf);
        Assert.True(GameManager.isPlayerTouchable);
        Assert.True(gm.isUmbrela_active());
        Assert.Equal(-8f, gm.gravityHandObject!.GetComponent<Rigidbody2D>()!.gravityScale);
        Assert.False(Power.instance.slider_rocket.gameObject.activeSelf);
        Assert.Equal(w.Body.transform, cameraMove.instance.movingPoint);
        Assert.True(Mathf.Abs(w.Body.transform.position.x - gm.rocket.transform.position.x) < 1.5f);
    }

    /// <summary>
    /// After the ride the umbrella floats the character down: it steps off the rocket drifting forward, and
    /// from then on it sinks at a gentle, steady pace (never 3 m/s) with seconds to pick the next roof, where
    /// without the canopy it would drop to the street in under four.
    /// </summary>
    [Fact]
    public void After_a_ride_the_umbrella_floats_the_character_down_gently_and_steadily()
    {
        using var w = RoadWorld.Level(2);
        w.Input.Tap(w.Gm.lastcamera!.WorldToScreenPoint(new Vector3(1f, 6f, 0f)));
        w.Seconds(0.5f);
        Assert.True(RuntimeRope.instance!.isChainObjectActive());
        PowerUp(w, "Rocket", BodyAt(w));
        w.Step(2);
        Assert.True(Power.isRocket);
        while (Power.isRocket) w.Step();
        Assert.True(w.Gm.isUmbrela_active());
        var rb = w.Body.GetComponent<Rigidbody2D>()!;
        var landed = BodyAt(w);
        float fastest = 0f, slowestLate = float.PositiveInfinity, fastestLate = 0f;
        int frames = 0;
        for (; frames < 12 * 60 && !background_trigger.isTouchToRoad && w.Gm.isUmbrela_active(); frames++)
        {
            w.Step();
            float fall = -rb.velocity.y;
            fastest = Mathf.Max(fastest, fall);
            if (frames >= 3 * 60 && BodyAt(w).y > GameScene.StreetLineY + 2f)
            {
                slowestLate = Mathf.Min(slowestLate, fall);
                fastestLate = Mathf.Max(fastestLate, fall);
            }
        }
        Assert.True(fastest < 3f, $"fell at {fastest} m/s under the umbrella");
        Assert.True(frames > 6 * 60, $"down on the street after {frames / 60f} s");
        // Steady: once the drift off the rocket has settled, the pace holds within half a metre a second.
        Assert.True(fastestLate - slowestLate < 0.5f, $"the pace went from {slowestLate} to {fastestLate} m/s");
        Assert.True(slowestLate > 0.5f, $"hovering at {slowestLate} m/s is no descent");
        Assert.True(BodyAt(w).x > landed.x + 4f, $"drifted on only {BodyAt(w).x - landed.x} m");
        Assert.Equal(fastest, RunWatch.instance!.Feel.umbrellaFastestFall!.Value, 1);
    }

    /// <summary>
    /// A ride carries the character further than the street reaches ahead of it: the street keeps pace with the
    /// rocket, the coins on its way are gathered, and after the landing there is road under the character.
    /// </summary>
    [Fact]
    public void After_a_ride_there_is_street_under_the_character()
    {
        using var w = RoadWorld.Level(2);
        GameManager.SetCharacterBodyType(w.Body, RigidbodyType2D.Dynamic);
        var start = BodyAt(w);
        var onTheWay = Coin(w, start + new Vector2(6f, 1.6f));
        PowerUp(w, "Rocket", start);
        w.Seconds(Power.instance.setRocketTime + 0.2f);
        Assert.False(Power.isRocket);
        Assert.False(onTheWay.Exists());
        Assert.Equal(1, GameManager.noOfCoins);
        // Down under the umbrella until the road ends the run: it must be there to end it.
        for (int i = 0; i < 20 * 60 && !background_trigger.isTouchToRoad; i++) w.Step();
        Assert.True(background_trigger.isTouchToRoad, $"the character fell to {w.Body.transform.position.y}");
        Assert.True(w.Body.transform.position.y > GameScene.StreetLineY - 1.5f);
    }

    [Fact]
    public void A_level_won_during_a_ride_ends_the_ride_at_once_with_the_character_hidden()
    {
        using var w = Running();
        var gm = w.Gm;
        PowerUp(w, "Rocket", BodyAt(w));
        w.Step(2);
        Assert.True(Power.isRocket);
        w.Seconds(1f);
        GameManager.isTarget_distance_done = true;
        w.Step(3);
        // The win celebrates first; the complete panel follows (straight away, or once the rate-us prompt is gone).
        if (!w.Ui.complete_panel!.activeInHierarchy) w.Ui.RateUshide();
        w.Step(2);
        Assert.True(w.Ui.complete_panel.activeInHierarchy);
        Assert.False(Power.isRocket);
        Assert.False(gm.rocket!.activeSelf);
        Assert.False(w.Body.activeSelf);
        // The ride's clock is over: nothing of it comes back later behind the panel.
        w.Seconds(6f);
        Assert.False(w.Body.activeSelf);
        Assert.False(gm.rocket.activeSelf);
    }

    /// <summary>Out of time in the air: the ride ends where the rocket got to, the character frozen there, taps off.</summary>
    [Fact]
    public void A_clock_that_runs_out_during_a_ride_stops_the_character_where_the_rocket_is()
    {
        using var w = RoadWorld.Level(3); // 150 m in 30 s
        GameManager.SetCharacterBodyType(w.Body, RigidbodyType2D.Dynamic);
        GameManager.isTimerPlayable = true;
        GameManager.remainingTime = 2.5f;
        PowerUp(w, "Rocket", BodyAt(w));
        w.Step(2);
        Assert.True(Power.isRocket);
        w.Seconds(2f);
        Assert.True(w.Gm.TimedOut);
        Assert.False(Power.isRocket);
        Assert.False(w.Gm.rocket!.activeSelf);
        Assert.True(w.Body.activeSelf);
        Assert.False(GameManager.isPlayerTouchable);
        Assert.Equal(RigidbodyType2D.Static, w.Body.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.True(w.Ui.rewarded_panel!.activeInHierarchy);
        var at = BodyAt(w);
        w.Seconds(5f);
        Assert.False(GameManager.isPlayerTouchable);
        Assert.Equal(at.x, BodyAt(w).x, 2);
    }

    [Fact]
    public void Leaving_a_run_during_a_ride_ends_it_there()
    {
        using var w = Running();
        PowerUp(w, "Rocket", BodyAt(w));
        w.Step(2);
        Assert.True(Power.isRocket);
        w.Ui.mainMenuBtnClicked_pause();
        w.Seconds(7f);
        Assert.False(Power.isRocket);
        Assert.False(w.Gm.rocket!.activeSelf);
        Assert.False(GameManager.isPlayerTouchable);
    }
}
