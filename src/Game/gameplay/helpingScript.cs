using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On the 3-2-1 countdown's button: the countdown animation calls <see cref="jhz"/> during the count and
/// <see cref="after_3_2_1_Go"/> at its end, which hand control back to the player.
/// </summary>
public class helpingScript : Behaviour
{
    public static helpingScript? instance;
    /// <summary>The countdown's button may be tapped (after a revive).</summary>
    public static bool is_tap_enabale;

    internal static void ResetStatics() { instance = null; is_tap_enabale = false; }

    protected override void Start() => instance = this;

    public void jhz()
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return;
        ui.jhaz_end();
        if ((GameManager.current_level == 1 || PlayerPrefs.GetInt("isTutorial", 0) == 0) && ui.tutorial_extra.Exists())
            ui.tutorial_extra!.SetActive(true);
    }

    public void after_3_2_1_Go()
    {
        var ui = UI_Manager.instance;
        var gm = GameManager.instance;
        // Paused in the count's last moment: the pause panel stays the only screen, for the back key to resume.
        bool paused = ui.Exists() && ui.pause_panel.Exists() && ui.pause_panel!.activeSelf;
        if (PlayerPrefs.GetInt("isTutorial", 0) == 1 && ui.Exists() && ui.gamePlay_panel.Exists() && !paused) ui.gamePlay_panel!.SetActive(true);
        if (ui.Exists()) ui.hide_3_2_1_go_panel();
        if (GameManager.isrewarded_check)
        {
            var body = gm.Exists() ? gm.player : null;
            if (body.Exists() && body!.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Static })
                GameManager.SetCharacterBodyType(body, RigidbodyType2D.Dynamic);
            SetTappable(true);
            if (gm.Exists() && !paused) gm.isTouch_Enable();
        }
        else SetTappable(false);
        if (gm.Exists()) gm.ReviveHoldOver();
        else GameManager.isEmptyColliderTouchBodyShouldDynamic = false;
        if (gm.Exists() && gm.isReviving)
        {
            gm.isReviving = false;
            gm.umbrella_enable();
        }
        if (gm.Exists()) gm.TutorialCountdownDone();
    }

    public void check_is() => SetTappable(is_tap_enabale);

    public void disableMySelf() => gameObject.SetActive(false);

    private void SetTappable(bool on)
    {
        if (GetComponent<Button>() is { } b) b.enabled = on;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(on);
    }
}
