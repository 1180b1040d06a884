using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Engine;

/// <summary>
/// A joint between this object's <see cref="Rigidbody2D"/> and <see cref="connectedBody"/> (none: fixed in
/// the world). Enabling adds it to the simulation, disabling or destroying removes it. A joint whose
/// connected body has been destroyed stays out of the simulation until it is given a new one.
/// </summary>
public abstract class Joint2D : Behaviour
{
    private Rigidbody2D? _connectedBody;
    private float _breakForce = float.PositiveInfinity;
    private bool _enableCollision;

    internal AJoint? joint;
    private Rigidbody2D? _ownRb, _connRb;

    private static PhysicsWorld2D World => EngineRuntime.Current.physics2D;

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The body at the other end; null for the world, and null again once that body is destroyed.</summary>
    public Rigidbody2D? connectedBody
    {
        get => _connectedBody.Exists() ? _connectedBody : null;
        set { if (_connectedBody != value || _released) { _released = false; _connectedBody = value; Recreate(); } }
    }

    // Let go of its body as if that body had been destroyed: null, and out of the simulation until given a new one.
    private bool _released;

    /// <summary>
    /// Lets go of the connected body as its destruction would: the joint leaves the simulation and reads as free
    /// (no connected body) until it is given a new one. For bodies that go back to a pool instead of being destroyed.
    /// </summary>
    public void ReleaseConnectedBody()
    {
        Remove();
        _connectedBody = null;
        _released = true;
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; if (joint is not null) joint.CollideConnected = value; }
    }

    /// <summary>The joint breaks (and its component is destroyed) when its reaction force exceeds this, in newtons.</summary>
    public float breakForce
    {
        get => _breakForce;
        set
        {
            _breakForce = value;
            if (joint is null) return;
            joint.Breakpoint = Breakpoint(value);
            HookBreak(joint, World);
        }
    }

    public Vector2 reactionForce
    {
        get
        {
            if (joint is null) return Vector2.zero;
            var f = joint.GetReactionForce(1f / Time.fixedDeltaTime);
            return new Vector2(f.X, f.Y);
        }
    }

    public float reactionTorque => joint is null ? 0f : joint.GetReactionTorque(1f / Time.fixedDeltaTime);

    private static float Breakpoint(float f) => float.IsPositiveInfinity(f) || f >= float.MaxValue ? float.MaxValue : MathF.Max(0f, f);

    internal override void EngineEnable()
    {
        if (_joinAtNextStep) { _joinAtNextStep = false; World.AddPending(this); return; }
        TryCreate();
    }

    private bool _joinAtNextStep;

    /// <summary>
    /// Switches the joint on to join the simulation with the joints that wait for the next physics step, rather
    /// than at once: for a joint whose anchors or bodies are still to be set (a rope's end links), so that
    /// its Aether joint is made once, with its final settings.
    /// </summary>
    public void EnableAtNextStep()
    {
        if (enabled) return;
        _joinAtNextStep = true;
        enabled = true;
        _joinAtNextStep = false;
    }
    internal override void EngineDisable() => Remove();
    internal override void EngineDestroy() => Remove();

    private protected static RevoluteJoint NewRevolute(Body a, Body b, AVec anchorA, AVec anchorB) => new(a, b, anchorA, anchorB, false);

    private protected static RopeJoint NewRope(Body a, Body b, AVec anchorA, AVec anchorB) => new(a, b, anchorA, anchorB, false);

    /// <summary>
    /// Settings that shape the Aether joint itself (anchors, bodies, kind) rebuild it — once, before the next
    /// physics step, however many of them change in between (a rope sets four on each of its links).
    /// </summary>
    protected void Recreate()
    {
        if (!isActiveAndEnabled || !awoken) return;
        Remove();
        World.AddPending(this);
    }

    internal void TryCreate()
    {
        if (joint is not null || !isActiveAndEnabled || _released) return;
        var w = World;
        var own = attachedRigidbody;
        if (own is null || own.dying) { w.AddPending(this); return; } // a body added later on this object picks it up
        var conn = _connectedBody;
        if (conn is not null && (!conn.Exists() || conn.dying)) return;
        var a = own.EnsureBody();
        Body? b = conn is null ? w.ground : conn.EnsureBody();
        if (a is null || b is null) return;
        // Anchors are computed from the transforms: make Aether agree with them first.
        own.SyncFromTransform(force: false);
        conn?.SyncFromTransform(force: false);
        var j = Build(own, a, conn, b);
        j.CollideConnected = _enableCollision;
        j.Breakpoint = Breakpoint(_breakForce);
        j.Tag = this;
        _breakHooked = false;
        HookBreak(j, w);
        w.world.Add(j);
        joint = j;
        _ownRb = own;
        _connRb = conn;
        own.joints.Add(new Slot<Joint2D>(this));
        conn?.joints.Add(new Slot<Joint2D>(this));
    }

    // Aether tells of a break only for a joint with a breaking point below float.MaxValue (its square is then
    // finite), so an unbreakable joint - every rope link - is listened to only once it is given a breaking force.
    private bool _breakHooked;

    private void HookBreak(AJoint j, PhysicsWorld2D w)
    {
        if (_breakHooked || j.Breakpoint >= float.MaxValue) return;
        j.Broke += w.onJointBroke;
        _breakHooked = true;
    }

    internal void Remove()
    {
        var w = World;
        w.RemovePending(this);
        if (joint is null) return;
        var j = joint;
        joint = null;
        // The Aether joint is dropped here and never steps again, so it can no longer break: its handler is left on it.
        if (j.World is not null) w.world.Remove(j);
        if (_ownRb is not null) RemoveFrom(_ownRb.joints);
        if (_connRb is not null) RemoveFrom(_connRb.joints);
        _ownRb = _connRb = null;
    }

    private void RemoveFrom(List<Slot<Joint2D>> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].item, this)) { list.RemoveAt(i); return; }
    }

    /// <summary>One of the joined bodies is being destroyed.</summary>
    internal void OnBodyGone()
    {
        Remove();
        if (isActiveAndEnabled && _ownRb is null && (attachedRigidbody is not { dying: false })) World.AddPending(this);
    }

    internal void OnBroken()
    {
        Remove();
        if (!destroyed) Destroy(this);
    }

    /// <summary>Creates the Aether joint. Body A is this object's body, B the connected one (or the world).</summary>
    private protected abstract AJoint Build(Rigidbody2D own, Body ownBody, Rigidbody2D? conn, Body connBody);

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        var s = (Joint2D)source;
        _connectedBody = ctx.Remap(s._connectedBody);
        _breakForce = s._breakForce;
        _enableCollision = s._enableCollision;
        CopyJointFrom(s, ctx);
    }

    private protected abstract void CopyJointFrom(Joint2D source, CloneContext ctx);
}

