using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Follows each try of a level or of endless the way the records see it: a try begins at its first rope and ends
/// when the level is won, when the fail card shows, when the run starts over or when the player leaves for the
/// menu (a revive continues the same try). Each try ends in the records; while it runs, the character's path is
/// sampled, and a try that beats the best one of its level (the fastest win; in endless, the longest distance)
/// becomes that level's ghost.
/// </summary>
[ExecutionOrder(1001)]
public sealed class RunLog : Behaviour
{
    public static RunLog? instance;

    /// <summary>True while a try is being followed.</summary>
    public bool open { get; private set; }
    /// <summary>Run time of the try in progress (scaled time since its first rope; a pause stops it).</summary>
    public float seconds { get; private set; }
    /// <summary>The level of the try in progress (0 for endless).</summary>
    public int level { get; private set; }
    /// <summary>Tries ended in this process.</summary>
    public int triesEnded { get; private set; }

    private int _ropesSeen;
    private float _distance;
    private float? _clock;
    private GhostTrack? _track;
    // One recording reused from try to try, and the parts it reads, so sampling a try allocates nothing.
    private GhostTrack? _recording;
    private readonly Transform?[] _parts = new Transform?[GhostTrack.PartPaths.Length];
    private Transform? _umbrella;
    private GhostTrack.Sample _scratch = new() { positions = new Vector2[GhostTrack.PartPaths.Length], angles = new float[GhostTrack.PartPaths.Length] };
    private float _nextSample;

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // A game closed in the middle of a try still counts it (an endless run's distance is its record).
    protected override void OnApplicationQuit()
    {
        if (open) End(won: false);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        if (!open)
        {
            if (GameManager.ropesCreated > _ropesSeen && InPlay(gm)) Begin(gm);
            _ropesSeen = GameManager.ropesCreated;
            return;
        }
        _ropesSeen = GameManager.ropesCreated;
        // The distance goes back to the start only when the run starts over.
        if (gm.lastValue + 1f < _distance) { End(won: false); return; }
        seconds += Time.deltaTime;
        if (gm.lastValue > _distance) _distance = gm.lastValue;
        Sample(gm);
        var ui = UI_Manager.instance;
        if (gm.runOutcome == RunOutcome.complete || GameManager.isGameComplete) End(won: true);
        else if (!GameManager.isGameStarted || ui.Exists() && (Shown(ui!.fail_panel) || Shown(ui.mainMenu_panel))) End(won: false);
    }

    private static bool Shown(GameObject? go) => go.Exists() && go!.activeInHierarchy;

    private static bool InPlay(GameManager gm)
        => GameManager.isGameStarted && !GameManager.isGameFail && !GameManager.isGameComplete
        && gm.runOutcome == RunOutcome.running && gm.TutorialStep == 0 && gm.player.Exists();

    private void Begin(GameManager gm)
    {
        open = true;
        seconds = 0f;
        _distance = gm.lastValue;
        level = gm.isEndlessMode ? 0 : Math.Clamp(GameManager.current_level, 1, GameScene.LevelCount);
        _clock = !gm.isEndlessMode && gm.targetType is { } t && GameManager.HasTime(t.target) ? t.time_target : null;
        var (version, code) = Application.buildVersion;
        _recording ??= new GhostTrack(GhostTrack.Rate * 120);
        _recording.Clear();
        _recording.gameVersion = version;
        _recording.versionCode = code;
        _recording.level = level;
        _recording.character = Character(gm);
        _track = _recording;
        var root = gm.players.Count > _track.character ? gm.players[_track.character] : null;
        for (int p = 0; p < _parts.Length; p++) _parts[p] = root.Exists() ? root!.transform.Find(GhostTrack.PartPaths[p]) : null;
        _umbrella = root.Exists() ? root!.transform.Find("body/left_shoulder/left_hand/umbrella") : null;
        _nextSample = 0f;
        Sample(gm);
        if (GhostRunner.instance.Exists()) GhostRunner.instance!.Begin(level);
    }

