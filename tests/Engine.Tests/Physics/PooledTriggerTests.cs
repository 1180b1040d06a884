using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class PooledTriggerTests
{
    // A pooled rope end is made a trigger while switched off, and solid again when it goes back to the pool.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyTurnedTriggerOrSolidWhileOffIsWhatOneBuiltThatWayIs(bool trigger)
    {
        using var e = new TestEngine();
        Rigidbody2D pooled = null!, fresh = null!;
        ContactLog log = null!;
        e.Load(_ =>
        {
            StaticBox("Floor", new Vector2(0f, -1f), new Vector2(20f, 0.5f));
            pooled = Box("Pooled", new Vector2(-3f, 0f), new Vector2(0.6f, 0.3f), mass: 0.1f);
            pooled.GetComponent<BoxCollider2D>()!.isTrigger = !trigger;
            fresh = Box("Fresh", new Vector2(3f, 0f), new Vector2(0.6f, 0.3f), mass: 0.1f);
            fresh.GetComponent<BoxCollider2D>()!.isTrigger = trigger;
            log = pooled.gameObject.AddComponent<ContactLog>();
        });
        StepFixed(e, 1);
        var solidInertia = (trigger ? pooled : fresh).inertia;
        var triggerInertia = (trigger ? fresh : pooled).inertia;
        Assert.NotEqual(solidInertia, triggerInertia, 6); // a trigger adds no mass of its own: the case can tell them apart

        pooled.gameObject.SetActive(false);
        pooled.GetComponent<BoxCollider2D>()!.isTrigger = trigger;
        pooled.transform.position = new Vector3(-3f, 0f, 0f);
        pooled.gameObject.SetActive(true);
        Assert.Equal(fresh.mass, pooled.mass);
        Assert.Equal(fresh.inertia, pooled.inertia, 6);
        Assert.Equal(fresh.centerOfMass, pooled.centerOfMass);

        StepFixed(e, 90);
        // A trigger falls through the floor and says so; a solid body lands on it.
        Assert.Equal(trigger, pooled.position.y < -2f);
        Assert.Contains(trigger ? "TriggerEnter:Floor" : "CollisionEnter:Floor", log.events);
        Assert.DoesNotContain(trigger ? "CollisionEnter:Floor" : "TriggerEnter:Floor", log.events);
    }
}
