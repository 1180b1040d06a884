using System;

namespace SkylineSwing.Engine;

// Placeholder until the 2D physics layer lands.
internal sealed class PhysicsWorld2D : IDisposable
{
    public PhysicsWorld2D(EngineRuntime rt) { }
    internal void Step(float dt) { }
    internal void DeliverContacts() { }
    public void Dispose() { }
}

public class Collider2D : Behaviour { }
public sealed class Collision2D { }
