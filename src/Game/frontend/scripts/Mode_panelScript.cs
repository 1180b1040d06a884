using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On the mode selection panel: the banner shows with it and goes with it, and the main menu's buttons step
/// aside under it (they would show through its shade).
/// </summary>
public class Mode_panelScript : Behaviour
{
    public GameObject? menuButtons, menuTitle;

    protected override void OnEnable()
    {
        Debug.Log("Call to show banner ads at charachter screen.");
        PanelBanners.showPrimaryTopRight();
        if (menuButtons.Exists()) menuButtons!.SetActive(false);
        if (menuTitle.Exists()) menuTitle!.SetActive(false);
    }

    protected override void OnDisable()
    {
        Debug.Log("Call to hide  banner ads at charachter screen.");
        PanelBanners.hidePrimary();
        if (menuButtons.Exists()) menuButtons!.SetActive(true);
        if (menuTitle.Exists()) menuTitle!.SetActive(true);
    }
}
