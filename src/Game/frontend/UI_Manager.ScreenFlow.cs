using System;
using System.Collections;
using System.Globalization;
using System.Reflection;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Screen flow: start-up, the back key, the loading curtain, pause and its exits, the countdown, quit, sound,
// share, rate, privacy and shop, and the advertisement call sites of the front end.
public partial class UI_Manager
{
    /// <summary>
    /// One wait object shared by every curtain: the loading panel stays up 0.25 seconds before its
    /// type is handled.
    /// </summary>
    private static readonly WaitForSeconds LoadingWait = new(0.25f);

    /// <summary>Shown for a moment after a share copied the link.</summary>
    public GameObject? shareToast;

    // The character's own start pose, to which the intro pose returns before every run.
    private Vector3[]? _introRootPose;
    /// <summary>
    /// Both arrays run parallel to the controller's players list and stay null until
    /// RecordIntroPose finds a controller.
    /// </summary>
    private Vector3[]? _introHeliPose;

    /// <summary>
    /// Set in Awake rather than Start, so that the Start methods of other objects in the scene can
    /// already use Instance.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        ShowStandardBannerTopRight();
        link = FrontEndSettings.Current.storePageBase;
        analyticsAddVersionCode = "_VC_" + GetVersionCode().ToString(CultureInfo.InvariantCulture);
        Guard(static () => AnalyticsEvent.GameStart());
        // Character 0 is always owned. On a first launch index falls back to 0, and the ownership
        // test below then reads this 1.
        PlayerPrefs.SetInt("player0", 1);
        index = PlayerPrefs.GetInt("player", 0);
        currentplayer = index;
        ShowSelectOrBuy(PlayerPrefs.GetInt("player" + index.ToString(CultureInfo.InvariantCulture), 0) != 0);
        for (int i = 0; i < menu_player.Length; i++)
            if (menu_player[i].Exists()) menu_player[i]!.SetActive(i == index);
        // Must come before anything moves a character, since character_heli_reset returns them to
        // the positions recorded here.
        RecordIntroPose();

