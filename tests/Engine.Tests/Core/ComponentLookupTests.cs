/*
 * Checks component lookup by exact type and by base type on one object. It adds two hinges with a
 * distance joint between them, looks them up, destroys the first hinge and looks again, so both
 * the order and the skipping of destroyed components show in the results.
 */
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class ComponentLookupTests
{
    // Sealed types are matched by exact type, others by a cast: both skip destroyed components and keep list order.
    [Fact]
    public void LookupsBySealedAndBaseTypesFindTheLiveComponentsInOrder()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var go = new GameObject("o");
        go.AddComponent<Rigidbody2D>();
        var first = go.AddComponent<HingeJoint2D>();
        var spring = go.AddComponent<DistanceJoint2D>();
        var second = go.AddComponent<HingeJoint2D>();

        Assert.Same(first, go.GetComponent<HingeJoint2D>());
        Assert.Same(first, go.GetComponent<Joint2D>());
        Assert.Same(first, go.GetComponent<AnchoredJoint2D>());
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, go.GetComponent<HingeJoint2D>());
        // The distance joint was added before the second hinge, so it is now the first live
        // Joint2D, although the hinge lookup above gives the second hinge.
        Assert.Same(spring, go.GetComponent<Joint2D>());
        var hinges = new List<HingeJoint2D>();
        go.GetComponents(hinges);
        Assert.Equal(new[] { second }, hinges);
        var joints = new List<Joint2D>();
        go.GetComponents(joints);
        Assert.Equal(new Joint2D[] { spring, second }, joints);
        Assert.Null(go.GetComponent<SpringJoint2D>());
        Assert.IsType<Transform>(go.GetComponent<Transform>());
    }
}
