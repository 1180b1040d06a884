using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A debugging aid for screenshots of one panel: once start-up is over it hides every panel of "Canvas" except
/// the named object (any object under the canvas, shown with the panels that hold it) and then removes itself.
/// </summary>
public sealed class ShowOnlyPanel : Behaviour
{
    public string panelName = "";

    protected override void LateUpdate()
    {
        // A name of nothing is a bad option value: the run ends with exit code 2, as any other.
        if (!Apply(panelName)) Application.Quit(2);
        Destroy(gameObject);
    }

    /// <summary>Shows only the named object of the canvas; false (with a log line) when there is none.</summary>
    public static bool Apply(string name)
    {
        var canvas = GameObject.Find("Canvas");
        var target = canvas is null ? null : FindDeep(canvas.transform, name);
        if (canvas is null || target is null)
        {
            Debug.LogError($"--show-panel: no object named '{OneLine(name)}' under Canvas");
            return false;
        }
        var root = canvas.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.gameObject.name != "infoTxt") child.gameObject.SetActive(false);
        }
        // The revive dialog shows its endless form in endless runs only.
        if (name == "Endless" && GameManager.instance is { } gm && gm.Exists()) gm.isEndlessMode = true;
        // From the panel down to the object: a panel that picks its own parts on showing (the revive dialog's
        // endless form) does so before the object asked for is shown.
        var chain = new System.Collections.Generic.List<GameObject>();
        for (var t = target.transform; t is not null && t != root; t = t.parent) chain.Add(t.gameObject);
        for (int i = chain.Count - 1; i >= 0; i--) chain[i].SetActive(true);
        ShowScreenAds(TopPanel(target.transform, root)?.name ?? name);
        return true;
    }

    /// <summary>The screen comes with the ad it carries in play: the banner over the menus, the medium rectangle with pause, quit and complete.</summary>
    private static void ShowScreenAds(string panel)
    {
        var ads = Ads_Manager._Instance;
        if (!ads.Exists()) return;
        bool banner = panel is "mainMenu_panel" or GameScene.ModeSelectionPanelName or "character_panel" or "level_panel" or GameScene.RecordsPanelName;
        bool medium = panel is "pause_panel" or "complete_panel" or "quit_panel";
        if (banner) ads!._ShowPrimaryStandardBannerAt(AdPosition.TopRight); else ads!._HidePrimaryStandardBanner();
        if (medium) ads._ShowPrimaryMediumRectangleBannerAt(AdPosition.TopRight); else ads._HidePrimaryMediumRectangleBanner();
    }

    private static GameObject? TopPanel(Transform t, Transform root)
    {
        for (; t.parent is not null; t = t.parent)
            if (t.parent == root) return t.gameObject;
        return null;
    }
    private static string OneLine(string s) => s.Length <= 80 ? s : s[..80] + "...";

    private static GameObject? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c.gameObject;
        }
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }
}
