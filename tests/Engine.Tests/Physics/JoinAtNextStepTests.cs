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
        Assert.Null(h.joint);
        h.anchor = new Vector2(0.5f, 0f);
        h.connectedBody = b;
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
        Assert.NotNull(h.joint.World);
    }
}

public class HingeReuseTests
{
    private static System.Collections.Generic.IEnumerable<System.Reflection.FieldInfo> Fields()
    {
        for (var t = typeof(HingeJoint2D); t != typeof(object); t = t.BaseType!)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                         | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (f.Name is not ("_gameObject" or "behaviour" or "_name")) yield return f;
    }

    [Fact]
    public void AHingeTakenOffAndPutOnAgainIsANewHingeAndOutOfTheSimulationMeanwhile()
    {
        using var e = new TestEngine();
        Rigidbody2D a = null!, b = null!;
        e.Load(_ =>
        {
            a = Box("A", new Vector2(0f, 0f), new Vector2(1f, 0.2f), RigidbodyType2D.Kinematic);
            b = Box("B", new Vector2(1f, 0f), new Vector2(1f, 0.2f));
        });
        var h = a.gameObject.AddComponent<HingeJoint2D>();
        h.connectedBody = b;
        h.anchor = new Vector2(0.5f, 0f);
        h.useLimits = true;
        h.limits = new JointAngleLimits2D(-5f, 5f);
        h.useMotor = true;
        h.breakForce = 50f;
        h.enableCollision = true;
        StepFixed(e, 1);
        Assert.NotNull(h.joint);
        _ = h.GetInstanceID();

        h.DetachForReuse();
        Assert.Null(a.GetComponent<HingeJoint2D>());
        Assert.Null(h.joint);
        Assert.True(h.Exists());
        // Nothing holds B any more: it falls past where the hinge (half a unit from its centre) would stop it.
        StepFixed(e, 30);
        Assert.True(b.position.y < -1f, $"B at {b.position.y}");

        var off = new GameObject("off");
        off.SetActive(false);
        var other = new GameObject("other");
        other.SetActive(false);
        h.AttachAsNew(off);
        var fresh = other.AddComponent<HingeJoint2D>();
        Assert.Same(h, off.GetComponent<HingeJoint2D>());
        foreach (var f in Fields())
            Assert.True(Equals(f.GetValue(h), f.GetValue(fresh)), $"{f.DeclaringType!.Name}.{f.Name}: reused {f.GetValue(h)}, new {f.GetValue(fresh)}");
    }
}