        // Having level 2 unlocked counts as a finished tutorial. Storing the flag lets the next
        // start pass on it alone, and jhaz_end reads it to decide whether to show the play panel.
        if (PlayerPrefs.GetInt("isTutorial", 0) == 1 || GameManager.unlock_level >= 2)
        {
            DestroyTutorialButton();
            PlayerPrefs.SetInt("isTutorial", 1);
            var gm = GameManager.instance;
            if (gm.Exists()) gm.TutorialSceneryToNormal();
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) BackKey();
        // The pause key of a run (P unless the player bound another); Escape pauses too, as the back key.
        else if (PlayerSettings.Down(RunKey.Pause) && Shown(gamePlay_panel) && !HouseAdScreen.FullScreenUp) pauseBtnClicked_gamePlay();
    }

    /// <summary>The version code of this build; the fallback when the build does not say.</summary>
    public int GetVersionCode()
    {
        try
        {
            // The first matching entry decides. NumberStyles.None takes digits only: "42" gives
            // 42, while an empty text, "-1" or " 42" throws FormatException and a number too big
            // for int throws OverflowException. These, like a missing entry, end in
            // currentVersionCode.
            foreach (var a in typeof(UI_Manager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (a.Key == "ApplicationVersion")
                    return int.Parse(a.Value ?? "", NumberStyles.None, CultureInfo.InvariantCulture);
            throw new InvalidOperationException("the build carries no version code");
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            Debug.Log(e.Message);
            return currentVersionCode;
        }
    }

    // ---- the back key: exactly the first matching rule runs ----

    internal void BackKey()
    {
        if (HouseAdScreen.FullScreenUp) return;
        // Escape while a key is asked for cancels the question, not the panel.
        if (OptionsEntry.instance.Exists() && OptionsEntry.instance!.CancelPrompt()) return;
        if (CloseToast()) return;
        if (CloseTopDialog()) return;
        var mode = ModeSelectionPanel;
        if (Shown(mainMenu_panel) && !Shown(mode) && !Shown(character_panel) && !Shown(level_panel) && !Shown(quit_panel))
        {
            quit_show();
            if (AdsPresent) { HideSmallBanner(); ShowLargeBannerAdAtTopRightAndInterstitial(); }
        }
        else if (Shown(mainMenu_panel) && Shown(mode) && !Shown(character_panel)) GoBackFromModeSelectionPanel();
        else if (Shown(character_panel)) { Hide(character_panel); Show(mode); }
        else if (Shown(level_panel)) backBtnClick_level();
        else if (Shown(gamePlay_panel)) pauseBtnClicked_gamePlay();
        else if (Shown(pause_panel)) resumeBtnClicked_pause();
        else if (Shown(complete_panel) || Shown(fail_panel)) { mainMenuBtnClicked_fail(); select_mainmenu(); }
        // The endless dialog has no fail panel behind it: declining the revive starts the run again, as its bar does.
        else if (Shown(rewarded_panel) && ReviveEndlessScript.EndlessDialogShown) ReviveEndlessScript.ins!.RestartEndlessRun();
        else if (Shown(rewarded_panel) && !Shown(not_enough_coins) && !Shown(noRewardedpanel)) { rewarded_hide(); fail_show(); }
        else if (Shown(noRewardedpanel)) noRewardedHide();
        else if (Shown(not_enough_coins)) nocahspasnelof();
        else if (Shown(rateUspanel)) RateUshide();
        else if (!Shown(target_Panel) && !Shown(completeTutorial_panel) && Shown(quit_panel) && Shown(mainMenu_panel)) noBtnClicked_quit();
        // The briefing, before its tap: back to where the run was chosen.
        else if (Shown(target_Panel) && Shown(tapToPlayBtn) && !Shown(mainMenu_panel)) BackFromBriefing();
    }

    // ---- show and hide ----

    public void mainMenu_show() { DestroyConfetti(); Show(mainMenu_panel); gamePlay_hide(); }
    public void mainMenu_hide() => Hide(mainMenu_panel);
    public void loading_hide() => Hide(loading_panel);
    public void modedelay() => Hide(loading_panel);
    public void quit_show() => Show(quit_panel);
    public void quit_hide() { Hide(quit_panel); HideLargeBanner(); }
    public void tutotial_show() => Show(tutorial_panel);
    public void tutorial_hide() => Hide(tutorial_panel);
    public void setting_show() => Show(setting_panel);
    public void setting_hide() => Hide(setting_panel);
    public void options_show() => Show(options_panel);
    public void options_hide() => Hide(options_panel);
    public void recordsBtnClicked_mainMenu() { ButtonSound(); Show(records_panel); }
    public void records_hide() { ButtonSound(); Hide(records_panel); }
    public void pause_hide() { Hide(pause_panel); HideLargeBanner(); }
    public void fail_hide() => Hide(fail_panel);
    public void complete_hide() => Hide(complete_panel);
    public void gamePlay_show() { Show(gamePlay_panel); HideSmallBanner(); HideLargeBanner(); }
    public void gamePlay_hide() => Hide(gamePlay_panel);
    public void rewarded_show() => Show(rewarded_panel);
    public void rewarded_hide() => Hide(rewarded_panel);
    public void level_show() => Show(level_panel);
    public void level_hide() => Hide(level_panel);
    public void target_show() { HideSmallBanner(); HideLargeBanner(); Show(target_Panel); }
    public void target_hide() => Hide(target_Panel);
    public void show_3_2_1_go_panel() { _countdownShownAtFrame = Time.frameCount; Show(threeTwoOne_panel); }

    private static int _countdownShownAtFrame = -1;
    public void hide_3_2_1_go_panel() => Hide(threeTwoOne_panel);
    public void show_completeTutorial_panel() { Show(completeTutorial_panel); ShowLargeBannerAdAtTopRightAndAvailableInterstitial(); }
    public void Show_RateUS() { HideCongrats(); Show(rateUspanel); }
    public void noRewardedShow() => Show(noRewardedpanel);
    public void noRewardedHide() => Hide(noRewardedpanel);
    public void okBtnClicked_noRewarded() => noRewardedHide();
    public void nocashpanel() => Show(not_enough_coins);
    public void nocahspasnelof() => Hide(not_enough_coins);
    public GameObject? getTapToPlayBtn() => tapToPlayBtn;

    // ---- loading curtain ----

    public void loading_show(LoadingType loadingType)
    {
        Show(loading_panel);
        // The call returns at once and the panels change later in the coroutine, so callers carry
        // on with their resets in the meantime.
        StartCoroutine(loading(loadingType));
    }

    private IEnumerator loading(LoadingType loadingType)
    {
        yield return LoadingWait;
        // There is no default case: a new LoadingType needs its own branch with loading_hide, or
        // the loading panel stays up.
        switch (loadingType)
        {
            case LoadingType.menu_gamePlay:
                loading_hide();
                target_show();
                Sounds(static s => s.play_gamePlay_music());
                break;
            case LoadingType.pause_menu:
            case LoadingType.fail_menu:
                loading_hide();
                mainMenu_show();
                Sounds(static s => s.play_menu_music());
                break;
            // Differs from the other menu cases by opening the level panel on top, so the player
            // lands on the level choice.
            case LoadingType.complete_menu:
                loading_hide();
                mainMenu_show();
                level_show();
                Sounds(static s => s.play_menu_music());
                break;
            // Only lifts the curtain; panels and music stay as the caller left them.
            case LoadingType.mode_play:
                loading_hide();
                break;
        }
    }

    // ---- pause and its exits ----

    public void pauseBtnClicked_gamePlay()
    {
        // Tested here as well as in pause_show because the play panel is hidden first: without it,
        // a failed run would lose that panel and get no pause panel in return.
        if (GameManager.isGameFail) return;
        gamePlay_hide();
        ButtonSound();
        pause_show();
        if (AdsPresent) { ShowInterstitial(); ShowLargeBannerTopRight(); }
    }

    public void pause_show()
    {
        DestroyConfetti();
        if (GameManager.isGameFail) return;
        Show(pause_panel);
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isTouch_Disable(false);
        // The pause consists of blocked touch and a frozen body; time itself is not stopped here.
        // Every way out must set the constraints back to None.
        SetBodyConstraints(RigidbodyConstraints2D.FreezeAll);
        Invoke(nameof(pause_ad_delay), 0.05f);
    }

    public void resumeBtnClicked_pause()
    {
        HideLargeBannerIfPresent();
        pause_hide();
        if (_failWaitsForResume)
        {
            // The run failed while the pause panel was up: on to its offer or fail panel, not back into play.
            ButtonSound();
            failFunctionCall();
            return;
        }
        gamePlay_show();
        ButtonSound();
        SetBodyConstraints(RigidbodyConstraints2D.None);
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isTouch_Enable();
    }

    public void restartBtnClicked_pause()
    {
        _failWaitsForResume = false;
        var gm = GameManager.instance;
        if (gm.Exists()) { gm.BuildingIndex = 0; gm.ResetEndlessGame(); }
        ResetDayNight();
        HideLargeBannerIfPresent();
        RestartRun(gm);
    }

    public void mainMenuBtnClicked_pause()
    {
        _failWaitsForResume = false;
        var gm = GameManager.instance;
        if (gm.Exists()) gm.BuildingIndex = 0;
        if (AdsPresent) { HideLargeBannerIfPresent(); ShowStandardBannerTopRight(); }
        if (gm.Exists()) gm.isTouch_Disable(false);
        gamePlay_hide();
        pause_hide();
        loading_show(LoadingType.pause_menu);
        character_heli_reset();
        if (gm.Exists()) gm.resetPlayer();
        ButtonSound();
        SetBodyConstraints(RigidbodyConstraints2D.None);
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
    }

    // ---- the run-start countdown ----

    /// <param name="self">The briefing's tap area, hidden as the countdown starts.</param>
    public void tapToGamePlayBtnClicked_gamePlay(GameObject? self)
    {
        if (self.Exists()) self!.SetActive(false);
        show_3_2_1_go_panel();
        var body = BodyObject;
        if (!body.Exists()) return;
        var parent = body!.transform.parent;
        // The Animator sits on the body's parent. character_heli_reset switched it off to hold the
        // start pose, and enabling it here sets the character moving.
        if (parent is not null && parent.gameObject.GetComponent<Animator>() is { } anim) anim.enabled = true;
        // Switching off and on makes the body's components go through disable and enable again,
        // even if it was already active.
        body.SetActive(false);
        body.SetActive(true);
    }

    public void jhaz_end()
    {
        ClearFailBeforePlay();
        if (PlayerPrefs.GetInt("isTutorial", 0) == 1) gamePlay_show();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isTouch_Enable();
        Invoke(nameof(again_check), 2.75f);
    }

    public void again_check() => istouch_enabled = true;

    /// <summary>
    /// The countdown's end: a failed flag set before the countdown began is left over from before, and play must
    /// not start under it (with it set the play screen has no way out: pause is refused and the road cannot fail the
    /// run again). A fail during the countdown (a revived character let go early onto the road) stands.
    /// </summary>
    private static void ClearFailBeforePlay()
    {
        if (!GameManager.isGameFail) return;
        if (GameManager.failedAtFrame >= _countdownShownAtFrame && _countdownShownAtFrame >= 0) return;
        Debug.Log("run start: a fail left over from before the countdown is cleared");
        ClearFailOfEarlierRun();
    }

    public void threeTwoOneClickedAfterRewarded()
    {
        ClearFailBeforePlay();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isReviving = false;
        gamePlay_show();
        if (gm.Exists()) gm.isTouch_Enable();
        hide_3_2_1_go_panel();
        var body = BodyObject;
        if (body.Exists())
        {
            GameManager.SetCharacterBodyType(body, RigidbodyType2D.Dynamic);
        }
        if (gm.Exists()) gm.ReviveHoldOver();
        else GameManager.isEmptyColliderTouchBodyShouldDynamic = false;
        if (gm.Exists()) gm.umbrella_enable();
    }

    /// <summary>The character waits in its start pose, animation off, until the countdown starts it again.</summary>
    public void character_heli_reset()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        int c = currentplayer;
        // A character index outside the list, or a missing character, skips only the pose; the
        // rope and body resets below still run.
        if (c >= 0 && c < gm.players.Count && gm.players[c].Exists())
        {
            var root = gm.players[c]!.transform;
            if (_introRootPose is not null && c < _introRootPose.Length) root.localPosition = _introRootPose[c];
            var heli = root.Find("heli");
            if (heli is not null && _introHeliPose is not null && c < _introHeliPose.Length) heli.localPosition = _introHeliPose[c];
        }
        // A rope left from the last run would still hold the character, so it goes before the body
        // is switched on again.
        if (RuntimeRope.instance.Exists() && RuntimeRope.instance!.isChainObjectActive()) RuntimeRope.instance.Destroy_Chain();
        var body = BodyObject;
        if (!body.Exists()) return;
        var parent = body!.transform.parent?.gameObject;
        if (parent is not null)
        {
            // Disabled before the parent is switched off and on, so that reactivating it does not
            // start the animation; tapToGamePlayBtnClicked_gamePlay enables it.
            if (parent.GetComponent<Animator>() is { } anim) anim.enabled = false;
            parent.SetActive(false);
            parent.SetActive(true);
        }
        // Ends with the body active whatever it was before, which also brings back a body hidden
        // behind the complete panel.
        body.SetActive(false);
        body.SetActive(true);
    }

    private void RecordIntroPose()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        _introRootPose = new Vector3[gm.players.Count];
        _introHeliPose = new Vector3[gm.players.Count];
        for (int i = 0; i < gm.players.Count; i++)
        {
            // A missing character keeps its slot, so that the indices still match the players
            // list.
            if (!gm.players[i].Exists()) continue;
            var root = gm.players[i]!.transform;
            _introRootPose[i] = root.localPosition;
            if (root.Find("heli") is { } heli) _introHeliPose[i] = heli.localPosition;
        }
    }

    // ---- quit, sound, share, rate, privacy, shop ----

    public void exitBtnClicked_mainMenu() { ButtonSound(); quit_show(); }

    public void yesBtnClicked_quit()
    {
        Event("quitBtn", "exit", true);
        ButtonSound();
        Application.Quit();
    }

    public void noBtnClicked_quit()
    {
        quit_hide();
        ButtonSound();
        // Undoes the banner swap BackKey made when it opened the dialog.
        if (AdsPresent) { HideLargeBannerIfPresent(); ShowStandardBannerTopRight(); }
    }

    public void soundBtnClicked()
    {
        var s = Sound_Manager.instance;
        if (s.Exists())
        {
            if (Sound_Manager.isSound) s.soundOff(); else s.soundOn();
        }
        ButtonSound();
    }

    /// <summary>The text a share hands over: the store page of this game, built afresh each time.</summary>
    public string ShareText() => link + FrontEndSettings.Current.packageId;

    /// <summary>The desktop has no share sheet: the link goes to the clipboard and a short note says so.</summary>
    public void shareBtnClicked_mainMenu()
    {
        Clipboard.SetText(ShareText());
        if (shareToast.Exists())
        {
            // Off and on again, so that a toast still showing from an earlier share starts afresh.
            shareToast!.SetActive(false);
            shareToast.SetActive(true);
            // Drops the earlier timer. With a second share 1.5 seconds after the first, the old
            // timer would hide the toast after another 0.5 seconds; now it stays the full 2.
            CancelInvoke(nameof(HideShareToast));
            Invoke(nameof(HideShareToast), 2f);
        }
        ButtonSound();
    }

    public void HideShareToast() { if (shareToast.Exists()) shareToast!.SetActive(false); }

    public void rateUsBtnClicked_mainMenu()
    {
        Application.OpenURL(FrontEndSettings.Current.StorePage);
        ButtonSound();
    }

    public void privacyPolicyBtnclicked()
    {
        try { Application.OpenURL(FrontEndSettings.Current.privacyPolicy); }
        catch (Exception) { /* the privacy page is best effort: a failure has nothing to tell the player */ }
    }

    public void shopBtnClicked_mainMenu()
    {
        // Found by name on first use and kept in the field. The spelling must match the scene
        // object exactly; if it is not found, the button does nothing.
        if (!shopComingSoonTxt.Exists() && mainMenu_panel.Exists()) shopComingSoonTxt = mainMenu_panel!.transform.Find("commingSoon")?.gameObject;
        if (!shopComingSoonTxt.Exists()) return;
        shopComingSoonTxt!.SetActive(false);
        shopComingSoonTxt.SetActive(true);
    }

    // ---- advertisement call sites ----

    /// <summary>The ad manager is there to ask; every call site checks this first.</summary>
    private static bool AdsPresent => Ads_Manager._Instance.Exists();

    /// <summary>The next level goes through an interstitial only when the game believes it is online.</summary>
    private static bool AdsOnline => I_InternetConnect.isInternetAvailable && AdsPresent;

    // One rule for every ad the front end shows and hides: whenever the ad manager is there, online or not. A
    // hide that asked for the connection let a banner shown offline (the complete panel's) stay up over the
    // next run; the ad manager itself knows whether it has anything to show.
    public void HideSmallBanner() => HideStandardBanner();
    public void ShowLargeBannerAdAtTopRightAndInterstitial() => ShowLargeBannerTopRight();
    public void HideLargeBanner() => HideLargeBannerIfPresent();

    /// <summary>An empty hook: the screens that call it ask for no advertisement.</summary>
    public void ShowLargeBannerAdAtTopRightAndAvailableInterstitial() { }
    /// <summary>
    /// This and the next two are started through Invoke after the complete, pause and fail panels
    /// open, so they must stay free of parameters. All three end in the empty hook.
    /// </summary>
    public void complete_ad_delay() => ShowLargeBannerAdAtTopRightAndAvailableInterstitial();
    public void pause_ad_delay() => ShowLargeBannerAdAtTopRightAndAvailableInterstitial();
    public void fail_ad_delay() => ShowLargeBannerAdAtTopRightAndAvailableInterstitial();
    private static void ShowStandardBannerTopRight() { if (AdsPresent) Ads_Manager._Instance!._ShowPrimaryStandardBannerAt(AdPosition.TopRight); }
    private static void HideStandardBanner() { if (AdsPresent) Ads_Manager._Instance!._HidePrimaryStandardBanner(); }
    private static void ShowLargeBannerTopRight() { if (AdsPresent) Ads_Manager._Instance!._ShowPrimaryMediumRectangleBannerAt(AdPosition.TopRight); }
    private static void HideLargeBannerIfPresent() { if (AdsPresent) Ads_Manager._Instance!._HidePrimaryMediumRectangleBanner(); }
    private static void ShowInterstitial() { if (AdsPresent) Ads_Manager._Instance!._ShowPrimaryInterstitial(); }

    // ---- helpers ----

    private static bool Shown(GameObject? panel) => panel.Exists() && panel!.activeSelf;
    /// <summary>
    /// A null or missing panel is skipped, here and in Hide, so callers can pass scene fields
    /// untested.
    /// </summary>
    private static void Show(GameObject? panel) { if (panel.Exists()) panel!.SetActive(true); }
    private static void Hide(GameObject? panel) { if (panel.Exists()) panel!.SetActive(false); }

    /// <summary>The selected character's body, as the game controller holds it.</summary>
    private static GameObject? BodyObject
    {
        get
        {
            // Asked afresh on every read, so a change of character or controller is picked up;
            // null without a controller.
            var gm = GameManager.instance;
            return gm.Exists() ? gm.getPlayerBody() : null;
        }
    }

    private static void SetBodyActive(bool active)
    {
        var body = BodyObject;
        if (body.Exists()) body!.SetActive(active);
    }

    private static void SetBodyConstraints(RigidbodyConstraints2D constraints)
    {
        var body = BodyObject;
        // Changes only the Rigidbody2D on the body object itself; without a body or that component
        // nothing happens.
        if (body.Exists() && body!.GetComponent<Rigidbody2D>() is { } rb) rb.constraints = constraints;
    }

    /// <summary>Body parked: frozen as static bodies and shown, ready for the briefing.</summary>
    private static void ParkBody()
    {
        var body = BodyObject;
        if (!body.Exists()) return;
        // Made static before it is shown, so that it cannot begin to fall on becoming active.
        GameManager.SetCharacterBodyType(body, RigidbodyType2D.Static);
        body!.SetActive(true);
    }

    /// <summary>Leaving a completion: the confetti goes, and with it the title and the applause over it.</summary>
    private void DestroyConfetti()
    {
        if (confetti.Exists()) Destroy(confetti!);
        // Cleared at once, so a repeated call finds nothing left to destroy; several exits reach
        // this method more than once.
        confetti = null;
        var congrats = CongratsText;
        if (congrats.Exists() && congrats!.activeSelf) congrats.SetActive(false);
        if (clapAudio.Exists() && clapAudio!.activeSelf) clapAudio.SetActive(false);
    }

    private void DestroyTutorialButton()
    {
        // Find matches names, so the 1 in the path is the child called "1", not the child at index
        // 1.
        var tut = level_panel.Exists() ? level_panel!.transform.Find("rect/scrolRect/content/1/TutorialBtn") : null;
        if (tut is not null) Destroy(tut.gameObject);
    }

    /// <summary>A restarted run starts by day: both night overlays under the camera go back at once.</summary>
    private static void ResetDayNight()
    {
        var cam = Camera.main;
        if (cam is null) return;
        // Each overlay is looked up on its own, so one that is missing does not keep the other
        // from being reset.
        cam.transform.Find("Night")?.gameObject.GetComponent<DayNight>()?.Reset();
        cam.transform.Find("BuildingNight")?.gameObject.GetComponent<DayNight>()?.Reset();
    }

    private GameObject? _modePanel;

    /// <summary>The mode selection panel, a child of the canvas by name.</summary>
    internal GameObject? ModeSelectionPanel
    {
        get
        {
            // Searched among this object's own children and repeated only when the cached panel is
            // gone.
            if (!_modePanel.Exists()) _modePanel = transform.Find(GameScene.ModeSelectionPanelName)?.gameObject;
            return _modePanel;
        }
    }

    private void ShowSelectOrBuy(bool owned)
    {
        if (!selectPlayerBtn.Exists()) return;
        var t = selectPlayerBtn!.transform;
        // Exactly one of the two labels is meant to be on: a stored ownership value other than 0
        // shows select_txt, and 0 shows buy.
        t.Find("select_txt")?.gameObject.SetActive(owned);
        t.Find("buy")?.gameObject.SetActive(!owned);
    }

    private static void ButtonSound() => Sounds(static s => s.play_Button_sound());

    /// <summary>
    /// Hands the current manager to the action, which does not run when there is none, so callers
    /// need no test of their own.
    /// </summary>
    private static void Sounds(Action<Sound_Manager> play)
    {
        var s = Sound_Manager.instance;
        if (s.Exists()) play(s);
    }

    /// <summary>Analytics never stops the game: a failing channel is logged and the flow goes on.</summary>
    private static void Guard(Action send)
    {
        try { send(); }
        catch (Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }

    /// <summary>
    /// Catches like Guard but without a lambda that captures the arguments. The type of the value
    /// picks the overload: level numbers come here, true or false goes to the one below.
    /// </summary>
    private static void Event(string name, string parameter, int value)
    {
        try { Analytics.CustomEvent(name, parameter, value); }
        catch (Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }

    private static void Event(string name, string parameter, bool value)
    {
        try { Analytics.CustomEvent(name, parameter, value); }
        catch (Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }
}
