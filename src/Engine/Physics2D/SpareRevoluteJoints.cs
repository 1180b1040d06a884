using System.Collections.Generic;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;

namespace SkylineSwing.Engine;

/// <summary>
/// Aether revolute joints our hinges and pins have taken out of the world, kept for the next one to be made:
/// a rope's forty links leave the world and join it again with every rope, and a new Aether joint is three
/// objects. A kept joint is handed out again in exactly the state a new one between the given bodies starts
/// in. Aether offers no reset for the solver's accumulated impulse, the limit's state or the island flag and
/// sets a joint's bodies only in its constructor; those are set here through the runtime's accessors for
/// non-public members. Every other field is set through Aether's own setters or recomputed by the solver
/// before it is read.
/// </summary>
internal sealed class SpareRevoluteJoints
{
    /// <summary>More than the longest rope's links: enough for any rope taken apart whole.</summary>
    internal const int Capacity = 256;

    private readonly Stack<RevoluteJoint> _spare = new(Capacity);

    internal int Count => _spare.Count;

    /// <summary>Keeps a joint that has left the world and that nothing listens to (no break handler on it).</summary>
    internal void Keep(RevoluteJoint joint)
    {
        if (joint.World is not null || _spare.Count >= Capacity) return;
        // Not the game's component while it waits (its bodies it keeps: Aether's, and at most this many).
        joint.Tag = null;
        _spare.Push(joint);
    }

    /// <summary>A revolute joint between <paramref name="a"/> and <paramref name="b"/>, as <c>new RevoluteJoint(a, b, anchorA, anchorB)</c> makes one.</summary>
    internal RevoluteJoint Take(Body a, Body b, AVec anchorA, AVec anchorB) =>
        _spare.TryPop(out var r) ? Renew(r, a, b, anchorA, anchorB) : new RevoluteJoint(a, b, anchorA, anchorB, false);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyA")]
    private static extern void SetBodyA(Joint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyB")]
    private static extern void SetBodyB(Joint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref AVec3 Impulse(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_limitState")]
    private static extern ref LimitState Limit(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "IslandFlag")]
    private static extern ref bool IslandFlag(Joint joint);

    /// <summary>
    /// <paramref name="r"/>, out of any world, made over as a new joint between the two bodies: the anchors local,
    /// the reference angle from the bodies' rotations now, no limit, no motor, nothing accumulated, unbreakable,
    /// not colliding, untagged.
    /// </summary>
    internal static RevoluteJoint Renew(RevoluteJoint r, Body a, Body b, AVec anchorA, AVec anchorB)
    {
        SetBodyA(r, a);
        SetBodyB(r, b);
        r.Enabled = true;
        r.Tag = null;
        r.CollideConnected = false;
        r.Breakpoint = float.MaxValue;
        r.LocalAnchorA = anchorA;
        r.LocalAnchorB = anchorB;
        r.ReferenceAngle = b.Rotation - a.Rotation;
        r.LimitEnabled = false;
        r.SetLimits(0f, 0f);
        r.MotorEnabled = false;
        r.MotorSpeed = 0f;
        r.MaxMotorTorque = 0f;
        r.MotorImpulse = 0f;
        Impulse(r) = default;
        Limit(r) = LimitState.Inactive;
        IslandFlag(r) = false;
        return r;
    }
}
