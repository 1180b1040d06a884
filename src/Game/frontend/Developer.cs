using System.Globalization;
using System.Text;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The development overlay, opened and closed with F3: frame time, connectivity, the ad manager and the run's
/// state. It persists across scene loads. Its text is rebuilt a few times a second, and only while it shows.
/// </summary>
public class Developer : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;
    /// <summary>The panel the key shows and hides (the first text label among its children is the log).</summary>
    public GameObject? panel;
    public UiText? log;
    public float refreshInterval = 0.25f;

    /// <summary>The connectivity flag the overlay shows (the game's own, unless a test points it elsewhere).</summary>
    public static System.Func<bool> connectivity = static () => I_InternetConnect.isInternetAvailable;
    /// <summary>Whether the ad manager is present.</summary>
    public static System.Func<bool> adManagerPresent = static () => Ads_Manager._Instance.Exists();

    private readonly StringBuilder _text = new(512);
    private float _nextRefresh, _nextNetCheck, _frameMs, _worstMs;
    private bool _online;

    /// <summary>The overlay kept across scene loads; a scene that builds another one leaves it to this one.</summary>
    private static Developer? _kept;

    internal static void ResetStatics()
    {
        _kept = null;
        connectivity = static () => I_InternetConnect.isInternetAvailable;
        adManagerPresent = static () => Ads_Manager._Instance.Exists();
    }

    protected override void Awake()
    {
        if (_kept.Exists() && _kept != this)
        {
            Destroy(gameObject);
            return;
        }
        _kept = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        log ??= GetComponentInChildren<UiText>(true);
    }

    public bool Showing => panel.Exists() && panel!.activeSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        float ms = Time.unscaledDeltaTime * 1000f;
        _frameMs = _frameMs <= 0f ? ms : Mathf.Lerp(_frameMs, ms, 0.1f);
        if (ms > _worstMs) _worstMs = ms;
        if (!Showing || Time.unscaledTime < _nextRefresh) return;
        _nextRefresh = Time.unscaledTime + refreshInterval;
        if (Time.unscaledTime >= _nextNetCheck)
        {
            _nextNetCheck = Time.unscaledTime + 1f;
            try { _online = connectivity(); }
            catch (System.Exception) { _online = false; }
        }
        if (log is not null) log.text = Compose();
        _worstMs = 0f;
    }

    public void Toggle()
    {
        if (!panel.Exists()) return;
        panel!.SetActive(!panel.activeSelf);
        _nextRefresh = 0f;
        _nextNetCheck = 0f;
    }

    /// <summary>The overlay's lines as they stand.</summary>
    public string Compose()
    {
        var c = CultureInfo.InvariantCulture;
        _text.Clear();
        _text.Append("Internet: ").Append(_online ? "True" : "False")
             .Append(" | Ads: ").Append(adManagerPresent() ? "not null" : "null").Append('\n');
        _text.Append("Frame: ").Append(_frameMs.ToString("0.0", c)).Append(" ms (")
             .Append((_frameMs > 0f ? 1000f / _frameMs : 0f).ToString("0", c)).Append(" fps), worst ")
             .Append(_worstMs.ToString("0.0", c)).Append(" ms\n");
        var gm = GameManager.instance;
        if (gm.Exists())
        {
            _text.Append(gm.isEndlessMode ? "Endless" : "Level ").Append(gm.isEndlessMode ? "" : GameManager.current_level.ToString(c))
                 .Append(" | ").Append(gm.getModeType()).Append(" | ").Append(gm.getDifficultyType()).Append('\n');
            _text.Append("Run: ").Append(gm.Outcome.ToString())
                 .Append(GameManager.isGameStarted ? ", started" : ", not started")
                 .Append(GameManager.isPlayerTouchable ? ", taps on" : ", taps off")
                 .Append(" | time scale ").Append(Time.timeScale.ToString("0.##", c)).Append('\n');
            _text.Append("Distance: ").Append(gm.lastValue.ToString("0.0", c)).Append(" M");
            if (GameManager.isTarget_time) _text.Append(" | clock ").Append(GameManager.remainingTime.ToString("0.0", c)).Append(" s");
            _text.Append(" | ropes ").Append(GameManager.ropesCreated.ToString(c))
                 .Append(" | coins ").Append(GameManager.noOfCoins.ToString(c)).Append('\n');
            int step = gm.TutorialStep;
            _text.Append("Tutorial: ").Append(step == 0 ? (GameManager.TutorialPending ? "pending" : "done") : "step " + step.ToString(c));
        }
        return _text.ToString();
    }
}
