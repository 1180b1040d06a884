using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The report's per-frame figures, kept as bounded summaries so a run of hours costs what a run of seconds does:
/// histograms of the engine's frame time, the bytes a frame allocates and (in a window) the whole frame as shown;
/// one row a minute of the median frame and the memory; the worst frame after the first second and where its time
/// went; and how long the game took to its first frame.
/// </summary>
public sealed partial class GameHost
{
    /// <summary>The frames left out as warm-up (the first second) when a run is long enough to spare them.</summary>
    private const int WarmUpFrames = 60;

    private readonly FrameHistogram _frameMs = MsHistogram();
    private readonly FrameHistogram _allocAll = BytesHistogram(), _allocSteady = BytesHistogram();
    private readonly FrameHistogram _windowFrameMs = MsHistogram();
    // In a window: the engine's frame without the graphics driver's part, and that part.
    private readonly FrameHistogram _engineOwnMs = MsHistogram(), _driverMs = MsHistogram();
    private double _uploadMsTotal;
    private readonly FrameHistogram _minuteMs = MsHistogram();
    private readonly List<double> _frameMsPerMinute = new();
    private readonly List<double> _managedMBPerMinute = new(), _rssMBPerMinute = new();
    private int _minute, _lastMemoryMinute = -1, _lastCollectionMinute;
    private double _sceneBuildMs;
    private bool _firstFrameNoted;
    private double _firstFrameMs;
    private double _previousFrameMs;
    private readonly FrameLog? _frameLog = FrameLog.FromEnvironment();

    // The worst engine frame after the first second, and the worst frame as shown in a window.
    private int _worstFrame = -1;
    private double _worstMs, _worstGameSeconds;
    private FrameCounters _worstCounters;
    private double _worstDriverMs, _worstUploadMs;
    private readonly long[] _worstStageTicks = new long[EngineRuntime.FramePhaseCount];
    private int _worstShownFrame = -1;
    private double _worstShownMs, _worstShownEngineMs;

    private static FrameHistogram MsHistogram() => new(1e-4, 1e5);
    private static FrameHistogram BytesHistogram() => new(1, 1e10);

    /// <summary>The frames after warm-up, or all of them in a run too short to spare the first second.</summary>
    private FrameHistogram SteadyAlloc => _frames > 2 * WarmUpFrames ? _allocSteady : _allocAll;

    private void NoteFrame(double ms, FrameCounters counters, float realDelta, IGraphics graphics)
    {
        int index = _frames++;
        _frameMs.Add(ms);
        double driverMs = Runtime.driverTicks * 1000.0 / Stopwatch.Frequency, uploadMs = Runtime.uploadTicks * 1000.0 / Stopwatch.Frequency;
        if (graphics is not NullGraphics)
        {
            _engineOwnMs.Add(Math.Max(0, ms - driverMs));
            _driverMs.Add(driverMs);
            _uploadMsTotal += uploadMs;
        }
        _allocAll.Add(counters.Bytes);
        if (index >= WarmUpFrames) _allocSteady.Add(counters.Bytes);
        if (!_firstFrameNoted)
        {
            _firstFrameNoted = true;
            _firstFrameMs = ms;
            StartupTimeline.Mark(StartupStep.FirstFrameDrawn);
        }
        if (index >= WarmUpFrames && ms > _worstMs)
        {
            _worstFrame = index;
            _worstMs = ms;
            _worstGameSeconds = Runtime.time.unscaledTime;
            _worstCounters = counters;
            (_worstDriverMs, _worstUploadMs) = (driverMs, uploadMs);
            Array.Copy(Runtime.stageTicks, _worstStageTicks, _worstStageTicks.Length);
        }
        // A window's real delta is the time from the previous frame's start to this one's: the previous frame
        // as shown. The first frame has none; a headless run has no display to measure.
        if (graphics is not NullGraphics && index > 0)
        {
            double shown = realDelta * 1000.0;
            _windowFrameMs.Add(shown);
            if (index - 1 >= WarmUpFrames && shown > _worstShownMs)
                (_worstShownFrame, _worstShownMs, _worstShownEngineMs) = (index - 1, shown, _previousFrameMs);
        }
        _previousFrameMs = ms;
        _frameLog?.Write(index, Runtime.time.unscaledTime, ms, graphics is NullGraphics ? 0 : realDelta * 1000.0, Runtime.stageTicks, driverMs, uploadMs, counters);

        double gameTime = Runtime.time.unscaledTime;
        int minute = (int)(gameTime / 60.0 - 1e-6);
        if (minute != _minute && _minuteMs.Count > 0)
        {
            _frameMsPerMinute.Add(_minuteMs.Percentile(0.5));
            _minuteMs.Clear();
        }
        _minute = minute;
        _minuteMs.Add(ms);
        int memoryMinute = (int)(gameTime / 60.0);
        if (memoryMinute != _lastMemoryMinute)
        {
            // Once a minute of game time: the managed heap and the process's resident memory, to show that a long
            // run stays flat.
            _lastMemoryMinute = memoryMinute;
            _managedMBPerMinute.Add(Math.Round(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 1));
            _rssMBPerMinute.Add(Math.Round(Environment.WorkingSet / (1024.0 * 1024.0), 1));
        }
    }

