using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

/// <summary>
/// Hinges and pins made after others left the world take those Aether joints back instead of making new ones.
/// That is only sound while a joint made over starts exactly as a new one would.
/// </summary>
public class JointRenewalTests
{
    // Written by the solver's set-up at the start of every step before anything reads them, and by World.Add.
    private static readonly HashSet<string> RewrittenBeforeRead =
    [
        "_indexA", "_indexB", "_rA", "_rB", "_localCenterA", "_localCenterB", "_invMassA", "_invMassB", "_invIA", "_invIB",
        "_mass", "_motorMass", "_u", "_length", "EdgeA", "EdgeB",
    ];

    private static List<string> Differences(Joint a, Joint b) =>
        new[] { a.GetType(), typeof(Joint) }
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !RewrittenBeforeRead.Contains(f.Name) && !Same(f.GetValue(a), f.GetValue(b)))
            .Select(f => $"{f.Name}: {f.GetValue(a)} vs {f.GetValue(b)}").ToList();

    // Floats to the bit: a zero of the other sign is another joint.
    private static bool Same(object? x, object? y) =>
        x is float fx && y is float fy ? BitConverter.SingleToInt32Bits(fx) == BitConverter.SingleToInt32Bits(fy) : Equals(x, y);

    [Theory]
    [InlineData("hinge")]
    [InlineData("rope")]
    public void AJointMadeOverHasEveryFieldOfANewOne(string kind)
    {
        // A joint worked hard for a second (impulses built up; the hinge limited and motored and at its limit, the
        // rope taut under a falling bar), then taken out and handed out again between two other bodies.
        var world = new World(new AVec(0f, -9.81f));
        var ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var bar = world.CreateBody(new AVec(1f, 0f), 0f, BodyType.Dynamic);
        bar.CreateRectangle(2f, 0.2f, 1f, AVec.Zero);
        var left = world.CreateBody(new AVec(-3f, 1f), 0.4f, BodyType.Dynamic);
        left.CreateRectangle(1f, 0.2f, 1f, AVec.Zero);
        var right = world.CreateBody(new AVec(-2f, 1f), -0.3f, BodyType.Dynamic);
        right.CreateRectangle(1f, 0.2f, 1f, AVec.Zero);
        Joint used;
        if (kind == "hinge")
        {
            var hinge = new RevoluteJoint(ground, bar, AVec.Zero, new AVec(-1f, 0f));
            hinge.SetLimits(-0.5f, 0.5f);
            hinge.LimitEnabled = true;
            hinge.MotorEnabled = true;
            hinge.MotorSpeed = 3f;
            hinge.MaxMotorTorque = 5f;
            used = hinge;
        }
        else used = new RopeJoint(ground, bar, AVec.Zero, new AVec(-1f, 0f)) { MaxLength = 0.2f };
        used.Breakpoint = 1e6f;
        used.CollideConnected = true;
        used.Tag = "old";
        world.Add(used);
        // (the rope until a step that ends with it taut)
        for (int i = 0; i < 60 || (used is RopeJoint r && r.State != LimitState.AtUpper && i < 600); i++) world.Step(1f / 60f);
        world.Remove(used);
        if (used is RopeJoint taut) Assert.Equal(LimitState.AtUpper, taut.State);
        // Limits of -0, which Aether's limit setter would keep over a new joint's +0, and switched off.
        if (used is RevoluteJoint limited) limited.SetLimits(-0f, -0f);
        used.Enabled = false;

        var la = new AVec(0.25f, -0.5f);
        var lb = new AVec(-1f, 0.1f);
        var spares = new SpareJoints();
        spares.Keep(used);
        Joint fresh, renewed, next;
        if (kind == "hinge")
        {
            fresh = new RevoluteJoint(left, right, la, lb);
            Assert.True(Differences(used, fresh).Count >= 8, "the fixture leaves state behind: " + string.Join(", ", Differences(used, fresh)));
            renewed = spares.TakeRevolute(left, right, la, lb);
            next = spares.TakeRevolute(left, right, la, lb);
        }
        else
        {
            fresh = new RopeJoint(left, right, la, lb);
            Assert.True(Differences(used, fresh).Count >= 6, "the fixture leaves state behind: " + string.Join(", ", Differences(used, fresh)));
            renewed = spares.TakeRope(left, right, la, lb);
            next = spares.TakeRope(left, right, la, lb);
        }
        Assert.Same(used, renewed);
        Assert.Empty(Differences(renewed, fresh));
        Assert.NotSame(renewed, next); // one kept, one handed out
        world.Add(renewed); // and it can join the world again
        world.Step(1f / 60f);
    }

    [Fact]
    public void AHingeSwitchedOffAndOnMovesAsANewHingeWould()
    {
        // The same swinging chain twice: once a hinge in its middle is switched off and on (its Aether joint taken
        // back), once that hinge is destroyed and a new one added, at the same moment. In a chain the solver's
        // iterations start from what each joint carried over, so anything the old joint kept would show; the two
        // chains must move alike to the last bit.
        var cycled = Swing(renewInPlace: true, out bool reused);
        var replaced = Swing(renewInPlace: false, out bool replacedReused);
        Assert.True(reused, "switching the hinge back on took its old Aether joint back");
        Assert.False(replacedReused, "the new hinge has a new Aether joint");
        Assert.Equal(replaced, cycled);
    }

    private static List<(float, float, float)> Swing(bool renewInPlace, out bool reused)
    {
        using var e = new TestEngine();
        var chain = e.LoadAndGet(() => HingeChain(6, new Vector2(0f, 10f)));
        foreach (var h in chain)
        {
            h.useLimits = true;
            h.limits = new JointAngleLimits2D(-40f, 40f);
        }
        e.StepSeconds(0.7f); // swinging down, the limits reached, the solver's impulses built up
        var hinge = chain[3];
        var old = hinge.joint;
        if (renewInPlace)
        {
            hinge.enabled = false;
            hinge.enabled = true;
        }
        else
        {
            var go = hinge.gameObject;
            Vector2 anchor = hinge.anchor;
            var body = hinge.connectedBody;
            EngineObject.DestroyImmediate(hinge);
            // The destroyed hinge's joint is kept for the next one made: take it out, so the new hinge's is new.
            var world = e.Runtime.physics2D;
            for (int i = world.spareJoints.Count; i > 0; i--) world.spareJoints.TakeRevolute(world.ground, world.ground, default, default);
            hinge = go.AddComponent<HingeJoint2D>();
            hinge.anchor = anchor;
            hinge.connectedBody = body;
            hinge.useLimits = true;
            hinge.limits = new JointAngleLimits2D(-40f, 40f);
        }
        StepFixed(e, 1);
        reused = ReferenceEquals(old, hinge.joint);
        var path = new List<(float, float, float)>();
        var end = chain[^1].transform;
        for (int i = 0; i < 90; i++)
        {
            e.Step(1);
            path.Add((end.position.x, end.position.y, end.eulerAngles.z));
        }
        return path;
    }

    public enum Change { None, OtherBody, PinnedToWorld, Breakable }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.OtherBody, true)]       // made over between the other pair
    [InlineData(Change.PinnedToWorld, true)]
    [InlineData(Change.Breakable, false)]      // one listened to for breaking is never taken back
    public void ALeftJointIsTakenBackUnlessItIsListenedTo(Change change, bool takenBack)
    {
        using var e = new TestEngine();
        HingeJoint2D hinge = null!;
        Rigidbody2D first = null!, second = null!;
        e.Load(_ =>
        {
            first = Box("First", new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
            second = Box("Second", new Vector2(3f, 0f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
            var bob = Box("Bob", new Vector2(1f, 0f), new Vector2(0.2f, 0.2f));
            hinge = bob.gameObject.AddComponent<HingeJoint2D>();
            hinge.connectedBody = change == Change.PinnedToWorld ? null : first;
            if (change == Change.Breakable) hinge.breakForce = 1e6f;
        });
        e.StepSeconds(0.2f);
        var old = hinge.joint;
        Assert.NotNull(old);
        hinge.enabled = false;
        if (change == Change.OtherBody) hinge.connectedBody = second;
        hinge.enabled = true;
        e.StepSeconds(0.2f);
        Assert.NotNull(hinge.joint);
        Assert.Equal(takenBack, ReferenceEquals(old, hinge.joint));
        Assert.Same(change == Change.OtherBody ? second.body : change == Change.PinnedToWorld ? e.Runtime.physics2D.ground : first.body, hinge.joint!.BodyB);
        Assert.True(Gap(hinge) < 0.01f);
        Assert.Equal(0, e.Runtime.ExceptionCount);
    }

    [Fact]
    public void LoadingASceneLetsGoOfTheKeptJoints()
    {
        // A kept joint still points at the bodies it last joined, and they at the old scene's objects.
        using var e = new TestEngine();
        HingeJoint2D hinge = null!;
        e.Load(_ => hinge = Box("Bob", new Vector2(1f, 0f), new Vector2(0.2f, 0.2f)).gameObject.AddComponent<HingeJoint2D>());
        e.StepSeconds(0.1f);
        hinge.enabled = false;
        Assert.Equal(1, e.Runtime.physics2D.spareJoints.Count);
        e.Load(_ => { }, "Next");
        Assert.Equal(0, e.Runtime.physics2D.spareJoints.Count);
    }
}
