using System;
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace SkylineSwing.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Benchmarks -- --filter '*Rope*' --job short
    // dotnet run -c Release --project bench/Benchmarks -- --quick   (a rough look in seconds, no statistics)
    // dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll --ratio rope   (the rope's ratio, alternating rounds)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") { Quick(); return; }
        if (args.Length > 1 && args[0] == "--loop") { Loop(args[1]); return; }
        if (args.Length > 1 && args[0] == "--ratio" && args[1] == "rope") { RopeRatio(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Quick()
    {
        var rope = new RopeBenchmarks();
        rope.Setup();
        Time("rope bare", 2000, () => rope.BareEnableAndJoin());
        Time("rope ours", 2000, () => rope.BuildAndTakeApart());
        rope.Cleanup();
        var render = new RenderBenchmarks();
        render.Setup();
        Time("render plain", 5000, () => render.PlainSortAndProject());
        Time("render ours", 5000, () => render.EngineDrawList());
        render.Cleanup();
    }

    // A long steady loop of one suite's measured side, for a profiler to sample (perf with DOTNET_PerfMapEnabled=1).
    private static void Loop(string suite)
    {
        if (suite == "rope")
        {
            var rope = new RopeBenchmarks();
            rope.Setup();
            // ROPE_SIDE=ours or bare: that side alone, ten times as long, for a profile of one side.
            var side = Environment.GetEnvironmentVariable("ROPE_SIDE");
            int rounds = side is "ours" or "bare" ? 200000 : 20000;
            if (side != "ours") Time("rope bare", rounds, () => rope.BareEnableAndJoin());
            if (side != "bare") Time("rope ours", rounds, () => rope.BuildAndTakeApart());
            rope.Cleanup();
        }
        else
        {
            var render = new RenderBenchmarks();
            render.Setup();
            Time("render plain", 100000, () => render.PlainSortAndProject());
            Time("render ours", 100000, () => render.EngineDrawList());
            if (Environment.GetEnvironmentVariable("RENDER_ROUNDS") is { } rounds && int.TryParse(rounds, out int n)) render.Rounds(n);
            render.Cleanup();
        }
    }

    // The rope's ratio on a busy machine: the two sides alternate in rounds of 1,000 and each keeps its quickest
    // round, so a burst of load on the machine lands on one round of one side, not on the figure.
    private static void RopeRatio()
    {
        var rope = new RopeBenchmarks();
        rope.Setup();
        for (int i = 0; i < 5000; i++) { rope.BareEnableAndJoin(); rope.BuildAndTakeApart(); }
        double bare = double.MaxValue, ours = double.MaxValue;
        double bareBuild = double.MaxValue, oursBuild = double.MaxValue, bareApart = double.MaxValue, oursApart = double.MaxValue;
        for (int round = 0; round < 15; round++)
        {
            var (b1, b2) = Round(rope.BareBuild, rope.BareTakeApart);
            var (o1, o2) = Round(() => rope.OursBuild(), rope.OursTakeApart);
            bare = Math.Min(bare, b1 + b2); ours = Math.Min(ours, o1 + o2);
            bareBuild = Math.Min(bareBuild, b1); oursBuild = Math.Min(oursBuild, o1);
            bareApart = Math.Min(bareApart, b2); oursApart = Math.Min(oursApart, o2);
        }
        Console.WriteLine($"rope, quickest of 15 rounds: bare {bare:F2} us, ours {ours:F2} us, ratio {ours / bare:F2}");
        Console.WriteLine($"  the build (joints in):  bare {bareBuild:F2} us, ours {oursBuild:F2} us, ratio {oursBuild / bareBuild:F2}");
        Console.WriteLine($"  the take-apart:         bare {bareApart:F2} us, ours {oursApart:F2} us, ratio {oursApart / bareApart:F2}");
        rope.Cleanup();

        // A round of 1,000 ropes, each half timed on its own.
        static (double, double) Round(Action build, Action takeApart)
        {
            long first = 0, second = 0;
            for (int i = 0; i < 1000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                build();
                long t1 = Stopwatch.GetTimestamp();
                takeApart();
                second += Stopwatch.GetTimestamp() - t1;
                first += t1 - t0;
            }
            double f = 1e6 / Stopwatch.Frequency / 1000;
            return (first * f, second * f);
        }
    }

    private static void Time(string name, int n, Action a)
    {
        for (int i = 0; i < n / 4; i++) a();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Console.WriteLine($"{name,-14} {sw.Elapsed.TotalMicroseconds / n,10:F2} us  {alloc / (double)n,10:F1} B/op");
    }
}
