using SkylineSwing.Engine;

namespace SkylineSwing.Game;

public partial class GameManager
{
    /// <summary>
    /// The keys' and the gamepad's tap: the aim reticle's world point, seen through the gameplay camera, goes down
    /// the same road as a finger's tap (release the old rope, fire at a building, drop from the revive hold).
    /// </summary>
    public void TapAtWorld(Vector3 world)
    {
        if (!isPlayerTouchable || !lastcamera.Exists()) return;
        HandleTap(lastcamera!.WorldToScreenPoint(world));
    }
}
