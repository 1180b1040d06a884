using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

/// <summary>A hinge switched off and on again, as a pooled rope's links are rope after rope, starts over as a new one.</summary>
public class HingeRejoinTests
{
    [Fact]
    public void AHingeSwitchedOffAndOnMovesAsANewHingeWould()
    {
        // The same swinging chain twice: once a hinge in its middle is switched off and on, once that hinge is
        // destroyed and a new one added, at the same moment. In a chain the solver's iterations start from what
        // each joint carried over, so anything the switched hinge kept would show; the two chains must move alike
        // to the last bit.
        var cycled = Swing(renewInPlace: true);
        var replaced = Swing(renewInPlace: false);
        Assert.Equal(replaced, cycled);
    }

    private static List<(float, float, float)> Swing(bool renewInPlace)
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
            hinge = go.AddComponent<HingeJoint2D>();
            hinge.anchor = anchor;
            hinge.connectedBody = body;
            hinge.useLimits = true;
            hinge.limits = new JointAngleLimits2D(-40f, 40f);
        }
        StepFixed(e, 1);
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
    [InlineData(Change.None)]
    [InlineData(Change.OtherBody)]
    [InlineData(Change.PinnedToWorld)]
    [InlineData(Change.Breakable)]
    public void AHingeSwitchedBackOnJoinsItsBodiesAgain(Change change)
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
        Assert.NotSame(old, hinge.joint);
        Assert.Same(change == Change.OtherBody ? second.body : change == Change.PinnedToWorld ? e.Runtime.physics2D.ground : first.body, hinge.joint!.BodyB);
        Assert.True(Gap(hinge) < 0.01f);
        Assert.Equal(0, e.Runtime.ExceptionCount);
    }
}
