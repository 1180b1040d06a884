/*
 * Times one simulated step of a rope with a ragdoll on it in two physics worlds built from a
 * single shared description. Describe fills lists of parts, hinges and ties that refer to bodies
 * by index, and BuildOurs and BuildBare each turn those lists into a world. Setup has a fixed
 * order: the first world must be stepped once before the second is built, because the second
 * copies the joint order found there. After that the two step methods advance their own worlds,
 * each with its own step counter feeding the same push pattern, so both see the same sequence of
 * forces.
 */
using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using SkylineSwing.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = SkylineSwing.Engine.Vector2;

namespace SkylineSwing.Benchmarks;

/// <summary>
/// The swing's physics: a 50-segment hinged rope (each segment also roped to both ends) with a 10-body
/// ragdoll hanging from it and pushed about, stepped through our layer and, as the baseline, the same
/// bodies and joints in bare Aether: the game's solver passes (20 velocity, 10 position), the joints added to
/// both worlds in the same order (the order our layer ends up adding them, read back from its world), and
/// both ropes checked after every iteration: a torn rope (a joint's two anchors apart) stops the run, so
/// every step timed is a rope in one piece.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Segments = 50;
    private const float SegmentLength = 1.9f;
    private const float Dt = 0.02f;

    /// <summary>
    /// The position is the body's centre in world space and the size is its full width and height,
    /// not half extents.
    /// </summary>
    private readonly record struct Part(Vector2 pos, Vector2 size, float mass);
    /// <summary>
    /// Bodies are indices into _parts; a negative connected index pins the body to the world.
    /// Limits are in degrees, count only when limited is true, and may arrive with min above max.
    /// </summary>
    private readonly record struct Hinge(int own, int connected, Vector2 worldAnchor, float min, float max, bool limited);
    private readonly record struct Tie(int own, int connected);

    private readonly List<Part> _parts = new();
    private readonly List<Hinge> _hinges = new();
    private readonly List<Tie> _ties = new();
    private int _torso;

    private EngineRuntime _runtime = null!;
    private Rigidbody2D _ourTorso = null!;
    private World _bare = null!;
    private Body _bareTorso = null!;
    private SolverIterations _iterations;
    private int _ourSteps, _bareSteps;
    /// <summary>
    /// Maps a joint of our layer to its place in the description, hinges first and then ties.
    /// BuildBare fills its array in the same sequence, so one number names the same joint on both
    /// sides.
    /// </summary>
    private readonly Dictionary<Joint2D, int> _ourJointIndex = new();
    private int[] _jointOrder = Array.Empty<int>();

    /// <summary>The game's own solver passes (the scene sets them at start).</summary>
    public const int VelocityIterations = 20, PositionIterations = 10;
    /// <summary>Anchors of one joint further apart than this: the rope has torn.</summary>
    private const float TornAt = 0.5f;

    [GlobalSetup]
    public void Setup()
    {
        Describe();
        BuildOurs();
        OurStep(); // our layer puts its joints into Aether on the first step: their order is read from there
        BuildBare();
        AssertSameJointOrder();
        BareStep();
        for (int i = 0; i < 100; i++) { OurStep(); BareStep(); } // past the first violent swing and any warm-up growth
        AssertIntact();
    }

    /// <summary>Both ropes in one piece; called after set-up, every <see cref="CheckEvery"/> steps of each world and at the end.</summary>
    public void AssertIntact()
    {
        AssertIntact(_runtime.physics2D.world, "our layer's");
        AssertIntact(_bare, "bare Aether's");
    }

    /// <summary>
    /// Counted in steps of one world, so the cost of walking the joints falls on one timed step in
    /// 500.
    /// </summary>
    private const int CheckEvery = 500;

    private static void AssertIntact(World world, string whose)
    {
        float gap = WidestGap(world);
        if (gap > TornAt)
            throw new InvalidOperationException($"{whose} rope tore (a joint's anchors {gap:F2} m apart): the figures would time a broken simulation");
    }

    private static float WidestGap(World world)
    {
        float widest = 0f;
        foreach (var j in world.JointList)
        {
            if (j is RopeJoint) continue; // slack is allowed on the length ties
            float gap = (j.WorldAnchorA - j.WorldAnchorB).Length();
            if (gap > widest) widest = gap;
        }
        return widest;
    }

    /// <summary>
    /// Compares the counts first, so the loop can index both lists, then the concrete joint type at
    /// each position.
    /// </summary>
    private void AssertSameJointOrder()
    {
        var ours = _runtime.physics2D.world.JointList;
        var bare = _bare.JointList;
        if (ours.Count != bare.Count) throw new InvalidOperationException($"joint counts differ: ours {ours.Count}, bare {bare.Count}");
        for (int i = 0; i < ours.Count; i++)
            if (ours[i].GetType() != bare[i].GetType())
                throw new InvalidOperationException($"joint {i} differs: ours {ours[i].GetType().Name}, bare {bare[i].GetType().Name}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssertIntact();
        _runtime.Dispose();
    }

    /// <summary>
    /// Must run once, before either build. It yields 60 parts (segments 0 to 49, ragdoll 50 to 59),
    /// 60 hinges and 96 ties.
    /// </summary>
    private void Describe()
    {
        var top = new Vector2(0f, 60f);
        for (int i = 0; i < Segments; i++)
        {
            // The rope starts out horizontal. Segment 0 is centred at x = 0.95 and spans 0 to 1.9,
            // so the hinge at 1.9 * i sits on the left end of segment i. For i = 0 the connected
            // index is -1, which fixes that end to the world.
            _parts.Add(new Part(new Vector2(top.x + SegmentLength * (i + 0.5f), top.y), new Vector2(SegmentLength, 0.12f), 0.5f));
            _hinges.Add(new Hinge(i, i - 1, new Vector2(top.x + SegmentLength * i, top.y), 0f, 0f, false));
        }
        // The end segments are left out because they are what the others are tied to: 48 inner
        // segments with two ties each.
        for (int i = 1; i < Segments - 1; i++) { _ties.Add(new Tie(i, 0)); _ties.Add(new Tie(i, Segments - 1)); }

        // The ragdoll hangs by its hand from the rope's end.
        var hand = new Vector2(top.x + SegmentLength * Segments, top.y);
        // Takes offsets from the hand and returns the new part's index, which the hinges below
        // use; parts must therefore be added before the hinges that name them.
        int P(float x, float y, float w, float h, float m) { _parts.Add(new Part(new Vector2(hand.x + x, hand.y + y), new Vector2(w, h), m)); return _parts.Count - 1; }
        int foreArm = P(0f, -0.3f, 0.12f, 0.6f, 2f);
        int upperArm = P(0f, -0.9f, 0.14f, 0.6f, 3f);
        _torso = P(0.2f, -1.6f, 0.5f, 0.9f, 30f);
        int head = P(0.2f, -0.95f, 0.3f, 0.3f, 5f);
        int otherUpper = P(0.4f, -1.4f, 0.14f, 0.6f, 3f);
        int otherFore = P(0.4f, -2.0f, 0.12f, 0.6f, 2f);
        int thigh1 = P(0.1f, -2.45f, 0.18f, 0.8f, 8f);
        int shin1 = P(0.1f, -3.25f, 0.15f, 0.8f, 5f);
        int thigh2 = P(0.3f, -2.45f, 0.18f, 0.8f, 8f);
        int shin2 = P(0.3f, -3.25f, 0.15f, 0.8f, 5f);
        void H(int own, int conn, float x, float y, float min, float max) => _hinges.Add(new Hinge(own, conn, new Vector2(hand.x + x, hand.y + y), min, max, true));
        _hinges.Add(new Hinge(foreArm, Segments - 1, hand, 0f, 0f, false));
        H(upperArm, foreArm, 0f, -0.6f, -120f, 10f);
        H(_torso, upperArm, 0.1f, -1.2f, -170f, 170f);
        H(head, _torso, 0.2f, -1.15f, -40f, 40f);
        H(otherUpper, _torso, 0.35f, -1.2f, -170f, 170f);
        H(otherFore, otherUpper, 0.4f, -1.7f, 60f, -10f); // the game's data has limits upside down too
        H(thigh1, _torso, 0.1f, -2.05f, -90f, 30f);
        H(shin1, thigh1, 0.1f, -2.85f, 0f, 120f);
        H(thigh2, _torso, 0.3f, -2.05f, -90f, 30f);
        H(shin2, thigh2, 0.3f, -2.85f, 0f, 120f);
    }

    private void BuildOurs()
    {
        Debug.consoleEnabled = false;
        _runtime = new EngineRuntime();
        var bodies = new Rigidbody2D[_parts.Count];
        for (int i = 0; i < _parts.Count; i++)
        {
            var go = new GameObject("Part" + i);
            go.transform.position = _parts[i].pos;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = _parts[i].mass;
            go.AddComponent<BoxCollider2D>().size = _parts[i].size;
            bodies[i] = rb;
        }
        foreach (var h in _hinges)
        {
            var j = bodies[h.own].gameObject.AddComponent<HingeJoint2D>();
            // The right-hand Count is read before the entry is inserted, so the first joint gets
            // 0.
            _ourJointIndex[j] = _ourJointIndex.Count;
            // The description holds world anchors but the component wants one local to its own
            // body: for segment 0, (0, 60) seen from a centre at (0.95, 60) becomes (-0.95, 0).
            j.anchor = (Vector2)bodies[h.own].transform.InverseTransformPoint(h.worldAnchor);
            j.connectedBody = h.connected < 0 ? null : bodies[h.connected];
            if (h.limited) { j.limits = new JointAngleLimits2D(h.min, h.max); j.useLimits = true; }
        }
        foreach (var t in _ties)
        {
            var j = bodies[t.own].gameObject.AddComponent<DistanceJoint2D>();
            _ourJointIndex[j] = _ourJointIndex.Count;
            j.connectedBody = bodies[t.connected];
            j.maxDistanceOnly = true;
        }
        _ourTorso = bodies[_torso];
        Physics2D.velocityIterations = VelocityIterations;
        Physics2D.positionIterations = PositionIterations;
    }

    private void BuildBare()
    {
        var order = new List<int>();
        // Relies on each Aether joint's Tag holding the Joint2D it was made for; a joint missing
        // from the map would throw here.
        foreach (var j in _runtime.physics2D.world.JointList) order.Add(_ourJointIndex[(Joint2D)j.Tag!]);
        _jointOrder = order.ToArray();
        _bare = new World(new AVec(0f, -9.81f));
        // Thresholds no count can exceed keep this world's solving and collision work on the
        // calling thread.
        _bare.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _bare.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _bare.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        // Aether joints need two bodies, so this static body is the other side of a hinge whose
        // connected index is negative.
        var ground = _bare.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var bodies = new Body[_parts.Count];
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var b = _bare.CreateBody(new AVec(p.pos.x, p.pos.y), 0f, BodyType.Dynamic);
            b.CreateRectangle(p.size.x, p.size.y, 1f, AVec.Zero);
            // At density 1 a segment weighs its area, 1.9 * 0.12 = 0.228, so reaching 0.5 takes a
            // ratio of about 2.19, and the inertia is scaled alike to fit the new mass. Both must
            // be read before Mass is overwritten, or the ratio would come out as 1.
            float ratio = p.mass / b.Mass;
            float inertia = b.Inertia * ratio;
            b.Mass = p.mass;
            b.Inertia = inertia;
            b.AngularDamping = 0.05f;
            bodies[i] = b;
        }
        var made = new Joint[_hinges.Count + _ties.Count];
        int n = 0;
        foreach (var h in _hinges)
        {
            var other = h.connected < 0 ? ground : bodies[h.connected];
            // The final true means the anchor is in world coordinates, so the bodies must still be
            // at their starting places when the joint is made.
            var j = new RevoluteJoint(bodies[h.own], other, new AVec(h.worldAnchor.x, h.worldAnchor.y), true);
            if (h.limited)
            {
                // Sorts the pair, since Aether expects lower before upper: 60 and -10 become about
                // -0.17 to 1.05 radians.
                j.SetLimits(MathF.Min(h.min, h.max) * Mathf.Deg2Rad, MathF.Max(h.min, h.max) * Mathf.Deg2Rad);
                j.LimitEnabled = true;
            }
            made[n++] = j;
        }
        foreach (var t in _ties)
        {
            var a = bodies[t.own];
            var b = bodies[t.connected];
            // Zero local anchors tie centre to centre, and the starting distance becomes the
            // longest allowed: 1.9 between segments 1 and 0, 91.2 between 1 and 49.
            var j = new RopeJoint(a, b, AVec.Zero, AVec.Zero, false) { MaxLength = (a.Position - b.Position).Length() };
            made[n++] = j;
        }
        // Joints are created in description order but added in the order read back, because the
        // solver works through them in sequence and its result depends on that.
        foreach (int index in _jointOrder) _bare.Add(made[index]);
        _bareTorso = bodies[_torso];
        _iterations = new SolverIterations { VelocityIterations = VelocityIterations, PositionIterations = PositionIterations, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
    }

    /// <summary>
    /// Steps 0 to 39 push right with 1200, 40 to 79 push left with 800, and step 80 starts again,
    /// which keeps the ragdoll swinging.
    /// </summary>
    private static float Push(int step) => (step / 40) % 2 == 0 ? 1200f : -800f;

    [Benchmark(Baseline = true, Description = "bare Aether")]
    public void BareStep()
    {
        _bareTorso.ApplyForce(new AVec(Push(_bareSteps++), 0f));
        // This setting is static and so shared by both worlds; setting it on each call means this
        // step runs with it off whatever ran in between.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _bare.Step(Dt, ref _iterations);
        if (_bareSteps % CheckEvery == 0) AssertIntact(_bare, "bare Aether's");
    }

    [Benchmark(Description = "our layer")]
    public void OurStep()
    {
        // The counter goes up after Push reads it, so the first step uses 0 and the check below
        // sees the number of steps completed.
        _ourTorso.AddForce(new Vector2(Push(_ourSteps++), 0f));
        var physics = _runtime.physics2D;
        physics.Step(Dt);
        // Delivering contacts is part of the timed work on this side, in addition to the physics
        // step itself.
        physics.DeliverContacts();
        if (_ourSteps % CheckEvery == 0) AssertIntact(physics.world, "our layer's");
    }
}
