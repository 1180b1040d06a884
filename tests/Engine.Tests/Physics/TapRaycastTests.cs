/*
 * Checks ray casts against 3D box colliders, then the motion of a 3D Rigidbody. Tap makes a ray
 * from z = -10 straight along +z, so the expected distance to a box is the z of its near face plus
 * 10. The ray tests run no frames after loading: a change to a transform, a layer or an enabled
 * flag has to show in the very next cast.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class TapRaycastTests
{
    private static BoxCollider Building(string name, Vector3 pos, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after the parent, so pos is a world position whether or not there is a parent.
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    private static Ray Tap(float x, float y) => new(new Vector3(x, y, -10f), Vector3.forward);

    [Fact]
    public void RayHitsTheNearestOfOverlappingBoxes()
    {
        using var e = new TestEngine();
        BoxCollider back = null!, middle = null!, front = null!, zone = null!;
        e.Load(_ =>
        {
            back = Building("Back", new Vector3(0f, 0f, 4f), new Vector3(4f, 4f, 1f));
            // Made between Back and Middle, so creation order cannot give the right answer by
            // chance.
            front = Building("Front", new Vector3(0.5f, 0f, 0f), new Vector3(2f, 2f, 1f));
            middle = Building("Middle", new Vector3(0f, 0f, 2f), new Vector3(6f, 6f, 1f));
            zone = Building("Zone", new Vector3(0f, 0f, -5f), new Vector3(1f, 1f, 1f));
            zone.isTrigger = true;
        });

        Assert.True(Physics.Raycast(Tap(0.2f, 0f), out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(front, hit.collider);
        // Front's near face is at z = -0.5, which is 9.5 from the ray's start.
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0.2f, 0f, -0.5f), hit.point);
        Assert.Equal(-1f, hit.normal.z, 4);
        Assert.Same(front.transform, hit.transform);

        Assert.True(Physics.Raycast(Tap(0.2f, 0f), out hit));
        Assert.Same(zone, hit.collider); // triggers count unless the call says otherwise
        // Stays off for the casts below, which would otherwise stop at Zone when they pass x =
        // 0.2.
        Physics.queriesHitTriggers = false;
        Assert.Same(front, Physics.Raycast(Tap(0.2f, 0f), out hit) ? hit.collider : null);

        Assert.True(Physics.Raycast(Tap(2.5f, 0f), out hit)); // beside the front box
        Assert.Same(middle, hit.collider);
        // Middle's near face is at z = 1.5, a distance of 11.5, so a reach of 11 falls short.
        Assert.False(Physics.Raycast(Tap(2.5f, 0f), 11f)); // too short to reach it
        front.gameObject.layer = 11;
        // The mask holds all layers but 11, the one Front was just put on.
        Assert.Same(middle, Physics.Raycast(Tap(0.2f, 0f), out hit, 100f, ~(1 << 11)) ? hit.collider : null);
        front.enabled = false;
        Assert.Same(middle, Physics.Raycast(Tap(0.2f, 0f), out hit) ? hit.collider : null);
        // A box the ray starts inside is not reported, and Back's near face at z = 3.5 is 1.5
        // away, beyond the 1.2 allowed.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, 2f), Vector3.forward), out hit, 1.2f)); // starts inside Middle
        Assert.False(Physics.Raycast(Tap(10f, 0f)));
    }

    [Fact]
    public void RotatedAndScaledBoxesAreHitWhereTheyAre()
    {
        using var e = new TestEngine();
        BoxCollider box = null!;
        e.Load(_ =>
        {
            box = Building("Tower", new Vector3(10f, 0f, 0f), new Vector3(1f, 4f, 1f));
            box.center = new Vector3(0f, 2f, 0f);
            box.transform.localScale = new Vector3(1f, 2f, 1f);
            // Locally the box spans y from 0 to 4, scaled to 0 to 8. A quarter turn sends +y to
            // -x, so in the world it covers x from 2 to 10 and y from -0.5 to 0.5, which the
            // numbers below follow from.
            box.transform.rotation = Quaternion.Euler(0f, 0f, 90f); // an 8 m tower laid on its side, toward -x
        });
        var b = box.bounds;
        Assert.Equal(8f, b.size.x, 3);
        Assert.Equal(1f, b.size.y, 3);
        Assert.Equal(6f, b.center.x, 3); // the centre offset is scaled and turned with the box
        Assert.True(Physics.Raycast(Tap(2.5f, 0.4f), out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(Tap(2.5f, 0.6f)));
        Assert.False(Physics.Raycast(Tap(10.5f, 0f)));

        // A ray from the side meets the scaled end face.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.right), out hit));
        // From x = -5 to the end face at x = 2.
        Assert.Equal(7f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(5000)]
    public void RayCostDoesNotGrowWithBoxesOffItsPath(int farBoxes)
    {
        using var e = new TestEngine();
        BoxCollider target = null!;
        BoxCollider mover = null!;
        e.Load(_ =>
        {
            target = Building("Target", new Vector3(0f, 0f, 0f), new Vector3(3f, 10f, 1f));
            for (int i = 0; i < farBoxes; i++)
            {
                // The far boxes start at x = 50 and go outward, so none touches the ray at x =
                // 0.5, however many there are.
                var c = Building("Far" + i, new Vector3(50f + 6f * i, (i % 7) * 3f, (i % 3) * 2f), new Vector3(3f, 10f, 1f));
                if (i == 0) mover = c;
            }
        });
        var world = e.Runtime.physics3D;
        Assert.True(Physics.Raycast(Tap(0.5f, 1f), out var hit));
        // Read after a first cast, so work done once for a fresh scene is not counted.
        long before = world.boxTests;
        for (int i = 0; i < 100; i++) Physics.Raycast(Tap(0.5f, 1f), out hit);
        long perRay = (world.boxTests - before) / 100;
        Assert.Same(target, hit.collider);
        // The same bound holds for 10 and for 5000 far boxes, which is the point of the test.
        Assert.InRange(perRay, 1, 2);

        // A box moved into the path by code is seen at once (its parent moving counts too).
        mover.transform.position = new Vector3(0f, 0f, -2f);
        Assert.True(Physics.Raycast(Tap(0.5f, 1f), out hit));
        Assert.Same(mover, hit.collider);
        var holder = new GameObject("Holder");
        // Keeps the world position, so the box is still in the ray's path until the holder alone
        // is moved.
        mover.transform.SetParent(holder.transform, true);
        holder.transform.position = new Vector3(-1000f, 0f, 0f);
        Assert.True(Physics.Raycast(Tap(0.5f, 1f), out hit));
        Assert.Same(target, hit.collider);
    }

    [Fact]
    public void RigidbodyIntegratesForcesAndGravity()
    {
        using var e = new TestEngine();
        Rigidbody rb = null!, floating = null!;
        e.Load(_ =>
        {
            rb = new GameObject("Pushed").AddComponent<Rigidbody>();
            rb.mass = 2f;
            floating = new GameObject("Floating").AddComponent<Rigidbody>();
            floating.useGravity = false;
        });
        rb.AddForce(new Vector3(100f, 0f, 0f)); // one step's worth
        // A velocity change ignores mass: 3 m/s at once, which over 50 steps of 0.02 s carries the
        // body 3 m.
        floating.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        PhysicsKit.StepFixed(e, 50);
        // The force acts for a single step, 100 / 2 * 0.02 = 1 m/s; if it were kept for all 50
        // steps the speed would be 50.
        Assert.Equal(100f / 2f * 0.02f, rb.velocity.x, 4);
        Assert.Equal(-9.81f, rb.velocity.y, 2);
        Assert.Equal(3f, floating.transform.position.z, 3);
        Assert.Equal(0f, floating.transform.position.y);
    }
}
