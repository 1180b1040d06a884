using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The report's view of the tutorial and of the chosen mode and difficulty.</summary>
public static class ModeReport
{
    public static void Fill(JsonObject state)
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        state["tutorialStep"] = gm.TutorialStep;
        state["modeName"] = gm.getModeType();
        state["difficultyName"] = gm.getDifficultyType();
    }
}
