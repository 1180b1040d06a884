using System.Collections;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On every coin, every power-up pickup and on the rocket vehicle. A pickup touched by the character's body
/// or legs takes effect and goes; one left far behind goes without effect. A coin near the character flies to
/// it while the magnet runs. On the rocket vehicle it flies the ride: faster for two seconds, slower again
/// from half the ride's time, carrying the hidden character with it.
/// </summary>
public class powerUps_trigger : Behaviour, IReusedCopy
{
    /// <summary>How far the character may get past a pickup before it goes.</summary>
    public const float BehindLimit = 30f;
    /// <summary>Coins closer than this to the character fly to it while the magnet runs.</summary>
    public const float MagnetReach = 4f;
    /// <summary>How fast a pulled coin flies, units per second.</summary>
    public const float MagnetPull = 20f;

    /// <summary>What was picked up in this process, by kind (the run report reads them).</summary>
    public static int coinsTaken, magnetsTaken, forcesTaken, rocketsTaken;

    internal static void ResetStatics() => coinsTaken = magnetsTaken = forcesTaken = rocketsTaken = 0;

    public SoundType soundType = SoundType.none;
    public int rocketSpeed = 5;
    public bool isRocketStart;
    public bool isRockedEnd;
    public Coroutine? myIenum;

    // Several of the character's colliders can enter in the same physics step, and the pickup only goes at the
    // end of the frame: it takes effect for the first of them only.
    private bool _taken;
    private bool _isCoin, _isRocket;
    private static readonly WaitForSeconds SpeedStep = new(0.2f);

    protected override void Awake()
    {
        _isCoin = gameObject.name == "coin";
        _isRocket = gameObject.name == "Rocket";
    }

