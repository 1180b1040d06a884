using System.Collections.Generic;
using System.Threading;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// When an ad becomes ready, and when its events reach the game, follows from the frames the game ran, never
/// from the wall clock or from how busy the machine's threads are.
/// </summary>
public class AdTimingTests
{
    private static LocalAdSettings TwoSeconds => ServicesWorld.Instant with { LoadLatencySeconds = 2 };

    [Fact]
    public void A_load_answers_after_its_latency_in_frames_however_long_the_frames_take_to_run()
    {
        using var s = new ServicesWorld(TwoSeconds);
        // The game asked for a rewarded video at start-up. Real time passes well beyond the latency, frames do not.
        Thread.Sleep(2600);
        s.Step(5);
        Assert.False(s.Ads.IsRewardedAdReady(), "ready by the wall clock");
        // Two seconds of frames from the request, run as fast as the machine goes: ready, at the same frame every time.
        int frames = 0;
        while (!s.Ads.IsRewardedAdReady() && frames < 400) { s.Step(); frames++; }
        Assert.InRange(frames, 100, 125);
    }

    [Fact]
    public void Ad_events_reach_the_game_at_the_same_frames_on_every_run_even_with_every_core_busy()
    {
        List<string> Run(bool busy)
        {
            using var s = new ServicesWorld(ServicesWorld.Instant with { LoadLatencySeconds = 0.25 });
            var seen = new List<string>();
            using var stop = new CancellationTokenSource();
            var load = new List<Thread>();
            if (busy)
                // Every core kept busy by other work, as under eight games at once.
                for (int i = 0; i < 2 * System.Environment.ProcessorCount; i++)
                {
                    var t = new Thread(() => { while (!stop.IsCancellationRequested) Thread.SpinWait(1000); }) { IsBackground = true };
                    t.Start();
                    load.Add(t);
                }
            for (int f = 0; f < 60; f++)
            {
                s.Step();
                foreach (var e in Debug.CapturedEntries())
                    if (e.message.Contains("event received", System.StringComparison.Ordinal)) seen.Add($"{f}: {e.message}");
                Debug.ClearCapture();
            }
            stop.Cancel();
            foreach (var t in load) t.Join();
            return seen;
        }
        var calm = Run(busy: false);
        Assert.NotEmpty(calm);
        Assert.Equal(calm, Run(busy: true));
    }
}
