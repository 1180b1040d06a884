using System.Globalization;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// From the choice of mode to the first frame of a run: the play buttons, the level panel, a numbered level,
// an endless run and its restart, the next level, and the end-of-tutorial panel.
public partial class UI_Manager
{
    public const int LastLevel = 20;

    public void playBtnClicked_mainMenu() => StartMode(endless: false);

    public void playBtnClicked_mainMenuEndless() => StartMode(endless: true);

    private void StartMode(bool endless)
    {
        character_selection_mainmenu();
        var gm = GameManager.instance;
        if (gm.Exists())
        {
            gm.resetPlayer();
            gm.isEndlessMode = endless;
            if (endless) gm.endlessLevel = 1;
        }
        ButtonSound();
        Event("game_started" + analyticsAddVersionCode, "level_index", 0);
    }

    /// <summary>The character is chosen: the level panel, or in endless mode the run itself.</summary>
    internal void select_mainmenu()
    {
        var gm = GameManager.instance;
        if (gm.Exists() && gm.isEndlessMode)
        {
            gm.ResetEndlessGame();
            Hide(character_panel);
            Hide(ModeSelectionPanel);
            ButtonSound();
            StartEndlessGame();
            return;
        }
        Show(level_panel);
        Hide(character_panel);
        Hide(ModeSelectionPanel);
        ButtonSound();
    }

    public void backBtnClick_level()
    {
        Hide(level_panel);
        Show(character_panel);
    }

    public void levelsBtnClicked_level(int level)
    {
        // On a first start the first level is the tutorial.
        if (level == 1 && GameManager.TutorialPending) { StartTutorial(); return; }
        HideStandardBanner();
        if (PlayerPrefs.HasKey("TutorialIsBeingShown")) PlayerPrefs.DeleteKey("TutorialIsBeingShown");
        PlayerPrefs.SetInt("LevelNumber", level);
        var gm = GameManager.instance;
        if (gm.Exists()) { gm.BuildingIndex = 0; gm.SetBackground(); }
        if (PlayerPrefs.GetInt("isTutorial", 0) == 0 && gm.Exists()) gm.completeTutorialBtnClicked();

        if (GameManager.unlock_level >= level && level >= 1 && level <= levels.Length)
        {
            mainMenu_hide();
            level_hide();
            loading_show(LoadingType.menu_gamePlay);
            ButtonSound();
            if (gm.Exists()) gm.targetType = levels[level - 1].Exists() ? levels[level - 1]!.GetComponent<Level_Manager>() : null;
            slider_checks();
            if (gm.Exists()) gm.target_enable();
            resetGamePlayUI();
            GameManager.current_level = level;
            GameManager.isRewardedShown = false;
            ClearFailOfEarlierRun();
            ParkBody();
            Event("level_start" + analyticsAddVersionCode, "level_index", level);
        }
        if (gm.Exists()) gm.playeBodyShow();
    }

    public void playBtnClicked_level()
    {
        // With no level picked yet there is no target to play for: PLAY starts the newest unlocked level.
        var gm = GameManager.instance;
        if (!gm.Exists() || gm.targetType is null || GameManager.current_level < 1)
        {
            levelsBtnClicked_level(Mathf.Clamp(GameManager.unlock_level, 1, levels.Length));
            return;
        }
        ClearFailOfEarlierRun();
        mainMenu_hide();
        level_hide();
        loading_show(LoadingType.menu_gamePlay);
        ButtonSound();
    }

    /// <summary>A new run starts unfailed, whatever the road or the clock said while the menus were up.</summary>
    private static void ClearFailOfEarlierRun()
    {
        GameManager.isGameFail = false;
        background_trigger.isTouchToRoad = false;
    }

    private void StartEndlessGame()
    {
        if (PlayerPrefs.HasKey("TutorialIsBeingShown")) PlayerPrefs.DeleteKey("TutorialIsBeingShown");
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        gm.endlessLevel = 1;
        gm.BuildingIndex = 0;
        if (PlayerPrefs.GetInt("isTutorial", 0) == 0) gm.completeTutorialBtnClicked();
        mainMenu_hide();
        level_hide();
        loading_show(LoadingType.menu_gamePlay);
        ButtonSound();
        gm.targetType = EndlessTarget();
        slider_checks();
        gm.target_enable();
        resetGamePlayUI();
        GameManager.current_level = gm.endlessLevel;
        GameManager.isRewardedShown = false;
        ClearFailOfEarlierRun();
        ParkBody();
        Event("level_start" + analyticsAddVersionCode, "level_index", gm.endlessLevel);
        gm.playeBodyShow();
    }

    private Level_Manager? _endlessTarget;

    /// <summary>
    /// The endless run's target: a record on no scene object (a hidden holder keeps the engine's component
    /// model happy), refilled at each endless start.
    /// </summary>
    private Level_Manager EndlessTarget()
    {
        if (!_endlessTarget.Exists())
        {
            var holder = new GameObject("endlessTarget");
            holder.SetActive(false);
            _endlessTarget = holder.AddComponent<Level_Manager>();
        }
        _endlessTarget!.target = Target_Type.Distance_Coin;
        _endlessTarget.distance_target = 100000f;
        _endlessTarget.time_target = float.PositiveInfinity;
        _endlessTarget.coin_target = 0;
        return _endlessTarget;
    }

