using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The timed power-ups acting on the character (magnet, rocket, force): their clocks, their heads-up bars,
/// the character's glow while they run, and the effects shown where pickups are taken or things are hit.
/// The class-wide flags say which ones are running.
/// </summary>
public class Power : Behaviour
{
    public static bool isMegnet;
    public static bool isRocket;
    public static bool isForce;
    private static Power? Instance;

    internal static void ResetStatics() { isMegnet = isRocket = isForce = false; Instance = null; }

    public static Power instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<Power>();
            return Instance!;
        }
    }

    public Slider? slider_megnet, slider_rocket, slider_force;
    public float setMegnetTime = 10f;
    public float setRocketTime = 5f;
    public float setForceTime = 10f;
    public float MegnetTime, RocketTime, ForceTime;

    /// <summary>Each character's glow while the force or the magnet runs, by character number.</summary>
    public List<GameObject?> char_force_everyone = new();
    public List<GameObject?> char_magnet_everyone = new();

    public GameObject? magnet_collect_effect, force_collect_effect, rocket_collect_effect;

    /// <summary>Impact effects: the body on the road, a person hit, metal or a car hit.</summary>
    public GameObject? earth_collide_effect;
    public GameObject? char_person_collide_effect;
    public GameObject? obstracle_collide_effect;

    protected override void Awake() => Instance = this;

    // Every game scene starts with the magnet on for its full time, so the first coins of a run come easily.
    protected override void Start()
    {
        isMegnet = true;
        MegnetTime = setMegnetTime;
        RocketTime = setRocketTime;
        ForceTime = setForceTime;
        if (slider_megnet is not null) slider_megnet.maxValue = setMegnetTime;
        if (slider_rocket is not null) slider_rocket.maxValue = setRocketTime;
        if (slider_force is not null) slider_force.maxValue = setForceTime;
    }

    /// <summary>
    /// How long the selected character keeps a magnet or the force, as a share of the standard time: the skill
    /// bar of the character panel.
    /// </summary>
    public static float CharacterPowerUpScale()
    {
        var gm = GameManager.instance;
        int c = UI_Manager.currentplayer;
        if (!gm.Exists() || c < 0 || c >= gm.players.Count || !gm.players[c].Exists()) return 1f;
        return gm.players[c]!.GetComponent<CharacterTraits>()?.powerUpTime ?? 1f;
    }

    public void setMegnetActive()
    {
        float time = setMegnetTime * CharacterPowerUpScale();
        MegnetTime = time;
        ShowBar(slider_megnet, time);
        isMegnet = true;
        SetVisual(char_magnet_everyone, true);
        SetVisual(char_force_everyone, false);
    }

    public void setForceActive()
    {
        float time = setForceTime * CharacterPowerUpScale();
        ForceTime = time;
        ShowBar(slider_force, time);
        isForce = true;
        SetVisual(char_force_everyone, true);
        SetVisual(char_magnet_everyone, false);
    }

    public void setRocketActive()
    {
        RocketTime = setRocketTime;
        ShowBar(slider_rocket, setRocketTime);
        isRocket = true;
        var gm = GameManager.instance;
        if (gm.Exists()) gm.Rocket_Start();
        var cam = cameraMove.instance;
        if (cam.Exists()) cam.Rocket_Render();
    }

    public void seMegnetDeactive()
    {
        isMegnet = false;
        HideBar(slider_megnet);
        SetVisual(char_magnet_everyone, false);
    }

    public void setForceDeactive()
    {
        isForce = false;
        HideBar(slider_force);
        SetVisual(char_force_everyone, false);
    }

    public void setRocketDeactive()
    {
        isRocket = false;
        HideBar(slider_rocket);
        var gm = GameManager.instance;
        if (gm.Exists()) gm.Rocket_End();
        var cam = cameraMove.instance;
        if (cam.Exists()) cam.Player_Render();
    }

    public int getMegnetTime() => (int)Mathf.Floor(MegnetTime);
    public int getRocketTime() => (int)Mathf.Floor(RocketTime);
    public int getForceTime() => (int)Mathf.Floor(ForceTime);
    public Slider? getRocketSlider() => slider_rocket;

    // The clocks run after every frame's updates, in the order magnet, rocket, force: a power-up lasts its time
    // and at most one frame more.
    protected override void LateUpdate()
    {
        if (isMegnet)
        {
            if (MegnetTime > 0f) { MegnetTime -= Time.deltaTime; SetBar(slider_megnet, MegnetTime); }
            else seMegnetDeactive();
        }
        if (isRocket)
        {
            if (RocketTime > 0f) { RocketTime -= Time.deltaTime; SetBar(slider_rocket, RocketTime); }
            else setRocketDeactive();
        }
        if (isForce)
        {
            if (ForceTime > 0f) { ForceTime -= Time.deltaTime; SetBar(slider_force, ForceTime); }
            else setForceDeactive();
        }
    }

    private static void ShowBar(Slider? s, float value)
    {
        if (s is null) return;
        s.maxValue = value;
        s.value = value;
        s.gameObject.SetActive(true);
    }

    private static void SetBar(Slider? s, float value)
    {
        if (s is not null) s.value = value;
    }

    private static void HideBar(Slider? s)
    {
        if (s is not null) s.gameObject.SetActive(false);
    }

    private static void SetVisual(List<GameObject?> visuals, bool shown)
    {
        int c = UI_Manager.currentplayer;
        if (c >= 0 && c < visuals.Count && visuals[c].Exists()) visuals[c]!.SetActive(shown);
    }
}

/// <summary>How a character handles beyond its weight and air drag (set on its body parts by the scene).</summary>
public class CharacterTraits : Behaviour
{
    /// <summary>Share of the standard time a magnet or the force lasts for this character.</summary>
    public float powerUpTime = 1f;
}
