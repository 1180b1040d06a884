using System;
using System.Collections.Generic;
using System.Linq;
using CsCheck;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

/// <summary>
/// A transform's child list keeps its children in an array with a gap; whatever the order of changes it must read
/// as a plain list of the same changes would: the same order, the same lookups, the same failures.
/// </summary>
public class ChildListPropertyTests
{
    private enum Op { Add, Insert, RemoveAt, Remove, RemoveUnique, Reserve }

    [Fact]
    public void AnySequenceOfChangesReadsAsAPlainList()
    {
        // Runs of changes at one place (as a pool or a holder makes them) and changes anywhere, mixed.
        var ops = Gen.Select(Gen.Int[0, 5], Gen.Int[0, 40], Gen.Int[0, 3]).Array[1, 400];
        ops.Sample(sequence =>
        {
            using var e = new TestEngine();
            e.Load(_ => { });
            var pool = Enumerable.Range(0, 24).Select(i => new GameObject("t" + i).transform).ToArray();
            var list = new ChildList();
            var model = new List<Transform>();
            int hint = 0, modelHint = 0;
            int place = 0;
            foreach (var (kind, at, run) in sequence)
            {
                // Most changes come where the last one was; some move it.
                if (run == 0) place = model.Count == 0 ? 0 : at % (model.Count + 1);
                var op = (Op)kind;
                var free = pool.Where(t => !model.Contains(t)).ToList();
                switch (op)
                {
                    case Op.Add when free.Count > 0:
                        list.Add(free[at % free.Count]);
                        model.Add(free[at % free.Count]);
                        break;
                    case Op.Insert when free.Count > 0:
                        int i = Math.Min(place, model.Count);
                        list.Insert(i, free[at % free.Count]);
                        model.Insert(i, free[at % free.Count]);
                        break;
                    case Op.RemoveAt when model.Count > 0:
                        int r = Math.Min(place, model.Count - 1);
                        list.RemoveAt(r);
                        model.RemoveAt(r);
                        break;
                    case Op.Remove:
                        var who = pool[at % pool.Length];
                        Assert.Equal(model.Remove(who), list.Remove(who));
                        break;
                    case Op.RemoveUnique:
                        var one = pool[at % pool.Length];
                        int m = model.IndexOf(one);
                        Assert.Equal(m >= 0, list.RemoveUnique(one, ref hint));
                        if (m >= 0) { model.RemoveAt(m); modelHint = m; Assert.Equal(modelHint, hint); }
                        break;
                    case Op.Reserve:
                        list.EnsureCapacity(model.Count + at);
                        break;
                }
                Assert.Equal(model.Count, list.Count);
                Assert.Equal(model, list);
                foreach (var t in pool)
                {
                    Assert.Equal(model.IndexOf(t), list.IndexOf(t));
                    Assert.Equal(model.LastIndexOf(t), list.LastIndexOf(t));
                }
            }
            Assert.Equal(model.ToArray(), list.ToArray());
            for (int i = 0; i < model.Count; i++) Assert.Same(model[i], list[i]);
        }, iter: 80, threads: 1); // one engine runs at a time in a process
    }

    [Fact]
    public void OutOfRangeAndChangesDuringAWalkFailAsAListDoes()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var list = new ChildList();
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(1, a));
        list.Add(a);
        list.Add(b);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
        Assert.Throws<InvalidOperationException>(() => { foreach (var t in list) list.Remove(t); });
        int hint = 5;
        Assert.False(new ChildList().RemoveUnique(a, ref hint));
        Assert.Equal(5, hint);
    }
}
