namespace SkylineSwing.Engine;

// Placeholder until animation lands.
internal sealed class AnimationSystem
{
    public AnimationSystem(EngineRuntime rt) { }
    internal void Update(float dt) { }
}
