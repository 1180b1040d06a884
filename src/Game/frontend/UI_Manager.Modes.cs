/*
 * Drives the mode and difficulty panel over the main menu: a difficulty choice is stored as a
 * static index in GameManager before the level panel opens, and going back brings the menu buttons
 * up again.
 */
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

// Mode and difficulty selection: the panel over the main menu.
public partial class UI_Manager
{
    public void ShowModeSelectionPanel()
    {
        var panel = ModeSelectionPanel;
        if (panel.Exists() && panel!.transform.Find("bar/coin_text")?.gameObject.GetComponent<UiText>() is { } coins)
            coins.text = Whole(PlayerPrefs.GetInt("coins", 0));
        Show(panel);
        ButtonSound();
    }

    public void GoBackFromModeSelectionPanel()
    {
        Hide(ModeSelectionPanel);
        Show(mainMenuBtns);
        ButtonSound();
    }

    /// <param name="diff">"easy", "medium" or "hard", exactly; anything else keeps the difficulty.</param>
    public void easyMediumHardBtnClicked(string diff)
    {
        // The match is case-sensitive: "Easy" hits no case, so the earlier index stays, yet the
        // level panel still opens and the event reports that earlier index.
        switch (diff)
        {
            case "easy": GameManager.difficultyTypeIndex = 0; break;
            case "medium": GameManager.difficultyTypeIndex = 1; break;
            case "hard": GameManager.difficultyTypeIndex = 2; break;
        }
        level_show();
        ButtonSound();
        Event("Mode_Type", "mode", GameManager.difficultyTypeIndex);
    }

    public void mainMenuBtnClicked_mode()
    {
        Show(character_panel);
        GameManager.isrewarded_check = false;
        helpingScript.is_tap_enabale = false;
        ButtonSound();
    }
}
