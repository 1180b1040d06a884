/*
 * Enabling the menu hides the gameplay and reward panels, clears isGameStarted and takes one turn
 * of the promotion toggle; Update then hides those panels again if either comes back.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>On the main menu: showing it closes the run's gate; the run's panels never show under it.</summary>
public partial class MainMenu_panelScript : Behaviour
{
    public GameObject? gamePlayPanel;
    public GameObject? rewardPanel;
    public GameObject? quitPanel;

    protected override void OnEnable()
    {
        HideRunPanels();
        GameManager.isGameStarted = false;
        ShowCrossPromotionEverySecondTime();
    }

    protected override void Update()
    {
        // An open quitPanel also triggers the hiding but stays up itself, since HideRunPanels
        // touches only the other two.
        if (Shown(rewardPanel) || Shown(gamePlayPanel) || Shown(quitPanel)) HideRunPanels();
        ShowArrivedGif();
    }

    private void HideRunPanels()
    {
        if (gamePlayPanel.Exists() && gamePlayPanel!.activeSelf) gamePlayPanel.SetActive(false);
        if (rewardPanel.Exists() && rewardPanel!.activeSelf) rewardPanel.SetActive(false);
    }

    private static bool Shown(GameObject? go) => go.Exists() && go!.activeSelf;
}
