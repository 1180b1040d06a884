using System;
using System.Collections.Generic;
using System.Linq;
using CsCheck;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

/// <summary>
/// Re-parenting remembers things about the holders it parents into (whether one sits plainly at the origin, the
/// rotation it normalised last, where it took its last child out): whatever the order of moves, what a player's
/// scene shows must be what re-parenting without any of that would give.
/// </summary>
public class ReparentingPropertyTests
{
    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z)
        && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    private static bool IsPlain(Transform? t) => t is null
        || (t.position == Vector3.zero && t.rotation.x == 0f && t.rotation.y == 0f && t.rotation.z == 0f && t.rotation.w == 1f && t.lossyScale == Vector3.one);

    [Fact]
    public void ChildListsKeepTheirOrderAndPlainMovesNormaliseAsIfAlone()
    {
        // Each move: a child, where it goes (three holders or the scene root), now and then a new turn first, and
        // now and then the second holder's parent stepped off the origin or back.
        var moves = Gen.Select(Gen.Int[0, 11], Gen.Int[0, 3], Gen.Int[-3, 3], Gen.Int[0, 9]).Array[1, 300];
        moves.Sample(sequence =>
        {
            using var e = new TestEngine();
            e.Load(_ => { });
            var top = new GameObject("top").transform;
            var inner = new GameObject("inner").transform;
            inner.SetParent(top, false);
            var turned = new GameObject("turned").transform;
            turned.SetPositionAndRotation(new Vector3(2f, 1f, 0f), Quaternion.Euler(0f, 0f, 30f));
            var holders = new Transform?[] { top, inner, turned, null };
            var model = holders.Select(_ => new List<Transform>()).ToArray();
            // Turns about z, and two not yet of unit length whose normalised form normalises again to other bits.
            var turns = new[] { 0f, 12.5f, 12.5f, -40f, 91f }.Select(z => Quaternion.Euler(0f, 0f, z))
                .Append(new Quaternion(0f, 0f, -0.06597864f, 0.54320824f)).Append(new Quaternion(0f, 0f, 0.64605683f, 0.7729391f)).ToArray();
            var children = Enumerable.Range(0, 12).Select(i => new GameObject("c" + i).transform).ToArray();
            foreach (var c in children) c.SetParent(top, false);
            model[0].AddRange(children);

            foreach (var (ci, to, turn, step) in sequence)
            {
                var c = children[ci];
                if (step == 0) top.position = top.position == Vector3.zero ? new Vector3(0f, 3f, 0f) : Vector3.zero;
                if (turn >= 0)
                {
                    c.rotation = turns[turn];
                    // Turned under a holder: the local rotation is the holder's inverse times the turn, normalised.
                    var expected = c.parent is null ? turns[turn].normalized : (Quaternion.Inverse(c.parent.rotation) * turns[turn]).normalized;
                    Assert.True(SameBits(expected, c.localRotation), $"{c.gameObject.name} turned to {c.localRotation}, not {expected}");
                }
                var from = c.parent;
                var before = c.localRotation;
                Vector3 world = c.position;
                bool plain = IsPlain(from) && IsPlain(holders[to]);
                c.SetParent(holders[to]);
                if (from != holders[to]) // a move to its own parent changes nothing
                {
                    model[Array.IndexOf(holders, from)].Remove(c);
                    model[to].Add(c);
                }
                // The world rotation is the holder's times the local one, as worked out afresh.
                var worldTurn = c.parent is null ? c.localRotation : c.parent.rotation * c.localRotation;
                Assert.True(SameBits(worldTurn, c.rotation), $"{c.gameObject.name}: world {c.rotation}, afresh {worldTurn}");
                if (plain && from != holders[to])
                {
                    Assert.True(SameBits(before.normalized, c.localRotation), $"{c.gameObject.name}: {c.localRotation} against {before.normalized}");
                    Assert.Equal(world, c.position);
                }
                else Assert.True((world - c.position).magnitude < 1e-4f, $"{c.gameObject.name} moved from {world} to {c.position}");
            }
            for (int h = 0; h < holders.Length; h++)
                Assert.Equal(model[h].Select(t => t.gameObject.name), ChildrenOf(holders[h]).Where(t => t.gameObject.name.StartsWith('c')).Select(t => t.gameObject.name));
        }, iter: 60, threads: 1); // one engine runs at a time in a process
    }

    private static List<Transform> ChildrenOf(Transform? holder)
    {
        if (holder is not null) return Enumerable.Range(0, holder.childCount).Select(holder.GetChild).ToList();
        return SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.transform).ToList();
    }

    public enum Change { HolderMoved, AncestorMoved, AncestorTurned, HolderScaled }

    /// <summary>A holder that was plain when a child came in, then is moved (or an ancestor is): the next child must keep its world pose.</summary>
    [Theory]
    [InlineData(Change.HolderMoved)]
    [InlineData(Change.AncestorMoved)]
    [InlineData(Change.AncestorTurned)]
    [InlineData(Change.HolderScaled)]
    public void AHolderThatStopsBeingPlainIsNoLongerTakenTheShortWay(Change change)
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        var grand = new GameObject("grand").transform;
        var holder = new GameObject("holder").transform;
        holder.SetParent(grand, false);
        var first = new GameObject("first").transform;
        first.SetPositionAndRotation(new Vector3(-1f, 0.5f, 0f), Quaternion.Euler(0f, 0f, 20f));
        first.SetParent(holder);
        Assert.Equal(new Vector3(-1f, 0.5f, 0f), first.localPosition);

        switch (change)
        {
            case Change.HolderMoved: holder.position = new Vector3(3f, 0f, 0f); break;
            case Change.AncestorMoved: grand.position = new Vector3(0f, -4f, 0f); break;
            case Change.AncestorTurned: grand.rotation = Quaternion.Euler(0f, 0f, 90f); break;
            case Change.HolderScaled: holder.localScale = new Vector3(2f, 2f, 1f); break;
        }
        var next = new GameObject("next").transform;
        next.SetPositionAndRotation(new Vector3(1f, 2f, 0f), Quaternion.Euler(0f, 0f, 20f));
        next.SetParent(holder);
        Assert.True((next.position - new Vector3(1f, 2f, 0f)).magnitude < 1e-4f, $"the child moved to {next.position}");
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 20f), next.rotation) < 1e-3f);
        Assert.NotEqual(next.position, next.localPosition);
    }
}