    /// <summary>
    /// A steady frame allocates a few dozen bytes, so the young generation would take an hour and more to fill,
    /// and until its first collection the heap and the process's memory climb by what all that time allocated
    /// (about 20 MB), then stay there. One young collection a minute of game time, timed as part of its frame,
    /// keeps them flat from the first minutes on; with so little alive in it, it costs a fraction of a millisecond.
    /// </summary>
    private void CollectYoungOnceAMinute()
    {
        int minute = (int)(Runtime.time.unscaledTime / 60.0);
        if (minute == _lastCollectionMinute) return;
        _lastCollectionMinute = minute;
        if (minute > 0) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    private static JsonObject Percentiles(FrameHistogram h) => new()
    {
        ["p50"] = Round(h.Percentile(0.50)),
        ["p95"] = Round(h.Percentile(0.95)),
        ["p99"] = Round(h.Percentile(0.99)),
        ["max"] = Round(h.Max),
    };

    private void AddTimingAndAllocation(JsonObject report)
    {
        report["allocatedBytesPerFrameMean"] = Math.Round(SteadyAlloc.Mean, 1);
        report["startup"] = StartupReport();
        if (_worstFrame >= 0) report["worstFrame"] = WorstFrameReport();
        if (_windowFrameMs.Count == 0) return;
        double p50 = _windowFrameMs.Percentile(0.50), engine50 = _frameMs.Percentile(0.50);
        double wall = _wall.Elapsed.TotalSeconds;
        var window = Percentiles(_windowFrameMs);
        // Frames shown in a wall second, start-up included; the median frame's rate says how smooth a steady
        // stretch is and overstates the first when frames are uneven.
        window["fps"] = wall > 0 ? Round(_frames / wall) : 0;
        window["fpsOfMedianFrame"] = p50 > 0 ? Round(1000.0 / p50) : 0;
        // What of the median frame the engine spends (update, physics, building the draw list and handing
        // it over), and what is left to the rasteriser, the swap and the wait for the display.
        window["engineShare"] = p50 > 0 ? Round(Math.Min(1.0, engine50 / p50)) : 0;
        window["rasteriserAndSwapShare"] = p50 > 0 ? Round(Math.Max(0.0, 1.0 - engine50 / p50)) : 0;
        // The engine's frame (frameMs) split in two: its own work, and the time inside the graphics driver (the
        // batches handed over, where a software rasteriser also waits for the frame before, and the uploads).
        window["engineOwnMs"] = Percentiles(_engineOwnMs);
        window["driverMs"] = Percentiles(_driverMs);
        window["uploadMsTotal"] = Round(_uploadMsTotal);
        if (_worstShownFrame >= 0)
            window["worst"] = new JsonObject
            {
                ["frame"] = _worstShownFrame,
                ["ms"] = Round(_worstShownMs),
                ["engineMs"] = Round(_worstShownEngineMs),
            };
        report["windowFrameMs"] = window;
    }

    /// <summary>
    /// How long the start took: the scene's build and the first frame, and the milliseconds from the process's start
    /// to each step reached, in the order of the steps (a step not taken, such as the window's in a headless run,
    /// is left out). The first frame drawn keeps its older name, processStartToFirstFrameMs.
    /// </summary>
    private static readonly (StartupStep step, string name)[] StartupSteps =
    [
        (StartupStep.MainEntered, "mainEnteredMs"),
        (StartupStep.DataFolderReady, "dataFolderReadyMs"),
        (StartupStep.AudioOpen, "audioOpenMs"),
        (StartupStep.WindowOpen, "windowOpenMs"),
        (StartupStep.SceneBuilt, "sceneBuiltMs"),
        (StartupStep.FirstFrameDrawn, "processStartToFirstFrameMs"),
        (StartupStep.FirstFrameShown, "firstFrameShownMs"),
    ];

    private JsonObject StartupReport()
    {
        var startup = new JsonObject
        {
            ["sceneBuildMs"] = Round(_sceneBuildMs),
            ["firstFrameMs"] = Round(_firstFrameMs),
        };
        foreach (var (step, name) in StartupSteps)
        {
            double? ms = StartupTimeline.SinceProcessStartMs(step);
            if (ms is not null || step == StartupStep.FirstFrameDrawn) startup[name] = Round(ms ?? 0);
        }
        return startup;
    }

    /// <summary>The worst engine frame after the first second: when, how long, and where the time went.</summary>
    private JsonObject WorstFrameReport()
    {
        var stages = new JsonObject();
        for (int i = 0; i < _worstStageTicks.Length; i++)
            stages[((FramePhase)i).ToString()] = Round(_worstStageTicks[i] * 1000.0 / Stopwatch.Frequency);
        var c = _worstCounters;
        return new JsonObject
        {
            ["frame"] = _worstFrame,
            ["gameSeconds"] = Math.Round(_worstGameSeconds, 3),
            ["ms"] = Round(_worstMs),
            ["stagesMs"] = stages,
            ["driverMs"] = Round(_worstDriverMs),
            ["uploadMs"] = Round(_worstUploadMs),
            ["garbageCollections"] = c.Collections,
            ["jitCompiledMethods"] = c.JitMethods,
            ["jitMs"] = Round(c.JitMs),
            ["allocatedBytes"] = c.Bytes,
        };
    }

    private void AddPerMinute(JsonObject report)
    {
        var perMinute = new List<double>(_frameMsPerMinute);
        // A last, partial minute counts when it has at least ten seconds (or is all there is).
        if (_minuteMs.Count > 0 && (perMinute.Count == 0 || _minuteMs.Count >= 600)) perMinute.Add(_minuteMs.Percentile(0.5));
        report["frameMsPerMinute"] = Row(perMinute, Round);
        report["managedMBPerMinute"] = Row(_managedMBPerMinute, v => v);
        report["rssMBPerMinute"] = Row(_rssMBPerMinute, v => v);
        if (perMinute.Count >= 2 && perMinute[0] > 0) report["frameMsGrowth"] = Round(perMinute[^1] / perMinute[0]);
    }

    private static JsonArray Row(List<double> values, Func<double, double> shown)
    {
        var row = new JsonArray();
        foreach (var v in values) row.Add(JsonValue.Create(shown(v)));
        return row;
    }
}

/// <summary>What the main thread did in one frame besides its own work: bytes allocated, collections, JIT.</summary>
internal readonly record struct FrameCounters(long Bytes, int Collections, int JitMethods, double JitMs)
{
    public static FrameCounters Now() => new(
        GC.GetAllocatedBytesForCurrentThread(),
        GC.CollectionCount(0),
        (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
        System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);

    public static FrameCounters operator -(FrameCounters a, FrameCounters b)
        => new(a.Bytes - b.Bytes, a.Collections - b.Collections, a.JitMethods - b.JitMethods, a.JitMs - b.JitMs);
}
