using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Automation's way into a level through the menus, pressing the same buttons a player would: play, levels,
/// select, the level's button, and once the briefing shows, the tap that starts the countdown.
/// </summary>
public sealed class MenuWalk
{
    private readonly int _level;
    private int _step;

    public MenuWalk(int level) => _level = level;

    /// <summary>True once the countdown has been started (the run itself begins when it ends).</summary>
    public bool Done => _step == 2;

    /// <summary>Runs before a frame; the first call must come after the scene's first frame (start-up done).</summary>
    public void Advance()
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return;
        switch (_step)
        {
            case 0 when _level == RunStart.Endless:
                Press("ShowModeSelectionPanel");
                Press("playBtnClicked_mainMenuEndless");
                Press("select");
                _step = 1;
                break;
            case 0:
                // A straight start may name a level the store has not unlocked yet: it is played all the same
                // (automation plays every level from a fresh folder), and the store only learns of it if it is won.
                if (GameManager.unlock_level < _level)
                {
                    Debug.Log($"--start: level {_level} is not unlocked in this data folder (unlocked up to {GameManager.unlock_level}); playing it for this run");
                    GameManager.unlock_level = _level;
                }
                Press("ShowModeSelectionPanel");
                Press("playBtnClicked_mainMenu");
                Press("select");
                Press(UI_Manager.LevelName(_level));
                _step = 1;
                break;
            case 1:
                if (ui.target_Panel.Exists() && ui.target_Panel!.activeInHierarchy)
                {
                    Press("tapToPlayBtn");
                    _step = 2;
                }
                else if (ui.tutorialStart_panel.Exists() && ui.tutorialStart_panel!.activeInHierarchy)
                {
                    // A first start: level 1 is the tutorial, played first (the bot taps its hands).
                    Press("show_tutorial_1_showHand");
                    _step = 3;
                }
                break;
            case 3:
                // Once the tutorial is done, on into the level itself.
                if (ui.completeTutorial_panel.Exists() && ui.completeTutorial_panel!.activeInHierarchy)
                {
                    Press("_LoadLevel2AfterTutorial");
                    _step = 1;
                }
                break;
        }
    }

    /// <summary>Invokes the named button's own operation, as a click on it would.</summary>
    public static bool Press(string buttonName)
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return false;
        var buttons = ui.gameObject.GetComponentsInChildren<Button>(true);
        foreach (var b in buttons)
        {
            if (b.gameObject.name != buttonName) continue;
            b.onClick.Invoke();
            return true;
        }
        Debug.LogWarning($"--start: no button named '{buttonName}'");
        return false;
    }
}
