using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The building stream and the endless run's distance events (the pickups it places are in
// GameManager.Pickups). The tutorial steps are still safe no-ops here, so the loop and the tap path run whole.
public partial class GameManager
{
    /// <summary>Where every generated building stands (its base, the templates' pivot).</summary>
    public const float BuildingBaseY = -5.5f;

    // Rows of the difficulty table, two keys a row: gap between buildings and the change to their height.
    private static readonly int[] RowGap = { 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };
    private static readonly float[] RowHeight = { 0.4f, 0.35f, 0.3f, 0.25f, 0.2f, 0.15f, 0.1f, 0.05f, 0f, -0.05f };

    /// <summary>The difficulty row for a level number (level runs) or an endless step; false outside 1 to 20.</summary>
    public static bool TryDifficultyRow(int key, out int gap, out float heightChange)
    {
        if (key < 1 || key > 20) { gap = 0; heightChange = 0f; return false; }
        int row = (key - 1) / 2;
        gap = RowGap[row];
        heightChange = RowHeight[row];
        return true;
    }

    /// <summary>Buildings generated since the scene started (the run report reads it).</summary>
    public int buildingsGenerated;

    /// <summary>The streamed buildings the city has finished with, waiting to be reused.</summary>
    public CityPool cityPool { get; } = new();

    // The night overlays under the main camera, looked up once.
    private DayNight? _night, _buildingNight;
    private bool _nightLookedUp;

    /// <summary>One step of the stream: at most one new building, one gap past the last, when the character nears it.</summary>
    public void setNextBuilding()
    {
        if (!lastPlayerTransform.Exists() || !lastBuildingTransform.Exists()) return;
        float px = lastPlayerTransform!.position.x;
        var marker = lastBuildingTransform!.transform;
        float bx = marker.position.x;
        if (!(px + addingValue > bx)) return;

        var list = BuildingsOfDifficulty();
        if (list.Count == 0) return;
        if (buildingIndex < 0 || buildingIndex >= list.Count) buildingIndex = 0;
        var template = list[buildingIndex];
        buildingIndex += 1;
        if (buildingIndex > list.Count - 1) buildingIndex = 0;
        addingValue = RandomGap();
        if (!template.Exists()) return;

        powerUpNextBuilding -= 1;
        coinNextBuilding -= 1;
        if (powerUpNextBuilding <= 0 && !isEndlessMode) GenerateDifficultyWisePowerUps();
        if (coinNextBuilding <= 0)
        {
            if (isEndlessMode) GenerateEndlessCoins();
            else GenerateDifficultyWiseCoins();
        }

        Vector3 v = isEndlessMode ? PerformBuildingDifficultyEndless() : PerformBuildingDifficultyChallenge();
        // A building the city left far behind comes back as the next one of its kind.
        var building = cityPool.Take(template!, out bool reused);
        building.transform.localScale = template!.transform.localScale + v;
        building.transform.position = new Vector3(bx + FirstHop(bx), BuildingBaseY, 0f);
        if (cloneParent.Exists()) building.transform.SetParent(cloneParent!.transform, true);
        else if (reused) building.transform.SetParent(null, true);
        if (reused) building.SetActive(true);
        marker.position = building.transform.position;
        buildingsGenerated++;
    }

    /// <summary>The farthest the first building of a run stands from the one the character starts on.</summary>
    public const float FirstHopLimit = 8f;

    /// <summary>
    /// The gap to the next building. The first building of a run must be on screen and tappable from where the
    /// character stands, whatever the level's gap (the view reaches about 10 units to the right of the
    /// character): from the start building it is at most <see cref="FirstHopLimit"/> away. Every later pair
    /// stands the full gap apart.
    /// </summary>
    private float FirstHop(float markerX)
    {
        bool fromStart = first_building.Exists() && Mathf.Abs(markerX - first_building!.transform.position.x) < 0.01f;
        return fromStart ? Mathf.Min(addingValue, FirstHopLimit) : addingValue;
    }

    /// <summary>
    /// Easy draws the broad, friendly blocks; medium slimmer towers, hard the slender ones with the widest
    /// random gaps, so a harder choice means smaller targets further apart wherever the table leaves the gap
    /// to chance. An empty list falls back to the easy one.
    /// </summary>
    private List<GameObject?> BuildingsOfDifficulty()
    {
        if (difficultyTypeIndex == 1 && medium_buildings.Count > 0) return medium_buildings;
        if (difficultyTypeIndex == 2 && hard_buildings.Count > 0) return hard_buildings;
        return easy_buildings;
    }

