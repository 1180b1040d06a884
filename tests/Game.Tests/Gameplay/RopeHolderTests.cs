using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

/// <summary>A let-go rope's holder is kept for the next rope, and the next rope cannot tell it from a new one.</summary>
public class RopeHolderTests
{
    private const float AheadX = 1f, AheadY = 6f;

    /// <summary>Every instance field the type and its bases up to <see cref="Component"/> declare, but for the ones named.</summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type t, params string[] except)
    {
        for (; t != typeof(Component) && t != typeof(object); t = t.BaseType!)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!except.Contains(f.Name)) yield return f;
    }

    private static void SameAsNew(object kept, object fresh, params string[] except)
    {
        foreach (var f in FieldsOf(kept.GetType(), except))
            Assert.True(Equals(f.GetValue(kept), f.GetValue(fresh)), $"{kept.GetType().Name}.{f.Name}: kept {f.GetValue(kept)}, new {f.GetValue(fresh)}");
        var id = typeof(EngineObject).GetField("_instanceId", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(0, id.GetValue(kept)); // a new number on its next asking, as a new object gets
    }

    [Fact]
    public void ALetGoHolderIsKeptReadingAsGoneAndTheNextRopeTakesItAsANewOne()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        w.Step(6);
        var holder = GameObject.Find(RopeHolders.HolderName)!;
        int firstId = holder.GetInstanceID();
        var line = holder.GetComponent<UseLineRenderer>()!;
        var drawn = holder.GetComponent<LineRenderer>()!;
        Assert.True(line.started);

        w.TapWorld(AheadX, 3.5f); // the release; the next rope 0.05 s later
        w.Step();
        Assert.True(holder.Exists());
        Assert.True(RopeHolders.IsKept(holder));
        Assert.False(w.Rope.isChainObjectActive());
        Assert.Null(GameObject.Find(RopeHolders.HolderName));
        Assert.False(line.IsInvoking());
        // Field by field a new line, but for what a kept one keeps on purpose: the line it will take up again (off
        // until then), the emptied list of segments, and that it has had its Awake.
        SameAsNew(line, new UseLineRenderer(), "_keptLine", "_keptChains", "awoken", "typeInfo");
        SameAsNew(drawn, new LineRenderer(), "_positions", "_rented", "enableSequence", "awoken", "typeInfo");
        Assert.True(line.enabled);
        Assert.False(drawn.enabled);
        Assert.Equal(2, drawn.positionCount);
        Assert.Equal(Vector3.zero, drawn.GetPosition(0));

        w.Step(5);
        Assert.True(w.Rope.isChainObjectActive());
        Assert.Same(holder, w.Rope.chainsHolder);
        Assert.Same(holder, GameObject.Find(RopeHolders.HolderName));
        Assert.NotEqual(firstId, holder.GetInstanceID()); // the cutter counts cuts per rope by this number
        Assert.Null(holder.transform.parent);
        Assert.Same(drawn, line.lineRend);
        Assert.True(drawn.enabled && drawn.isActiveAndEnabled);
        Assert.Same(w.Rope.ropeMat, drawn.sharedMaterial);
        Assert.Equal(10, drawn.sortingOrder);
        Assert.Equal(w.Rope.ropeWidth, drawn.startWidth);
        int n = holder.transform.childCount;
        Assert.Equal(n, drawn.positionCount);
        Assert.Equal(n, line.chains!.Count);
        Assert.Equal(n, (int)line.startChainCount);
        Assert.Equal(2, GameManager.ropesCreated);
    }

    [Fact]
    public void AHolderLeftInAnotherShapeIsDestroyedAsBefore()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        w.Step(4);
        var holder = GameObject.Find(RopeHolders.HolderName)!;
        // Something switched off under it: taking the rope apart leaves it there, and destroying the holder takes it along.
        var stray = new GameObject("stray");
        stray.transform.SetParent(holder.transform);
        stray.SetActive(false);
        w.TapWorld(AheadX, 3.5f);
        w.Step();
        Assert.False(holder.Exists());
        Assert.False(stray.Exists());
        Assert.False(w.Rope.isChainObjectActive());
        w.Step(3);
        var next = GameObject.Find(RopeHolders.HolderName)!;
        Assert.NotSame(holder, next);
        Assert.True(w.Rope.isChainObjectActive());
    }
}
