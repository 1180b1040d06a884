using System.Collections.Generic;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;

namespace SkylineSwing.Engine;

/// <summary>
/// Aether joints our hinges, pins and rope joints have taken out of the world, kept for the next one of their
/// kind to be made: a rope's forty links and the joint that holds its length leave the world and join it
/// again with every rope, and a new Aether joint is three objects. A kept joint is handed out again in exactly
/// the state a new one between the given bodies starts in. Aether offers no reset for what the solver carries
/// from step to step (the accumulated impulse, the limit's state, the island flag) and sets a joint's bodies
/// only in its constructor; those are set here through the runtime's accessors for non-public members. Every
/// other field is set through Aether's own setters or recomputed by the solver before it is read.
/// </summary>
internal sealed class SpareJoints
{
    /// <summary>Of each kind, more than the longest rope's links: enough for any rope taken apart whole.</summary>
    internal const int Capacity = 256;

    private readonly Stack<RevoluteJoint> _revolutes = new(Capacity);
    private readonly Stack<RopeJoint> _ropes = new();

    internal int Count => _revolutes.Count + _ropes.Count;

    /// <summary>Keeps a joint that has left the world and that nothing listens to (no break handler on it).</summary>
    internal void Keep(AJoint joint)
    {
        if (joint.World is not null) return;
        // Not the game's component while it waits (its bodies it keeps: Aether's, and at most this many).
        if (joint is RevoluteJoint r && _revolutes.Count < Capacity) { r.Tag = null; _revolutes.Push(r); }
        else if (joint is RopeJoint rope && _ropes.Count < Capacity) { rope.Tag = null; _ropes.Push(rope); }
    }

    /// <summary>Lets go of every kept joint: at a scene's teardown, when the bodies they last joined (and, through their
    /// tags, the old scene's objects) would otherwise be held on to until the joints are taken again.</summary>
    internal void Clear()
    {
        _revolutes.Clear();
        _ropes.Clear();
    }

    /// <summary>A revolute joint between <paramref name="a"/> and <paramref name="b"/>, as <c>new RevoluteJoint(a, b, anchorA, anchorB)</c> makes one.</summary>
    internal RevoluteJoint TakeRevolute(Body a, Body b, AVec anchorA, AVec anchorB) =>
        _revolutes.TryPop(out var r) ? Renew(r, a, b, anchorA, anchorB) : new RevoluteJoint(a, b, anchorA, anchorB, false);

    /// <summary>A rope joint between <paramref name="a"/> and <paramref name="b"/>, as <c>new RopeJoint(a, b, anchorA, anchorB)</c> makes one.</summary>
    internal RopeJoint TakeRope(Body a, Body b, AVec anchorA, AVec anchorB) =>
        _ropes.TryPop(out var r) ? Renew(r, a, b, anchorA, anchorB) : new RopeJoint(a, b, anchorA, anchorB, false);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyA")]
    private static extern void SetBodyA(AJoint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyB")]
    private static extern void SetBodyB(AJoint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "IslandFlag")]
    private static extern ref bool IslandFlag(AJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref AVec3 Impulse(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_limitState")]
    private static extern ref LimitState Limit(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enableLimit")]
    private static extern ref bool LimitOn(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lowerAngle")]
    private static extern ref float Lower(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_upperAngle")]
    private static extern ref float Upper(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enableMotor")]
    private static extern ref bool MotorOn(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_motorSpeed")]
    private static extern ref float MotorSpeed(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_maxMotorTorque")]
    private static extern ref float MaxMotorTorque(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_motorImpulse")]
    private static extern ref float MotorImpulse(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref float Impulse(RopeJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_State")]
    private static extern void SetState(RopeJoint joint, LimitState state);

    /// <summary>What every new joint starts with: these bodies, switched on, unbreakable, not colliding (untagged: Keep cleared it).</summary>
    private static void RenewBase(AJoint j, Body a, Body b)
    {
        SetBodyA(j, a);
        SetBodyB(j, b);
        j.Enabled = true;
        j.CollideConnected = false;
        j.Breakpoint = float.MaxValue;
        IslandFlag(j) = false;
    }

    /// <summary>
    /// <paramref name="r"/>, out of any world, made over as a new joint between the two bodies: the anchors local,
    /// the reference angle from the bodies' rotations now, no limit, no motor, nothing accumulated.
    /// </summary>
    private static RevoluteJoint Renew(RevoluteJoint r, Body a, Body b, AVec anchorA, AVec anchorB)
    {
        RenewBase(r, a, b);
        r.LocalAnchorA = anchorA;
        r.LocalAnchorB = anchorB;
        r.ReferenceAngle = b.Rotation - a.Rotation; // wakes both bodies, as the constructor's does
        // The rest straight into the fields: Aether's setters would wake the bodies again each time, and its limit
        // setter keeps a zero of the other sign where a new joint has +0.
        LimitOn(r) = false;
        Lower(r) = 0f;
        Upper(r) = 0f;
        MotorOn(r) = false;
        MotorSpeed(r) = 0f;
        MaxMotorTorque(r) = 0f;
        MotorImpulse(r) = 0f;
        Impulse(r) = default;
        Limit(r) = LimitState.Inactive;
        return r;
    }

    /// <summary><paramref name="r"/>, out of any world, made over as a new rope joint: its length the anchors' distance now, nothing accumulated.</summary>
    private static RopeJoint Renew(RopeJoint r, Body a, Body b, AVec anchorA, AVec anchorB)
    {
        RenewBase(r, a, b);
        r.LocalAnchorA = anchorA;
        r.LocalAnchorB = anchorB;
        r.MaxLength = (r.WorldAnchorB - r.WorldAnchorA).Length();
        Impulse(r) = 0f;
        SetState(r, LimitState.Inactive);
        return r;
    }
}
