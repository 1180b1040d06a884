using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A sound output. Voices are handles the device hands out; the engine tracks timing itself,
/// so a device only has to make the sound.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts the clip; returns a voice handle (0 when the device could not play it).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once a frame on the main thread (streaming, finished voices).</summary>
    void Update();
}
