using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A desktop window can lose focus in the middle of a swing (another window, a notification): the run is
/// paused as the pause button would, so the player comes back to the pause panel instead of a fall.
/// </summary>
public sealed class FocusLossPause : Behaviour
{
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        var ui = UI_Manager.instance;
        if (!ui.Exists() || !GameManager.isGameStarted || GameManager.isGameFail || GameManager.isGameComplete) return;
        if (!ui!.gamePlay_panel.Exists() || !ui.gamePlay_panel!.activeInHierarchy) return;
        ui.pauseBtnClicked_gamePlay();
    }
}
