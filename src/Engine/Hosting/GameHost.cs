using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// Runs the game's frames for either host: it owns the runtime, plays the command script, combines device
/// and scripted input, measures each frame, stops at the run's limits and writes the report.
/// The window host calls <see cref="Frame"/> with real frame times; the headless host with a fixed 1/60 s.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;
    public const string LogFileName = "skyline-swing.log";

    private readonly CompositeInput _input;
    private readonly ScriptRunner? _script;
    private readonly Stopwatch _wall = new();
    private readonly string _firstScene;
    private int _frames;
    private bool _started;

    public HostOptions Options { get; }
    public EngineRuntime Runtime { get; }
    public ScriptedInput Scripted { get; } = new();
    public ScriptRunner? Script => _script;

    /// <summary>Fills the report's "state" object at exit (the game's own figures).</summary>
    public Action<JsonObject>? ReportState { get; set; }

    /// <summary>Runs before each frame (the bot plays from here, through <see cref="Scripted"/>).</summary>
    public Action<GameHost>? BeforeFrame { get; set; }

    /// <summary>Set when the run stopped for a reason that fails it (an exception under --strict).</summary>
    public int ExitCode { get; private set; }

    public int Frames => _frames;

    /// <summary>
    /// Set from a signal handler (SIGTERM, Ctrl+C): the run ends after the frame going on, as a quit would, so its
    /// preferences, replay and report are kept and a replay's scratch folder is removed.
    /// </summary>
    public static volatile bool stopRequested;

    /// <param name="registerScenes">Adds the game's scenes to the build list (SceneManager.AddScene).</param>
    /// <param name="firstScene">The scene loaded at start.</param>
    public GameHost(HostOptions options, Action registerScenes, string firstScene, IAudioDevice? audio = null)
    {
        Options = options;
        _firstScene = firstScene;
        if (options.ScriptPath is not null)
        {
            _script = ScriptRunner.FromFile(options.ScriptPath);
            _script.WorldToScreen = static world => Camera.main is { } cam ? (Vector2)cam.WorldToScreenPoint(world) : null;
            _script.ResolveClick = static target => UIUtility.TryGetScreenCenter(GameObject.Find(target), out var c) ? c : null;
        }
        Directory.CreateDirectory(options.DataDirectory);
        Debug.SetLogFile(Path.Combine(options.DataDirectory, LogFileName));
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            DataDirectory = options.DataDirectory,
            AudioDevice = audio,
            DeveloperMode = options.Dev,
        });
        _input = new CompositeInput(Scripted, this);
        Runtime.allocationSampler = AllocationSampler.FromEnvironment();
        SetUpReplay();
        registerScenes();
    }

    public void Start()
    {
        if (_started) return;
        _started = true;
        _wall.Start();
        long t0 = Stopwatch.GetTimestamp();
        Runtime.scenes.LoadNow(_firstScene, -1);
        _sceneBuildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        StartupTimeline.Mark(StartupStep.SceneBuilt);
        // One collection before the first frame, while start-up's garbage is still new: what the scene keeps moves
        // to the older generations now, and play starts with the young generation empty, instead of a first
        // collection in play paying for start-up (a 3 ms pause some minutes into a run, with the rope's ~90 B a frame).
        GC.Collect();
    }

    /// <summary>Runs one frame; returns false when the run should stop.</summary>
    public bool Frame(float realDelta, IGraphics graphics, IInputSource? device)
    {
        if (!_started) Start();
        if (Options.Frames == 0) return false;
        IInputSource input = _input;
        // A replay is the frame's only input: no device, no script (the bot is not set up for one either).
        if (_player is not null) input = NextReplayFrame(ref realDelta);
        else _script?.Advance(realDelta, Scripted);
        BeforeFrame?.Invoke(this);
        if (device is null && Runtime.screen.requestedSize is { } size)
        {
            // No window to ask: the headless screen simply takes the size.
            Runtime.screen.requestedSize = null;
            Runtime.screen.Resize(size.w, size.h);
        }
        _input.Device = device;
        _input.Delta = realDelta;

        int exceptionsBefore = Runtime.ExceptionCount;
        Runtime.allocationSampler?.BeginFrame(_frames);
        var before = FrameCounters.Now();
        long t0 = Stopwatch.GetTimestamp();
        Runtime.RunFrame(realDelta, graphics, input);
        CollectYoungOnceAMinute();
        long t1 = Stopwatch.GetTimestamp();
        Runtime.allocationSampler?.EndFrame();
        NoteFrame((t1 - t0) * 1000.0 / Stopwatch.Frequency, FrameCounters.Now() - before, realDelta, graphics);
        NoteGcPause();

        if (Options.Strict && Runtime.ExceptionCount > exceptionsBefore) { ExitCode = 1; return false; }
        if (Runtime.application.quitRequested || stopRequested)
        {
            if (Runtime.application.quitExitCode != 0 && ExitCode == 0) ExitCode = Runtime.application.quitExitCode;
            return false;
        }
        if (Options.Frames is { } maxFrames && _frames >= maxFrames) return false;
        if (Options.Seconds is { } maxSeconds && Runtime.time.unscaledTime >= maxSeconds - 1e-6) return false;
        if (_player is { Finished: true }) return false;
        return true;
    }

    /// <summary>Ends the run: tells the game, saves preferences, writes the report. Returns the exit code.</summary>
    public int Finish()
    {
        _wall.Stop();
        try { Runtime.NotifyQuit(); }
        catch (Exception e) { Debug.LogError($"Error while quitting: {e.Message}"); }
        Runtime.allocationSampler?.Write();
        var report = BuildReport();
        FinishReplay(report["state"] as JsonObject);
        if (Options.ReportPath is not null) WriteReport(Options.ReportPath, report);
        if (Options.DumpScene)
        {
            try { SceneDump.Write(Console.Out); Console.Out.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot write the scene to standard output: {e.Message}");
                ExitCode = ExitCode == 0 ? 1 : ExitCode;
            }
        }
        return ExitCode;
    }

    public JsonObject BuildReport()
    {
        var report = new JsonObject
        {
            ["frames"] = _frames,
            ["gameSeconds"] = Math.Round(Runtime.time.unscaledTime, 4),
            ["wallSeconds"] = Math.Round(_wall.Elapsed.TotalSeconds, 3),
            ["exceptions"] = new JsonObject
            {
                ["count"] = Runtime.ExceptionCount,
                ["first"] = ToArray(Runtime.FirstExceptions),
            },
            ["frameMs"] = Percentiles(_frameMs),
            ["allocatedBytesPerFrame"] = (long)Math.Round(SteadyAlloc.Percentile(0.5)),
            ["inputDevice"] = new JsonObject
            {
                ["pointer"] = Input.PressCount(InputDevice.Pointer),
                ["keyboard"] = Input.PressCount(InputDevice.Keyboard),
                ["gamepad"] = Input.PressCount(InputDevice.Gamepad),
            },
        };
        AddTimingAndAllocation(report);
        AddGcFigures(report);
        if (Runtime.DataDirectory is not null)
        {
            // The second analytics channel's books: every event raised is stored, still waiting, or counted as dropped.
            var (raised, stored, waiting, dropped) = Runtime.mobile.Figures();
            report["analytics"] = new JsonObject { ["raised"] = raised, ["stored"] = stored, ["waiting"] = waiting, ["dropped"] = dropped };
        }
        AddPerMinute(report);
        var state = new JsonObject();
        try { ReportState?.Invoke(state); }
        catch (Exception e) { state["error"] = e.Message; }
        report["state"] = state;
        return report;
    }

    public void WriteReport(string path) => WriteReport(path, BuildReport());

    private void WriteReport(string path, JsonObject report)
    {
        string json = report.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            if (path == "-")
            {
                // Standard output closed or full is a report not written, said as such, not a crash.
                Console.Out.WriteLine(json);
                Console.Out.Flush();
                return;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot write the report to {(path == "-" ? "standard output" : path)}: {e.Message}");
            ExitCode = ExitCode == 0 ? 1 : ExitCode;
        }
    }

    private static JsonArray ToArray(IReadOnlyList<string> items)
    {
        var a = new JsonArray();
        foreach (var s in items) a.Add(JsonValue.Create(s));
        return a;
    }

    private static double Round(double v) => Math.Round(v, 3);

    public void Dispose()
    {
        _recorder?.Dispose();
        Runtime.allocationSampler?.Dispose();
        _frameLog?.Dispose();
        Runtime.Dispose();
    }

    /// <summary>Device input first, then whatever the script or bot pressed on top of it.</summary>
    private sealed class CompositeInput(ScriptedInput scripted, GameHost host) : IInputSource
    {
        public IInputSource? Device;
        public float Delta;

        public void Poll(InputFrame frame)
        {
            Device?.Poll(frame);
            scripted.PollMerged(frame, overrideMouse: Device is null);
            host.Capture(frame, Delta);
        }
    }
}

/// <summary>No window, no sound: fixed 1/60 s frames as fast as the machine runs them.</summary>
public static class HeadlessHost
{
    public static int Run(GameHost host)
    {
        host.Start();
        while (host.Frame(GameHost.HeadlessFrameTime, NullGraphics.Instance, null)) { }
        return host.Finish();
    }
}