/// <summary>A joint with an anchor on each body.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor;

    /// <summary>Hinges snap their connected anchor onto the anchor by default; distance joints and springs keep theirs
    /// (otherwise their auto-configured length would come out as zero).</summary>
    private protected AnchoredJoint2D(bool autoConfigureConnectedAnchor) { _autoConfigureConnectedAnchor = autoConfigureConnectedAnchor; }

    /// <summary>In the local space of this object's transform.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set { _anchor = value; Recreate(); }
    }

    /// <summary>In the local space of the connected body's transform, or a world point when there is none (default: its origin).</summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Recreate(); }
    }

    /// <summary>When set, the connected anchor is placed where the anchor is at the moment the joint is created.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Recreate(); }
    }

    /// <summary>World positions of both anchors, from the transforms (the connected anchor auto-configured if asked).</summary>
    private protected void WorldAnchors(Rigidbody2D own, Rigidbody2D? conn, out Vector2 worldA, out Vector2 worldB)
    {
        worldA = own.transform.TransformPoint(_anchor);
        if (_autoConfigureConnectedAnchor)
            _connectedAnchor = conn is null ? worldA : (Vector2)conn.transform.InverseTransformPoint(worldA);
        worldB = conn is null ? _connectedAnchor : (Vector2)conn.transform.TransformPoint(_connectedAnchor);
    }

    private protected static AVec Local(Body body, Vector2 world) => body.GetLocalPoint(new AVec(world.x, world.y));

    private protected override void CopyJointFrom(Joint2D source, CloneContext ctx)
    {
        var s = (AnchoredJoint2D)source;
        _anchor = s._anchor;
        _connectedAnchor = s._connectedAnchor;
        _autoConfigureConnectedAnchor = s._autoConfigureConnectedAnchor;
        CopyAnchoredFrom(s);
    }

    private protected abstract void CopyAnchoredFrom(AnchoredJoint2D source);
}

