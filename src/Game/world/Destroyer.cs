using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Removes its object a fixed time after it starts (impact effects clean themselves up).</summary>
public class Destroyer : Behaviour
{
    public bool isDestructable;
    public float DestroyAfter;

    protected override void Start()
    {
        if (isDestructable) Invoke(nameof(Destruct), DestroyAfter);
    }

    public void Destruct() => Destroy(gameObject);
}
