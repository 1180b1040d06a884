using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Where the panels' banner calls go; nothing while the build has no ad network.</summary>
public static class PanelBanners
{
    public static System.Action standardTopRight = static () => { };
    public static System.Action showPrimaryTopRight = static () => { };
    public static System.Action hidePrimary = static () => { };

    internal static void ResetStatics()
    {
        standardTopRight = static () => { };
        showPrimaryTopRight = static () => { };
        hidePrimary = static () => { };
    }
}

/// <summary>On the character panel: a standard banner at the top right while it shows.</summary>
public class Character_panelScript : Behaviour
{
    protected override void OnEnable() => PanelBanners.standardTopRight();
}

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
