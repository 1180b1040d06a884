using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = SkylineSwing.Engine.Transform;
using Vector2 = SkylineSwing.Engine.Vector2;

namespace SkylineSwing.Engine;

/// <summary>
/// A 2D collision shape. It joins the nearest <see cref="Rigidbody2D"/> on its object or an ancestor; without
/// one it sits on a static body of its own. The object's scale applies to the shape; changing the shape,
/// offset or trigger flag at run time rebuilds its fixtures (and so ends and restarts its contacts).
/// </summary>
public abstract partial class Collider2D : Behaviour
{
    private const float MinExtent = 1e-3f;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    internal readonly int id;
    internal bool registered;
    internal Rigidbody2D? attachedRb;
    private Body? _ownStaticBody;
    private Body? _body;
    private readonly List<Fixture> _fixtures = new(1);

    // pose tracking for a collider on its own static body
    private int _syncVersion = int.MinValue;
    private Vector3 _syncPos;
    private Quaternion _syncRot;

    private static int s_nextId;

    protected Collider2D() { id = System.Threading.Interlocked.Increment(ref s_nextId); }

    private static PhysicsWorld2D World => EngineRuntime.Current.physics2D;

    internal bool triggerFlag => _isTrigger;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (_parked) Retype(); else Rebuild();
        }
    }

    /// <summary>
    /// A parked collider (its object switched off, its fixtures kept on the switched-off body) turns into a
    /// trigger or back in place: the same fixtures get the density that kind is built with, and the body its
    /// mass again. A pooled rope end does this on every rope; rebuilding would make new fixtures each time.
    /// </summary>
    private void Retype()
    {
        float density = _isTrigger ? 0f : 1f;
        for (int i = 0; i < _fixtures.Count; i++) _fixtures[i].Shape.Density = density;
        attachedRb?.ApplyMass();
    }

    public Vector2 offset
    {
        get => _offset;
        set { if (_offset != value || !_offset.Equals(value)) { _offset = value; Rebuild(); } }
    }

    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); foreach (var f in _fixtures) f.Friction = _friction; }
    }

    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); foreach (var f in _fixtures) f.Restitution = _bounciness; }
    }

    public Rigidbody2D? attachedRigidbody => registered ? attachedRb : FindAttachedRigidbody();

    /// <summary>World box around the shape (zero size while the collider is not in the simulation).</summary>
    public Bounds bounds
    {
        get
        {
            if (!registered || _fixtures.Count == 0) return new Bounds(transform.position, Vector3.zero);
            _fixtures[0].GetAABB(out AABB box, 0);
            for (int i = 1; i < _fixtures.Count; i++)
            {
                _fixtures[i].GetAABB(out AABB other, 0);
                box.Combine(ref other);
            }
            var c = box.Center;
            return new Bounds(new Vector3(c.X, c.Y, transform.position.z), new Vector3(box.Width, box.Height, 0f));
        }
    }

    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVec(point.x, point.y);
        for (int i = 0; i < _fixtures.Count; i++)
            if (_fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    public bool IsTouching(Collider2D other) => registered && other.registered && World.IsTouching(this, other);

    // ---- lifecycle ----

    internal override void EngineEnable()
    {
        if (_parked && _ownStaticBody is not null) { UnparkStatic(); return; }
        if (_parked) { Unpark(); return; }
        Build();
    }

    internal override void EngineDisable()
    {
        // An object switched off with its own body (a pooled rope segment) keeps its fixtures on the disabled
        // body, which takes them out of the world; switching it on again costs no new fixtures.
        if (registered && enabled && _ownStaticBody is null && attachedRb is not null && attachedRb.gameObject == gameObject && !attachedRb.dying)
        {
            _parked = true;
            registered = false;
            return;
        }
        if (TryParkStatic()) return;
        Teardown();
    }

    internal override void EngineDestroy()
    {
        if (_parked) { _parked = false; registered = true; }
        Teardown();
    }

    private bool _parked;

    /// <summary>The body is back on while this collider was switched off in the meantime: let its fixtures go.</summary>
    internal void DropIfParkedAndOff()
    {
        if (!_parked || enabled) return;
        _parked = false;
        registered = true;
        Teardown();
    }

    private void Unpark()
    {
        _parked = false;
        if (attachedRb is { } rb && !rb.dying && !rb.destroyed && _body is not null && rb.EnsureBody() == _body) { registered = true; return; }
        // The body changed while the object was off: start again.
        registered = true;
        Teardown();
        Build();
    }

    internal Rigidbody2D? FindAttachedRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.destroyed && !rb.dying) return rb;
        }
        return null;
    }

    /// <summary>Called by a shape's setters: a live collider gets new fixtures.</summary>
    protected internal void Rebuild()
    {
        if (_parked) { _parked = false; registered = true; Teardown(); return; }
        if (!registered) return;
        Teardown();
        Build();
    }

    internal void OnRigidbodyGone(Rigidbody2D rb)
    {
        if (attachedRb != rb) return;
        _parked = false;
        // The body's fixtures go with its Aether body; forget them and find a new home.
        _fixtures.Clear();
        _body = null;
        attachedRb = null;
        registered = false;
        if (IsLive && !gameObject.destroyed) Build();
    }

    internal void Refilter()
    {
        foreach (var f in _fixtures) PhysicsWorld2D.Refilter(f);
    }

    private void Build()
    {
        if (registered || destroyed || !IsAttached) return;
        var w = World;
        var t = transform;
        Vector3 cp = t.position;
        Quaternion cr = t.rotation;
        float ca = Pose2D.ZRadians(cr);
        var rb = FindAttachedRigidbody();
        Body? body = rb?.EnsureBody();
        ShapeFrame frame;
        if (rb is not null && body is not null)
        {
            // Relative to the body's transform (not Aether's pose, which may lag a move made this frame).
            var rt = rb.transform;
            Vector3 bp = rt.position;
            float ba = Pose2D.ZRadians(rt.rotation);
            frame.origin = Pose2D.Rotate(new AVec(cp.x - bp.x, cp.y - bp.y), -ba);
            frame.angle = ca - ba;
        }
        else
        {
            rb = null;
            body = w.world.CreateBody(new AVec(cp.x, cp.y), ca, BodyType.Static);
            _ownStaticBody = body;
            frame.origin = AVec.Zero;
            frame.angle = 0f;
            _syncVersion = t.version;
            _syncPos = cp;
            _syncRot = cr;
            w.staticColliders.Add(this);
        }
        Vector3 s = t.lossyScale;
        _builtScale = s;
        frame.scale = new Vector2(s.x, s.y);
        _body = body;
        // A trigger adds no mass to its body (see PhysicsWorld2D.OnPreSolve for how it stays out of the solver).
        CreateShapes(frame, _isTrigger ? 0f : 1f, _fixtures);
        foreach (var f in _fixtures)
        {
            body.Add(f);
            f.Tag = this;
            f.Friction = _friction;
            f.Restitution = _bounciness;
        }
        attachedRb = rb;
        registered = true;
        if (rb is not null)
        {
            rb.colliders.Add(this);
            rb.ApplyMass();
        }
    }

    private void Teardown()
    {
        if (!registered) return;
        registered = false;
        var w = World;
        if (_ownStaticBody is not null)
        {
            w.staticColliders.Remove(this);
            w.world.Remove(_ownStaticBody);
            _ownStaticBody = null;
        }
        else if (_body is not null)
        {
            foreach (var f in _fixtures) _body.Remove(f);
            if (attachedRb is not null)
            {
                ReferenceSearch.Remove(attachedRb.colliders, this);
                attachedRb.ApplyMass();
            }
        }
        _fixtures.Clear();
        _body = null;
        attachedRb = null;
    }

    /// <summary>A collider on its own static body follows its transform when code moves it.</summary>
    internal void SyncStaticBody()
    {
        var b = _ownStaticBody;
        if (b is null) return;
        var t = transform;
        if (t.version == _syncVersion) return;
        Vector3 p = t.position;
        Quaternion r = t.rotation;
        if (!Pose2D.Near(p.x, _syncPos.x) || !Pose2D.Near(p.y, _syncPos.y) || Quaternion.Dot(r, _syncRot) < 0.9999999f)
        {
            var bp = new AVec(p.x, p.y);
            b.SetTransform(ref bp, Pose2D.Unwrap(Pose2D.ZRadians(r), b.Rotation));
        }
        _syncVersion = t.version;
        _syncPos = p;
        _syncRot = r;
    }

    // ---- shapes ----

    /// <summary>Where the collider's local space lies on its body: body-local origin and angle, and the world scale.</summary>
    protected internal struct ShapeFrame
    {
        public AVec origin;
        public float angle;
        public Vector2 scale;

        /// <summary>A point in the collider's scaled local space, in body-local coordinates.</summary>
        public readonly AVec ToBody(float x, float y)
        {
            var r = Pose2D.Rotate(new AVec(x, y), angle);
            return new AVec(origin.X + r.X, origin.Y + r.Y);
        }
    }

    protected internal Vector2 ScaledOffset(in ShapeFrame f) => new(_offset.x * f.scale.x, _offset.y * f.scale.y);

    protected internal static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    /// <summary>Builds the collider's fixtures (not yet on a body) in body-local coordinates.</summary>
    private protected abstract void CreateShapes(in ShapeFrame frame, float density, List<Fixture> into);

    private protected static Fixture Box(in ShapeFrame f, float density, float cx, float cy, float halfW, float halfH)
    {
        var v = new Vertices(4)
        {
            f.ToBody(cx - halfW, cy - halfH),
            f.ToBody(cx + halfW, cy - halfH),
            f.ToBody(cx + halfW, cy + halfH),
            f.ToBody(cx - halfW, cy + halfH),
        };
        return new Fixture(new PolygonShape(v, density));
    }

    private protected static Fixture Circle(in ShapeFrame f, float density, float cx, float cy, float radius)
        => new(new CircleShape(radius, density) { Position = f.ToBody(cx, cy) });

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        var s = (Collider2D)source;
        _isTrigger = s._isTrigger;
        _offset = s._offset;
        _friction = s._friction;
        _bounciness = s._bounciness;
        CopyShapeFrom(s);
    }

    private protected abstract void CopyShapeFrom(Collider2D source);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.one;

    public Vector2 size
    {
        get => _size;
        set { if (!_size.Equals(value)) { _size = value; Rebuild(); } }
    }

    private protected override void CreateShapes(in ShapeFrame frame, float density, List<Fixture> into)
    {
        var o = ScaledOffset(frame);
        into.Add(Box(frame, density, o.x, o.y, Extent(_size.x * frame.scale.x) * 0.5f, Extent(_size.y * frame.scale.y) * 0.5f));
    }

    private protected override void CopyShapeFrom(Collider2D source) => _size = ((BoxCollider2D)source)._size;
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Rebuild(); } }
    }

    private protected override void CreateShapes(in ShapeFrame frame, float density, List<Fixture> into)
    {
        var o = ScaledOffset(frame);
        float s = MathF.Max(MathF.Abs(frame.scale.x), MathF.Abs(frame.scale.y));
        into.Add(Circle(frame, density, o.x, o.y, Extent(_radius * s)));
    }

    private protected override void CopyShapeFrom(Collider2D source) => _radius = ((CircleCollider2D)source)._radius;
}

