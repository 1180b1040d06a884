using BenchmarkDotNet.Attributes;
using SkylineSwing.Engine;
using SkylineSwing.Game;

namespace SkylineSwing.Benchmarks;

/// <summary>
/// Building a 40-segment rope from a warm pool, and taking it apart, against the bare cost of placing the
/// same 40 pooled objects (activate, move, re-parent) with no joints. No physics step is measured: that cost
/// belongs to the frame, not to building the rope.
/// </summary>
[MemoryDiagnoser]
public class RopeBenchmarks
{
    private EngineRuntime _rt = null!;
    private GameObject _chain = null!;
    private Transform _a = null!, _b = null!;
    private Rope2D _rope = null!;
    private PoolingSystem _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _rt = new EngineRuntime(new RuntimeOptions());
        SceneManager.AddScene("bench", _ =>
        {
            var holder = new GameObject("templates");
            holder.SetActive(false);
            _chain = new GameObject("seg");
            _chain.transform.SetParent(holder.transform);
            _chain.AddComponent<SpriteRenderer>().sprite = WorldArt.RopeSegment;
            _chain.AddComponent<BoxCollider2D>();
            _chain.AddComponent<Rigidbody2D>();
            _chain.AddComponent<HingeJoint2D>().enabled = false;
            var a = new GameObject("A"); a.AddComponent<Rigidbody2D>(); a.AddComponent<DistanceJoint2D>(); _a = a.transform;
            var b = new GameObject("B"); b.AddComponent<Rigidbody2D>(); _b = b.transform;
        });
        _rt.scenes.LoadNow("bench", -1);
        float spacing = 1.9f * Rope2D.HalfWidth(_chain);
        _b.position = new Vector3(spacing * 39.5f, 0f, 0f);
        _rope = new Rope2D();
        _rope.Initialize(_chain, 200);
        _bare = new PoolingSystem(_chain, 200, "bare", null);
    }

    /// <summary>
    /// A rope's two end segments on each side are destroyed, not recycled, so a pool drains by four a rope;
    /// each iteration starts from a full pool, as play does after the pool has been topped up.
    /// </summary>
    [IterationSetup(Target = nameof(BuildAndRemove40))]
    public void WarmPool()
    {
        if (_rope.ropePool is { } old)
            foreach (var o in old.pooledObjects) EngineObject.DestroyImmediate(o);
        _rope = new Rope2D();
        _rope.Initialize(_chain, 200);
    }

    [Benchmark, InvocationCount(32)]
    public int BuildAndRemove40()
    {
        var holder = new GameObject("Chains Holder");
        _rope.CreateRopeWithDelay(holder, _chain, _a, _b, false, false, true, true, true, false, null, 0f, 0f, null);
        int n = holder.transform.childCount;
        // Taking it apart returns the middle to the pool; the ends and the holder go at the end of the frame.
        _rope.Remove();
        EngineObject.Destroy(holder);
        _rt.DestroyPending();
        return n;
    }

    private GameObject? _built;

    [IterationSetup(Target = nameof(Build40))]
    public void WarmPoolForBuild() => WarmPool();

    /// <summary>Only the build, as a tap pays for it: the rope is taken apart after the measurement.</summary>
    [Benchmark, InvocationCount(1)]
    public int Build40()
    {
        _built = new GameObject("Chains Holder");
        _rope.CreateRopeWithDelay(_built, _chain, _a, _b, false, false, true, true, true, false, null, 0f, 0f, null);
        return _built.transform.childCount;
    }

    [IterationCleanup(Target = nameof(Build40))]
    public void TakeApart()
    {
        _rope.Remove();
        EngineObject.Destroy(_built);
        _rt.DestroyPending();
    }

    [Benchmark(Baseline = true), InvocationCount(32)]
    public int PlaceBare40()
    {
        var holder = new GameObject("holder");
        for (int i = 0; i < 40; i++)
        {
            var o = _bare.Create();
            o.transform.position = new Vector3(i, 0f, 0f);
            o.transform.SetParent(holder.transform);
        }
        for (int i = holder.transform.childCount - 1; i >= 0; i--) _bare.Remove(holder.transform.GetChild(i).gameObject);
        EngineObject.Destroy(holder);
        _rt.DestroyPending();
        return 40;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
