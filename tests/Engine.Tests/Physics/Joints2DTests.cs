/*
 * Builds small scenes of hinges, distance joints and springs, steps them for a few simulated
 * seconds and compares the outcome with simple mechanics: lengths, angles, sag and free fall.
 * Other tests change joints in mid-run by disabling, destroying, breaking or copying them, and
 * check both the component and the Aether joint behind it. Scenes are built inside
 * TestEngine.Load, and LoadAndGet hands back what a build function returns. Solver iteration
 * counts are static, so the test that raises them has to restore them.
 */
using System;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class Joints2DTests
{
    [Fact]
    public void HingeChainOfTwentyStaysConnectedWhileSwinging()
    {
        using var e = new TestEngine();
        var joints = e.LoadAndGet(() => HingeChain(20, new Vector2(0f, 10f)));
        // The search for the lowest point starts from 10, the height at which the chain is built.
        float worst = 0f, lowest = 10f;
        var last = joints[^1].transform;
        // Fifty samples 0.1 s apart cover 5 s. The gap is read at each one because the worst
        // stretch comes during the swing, not at its end.
        for (int i = 0; i < 50; i++)
        {
            e.StepSeconds(0.1f);
            worst = MathF.Max(worst, MaxGap(joints));
            lowest = MathF.Min(lowest, last.position.y);
        }
        // Checked first because a chain that never moved would pass the gap checks below without
        // proving anything.
        Assert.True(lowest < -5f, $"the chain swung down (lowest end {lowest})");
        float final = MaxGap(joints);
        Assert.True(final < 0.01f, $"every hinge within 1 cm after 5 s (worst gap {final * 100f:F2} cm)");
        // A 20 m chain dropped from level stretches most at the bottom of its first swing; it must never come apart.
        Assert.True(worst < 0.04f, $"no hinge ever stretched past 4 cm (worst {worst * 100f:F2} cm)");
    }

    [Theory]
    [InlineData(-30f, 30f)]
    [InlineData(30f, -30f)] // upside down: the range between the two
    public void HingeLimitsHoldEitherWayRound(float min, float max)
    {
        using var e = new TestEngine();
        HingeJoint2D hinge = null!;
        e.Load(_ =>
        {
            // A bar pinned at its left end, level: gravity swings it down (clockwise).
            var bar = Box("Bar", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
            hinge = bar.gameObject.AddComponent<HingeJoint2D>();
            // Half the 2 m length to the left of a centre at x = 1, so the pin sits at the world
            // origin. With no connected body, the hinge holds the bar to the world.
            hinge.anchor = new Vector2(-1f, 0f);
            hinge.useLimits = true;
            hinge.limits = new JointAngleLimits2D(min, max);
        });
        e.StepSeconds(2f);
        // Both cases expect the same ordered pair, so limits given as 30, -30 must read back as
        // -30, 30.
        Assert.Equal(-30f, hinge.lowerLimit);
        Assert.Equal(30f, hinge.upperLimit);
        // DeltaAngle turns an Euler angle such as 330 into -30, which the range check needs.
        float barAngle = Mathf.DeltaAngle(0f, hinge.transform.eulerAngles.z);
        Assert.InRange(barAngle, -32f, -28f); // stopped at the limit, not hanging straight down
        // The joint angle has the opposite sign to the bar's rotation: a bar turned to -30 degrees
        // reads about +30, so it is the upper limit that stops it.
        Assert.InRange(hinge.jointAngle, 28f, 32f);
        Assert.True(Gap(hinge) < 0.01f);
    }

    [Fact]
    public void DistanceSpringAndRopeKeepTheirLengths()
    {
        using var e = new TestEngine();
        DistanceJoint2D rod = null!, rope = null!;
        SpringJoint2D spring = null!;
        Rigidbody2D rodBob = null!, ropeBob = null!, springBob = null!;
        e.Load(_ =>
        {
            rodBob = Box("RodBob", new Vector2(3f, 0f), new Vector2(0.2f, 0.2f));
            rod = rodBob.gameObject.AddComponent<DistanceJoint2D>();
            // Without a connected body this is a point in the world. The bob starts 3 m from it,
            // and that becomes the rod's length.
            rod.connectedAnchor = new Vector2(0f, 0f);

            ropeBob = Box("RopeBob", new Vector2(10f, 0f), new Vector2(0.2f, 0.2f));
            rope = ropeBob.gameObject.AddComponent<DistanceJoint2D>();
            rope.connectedAnchor = new Vector2(10f, 0f);
            // The bob starts right on its anchor point, so a measured length would be 0; switching
            // this off lets the 2 m set next stand.
            rope.autoConfigureDistance = false;
            rope.distance = 2f;
            // The distance is only an upper bound, so the bob drops freely for 2 m before the rope
            // pulls.
            rope.maxDistanceOnly = true;

            springBob = Box("SpringBob", new Vector2(20f, -1f), new Vector2(0.2f, 0.2f));
            spring = springBob.gameObject.AddComponent<SpringJoint2D>();
            spring.connectedAnchor = new Vector2(20f, 0f);
            spring.frequency = 2f;
            spring.dampingRatio = 1f;
        });
        e.StepSeconds(3f);
        Assert.Equal(3f, rod.distance, 3); // auto-configured from the start
        Assert.Equal(3f, Vector2.Distance(rodBob.position, Vector2.zero), 1);
        Assert.Equal(2f, Vector2.Distance(ropeBob.position, new Vector2(10f, 0f)), 1); // slack at first, then taut
        // A damped spring settles below its rest length by m g / k, k = m (2 pi f)^2.
        float sag = 9.81f / MathF.Pow(2f * MathF.PI * 2f, 2f);
        // Mass cancels out: 9.81 / (4 pi)^2 is about 0.062, so the bob rests near -1.062. At one
        // decimal that rounds to -1.1, while a spring without sag would give -1.0.
        Assert.Equal(-1f - sag, springBob.position.y, 1);
    }

    [Theory]
    [InlineData(0f, 8, 4)]
    [InlineData(0f, 30, 12)]
    [InlineData(0.01f, 30, 12)]
    public void ZeroLengthDistanceJointsHoldWithoutBlowingUp(float distance, int velocityIterations, int positionIterations)
    {
        // The rope ties its ends with distance joints of (almost) no length; with many solver passes the
        // anchors meet exactly, which must not poison the bodies with NaN.
        using var e = new TestEngine();
        Rigidbody2D hook = null!, weight = null!;
        DistanceJoint2D tie = null!;
        e.Load(_ =>
        {
            hook = Box("Hook", new Vector2(0f, 0f), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic);
            weight = Box("Weight", new Vector2(0f, 0f), new Vector2(0.4f, 0.4f), mass: 5f);
            // Hook and weight share one position, so the anchors coincide from the start, the case
            // in which a joint has no direction to push along.
            tie = hook.gameObject.AddComponent<DistanceJoint2D>();
            tie.autoConfigureDistance = false;
            tie.distance = distance;
            tie.connectedBody = weight;
        });
        // Static settings that outlive this engine, hence the finally block that returns them to 8
        // and 4 even if an assertion fails.
        Physics2D.velocityIterations = velocityIterations;
        Physics2D.positionIterations = positionIterations;
        try
        {
            // A sideways push on top of gravity makes the tie work against a real load instead of
            // resting.
            weight.velocity = new Vector2(3f, 0f);
            e.StepSeconds(2f);
            Assert.False(float.IsNaN(weight.transform.position.x) || float.IsNaN(hook.transform.position.x));
            Assert.True(Vector2.Distance(hook.transform.position, weight.transform.position) < 0.05f);
        }
        finally
        {
            Physics2D.velocityIterations = 8;
            Physics2D.positionIterations = 4;
        }
    }

    [Fact]
    public void DisablingAndDestroyingJointsRemovesThemAtOnce()
    {
        using var e = new TestEngine();
        HingeJoint2D pin = null!;
        Rigidbody2D bob = null!;
        e.Load(_ =>
        {
            bob = Box("Bob", new Vector2(1f, 0f), new Vector2(0.2f, 0.2f));
            pin = bob.gameObject.AddComponent<HingeJoint2D>();
            // One metre left of a bob at x = 1, so it hangs from the world origin as a 1 m
            // pendulum.
            pin.anchor = new Vector2(-1f, 0f);
        });
        e.StepSeconds(1f);
        Assert.True(Gap(pin) < 0.01f);

        pin.enabled = false;
        e.StepSeconds(1f);
        Assert.True(bob.transform.position.y < -3f, "a disabled joint lets go");

        // Re-enabling pins the body where it now is (the connected anchor is auto-configured).
        pin.enabled = true;
        // Read before any step, so the exact comparison shows that enabling alone has set the new
        // anchor.
        Vector2 pinnedAt = pin.connectedAnchor;
        Assert.Equal((Vector2)bob.transform.TransformPoint(pin.anchor), pinnedAt);
        e.StepSeconds(1f);
        Assert.True(Gap(pin) < 0.01f);

        // Free of its pin the bob falls, whatever way it was swinging when let go (at most ~4.4 m/s upward).
        EngineObject.DestroyImmediate(pin);
        // Even leaving at 4.4 m/s straight up, 1.5 s gives 6.6 m of rise against 11 m of fall, a
        // net drop of about 4.4 m, so the 2 m asked for below leaves room.
        float y = bob.transform.position.y;
        e.StepSeconds(1.5f);
        Assert.True(bob.transform.position.y < y - 2f);
    }

    [Fact]
    public void DestroyingAConnectedBodyLeavesTheJointOut()
    {
        using var e = new TestEngine();
        var joints = e.LoadAndGet(() => HingeChain(3, new Vector2(0f, 0f)));
        e.StepSeconds(0.5f);
        // The last hinge is joined to this segment, so destroying the object takes away that
        // hinge's other body while the hinge itself lives on.
        EngineObject.DestroyImmediate(joints[1].gameObject);
        e.StepSeconds(1f);
        // The last segment falls free rather than snapping to a point in the world.
        Assert.True(joints[2].transform.position.y < -5f);
        // In other tests a hinge with no connected body is pinned to the world. The fall asserted
        // above shows that losing the body does not turn this one into such a pin.
        Assert.Null(joints[2].connectedBody); // free again, as if never connected
        Assert.Equal(0, e.Runtime.ExceptionCount);
    }

    [Fact]
    public void BreakForceBreaksAndRemovesTheJoint()
    {
        using var e = new TestEngine();
        HingeJoint2D weak = null!, strong = null!, late = null!;
        e.Load(_ =>
        {
            var a = Box("Heavy", new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), mass: 10f);
            weak = a.gameObject.AddComponent<HingeJoint2D>();
            weak.breakForce = 50f; // holding 10 kg needs ~98 N
            // Holding 1 kg takes about 9.8 N, well under the same 50 N limit, so this hinge must
            // survive.
            var b = Box("Light", new Vector2(5f, 0f), new Vector2(0.5f, 0.5f), mass: 1f);
            strong = b.gameObject.AddComponent<HingeJoint2D>();
            strong.breakForce = 50f;
            late = Box("Late", new Vector2(10f, 0f), new Vector2(0.5f, 0.5f), mass: 10f).gameObject.AddComponent<HingeJoint2D>();
        });
        // Unbreakable when it joined the simulation, weak from now on.
        Assert.NotNull(late.joint);
        e.StepSeconds(0.2f);
        Assert.True(late.Exists());
        // The Aether joint already exists, so the new limit has to reach a joint in use, not just
        // the next one made.
        late.breakForce = 50f;
        e.StepSeconds(1f);
        // Breaking destroys the component itself; it is not merely disabled.
        Assert.False(weak.Exists());
        Assert.False(late.Exists());
        Assert.True(strong.Exists());
        Assert.True(Gap(strong) < 0.01f);
    }

    [Fact]
    public void AWeakJointOnlyBreaksWhileInTheSimulation()
    {
        // Each one's Aether joint is made when its object wakes, then dropped (and made again) before it would break;
        // a switched-off one must not be broken by the joint it has already let go of.
        using var e = new TestEngine();
        // Three ways to lose the first Aether joint: a changed anchor, a disable and enable, and a
        // disable that lasts. The first two must still break with their replacement joints, the
        // third must not.
        HingeJoint2D remade = null!, cycled = null!, off = null!;
        e.Load(_ =>
        {
            remade = Box("Remade", new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), mass: 10f).gameObject.AddComponent<HingeJoint2D>();
            cycled = Box("Cycled", new Vector2(5f, 0f), new Vector2(0.5f, 0.5f), mass: 10f).gameObject.AddComponent<HingeJoint2D>();
            off = Box("Off", new Vector2(10f, 0f), new Vector2(0.5f, 0.5f), mass: 10f).gameObject.AddComponent<HingeJoint2D>();
            foreach (var h in new[] { remade, cycled, off }) h.breakForce = 50f; // holding 10 kg needs ~98 N
        });
        Assert.NotNull(off.joint);
        // Moved and moved back, so the hinge ends up holding the body's centre and only the
        // remaking is tested.
        remade.anchor = new Vector2(0.1f, 0f);
        remade.anchor = Vector2.zero;
        cycled.enabled = false;
        cycled.enabled = true;
        off.enabled = false;
        e.StepSeconds(1f);
        Assert.False(remade.Exists());
        Assert.False(cycled.Exists());
        Assert.True(off.Exists());
        // The switched-off hinge is still there as a component but has no Aether joint that could
        // report a break.
        Assert.Null(off.joint);
        Assert.Equal(0, e.Runtime.ExceptionCount);
    }

    [Fact]
    public void InstantiatedBodiesAndJointsWorkAndPointInsideTheCopy()
    {
        using var e = new TestEngine();
        GameObject template = null!;
        Rigidbody2D anchorBody = null!;
        e.Load(_ =>
        {
            anchorBody = Box("Anchor", new Vector2(0f, 20f), new Vector2(0.3f, 0.3f), RigidbodyType2D.Static);
            template = new GameObject("Pair");
            var upper = Box("Upper", new Vector2(0f, 0f), new Vector2(1f, 0.2f), parent: template.transform, mass: 2f);
            // This scale and the mass of 2 are read back from the copy below, to show that body
            // settings are carried over.
            upper.gravityScale = 0.5f;
            var lower = Box("Lower", new Vector2(1f, 0f), new Vector2(1f, 0.2f), parent: template.transform);
            var elbow = lower.gameObject.AddComponent<HingeJoint2D>();
            elbow.anchor = new Vector2(-0.5f, 0f);
            // A reference inside the copied hierarchy, unlike the tether's below: the copy's elbow
            // must point at the copy's own upper part.
            elbow.connectedBody = upper;
            elbow.useLimits = true;
            elbow.limits = new JointAngleLimits2D(-10f, 10f);
            var tether = upper.gameObject.AddComponent<DistanceJoint2D>();
            tether.connectedBody = anchorBody; // outside the copied hierarchy: stays as it is
            tether.maxDistanceOnly = true;
            // The pair is switched off before any step, so the template stays where it was built.
            template.SetActive(false);
        });

        var copy = EngineObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.identity);
        // The copy of an inactive template is inactive as well and joins the simulation only from
        // here.
        copy.SetActive(true);
        var upperCopy = copy.transform.Find("Upper")!.GetComponent<Rigidbody2D>()!;
        var elbowCopy = copy.transform.Find("Lower")!.GetComponent<HingeJoint2D>()!;
        var tetherCopy = upperCopy.GetComponent<DistanceJoint2D>()!;
        // Had the reference been copied as it stands, the new elbow would tie its lower part to
        // the template's upper one.
        Assert.Same(upperCopy, elbowCopy.connectedBody);
        Assert.Same(anchorBody, tetherCopy.connectedBody);
        Assert.Equal(2f, upperCopy.mass);
        Assert.Equal(0.5f, upperCopy.gravityScale);
        Assert.True(elbowCopy.useLimits);
        Assert.Equal(10f, elbowCopy.upperLimit);
        Assert.True(tetherCopy.maxDistanceOnly);

        e.StepSeconds(2f);
        Assert.True(Gap(elbowCopy) < 0.01f);
        Assert.True(upperCopy.transform.position.y < -0.5f, "the copy swings on its tether");
        float tetherLength = Vector2.Distance(upperCopy.position, anchorBody.position);
        // With maxDistanceOnly a shorter tether would be allowed, so the lower bound shows that it
        // is taut at this moment.
        Assert.InRange(tetherLength, tetherCopy.distance - 0.05f, tetherCopy.distance + 0.05f);
        // The inactive template took no part.
        Assert.Equal(0f, template.transform.Find("Upper")!.position.y);
    }
}

internal static class TestEngineExtensions
{
    /// <summary>
    /// Saves tests from declaring variables outside the build callback. It relies on Load running
    /// the callback before it returns; otherwise the result would still be the default value.
    /// </summary>
    public static T LoadAndGet<T>(this TestEngine e, Func<T> build)
    {
        T result = default!;
        e.Load(_ => result = build());
        return result;
    }
}
