using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The burst of sparks where a rope bites. Every rope makes one, so a burst whose sparks have died goes back to
/// the game's pool of copies and the next rope's bite shows it again instead of copying the template anew.
/// </summary>
public class RopeHitEffect : Behaviour, IReusedCopy
{
    public float lifetime = 0.6f;

    private float _until;

    /// <summary>Shows the template's burst at <paramref name="at"/>: a rested copy when the pool has one, else a new copy.</summary>
    public static void Show(GameObject template, Vector3 at) => CityPool.ShowEffect(template, at, Quaternion.identity);

    // Its sparks start afresh and take their own numbers from the game's random sequence, as a new copy's do.
    void IReusedCopy.Reused()
    {
        GetComponent<ParticleSystem>()?.Replay();
        _until = Time.time + lifetime;
    }

    protected override void Start() => _until = Time.time + lifetime;

    protected override void Update()
    {
        if (Time.time < _until) return;
        var gm = GameManager.instance;
        if (gm.Exists() && gm.cityPool.GiveBack(gameObject)) return;
        // A copy the pool did not make goes as it always went.
        enabled = false;
        Destroy(gameObject);
    }
}
