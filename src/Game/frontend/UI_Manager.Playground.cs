using SkylineSwing.Engine;

namespace SkylineSwing.Game;

public partial class UI_Manager
{
    public const string PlaygroundButtonName = "playgroundBtnClicked_mainMenu";

    /// <summary>
    /// The main menu's playground button: opens the rope playground scene. The game controller is let go
    /// first — it lives on across scene loads, but everything it points at is this scene's, so the menu that
    /// comes back later gets a controller of its own.
    /// </summary>
    public void playgroundBtnClicked_mainMenu()
    {
        // The menu's banner is the menu's: over the yard it would cover the counters. The menu shows it again.
        HideStandardBanner();
        GameManager.LetGoOfScene();
        SceneManager.LoadScene(PlaygroundScene.Name);
    }
}
