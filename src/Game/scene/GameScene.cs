using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Builds the one game scene: the world (camera, characters, buildings, rope templates) and the interface
/// (the root canvas "Canvas" with every panel). Each half lives in its own partial file.
/// </summary>
public static partial class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        var ctx = new Context();
        BuildWorld(ctx);
        BuildInterface(ctx);
        BuildServices(ctx);
        Bind(ctx);
        BuildControls(ctx);
        BuildPickups(ctx);
    }

    /// <summary>What the two halves hand each other while the scene is built.</summary>
    public sealed partial class Context
    {
        public GameObject? gameController;
        public Camera? gameplayCamera;
        public UI_Manager? ui;
    }
}
