using System;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;
using Random = SkylineSwing.Engine.Random;

namespace SkylineSwing.Game.Tests.World;

/// <summary>
/// The city's stream reuses what it is done with: a long endless run copies its buildings, coin groups and
/// power-ups once, and a reused copy looks and plays as a fresh one.
/// </summary>
public class CityPoolTests
{
    /// <summary>Stream steps, one a frame, with the (frozen) character put at the last building each time.</summary>
    private static void Stream(GameWorld w, int steps)
    {
        var gm = w.Manager;
        for (int s = 0; s < steps; s++)
        {
            gm.player!.transform.position = new Vector3(gm.lastBuildingTransform!.transform.position.x, 3.2f, 0f);
            w.Step();
        }
    }

    [Fact]
    public void A_warm_endless_stream_allocates_next_to_nothing_and_copies_no_more()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        gm.isEndlessMode = true;
        // Long enough for the culler to let the first buildings go and every coin template to come round.
        Stream(w, 400);
        int copies = gm.cityPool.Copies, generated = gm.buildingsGenerated, placed = gm.pickupsPlaced;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Stream(w, 200);
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;

        Assert.Equal(generated + 200, gm.buildingsGenerated);
        Assert.True(gm.pickupsPlaced - placed >= 60, $"only {gm.pickupsPlaced - placed} pickups placed");
        // Now and then more copies of one coin group are out at once than ever before: the pool grows by one.
        int made = gm.cityPool.Copies - copies, taken = gm.buildingsGenerated - generated + gm.pickupsPlaced - placed;
        Assert.True(made * 10 < taken, $"{made} new copies for {taken} taken once warm");
        // Copying every building (about 1.5 KB) and every coin group (about 18 KB, one every three steps) cost
        // some 9 KB a step, and switching a reused coin back on once cost a new physics body for each coin.
        Assert.True(perStep < 512, $"{perStep} bytes a stream step");
    }

    [Fact]
    public void A_reset_stocks_the_pool_so_a_new_run_copies_nothing_and_draws_no_chance_for_it()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        gm.isEndlessMode = true;
        // The copies made ahead take nothing from the run's random sequence.
        Random.InitState(7);
        gm.resetPlayer();
        int drawnAfterReset = Random.Range(0, int.MaxValue);
        Random.InitState(7);
        Assert.Equal(Random.Range(0, int.MaxValue), drawnAfterReset);
        // Parked, switched off and out of the city: nothing of them is seen or hit.
        Assert.True(gm.cityPool.Parked >= gm.easy_buildings.Count + 2 * gm.coins.Count + gm.powerUps.Count, $"{gm.cityPool.Parked} parked");
        Assert.Equal(0, gm.cloneParent!.transform.childCount);
        RunStart.EnterLevel(1);
        gm.isEndlessMode = true;

        int copies = gm.cityPool.Copies;
        // The first steps pay the one-off costs (code run for the first time, lists sized on first use).
        Stream(w, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Stream(w, 500);
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 500;

        Assert.True(gm.pickupsPlaced >= 150, $"only {gm.pickupsPlaced} pickups placed");
        Assert.Equal(copies, gm.cityPool.Copies);
        Assert.True(perStep < 512, $"{perStep} bytes a stream step");
        // A second reset finds the pool full again and makes nothing more.
        gm.resetPlayer();
        Assert.Equal(copies, gm.cityPool.Copies);
    }

    [Fact]
    public void A_reused_coin_group_comes_back_whole_and_its_coins_count_again()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        var template = gm.coins[0]!;
        var group = gm.cityPool.Take(template, out bool reused);
        Assert.False(reused);
        group.transform.SetParent(gm.cloneParent!.transform, true);
        group.transform.position = new Vector3(30f, -1f, 0f);
        w.Step();

        // Play changes it: one coin picked up (switched off), another pulled aside by the magnet.
        var picked = group.transform.GetChild(0);
        var pulled = group.transform.GetChild(1);
        picked.gameObject.SetActive(false);
        pulled.localPosition += new Vector3(0.7f, -0.4f, 0f);
        Assert.True(gm.cityPool.GiveBack(group));
        Assert.False(group.activeInHierarchy);
        Assert.NotSame(gm.cloneParent.transform, group.transform.parent);

        var again = gm.cityPool.Take(template, out reused);
        Assert.True(reused);
        Assert.Same(group, again);
        Assert.Equal(template.name + "(Clone)", again.name);
        for (int i = 0; i < template.transform.childCount; i++)
        {
            var c = again.transform.GetChild(i);
            Assert.True(c.gameObject.activeSelf, $"coin {i} hidden");
            Assert.Equal(template.transform.GetChild(i).localPosition, c.localPosition);
        }

        // Placed again and left far behind, it goes back to the pool as a new group would: its coins' state
        // from the last use (gone, taken) started over.
        again.transform.SetParent(gm.cloneParent.transform, true);
        again.SetActive(true);
        var body = gm.getPlayerBody()!;
        again.transform.position = new Vector3(body.transform.position.x - powerUps_trigger.BehindLimit - 10f, -1f, 0f);
        int parked = gm.cityPool.Parked;
        w.Step(2);
        Assert.Equal(parked + 1, gm.cityPool.Parked);
        Assert.NotSame(gm.cloneParent.transform, again.transform.parent);
    }

    [Fact]
    public void Only_the_pools_own_copies_are_taken_back()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        var stranger = EngineObject.Instantiate(gm.coins[0]!);
        Assert.False(gm.cityPool.GiveBack(stranger));
        Assert.True(stranger.activeSelf);
        var own = gm.cityPool.Take(gm.easy_buildings[0]!, out _);
        EngineObject.Destroy(own);
        Assert.False(gm.cityPool.GiveBack(own)); // going at the end of this frame
        Assert.True(own.destroyPending);
        w.Step();
        Assert.False(own.destroyPending);
        Assert.False(gm.cityPool.GiveBack(own));
        Assert.Equal(0, gm.cityPool.Parked);
    }
}

