using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The back key closes the top-most dialog first, whatever lies under it; only then do the screen rules of the
// back-key chain apply (the quit dialog keeps its own rule there). Leaving the tutorial with it returns to
// the menus with the tutorial still to do.
public partial class UI_Manager
{
    /// <summary>Closes the dialog drawn on top, or leaves the tutorial; false when neither applies.</summary>
    private bool CloseTopDialog()
    {
        GameObject? top = null;
        int topIndex = -1;
        foreach (var d in Dialogs())
        {
            if (!Shown(d) || d!.transform.parent != transform) continue;
            int i = d.transform.GetSiblingIndex();
            if (i > topIndex) { topIndex = i; top = d; }
        }
        if (top is not null)
        {
            if (top == tutorial_panel) { tutorial_hide(); ButtonSound(); }
            else if (top == setting_panel) { setting_hide(); ButtonSound(); }
            else if (top == options_panel) { options_hide(); ButtonSound(); }
            else if (top == records_panel) records_hide();
            else if (top == not_enough_coins) nocahspasnelof();
            else if (top == noRewardedpanel) noRewardedHide();
            else if (top == rateUspanel) RateUshide();
            else if (top == completeTutorial_panel) completeTutorialBtnClicked();
            else if (top == tutorialStart_panel) LeaveTutorial();
            return true;
        }
        var gm = GameManager.instance;
        if (gm.Exists() && gm.TutorialStep is >= 1 and <= 6)
        {
            LeaveTutorial();
            return true;
        }
        return false;
    }

    private GameObject?[] Dialogs() => _dialogs ??= new[]
    {
        tutorial_panel, setting_panel, options_panel, records_panel, not_enough_coins, noRewardedpanel, rateUspanel,
        completeTutorial_panel, tutorialStart_panel,
    };

    private GameObject?[]? _dialogs;

    /// <summary>Out of the tutorial, back to the menus; it stays to be done and starts afresh next time.</summary>
    public void LeaveTutorial()
    {
        Hide(tutorialStart_panel);
        hide_3_2_1_go_panel();
        Time.timeScale = 1f;
        var gm = GameManager.instance;
        if (gm.Exists())
        {
            gm.isTouch_Disable(false);
            gm.TutorialBackToStart();
            gm.resetPlayer();
        }
        character_heli_reset();
        ButtonSound();
        mainMenu_show();
        level_show();
        Sounds(static s => s.play_menu_music());
    }
}

// The result cards: the celebration title gives way to the card that comes over it.
public partial class UI_Manager
{
    private void HideCongrats()
    {
        var congrats = CongratsText;
        if (congrats.Exists() && congrats!.activeSelf) congrats.SetActive(false);
    }
}

// The back key on a menu note, and on the target briefing.
public partial class UI_Manager
{
    /// <summary>A short note (coming soon, link copied) takes the back key for itself: it closes, nothing else.</summary>
    private bool CloseToast()
    {
        bool closed = false;
        foreach (var toast in new[] { shopComingSoonTxt, shareToast })
        {
            if (!Shown(toast) || !toast!.activeInHierarchy) continue;
            toast.SetActive(false);
            closed = true;
        }
        return closed;
    }

    /// <summary>
    /// Back from the briefing, before the countdown: to the level panel the level was chosen on, or in an endless
    /// run to the character panel. The run waits to be started again from there.
    /// </summary>
    public void BackFromBriefing()
    {
        target_hide();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isTouch_Disable(false);
        character_heli_reset();
        if (gm.Exists()) gm.resetPlayer();
        mainMenu_show();
        if (gm.Exists() && gm.isEndlessMode) Show(character_panel);
        else level_show();
        ShowStandardBannerTopRight();
        ButtonSound();
        Sounds(static s => s.play_menu_music());
    }
}