/// <summary>
/// A pin the two bodies turn about. The angle is the connected body's turn relative to this one since the
/// joint was made; limits given upside down (min above max) mean the range between the two values.
/// </summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    private bool _useLimits;
    private JointAngleLimits2D _limits;

    public HingeJoint2D() : base(autoConfigureConnectedAnchor: true) { }

    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplyLimits(); }
    }

    public JointAngleLimits2D limits
    {
        get => _limits;
        set { _limits = value; ApplyLimits(); }
    }

    public bool useMotor
    {
        get => _useMotor;
        set { _useMotor = value; ApplyMotor(); }
    }

    public JointMotor2D motor
    {
        get => _motor;
        set { _motor = value; ApplyMotor(); }
    }

    /// <summary>Degrees.</summary>
    public float jointAngle => joint is RevoluteJoint r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    /// <summary>Degrees per second.</summary>
    public float jointSpeed => joint is RevoluteJoint r ? r.JointSpeed * Mathf.Rad2Deg : 0f;

    /// <summary>The limits as applied: lower never above upper.</summary>
    public float lowerLimit => MathF.Min(_limits.min, _limits.max);
    public float upperLimit => MathF.Max(_limits.min, _limits.max);

    private protected override AJoint Build(Rigidbody2D own, Body ownBody, Rigidbody2D? conn, Body connBody)
    {
        WorldAnchors(own, conn, out var wa, out var wb);
        var r = NewRevolute(ownBody, connBody, Local(ownBody, wa), Local(connBody, wb));
        Configure(r);
        return r;
    }

    private void Configure(RevoluteJoint r)
    {
        r.SetLimits(lowerLimit * Mathf.Deg2Rad, upperLimit * Mathf.Deg2Rad);
        r.LimitEnabled = _useLimits;
        r.MotorSpeed = _motor.motorSpeed * Mathf.Deg2Rad;
        r.MaxMotorTorque = MathF.Max(0f, _motor.maxMotorTorque);
        r.MotorEnabled = _useMotor;
    }

    private void ApplyLimits() { if (joint is RevoluteJoint r) { Configure(r); WakeBodies(); } }
    private void ApplyMotor() { if (joint is RevoluteJoint r) { Configure(r); WakeBodies(); } }

    private void WakeBodies()
    {
        if (joint is null) return;
        joint.BodyA.Awake = true;
        joint.BodyB.Awake = true;
    }

    private protected override void CopyAnchoredFrom(AnchoredJoint2D source)
    {
        var s = (HingeJoint2D)source;
        _useLimits = s._useLimits;
        _limits = s._limits;
        _useMotor = s._useMotor;
        _motor = s._motor;
    }
}