/// <summary>A box with round ends along <see cref="direction"/>; <see cref="size"/> is the whole outline.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => _size;
        set { if (!_size.Equals(value)) { _size = value; Rebuild(); } }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; Rebuild(); } }
    }

    private protected override void CreateShapes(in ShapeFrame frame, float density, List<Fixture> into)
    {
        var o = ScaledOffset(frame);
        float w = Extent(_size.x * frame.scale.x), h = Extent(_size.y * frame.scale.y);
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float radius = (vertical ? w : h) * 0.5f;
        float half = MathF.Max(0f, (vertical ? h : w) * 0.5f - radius);
        if (half < 1e-4f) { into.Add(Circle(frame, density, o.x, o.y, radius)); return; }
        float ax = vertical ? 0f : half, ay = vertical ? half : 0f;
        into.Add(vertical ? Box(frame, density, o.x, o.y, radius, half) : Box(frame, density, o.x, o.y, half, radius));
        into.Add(Circle(frame, density, o.x + ax, o.y + ay, radius));
        into.Add(Circle(frame, density, o.x - ax, o.y - ay, radius));
    }

    private protected override void CopyShapeFrom(Collider2D source)
    {
        var s = (CapsuleCollider2D)source;
        _size = s._size;
        _direction = s._direction;
    }
}
