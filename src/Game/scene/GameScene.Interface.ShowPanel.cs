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
        for (var t = target.transform; t is not null && t != root; t = t.parent) t.gameObject.SetActive(true);
        return true;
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
