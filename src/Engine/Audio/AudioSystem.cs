using System;

namespace SkylineSwing.Engine;

// Placeholder until the audio model lands.
internal sealed class AudioSystem : IDisposable
{
    public AudioSystem(EngineRuntime rt, IAudioDevice? device) { }
    internal void Update() { }
    public void Dispose() { }
}
