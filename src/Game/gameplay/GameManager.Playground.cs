using SkylineSwing.Engine;

namespace SkylineSwing.Game;

public partial class GameManager
{
    /// <summary>
    /// Before another scene loads: the controller kept across loads goes with this scene, so the next game
    /// scene's controller becomes the one everyone finds, not a leftover pointing at destroyed objects.
    /// </summary>
    internal static void LetGoOfScene()
    {
        if (Instance.Exists()) Destroy(Instance!.gameObject);
        Instance = null;
    }
}
