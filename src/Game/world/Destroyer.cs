using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Removes its object a fixed time after it starts (impact effects clean themselves up). A copy the city's pool
/// made goes back there instead, to be shown again for the next impact, and its time starts over when it is.
/// </summary>
public class Destroyer : Behaviour, IReusedCopy
{
    public bool isDestructable;
    public float DestroyAfter;

    protected override void Start()
    {
        if (isDestructable) Invoke(nameof(Destruct), DestroyAfter);
    }

    public void Destruct()
    {
        var gm = GameManager.instance;
        if (gm.Exists() && gm.cityPool.GiveBack(gameObject)) return;
        Destroy(gameObject);
    }

    // Its particles start afresh and take their own numbers from the game's random sequence, as a new copy's do.
    void IReusedCopy.Reused()
    {
        GetComponent<ParticleSystem>()?.Replay();
        if (isDestructable) Invoke(nameof(Destruct), DestroyAfter);
    }
}
