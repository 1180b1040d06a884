using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The endless form of the revive panel: a 10-second bar; coins of the run or a video revive, and when the bar
/// fills the endless run starts again from its beginning.
/// </summary>
public class ReviveEndlessScript : Behaviour
{
    public const float CountdownSeconds = 10f;

    public static ReviveEndlessScript? ins;

    public GameObject? endlessContent;
    public bool started;
    public bool isTimerRunnig;
    public Image? timerBar;

    internal static void ResetStatics() => ins = null;

    protected override void OnEnable()
    {
        ins = this;
        if (started) ShowForm();
    }

    protected override void Start()
    {
        endlessContent = transform.Find("Endless")?.gameObject;
        ShowForm();
        started = true;
    }

    /// <summary>One form at a time: the endless dialog in an endless run, else the level run's offer.</summary>
    private void ShowForm()
    {
        bool endless = IsEndless;
        if (endlessContent.Exists()) endlessContent!.SetActive(endless);
        var offer = transform.Find("card")?.gameObject;
        if (offer.Exists() && offer!.activeSelf == endless) offer.SetActive(!endless);
    }

    /// <summary>Whether the endless dialog is the one showing.</summary>
    public static bool EndlessDialogShown
        => ins.Exists() && ins!.gameObject.activeInHierarchy && ins.endlessContent.Exists() && ins.endlessContent!.activeSelf;

    protected override void Update()
    {
        if (!timerBar.Exists()) return;
        if (isTimerRunnig) timerBar!.fillAmount += Time.deltaTime / CountdownSeconds;
        if (timerBar!.fillAmount >= 1f) RestartEndlessRun();
    }

    /// <summary>
    /// The endless run starts again from its beginning, from the briefing: when the bar fills, and from the
    /// panel's RESTART button. The bar starts empty for the next failure.
    /// </summary>
    public void RestartEndlessRun()
    {
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.restartBtnClicked_pause();
        if (timerBar.Exists()) timerBar!.fillAmount = 0f;
        gameObject.SetActive(false);
        isTimerRunnig = false;
    }

    /// <summary>The price comes out of the run's coins, not the wallet.</summary>
    public void ReviveWithCoins()
    {
        var gm = GameManager.instance;
        if (gm.Exists() && gm.target_coin > GameManager.RevivePrice - 1)
        {
            gm.target_coin -= GameManager.RevivePrice;
            var ui = UI_Manager.instance;
            if (ui.Exists() && ui.coinTxt.Exists()) ui.coinTxt!.text = UI_Manager.Whole(gm.target_coin);
            ContinueEndlessRun();
            if (timerBar.Exists()) timerBar!.fillAmount = 0f;
        }
        else
        {
            transform.Find("Endless/DialogBox/commingSoon")?.gameObject.SetActive(true);
            Debug.Log("You have not sufficient coins.");
        }
    }

    /// <summary>
    /// The video's reward continues the run (the ad manager acts on the key). The bar starts over only when a
    /// video is there to play: without one it runs on, so pressing the button again and again cannot hold the
    /// countdown for ever.
    /// </summary>
    public void ReviveWithShowRewardedAds()
    {
        var ads = Ads_Manager._Instance;
        if (!ads.Exists()) return;
        PlayerPrefs.SetInt(Ads_Manager.EndlessReviveKey, 0);
        bool ready = ads!.IsRewardedAdReady();
        ads._ShowSecondaryElsePrimaryRewardedAd();
        if (ready && timerBar.Exists()) timerBar!.fillAmount = 0f;
    }

    /// <summary>
    /// A paid revive (coins of the run, or a rewarded video) closes the dialog and picks the run up where it
    /// fell, through the countdown, as the restart does. Closing the dialog alone would leave the level run's
    /// offer on screen, asking the player to pay a second time.
    /// </summary>
    public static void ContinueEndlessRun()
    {
        ResumeEndlessGameFlow();
        var ui = UI_Manager.instance;
        var gm = GameManager.instance;
        if (gm.Exists() && gm.isEndlessMode && ui.Exists() && ui.rewarded_panel.Exists() && ui.rewarded_panel!.activeSelf)
            gm.TapToContinue();
    }

    /// <summary>Closes the endless controls of the revive panel.</summary>
    public static void ResumeEndlessGameFlow()
    {
        var canvas = GameObject.Find("Canvas");
        canvas?.transform.Find("Rewarded_panel/Endless")?.gameObject.SetActive(false);
    }

    private static bool IsEndless
    {
        get
        {
            var gm = GameManager.instance;
            return gm.Exists() && gm.isEndlessMode;
        }
    }
}
