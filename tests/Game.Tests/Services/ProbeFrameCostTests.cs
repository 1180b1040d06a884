using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;
using Xunit.Abstractions;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// What a probe to a server that never answers costs the frame: the same endless run is timed with the probe
/// off and with probes hanging on a silent server (one started every half second), in one process, turn about.
/// Opt-in (SKYLINE_MEASURE_PROBE=1): a measurement, not a timed test.
/// </summary>
public class ProbeFrameCostTests(ITestOutputHelper output)
{
    private static double MedianFrameMs(Uri? probe, int frames)
    {
        using var w = new ServicesWorld(probe: probe);
        w.Runtime.platform.ProbeTimeout = TimeSpan.FromSeconds(60);
        GameObject.Find("Internet")!.GetComponent<Internet>()!.checkInterval = 0.5f;
        w.W.EnterEndlessByMenus();
        var bot = new Autoplayer();
        var ms = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            if (bot.Decide() is { } tap) w.W.Input.Tap(tap);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            w.Step();
            ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        ms.Sort();
        return ms[ms.Count / 2];
    }

    [FactWhenSet("SKYLINE_MEASURE_PROBE", "a measurement of the frame cost, not a timed test")]
    public void A_silent_probe_server_leaves_the_frame_cost_unchanged()
    {
        using var silent = new LoopbackServer(LoopbackServer.Silence);
        MedianFrameMs(null, 600); // warm-up
        var off = new List<double>();
        var hanging = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            off.Add(MedianFrameMs(null, 3600));
            hanging.Add(MedianFrameMs(silent.Address, 3600));
        }
        off.Sort();
        hanging.Sort();
        double ratio = hanging[1] / off[1];
        output.WriteLine($"median frame: probe off {off[1]:0.000} ms, probes hanging on a silent server {hanging[1]:0.000} ms, ratio {ratio:0.00} " +
                         $"(rounds off {string.Join("/", off.ConvertAll(x => x.ToString("0.000")))}, hanging {string.Join("/", hanging.ConvertAll(x => x.ToString("0.000")))}; requests {silent.Requests})");
        Assert.InRange(ratio, 0.5, 1.5);
    }
}
