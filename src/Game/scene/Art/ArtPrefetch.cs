using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Once the first frame is out, hands the art pack's pictures that nothing has needed yet to worker threads
/// (<see cref="ArtPack.ReadTheRest"/>), then removes itself: the first frame reads only what it shows, and no panel
/// or run later reads its pictures from the disk as it first appears.
/// </summary>
public sealed class ArtPrefetch : Behaviour
{
    private int _updates;

    protected override void Update()
    {
        // The first Update is in the first frame; the second comes after that frame is shown.
        if (++_updates < 2) return;
        ArtPack.ReadTheRest();
        Destroy(gameObject);
    }
}