/// <summary>The city's pool and the rope's segment pool keep the same contract, read through it.</summary>
public class PoolContractTests
{
    private sealed class Marker : Behaviour, IReusedCopy
    {
        public int reused;
        void IReusedCopy.Reused() => reused++;
    }

    private static GameObject Template()
    {
        var t = new GameObject("template");
        t.AddComponent<Marker>();
        var child = new GameObject("part");
        child.transform.SetParent(t.transform);
        child.transform.localPosition = new Vector3(0.5f, 0.25f, 0f);
        return t;
    }

    [Theory]
    [InlineData("city")]
    [InlineData("segments")]
    public void A_copy_given_back_is_taken_again_switched_off_and_in_its_templates_shape(string kind)
    {
        using var w = new GameWorld();
        var template = Template();
        IObjectPool pool = kind == "city" ? new CityPool() : new PoolingSystem(template, 0, "pooled", null);
        var copy = pool.Take(template, out bool reused);
        Assert.False(reused);
        Assert.True(copy.activeSelf);
        Assert.True(pool.Owns(copy));

        // Play moves a part and hides another; the copy goes back.
        var part = copy.transform.GetChild(0);
        part.localPosition = new Vector3(3f, -2f, 0f);
        part.gameObject.SetActive(false);
        Assert.True(pool.GiveBack(copy));
        Assert.False(copy.activeInHierarchy);

        var stranger = EngineObject.Instantiate(template);
        Assert.False(pool.GiveBack(stranger));
        Assert.True(stranger.activeInHierarchy);
        Assert.False(pool.Owns(stranger));

        var again = pool.Take(template, out reused);
        Assert.True(reused);
        Assert.Same(copy, again);
        Assert.False(again.activeSelf && again.activeInHierarchy); // the caller places it and switches it on
        Assert.True(part.gameObject.activeSelf);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0f), part.localPosition);
        Assert.Equal(1, again.GetComponent<Marker>()!.reused);

        // With the only copy in use, a new one.
        again.SetActive(true);
        var fresh = pool.Take(template, out reused);
        Assert.False(reused);
        Assert.NotSame(copy, fresh);
    }

    [Fact]
    public void The_segment_pool_refuses_to_copy_another_template()
    {
        using var w = new GameWorld();
        IObjectPool pool = new PoolingSystem(Template(), 1, "pooled", null);
        Assert.Throws<System.ArgumentException>(() => pool.Take(Template(), out _));
    }
}
