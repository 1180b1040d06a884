using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The report's start-up and window figures: how long the game took to its first frame, and in a window how
/// long a whole frame took as shown (engine work plus the rasteriser and the swap), beside the engine's part.
/// </summary>
public sealed partial class GameHost
{
    private readonly List<float> _windowFrameMs = new(1 << 16);
    private double _sceneBuildMs;
    private double _toFirstFrameMs = -1;
    private double _firstFrameMs;

    private void NoteFrameTiming(float realDelta, IGraphics graphics)
    {
        if (_toFirstFrameMs < 0)
        {
            _firstFrameMs = _frameMs[^1];
            _toFirstFrameMs = SinceProcessStartMs();
        }
        // A window's real delta is the time from the previous frame's start to this one's: one whole frame
        // as shown. The first frame has none; a headless run has no display to measure.
        if (graphics is not NullGraphics && _frameMs.Count > 1) _windowFrameMs.Add(realDelta * 1000f);
    }

    private static double SinceProcessStartMs()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    private void AddTimingAndAllocation(JsonObject report)
    {
        report["allocatedBytesPerFrameMean"] = Math.Round(MeanSteady(_frameAlloc), 1);
        report["startup"] = new JsonObject
        {
            ["sceneBuildMs"] = Round(_sceneBuildMs),
            ["firstFrameMs"] = Round(_firstFrameMs),
            ["processStartToFirstFrameMs"] = Round(Math.Max(0, _toFirstFrameMs)),
        };
        if (_windowFrameMs.Count == 0) return;
        double p50 = Percentile(_windowFrameMs, 0.50), engine50 = Percentile(_frameMs, 0.50);
        report["windowFrameMs"] = new JsonObject
        {
            ["p50"] = Round(p50),
            ["p95"] = Round(Percentile(_windowFrameMs, 0.95)),
            ["p99"] = Round(Percentile(_windowFrameMs, 0.99)),
            ["max"] = Round(Percentile(_windowFrameMs, 1.0)),
            ["fps"] = p50 > 0 ? Round(1000.0 / p50) : 0,
            // What of the median frame the engine spends (update, physics, building the draw list and handing
            // it over), and what is left to the rasteriser, the swap and the wait for the display.
            ["engineShare"] = p50 > 0 ? Round(Math.Min(1.0, engine50 / p50)) : 0,
            ["rasteriserAndSwapShare"] = p50 > 0 ? Round(Math.Max(0.0, 1.0 - engine50 / p50)) : 0,
        };
    }

    /// <summary>Mean allocation of the frames after warm-up, so a frame that allocates now and then shows.</summary>
    private static double MeanSteady(List<long> values)
    {
        if (values.Count == 0) return 0;
        int skip = SteadySkip(values.Count);
        long sum = 0;
        for (int i = skip; i < values.Count; i++) sum += values[i];
        return (double)sum / (values.Count - skip);
    }
}
