/*
 * Holds one local-space box and answers for it in two ways: a world axis-aligned bound, which the
 * broad phase sorts and culls by, and an exact ray test, which settles the hit. Enabling registers
 * the box with the 3D physics world; disabling and destroying unregister it. While registered, a
 * new center or size only marks the world dirty, so the bound is read again at the next cast. Both
 * calculations read the transform on each call and cache nothing here.
 */
using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A box for tap ray casts: <see cref="center"/> and <see cref="size"/> in the object's local space, so the
/// transform's position, rotation and scale all apply.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private Vector3 _center;
    private Vector3 _size = Vector3.one;
    private bool _isTrigger;

    /// <summary>
    /// Set and cleared by the world's Register and Unregister, which use it to ignore repeated
    /// calls.
    /// </summary>
    internal bool registered;
    internal int stamp;

    private static PhysicsWorld3D World => EngineRuntime.Current.physics3D;

    public Vector3 center
    {
        get => _center;
        set { _center = value; if (registered) World.MarkDirty(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; if (registered) World.MarkDirty(); }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        // No MarkDirty here: the flag is not part of the sorted entries, and each cast reads it at
        // test time.
        set => _isTrigger = value;
    }

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World axis-aligned box around the (possibly rotated) box.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            Vector3 s = t.lossyScale;
            Quaternion r = t.rotation;
            Vector3 c = t.TransformPoint(_center);
            // Absolute values keep the half extents positive under mirroring: size 2 with scale -3
            // gives 3.
            Vector3 e = new(MathF.Abs(_size.x * s.x) * 0.5f, MathF.Abs(_size.y * s.y) * 0.5f, MathF.Abs(_size.z * s.z) * 0.5f);
            Vector3 ax = r * Vector3.right, ay = r * Vector3.up, az = r * Vector3.forward;
            // Each world half extent adds up what the three rotated half axes reach along it: (2,
            // 1, 1) turned 90 degrees about z becomes (1, 2, 1).
            var we = new Vector3(
                MathF.Abs(ax.x) * e.x + MathF.Abs(ay.x) * e.y + MathF.Abs(az.x) * e.z,
                MathF.Abs(ax.y) * e.x + MathF.Abs(ay.y) * e.y + MathF.Abs(az.y) * e.z,
                MathF.Abs(ax.z) * e.x + MathF.Abs(ay.z) * e.y + MathF.Abs(az.z) * e.z);
            return new Bounds(c, we * 2f);
        }
    }

    /// <summary>Where the ray enters the box (distance along the unit direction), if it does within <paramref name="maxDistance"/>.
    /// A ray that starts inside reports nothing.</summary>
    internal bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var t = transform;
        Vector3 s = t.lossyScale;
        // A flattened box would divide by zero below, so it is never hit.
        if (s.x == 0f || s.y == 0f || s.z == 0f) return false;
        Quaternion inv = Quaternion.Inverse(t.rotation);
        Vector3 o = inv * (origin - t.position);
        Vector3 d = inv * direction;
        o = new Vector3(o.x / s.x, o.y / s.y, o.z / s.z);
        // Not normalized again, so t stays a world distance: with x scale 2, origin -10 and
        // direction 1 become -5 and 0.5, and a unit box's face at -0.5 gives t = 9.
        d = new Vector3(d.x / s.x, d.y / s.y, d.z / s.z);
        Vector3 half = new(MathF.Abs(_size.x) * 0.5f, MathF.Abs(_size.y) * 0.5f, MathF.Abs(_size.z) * 0.5f);
        Vector3 min = _center - half, max = _center + half;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.x : i == 1 ? o.y : o.z;
            float di = i == 0 ? d.x : i == 1 ? d.y : d.z;
            float mn = i == 0 ? min.x : i == 1 ? min.y : min.z;
            float mx = i == 0 ? max.x : i == 1 ? max.y : max.z;
            // Parallel to this pair of faces: the ray misses if it starts outside them, otherwise
            // they set no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < mn || oi > mx) return false;
                continue;
            }
            float t1 = (mn - oi) / di, t2 = (mx - oi) / di;
            float enterSign = -1f;
            // Travelling towards negative, the ray enters by the max face, whose outward normal is
            // positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); enterSign = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = enterSign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0f) return false;
        }
        // A negative tNear means the start is inside the box; axis stays -1 when no direction
        // component was usable.
        if (axis < 0 || tNear < 0f || tNear > maxDistance) return false;
        distance = tNear;
        // Normals go through the inverse scale, then the rotation.
        Vector3 ln = axis == 0 ? new Vector3(sign / s.x, 0f, 0f) : axis == 1 ? new Vector3(0f, sign / s.y, 0f) : new Vector3(0f, 0f, sign / s.z);
        // Dividing by a negative scale also turns the normal back towards the ray in a mirrored
        // box.
        normal = (t.rotation * ln).normalized;
        return true;
    }

    internal override void EngineEnable() => World.Register(this);
    internal override void EngineDisable() => World.Unregister(this);
    internal override void EngineDestroy() => World.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        var s = (BoxCollider)source;
        _center = s._center;
        _size = s._size;
        _isTrigger = s._isTrigger;
    }
}
