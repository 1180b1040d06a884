namespace SkylineSwing.Engine;

public enum ForceMode
{
    /// <summary>Acts for one physics step, scaled by mass.</summary>
    Force = 0,
    /// <summary>Changes the momentum at once.</summary>
    Impulse = 1,
    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>Acts for one physics step, whatever the mass.</summary>
    Acceleration = 5,
}

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public struct RaycastHit
{
    public BoxCollider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