    private static int RandomGap() => difficultyTypeIndex switch
    {
        1 => Random.Range(9, 13),
        2 => Random.Range(10, 14),
        _ => Random.Range(8, 12),
    };

    public Vector3 PerformBuildingDifficultyChallenge() => ApplyDifficultyRow(PlayerPrefs.GetInt("LevelNumber", 0));

    public Vector3 PerformBuildingDifficultyEndless() => ApplyDifficultyRow(difficulty);

    private Vector3 ApplyDifficultyRow(int key)
    {
        if (!TryDifficultyRow(key, out int gap, out float height)) return Vector3.zero;
        addingValue = gap;
        return new Vector3(0f, height, 0f);
    }

    /// <summary>Every 500 m of an endless run: a step harder, and day turns to night or back.</summary>
    public void PerformDayNightActivity()
    {
        if (target_distance < dayNightTravel) return;
        difficulty += 1;
        dayNightTravel += 500f;
        FindNightOverlays();
        if (_night.Exists()) _night!.night = !_night.night;
        if (_buildingNight.Exists()) _buildingNight!.night = !_buildingNight.night;
        Debug.Log("Covered 500 Meter again.");
    }

    /// <summary>Whether the sky overlay is at night (the run report reads it).</summary>
    public bool IsNight
    {
        get
        {
            FindNightOverlays();
            return _night.Exists() && _night!.night;
        }
    }

    private void FindNightOverlays()
    {
        if (_nightLookedUp && _night.Exists()) return;
        _nightLookedUp = true;
        var cam = Camera.main;
        if (cam is null) return;
        _night = cam.transform.Find("Night")?.GetComponent<DayNight>();
        _buildingNight = cam.transform.Find("BuildingNight")?.GetComponent<DayNight>();
    }

    /// <summary>Every 1000 m of an endless run the scenery changes (it may draw the one already shown).</summary>
    public void PerformEnvironmentChange()
    {
        if (target_distance < environmentTravel) return;
        environmentTravel += 1000f;
        Debug.Log("Covered 1000 Meter again.");
        for (int i = 0; i < gameplayBackgrounds.Count; i++)
            if (gameplayBackgrounds[i].Exists()) gameplayBackgrounds[i]!.SetActive(false);
        int pick = Random.Range(0, 3);
        if (pick < gameplayBackgrounds.Count && gameplayBackgrounds[pick].Exists()) gameplayBackgrounds[pick]!.SetActive(true);
    }

    /// <summary>
    /// A new run starts in the day with the scenery the game starts with (the beach): what an endless run's
    /// distance events changed belongs to that run.
    /// </summary>
    private void ResetScenery()
    {
        FindNightOverlays();
        if (_night.Exists()) _night!.Reset();
        if (_buildingNight.Exists()) _buildingNight!.Reset();
        for (int i = 0; i < gameplayBackgrounds.Count; i++)
            if (gameplayBackgrounds[i].Exists()) gameplayBackgrounds[i]!.SetActive(i == 0);
    }

    /// <summary>Index of the scenery shown, or -1 (the run report reads it).</summary>
    public int ShownBackground
    {
        get
        {
            for (int i = 0; i < gameplayBackgrounds.Count; i++)
                if (gameplayBackgrounds[i].Exists() && gameplayBackgrounds[i]!.activeSelf) return i;
            return -1;
        }
    }

    public void GetBackgrounds()
    {
        gameplayBackgrounds.Clear();
        var env = GameObject.Find("Enviroment");
        if (env is null) return;
        gameplayBackgrounds.Add(env.transform.Find("BeachBackground")?.gameObject);
        gameplayBackgrounds.Add(env.transform.Find("DryBeachBackground")?.gameObject);
        gameplayBackgrounds.Add(env.transform.Find("MountainBackground")?.gameObject);
    }

    /// <summary>Level runs play on the beach; an endless run keeps whatever its distance events chose.</summary>
    public void SetBackground()
    {
        if (isEndlessMode) return;
        if (gameplayBackgrounds.Count > 0 && gameplayBackgrounds[0].Exists()) gameplayBackgrounds[0]!.SetActive(true);
    }
}