/// <summary>
/// Keeps the anchors <see cref="distance"/> apart: a rigid rod, or with <see cref="maxDistanceOnly"/> a rope
/// that may go slack but never longer.
/// </summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    private const float MinDistance = 0.005f;
    /// <summary>At or below this length a distance joint is solved as a pin (see Build).</summary>
    internal const float PinDistance = 0.02f;

    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    private bool _maxDistanceOnly;

    public DistanceJoint2D() : base(autoConfigureConnectedAnchor: false) { }

    public float distance
    {
        get => _distance;
        set
        {
            float old = _distance;
            _distance = MathF.Max(MinDistance, value);
            if ((old <= PinDistance) != (_distance <= PinDistance)) { Recreate(); return; }
            if (joint is DistanceJoint d) d.Length = _distance;
            else if (joint is RopeJoint r) r.MaxLength = _distance;
            if (joint is not null) { joint.BodyA.Awake = true; joint.BodyB.Awake = true; }
        }
    }

    /// <summary>When set, the distance is taken from the anchors' separation when the joint is created.</summary>
    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; Recreate(); }
    }

    public bool maxDistanceOnly
    {
        get => _maxDistanceOnly;
        set { if (_maxDistanceOnly != value) { _maxDistanceOnly = value; Recreate(); } }
    }

    private protected override AJoint Build(Rigidbody2D own, Body ownBody, Rigidbody2D? conn, Body connBody)
    {
        WorldAnchors(own, conn, out var wa, out var wb);
        if (_autoConfigureDistance) _distance = MathF.Max(MinDistance, Vector2.Distance(wa, wb));
        var la = Local(ownBody, wa);
        var lb = Local(connBody, wb);
        // A rod of (almost) no length is a pin. Aether's distance and rope joints normalise the vector between
        // their anchors, which turns to NaN once the solver brings the anchors together, so pin them instead:
        // a revolute joint holds two coincident points without that division.
        if (_distance <= PinDistance) return NewRevolute(ownBody, connBody, la, lb);
        if (_maxDistanceOnly)
        {
            var rope = NewRope(ownBody, connBody, la, lb);
            rope.MaxLength = _distance;
            return rope;
        }
        return new DistanceJoint(ownBody, connBody, la, lb, false) { Length = _distance, Frequency = 0f, DampingRatio = 0f };
    }

    private protected override void CopyAnchoredFrom(AnchoredJoint2D source)
    {
        var s = (DistanceJoint2D)source;
        _distance = s._distance;
        _autoConfigureDistance = s._autoConfigureDistance;
        _maxDistanceOnly = s._maxDistanceOnly;
    }
}

/// <summary>A spring between the anchors: rest length <see cref="distance"/>, stiffness as an oscillation frequency in hertz.</summary>
public sealed class SpringJoint2D : AnchoredJoint2D
{
    private const float MinDistance = 0.005f;

    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    private float _frequency = 1f;
    private float _dampingRatio;

    public SpringJoint2D() : base(autoConfigureConnectedAnchor: false) { }

    public float distance
    {
        get => _distance;
        set { _distance = MathF.Max(MinDistance, value); Apply(); }
    }

    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; Recreate(); }
    }

    /// <summary>Hertz; zero makes the spring rigid.</summary>
    public float frequency
    {
        get => _frequency;
        set { _frequency = MathF.Max(0f, value); Apply(); }
    }

    /// <summary>0 = no damping, 1 = critical damping.</summary>
    public float dampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    private void Apply()
    {
        if (joint is not DistanceJoint d) return;
        d.Length = _distance;
        d.Frequency = _frequency;
        d.DampingRatio = _dampingRatio;
        d.BodyA.Awake = true;
        d.BodyB.Awake = true;
    }

    private protected override AJoint Build(Rigidbody2D own, Body ownBody, Rigidbody2D? conn, Body connBody)
    {
        WorldAnchors(own, conn, out var wa, out var wb);
        if (_autoConfigureDistance) _distance = MathF.Max(MinDistance, Vector2.Distance(wa, wb));
        return new DistanceJoint(ownBody, connBody, Local(ownBody, wa), Local(connBody, wb), false)
        {
            Length = _distance,
            Frequency = _frequency,
            DampingRatio = _dampingRatio,
        };
    }

    private protected override void CopyAnchoredFrom(AnchoredJoint2D source)
    {
        var s = (SpringJoint2D)source;
        _distance = s._distance;
        _autoConfigureDistance = s._autoConfigureDistance;
        _frequency = s._frequency;
        _dampingRatio = s._dampingRatio;
    }
}
