using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The clock on which road items release their sound guards. It stays while items come and go, so a release
/// is never lost with the item that scheduled it.
/// </summary>
public class RoadSoundTimers : Behaviour
{
    public static RoadSoundTimers? instance;

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    public void menSoundDone() => destroySelf.ReleaseMen();
    public void womenSoundDone() => destroySelf.ReleaseWomen();
    public void ironSoundDone() => destroySelf.ReleaseIron();
    public void carBreakSoundDone() => destroySelf.ReleaseCar();
    public void carHornSoundDone() => destroySelf.ReleaseHorn();
}
