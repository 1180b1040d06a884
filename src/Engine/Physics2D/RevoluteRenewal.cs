using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;

namespace SkylineSwing.Engine;

/// <summary>
/// Puts an Aether revolute joint that has left its world back into the state a new one between the same two
/// bodies starts in, so a hinge switched off and on again rope after rope takes its old joint back instead of
/// allocating another (three objects a link). Aether keeps the solver's accumulated impulse and the limit's
/// state private and offers no reset; they are set here through the runtime's field accessors. Every other
/// field is either set through Aether's own setters or recomputed by the solver before it is read.
/// </summary>
internal static class RevoluteRenewal
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref AVec3 Impulse(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_limitState")]
    private static extern ref LimitState Limit(RevoluteJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "IslandFlag")]
    private static extern ref bool IslandFlag(Joint joint);

    /// <summary>
    /// <paramref name="r"/>, out of any world, as <c>new RevoluteJoint(r.BodyA, r.BodyB, anchorA, anchorB)</c>
    /// would be: the anchors local, the reference angle from the bodies' rotations now, no limit, no motor,
    /// nothing accumulated, unbreakable, not colliding, untagged.
    /// </summary>
    internal static RevoluteJoint Renew(RevoluteJoint r, AVec anchorA, AVec anchorB)
    {
        r.Enabled = true;
        r.Tag = null;
        r.CollideConnected = false;
        r.Breakpoint = float.MaxValue;
        r.LocalAnchorA = anchorA;
        r.LocalAnchorB = anchorB;
        r.ReferenceAngle = r.BodyB.Rotation - r.BodyA.Rotation;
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
