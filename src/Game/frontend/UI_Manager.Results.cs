using System.Globalization;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The end of a run: the complete flow (celebration, unlock, rate-us, the complete panel and its buttons) and
// the fail flow (the offer to continue once, the fail panel and its buttons).
public partial class UI_Manager
{
    /// <summary>The level's target is met: celebrate, unlock and offer the next level.</summary>
    public void completeFunctionCall()
    {
        var congrats = CongratsText;
        if (congrats.Exists()) congrats!.SetActive(false);
        Show(clapAudio);
        Celebration();

        // With the fail or pause panel up, only the celebration and the event run: nothing is
        // unlocked and no complete panel is scheduled.
        if (!Shown(fail_panel) && !Shown(pause_panel))
        {
            gamePlay_hide();
            GameManager.SetCharacterBodyType(BodyObject, RigidbodyType2D.Static);
            // The run is over: a tap on a building behind the cards must not shoot a rope and set the frozen
            // character swinging again (the next run's countdown lets taps back in).
            var controller = GameManager.instance;
            if (controller.Exists()) controller.isTouch_Disable(false);
            green();
            // Levels 3, 6, 9 and so on ask for a rating until RateUs is 1, which RateUsShow sets;
            // declining leaves it at 0, so the next multiple of three asks again. Level 4 goes
            // straight on to the complete panel.
            bool rateDue = PlayerPrefs.GetInt("RateUs", 0) == 0 && GameManager.current_level % 3 == 0;
            Invoke(rateDue ? nameof(Show_RateUS) : nameof(Call_RateUSHide), 2f);
            // Only the newest level advances the unlock: finishing level 5 with 5 unlocked gives
            // 6, while replaying level 2 changes nothing. A value above LastLevel is not stored
            // here.
            if (GameManager.unlock_level == GameManager.current_level)
            {
                GameManager.unlock_level += 1;
                if (GameManager.unlock_level <= LastLevel)
                {
                    var prefs = Prefrences.instance;
                    if (prefs.Exists()) prefs.set_UnlockLevel(GameManager.unlock_level);
                    else PlayerPrefs.SetInt("unlock_level", GameManager.unlock_level);
                }
                else Debug.Log("This is last level");
            }
            // Read about two seconds later by ShowCompletePanel, which hides the next button for
            // it.
            if (GameManager.current_level == LastLevel) PlayerPrefs.SetInt("LastLevelJustPlayed", 1);
        }

        Event("level_complete" + analyticsAddVersionCode, "level_index", GameManager.current_level);
        GameManager.isGameComplete = true;
    }

    public void Celebration()
    {
        var player = GameObject.FindWithTag("Player");
        if (confettiParticles.Exists())
        {
            var body = BodyObject;
            // The confetti appears 8 units above the first child of the object tagged Player, else
            // above the selected body, else above the world origin.
            Vector3 at = player is not null && player.transform.childCount > 0 ? player.transform.GetChild(0).position
                : body.Exists() ? body!.transform.position : Vector3.zero;
            confetti = Instantiate(confettiParticles!, at + new Vector3(0f, 8f, 0f), Quaternion.Euler(90f, 0f, 0f));
            confetti.SetActive(true);
            confetti.AddComponent<ConfettiTag>();
        }
        var congrats = CongratsText;
        if (congrats.Exists()) congrats!.SetActive(true);
    }

    /// <summary>The level just completed turns green on the level panel at once.</summary>
    public void green()
    {
        var content = LevelContent;
        // Levels count from 1 and children from 0, so level 5 colours child 4. A level without a
        // button is passed over.
        int i = GameManager.current_level - 1;
        if (content is null || i < 0 || i >= content.childCount) return;
        if (content.GetChild(i).gameObject.GetComponent<Image>() is { } img) img.color = new Color(0f, 1f, 0f, 1f);
    }

    private void Call_RateUSHide() => RateUshide();

    /// <summary>Rate now: the store page opens and the dialog is never offered again.</summary>
    public void RateUsShow()
    {
        Application.OpenURL(FrontEndSettings.Current.StorePage);
        ShowCompletePanel();
        Invoke(nameof(complete_ad_delay), 0.15f);
        SetBodyActive(false);
        DestroyRope();
        PlayerPrefs.SetInt("RateUs", 1);
    }

    /// <summary>
    /// Serves both the declined dialog and, through Call_RateUSHide, a completion where no dialog
    /// was due.
    /// </summary>
    public void RateUshide()
    {
        ShowCompletePanel();
        // The body stays inactive behind the panel; character_heli_reset, called by the retry,
        // main menu and nextBtnClicked_complete exits, switches it on again.
        SetBodyActive(false);
        DestroyRope();
        Invoke(nameof(complete_ad_delay), 0.015f);
        if (AdsPresent) ShowLargeBannerTopRight();
    }

    private void ShowCompletePanel()
    {
        HideCongrats();
        Hide(rateUspanel);
        setCompletePanelText();
        var next = getNextBtnForComplete();
        // The key's presence counts, not its value. Deleting it makes the mark last for one panel,
        // so a later completion of another level shows the next button again.
        if (PlayerPrefs.HasKey("LastLevelJustPlayed"))
        {
            PlayerPrefs.DeleteKey("LastLevelJustPlayed");
            Hide(next);
        }
        else Show(next);
        Show(complete_panel);
    }