    private void End(bool won)
    {
        open = false;
        triesEnded++;
        int stars = won ? RecordsBook.Stars(seconds, _clock) : 0;
        RecordsBook.Add(new RunRecord(level, won, seconds, _distance, stars, DateTime.UtcNow));
        var track = _track;
        _track = null;
        if (GhostRunner.instance.Exists()) GhostRunner.instance!.End();
        if (track is null || track.count < 2) return;
        track.seconds = seconds;
        track.distance = _distance;
        var best = GhostLibrary.Get(level);
        bool better = level == 0
            ? best is null || _distance > best.distance
            : won && (best is null || seconds < best.seconds);
        if (better) GhostLibrary.Put(track.Copy());
    }

    private static int Character(GameManager gm)
    {
        for (int i = 0; i < gm.players.Count; i++)
            if (gm.players[i].Exists() && gm.players[i]!.activeSelf) return i;
        return 0;
    }

    private void Sample(GameManager gm)
    {
        var track = _track;
        if (track is null || seconds < _nextSample || track.count >= GhostTrack.MaxSamples) return;
        _nextSample += 1f / GhostTrack.Rate;
        ref var s = ref _scratch;
        for (int p = 0; p < _parts.Length; p++)
        {
            if (_parts[p] is not { } part) continue;
            s.positions[p] = part.position;
            s.angles[p] = part.eulerAngles.z;
        }
        s.umbrella = _umbrella is not null && _umbrella.gameObject.activeInHierarchy;
        s.rope = false;
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive() && rope.chainsHolder.Exists() && rope.chainsHolder!.transform.childCount > 1)
        {
            var holder = rope.chainsHolder.transform;
            s.rope = true;
            // The rope is laid from the building to the hand.
            s.anchor = holder.GetChild(0).position;
            s.hand = holder.GetChild(holder.childCount - 1).position;
        }
        track.Add(s);
    }
}

/// <summary>
/// The ghosts of the data folder, one a level and one for endless: read on a worker when the game starts (the
/// first try waits for that read only if it is not done yet), written on a worker when a try beats one.
/// </summary>
public static class GhostLibrary
{
    public const string Folder = "replays";

    private static readonly Dictionary<int, GhostTrack> _tracks = new();
    private static readonly object _gate = new();
    private static Task? _loading;
    private static Task _writing = Task.CompletedTask;
    private static string? _dir;

    internal static void ResetStatics()
    {
        Flush();
        lock (_gate) _tracks.Clear();
        _loading = null;
        _dir = null;
    }

    public static void Open(string? dataDirectory)
    {
        Flush();
        lock (_gate) _tracks.Clear();
        _dir = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, Folder);
        if (_dir is null) { _loading = null; return; }
        string dir = _dir;
        var (version, code) = Application.buildVersion;
        _loading = Task.Run(() =>
        {
            if (!Directory.Exists(dir)) return;
            for (int level = 0; level <= GameScene.LevelCount; level++)
            {
                string path = Path.Combine(dir, GhostTrack.FileNameFor(level));
                if (!File.Exists(path)) continue;
                var t = GhostTrack.Load(path, version, code);
                if (t is null || t.level != level) continue;
                lock (_gate) _tracks[level] = t;
            }
        });
    }

    /// <summary>The best run's ghost of a level (0: endless), or null.</summary>
    public static GhostTrack? Get(int level)
    {
        if (_loading is { IsCompleted: false } l) l.Wait(TimeSpan.FromSeconds(2));
        lock (_gate) return _tracks.TryGetValue(level, out var t) ? t : null;
    }

    /// <summary>The file a level's ghost is kept in (its name is what the report calls the ghost's source).</summary>
    public static string FileName(int level) => GhostTrack.FileNameFor(level);

    public static void Put(GhostTrack track)
    {
        lock (_gate) _tracks[track.level] = track;
        if (_dir is null) return;
        string path = Path.Combine(_dir, GhostTrack.FileNameFor(track.level));
        lock (_gate)
        {
            _writing = _writing.ContinueWith(_ =>
            {
                try { track.Save(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"Ghost: cannot keep the best run in {path} ({e.Message})");
                }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Waits (at most two seconds) for the ghosts being written: at exit.</summary>
    public static void Flush()
    {
        Task w;
        lock (_gate) w = _writing;
        try { w.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
