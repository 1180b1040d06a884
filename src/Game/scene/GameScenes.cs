using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The scenes of the build list.</summary>
internal static class GameScenes
{
    public static void BuildFirst(Scene scene) => GameScene.Build(scene);

    /// <summary>The scenes after the first: the rope playground.</summary>
    public static void RegisterOthers() => SceneManager.AddScene(PlaygroundScene.Name, PlaygroundScene.Build);
}
