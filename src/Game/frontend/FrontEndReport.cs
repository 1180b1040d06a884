using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The front end's part of the run report: which panels are showing when the run ends.</summary>
public static class FrontEndReport
{
    public static void Fill(JsonObject state)
    {
        var panels = new JsonArray();
        foreach (var name in ActivePanels()) panels.Add(name);
        state["panels"] = panels;
    }

    /// <summary>Names of the canvas's shown children (the info line, always there, left out).</summary>
    public static System.Collections.Generic.List<string> ActivePanels()
    {
        var list = new System.Collections.Generic.List<string>();
        var ui = UI_Manager.instance;
        if (!ui.Exists()) return list;
        var root = ui.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            if (child.activeSelf && child.name != "infoTxt") list.Add(child.name);
        }
        return list;
    }
}
