using System.Collections;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Into the tutorial: on a first start the first level is the tutorial. Level 1 (or PLAY with nothing picked)
// leads to the tutorial's start card; any other start marks it done, as before.
public partial class UI_Manager
{
    /// <summary>The tutorial's start card: its button sets out the first hand.</summary>
    public GameObject? tutorialStart_panel;

    private static readonly WaitForSeconds TutorialCurtain = new(0.25f);

    /// <summary>Level 1 while the tutorial is not done: hide the menus and show the tutorial's start card.</summary>
    public void StartTutorial()
    {
        if (PlayerPrefs.HasKey("TutorialIsBeingShown")) PlayerPrefs.DeleteKey("TutorialIsBeingShown");
        HideStandardBanner();
        mainMenu_hide();
        level_hide();
        Hide(character_panel);
        Hide(ModeSelectionPanel);
        var gm = GameManager.instance;
        if (gm.Exists())
        {
            gm.isEndlessMode = false;
            gm.BuildingIndex = 0;
            gm.SetBackground();
            gm.resetPlayer();
            gm.targetType = null;
            gm.target_enable();
        }
        GameManager.current_level = 1;
        GameManager.isRewardedShown = false;
        PlayerPrefs.SetInt("LevelNumber", 1);
        resetGamePlayUI();
        character_heli_reset();
        ParkBody();
        if (gm.Exists()) gm.playeBodyShow();
        Show(loading_panel);
        ButtonSound();
        StartCoroutine(TutorialAfterCurtain());
    }

    private IEnumerator TutorialAfterCurtain()
    {
        yield return TutorialCurtain;
        loading_hide();
        Show(tutorialStart_panel);
        Sounds(static s => s.play_gamePlay_music());
    }

    /// <summary>The start card's button: the card goes and the first hand is set out.</summary>
    public void startTutorialBtnClicked()
    {
        Hide(tutorialStart_panel);
        ButtonSound();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.show_tutorial_1_showHand();
    }
}
