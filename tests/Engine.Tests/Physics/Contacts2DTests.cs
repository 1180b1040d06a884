/*
 * Checks contact events, collision filtering, spatial queries and the shapes that colliders
 * produce. Scenes are built in the load callback from the PhysicsKit boxes, and ContactLog
 * components on the objects collect event strings such as "TriggerEnter:Zone", where the name is
 * that of the other side. Tests step the engine, change something, step again and compare the
 * whole list, so a missing, repeated or misordered event fails. Query tests need a step after
 * loading or moving before they ask Physics2D.
 */
using System;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class Contacts2DTests
{
    /// <summary>
    /// Ways to end an overlap: by motion, by switching off the collider, or by destroying or
    /// deactivating the whole object.
    /// </summary>
    public enum TriggerEnd { FallThrough, DisableCollider, DestroyBody, DeactivateBody }

    [Theory]
    [InlineData(TriggerEnd.FallThrough)]
    [InlineData(TriggerEnd.DisableCollider)]
    [InlineData(TriggerEnd.DestroyBody)]
    [InlineData(TriggerEnd.DeactivateBody)]
    public void TriggerReportsEnterAndExitOnceEach(TriggerEnd end)
    {
        using var e = new TestEngine();
        BoxCollider2D zone = null!;
        Rigidbody2D body = null!;
        ContactLog zoneLog = null!, bodyLog = null!;
        e.Load(_ =>
        {
            // Spans y from -1 to 1. The capsule's lower end starts at 2.25, so it enters after
            // falling 1.25 m, about half a second and well within the 120 frames allowed below.
            zone = StaticBox("Zone", new Vector2(0f, 0f), new Vector2(4f, 2f), trigger: true);
            zoneLog = zone.gameObject.AddComponent<ContactLog>();
            var go = new GameObject("Faller");
            go.transform.position = new Vector3(0f, 3f, 0f);
            body = go.AddComponent<Rigidbody2D>();
            // A capsule is three fixtures: the pair must still report once.
            go.AddComponent<CapsuleCollider2D>().size = new Vector2(0.5f, 1.5f);
            bodyLog = go.AddComponent<ContactLog>();
        });
        // Fall into the zone and stop inside it.
        for (int i = 0; i < 120 && zoneLog.events.Count == 0; i++) e.Step(1);
        // The loop stops at the first event, so this also shows that the three fixtures did not
        // each report an entry.
        Assert.Equal(new[] { "TriggerEnter:Faller" }, zoneLog.events);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, bodyLog.events);

        switch (end)
        {
            case TriggerEnd.FallThrough: e.StepSeconds(2f); break;
            // The object stays active here, only its collider goes, so its own log must still
            // receive the exit.
            case TriggerEnd.DisableCollider: body.GetComponent<CapsuleCollider2D>()!.enabled = false; e.Step(5); break;
            case TriggerEnd.DestroyBody: EngineObject.Destroy(body.gameObject); e.Step(5); break;
            case TriggerEnd.DeactivateBody: body.gameObject.SetActive(false); e.Step(5); break;
        }
        // A further second gives late or repeated events time to appear before the lists are
        // compared.
        e.StepSeconds(1f);
        // The zone must hear the exit in all four cases, even when the other object no longer
        // exists.
        Assert.Equal(new[] { "TriggerEnter:Faller", "TriggerExit:Faller" }, zoneLog.events);
        if (end is TriggerEnd.FallThrough or TriggerEnd.DisableCollider)
            Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerExit:Zone" }, bodyLog.events);
        else
            Assert.Single(bodyLog.events); // an inactive or destroyed object hears nothing more
    }

    [Fact]
    public void CollisionReportsBothSidesWithTheirOwnView()
    {
        using var e = new TestEngine();
        BoxCollider2D ground = null!;
        Rigidbody2D ball = null!;
        ContactLog groundLog = null!, ballLog = null!, characterLog = null!;
        e.Load(_ =>
        {
            // The top face is at y = 0.5, so the circle of radius 0.25 comes to rest with its
            // centre near 0.75.
            ground = StaticBox("Ground", new Vector2(0f, 0f), new Vector2(20f, 1f));
            groundLog = ground.gameObject.AddComponent<ContactLog>();
            // The collider sits on a child of the body: the body's object hears it too.
            var character = new GameObject("Character");
            character.transform.position = new Vector3(0f, 3f, 0f);
            ball = character.AddComponent<Rigidbody2D>();
            characterLog = character.AddComponent<ContactLog>();
            var foot = new GameObject("Foot");
            foot.transform.SetParent(character.transform, false);
            foot.AddComponent<CircleCollider2D>().radius = 0.25f;
            ballLog = foot.AddComponent<ContactLog>();
        });
        e.StepSeconds(2f);
        Assert.Equal(new[] { "CollisionEnter:Ground" }, ballLog.events);
        Assert.Equal(new[] { "CollisionEnter:Ground" }, characterLog.events);
        // The ground is told of Foot, the object holding the collider, and not of Character, and
        // only once although two objects listen on the other side.
        Assert.Equal(new[] { "CollisionEnter:Foot" }, groundLog.events);
        // A circle on a flat face touches at a single point.
        Assert.Equal(1, ballLog.lastContactCount);
        Assert.True(ballLog.lastNormal.y > 0.99f, $"the ball's normal points up, out of the ground ({ballLog.lastNormal})");
        Assert.True(groundLog.lastNormal.y < -0.99f, $"the ground's normal points down, out of the ball ({groundLog.lastNormal})");
        // The value is the other side's velocity minus one's own. After 2.25 m of fall the ball
        // moves at about -6.6 m/s, so the resting ground appears to rise at +6.6.
        Assert.True(ballLog.lastRelativeVelocity.y > 3f, $"the ground rises toward the falling ball ({ballLog.lastRelativeVelocity})");
        Assert.True(ball.IsTouching(ground));

        EngineObject.DestroyImmediate(ground.gameObject);
        // The exit is expected within these steps, although the ground is already gone when they
        // run.
        e.Step(2);
        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionExit:Ground" }, ballLog.events);
        Assert.False(ball.IsTouching(ground));
    }

    [Fact]
    public void RebuildingACollidersShapeRestartsItsContacts()
    {
        using var e = new TestEngine();
        BoxCollider2D zone = null!;
        ContactLog log = null!;
        e.Load(_ =>
        {
            zone = StaticBox("Zone", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true);
            log = zone.gameObject.AddComponent<ContactLog>();
            var rb = Box("Resting", new Vector2(3f, 0f), new Vector2(0.5f, 0.5f));
            // Without gravity the box stays at x = 3, so any new contact comes from changing the
            // zone.
            rb.gravityScale = 0f;
        });
        e.Step(3);
        // The zone reaches x = 0.5 and the box begins at 2.75, so nothing touches yet.
        Assert.Empty(log.events);
        // A width of 8 reaches to x = 4, past the box. Neither object moves, so the contact must
        // come from the rebuilt shape alone.
        zone.size = new Vector2(8f, 1f); // now it reaches the resting box
        e.Step(3);
        Assert.Equal(new[] { "TriggerEnter:Resting" }, log.events);
        zone.isTrigger = false; // a solid box now: the trigger contact ends, a collision begins
        e.Step(3);
        // The order matters: the trigger contact has to end before the collision between the same
        // two objects begins.
        Assert.Equal(new[] { "TriggerEnter:Resting", "TriggerExit:Resting", "CollisionEnter:Resting" }, log.events);
    }

    [Theory]
    [InlineData(false, false, true)]  // switched off and on again: found where it now is
    [InlineData(true, false, false)]  // its collider switched off while the object was off: gone
    [InlineData(false, true, true)]   // its shape changed while off: found with the new shape
    public void PooledObjectsComeBackWithTheirColliderAsItNowIs(bool disableCollider, bool resize, bool found)
    {
        // A pooled segment is switched off and on, and moved, many times in a run.
        using var e = new TestEngine();
        Rigidbody2D seg = null!;
        // Kinematic, so gravity does not move it and it stays where the test puts it.
        e.Load(_ => seg = Box("Seg", new Vector2(0f, 0f), new Vector2(0.4f, 0.4f), RigidbodyType2D.Kinematic));
        StepFixed(e, 1);
        var box = seg.GetComponent<BoxCollider2D>()!;
        seg.gameObject.SetActive(false);
        StepFixed(e, 1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 0f)));

        // The move and the changes below happen while the object is off; switching it on must pick
        // them all up.
        seg.transform.position = new Vector3(5f, 0f, 0f);
        if (disableCollider) box.enabled = false;
        if (resize) box.size = new Vector2(2f, 2f);
        seg.gameObject.SetActive(true);
        StepFixed(e, 1);
        // The old place must stay empty, or the collider would have come back at the position it
        // had before.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 0f)));
        // The point is 0.1 from the new centre on each axis, inside even the small box with its
        // half width of 0.2. Comparing with found also covers the row where nothing may be hit.
        Assert.Equal(found, Physics2D.OverlapPoint(new Vector2(5.1f, 0.1f)) == box);
        // Inside the 2 × 2 box, which reaches 1 from its centre, but far outside the original one
        // of 0.4.
        if (resize) Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5.9f, 0.9f)));
    }

    [Fact]
    public void IgnoredLayersAndPairsDoNotCollide()
    {
        using var e = new TestEngine();
        Rigidbody2D ghost = null!, ignoredPair = null!, solid = null!;
        BoxCollider2D ground = null!;
        e.Load(_ =>
        {
            ground = StaticBox("Ground", new Vector2(0f, 0f), new Vector2(40f, 1f));
            ghost = Box("Ghost", new Vector2(-5f, 2f), new Vector2(0.5f, 0.5f));
            ghost.gameObject.layer = 9;
            ignoredPair = Box("IgnoredPair", new Vector2(0f, 2f), new Vector2(0.5f, 0.5f));
            solid = Box("Solid", new Vector2(5f, 2f), new Vector2(0.5f, 0.5f));
        });
        // Set as (0, 9) and read back as (9, 0): the rule must hold for either order of the
        // layers.
        Physics2D.IgnoreLayerCollision(0, 9);
        // Affects this one pair only, so Solid still lands on the same ground.
        Physics2D.IgnoreCollision(ignoredPair.GetComponent<BoxCollider2D>()!, ground);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 0));
        e.StepSeconds(1.5f);
        // The ground's underside is at -0.5, so a body below -2 has passed right through it.
        Assert.True(ghost.transform.position.y < -2f);
        Assert.True(ignoredPair.transform.position.y < -2f);
        // Resting height: half the ground's thickness plus half the box, 0.5 + 0.25 = 0.75.
        Assert.InRange(solid.transform.position.y, 0.6f, 0.9f);
    }

    [Fact]
    public void QueriesFindTheNearestColliderOnTheirLayers()
    {
        using var e = new TestEngine();
        BoxCollider2D near = null!, far = null!, zone = null!, other = null!;
        e.Load(_ =>
        {
            near = StaticBox("Near", new Vector2(5f, 0f), Vector2.one);
            far = StaticBox("Far", new Vector2(10f, 0f), Vector2.one);
            zone = StaticBox("Zone", new Vector2(2f, 0f), Vector2.one, trigger: true);
            other = StaticBox("OtherLayer", new Vector2(3.5f, 0f), Vector2.one);
            other.gameObject.layer = 11;
        });
        e.Step(1);
        // All layer bits except 11, so OtherLayer is left out of the queries that use it.
        int noOther = ~(1 << 11);

        // Along this ray the near faces lie at 1.5 for Zone, 3 for OtherLayer, 4.5 for Near and
        // 9.5 for Far.
        var hit = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f, noOther);
        Assert.True(hit);
        Assert.Same(zone, hit.collider); // triggers count by default
        Assert.Equal(1.5f, hit.distance, 3);
        // The normal points out of the face that was hit, back toward the start of the ray.
        Assert.Equal(-1f, hit.normal.x, 3);

        Physics2D.queriesHitTriggers = false;
        hit = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f, noOther);
        // Zone no longer counts and OtherLayer is masked out, which leaves Near as the first hit.
        Assert.Same(near, hit.collider);
        Assert.Equal(new Vector2(4.5f, 0f), hit.point);
        // The fraction is the distance divided by the ray's length, here 100.
        Assert.Equal(4.5f / 100f, hit.fraction, 4);
        // Without a mask OtherLayer takes part again, and its face at 3 comes before Near's at
        // 4.5.
        Assert.Same(other, Physics2D.Raycast(Vector2.zero, Vector2.right).collider);
        // A length of 2 ends before Near's face at 4.5, so the hit is empty and converts to false.
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 2f, noOther));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.up, 100f));
        // Starts at x = 7, beyond Near's right face at 5.5, so only Far is in the way.
        Assert.Same(far, Physics2D.Linecast(new Vector2(7f, 0f), new Vector2(20f, 0f)).collider);

        Assert.Same(far, Physics2D.OverlapPoint(new Vector2(10.2f, 0.3f)));
        // The same point as above, but the mask admits layer 11 only, and Far is not on it.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.2f, 0.3f), 1 << 11));
        Assert.True(far.OverlapPoint(new Vector2(9.6f, -0.4f)));

        // Moved by code: the static body follows before the next step.
        far.transform.position = new Vector3(30f, 0f, 0f);
        StepFixed(e, 1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.2f, 0.3f)));
        Assert.Same(far, Physics2D.OverlapPoint(new Vector2(30f, 0f)));
    }

    [Fact]
    public void ScaleAndChildPlacementShapeTheFixtures()
    {
        using var e = new TestEngine();
        BoxCollider2D box = null!;
        CapsuleCollider2D capsule = null!;
        e.Load(_ =>
        {
            // The parent keeps the default scale, so the child's local offset of 2 puts it at x =
            // 3 in the world.
            var parent = Box("Body", new Vector2(1f, 1f), new Vector2(0.1f, 0.1f));
            parent.gravityScale = 0f;
            var child = new GameObject("Child");
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(2f, 0f, 0f);
            child.transform.localScale = new Vector3(2f, 3f, 1f);
            box = child.AddComponent<BoxCollider2D>();
            box.size = new Vector2(1f, 1f);
            // The offset is in the collider's local space, so the child's x scale of 2 turns 0.5
            // into 1.
            box.offset = new Vector2(0.5f, 0f);
            var cap = new GameObject("Capsule");
            cap.transform.position = new Vector3(-5f, 0f, 0f);
            capsule = cap.AddComponent<CapsuleCollider2D>();
            capsule.size = new Vector2(2f, 0.5f);
            capsule.direction = CapsuleDirection2D.Horizontal;
        });
        e.Step(1);
        // The child has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(box.GetComponentInParent<Rigidbody2D>(), box.attachedRigidbody);
        var b = box.bounds;
        Assert.Equal(4f, b.center.x, 2);  // 1 + 2 + 0.5 × 2
        Assert.Equal(2f, b.size.x, 1);
        // The 1 × 1 size is multiplied by the child's scale of 2 and 3. One decimal leaves room
        // for a small margin in the bounds.
        Assert.Equal(3f, b.size.y, 1);
        // No body exists on this object or above it, yet the collider must still have a shape that
        // can be queried.
        Assert.Null(capsule.attachedRigidbody);
        Assert.Equal(2f, capsule.bounds.size.x, 1);
        Assert.Equal(0.5f, capsule.bounds.size.y, 1);
        // The round end has radius 0.25 and its centre at x = -4.25, so this point is 0.15 from it
        // and inside.
        Assert.True(capsule.OverlapPoint(new Vector2(-4.1f, 0f)));
        // It is 0.2 across and 0.22 up from the end's centre, about 0.30 away and so beyond the
        // radius, though a plain 2 × 0.5 box would contain it.
        Assert.False(capsule.OverlapPoint(new Vector2(-4.05f, 0.22f))); // outside the round end
    }
}
