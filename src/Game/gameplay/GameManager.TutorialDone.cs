using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The end of the tutorial: it is marked done and its scenery becomes the ordinary start of a run.
public partial class GameManager
{
    public void completeTutorialBtnClicked()
    {
        PlayerPrefs.SetInt("isTutorial", 1);
        Time.timeScale = 1f;
        TutorialSceneryToNormal();
        var ui = UI_Manager.instance;
        if (ui.Exists())
        {
            ui.mainMenu_show();
            ui.level_show();
        }
        resetPlayer();
        try { Analytics.CustomEvent("tutorial_Done", "tutorial", true); }
        catch (System.Exception e) { Debug.LogWarning($"Analytics: {e.Message}"); }
    }

    /// <summary>
    /// The tutorial's extra buildings go and the first one becomes an ordinary tap target. The tap catcher behind
    /// the city stays on from now: a tap on the sky lets go of the rope, the player's way to fly free and pick
    /// the next roof in the air.
    /// </summary>
    internal void TutorialSceneryToNormal()
    {
        if (backgroundColliderTutorial.Exists()) backgroundColliderTutorial!.enabled = true;
        if (first3BuildingTutorial is null || !first3BuildingTutorial.Exists()) return;
        var t = first3BuildingTutorial;
        for (int i = 1; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(false);
        if (t.childCount == 0) return;
        var b0 = t.GetChild(0);
        for (int i = 0; i < b0.childCount; i++) b0.GetChild(i).gameObject.SetActive(false);
        if (b0.gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = true;
    }
}
