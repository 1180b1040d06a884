using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Engine;

/// <summary>
/// The engine's side of the Aether world: keeps bodies and transforms in step, queues contacts during
/// the step and hands them to behaviours afterwards, answers the Physics2D queries.
/// </summary>
internal sealed class PhysicsWorld2D : IDisposable
{
    // Aether needs a finite segment; this is far beyond anything a level spans.
    private const float MaxRayLength = 100_000f;

    private readonly EngineRuntime _rt;
    internal readonly World world;
    /// <summary>The body a joint without a connected body is fixed to; it sits at the origin, so its local points are world points.</summary>
    internal readonly Body ground;
    internal readonly List<Rigidbody2D> bodies = new();
    internal readonly List<Collider2D> staticColliders = new();
    private readonly List<Joint2D> _pendingJoints = new();
    private readonly List<Joint2D> _brokenJoints = new();
    internal readonly Action<AJoint, float> onJointBroke;
    private SolverIterations _iterations;
    internal int velocityIterations = 8;
    internal int positionIterations = 4;
    internal bool queriesHitTriggers = true;
    /// <summary>Aether's time-of-impact pass for dynamic bodies against static ones. Off by default: it allocates on
    /// every step for every such contact, and at our speeds and collider sizes tunnelling does not happen.</summary>
    internal bool continuousPhysics;
    private readonly int[] _layerCollides = new int[32];
    private readonly HashSet<long> _ignoredPairs = new();

    private struct PairState { public int count; public bool trigger; }

    private struct ContactEvent
    {
        public bool enter, trigger;
        public Collider2D a, b;
        public Vector2 normal, relativeVelocity, p0, p1;
        public int pointCount;
    }

    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly Collision2D _collision = new();

    // query state (the callbacks are cached delegates, so a query allocates nothing)
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private int _queryMask;
    private RaycastHit2D _rayHit;
    private AVec _queryPoint;
    private Collider2D? _pointHit;

    public PhysicsWorld2D(EngineRuntime rt)
    {
        _rt = rt;
        world = new World(new AVec(0f, -9.81f));
        // The step must be deterministic and on the main thread.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.PreSolve = OnPreSolve;
        ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        onJointBroke = OnJointBroke;
        _rayCallback = RayCallback;
        _pointCallback = PointCallback;
        Array.Fill(_layerCollides, -1);
    }

    internal Vector2 gravity
    {
        get { var g = world.Gravity; return new Vector2(g.X, g.Y); }
        set => world.Gravity = new AVec(value.x, value.y);
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_pendingJoints.Count > 0) RetryPendingJoints();

