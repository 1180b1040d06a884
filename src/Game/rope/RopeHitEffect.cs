using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The burst of sparks where a rope bites; it clears itself away once the sparks have died.</summary>
public class RopeHitEffect : Behaviour
{
    public float lifetime = 0.6f;

    protected override void Start() => Destroy(gameObject, lifetime);
}