    /// <summary>Stars only change their look: the first <paramref name="noOfStar"/> show filled.</summary>
    public void rateUsStarBtnClicked(int noOfStar)
    {
        var row = StarRow;
        if (row is null) return;
        // With 3, children 0 to 2 get their first child switched on and the rest switched off, so
        // a lower choice also clears stars filled earlier.
        for (int i = 0; i < row.childCount; i++)
        {
            var star = row.GetChild(i);
            if (star.childCount > 0) star.GetChild(0).gameObject.SetActive(i < noOfStar);
        }
    }

    public void nextBtnClicked_complete_new()
    {
        // With an ad manager the next level waits for its interstitial; without one it starts at once.
        if (!NextLevelThroughInterstitial()) Load_Level_Data();
    }

    public void nextBtnClicked_complete()
    {
        DestroyConfetti();
        character_heli_reset();
        gamePlay_hide();
        fail_hide();
        complete_hide();
        mainMenu_show();
        level_show();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.resetPlayer();
        ButtonSound();
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
    }

    public void retryBtnClicked_fail()
    {
        var gm = GameManager.instance;
        if (gm.Exists()) gm.BuildingIndex = 0;
        DestroyConfetti();
        fail_hide();
        complete_hide();
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
        // Stays false until again_check sets it, 2.75 seconds after jhaz_end in the next run.
        istouch_enabled = false;
        target_show();
        character_heli_reset();
        if (gm.Exists()) gm.resetPlayer();
        ButtonSound();
        resetGamePlayUI();
        Event("Restart", "restart", GameManager.current_level);
    }

    public void mainMenuBtnClicked_fail()
    {
        DestroyConfetti();
        character_heli_reset();
        gamePlay_hide();
        fail_hide();
        complete_hide();
        // The menu appears only after the curtain's 0.25 second wait, so the resets below happen
        // while the loading panel is up.
        loading_show(LoadingType.fail_menu);
        var gm = GameManager.instance;
        if (gm.Exists()) gm.resetPlayer();
        ButtonSound();
        if (gm.Exists()) gm.isTouch_Disable(false);
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
        istouch_enabled = false;
        if (gm.Exists()) gm.BuildingIndex = 0;
        if (AdsPresent) { HideLargeBannerIfPresent(); ShowStandardBannerTopRight(); }
    }

    private bool _failWaitsForResume;

    /// <summary>The run failed: offer to continue once, else show the fail panel.</summary>
    public void failFunctionCall()
    {
        DestroyConfetti();
        if (Shown(complete_panel)) return;
        // No run to fail: the player is back in the menus (a late report of a run already left).
        if (Shown(mainMenu_panel)) return;
        // Under the pause panel the fail waits: resuming shows it, leaving the run from the pause drops it.
        // (Dropping it outright left a failed run that could never end: pause refused, no panel to leave by.)
        if (Shown(pause_panel)) { _failWaitsForResume = true; return; }
        _failWaitsForResume = false;
        if (GameManager.isRewardedShown)
        {
            fail_show();
            GameManager.isRewardedShown = false;
        }
        else rewarded_show();
        gamePlay_hide();

        string key = "level_fail_individual_" + GameManager.current_level.ToString(CultureInfo.InvariantCulture);
        if (PlayerPrefs.GetInt(key, 0) == 0)
        {
            Event("level_fail_individual", "fail", GameManager.current_level);
            PlayerPrefs.SetInt(key, 1);
        }
    }

    public void fail_show()
    {
        Event("fail", "fail", 1);
        DestroyConfetti();
        setFailPanelText();
        Show(fail_panel);
        Invoke(nameof(fail_ad_delay), 0.25f);
    }

    /// <summary>
    /// The click only reports and raises two flags; the exits to the menu and the retry button
    /// lower both together.
    /// </summary>
    public void showRewardedVideoBtnClicked_rewarded()
    {
        Event("Rewarded_Request", "rewarded", true);
        GameManager.isrewarded_check = true;
        helpingScript.is_tap_enabale = true;
    }

    public void noThanksBtnClicked_rewarded()
    {
        rewarded_hide();
        fail_show();
    }

    private static void DestroyRope()
    {
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive()) rope.Destroy_Chain();
    }

    private GameObject? _congrats;

    /// <summary>"CongrateText" under the root canvas.</summary>
    private GameObject? CongratsText
    {
        get
        {
            // Looked up again only when the cached object is gone; the result is null if the
            // canvas or the title is missing, so callers test it.
            if (!_congrats.Exists()) _congrats = GameObject.Find("Canvas")?.transform.Find("CongrateText")?.gameObject;
            return _congrats;
        }
    }

    /// <summary>The level buttons' container, whose children are the buttons in level order.</summary>
    private Transform? LevelContent => level_panel.Exists() ? level_panel!.transform.Find("rect/scrolRect/content") : null;

    private Transform? StarRow
    {
        get
        {
            if (!starParentRateUs.Exists() && rateUspanel.Exists()) starParentRateUs = rateUspanel!.transform.Find("Panel/starParent")?.gameObject;
            return starParentRateUs.Exists() ? starParentRateUs!.transform : null;
        }
    }
}
