using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The scenes of the build list.</summary>
internal static class GameScenes
{
    public static void BuildFirst(Scene scene)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 0f, -10f);
    }
}
