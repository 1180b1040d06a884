using System;
using BenchmarkDotNet.Attributes;
using SkylineSwing.Engine;

namespace SkylineSwing.Benchmarks;

/// <summary>
/// The engine's draw list for 500 sprites (cull, build, sort, project) against the floor for the same work:
/// a plain array of 500 quads sorted by a key and projected with the same camera, nothing else.
/// Compare the two means: the ratio is what the component model costs per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private const int Count = 500;
    private EngineRuntime _rt = null!;
    private Camera _camera = null!;

    private struct PlainQuad
    {
        public float key;
        public Vector3 a, b, c, d;
    }

    private PlainQuad[] _plain = null!;
    private PlainQuad[] _work = null!;
    private static readonly Comparison<PlainQuad> ByKey = static (x, y) => y.key.CompareTo(x.key);

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _rt = new EngineRuntime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        _camera = camGo.AddComponent<Camera>();
        var tex = new Texture2D(32, 32);
        var sprite = Sprite.FromTexture(tex, 32f);
        var rng = new System.Random(7);
        _plain = new PlainQuad[Count];
        _work = new PlainQuad[Count];
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 30f - 15f, (float)rng.NextDouble() * 16f - 8f, (float)rng.NextDouble() * 20f);
            var go = new GameObject("s" + i);
            go.transform.position = p;
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 4;
            _plain[i] = new PlainQuad
            {
                key = p.z,
                a = p + new Vector3(-0.5f, -0.5f, 0f), b = p + new Vector3(0.5f, -0.5f, 0f),
                c = p + new Vector3(0.5f, 0.5f, 0f), d = p + new Vector3(-0.5f, 0.5f, 0f),
            };
        }
        _rt.render.Draw(NullGraphics.Instance);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainSortAndProject()
    {
        Array.Copy(_plain, _work, Count);
        _work.AsSpan().Sort(ByKey);
        var view = CameraView.From(_camera, 1280, 720);
        float sum = 0f;
        for (int i = 0; i < Count; i++)
        {
            ref var q = ref _work[i];
            sum += view.Project(q.a).x + view.Project(q.b).x + view.Project(q.c).y + view.Project(q.d).y;
        }
        return sum;
    }

    /// <summary>
    /// The two sides in alternating rounds of 5,000 calls each, the ratio of every round printed and their median:
    /// a round on each side sees about the same load from the rest of the machine.
    /// </summary>
    internal void Rounds(int rounds)
    {
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            double plain = RoundMicroseconds(() => PlainSortAndProject()), ours = RoundMicroseconds(() => EngineDrawList());
            ratios[r] = ours / plain;
            Console.WriteLine($"round {r + 1,3}: plain {plain,7:F2} us  ours {ours,7:F2} us  ratio {ratios[r]:F2}");
        }
        Array.Sort(ratios);
        Console.WriteLine($"ratio median {ratios[rounds / 2]:F2}, lowest {ratios[0]:F2}, highest {ratios[^1]:F2}");
    }

    private static double RoundMicroseconds(Action a)
    {
        const int calls = 5000;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) a();
        return sw.Elapsed.TotalMicroseconds / calls;
    }

    [Benchmark]
    public int EngineDrawList()
    {
        _rt.render.Draw(NullGraphics.Instance);
        return _rt.render.QuadCount;
    }
}
