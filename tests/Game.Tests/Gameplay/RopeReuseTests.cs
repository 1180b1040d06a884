/*
 * Checks that pooled rope segments can be handed out again after use. One test builds a rope,
 * damages some of its segments, removes it and builds a second between the same ends, then
 * compares the two through a text rendering of each holder's children. The other drives the pool's
 * idle search directly, with one object switched on to stand for a segment in use.
 */
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

public class RopeReuseTests
{
    /// <summary>
    /// Renders the segments in child order, so two ropes match only if count, order, names,
    /// positions to three decimals, joints and body settings agree. A segment that lost its hinge
    /// shows as hinges=0 instead of throwing.
    /// </summary>
    private static string Shape(GameObject holder) => string.Join(";", Enumerable.Range(0, holder.transform.childCount).Select(i =>
    {
        var s = holder.transform.GetChild(i);
        var hinges = s.GetComponents<HingeJoint2D>();
        var rb = s.GetComponent<Rigidbody2D>()!;
        return $"{s.name}@{s.position.x:F3},{s.position.y:F3} hinges={hinges.Length} on={string.Join("/", hinges.Select(h => h.enabled))} " +
               $"limits={string.Join("/", hinges.Select(h => h.useLimits))} trigger={s.GetComponent<Collider2D>()!.isTrigger} " +
               $"shown={s.GetComponent<Renderer>()!.enabled} {rb.bodyType} m={rb.mass:F4} I={rb.inertia:F6}";
    }));

    // Segments come back from a rope in whatever state play left them: a link cut (hinge off, made a trigger,
    // hidden) and a hinge broken (its component gone). The next rope built from them is the first one again.
    [Fact]
    public void SegmentsCutOrBrokenInPlayComeBackAsTheTemplateIs()
    {
        using var w = new GameWorld();
        var (chain, a, b) = RopeBuilderAndStateTests.Fixture(new Vector3(0f, 0f, 0f), new Vector3(17.5f, 0f, 0f));
        // Both ends are kinematic so gravity and the rope's pull leave them in place; if they
        // drifted, the second rope's positions would differ from the first's.
        b.GetComponent<Rigidbody2D>()!.isKinematic = true;
        a.GetComponent<Rigidbody2D>()!.isKinematic = true;
        var rope = new Rope2D();
        rope.Initialize(chain, 12);
        var holder = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        string first = Shape(holder);
        var segs = Enumerable.Range(0, holder.transform.childCount).Select(i => holder.transform.GetChild(i).gameObject).ToArray();

        w.Step();
        var cut = segs[3];
        cut.GetComponent<HingeJoint2D>()!.enabled = false;
        cut.GetComponent<Collider2D>()!.isTrigger = true;
        cut.GetComponent<Renderer>()!.enabled = false;
        // Destroy takes effect at the end of the frame, so the step below must run before the
        // hinge is gone.
        EngineObject.Destroy(segs[5].GetComponent<HingeJoint2D>()!);
        w.Step();
        Assert.Empty(segs[5].GetComponents<HingeJoint2D>());

        rope.Remove();
        w.Step();
        var again = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(again, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        Assert.Equal(first, Shape(again));
        // Still the 12 made by Initialize: the damaged segments were restored, not replaced by
        // extra copies.
        Assert.Equal(12, rope.ropePool!.pooledObjects.Count);
    }

    /// <summary>
    /// The cursor moves past what it has handed out, though the objects stay switched off: with
    /// index 1 in use, four calls give 0, 2, 3 and then null.
    /// </summary>
    [Fact]
    public void AnIdleCursorHandsOutEachIdleObjectOnceInPoolOrder()
    {
        using var w = new GameWorld();
        var (chain, _, _) = RopeBuilderAndStateTests.Fixture(Vector3.zero, Vector3.one);
        var pool = new PoolingSystem(chain, 4, "p", null);
        pool.pooledObjects[1].SetActive(true); // in use
        int from = 0;
        var got = new[] { pool.FindIdle(ref from), pool.FindIdle(ref from), pool.FindIdle(ref from), pool.FindIdle(ref from) };
        Assert.Equal(new[] { pool.pooledObjects[0], pool.pooledObjects[2], pool.pooledObjects[3], null }, got);
        Assert.Same(pool.pooledObjects[0], pool.FindIdle()); // without a cursor: the first idle one, still off
        Assert.False(pool.pooledObjects[0].activeSelf);
    }
}
