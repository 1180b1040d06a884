using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The playground's ropes: each built by a <see cref="Rope2D"/> from pooled segments, from an anchor down to a
/// hanging end (or to a weight). A rope that has been cut or broken lies in pieces all over the scene — under
/// its holder, under new pieces' holders, among the broken segments — so taking one down walks the segments
/// it was built with, wherever they are now, and gives back to the pool exactly what it lent.
/// </summary>
public sealed class RopeRack
{
    /// <summary>What a rope is made from and between which two points.</summary>
    public sealed class Rope
    {
        public required string name;
        public required Rope2D builder;
        public required Transform pointA, pointB;
        public bool connectToB;
        public GameObject? holder;
        public readonly List<GameObject> segments = new();
    }

    public readonly List<Rope> ropes = new();
    public Material? ropeMaterial;
    public float ropeWidth = 0.14f;

    /// <summary>Adds a rope and builds it at once.</summary>
    public Rope Add(string name, Rope2D builder, Transform pointA, Transform pointB, bool connectToB)
    {
        var rope = new Rope { name = name, builder = builder, pointA = pointA, pointB = pointB, connectToB = connectToB };
        ropes.Add(rope);
        Build(rope);
        return rope;
    }

    public void Build(Rope rope)
    {
        var chain = rope.builder.ropePool?.original;
        if (chain is null) return;
        var holder = new GameObject(rope.name);
        rope.holder = holder;
        rope.builder.CreateRopeWithDelay(holder, chain, rope.pointA, rope.pointB, lockFirstChain: false, lockLastChain: false,
            connectToA: true, connectToB: rope.connectToB, hideEndObjects: true, useLineRenderer: true,
            ropeMaterial, ropeWidth, 0f, null);
        rope.segments.Clear();
        for (int i = 0; i < holder.transform.childCount; i++) rope.segments.Add(holder.transform.GetChild(i).gameObject);
    }

    /// <summary>
    /// Takes the rope down, pieces and all. Its middle segments go back to the pool as the template had them
    /// (link off, solid, shown); the ends and their neighbours, which the builder gave extra joints or other
    /// settings, are destroyed and let go of by the pool, as the builder's own removal does.
    /// </summary>
    public void TakeDown(Rope rope)
    {
        var pool = rope.builder.ropePool;
        int n = rope.segments.Count;
        for (int i = 0; i < n; i++)
        {
            var seg = rope.segments[i];
            if (!seg.Exists()) continue;
            bool reusable = i >= 2 && i < n - 3 && pool is not null;
            if (reusable)
            {
                if (seg.GetComponent<HingeJoint2D>() is { } h) h.enabled = false;
                if (seg.GetComponent<Collider2D>() is { } col) col.isTrigger = false;
                if (seg.GetComponent<Renderer>() is { } r) r.enabled = true;
                pool!.Remove(seg);
            }
            else
            {
                pool?.RemoveFromList(seg);
                seg.transform.SetParent(null);
                EngineObject.Destroy(seg);
            }
        }
        rope.segments.Clear();
        if (rope.holder.Exists()) EngineObject.Destroy(rope.holder);
        rope.holder = null;
    }

    public void Rebuild(Rope rope)
    {
        TakeDown(rope);
        Build(rope);
    }

    public void TakeDownAll()
    {
        foreach (var r in ropes) TakeDown(r);
    }

    public void RebuildAll()
    {
        foreach (var r in ropes) Rebuild(r);
    }

    /// <summary>The rope one of whose segments this is, or null.</summary>
    public Rope? RopeOf(Transform segment)
    {
        foreach (var r in ropes)
            foreach (var s in r.segments)
                if (s.transform == segment) return r;
        return null;
    }
}
