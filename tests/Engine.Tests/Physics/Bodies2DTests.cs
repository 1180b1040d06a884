/*
 * Checks how rigid bodies move: free fall, forces and impulses, switching between static and
 * dynamic, deactivation, frozen axes, and bodies nested under other bodies. Each test builds its
 * bodies in the load callback with the PhysicsKit helpers, steps the engine by fixed steps, frames
 * or seconds, and compares the result with values worked out by hand. Both the body's state and
 * its transform are read, because the simulation must write its poses back.
 */
using System;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class Bodies2DTests
{
    /// <summary>
    /// Length of one fixed step in seconds: 50 of them make one second, and the force test
    /// multiplies by it to get the expected speed.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void BodyFallsFreelyAsGravityPredicts()
    {
        using var e = new TestEngine();
        Rigidbody2D rb = null!;
        e.Load(_ => { rb = Box("Ball", new Vector2(0f, 100f), new Vector2(0.5f, 0.5f)); rb.angularDrag = 0f; });
        StepFixed(e, 50); // one second

        // Half g t² is 4.905 m; stepping velocity before position at 50 Hz runs half a step ahead (+2.0 %).
        float fallen = 100f - rb.transform.position.y;
        // Speed is updated first, so step n moves 9.81 × 0.02² × n metres. Over 50 steps that sums
        // to 9.81 × 0.0004 × 1275 ≈ 5.003 m, just under the upper bound of about 5.006.
        Assert.InRange(fallen, 4.905f * 0.98f, 4.905f * 1.0205f);
        Assert.Equal(-9.81f, rb.velocity.y, 2);
        Assert.Equal(fallen, 100f - rb.position.y, 4); // transform and body agree
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(-8f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        using var e = new TestEngine();
        Rigidbody2D rb = null!;
        e.Load(_ => { rb = Box("Body", new Vector2(0f, 0f), Vector2.one, mass: 3f); rb.gravityScale = scale; });
        StepFixed(e, 50);

        // The mass of 3 must not show in the result: a scale of 2 gives -19.62 m/s, and -8 gives
        // +78.48.
        Assert.Equal(-9.81f * scale, rb.velocity.y, 1);
        // At -8 the body climbs about ½ × 78.48 ≈ 39 m in the second, well over 30.
        if (scale < 0f) Assert.True(rb.transform.position.y > 30f, $"a negative scale lifts the body (y = {rb.transform.position.y})");
    }

    [Fact]
    public void ForceActsForExactlyOneStepAndImpulseAtOnce()
    {
        using var e = new TestEngine();
        Rigidbody2D pushed = null!, kicked = null!, spun = null!;
        OneShotForce push = null!, spin = null!;
        e.Load(_ =>
        {
            pushed = Box("Pushed", new Vector2(0f, 0f), Vector2.one, mass: 2f);
            kicked = Box("Kicked", new Vector2(10f, 0f), Vector2.one, mass: 2f);
            spun = Box("Spun", new Vector2(20f, 0f), Vector2.one, mass: 2f);
            // With gravity and angular drag off, the velocities change only through the forces
            // under test.
            foreach (var rb in new[] { pushed, kicked, spun }) { rb.gravityScale = 0f; rb.angularDrag = 0f; }
            push = pushed.gameObject.AddComponent<OneShotForce>();
            push.force = new Vector2(100f, 0f);
            spin = spun.gameObject.AddComponent<OneShotForce>();
            spin.torque = 5f;
        });
        e.Step(2);
        push.armed = true;
        spin.armed = true;
        e.Step(1); // one frame holds at most one fixed step at 60 fps
        // Force over mass times one step: 100 / 2 × 0.02 = 1 m/s. Two steps of push would give 2.
        Assert.Equal(100f / 2f * Step, pushed.velocity.x, 4);
        float spinAfterOne = spun.angularVelocity;
        // Only the sign is checked here; the exact value serves below to show that the torque did
        // not act again.
        Assert.True(spinAfterOne > 0f);
        e.Step(30);
        Assert.Equal(100f / 2f * Step, pushed.velocity.x, 4); // no second step of push
        Assert.Equal(spinAfterOne, spun.angularVelocity, 3);

        // A force added outside the fixed step (from Update) acts in the next step only.
        pushed.AddForce(new Vector2(-100f, 0f));
        e.Step(10);
        // The opposite force takes away the 1 m/s gained before. If it acted for a second step,
        // the speed would be -1.
        Assert.Equal(0f, pushed.velocity.x, 4);

        kicked.AddForce(new Vector2(0f, 4f), ForceMode2D.Impulse);
        // Read without stepping: an impulse changes the velocity inside the call, by 4 / 2 = 2
        // m/s.
        Assert.Equal(2f, kicked.velocity.y, 4);
    }

    [Fact]
    public void StaticAndDynamicSwitchingFreezesAndReleasesJointedBodies()
    {
        using var e = new TestEngine();
        Rigidbody2D torso = null!, arm = null!;
        HingeJoint2D shoulder = null!;
        e.Load(_ =>
        {
            torso = Box("Torso", new Vector2(0f, 50f), new Vector2(0.5f, 1f), mass: 5f);
            arm = Box("Arm", new Vector2(0.5f, 50.4f), new Vector2(0.6f, 0.2f));
            shoulder = arm.gameObject.AddComponent<HingeJoint2D>();
            // In world space the anchor is at (0.2, 50.4), the arm's left end, which lies inside
            // the torso's box.
            shoulder.anchor = new Vector2(-0.3f, 0f);
            shoulder.connectedBody = torso;
        });
        e.StepSeconds(0.5f);
        Assert.True(torso.velocity.y < -3f);

        torso.bodyType = RigidbodyType2D.Static;
        arm.bodyType = RigidbodyType2D.Static;
        // No step runs between the switch and this check, so changing the type itself must clear
        // the motion.
        Assert.Equal(Vector2.zero, torso.velocity);
        Assert.Equal(0f, arm.angularVelocity);
        Vector3 frozenAt = torso.transform.position;
        Vector3 armAt = arm.transform.position;
        e.StepSeconds(1f);
        // Compared exactly, since a frozen body must not drift at all, even with the joint still
        // attached.
        Assert.Equal(frozenAt, torso.transform.position);
        Assert.Equal(armAt, arm.transform.position);

        // Moving a frozen character by code carries its bodies along.
        torso.transform.position += new Vector3(3f, 0f, 0f);
        // Both bodies move by the same 3 m, so the hinge is not stretched when they are released.
        arm.transform.position += new Vector3(3f, 0f, 0f);
        e.Step(2);

        torso.bodyType = RigidbodyType2D.Dynamic;
        arm.bodyType = RigidbodyType2D.Dynamic;
        // The mass given at creation must survive the time spent as a static body.
        Assert.Equal(5f, torso.mass);
        e.StepSeconds(1f);
        // One second of fall from rest gives about -9.8 m/s, so -8 leaves some room for the
        // swinging arm.
        Assert.True(torso.velocity.y < -8f, "released bodies fall again");
        // Centred on the 3 m shift: a body released at its old place would be near x = 0.
        Assert.InRange(torso.transform.position.x, 2.5f, 3.5f);
        Assert.True(Gap(shoulder) < 0.01f, $"the shoulder holds after release (gap {Gap(shoulder)})");
    }

    [Fact]
    public void DeactivatingAnObjectPausesItsBodyAndReactivatingResumes()
    {
        using var e = new TestEngine();
        Rigidbody2D rb = null!;
        e.Load(_ => rb = Box("Body", new Vector2(0f, 0f), Vector2.one));
        e.StepSeconds(0.5f);
        rb.gameObject.SetActive(false);
        float y = rb.transform.position.y;
        e.StepSeconds(0.5f);
        Assert.Equal(y, rb.transform.position.y);
        // An inactive body also disappears from queries, not just from the simulation.
        Assert.Null(Physics2D.OverlapPoint(rb.transform.position));

        rb.gameObject.SetActive(true);
        e.StepSeconds(0.5f);
        // Half a second from rest already drops about 1.2 m, so this holds whether or not the
        // earlier speed was kept.
        Assert.True(rb.transform.position.y < y - 1f);
        Assert.Same(rb.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(rb.transform.position));
    }

    [Fact]
    public void ConstraintsFreezeTheirAxes()
    {
        using var e = new TestEngine();
        Rigidbody2D slider = null!, pinned = null!;
        e.Load(_ =>
        {
            slider = Box("Slider", new Vector2(0f, 0f), Vector2.one);
            // Only x stays free, so gravity and the starting spin of 90 must have no effect, while
            // 2 m/s for one second gives x ≈ 2.
            slider.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
            slider.velocity = new Vector2(2f, 0f);
            slider.angularVelocity = 90f;
            pinned = Box("Pinned", new Vector2(5f, 0f), Vector2.one);
            pinned.constraints = RigidbodyConstraints2D.FreezeAll;
        });
        e.StepSeconds(1f);
        Assert.Equal(0f, slider.transform.position.y, 4);
        Assert.InRange(slider.transform.position.x, 1.9f, 2.1f);
        Assert.Equal(0f, slider.rotation, 3);
        Assert.Equal(new Vector3(5f, 0f, 0f), pinned.transform.position);
    }

    [Fact]
    public void ChildBodiesWriteBackUnderMovingParents()
    {
        // A character: a body object whose children carry bodies of their own.
        using var e = new TestEngine();
        Rigidbody2D root = null!, child = null!;
        e.Load(_ =>
        {
            root = Box("Character", new Vector2(0f, 10f), Vector2.one);
            child = Box("Hand", new Vector2(3f, 10f), new Vector2(0.3f, 0.3f), parent: root.transform);
            // Sets the world position explicitly, so the start at x = 3 does not depend on how the
            // parent is placed.
            child.transform.position = new Vector3(3f, 10f, 0f);
            root.velocity = new Vector2(1f, 0f);
            root.angularVelocity = 45f;
            child.velocity = new Vector2(-1f, 0f);
        });
        e.StepSeconds(1f);
        // Each body follows its own simulation, whatever its parent did.
        Assert.Equal(-1f, child.velocity.x, 3);
        // The parent has moved and turned meanwhile, so the child's local position has to be
        // worked out again for its world position to match the body.
        Assert.Equal(child.position.x, child.transform.position.x, 3);
        Assert.Equal(child.position.y, child.transform.position.y, 3);
        Assert.Equal(root.position.x, root.transform.position.x, 3);
        // From 3 at -1 m/s for one second gives 2. Being carried along by the parent's motion
        // would put it elsewhere.
        Assert.InRange(child.transform.position.x, 1.9f, 2.1f);
    }
}
