using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// Replays: every run is recorded at the input snapshot (the one place every frame reads its input), with the
/// frame times and the window's focus, pause and size. A run played back from a replay feeds the same
/// snapshots in place of the device, the script and the bot, and so ends in the same state.
/// </summary>
public sealed partial class GameHost
{
    public const string ReplayFolder = "replays";
    public const string ReplayExtension = ".replay";

    private ReplayRecorder? _recorder;
    private ReplayPlayer? _player;
    private bool _replaySaved;

    /// <summary>The recording of this run (null while playing a replay back).</summary>
    public ReplayRecorder? Recorder => _recorder;

    /// <summary>
    /// Report state keys a replay is not held to: figures that come from outside the run (a server's answer, the
    /// wall clock) rather than from its seed and input. Empty unless the game names some.
    /// </summary>
    public HashSet<string> ReplayUncheckedState { get; } = new(StringComparer.Ordinal);

    /// <summary>After a replay has played: why it did not end as recorded (null when it did, or no replay ran).</summary>
    public string? ReplayMismatch { get; private set; }

    /// <summary>Where the replay of a run that threw was written, beside the log (null when nothing threw).</summary>
    public string? CrashReplayPath { get; private set; }

    private void SetUpReplay()
    {
        var app = Runtime.application;
        var connectivity = Runtime.platform.Connectivity;
        connectivity.Held = true;
        if (Options.Replay is { } replay)
        {
            replay.CheckVersion(app.version, app.versionCode);
            _player = new ReplayPlayer(replay);
            connectivity.Replaying = true;
            return;
        }
        _recorder = new ReplayRecorder(app.version, app.versionCode, Options.Seed, Options.Width, Options.Height,
            Runtime.prefs.Snapshot(), Options.RunTags);
    }

    private void Capture(InputFrame frame, float delta)
    {
        if (_recorder is null) return;
        // What came from outside since the last frame enters the run here, where the recording notes it.
        var connectivity = Runtime.platform.Connectivity;
        connectivity.AdmitArrived();
        bool? online = connectivity.Current?.Invoke();
        _recorder.Capture(frame, delta, Runtime.application.isFocused, Runtime.application.isPaused, Runtime.screen.width, Runtime.screen.height, online);
    }

    /// <summary>Makes the replay's next frame current: its frame time, its window state, its input.</summary>
    private IInputSource NextReplayFrame(ref float realDelta)
    {
        var p = _player!;
        p.NextFrame();
        realDelta = p.FrameTime;
        var (w, h) = p.ScreenSize;
        Runtime.screen.Resize(w, h);
        if (p.Focused != Runtime.application.isFocused) Runtime.SetFocus(p.Focused);
        if (p.Paused != Runtime.application.isPaused) Runtime.SetPaused(p.Paused);
        if (p.OnlineChanged is { } online) Runtime.platform.Connectivity.Feed(online);
        return p;
    }

    private void FinishReplay(JsonObject? state)
    {
        if (_player is not null)
        {
            // Only a replay played to its end can be held to the recorded end.
            if (_player.Finished && _player.Replay.FinalState is { } recorded && state is not null)
                ReplayMismatch = FirstDifference(Checked(recorded), Checked(state), "state");
            return;
        }
        if (_recorder is null || _replaySaved) return;
        _replaySaved = true;
        if (Runtime.ExceptionCount > 0) SaveCrashReplay(state);
        if (Options.RecordPath is { } path)
        {
            try { _recorder.Save(path, state); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot write the replay to {path}: {e.Message}");
                ExitCode = ExitCode == 0 ? 1 : ExitCode;
            }
        }
        else SaveRecent(state);
    }

    /// <summary>
    /// For a run that is dying of an exception the frame loop did not catch: its replay goes beside the log,
    /// so a bug report can carry it. Safe to call more than once.
    /// </summary>
    public void SaveCrashReplay()
    {
        if (_recorder is null || CrashReplayPath is not null) return;
        SaveCrashReplay(null);
    }

    private void SaveCrashReplay(JsonObject? state)
    {
        string path = Path.Combine(Options.DataDirectory, "crash-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ReplayExtension);
        try
        {
            _recorder!.Save(path, state);
            CrashReplayPath = path;
            Debug.LogWarning($"the run threw; its replay is {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"could not write the crash replay to {path}: {e.Message}");
        }
    }

    /// <summary>The last few runs stay in the data folder; older ones make room.</summary>
    private void SaveRecent(JsonObject? state)
    {
        if (Options.RecentReplays <= 0) return;
        string dir = Path.Combine(Options.DataDirectory, ReplayFolder);
        try
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(dir, "run-" + stamp + ReplayExtension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"run-{stamp}-{n}{ReplayExtension}");
            _recorder!.Save(path, state);
            var old = new DirectoryInfo(dir).GetFiles("run-*" + ReplayExtension)
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(Options.RecentReplays);
            foreach (var f in old) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"could not keep this run's replay in {dir}: {e.Message}");
        }
    }

    private JsonObject Checked(JsonObject state)
    {
        if (ReplayUncheckedState.Count == 0) return state;
        var copy = (JsonObject)state.DeepClone();
        foreach (var key in ReplayUncheckedState) copy.Remove(key);
        return copy;
    }

    /// <summary>The first place two report states differ, as "state.key: was A, now B"; null when they agree.</summary>
    internal static string? FirstDifference(JsonNode? was, JsonNode? now, string path)
    {
        if (was is JsonObject a && now is JsonObject b)
        {
            foreach (var kv in a)
            {
                if (!b.TryGetPropertyValue(kv.Key, out var other)) return $"{path}.{kv.Key}: was {Show(kv.Value)}, now missing";
                if (FirstDifference(kv.Value, other, path + "." + kv.Key) is { } d) return d;
            }
            foreach (var kv in b)
                if (!a.ContainsKey(kv.Key)) return $"{path}.{kv.Key}: was missing, now {Show(kv.Value)}";
            return null;
        }
        if (was is JsonArray x && now is JsonArray y)
        {
            if (x.Count != y.Count) return $"{path}: was {x.Count} items, now {y.Count}";
            for (int i = 0; i < x.Count; i++)
                if (FirstDifference(x[i], y[i], $"{path}[{i}]") is { } d) return d;
            return null;
        }
        return JsonNode.DeepEquals(was, now) ? null : $"{path}: was {Show(was)}, now {Show(now)}";
    }

    private static string Show(JsonNode? n) => n?.ToJsonString() ?? "null";
}