    protected override void OnEnable()
    {
        if (!_isRocket) return;
        rocketSpeed = 5;
        isRocketStart = false;
        isRockedEnd = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_taken) return;
        string who = other.gameObject.name;
        if (who != "body" && who != "right_leg") return;
        if (!CompareTag("powerUp") && !CompareTag("coin")) return;
        _taken = true;
        var sound = Sound_Manager.instance;
        if (soundType == SoundType.coin)
        {
            var gm = GameManager.instance;
            if (gm.Exists()) gm.add_coin();
            Wallet.Add(1);
            coinsTaken++;
            if (sound.Exists()) sound!.play_coin_sound();
        }
        else if (soundType == SoundType.powerUp) TakePowerUp(sound);
        Remove(Removable);
    }

    private void TakePowerUp(Sound_Manager? sound)
    {
        var power = Power.instance;
        GameObject? effect = null;
        switch (gameObject.name)
        {
            case "Magnet(Clone)":
                magnetsTaken++;
                if (power.Exists()) { power!.setMegnetActive(); effect = power.magnet_collect_effect; }
                break;
            case "Force(Clone)":
                forcesTaken++;
                if (power.Exists()) { power!.setForceActive(); effect = power.force_collect_effect; }
                break;
            case "Rocket(Clone)":
                rocketsTaken++;
                if (power.Exists()) { power!.setRocketActive(); effect = power.rocket_collect_effect; }
                if (sound.Exists()) sound!.play_airCraft_sound();
                break;
        }
        if (effect.Exists()) CityPool.ShowEffect(effect!, transform.position, transform.rotation);
        if (sound.Exists()) sound!.play_powerUps_sound();
    }

    /// <summary>
    /// What goes with this pickup: the last coin of a group takes its group along, so no empty holder is left
    /// among the buildings. Coins of a group often go in the same frame (left behind together), and a destroy
    /// lands only at the frame's end: each coin marks itself gone, and the one that finds no sibling left takes
    /// the group.
    /// </summary>
    private GameObject Removable
    {
        get
        {
            _gone = true;
            var holder = transform.parent;
            if (!_isCoin || holder is null || holder.gameObject.GetComponent<CityCuller>() is not null) return gameObject;
            for (int i = 0; i < holder.childCount; i++)
                if (holder.GetChild(i).gameObject.GetComponent<powerUps_trigger>() is { _gone: false }) return gameObject;
            return holder.gameObject;
        }
    }

    private bool _gone;

    /// <summary>A pooled pickup handed out again: not taken, not gone.</summary>
    public void Reused() => _taken = _gone = false;

    /// <summary>
    /// A pickup the stream made from its pool goes back there; a coin of such a group is only switched off until
    /// its group goes. Anything else is destroyed.
    /// </summary>
    private void Remove(GameObject what)
    {
        var gm = GameManager.instance;
        var pool = gm.Exists() ? gm!.cityPool : null;
        if (pool is not null && pool.GiveBack(what)) return;
        if (pool is not null && what.transform.parent is { } group && pool.Owns(group.gameObject)) what.SetActive(false);
        else Destroy(what);
    }

    protected override void Update()
    {
        if (_gone) return;
        var gm = GameManager.instance;
        var body = gm.Exists() ? gm.getPlayerBody() : null;
        if (!body.Exists()) return;
        Vector3 c = body!.transform.position;
        if (!_isRocket && c.x > transform.position.x + BehindLimit)
        {
            Remove(Removable);
            return;
        }
        if (_isCoin && Power.isMegnet) Attract(c);
        if (_isRocket) Fly(gm, body);
    }

    /// <summary>A coin within the magnet's reach flies toward the character, at most the pull's speed.</summary>
    private void Attract(Vector3 character)
    {
        Vector2 to = (Vector2)character - (Vector2)transform.position;
        float d = to.magnitude;
        if (!(d < MagnetReach)) return;
        float step = Mathf.Min(d, MagnetPull * Time.deltaTime);
        Vector2 p = (Vector2)transform.position + (d > 1e-5f ? to / d * step : Vector2.zero);
        transform.position = new Vector3(p.x, p.y, 0f);
    }

    private void Fly(GameManager gm, GameObject body)
    {
        if (Power.isRocket && !isRocketStart)
        {
            if (myIenum is not null) StopCoroutine(myIenum);
            myIenum = StartCoroutine(startRocket());
            isRocketStart = true;
        }
        var cam = Camera.main;
        Vector3 right = cam is not null ? cam.transform.right : Vector3.right;
        float dt = Time.deltaTime;
        transform.position += right * (rocketSpeed * dt);
        transform.position += Vector3.up * (rocketSpeed * dt / 4f);
        body.transform.position = transform.position;

        var power = Power.instance;
        var bar = power.Exists() ? power!.getRocketSlider() : null;
        if (bar is not null && bar.value <= bar.maxValue / 2f && !isRockedEnd)
        {
            if (myIenum is not null) StopCoroutine(myIenum);
            myIenum = StartCoroutine(endRocket());
            isRockedEnd = true;
        }

        // The clock ran out in the air: the ride stops there, and the character waits where the rocket got to,
        // frozen and with taps off like any run out of time, for the offer to continue.
        if (gm.TimedOut)
        {
            StopSpeedSequence();
            if (power.Exists()) power!.setRocketDeactive();
            gm.isTouch_Disable(false);
            GameManager.SetCharacterBodyType(gm.getPlayerBody(), RigidbodyType2D.Static);
            return;
        }

        // The level was won in the air: the ride stops at once, and the character stays hidden behind the panel.
        var ui = UI_Manager.instance;
        if (ui.Exists() && ui.complete_panel.Exists() && ui.complete_panel!.activeInHierarchy)
        {
            StopSpeedSequence();
            if (power.Exists()) power!.setRocketDeactive();
            gameObject.SetActive(false);
            var b = gm.getPlayerBody();
            if (b.Exists()) b!.SetActive(false);
        }
    }

    private void StopSpeedSequence()
    {
        if (myIenum is not null) StopCoroutine(myIenum);
        myIenum = null;
        isRocketStart = false;
        isRockedEnd = false;
    }

    public IEnumerator startRocket()
    {
        yield return SpeedStep;
        for (int steps = 1; ; steps++)
        {
            int before = rocketSpeed;
            rocketSpeed += 1;
            if (before >= 15) { rocketSpeed = 15; myIenum = null; yield break; }
            if (steps >= 10) { myIenum = null; yield break; }
            yield return SpeedStep;
        }
    }

    public IEnumerator endRocket()
    {
        yield return SpeedStep;
        for (int steps = 1; ; steps++)
        {
            rocketSpeed -= 1;
            if (rocketSpeed <= 4 || steps >= 10)
            {
                if (rocketSpeed <= 4) rocketSpeed = 5;
                isRocketStart = false;
                isRockedEnd = false;
                myIenum = null;
                yield break;
            }
            yield return SpeedStep;
        }
    }
}
