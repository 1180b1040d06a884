/*
 * Checks that fixed physics steps allocate no managed memory once warm. A character hangs from a
 * 30-segment rope while Driver pushes it and casts rays from FixedUpdate, so callbacks, contacts
 * and queries are measured too. After 3 s of normal frames the test calls the parts of a fixed
 * step itself, in a fixed order: FixedUpdate, 2D step, 3D step, contact delivery.
 */
using System;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class PhysicsAllocationTests
{
    /// <summary>Pokes the character every step: forces, a trigger it keeps crossing, a ray cast.</summary>
    private sealed class Driver : Behaviour
    {
        public Rigidbody2D? body;
        public int steps;
        public int contacts;

        protected override void FixedUpdate()
        {
            steps++;
            // Fifty steps one way, then fifty the other, a second each at 0.02 s, so the character
            // keeps swinging instead of settling.
            body!.AddForce(new Vector2(steps % 100 < 50 ? 800f : -800f, 0f));
            body.AddTorque(30f);
            if (Physics2D.Raycast(body.position, Vector2.down, 50f)) contacts++;
            // Passes through the middle of the tower, so a 3D hit is measured and not just a miss.
            Physics.Raycast(new Ray(new Vector3(0f, 0f, -10f), Vector3.forward), out _);
        }

        protected override void OnTriggerEnter2D(Collider2D other) => contacts++;
        protected override void OnTriggerExit2D(Collider2D other) => contacts++;
        protected override void OnCollisionEnter2D(Collision2D c) => contacts += c.contactCount;
    }

    [Fact]
    public void WarmPhysicsStepsAllocateNothing()
    {
        using var e = new TestEngine();
        Driver driver = null!;
        e.Load(_ =>
        {
            var rope = HingeChain(30, new Vector2(0f, 20f), length: 0.5f);
            var character = Box("Character", new Vector2(15f, 20f), new Vector2(0.5f, 1f), mass: 60f);
            var grip = character.gameObject.AddComponent<HingeJoint2D>();
            grip.connectedBody = rope[^1].GetComponent<Rigidbody2D>();
            grip.connectedAnchor = new Vector2(0.25f, 0f);
            grip.autoConfigureConnectedAnchor = false;
            driver = character.gameObject.AddComponent<Driver>();
            driver.body = character;
            StaticBox("Zone", new Vector2(0f, 10f), new Vector2(40f, 6f), trigger: true);
            StaticBox("Ground", new Vector2(0f, -30f), new Vector2(200f, 1f));
            var tower = new GameObject("Tower").AddComponent<BoxCollider>();
            tower.size = new Vector3(2f, 10f, 1f);
        });
        e.StepSeconds(3f); // warm: pools, lists and dictionaries reach their working size

        var physics = e.Runtime.physics2D;
        var physics3D = e.Runtime.physics3D;
        // Warms exactly the calls measured below.
        for (int i = 0; i < 500; i++) { e.Runtime.behaviours.RunFixedUpdate(); physics.Step(0.02f); physics3D.Step(0.02f); physics.DeliverContacts(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            e.Runtime.behaviours.RunFixedUpdate();
            physics.Step(0.02f);
            physics3D.Step(0.02f);
            physics.DeliverContacts();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The counter includes the warm-up and the downward ray hits; it guards against a pass in
        // which the driver did nothing.
        Assert.True(driver.contacts > 0, "the driven body took part in contacts and casts");
        Assert.Equal(0, allocated);
    }
}
