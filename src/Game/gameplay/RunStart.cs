using System;
using System.Globalization;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Automation's ways into a run: --start walks the real buttons from the main menu (see <see cref="EnterOnce"/>);
/// <see cref="EnterLevel"/> and <see cref="EnterEndless"/> put a test's scene straight into a run without the menus.
/// Also the game's figures in the run report.
/// </summary>
public static class RunStart
{
    /// <summary>The level number <see cref="Parse"/> gives for "endless".</summary>
    public const int Endless = 0;

    /// <summary>The number <see cref="Parse"/> gives for "playground": the rope playground, opened from the main menu.</summary>
    public const int Playground = -1;

    /// <summary>"level:N" gives N (1 to 20), "endless" gives <see cref="Endless"/>; anything else null.</summary>
    public static int? Parse(string text)
    {
        if (text == "endless") return Endless;
        if (text == "playground") return Playground;
        const string prefix = "level:";
        if (!text.StartsWith(prefix, System.StringComparison.Ordinal)) return null;
        if (!int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        return n is >= 1 and <= 20 ? n : null;
    }

    /// <summary>What <see cref="Parse"/> reads back: "endless", "playground" or "level:N".</summary>
    public static string Name(int start) => start switch
    {
        Endless => "endless",
        Playground => "playground",
        _ => "level:" + start.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Puts the scene into a running level: taps on, the run's gate open, the level's number stored.</summary>
    public static void EnterLevel(int level)
    {
        GameManager.current_level = level;
        PlayerPrefs.SetInt("LevelNumber", level);
        // The run gate wants the tutorial done (or a later level unlocked); a straight start counts it done.
        if (PlayerPrefs.GetInt("isTutorial", 0) != 1 && GameManager.unlock_level <= 1) PlayerPrefs.SetInt("isTutorial", 1);
        if (GameManager.unlock_level < level) GameManager.unlock_level = level;
        GameManager.isGameStarted = true;
        GameManager.isPlayerTouchable = true;
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return;
        ui.istouch_enabled = true;
        // Straight into the run: the menu goes away and the heads-up display shows.
        if (ui.mainMenu_panel.Exists()) ui.mainMenu_panel!.SetActive(false);
        if (ui.gamePlay_panel.Exists()) ui.gamePlay_panel!.SetActive(true);
        GameManager.instance.BeginTarget(level >= 1 && level <= ui.levels.Length && ui.levels[level - 1].Exists() ? ui.levels[level - 1]!.GetComponent<Level_Manager>() : null);
    }

    /// <summary>Puts the scene into an endless run: the endless target, the stream from its first template.</summary>
    public static void EnterEndless()
    {
        var gm = GameManager.instance;
        if (gm.Exists())
        {
            gm.isEndlessMode = true;
            gm.endlessLevel = 1;
            gm.BuildingIndex = 0;
        }
        EnterLevel(1);
        PlayerPrefs.DeleteKey("LevelNumber");
        if (!gm.Exists()) return;
        var record = new Level_Manager { target = Target_Type.Distance_Coin, distance_target = 100000f, time_target = float.PositiveInfinity, coin_target = 0 };
        gm.BeginTarget(record);
        GameManager.current_level = gm.endlessLevel;
        GameManager.isRewardedShown = false;
    }

    private static MenuWalk? _walk;

    /// <summary>
    /// --start level:N or endless: from the main menu through the real buttons into the run, starting once the first frame
    /// has run the scene's start-up.
    /// </summary>
    internal static void EnterOnce(GameHost host, int level)
    {
        if (level == Playground)
        {
            // The main menu's own button, once start-up has run.
            if (host.Frames == 1) MenuWalk.Press(UI_Manager.PlaygroundButtonName);
            return;
        }
        if (host.Frames == 0) { _walk = new MenuWalk(level); return; }
        if (_walk is { Done: false }) _walk.Advance();
    }

    public static void FillReport(JsonObject state)
    {
        state["modeTypeIndex"] = GameManager.modeTypeIndex;
        state["difficultyTypeIndex"] = GameManager.difficultyTypeIndex;
        state["isPlayerTouchable"] = GameManager.isPlayerTouchable;
        state["isTimerPlayable"] = GameManager.isTimerPlayable;
        state["isGameFail"] = GameManager.isGameFail;
        state["isGameComplete"] = GameManager.isGameComplete;
        state["isRewardedShown"] = GameManager.isRewardedShown;
        state["isrewarded_check"] = GameManager.isrewarded_check;
        state["isGameStarted"] = GameManager.isGameStarted;
        state["isEmptyColliderTouchBodyShouldDynamic"] = GameManager.isEmptyColliderTouchBodyShouldDynamic;
        state["unlock_level"] = GameManager.unlock_level;
        state["current_level"] = GameManager.current_level;
        state["noOfCoins"] = GameManager.noOfCoins;
        state["isTarget_distance"] = GameManager.isTarget_distance;
        state["isTarget_time"] = GameManager.isTarget_time;
        state["isTarget_coin"] = GameManager.isTarget_coin;
        state["isTarget_distance_done"] = GameManager.isTarget_distance_done;
        state["isTarget_coin_done"] = GameManager.isTarget_coin_done;
        state["remainingTime"] = GameManager.remainingTime;
        state["ropesCreated"] = GameManager.ropesCreated;
        state["ropesReleased"] = GameManager.ropesReleased;
        state["ropesDropped"] = GameManager.ropesDropped;
        state["ropesLaidOnStreet"] = GameManager.ropesLaidOnStreet;
        var gm = GameManager.instance;
        state["bestDistance"] = gm.Exists() ? System.Math.Round(gm.lastValue, 3) : 0;
        RunReportState.Fill(state);
        // Pictures of the process so far that came painted from the release's art pack, and those painted here.
        var (fromPack, painted, differs) = ArtPack.Counts;
        state["artPack"] = new JsonObject { ["fromPack"] = fromPack, ["painted"] = painted, ["differs"] = differs };
        var prefs = new JsonObject();
        foreach (var kv in PlayerPrefs.Snapshot()) prefs[kv.Key] = kv.Value;
        state["prefs"] = prefs;
        FrontEndReport.Fill(state);
        state["ghost"] = GhostRunner.ReportState();
    }
}
