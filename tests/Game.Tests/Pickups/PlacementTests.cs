using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;

namespace SkylineSwing.Game.Tests.Pickups;

/// <summary>Where coins and power-ups appear as the building stream advances, in level and endless runs.</summary>
public class PlacementTests
{
    /// <summary>What one stream step added to the generated city: the building and any pickups before it.</summary>
    // What stood where, as the step left it: a copy the stream is done with may come back from its pool later.
    private sealed record Placed(string name, Vector3 position);
    private sealed record StepResult(Placed building, List<Placed> pickups, List<bool> coinGroup);

    private static Placed Snapshot(Transform t) => new(t.gameObject.name, t.position);

    /// <summary>
    /// Runs stream steps, one a frame, with the (frozen) character put at the last building each time, so the
    /// pickups of the step stand ahead of it; returns what each step added.
    /// </summary>
    private static List<StepResult> StreamSteps(GameWorld w, int steps)
    {
        var gm = w.Manager;
        gm.cloneParent!.GetComponent<CityCuller>()!.enabled = false;
        var parent = gm.cloneParent.transform;
        var results = new List<StepResult>();
        // Pickups left 30 units behind go by themselves (and may come back from the pool as a later step's), so
        // what a step added is told apart from what stood there before it.
        var before = new HashSet<Transform>();
        for (int i = 0; i < parent.childCount; i++) before.Add(parent.GetChild(i));
        for (int s = 0; s < steps; s++)
        {
            gm.player!.transform.position = new Vector3(gm.lastBuildingTransform!.transform.position.x, 3.2f, 0f);
            w.Step();
            var added = new List<Transform>();
            for (int i = 0; i < parent.childCount; i++)
                if (!before.Contains(parent.GetChild(i))) added.Add(parent.GetChild(i));
            before.Clear();
            for (int i = 0; i < parent.childCount; i++) before.Add(parent.GetChild(i));
            Assert.True(added.Count >= 1, $"step {s} added nothing");
            var pickups = added.GetRange(0, added.Count - 1);
            results.Add(new StepResult(Snapshot(added[^1]), pickups.ConvertAll(Snapshot), pickups.ConvertAll(IsCoinGroup)));
        }
        return results;
    }

    private static bool IsCoinGroup(Transform t) => t.childCount > 0 && t.GetChild(0).gameObject.CompareTag("coin");

    /// <summary>
    /// A fresh start of the game (the counters at their first values): the first coin group in the 3rd stream
    /// step, then one every <paramref name="coinEvery"/> steps; the first power-up in the 5th, then one every
    /// <paramref name="powerUpEvery"/>. Each stands 5 units right of the building before the new one, at its
    /// row's height, copied from the row's template.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -3f, 3, 0, -4f, 5)]
    [InlineData(7, 3, -2f, 5, 3, -3f, 6)]
    [InlineData(12, 0, -2f, 7, 5, -2f, 7)]
    [InlineData(20, 6, -1f, 10, 8, 0f, 10)]
    public void LevelRunsPlaceByTheLevelsRows(int level, int coinTemplate, float coinY, int coinEvery, int powerUpTemplate, float powerUpY, int powerUpEvery)
    {
        using var w = new GameWorld();
        PlayerPrefs.SetInt("LevelNumber", level);
        var gm = w.Manager;
        RunStart.EnterLevel(level);
        var steps = StreamSteps(w, 25);
        Assert.Equal(25, gm.buildingsGenerated); // the counters started from their first values with our first step
        const int first = 0;

        var coinSteps = new List<int>();
        var powerUpSteps = new List<int>();
        for (int s = 0; s < steps.Count; s++)
        {
            int number = first + s + 1;
            for (int k = 0; k < steps[s].pickups.Count; k++)
            {
                var p = steps[s].pickups[k];
                float markerX = s > 0 ? steps[s - 1].building.position.x : gm.first_building!.transform.position.x;
                Assert.Equal(markerX + GameManager.PickupOffset, p.position.x, 3);
                if (steps[s].coinGroup[k])
                {
                    coinSteps.Add(number);
                    Assert.Equal(gm.coins[coinTemplate]!.name + "(Clone)", p.name);
                    Assert.Equal(coinY, p.position.y, 3);
                }
                else
                {
                    powerUpSteps.Add(number);
                    Assert.Equal(gm.powerUps[powerUpTemplate]!.name + "(Clone)", p.name);
                    Assert.Equal(powerUpY, p.position.y, 3);
                }
            }
        }
        Assert.Equal(Every(3, coinEvery, first + 1, first + steps.Count), coinSteps);
        Assert.Equal(Every(5, powerUpEvery, first + 1, first + steps.Count), powerUpSteps);
    }

    private static List<int> Every(int start, int every, int from, int to)
    {
        var list = new List<int>();
        for (int n = start; n <= to; n += every) if (n >= from) list.Add(n);
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void A_level_without_a_row_places_nothing(int level)
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        PlayerPrefs.SetInt("LevelNumber", level);
        var steps = StreamSteps(w, 12);
        Assert.All(steps, s => Assert.Empty(s.pickups));
        Assert.True(w.Manager.coinNextBuilding <= 0);
    }

    [Fact]
    public void An_endless_run_places_a_coin_group_every_three_buildings_and_no_level_power_ups()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        gm.isEndlessMode = true;
        gm.coinNextBuilding = 3;
        var steps = StreamSteps(w, 12);
        for (int s = 0; s < steps.Count; s++)
        {
            bool due = (s + 1) % 3 == 0;
            Assert.Equal(due ? 1 : 0, steps[s].pickups.Count);
            if (!due) continue;
            var group = steps[s].pickups[0];
            Assert.True(steps[s].coinGroup[0]);
            Assert.Equal(steps[s - 1].building.position.x + 1f, group.position.x, 3);
            Assert.Equal(-1f, group.position.y, 3);
        }
    }

    /// <summary>One power-up for each 100 m passed, at most one a frame, in the gap after the last building, at height -4.</summary>
    [Fact]
    public void An_endless_run_places_a_power_up_every_hundred_metres()
    {
        using var w = new GameWorld();
        w.EnterLevel(1);
        var gm = w.Manager;
        gm.isEndlessMode = true;
        gm.cloneParent!.GetComponent<CityCuller>()!.enabled = false;
        var parent = gm.cloneParent.transform;

        int PowerUps()
        {
            int n = 0;
            for (int i = 0; i < parent.childCount; i++) if (parent.GetChild(i).gameObject.CompareTag("powerUp")) n++;
            return n;
        }

        gm.target_distance = 99.9f;
        w.Step(3);
        Assert.Equal(0, PowerUps());
        gm.target_distance = 100f;
        w.Step();
        Assert.Equal(1, PowerUps());
        Assert.Equal(200f, gm.powerUpTravel);
        // A jump past three more marks: one a frame until the count has caught up.
        gm.target_distance = 420f;
        w.Step();
        Assert.Equal(2, PowerUps());
        w.Step(5);
        Assert.Equal(4, PowerUps());
        Assert.Equal(500f, gm.powerUpTravel);
        for (int i = 0; i < parent.childCount; i++)
        {
            var p = parent.GetChild(i);
            if (!p.gameObject.CompareTag("powerUp")) continue;
            Assert.Equal(-4f, p.position.y, 3);
            Assert.Equal(gm.lastBuildingTransform!.transform.position.x + gm.addingValue / 2, p.position.x, 3);
            Assert.EndsWith("(Clone)", p.name);
        }
        // The endless reset starts the count again at 100 m.
        gm.ResetEndlessGame();
        Assert.Equal(100f, gm.powerUpTravel);
    }
}
