/*
 * Checks the transform hierarchy: how local placement composes into world placement, what
 * re-parenting keeps, how Euler angles round-trip, and how children are ordered and found by path.
 * The hierarchy tests create a TestEngine with an empty scene first and then build their objects
 * directly. Positions and scales are mostly compared through Near, which allows for float
 * rounding.
 */
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Measures the length of the difference vector, so the error of all three axes together must
    /// stay under 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 0, 90);
        p.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns 90° about z to
        // (0,2,0), and shifts by the parent's position to (10,2,0).
        Near(new Vector3(10, 2, 0), c.position);
        Near(Vector3.up, c.right);
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));

        // Moving the parent moves the child's cached world position.
        p.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), c.position);

        // Re-parenting keeps or drops the world placement.
        var q = new GameObject("q").transform;
        q.position = new Vector3(5, 5, 0);
        c.SetParent(q, true);
        Near(new Vector3(0, 2, 0), c.position);
        // With false the local values are kept rather than the world pose, and a null parent puts
        // the object at the scene root.
        c.SetParent(null, false);
        Assert.Null(c.parent);
    }

    public enum Frame { Root, Plain, Moved, Turned, Scaled }

    /// <summary>
    /// Root gives null, which SetParent takes as "no parent"; Plain gives an object left at its
    /// default pose.
    /// </summary>
    private static Transform? MakeFrame(Frame f, string name)
    {
        if (f == Frame.Root) return null;
        var t = new GameObject(name).transform;
        if (f == Frame.Moved) t.position = new Vector3(3f, -2f, 1f);
        if (f == Frame.Turned) t.rotation = Quaternion.Euler(0f, 0f, 37f);
        if (f == Frame.Scaled) t.localScale = new Vector3(2f, 0.5f, 1f);
        return t;
    }

    // Holders at the world's origin (the rope's, the pool's) take the short way; every pair keeps the world pose.
    [Theory]
    [InlineData(Frame.Plain, Frame.Plain)]
    [InlineData(Frame.Root, Frame.Plain)]
    [InlineData(Frame.Plain, Frame.Root)]
    [InlineData(Frame.Plain, Frame.Moved)]
    [InlineData(Frame.Turned, Frame.Plain)]
    [InlineData(Frame.Plain, Frame.Scaled)]
    [InlineData(Frame.Scaled, Frame.Turned)]
    public void ReparentingKeepsTheWorldPose(Frame from, Frame to)
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var a = MakeFrame(from, "from");
        var b = MakeFrame(to, "to");
        var c = new GameObject("c").transform;
        c.SetParent(a, false);
        // Set after parenting and in world space, so c starts from the same world position and
        // rotation under whichever frame it hangs.
        c.SetPositionAndRotation(new Vector3(1.25f, -0.5f, 0f), Quaternion.Euler(0f, 0f, 12.5f));
        Vector3 p = c.position, s = c.lossyScale;
        Quaternion r = c.rotation;
        c.SetParent(b);
        Assert.Same(b, c.parent);
        // Between two frames that leave the pose alone no arithmetic is needed, so the position
        // must match without Near's tolerance.
        if (from is Frame.Plain or Frame.Root && to is Frame.Plain or Frame.Root) Assert.Equal(p, c.position);
        Near(p, c.position);
        Near(s, c.lossyScale);
        Assert.True(Quaternion.Angle(r, c.rotation) < 1e-3f, $"turned by {Quaternion.Angle(r, c.rotation)}");
        // The square root of q·q is the quaternion's length; re-parenting must leave the local
        // rotation normalized.
        Assert.Equal(1f, Mathf.Sqrt(Quaternion.Dot(c.localRotation, c.localRotation)), 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(200f)]
    [InlineData(359f)]
    public void EulerRoundTripsAboutZ(float z)
    {
        var q = Quaternion.Euler(0, 0, z);
        // Angles come back in the 0 to 360 range: 200 must return as 200, not as -160.
        Assert.Equal(z, q.eulerAngles.z, 3);
        Assert.Equal(0f, q.eulerAngles.x, 3);
    }

    [Fact]
    public void SiblingOrderAndPathLookup()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform; a.SetParent(root);
        var b = new GameObject("b").transform; b.SetParent(root);
        var deep = new GameObject("deep").transform; deep.SetParent(b);
        Assert.Same(a, root.GetChild(0));
        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        // Moving b to index 0 pushes a from 0 to 1.
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(deep, root.Find("b/deep"));
        // The object deep exists, but under b, so a path through a must not find it.
        Assert.Null(root.Find("a/deep"));
        Assert.Throws<System.ArgumentOutOfRangeException>(() => root.GetChild(5));
        // The object deep is a grandchild of root, so this would close a loop in the hierarchy.
        Assert.Throws<System.InvalidOperationException>(() => root.SetParent(deep));
    }
}
