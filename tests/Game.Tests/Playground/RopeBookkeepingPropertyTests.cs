using System.Collections.Generic;
using System.Linq;
using CsCheck;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

/// <summary>
/// Cuts, breaks and rebuilds in any order never leave a segment the pool has lost track of, a rope segment
/// nobody owns, or a joint in the physics world that points at a body that is gone.
/// </summary>
public class RopeBookkeepingPropertyTests
{
    private enum Op { Cut, Break, Rebuild }

    [Fact]
    public void AThousandRandomCutsAndBreaksKeepThePoolsAndTheJointsInOrder()
    {
        // Cuts, breaks (where a rope can break) and now and then a rope taken down and built again; 0 to 2 frames after each.
        var ops = Gen.Select(Gen.Int[0, 19], Gen.Int[0, 4], Gen.Float[0f, 1f], Gen.Int[0, 2]).Array[1200];
        ops.Sample(sequence =>
        {
            using var w = new PlaygroundWorld();
            var world = w.Runtime.physics2D.world;
            var pools = new[] { w.Scene.plainBuilder.ropePool!, w.Scene.breakableBuilder.ropePool! };
            // What the world holds without any rope: the baseline every teardown must come back to.
            w.Rack.TakeDownAll();
            w.Step(2);
            int baseline = world.JointList.Count;
            w.Rack.RebuildAll();
            w.Step();
            // The most segments each pool ever lends at once: all its ropes standing.
            var demand = pools.Select(p => w.Rack.ropes.Where(r => r.builder.ropePool == p).Sum(r => r.segments.Count)).ToArray();
            // The cutter is pressed all along, somewhere no rope hangs.
            w.Input.MouseDown(w.ScreenOf(0f, -3.5f));
            w.Step();

            int cuts = 0, breaks = 0;
            foreach (var (kind, ropeIndex, where, frames) in sequence)
            {
                var rope = w.Rack.ropes[ropeIndex];
                var op = kind == 19 ? Op.Rebuild : kind < 11 ? Op.Cut : Op.Break;
                // Among the links of the rope that still hold, the one at this place along it.
                var holding = rope.segments.Where(s => s.GetComponent<HingeJoint2D>() is { enabled: true } && !s.GetComponent<Collider2D>()!.isTrigger).ToList();
                var seg = holding.Count > 0 ? holding[(int)(where * (holding.Count - 1))] : null;
                if (seg is null) op = Op.Rebuild;
                switch (op)
                {
                    case Op.Rebuild:
                        w.Rack.Rebuild(rope);
                        break;
                    case Op.Break when seg!.GetComponent<Breakable>() is { broken: false } b:
                        b.Break();
                        breaks++;
                        break;
                    default:
                        w.Cutter.lastCutTime = -10f;
                        Assert.True(w.Cutter.TryCut(seg!.GetComponent<Collider2D>()!));
                        cuts++;
                        break;
                }
                w.Step(frames);
                CheckJoints(w);
                CheckPools(w, pools);
            }
            Assert.True(cuts + breaks >= 1000, $"only {cuts} cuts and {breaks} breaks took place");

            w.Input.MouseUp(w.ScreenOf(0f, -3.5f));
            w.Rack.TakeDownAll();
            w.Step(2);
            CheckJoints(w);
            Assert.Equal(baseline, world.JointList.Count);
            Assert.Empty(ActiveRopeSegments(w));
            for (int i = 0; i < pools.Length; i++)
            {
                Assert.All(pools[i].pooledObjects, o => Assert.False(o.activeInHierarchy));
                // Recycling keeps the pool from growing past what its ropes need at once.
                Assert.InRange(pools[i].pooledObjects.Count, 1, System.Math.Max(Game.Playground.PoolSize, demand[i]));
            }
        }, iter: 2, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    /// <summary>Every joint the physics world steps belongs to a live, enabled component between live bodies.</summary>
    private static void CheckJoints(PlaygroundWorld w)
    {
        var world = w.Runtime.physics2D.world;
        var seen = new HashSet<Joint2D>();
        foreach (var j in world.JointList)
        {
            var c = Assert.IsAssignableFrom<Joint2D>(j.Tag);
            Assert.True(seen.Add(c), "two physics joints for one component");
            Assert.True(c.Exists() && c.isActiveAndEnabled, $"a joint of {c.gameObject.name} is stepped while disabled or gone");
            Assert.Same(world, j.BodyA.World);
            Assert.Same(world, j.BodyB.World);
            foreach (var body in new[] { j.BodyA, j.BodyB })
                if (body.Tag is Rigidbody2D rb) Assert.True(rb.Exists(), $"a joint of {c.gameObject.name} holds a destroyed body");
        }
    }

    /// <summary>The pools know each of their objects, and every segment in use belongs to a rope of the rack.</summary>
    private static void CheckPools(PlaygroundWorld w, PoolingSystem[] pools)
    {
        foreach (var pool in pools)
        {
            Assert.Equal(pool.pooledObjects.Count, pool.pooledObjects.Distinct().Count());
            foreach (var o in pool.pooledObjects)
            {
                Assert.True(o.Exists(), "the pool holds a destroyed segment");
                if (o.activeInHierarchy) Assert.NotNull(w.Rack.RopeOf(o.transform));
                else Assert.Same(pool.objectParent, o.transform.parent);
            }
        }
        var owned = w.Rack.ropes.Sum(r => r.segments.Count);
        Assert.Equal(owned, ActiveRopeSegments(w).Count);
        Assert.All(w.Rack.ropes.SelectMany(r => r.segments), s => Assert.True(s.Exists() && s.activeInHierarchy));
    }

    private static List<GameObject> ActiveRopeSegments(PlaygroundWorld w)
        => w.Runtime.scenes.AllObjects().Where(g => g.Exists() && !g.destroyQueued && g.activeInHierarchy && g.tag == RopeCutter.RopeTag).ToList();
}
