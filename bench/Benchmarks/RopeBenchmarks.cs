using System;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using SkylineSwing.Engine;
using SkylineSwing.Game;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Benchmarks;

/// <summary>
/// A rope of the length a tap makes in play (13 to 16 segments) from a warm pool, as a tap pays for it: the
/// builder lays it out, its joints go into the physics world (what the next step would do first), and it is
/// taken apart again, every segment back to the pool. The baseline is the bare floor of the same work in Aether
/// alone, done the way our rope does it: its bodies kept from rope to rope, placed and enabled, one contact
/// search for them, new revolute joints between them and the two end ties made through Aether's public API and
/// added, then removed and the bodies disabled. Nothing else: no scene, no components, no lists walked. A steady
/// loop, so the pool is as warm as in play; no physics step.
/// </summary>
[MemoryDiagnoser]
public class RopeBenchmarks
{
    /// <summary>Segments of the rope: the shortest and the longest a tap on a building makes in play.</summary>
    [Params(13, 16)]
    public int Segments { get; set; } = 16;

    private EngineRuntime _rt = null!;
    private GameObject _chain = null!;
    private Transform _a = null!, _b = null!;
    private Rope2D _rope = null!;
    private float _spacing;

    private World _bare = null!;
    private Body _bareA = null!, _bareB = null!;
    private Body[] _bareSegments = null!;
    private Joint[] _bareJoints = null!;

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
            _chain.AddComponent<Rigidbody2D>().mass = 0.1f;
            _chain.AddComponent<HingeJoint2D>().enabled = false;
            var a = new GameObject("A"); a.AddComponent<Rigidbody2D>(); a.AddComponent<DistanceJoint2D>(); _a = a.transform;
            var b = new GameObject("B"); b.AddComponent<Rigidbody2D>(); _b = b.transform;
        });
        _rt.scenes.LoadNow("bench", -1);
        _spacing = 1.9f * Rope2D.HalfWidth(_chain);
        _b.position = new Vector3(_spacing * (Segments - 0.5f), 0f, 0f);
        _rope = new Rope2D();
        _rope.Initialize(_chain, RuntimeRope.SegmentPoolSize);
        for (int i = 0; i < 20; i++) BuildAndTakeApart();
        if (_rope.ropePool!.pooledObjects.Count != RuntimeRope.SegmentPoolSize)
            throw new InvalidOperationException("the warm pool grew: the benchmark would time fresh copies");
        int laid = OursBuild();
        OursTakeApart();
        if (laid != Segments)
            throw new InvalidOperationException($"our rope has {laid} segments, the bare one {Segments}: the two would not do the same work");

        SetupBare();
        for (int i = 0; i < 20; i++) BareEnableAndJoin();
    }

    private void SetupBare()
    {
        _bareSegments = new Body[Segments];
        _bareJoints = new Joint[Segments + 1];
        _bare = new World(new AVec(0f, -9.81f));
        _bare.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _bare.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _bare.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var size = ((SpriteRenderer)_chain.GetComponent<Renderer>()!).bounds.size;
        _bareA = _bare.CreateBody(AVec.Zero, 0f, BodyType.Kinematic);
        _bareB = _bare.CreateBody(new AVec(_spacing * (Segments - 0.5f), 0f), 0f, BodyType.Dynamic);
        for (int i = 0; i < Segments; i++)
        {
            var body = _bare.CreateBody(AVec.Zero, 0f, BodyType.Dynamic);
            body.CreateRectangle(size.x, size.y, 1f, AVec.Zero);
            body.Enabled = false;
            _bareSegments[i] = body;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true, Description = "bare Aether: enable the bodies, new joints + 2 ties")]
    public int BareEnableAndJoin()
    {
        BareBuild();
        BareTakeApart();
        return Segments;
    }

    /// <summary>The bare floor's first half: the kept bodies placed and enabled, one contact search, new joints made and added.</summary>
    public void BareBuild()
    {
        float step = _spacing * (Segments - 0.5f) / (Segments - 1);
        for (int i = 0; i < Segments; i++)
        {
            var body = _bareSegments[i];
            var p = new AVec(step * i, 0f);
            body.SetTransformIgnoreContacts(ref p, 0f);
            body.LinearVelocity = AVec.Zero;
            body.AngularVelocity = 0f;
            body.Enabled = true;
        }
        // One contact search for the new proxies, as the next step makes (and as play needs: without it the
        // broad phase's move buffer grows with every rope and each disable scans all of it).
        var last = _bareSegments[Segments - 1].Position;
        _bareSegments[Segments - 1].SetTransform(ref last, 0f);
        for (int i = 1; i < Segments; i++)
        {
            var j = new RevoluteJoint(_bareSegments[i - 1], _bareSegments[i], new AVec(step * (i - 0.5f), 0f), false);
            _bare.Add(j);
            _bareJoints[i - 1] = j;
        }
        var tieA = new RevoluteJoint(_bareA, _bareSegments[0], AVec.Zero, AVec.Zero, false);
        var tieB = new RevoluteJoint(_bareB, _bareSegments[Segments - 1], AVec.Zero, AVec.Zero, false);
        _bare.Add(tieA);
        _bare.Add(tieB);
        _bareJoints[Segments - 1] = tieA;
        _bareJoints[Segments] = tieB;
    }

    /// <summary>The bare floor's second half: the joints removed, the bodies disabled.</summary>
    public void BareTakeApart()
    {
        for (int i = 0; i <= Segments; i++) _bare.Remove(_bareJoints[i]);
        for (int i = 0; i < Segments; i++) _bareSegments[i].Enabled = false;
    }

    [Benchmark(Description = "our rope: build, joints in, take apart")]
    public int BuildAndTakeApart()
    {
        int n = OursBuild();
        OursTakeApart();
        return n;
    }

    /// <summary>Our first half: the rope built under a holder and its waiting joints put into Aether (what the next step does first).</summary>
    public int OursBuild()
    {
        var holder = new GameObject(RuntimeRope.HolderName);
        _rope.CreateRopeWithDelay(holder, _chain, _a, _b, false, false, true, true, true, false, null, 0f, 0f, null);
        _rt.physics2D.FlushPendingJoints();
        return holder.transform.childCount;
    }

    /// <summary>Our second half: the rope taken apart, every segment back in the pool, the holder destroyed at the frame's end.</summary>
    public void OursTakeApart()
    {
        _rope.Remove();
        _rt.DestroyPending();
    }
}
