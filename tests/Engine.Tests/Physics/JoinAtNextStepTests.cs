/*
 * Checks that EnableAtNextStep turns a joint on at once but leaves its Aether joint unmade until
 * the next physics step, so that settings changed in between are the ones it is made with. The
 * same test then covers a joint that is already on and one whose object is inactive.
 */
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

public class JoinAtNextStepTests
{
    [Fact]
    public void AJointSwitchedOnForTheNextStepIsMadeThenWithTheSettingsItHasBy()
    {
        using var e = new TestEngine();
        Rigidbody2D a = null!, b = null!;
        e.Load(_ =>
        {
            a = Box("A", new Vector2(0f, 0f), new Vector2(1f, 0.2f), RigidbodyType2D.Kinematic);
            b = Box("B", new Vector2(1f, 0f), new Vector2(1f, 0.2f));
        });
        var h = a.gameObject.AddComponent<HingeJoint2D>();
        h.enabled = false;
        h.EnableAtNextStep();
        Assert.True(h.enabled);
        // Enabled and joined are separate states here: the flag is already true while there is no
        // Aether joint yet.
        Assert.Null(h.joint);
        h.anchor = new Vector2(0.5f, 0f);
        h.connectedBody = b;
        // Setting the anchor and the connected body must not make the joint early either.
        Assert.Null(h.joint);
        StepFixed(e, 1);
        Assert.NotNull(h.joint);
        Assert.Same(b.body, h.joint!.BodyB);
        Assert.True(Gap(h) < 1e-3f, $"gap {Gap(h)}");

        // Already on: nothing changes. On an object that is off: on, and made when the object comes on, as any joint.
        var made = h.joint;
        h.EnableAtNextStep();
        Assert.Same(made, h.joint);
        a.gameObject.SetActive(false);
        Assert.Null(h.joint);
        h.enabled = false;
        h.EnableAtNextStep();
        Assert.True(h.enabled);
        a.gameObject.SetActive(true);
        Assert.NotNull(h.joint);
        Assert.Same(a.gameObject.GetComponent<Rigidbody2D>()!.body, h.joint!.BodyA);
        // No step has run since SetActive, so activation itself put the joint into the world.
        Assert.NotNull(h.joint.World);
    }
}
