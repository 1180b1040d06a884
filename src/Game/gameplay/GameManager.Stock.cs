using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The city's copies made ahead, at a run's reset, so that a long run copies nothing while it is played: the
// pool would otherwise gain a copy every time more of one template were out at once than ever before, which
// in a long run keeps happening now and then for minutes.
public partial class GameManager
{
    /// <summary>Coin groups come every third building and go when the culler passes them: two of a kind at most are out at once.</summary>
    public const int CoinGroupsStocked = 2;

    /// <summary>One power-up every 100 m, gone long before the next.</summary>
    public const int PowerUpsStocked = 1;

    /// <summary>
    /// Tops up the parked copies of what the coming run streams: the buildings of the chosen difficulty as many as
    /// stand between the culler's let-go distance and the next one ahead, and the coin groups and power-ups. Copies
    /// are made switched on as <c>Instantiate</c> makes them and parked at once, so nothing of them is seen, no
    /// frame runs in between, and none draws a random number.
    /// </summary>
    public void StockCity()
    {
        var buildings = BuildingsOfDifficulty();
        StockEach(buildings, BuildingsStocked(buildings.Count));
        StockEach(coins, CoinGroupsStocked);
        StockEach(powerUps, PowerUpsStocked);
    }

    /// <summary>
    /// How many copies of each building template are out at most: the stream cycles through the templates, a
    /// step no narrower than the first row of the difficulty table, from the culler's let-go distance behind the
    /// camera to the one ahead.
    /// </summary>
    private int BuildingsStocked(int templates)
    {
        if (templates == 0) return 0;
        float forget = cloneParent.Exists() && cloneParent!.GetComponent<CityCuller>() is { } culler ? culler.forget : 0f;
        int gap = RowGap[0];
        return Mathf.CeilToInt((forget + 2f * gap) / (gap * templates));
    }

    private void StockEach(List<GameObject?> templates, int count)
    {
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            // A particle system draws from the game's random sequence when it wakes: a copy of one made ahead
            // would shift every later draw of the run.
            if (t.Exists() && t!.GetComponentInChildren<ParticleSystem>(true) is null) cityPool.Stock(t, count);
        }
    }
}
