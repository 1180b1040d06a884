/*
 * Stands in for sound hardware in tests and provides an engine wired to it. The fake plays
 * nothing: it keeps a record for each voice, which the engine's later calls change and the tests
 * read. Flags make it unavailable or make it throw, to test how the engine copes with failure.
 * DeviceEngine passes the fake to the runtime, steps whole frames and must be disposed at the end.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Engine.Tests.Audio;

/// <summary>Records what the engine asks of a sound device.</summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip clip;
        public float volume;
        public bool loop;
        public bool stopped;
        public bool paused;
        public float pitch = 1f;
    }

    /// <summary>
    /// Stopped voices stay in here, marked as such, so a test can still look at them afterwards.
    /// </summary>
    public readonly Dictionary<int, Voice> voices = new();
    private int _next;

    public bool available = true;
    public bool throwOnPlay;
    public bool disposed;
    public int updates;

    public bool isAvailable => available;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Throws before anything is recorded, so a failed play leaves no voice behind.
        if (throwOnPlay) throw new InvalidOperationException("device unplugged");
        voices[++_next] = new Voice { clip = clip, volume = volume, loop = loop };
        return _next;
    }

    /// <summary>
    /// An id that Play never returned throws here and in the setters below, which exposes a wrong
    /// id from the engine.
    /// </summary>
    public void Stop(int voice) => voices[voice].stopped = true;
    public void SetVolume(int voice, float volume) => voices[voice].volume = volume;
    public void SetPitch(int voice, float pitch) => voices[voice].pitch = pitch;
    public void SetPaused(int voice, bool paused) => voices[voice].paused = paused;
    public void Update() => updates++;
    public readonly List<AudioClip> prepared = new();
    public bool throwOnPrepare;
    public void Prepare(AudioClip clip)
    {
        if (throwOnPrepare) throw new InvalidOperationException("device unplugged");
        prepared.Add(clip);
    }
    public void Dispose() => disposed = true;

    /// <summary>
    /// Counts voices not yet stopped, paused ones included. The fake does not know when a clip
    /// ends, so the number falls only when the engine calls Stop.
    /// </summary>
    public int Sounding
    {
        get
        {
            int n = 0;
            foreach (var v in voices.Values) if (!v.stopped) n++;
            return n;
        }
    }
}

/// <summary>An engine with a sound device, stepped like <see cref="TestEngine"/>.</summary>
public sealed class DeviceEngine : IDisposable
{
    public EngineRuntime Runtime { get; }
    public FakeAudioDevice Device { get; }
    private readonly NullGraphics _graphics = new();

    public DeviceEngine(FakeAudioDevice? device = null)
    {
        Debug.consoleEnabled = false;
        // The log capture is static, so it is emptied before the runtime is built; lines logged
        // during start-up then count for this engine.
        Debug.ClearCapture();
        Device = device ?? new FakeAudioDevice();
        Runtime = new EngineRuntime(new RuntimeOptions { AudioDevice = Device });
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(TestEngine.Frame, _graphics, null);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: a quotient of 12.00001
    /// gives 12 frames, while 12.3 gives 13.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / TestEngine.Frame - 1e-4f));

    public void Dispose() => Runtime.Dispose();
}
