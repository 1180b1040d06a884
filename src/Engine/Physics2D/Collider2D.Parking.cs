using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Engine;

// A collider on a static body of its own (a coin, a pickup: no rigidbody) whose object is switched off keeps
// that body, disabled, which takes its fixtures out of the world; switched on again, the body is moved to where
// the object now stands and enabled. An object the game reuses (a pooled coin group) so costs no new body,
// fixtures or shapes each time it comes back.
public abstract partial class Collider2D
{
    // The world scale the shapes were made for.
    private Vector3 _builtScale;

    private bool TryParkStatic()
    {
        // Only the whole object going off parks: a collider switched off by itself lets its fixtures go.
        if (!registered || !enabled || _ownStaticBody is null) return false;
        _ownStaticBody.Enabled = false;
        World.staticColliders.Remove(this);
        _parked = true;
        registered = false;
        return true;
    }

    private void UnparkStatic()
    {
        _parked = false;
        registered = true;
        var t = transform;
        // Shapes are made for the world scale: a copy that comes back at another size gets new ones.
        if (t.lossyScale != _builtScale)
        {
            Teardown();
            Build();
            return;
        }
        Body b = _ownStaticBody!;
        Vector3 p = t.position;
        Quaternion r = t.rotation;
        var bp = new AVec(p.x, p.y);
        // The body is off, so it has nothing in the broad phase to move: its proxies are made where it now
        // stands when it is switched on, and the next step finds its contacts, as for a new body.
        b.SetTransformIgnoreContacts(ref bp, Pose2D.Unwrap(Pose2D.ZRadians(r), b.Rotation));
        b.Enabled = true;
        _syncVersion = t.version;
        _syncPos = p;
        _syncRot = r;
        World.staticColliders.Add(this);
    }
}
