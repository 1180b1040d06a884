namespace SkylineSwing.Engine;

// Placeholder until the tap ray casts land.
internal sealed class PhysicsWorld3D
{
    public PhysicsWorld3D(EngineRuntime rt) { }
    internal void Step(float dt) { }
}
