using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Coins and power-ups between the buildings: placed by the level's row of the tables below as the stream
// advances (or at random in an endless run), and the coin count of the run.
public partial class GameManager
{
    /// <summary>A row of a placement table: which template, how high, and how many buildings until the next.</summary>
    public readonly record struct PickupRow(int template, float height, int next);

    // Two levels a row, levels 1 to 20.
    private static readonly PickupRow[] PowerUpRows =
    {
        new(0, -4f, 5), new(1, -4f, 6), new(2, -3f, 6), new(3, -3f, 6), new(4, -3f, 7),
        new(5, -2f, 7), new(6, -2f, 8), new(7, -1f, 8), new(8, -1f, 9), new(8, 0f, 10),
    };

    private static readonly PickupRow[] CoinRows =
    {
        new(0, -3f, 3), new(1, -3f, 3), new(2, -3f, 4), new(3, -2f, 5), new(4, -2f, 6),
        new(0, -2f, 7), new(5, -2f, 8), new(6, -1f, 9), new(6, -1f, 9), new(6, -1f, 10),
    };

    /// <summary>Pickups are placed this far right of the building before the new one: in the gap ahead.</summary>
    public const int PickupOffset = 5;

    /// <summary>The level's power-up row; false for a level outside 1 to 20 (no power-ups, counter left alone).</summary>
    public static bool TryPowerUpRow(int level, out PickupRow row) => TryRow(PowerUpRows, level, out row);

    /// <summary>The level's coin row; false for a level outside 1 to 20.</summary>
    public static bool TryCoinRow(int level, out PickupRow row) => TryRow(CoinRows, level, out row);

    private static bool TryRow(PickupRow[] rows, int level, out PickupRow row)
    {
        row = default;
        if (level < 1 || level > 20) return false;
        row = rows[(level - 1) / 2];
        return true;
    }

    public void GenerateDifficultyWisePowerUps()
    {
        int level = PlayerPrefs.GetInt("LevelNumber");
        Debug.Log("EA Step 3: Get level  " + LevelName(level) + " to prepare power ups.");
        if (!TryPowerUpRow(level, out var row)) return;
        InstantiatePowerUp(row.template, PickupOffset, row.height, row.next);
    }

    public void GenerateDifficultyWiseCoins()
    {
        int level = PlayerPrefs.GetInt("LevelNumber");
        Debug.Log("EA Step 4: Get level  " + LevelName(level) + " to prepare coins.");
        if (!TryCoinRow(level, out var row)) return;
        InstantiateCoins(row.template, PickupOffset, row.height, row.next);
    }

    public void GenerateEndlessCoins()
    {
        if (coins.Count == 0) return;
        InstantiateCoins(Random.Range(0, coins.Count), 1, -1f, 3);
    }

    /// <summary>
    /// Every 100 m of an endless run, one power-up (at most one a frame), in the middle of the gap that follows
    /// the last building. Standing at the building's own x it would float inside the facade, where no swing
    /// passes; the coming gap is as wide as the last one unless the endless step rises in between.
    /// </summary>
    public void GenerateEndlessPowerUps()
    {
        if (target_distance < powerUpTravel) return;
        powerUpTravel += 100f;
        Debug.Log("Covered 100 Meter again.");
        if (powerUps.Count == 0) return;
        InstantiateEndlessPowerUp(Random.Range(0, powerUps.Count), EndlessPowerUpOffset, -4f);
    }

    /// <summary>How far right of the last building an endless power-up stands: half the gap to the next one.</summary>
    public int EndlessPowerUpOffset => Mathf.Max(1, addingValue / 2);

    public void InstantiatePowerUp(int powerUpIndex, int xOffset, float yOffset, int powerUpNextBuildingOffset)
    {
        Place(powerUps, powerUpIndex, xOffset, yOffset);
        powerUpNextBuilding = powerUpNextBuildingOffset;
    }

    public void InstantiateEndlessPowerUp(int powerUpIndex, int xOffset, float yOffset) => Place(powerUps, powerUpIndex, xOffset, yOffset);

    public void InstantiateCoins(int coinsIndex, int xOffset, float yOffset, int coinsNextBuildingOffset)
    {
        Place(coins, coinsIndex, xOffset, yOffset);
        coinNextBuilding = coinsNextBuildingOffset;
    }

    /// <summary>A copy of the template under the pickups' parent, at the marker's x plus the offset and the given height.</summary>
    private GameObject? Place(System.Collections.Generic.List<GameObject?> templates, int index, int xOffset, float y)
    {
        if (index < 0 || index >= templates.Count || !templates[index].Exists() || !lastBuildingTransform.Exists()) return null;
        var p = new Vector3(lastBuildingTransform!.transform.position.x + xOffset, y, 0f);
        // Coins and power-ups the run has finished with come back from the pool.
        var copy = cityPool.Take(templates[index]!, out bool reused);
        if (cloneParent.Exists()) copy.transform.SetParent(cloneParent!.transform, true);
        else if (reused) copy.transform.SetParent(null, true);
        copy.transform.position = p;
        if (reused) copy.SetActive(true);
        pickupsPlaced++;
        return copy;
    }

    /// <summary>Pickups placed since the scene started (tests and the report read it).</summary>
    public int pickupsPlaced;

    /// <summary>A coin picked up: one more for the run, and one toward a coin target.</summary>
    public void add_coin()
    {
        noOfCoins += 1;
        var ui = FrontEnd;
        if (isTarget_coin)
        {
            target_coin += 1;
            if (targetType.Exists() && target_coin >= targetType!.coin_target) isTarget_coin_done = true;
            if (ui.Exists()) ui!.setCoinText(target_coin);
        }
        else if (ui.Exists()) ui!.setCoinText(noOfCoins);
    }

    private static string LevelName(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
