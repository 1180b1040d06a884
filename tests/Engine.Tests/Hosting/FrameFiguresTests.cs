using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using System.Threading;
using Xunit;

namespace SkylineSwing.Engine.Tests.Hosting;

public class FrameFiguresTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "ss-figures-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, double[]> Samples() => new()
    {
        { "steady frames", Repeat(0.12, 5000) },
        { "two kinds of frame", [.. Repeat(0.1, 900), .. Repeat(16.7, 100)] },
        { "a long tail", Spread(2000, i => 0.05 * Math.Pow(1.004, i)) },
        { "one frame", [3.3] },
    };

    private static double[] Repeat(double v, int n) { var a = new double[n]; Array.Fill(a, v); return a; }
    private static double[] Spread(int n, Func<int, double> f) { var a = new double[n]; for (int i = 0; i < n; i++) a[i] = f(i); return a; }

    /// <summary>The histogram's percentiles are the exact ones to within its 2 % bins; the largest is exact.</summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Percentiles_match_the_exact_ones_within_a_bin(string what, double[] values)
    {
        var h = new FrameHistogram(1e-4, 1e5);
        foreach (var v in values) h.Add(v);
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        foreach (var q in new[] { 0.5, 0.95, 0.99 })
        {
            double exact = sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            Assert.InRange(h.Percentile(q), exact / 1.02, exact * 1.02);
        }
        Assert.Equal(sorted[^1], h.Percentile(1.0));
        Assert.Equal(values.Length, h.Count);
        Assert.True(Math.Abs(h.Mean - Average(values)) < 1e-9, what);
    }

    private static double Average(double[] v) { double s = 0; foreach (var x in v) s += x; return s / v.Length; }

    [Fact]
    public void Zero_stays_exact_and_values_out_of_range_keep_the_exact_maximum()
    {
        var bytes = new FrameHistogram(1, 1e4);
        for (int i = 0; i < 99; i++) bytes.Add(0);
        bytes.Add(5e6);
        Assert.Equal(0, bytes.Percentile(0.5));
        Assert.Equal(0, bytes.Percentile(0.99));
        Assert.Equal(5e6, bytes.Percentile(1.0));
        Assert.Equal(0, new FrameHistogram(1, 10).Percentile(0.5));
        bytes.Clear();
        Assert.Equal(0, bytes.Count);
        Assert.Equal(0, bytes.Max);
    }

    private sealed class Stall : Behaviour
    {
        public int stallAt, stallMs;
        protected override void Update()
        {
            if (Time.frameCount == stallAt) Thread.Sleep(stallMs);
        }
    }

    private sealed class WindowLike : IGraphics
    {
        /// <summary>How long each frame's hand-over to the (pretend) driver takes, in milliseconds.</summary>
        public int driverMs;
        public long DriverTicks { get; private set; }

        public void BeginFrame(int width, int height, Color clear) => DriverTicks = 0;
        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void EndFrame()
        {
            if (driverMs == 0) return;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Thread.Sleep(driverMs);
            DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    private static JsonObject Run(int frames, Func<int, float> delta, IGraphics graphics, params (int at, int ms)[] stalls)
    {
        Debug.consoleEnabled = false;
        using var host = new GameHost(new HostOptions { Frames = frames, DataDirectory = TempDir() }, () => SceneManager.AddScene("s", _ =>
        {
            foreach (var (at, ms) in stalls)
            {
                var s = new GameObject("stall").AddComponent<Stall>();
                (s.stallAt, s.stallMs) = (at, ms);
            }
        }), "s");
        host.Start();
        int i = 0;
        while (host.Frame(delta(i++), graphics, null)) { }
        host.Finish();
        return host.BuildReport();
    }

    /// <summary>
    /// The worst frame after the first second is named with the stage its time went to; a slow frame inside the
    /// first second (start-up's) is not it.
    /// </summary>
    [Fact]
    public void The_worst_frame_after_the_first_second_says_where_its_time_went()
    {
        var r = Run(200, _ => GameHost.HeadlessFrameTime, NullGraphics.Instance, (10, 60), (150, 25));
        var worst = r["worstFrame"]!;
        Assert.Equal(150, (int)worst["frame"]!);
        Assert.True((double)worst["ms"]! >= 25);
        Assert.True((double)worst["stagesMs"]!["Update"]! >= 24, worst.ToJsonString());
        Assert.True((double)worst["stagesMs"]!["FixedSteps"]! < 5, worst.ToJsonString());
        Assert.True((double)r["frameMs"]!["max"]! >= 60, "the start-up frame still counts in the percentiles");
    }

    /// <summary>
    /// In a window the report's fps is the frames over the wall seconds, whatever the frames' spread; the median
    /// frame's rate is named as such, and the worst frame shown is the long one.
    /// </summary>
    [Fact]
    public void A_windows_fps_is_frames_over_wall_seconds_and_the_median_ones_says_so()
    {
        // Uneven frames: most at 10 ms, every fourth at 40 ms, one at 90 ms after the first second.
        var r = Run(240, i => i == 100 ? 0.09f : i % 4 == 0 ? 0.04f : 0.01f, new WindowLike());
        var w = r["windowFrameMs"]!;
        double frames = (int)r["frames"]!, wall = (double)r["wallSeconds"]!;
        // (wallSeconds is rounded to the millisecond)
        Assert.InRange((double)w["fps"]!, frames / (wall + 0.0005), frames / (wall - 0.0005));
        Assert.InRange((double)w["fpsOfMedianFrame"]!, 98, 102);
        Assert.Equal(99, (int)w["worst"]!["frame"]!);
        Assert.InRange((double)w["worst"]!["ms"]!, 89, 91);
        Assert.InRange((double)w["p95"]!, 39, 41);
    }

    /// <summary>
    /// The engine's frame in a window is split into its own work and the driver's part (where a software rasteriser
    /// waits for the frame before): a slow driver shows as driver time, not as the engine's.
    /// </summary>
    [Fact]
    public void A_slow_driver_counts_as_the_drivers_time_not_the_engines()
    {
        var r = Run(90, _ => 1f / 60f, new WindowLike { driverMs = 6 });
        var w = r["windowFrameMs"]!;
        Assert.True((double)r["frameMs"]!["p50"]! >= 5.5, r["frameMs"]!.ToJsonString());
        Assert.True((double)w["driverMs"]!["p50"]! >= 5.5, w.ToJsonString());
        Assert.True((double)w["engineOwnMs"]!["p50"]! < 2, w.ToJsonString());
    }
}
