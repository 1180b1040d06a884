using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A sound output. Voices are handles the device hands out; the engine tracks timing itself,
/// so a device only has to make the sound. The engine owns the device it is given and disposes it.
/// A device that throws is dropped and the game goes on silent.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts the clip; returns a voice handle (0 when the device could not play it).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once a frame on the main thread (streaming, finished voices).</summary>
    void Update();

    /// <summary>False when the device could not open the sound hardware; the engine then runs silent.</summary>
    bool isAvailable => true;

    /// <summary>Playback rate of a voice (1 = as recorded). Devices that cannot change it ignore it.</summary>
    void SetPitch(int voice, float pitch) { }

    /// <summary>Holds a voice where it is, or lets it go on. Devices that cannot pause ignore it.</summary>
    void SetPaused(int voice, bool paused) { }

    /// <summary>
    /// Makes the device's own copy of the clip ahead of its first play (on the main thread), so that play starts at
    /// once. A device that needs none ignores it.
    /// </summary>
    void Prepare(AudioClip clip) { }
}
