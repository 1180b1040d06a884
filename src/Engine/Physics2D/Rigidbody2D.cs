using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Engine;

/// <summary>Angle helpers shared by the 2D bodies: our transforms hold quaternions, Aether holds radians about z.</summary>
internal static class Pose2D
{
    public static float ZRadians(Quaternion q) => 2f * MathF.Atan2(q.z, q.w);

    public static Quaternion FromRadians(float a) => new(0f, 0f, MathF.Sin(a * 0.5f), MathF.Cos(a * 0.5f));

    /// <summary>The angle equal to <paramref name="a"/> modulo a turn that lies nearest <paramref name="reference"/>:
    /// Aether's angles are continuous and hinge limits depend on that.</summary>
    public static float Unwrap(float a, float reference)
    {
        const float Turn = MathF.PI * 2f;
        return a + Turn * MathF.Round((reference - a) / Turn);
    }

    public static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-5f + 1e-6f * MathF.Abs(a);

    public static AVec Rotate(AVec v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new AVec(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}

/// <summary>
/// A 2D rigid body (one Aether body). Units are metres, kilograms and seconds; angles and angular
/// velocities are degrees. The body's mass is <see cref="mass"/> whatever the size of its colliders.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private bool _simulated = true;
    private bool _isBullet;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2? _centerOfMass;
    private RigidbodyInterpolation2D _interpolation;

    internal Body? body;
    internal bool dying;
    internal int depth;
    internal readonly List<Collider2D> colliders = new(2);
    internal readonly List<Slot<Joint2D>> joints = new(2);

    // The pose last exchanged with Aether, to tell a move made by code from our own write-back.
    private int _syncVersion = int.MinValue;
    private Vector3 _syncPos;
    private Quaternion _syncRot = Quaternion.identity;
    private float _syncBodyX, _syncBodyY, _syncBodyAngle;

    private bool _moveRequested, _rotateRequested;
    private Vector2 _moveTarget;
    private float _rotateTarget;
    private AVec _velocityBeforeMove;
    private float _angularVelocityBeforeMove;
    private float _frozenX, _frozenY;

    private static readonly List<Collider2D> ScratchColliders = new();

    private static PhysicsWorld2D World => EngineRuntime.Current.physics2D;

    // ---- settings ----

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body is null) { if (value == RigidbodyType2D.Static) { _velocity = default; _angularVelocity = 0f; } return; }
            body.BodyType = ToAether(value);
            if (value == RigidbodyType2D.Static)
            {
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0f;
            }
            ApplyMass();
            body.Awake = true;
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Multiplies world gravity for this body; zero floats, negative values lift.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (body is not null) { body.IgnoreGravity = value != 1f; body.Awake = true; } }
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); if (body is not null) body.LinearDamping = _drag; }
    }

    /// <summary>Angular damping.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (body is not null) body.AngularDamping = _angularDrag; }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (body is null) return;
            bool fixedRot = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            if (body.FixedRotation != fixedRot) { body.FixedRotation = fixedRot; ApplyMass(); }
            if (fixedRot) body.AngularVelocity = 0f;
            body.Awake = true;
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>When false the body, its colliders and its joints take no part in the simulation.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (body is not null) body.Enabled = value && IsAttached && gameObject.activeInHierarchy;
        }
    }

    /// <summary>Continuous collision against other dynamic bodies (for fast, small bodies).</summary>
    /// <summary>Draw the body between its last two step poses (see <see cref="RigidbodyInterpolation2D"/>).</summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    public bool isBullet
    {
        get => _isBullet;
        set { _isBullet = value; if (body is not null) body.IsBullet = value; }
    }

    // ---- state ----

    public Vector2 velocity
    {
        get { if (body is null) return _velocity; var v = body.LinearVelocity; return new Vector2(v.X, v.Y); }
        set
        {
            if (body is null) { _velocity = value; return; }
            if (body.BodyType == BodyType.Static) return;
            body.LinearVelocity = new AVec(value.x, value.y);
            if (value.x != 0f || value.y != 0f) body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            if (body is null) { _angularVelocity = value; return; }
            if (body.BodyType == BodyType.Static || body.FixedRotation) return;
            body.AngularVelocity = value * Mathf.Deg2Rad;
            if (value != 0f) body.Awake = true;
        }
    }

    public Vector2 position
    {
        get
        {
            if (body is null) return transform.position;
            var p = body.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (body is null) { var tp = transform.position; transform.position = new Vector3(value.x, value.y, tp.z); return; }
            body.Position = new AVec(value.x, value.y);
            body.Awake = true;
            _prevX = value.x; _prevY = value.y;
            WriteBack(force: true);
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation
    {
        get => body is null ? transform.rotation.eulerAngles.z : body.Rotation * Mathf.Rad2Deg;
        set
        {
            if (body is null) { transform.rotation = Quaternion.Euler(0f, 0f, value); return; }
            body.Rotation = value * Mathf.Deg2Rad;
            body.Awake = true;
            _prevAngle = body.Rotation;
            WriteBack(force: true);
        }
    }

    /// <summary>Centre of mass in the body's local space (set it to override the one the colliders give).</summary>
    public Vector2 centerOfMass
    {
        get
        {
            if (body is null) return _centerOfMass ?? Vector2.zero;
            var c = body.LocalCenter;
            return new Vector2(c.X, c.Y);
        }
        set { _centerOfMass = value; ApplyMass(); }
    }

    public Vector2 worldCenterOfMass
    {
        get
        {
            if (body is null) return transform.position;
            var c = body.WorldCenter;
            return new Vector2(c.X, c.Y);
        }
    }

    public float inertia => body?.Inertia ?? 0f;

    public bool IsAwake() => body is not null && body.Awake;
    public bool IsSleeping() => body is not null && !body.Awake;
    public void Sleep() { if (body is not null) body.Awake = false; }
    public void WakeUp() { if (body is not null) body.Awake = true; }

    // ---- forces ----

    /// <summary>In Force mode the force acts during the next physics step only; Impulse changes the velocity now.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || body.BodyType != BodyType.Dynamic || !body.Enabled) return;
        var f = new AVec(force.x, force.y);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f);
        else body.ApplyForce(ref f);
    }

    public void AddRelativeForce(Vector2 relativeForce, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null) return;
        var w = Pose2D.Rotate(new AVec(relativeForce.x, relativeForce.y), body.Rotation);
        AddForce(new Vector2(w.X, w.Y), mode);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || body.BodyType != BodyType.Dynamic || !body.Enabled) return;
        var f = new AVec(force.x, force.y);
        var p = new AVec(position.x, position.y);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f, ref p);
        else body.ApplyForce(ref f, ref p);
    }

    /// <summary>Torque in newton-metres (counter-clockwise positive).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || body.BodyType != BodyType.Dynamic || !body.Enabled) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        _moveTarget = target;
        _moveRequested = true;
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees during the next step.</summary>
    public void MoveRotation(float angle)
    {
        _rotateTarget = angle * Mathf.Deg2Rad;
        _rotateRequested = true;
    }

    public Vector2 GetPoint(Vector2 worldPoint)
    {
        if (body is null) return transform.InverseTransformPoint(worldPoint);
        var l = body.GetLocalPoint(new AVec(worldPoint.x, worldPoint.y));
        return new Vector2(l.X, l.Y);
    }

    public Vector2 GetRelativePoint(Vector2 localPoint)
    {
        if (body is null) return transform.TransformPoint(localPoint);
        var w = body.GetWorldPoint(new AVec(localPoint.x, localPoint.y));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 GetPointVelocity(Vector2 worldPoint)
    {
        if (body is null) return Vector2.zero;
        var v = body.GetLinearVelocityFromWorldPoint(new AVec(worldPoint.x, worldPoint.y));
        return new Vector2(v.X, v.Y);
    }

    public bool IsTouching(Collider2D other)
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTouching(other)) return true;
        return false;
    }

    // ---- lifecycle ----

    internal override void EngineEnable()
    {
        for (int ci = colliders.Count - 1; ci >= 0; ci--) colliders[ci].DropIfParkedAndOff();
        var b = EnsureBody();
        if (b is null) return;
        SyncFromTransform(force: true);
        b.Enabled = _simulated;
        if (_bodyType != RigidbodyType2D.Static) b.Awake = true;
    }

    internal override void EngineDisable()
    {
        if (body is null) return;
        body.Enabled = false;
        _moveRequested = _rotateRequested = false;
    }

    internal override void EngineDestroy()
    {
        dying = true;
        if (body is null) return;
        var w = World;
        for (int i = joints.Count - 1; i >= 0; i--) if (i < joints.Count) joints[i].item.OnBodyGone();
        joints.Clear();
        ScratchColliders.Clear();
        ScratchColliders.AddRange(colliders);
        colliders.Clear();
        foreach (var c in ScratchColliders) c.OnRigidbodyGone(this);
        ScratchColliders.Clear();
        w.bodies.Remove(this);
        w.world.Remove(body);
        body = null;
    }

    /// <summary>Creates the Aether body on first need: colliders and joints may ask before this component is woken.</summary>
    internal Body? EnsureBody()
    {
        if (body is not null) return body;
        if (dying || destroyed || !IsAttached) return null;
        var w = World;
        var t = transform;
        Vector3 p = t.position;
        Quaternion r = t.rotation;
        var b = w.world.CreateBody(new AVec(p.x, p.y), Pose2D.ZRadians(r), ToAether(_bodyType));
        body = b;
        b.Tag = this;
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        b.IgnoreGravity = _gravityScale != 1f;
        b.IsBullet = _isBullet;
        if (_bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = new AVec(_velocity.x, _velocity.y);
            if (!b.FixedRotation) b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
        b.Enabled = _simulated && gameObject.RawActiveInHierarchy;
        _syncVersion = t.version;
        _syncPos = p;
        _syncRot = r;
        _syncBodyX = b.Position.X; _syncBodyY = b.Position.Y; _syncBodyAngle = b.Rotation;
        _prevX = b.Position.X; _prevY = b.Position.Y; _prevAngle = b.Rotation;
        w.bodies.Add(this);
        ApplyMass();
        AdoptColliders();
        return b;
    }

    /// <summary>A body added at run time takes over the colliders below it that sat on static bodies or on a body further up.</summary>
    private void AdoptColliders()
    {
        ScratchColliders.Clear();
        gameObject.GetComponentsInChildren(false, ScratchColliders);
        for (int i = 0; i < ScratchColliders.Count; i++)
        {
            var c = ScratchColliders[i];
            if (c.registered && c.attachedRb != this && c.FindAttachedRigidbody() == this) c.Rebuild();
        }
        ScratchColliders.Clear();
    }

    /// <summary>Our mass is the set one, not the one the collider areas give; inertia follows in proportion.</summary>
    internal void ApplyMass()
    {
        var b = body;
        if (b is null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float shapeMass = b.Mass;
        float shapeInertia = b.Inertia;
        float ratio = shapeMass > 0f ? _mass / shapeMass : 1f;
        b.Mass = _mass;
        if (!b.FixedRotation)
        {
            float inertia = shapeInertia > 0f ? shapeInertia * ratio : _mass * 0.1f;
            b.Inertia = inertia;
        }
        if (_centerOfMass is { } com) b.LocalCenter = new AVec(com.x, com.y);
    }

    // ---- step ----

    internal void PreStep(float dt, AVec gravity)
    {
        var b = body!;
        if (!b.Enabled) return;
        SyncFromTransform(force: false);
        _prevX = b.Position.X; _prevY = b.Position.Y; _prevAngle = b.Rotation;
        if (b.BodyType == BodyType.Dynamic)
        {
            if (_gravityScale != 1f && _gravityScale != 0f && b.Awake)
            {
                var f = gravity * (_gravityScale * b.Mass);
                b.ApplyForce(ref f);
            }
            if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                var v = b.LinearVelocity;
                var p = b.Position;
                if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) { v.X = 0f; _frozenX = p.X; }
                if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) { v.Y = 0f; _frozenY = p.Y; }
                b.LinearVelocity = v;
            }
        }
        if (b.BodyType == BodyType.Static) { _moveRequested = _rotateRequested = false; return; }
        if (_moveRequested)
        {
            _velocityBeforeMove = b.LinearVelocity;
            var p = b.Position;
            b.LinearVelocity = new AVec((_moveTarget.x - p.X) / dt, (_moveTarget.y - p.Y) / dt);
            b.Awake = true;
        }
        if (_rotateRequested)
        {
            _angularVelocityBeforeMove = b.AngularVelocity;
            float target = Pose2D.Unwrap(_rotateTarget, b.Rotation);
            b.AngularVelocity = (target - b.Rotation) / dt;
            b.Awake = true;
        }
    }

    internal void PostStep()
    {
        var b = body!;
        if (!b.Enabled) return;
        if (_moveRequested) { b.LinearVelocity = _velocityBeforeMove; _moveRequested = false; }
        if (_rotateRequested) { b.AngularVelocity = _angularVelocityBeforeMove; _rotateRequested = false; }
        if (b.BodyType == BodyType.Dynamic && (_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = b.Position;
            var v = b.LinearVelocity;
            bool fx = (_constraints & RigidbodyConstraints2D.FreezePositionX) != 0;
            bool fy = (_constraints & RigidbodyConstraints2D.FreezePositionY) != 0;
            if (fx) { p.X = _frozenX; v.X = 0f; }
            if (fy) { p.Y = _frozenY; v.Y = 0f; }
            b.LinearVelocity = v;
            if ((fx && b.Position.X != p.X) || (fy && b.Position.Y != p.Y)) b.SetTransform(ref p, b.Rotation);
        }
        if (b.BodyType != BodyType.Static) WriteBack(force: false);
    }

    /// <summary>Pushes the transform's pose into Aether when code moved the object since our last exchange.</summary>
    // The pose before the last step, for drawing between steps.
    private float _prevX, _prevY, _prevAngle;

    internal bool Interpolates => _interpolation == RigidbodyInterpolation2D.Interpolate && body is { Enabled: true } b && b.BodyType != BodyType.Static;

    /// <summary>
    /// After the frame's steps: takes in any move code made since the last step (a move also ends the blend, so a
    /// teleport is never drawn as a slide), then shows the body <paramref name="alpha"/> of the way from its pose
    /// before the last step to its pose now. The physics pose is untouched; the next step's write-back replaces
    /// the drawn pose. A body that does not interpolate is only put back where a blended parent moved it.
    /// </summary>
    internal void ShowBetweenSteps(float alpha)
    {
        var b = body!;
        if (!b.Enabled || b.BodyType == BodyType.Static) return;
        if (_interpolation != RigidbodyInterpolation2D.Interpolate)
        {
            if (transform.version != _syncVersion) WriteBack(force: true);
            return;
        }
        var bp = b.Position;
        float a = b.Rotation;
        bool whole = alpha >= 1f;
        float x = whole ? bp.X : _prevX + (bp.X - _prevX) * alpha;
        float y = whole ? bp.Y : _prevY + (bp.Y - _prevY) * alpha;
        float angle = whole ? a : _prevAngle + (a - _prevAngle) * alpha;
        var t = transform;
        var rot = Pose2D.FromRadians(angle);
        var wp = new Vector3(x, y, _syncPos.z);
        t.SetWorldPose(wp, rot);
        _syncVersion = t.version;
        _syncPos = wp;
        _syncRot = rot;
    }

    /// <summary>Code moved the body since the last step: the blend starts over from there.</summary>
    internal void AbsorbMoveBeforeShowing()
    {
        var b = body!;
        if (!b.Enabled || b.BodyType == BodyType.Static || transform.version == _syncVersion) return;
        SyncFromTransform(force: false);
    }

    internal void SyncFromTransform(bool force)
    {
        var b = body;
        if (b is null) return;
        var t = transform;
        if (!force && t.version == _syncVersion) return;
        Vector3 p = t.position;
        Quaternion r = t.rotation;
        if (force || !Pose2D.Near(p.x, _syncPos.x) || !Pose2D.Near(p.y, _syncPos.y) || Quaternion.Dot(r, _syncRot) < 0.9999999f)
        {
            float angle = Pose2D.Unwrap(Pose2D.ZRadians(r), b.Rotation);
            var bp = new AVec(p.x, p.y);
            if (force || bp.X != b.Position.X || bp.Y != b.Position.Y || angle != b.Rotation)
            {
                b.SetTransform(ref bp, angle);
                // Moved by code: drawn from here, never slid across from where it was.
                _prevX = bp.X; _prevY = bp.Y; _prevAngle = angle;
                if (!force && b.BodyType != BodyType.Static) b.Awake = true;
            }
            _syncBodyX = bp.X; _syncBodyY = bp.Y; _syncBodyAngle = angle;
        }
        _syncVersion = t.version;
        _syncPos = p;
        _syncRot = r;
    }

    private void WriteBack(bool force)
    {
        var b = body!;
        var t = transform;
        var bp = b.Position;
        float a = b.Rotation;
        if (!force && t.version == _syncVersion && bp.X == _syncBodyX && bp.Y == _syncBodyY && a == _syncBodyAngle) return;
        if (!force && t.version != _syncVersion) _syncPos.z = t.position.z; // someone moved the parent: keep its depth
        var rot = Pose2D.FromRadians(a);
        var wp = new Vector3(bp.X, bp.Y, _syncPos.z);
        t.SetWorldPose(wp, rot);
        _syncVersion = t.version;
        _syncPos = wp;
        _syncRot = rot;
        _syncBodyX = bp.X; _syncBodyY = bp.Y; _syncBodyAngle = a;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        var s = (Rigidbody2D)source;
        _bodyType = s._bodyType;
        _gravityScale = s._gravityScale;
        _mass = s._mass;
        _drag = s._drag;
        _angularDrag = s._angularDrag;
        _constraints = s._constraints;
        _simulated = s._simulated;
        _isBullet = s._isBullet;
        _centerOfMass = s._centerOfMass;
        _interpolation = s._interpolation;
        // A copy starts at rest, as a freshly placed object would.
    }
}
