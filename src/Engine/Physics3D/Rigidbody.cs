/*
 * Gathers forces between physics steps; Integrate turns the sum into velocity, then moves the
 * transform. Impulses and velocity changes bypass that sum and alter velocity at once. Enabling
 * registers the body with the runtime's physics3D, and disabling or destroying unregisters it.
 */
using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A 3D body that only moves under forces and gravity (no collisions), integrated each physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _force;

    public Vector3 velocity;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Linear damping per second.</summary>
    public float drag;

    internal bool registered;

    public float mass
    {
        get => _mass;
        set
        {
            // The negated test also rejects NaN, which would otherwise spread through the
            // divisions by mass.
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            _mass = value;
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            // Scaled by mass so the division in Integrate cancels it: 10 at mass 2 is stored as 20
            // and yields 10.
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: if (!isKinematic) velocity += force / _mass; break;
            case ForceMode.VelocityChange: if (!isKinematic) velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void MovePosition(Vector3 p) => transform.position = p;

    internal void Integrate(float dt, Vector3 gravity)
    {
        // Discards queued forces so they can't act in a burst once the body stops being kinematic;
        // velocity is kept.
        if (isKinematic) { _force = Vector3.zero; return; }
        Vector3 a = _force / _mass;
        if (useGravity) a += gravity;
        velocity += a * dt;
        // For positive dt the factor stays between 0 and 1, so heavy drag can't reverse motion:
        // drag 2 at dt 0.5 halves velocity.
        if (drag > 0f) velocity *= 1f / (1f + drag * dt);
        _force = Vector3.zero;
        if (velocity.x != 0f || velocity.y != 0f || velocity.z != 0f)
            transform.position += velocity * dt;
    }

    internal override void EngineEnable() => EngineRuntime.Current.physics3D.Register(this);
    internal override void EngineDisable() => EngineRuntime.Current.physics3D.Unregister(this);
    internal override void EngineDestroy() => EngineRuntime.Current.physics3D.Unregister(this);

    /// <summary>
    /// Velocity and pending force are not copied, so the source's motion doesn't carry over.
    /// </summary>
    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        var s = (Rigidbody)source;
        _mass = s._mass;
        useGravity = s.useGravity;
        isKinematic = s.isKinematic;
        drag = s.drag;
    }
}
