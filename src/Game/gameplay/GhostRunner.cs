using System.Globalization;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The ghost of the best run: a pale, see-through copy of the character (and its rope) that plays the best try of
/// the level being played beside the player, from the same first rope on. It is drawn only: no body, no
/// collider, nothing it touches. It shows once a best run exists and the settings leave it on, stands still at the
/// end of its path when its run is over, and a marker at the screen's right edge says how far ahead it is.
/// </summary>
[ExecutionOrder(1002)]
public sealed class GhostRunner : Behaviour
{
    public static GhostRunner? instance;

    public static readonly Color Tint = new(0.72f, 0.86f, 1f, 0.42f);
    /// <summary>Below the character's parts (4 and up) and above the buildings.</summary>
    public const int SortingOrder = 3;

    public GameObject? marker;
    public UiText? markerText;

    private GhostTrack? _track;
    private readonly Transform?[] _parts = new Transform?[GhostTrack.PartPaths.Length];
    private SpriteRenderer? _umbrella;
    private LineRenderer? _rope;
    private int _builtFor = -1;
    private GhostTrack.Sample _pose, _next;
    private int _shownMetres = int.MinValue;

    /// <summary>The ghost is drawn this frame.</summary>
    public bool drawn { get; private set; }
    /// <summary>Where the ghost's body is (world units).</summary>
    public Vector2 position { get; private set; }

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        instance = this;
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A try of <paramref name="level"/> begins: its best run's ghost (if any, and if wanted) starts beside it.</summary>
    public void Begin(int level)
    {
        _track = PlayerSettings.ghost ? GhostLibrary.Get(level) : null;
        _ended = false;
        if (_track is not null) Build(_track.character);
        Place(0f);
    }

    /// <summary>The try is over: the ghost stays where it got to until the run is left.</summary>
    public void End() => _ended = true;

    private bool _ended;

    protected override void LateUpdate()
    {
        if (_track is null) return;
        var ui = UI_Manager.instance;
        bool left = !GameManager.isGameStarted || ui.Exists() && ui!.mainMenu_panel.Exists() && ui.mainMenu_panel!.activeInHierarchy;
        if (left || !PlayerSettings.ghost)
        {
            _track = null;
            Show(false);
            return;
        }
        var log = RunLog.instance;
        if (!_ended && log.Exists() && log!.open) Place(log.seconds);
    }

    private void Place(float t)
    {
        if (_track is null || _track.count == 0) { Show(false); return; }
        _track.At(t, ref _pose, ref _next);
        for (int p = 0; p < _parts.Length; p++)
        {
            if (_parts[p] is not { } part) continue;
            var at = _pose.positions[p];
            part.position = new Vector3(at.x, at.y, part.position.z);
            part.rotation = Quaternion.Euler(0f, 0f, _pose.angles[p]);
        }
        if (_umbrella is not null) _umbrella.enabled = _pose.umbrella;
        if (_rope is not null)
        {
            _rope.enabled = _pose.rope;
            if (_pose.rope)
            {
                _rope.SetPosition(0, new Vector3(_pose.hand.x, _pose.hand.y, 0.05f));
                _rope.SetPosition(1, new Vector3(_pose.anchor.x, _pose.anchor.y, 0.05f));
            }
        }
        position = _pose.positions[0];
        Show(true);
        UpdateMarker();
    }

    private void UpdateMarker()
    {
        var gm = GameManager.instance;
        float ahead = gm.Exists() && gm!.player.Exists() ? position.x - gm.player!.transform.position.x : 0f;
        bool show = drawn && ahead >= 1f;
        if (marker.Exists() && marker!.activeSelf != show) marker.SetActive(show);
        if (!show || markerText is null) return;
        int metres = (int)ahead;
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        markerText.text = "GHOST +" + metres.ToString(CultureInfo.InvariantCulture) + " M";
    }

    /// <summary>Makes the ghost's parts from the character who ran the best run: its sprites, pale and see-through.</summary>
    private void Build(int character)
    {
        if (_builtFor == character) return;
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        _builtFor = character;
        var gm = GameManager.instance;
        var root = gm.Exists() && character < gm!.players.Count ? gm.players[character] : null;
        for (int p = 0; p < _parts.Length; p++)
        {
            _parts[p] = null;
            var source = root.Exists() ? root!.transform.Find(GhostTrack.PartPaths[p]) : null;
            var sprite = source?.GetComponent<SpriteRenderer>()?.sprite;
            if (sprite is null) continue;
            var go = new GameObject("ghost_" + GhostTrack.PartPaths[p].Replace('/', '_'));
            go.transform.SetParent(transform, false);
            // Depth keeps the parts in the character's own order behind one another.
            go.transform.position = new Vector3(0f, 0f, 0.1f - PartDepth(GhostTrack.PartPaths[p]));
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = Tint;
            r.sortingOrder = SortingOrder;
            _parts[p] = go.transform;
            if (GhostTrack.PartPaths[p] == "body/left_shoulder/left_hand"
                && root!.transform.Find("body/left_shoulder/left_hand/umbrella")?.GetComponent<SpriteRenderer>()?.sprite is { } u)
            {
                var ug = new GameObject("ghost_umbrella");
                ug.transform.SetParent(go.transform, false);
                ug.transform.localPosition = new Vector3(0f, 0.1f, -0.001f);
                _umbrella = ug.AddComponent<SpriteRenderer>();
                _umbrella.sprite = u;
                _umbrella.color = Tint;
                _umbrella.sortingOrder = SortingOrder;
            }
        }
        var ropeGo = new GameObject("ghost_rope");
        ropeGo.transform.SetParent(transform, false);
        _rope = ropeGo.AddComponent<LineRenderer>();
        _rope.useWorldSpace = true;
        _rope.positionCount = 2;
        _rope.startWidth = _rope.endWidth = 0.07f;
        _rope.startColor = _rope.endColor = new Color(Tint.r, Tint.g, Tint.b, 0.5f);
        _rope.sortingOrder = SortingOrder;
    }

    // The character's parts from the back: the far arm, the legs and body, the head, the near arm.
    private static float PartDepth(string path) => path switch
    {
        "body/right_shoulder" or "body/right_shoulder/right_hand" => 0.00f,
        "body" or "body/legs" => 0.01f,
        "body/head" => 0.02f,
        _ => 0.03f,
    };

    private void Show(bool on)
    {
        drawn = on;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.activeSelf != on) child.SetActive(on);
        }
        if (!on && marker.Exists() && marker!.activeSelf) marker.SetActive(false);
    }

    /// <summary>The report's "ghost": null while no ghost plays, else whether it is drawn, where, and its file.</summary>
    public static JsonNode? ReportState()
    {
        var g = instance;
        if (!g.Exists() || g!._track is null) return null;
        return new JsonObject
        {
            ["drawn"] = g.drawn,
            ["x"] = System.Math.Round(g.position.x, 2),
            ["y"] = System.Math.Round(g.position.y, 2),
            ["source"] = GhostLibrary.FileName(g._track.level),
        };
    }
}
