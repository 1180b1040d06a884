using System;
using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The sound and controls panel: the music and effects volumes (a slider each, with a step down and up for the
/// keys and the pad), the interface scale, the ghost switch, and the keys of a run. A key's button asks for a key
/// ("PRESS A KEY"); the next key pressed is bound to it, Escape or the pad's east button cancels. Everything shown
/// follows <see cref="PlayerSettings"/>, which keeps it in settings.json.
/// </summary>
public sealed class OptionsEntry : Behaviour
{
    public const float VolumeStep = 0.1f;
    public const string PromptFormat = "PRESS A KEY FOR {0}";

    public static OptionsEntry? instance;

    public Slider? musicSlider, effectsSlider;
    public UiText? musicText, effectsText, scaleText, ghostText;
    public UiText?[] keyTexts = new UiText?[6];
    public GameObject? prompt;
    public UiText? promptText;

    /// <summary>The key waiting for a press, or null.</summary>
    public RunKey? waitingFor { get; private set; }
    private int _promptFrame = -1;
    private int _shown = -1;

    /// <summary>True while the panel waits for a key: the menu focus and the run keys keep their hands off the keyboard.</summary>
    public static bool prompting => instance.Exists() && instance!.waitingFor is not null;

    internal static void ResetStatics() => instance = null;

    public static string ActionName(RunKey key) => key switch
    {
        RunKey.Fire => "FIRE",
        RunKey.AimUp => "AIM UP",
        RunKey.AimDown => "AIM DOWN",
        RunKey.AimLeft => "AIM LEFT",
        RunKey.AimRight => "AIM RIGHT",
        _ => "PAUSE",
    };

    protected override void Awake()
    {
        instance = this;
        if (musicSlider is not null) musicSlider.onValueChanged.AddListener(v => PlayerSettings.SetMusicVolume(v));
        if (effectsSlider is not null) effectsSlider.onValueChanged.AddListener(v => PlayerSettings.SetEffectsVolume(v));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => CancelPrompt();

    protected override void Update()
    {
        if (waitingFor is not { } key) return;
        // The press that opened the prompt is not the key asked for. Escape and the pad's back buttons cancel it
        // through the back key, which asks the prompt first.
        if (Time.frameCount <= _promptFrame) return;
        for (int k = 1; k < (int)KeyCode.Max; k++)
        {
            var code = (KeyCode)k;
            if (!Input.GetKeyDown(code) || !PlayerSettings.Bindable(code)) continue;
            PlayerSettings.Bind(key, code);
            StopPrompt();
            if (UI_Manager.instance.Exists()) UI_Manager.instance!.ButtonClick();
            return;
        }
    }

    protected override void LateUpdate()
    {
        if (_shown != PlayerSettings.version) Refresh();
    }

    public void AskForKey(RunKey key)
    {
        waitingFor = key;
        _promptFrame = Time.frameCount;
        if (promptText is not null) promptText.text = string.Format(CultureInfo.InvariantCulture, PromptFormat, ActionName(key));
        if (prompt.Exists()) prompt!.SetActive(true);
        MenuFocus.suspended = true;
    }

    /// <summary>Closes a shown prompt without binding anything; false when none was shown.</summary>
    public bool CancelPrompt()
    {
        if (waitingFor is null) return false;
        StopPrompt();
        return true;
    }

    private void StopPrompt()
    {
        waitingFor = null;
        if (prompt.Exists()) prompt!.SetActive(false);
        MenuFocus.suspended = false;
    }

    private void Refresh()
    {
        _shown = PlayerSettings.version;
        musicSlider?.SetValueWithoutNotify(PlayerSettings.musicVolume);
        effectsSlider?.SetValueWithoutNotify(PlayerSettings.effectsVolume);
        if (musicText is not null) musicText.text = "MUSIC " + Percent(PlayerSettings.musicVolume);
        if (effectsText is not null) effectsText.text = "EFFECTS " + Percent(PlayerSettings.effectsVolume);
        if (scaleText is not null) scaleText.text = "INTERFACE " + PlayerSettings.interfaceScale.ToString(CultureInfo.InvariantCulture) + " %";
        if (ghostText is not null) ghostText.text = PlayerSettings.ghost ? "GHOST: ON" : "GHOST: OFF";
        for (int i = 0; i < keyTexts.Length; i++)
            if (keyTexts[i] is { } t) t.text = PlayerSettings.KeyName(PlayerSettings.Key((RunKey)i));
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    // ---- the panel's buttons ----

    public static void StepMusic(float by) => PlayerSettings.SetMusicVolume(PlayerSettings.musicVolume + by);
    public static void StepEffects(float by) => PlayerSettings.SetEffectsVolume(PlayerSettings.effectsVolume + by);
    public static void StepScale(int by) => PlayerSettings.SetInterfaceScale(PlayerSettings.interfaceScale + by);
    public static void ToggleGhost() => PlayerSettings.SetGhost(!PlayerSettings.ghost);
}
