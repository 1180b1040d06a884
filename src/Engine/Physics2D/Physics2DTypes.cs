using System;

namespace SkylineSwing.Engine;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How a body is drawn between physics steps. Interpolate shows it between the poses of the last two steps at the
/// frame's time, so motion looks smooth when frames and steps do not line up; the physics pose itself is unchanged.
/// </summary>
public enum RigidbodyInterpolation2D { None = 0, Interpolate = 1 }

/// <summary>Force: acts for exactly one physics step. Impulse: changes the velocity at once.</summary>
public enum ForceMode2D { Force = 0, Impulse = 1 }

public enum CapsuleDirection2D { Vertical = 0, Horizontal = 1 }

/// <summary>Angle range of a hinge in degrees. A range given upside down (min above max) means the range between the two.</summary>
[Serializable]
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>A hinge motor: target speed in degrees per second and the most torque it may use.</summary>
[Serializable]
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque) { this.motorSpeed = motorSpeed; this.maxMotorTorque = maxMotorTorque; }
}

/// <summary>The result of a 2D ray or line cast; converts to true when something was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Where along the cast the hit lies, 0 at the origin and 1 at the far end.</summary>
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Points out of the other collider, toward the collider that receives the callback.</summary>
    public Vector2 normal;
    public Collider2D? collider;
    public Collider2D? otherCollider;
    public Vector2 relativeVelocity;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Rigidbody2D? otherRigidbody => otherCollider?.attachedRigidbody;
}

/// <summary>
/// A collision as seen by one of the two colliders. <see cref="collider"/> is the other one,
/// <see cref="otherCollider"/> the receiver's own (the receiving behaviour's view of "what hit me").
/// The engine reuses these objects between callbacks: copy what you need instead of keeping the object.
/// </summary>
public sealed class Collision2D
{
    internal Collider2D? _collider, _otherCollider;
    internal Vector2 _relativeVelocity;
    internal readonly ContactPoint2D[] _points = new ContactPoint2D[2];
    internal int _pointCount;
    private readonly ContactPoint2D[][] _arrays = { Array.Empty<ContactPoint2D>(), new ContactPoint2D[1], new ContactPoint2D[2] };

    public Collider2D collider => _collider!;
    public Collider2D otherCollider => _otherCollider!;
    public Rigidbody2D? rigidbody => _collider?.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => _otherCollider?.attachedRigidbody;
    public GameObject gameObject => _collider!.gameObject;
    public Transform transform => _collider!.transform;
    /// <summary>Velocity of the other body relative to the receiver's, at the moment the contact began.</summary>
    public Vector2 relativeVelocity => _relativeVelocity;
    public int contactCount => _pointCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>The contact points (an array reused by the engine).</summary>
    public ContactPoint2D[] contacts
    {
        get
        {
            var a = _arrays[_pointCount];
            for (int i = 0; i < a.Length; i++) a[i] = _points[i];
            return a;
        }
    }
}