        var g = world.Gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt, g);
        for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].SyncStaticBody();

        _iterations.VelocityIterations = Math.Max(1, velocityIterations);
        _iterations.PositionIterations = Math.Max(1, positionIterations);
        _iterations.TOIVelocityIterations = 8;
        _iterations.TOIPositionIterations = 20;
        _iterations.AutoClearForces = true;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousPhysics; // a process-wide switch in Aether
        world.Step(dt, ref _iterations);

        SortParentsFirst();
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();

        if (_brokenJoints.Count > 0)
        {
            for (int i = 0; i < _brokenJoints.Count; i++) _brokenJoints[i].OnBroken();
            _brokenJoints.Clear();
        }
    }

    // Some body shows a blended pose, which a frame in line with the steps must replace with the true one.
    private bool _blendShown;

    /// <summary>
    /// Draws interpolating bodies <paramref name="alpha"/> of the way through the last step (1: where the physics
    /// is now). Moves made by code since the step are taken in first, before any blended pose is written.
    /// </summary>
    internal void ShowBetweenSteps(float alpha)
    {
        // Steps and frames in line (the headless host, a 60 Hz window): the step's own write-back is the picture.
        bool aligned = alpha >= 0.9999f;
        if (aligned && !_blendShown) return;
        bool any = false;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].Interpolates) { any = true; break; }
        _blendShown = any && !aligned;
        if (!any) return;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].body is not null) bodies[i].AbsorbMoveBeforeShowing();
        float a = aligned ? 1f : MathF.Max(0f, alpha);
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].body is not null) bodies[i].ShowBetweenSteps(a);
    }

    /// <summary>Write-back must set a parent before its children; depth changes only on re-parenting, so this is nearly always one pass.</summary>
    private void SortParentsFirst()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].depth = Depth(bodies[i].transform);
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > x.depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = x;
        }

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.parent; p is not null; p = p.parent) d++;
            return d;
        }
    }

    // ---- joints ----

    internal void AddPending(Joint2D j) { if (ReferenceSearch.LastIndexOf(_pendingJoints, j) < 0) _pendingJoints.Add(j); }
    internal void RemovePending(Joint2D j) => ReferenceSearch.Remove(_pendingJoints, j);

    /// <summary>Puts the joints waiting for the next step into Aether now (what a step does first).</summary>
    internal void FlushPendingJoints() { if (_pendingJoints.Count > 0) RetryPendingJoints(); }

    private void RetryPendingJoints()
    {
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            _pendingJoints.RemoveAt(i);
            j.TryCreate();
        }
    }

    private void OnJointBroke(AJoint joint, float force)
    {
        if (joint.Tag is Joint2D j) _brokenJoints.Add(j);
    }

    // ---- contacts ----

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private bool ShouldCollide(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        int la = a.gameObject.layer & 31, lb = b.gameObject.layer & 31;
        if ((_layerCollides[la] & (1 << lb)) == 0) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.id, b.id))) return false;
        return true;
    }

    /// <summary>
    /// Triggers are solid fixtures whose contacts are switched off before each solve. Aether's own sensors would do,
    /// but their overlap test allocates on every step of every overlap, and coins and zones overlap all the time.
    /// </summary>
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is Collider2D { triggerFlag: true }) || (contact.FixtureB.Tag is Collider2D { triggerFlag: true }))
            contact.Enabled = false;
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b || a == b) return true;
        long key = PairKey(a.id, b.id);
        if (_pairs.TryGetValue(key, out var st))
        {
            st.count++;
            _pairs[key] = st;
            return true;
        }
        bool trigger = a.triggerFlag || b.triggerFlag;
        _pairs[key] = new PairState { count = 1, trigger = trigger };
        var ev = new ContactEvent { enter = true, trigger = trigger, a = a, b = b };
        if (!trigger)
        {
            contact.GetWorldManifold(out AVec n, out var pts);
            ev.normal = new Vector2(n.X, n.Y);
            ev.pointCount = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            if (ev.pointCount > 0) ev.p0 = new Vector2(pts[0].X, pts[0].Y);
            if (ev.pointCount > 1) ev.p1 = new Vector2(pts[1].X, pts[1].Y);
            var va = fa.Body.LinearVelocity;
            var vb = fb.Body.LinearVelocity;
            ev.relativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y);
        }
        _events.Add(ev);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || a == b) return;
        long key = PairKey(a.id, b.id);
        if (!_pairs.TryGetValue(key, out var st)) return;
        if (--st.count > 0) { _pairs[key] = st; return; }
        _pairs.Remove(key);
        _events.Add(new ContactEvent { enter = false, trigger = st.trigger, a = a, b = b });
    }

    internal bool IsTouching(Collider2D a, Collider2D b) => _pairs.ContainsKey(PairKey(a.id, b.id));

    internal void DeliverContacts()
    {
        // Callbacks may destroy colliders, which queues more exits: those go out in this same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            DeliverSide(ev, ev.a, ev.b, sideA: true);
            DeliverSide(ev, ev.b, ev.a, sideA: false);
        }
        _events.Clear();
    }

    private void DeliverSide(in ContactEvent ev, Collider2D self, Collider2D other, bool sideA)
    {
        if (!self.IsAttached) return;
        var go = self.gameObject;
        bool prepared = false;
        SendTo(go, ev, self, other, sideA, ref prepared);
        var rb = self.attachedRb;
        if (rb is not null && rb.IsAttached && rb.gameObject != go) SendTo(rb.gameObject, ev, self, other, sideA, ref prepared);
    }

    private void SendTo(GameObject go, in ContactEvent ev, Collider2D self, Collider2D other, bool sideA, ref bool prepared)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            var info = b.typeInfo;
            try
            {
                if (ev.trigger)
                {
                    if (ev.enter) { if (info.hasTriggerEnter) b.CallOnTriggerEnter2D(other); }
                    else if (info.hasTriggerExit) b.CallOnTriggerExit2D(other);
                }
                else if (ev.enter ? info.hasCollisionEnter : info.hasCollisionExit)
                {
                    if (!prepared) { Prepare(ev, self, other, sideA); prepared = true; }
                    if (ev.enter) b.CallOnCollisionEnter2D(_collision); else b.CallOnCollisionExit2D(_collision);
                }
            }
            catch (Exception e) { _rt.ReportException(e, b); }
        }
    }

    private void Prepare(in ContactEvent ev, Collider2D self, Collider2D other, bool sideA)
    {
        var c = _collision;
        c._collider = other;
        c._otherCollider = self;
        // Aether's normal points from A to B; the receiver wants it pointing out of the other collider.
        Vector2 normal = sideA ? -ev.normal : ev.normal;
        c._relativeVelocity = sideA ? ev.relativeVelocity : -ev.relativeVelocity;
        c._pointCount = ev.enter ? ev.pointCount : 0;
        for (int i = 0; i < c._pointCount; i++)
            c._points[i] = new ContactPoint2D
            {
                point = i == 0 ? ev.p0 : ev.p1,
                normal = normal,
                collider = other,
                otherCollider = self,
                relativeVelocity = c._relativeVelocity,
            };
    }

    // ---- layers ----

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers are 0 to 31");
        if (ignore) { _layerCollides[a] &= ~(1 << b); _layerCollides[b] &= ~(1 << a); }
        else { _layerCollides[a] |= 1 << b; _layerCollides[b] |= 1 << a; }
        RefilterAll();
    }

    internal bool GetIgnoreLayerCollision(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) == 0;

    internal void IgnoreCollision(Collider2D a, Collider2D b, bool ignore)
    {
        long key = PairKey(a.id, b.id);
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key))
        {
            a.Refilter();
            b.Refilter();
        }
    }

    private void RefilterAll()
    {
        foreach (var body in world.BodyList)
            foreach (var f in body.FixtureList) Refilter(f);
    }

    /// <summary>Makes Aether run our contact filter again for this fixture's contacts (its own Refilter is not public;
    /// a change of the collision group does the same).</summary>
    internal static void Refilter(Fixture f)
    {
        short g = f.CollisionGroup;
        f.CollisionGroup = (short)(g == 1 ? 2 : 1);
        f.CollisionGroup = g;
    }

    // ---- queries ----

    private bool Accepts(Fixture f, out Collider2D? c)
    {
        c = f.Tag as Collider2D;
        if (c is null || !c.IsAttached) return false;
        if (c.triggerFlag && !queriesHitTriggers) return false;
        return (_queryMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.magnitude;
        if (len < 1e-12f || !(distance > 0f)) return default;
        Vector2 dir = direction / len;
        float d = MathF.Min(distance, MaxRayLength);
        _queryMask = layerMask;
        _rayHit = default;
        world.RayCast(_rayCallback, new AVec(origin.x, origin.y), new AVec(origin.x + dir.x * d, origin.y + dir.y * d));
        var hit = _rayHit;
        _rayHit = default;
        if (hit.collider is not null) hit.distance = hit.fraction * d;
        return hit;
    }

    private float RayCallback(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(fixture, out var c)) return -1f;
        _rayHit.collider = c;
        _rayHit.point = new Vector2(point.X, point.Y);
        _rayHit.normal = new Vector2(normal.X, normal.Y);
        _rayHit.fraction = fraction;
        return fraction; // clip the ray here: only something nearer can replace this hit
    }

    internal RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask)
    {
        Vector2 d = end - start;
        float len = d.magnitude;
        var hit = Raycast(start, d, len, layerMask);
        return hit;
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        _queryMask = layerMask;
        _queryPoint = new AVec(point.x, point.y);
        _pointHit = null;
        var box = new AABB(new AVec(point.x - 1e-4f, point.y - 1e-4f), new AVec(point.x + 1e-4f, point.y + 1e-4f));
        world.QueryAABB(_pointCallback, ref box);
        var hit = _pointHit;
        _pointHit = null;
        return hit;
    }

    private bool PointCallback(Fixture f)
    {
        if (!Accepts(f, out var c) || !f.TestPoint(ref _queryPoint)) return true;
        _pointHit = c;
        return false;
    }

    public void Dispose()
    {
        _events.Clear();
        _pairs.Clear();
        world.Clear();
    }
}
