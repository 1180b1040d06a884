using System.Collections.Generic;
using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// Runs the rope playground: builds its ropes from two pools (plain and breakable segments), keeps the
/// counters and the hang state on screen, rebuilds the ropes on R and goes back to the main menu on Escape
/// or the back button.
/// </summary>
public class Playground : Behaviour
{
    public const string BackButtonName = "backBtnClicked_playground";
    /// <summary>Segments each pool makes ready before the first rope, as the game's rope controller does.</summary>
    public const int PoolSize = 50;

    public static Playground? instance;

    public GameObject? plainChain, breakableChain;
    public Material? ropeMaterial;
    public GameObject? character;
    public RopeCutter? cutter;
    public UiText? countersText, hangText;

    public readonly RopeRack rack = new();
    public readonly Rope2D plainBuilder = new(), breakableBuilder = new();
    private readonly List<(string name, Transform a, Transform b, bool breakable)> _planned = new();
    private int _shownCuts = -1, _shownBreaks = -1, _shownIndex = -2, _shownCount = -2;
    private readonly List<(Transform end, Vector3 position, Quaternion rotation)> _startPoses = new();

    public RopeControl? Climber => character.Exists() ? character!.GetComponent<RopeControl>() : null;
    public PlayerControl? Runner => character.Exists() ? character!.GetComponent<PlayerControl>() : null;

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        instance = this;
        // The keys run, jump and climb here: the menu focus must not take Space for its one button.
        MenuFocus.suspended = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        MenuFocus.suspended = false;
    }

    /// <summary>A rope to build when the playground starts.</summary>
    public void AddRope(string name, Transform pointA, Transform pointB, bool breakable) => _planned.Add((name, pointA, pointB, breakable));

    protected override void Start()
    {
        if (plainChain is not null) plainBuilder.Initialize(plainChain, PoolSize);
        if (breakableChain is not null) breakableBuilder.Initialize(breakableChain, PoolSize);
        rack.ropeMaterial = ropeMaterial;
        foreach (var (name, a, b, breakable) in _planned)
        {
            _startPoses.Add((a, a.position, a.rotation));
            _startPoses.Add((b, b.position, b.rotation));
            rack.Add(name, breakable ? breakableBuilder : plainBuilder, a, b, connectToB: b.gameObject.GetComponent<Rigidbody2D>() is not null);
        }
        Refresh();
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) { BackToMenu(); return; }
        if (Input.GetKeyDown(KeyCode.R)) NewRopes();
        Refresh();
    }

    /// <summary>
    /// Every rope taken down and built again from its pool, its pin and its sweet back where they started; a
    /// character hanging on one lets go first.
    /// </summary>
    public void NewRopes()
    {
        Climber?.LetGo();
        rack.TakeDownAll();
        foreach (var (end, position, rotation) in _startPoses)
        {
            if (!end.Exists()) continue;
            end.SetPositionAndRotation(position, rotation);
            if (end.gameObject.GetComponent<Rigidbody2D>() is { } rb)
            {
                rb.velocity = Vector2.zero;
                rb.angularVelocity = 0f;
            }
        }
        foreach (var rope in rack.ropes) rack.Build(rope);
    }

    public void BackToMenu() => SceneManager.LoadScene(GameScene.Name);

    private void Refresh()
    {
        if (countersText is not null && (RopeCutter.cutsMade != _shownCuts || Breakable.breaksMade != _shownBreaks))
        {
            _shownCuts = RopeCutter.cutsMade;
            _shownBreaks = Breakable.breaksMade;
            countersText.text = "CUTS " + _shownCuts.ToString(CultureInfo.InvariantCulture) + "   BREAKS " + _shownBreaks.ToString(CultureInfo.InvariantCulture);
        }
        if (hangText is null) return;
        var climber = Climber;
        bool hanging = climber is { onRope: true } && RopeControl.chains is not null;
        int index = hanging ? climber!.chainIndex : -1, count = hanging ? RopeControl.chains!.Count : -1;
        if (index == _shownIndex && count == _shownCount) return;
        _shownIndex = index;
        _shownCount = count;
        hangText.text = hanging
            ? "HANGING  " + (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture)
            : "";
    }
}