    /// <param name="countdown">The countdown object shown for the restarted run.</param>
    /// <summary>
    /// RESTART on the endless revive panel: the run starts again from its beginning, exactly as when the panel's
    /// bar fills. It is a new run, not a revive: the briefing alone shows (no countdown over it), and the run
    /// starts with the umbrella closed.
    /// </summary>
    /// <param name="countdown">The start countdown; it waits for the briefing's tap.</param>
    public void RestartEndlessGame(GameObject? countdown)
    {
        ReviveEndlessScript.ResumeEndlessGameFlow();
        if (countdown.Exists()) countdown!.SetActive(false);
        // The start is where a restart puts the character anyway: a marker of slipping behind it has done its work.
        if (PlayerPrefs.HasKey("StartBug")) PlayerPrefs.DeleteKey("StartBug");
        var revive = rewarded_panel.Exists() ? rewarded_panel!.GetComponent<ReviveEndlessScript>() : null;
        if (revive is not null) revive.RestartEndlessRun();
        else
        {
            rewarded_hide();
            restartBtnClicked_pause();
        }
    }

    /// <summary>The part of a restart that level and endless runs share: back to the briefing with the run reset.</summary>
    private void RestartRun(GameManager? gm)
    {
        DestroyConfetti();
        SetBodyActive(false);
        resetGamePlayUI();
        pause_hide();
        target_show();
        ButtonSound();
        character_heli_reset();
        if (gm.Exists()) gm!.resetPlayer();
        SetBodyActive(true);
        SetBodyConstraints(RigidbodyConstraints2D.None);
        helpingScript.is_tap_enabale = false;
        GameManager.isrewarded_check = false;
        istouch_enabled = false;
        Event("Restart", "restart", GameManager.current_level);
    }

    public void Load_Level_Data()
    {
        // The character-unlock hint leads to the character panel instead: the next level's briefing is not
        // shown first, or its card would stand over that panel.
        bool hint = CharacterHintDue();
        if (!hint) target_show();
        DestroyConfetti();
        character_heli_reset();
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
        istouch_enabled = false;
        gamePlay_hide();
        fail_hide();
        complete_hide();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.resetPlayer();
        ButtonSound();
        GameManager.isRewardedShown = false;
        ParkBody();
        if (gm.Exists()) gm.isTouch_Disable(false);

        if (hint)
        {
            showCharacterPanelWithNextArrow();
            resetLevelCompleteButtons();
            return;
        }

        GameManager.current_level += 1;
        PlayerPrefs.SetInt("LevelNumber", GameManager.current_level);
        if (gm.Exists())
        {
            gm.BuildingIndex = 0;
            gm.SetBackground();
            int i = GameManager.current_level - 1;
            gm.targetType = i >= 0 && i < levels.Length && levels[i].Exists() ? levels[i]!.GetComponent<Level_Manager>() : null;
            gm.target_enable();
        }
        resetGamePlayUI();
        slider_checks();
        Event("level_start" + analyticsAddVersionCode, "level_index", GameManager.current_level);
        Sounds(static s => s.play_gamePlay_music());
        if (gm.Exists()) gm.playeBodyShow();
    }

    public void completeTutorialBtnClicked()
    {
        HideLargeBanner();
        Hide(completeTutorial_panel);
        character_heli_reset();
        DestroyTutorialButton();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.completeTutorialBtnClicked();
        istouch_enabled = false;
    }

    /// <summary>The end-of-tutorial panel's play button: the tutorial closed as its menu button closes it, then the next level.</summary>
    public void _LoadLevel2AfterTutorial()
    {
        completeTutorialBtnClicked();
        // Finishing the tutorial does not unlock level 2: while it is locked, the button plays the newest
        // level open instead of leaving the player on the menu it just passed through.
        levelsBtnClicked_level(GameManager.unlock_level >= 2 ? 2 : Mathf.Clamp(GameManager.unlock_level, 1, levels.Length));
    }

    /// <summary>The complete panel's next button carries the pointing hand of the character-unlock hint.</summary>
    private bool CharacterHintDue()
    {
        var next = getNextBtnForComplete();
        var hand = next.Exists() ? next!.transform.Find("handTutorial") : null;
        return hand is not null && hand.gameObject.activeSelf;
    }

    /// <summary>The complete panel's next button ("retry" under its first child), looked up once.</summary>
    public GameObject? getNextBtnForComplete()
    {
        if (!nextBtnForComplete.Exists() && complete_panel.Exists() && complete_panel!.transform.childCount > 0)
            nextBtnForComplete = complete_panel.transform.GetChild(0).Find("retry")?.gameObject;
        return nextBtnForComplete;
    }

    internal static string LevelName(int level) => level.ToString(CultureInfo.InvariantCulture);
}
