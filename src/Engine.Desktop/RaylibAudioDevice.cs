using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// Plays the engine's clips through Raylib's audio. Each clip is converted to 16-bit once and kept;
/// a one-off play is a sound alias of it (so the same clip can overlap itself), a looping play is a
/// music stream over the clip's in-memory WAV, which loops without the gap a re-started sound would leave.
/// On a machine without a sound device <see cref="isAvailable"/> is false and nothing is opened.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Cached per clip until Dispose, because aliases share the sound's samples and streams read
    /// the WAV bytes.
    /// </summary>
    private sealed class ClipData
    {
        public Sound sound;
        /// <summary>
        /// False when the WAV could not be decoded; one-off plays then return 0, while looping
        /// plays still try their own stream.
        /// </summary>
        public bool hasSound;
        public IntPtr wav;      // native copy of the WAV file; music streams read from it while they play
        public int wavLength;
    }

    /// <summary>
    /// isMusic tells which of alias and music is filled in. As a struct it is copied out of the
    /// dictionary, so a change must be stored back.
    /// </summary>
    private struct Voice
    {
        public bool isMusic;
        public Sound alias;
        public Music music;
        public bool paused;
    }

    private readonly Dictionary<int, ClipData> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new(16);
    private int _nextHandle;
    private bool _open;
    // Set while the device opens on a thread of its own; the first call that needs the device waits for it.
    private Thread? _opening;
    private bool _missingSaid;
    private readonly bool _closeOnDispose;

    /// <summary>
    /// False when the device could not be opened. While it is still opening in the background (see
    /// <see cref="OpenInBackground"/>) it counts as available: should it turn out missing, it says so in the log
    /// once and plays nothing, and the game is silent as it would be with no device.
    /// </summary>
    public bool isAvailable
    {
        get
        {
            if (_opening is { IsAlive: true }) return true;
            Settle(sayMissing: false);
            return _open;
        }
    }

    private RaylibAudioDevice(bool closeOnDispose)
    {
        _closeOnDispose = closeOnDispose;
        RaylibLog.Install();
        // A thread of its own rather than the pool's, which is busy with the start's other work.
        _opening = new Thread(OpenNow) { IsBackground = true, Name = "Sound device" };
        _opening.Start();
    }

    /// <summary>
    /// Starts opening the default sound device on a thread of its own and returns at once: looking for the sound
    /// server or the hardware takes a few milliseconds, which the window's opening can use. Every call on the device
    /// waits for the opening to end; a device that could not open plays nothing.
    /// </summary>
    /// <param name="closeOnDispose">
    /// False for a device that lives as long as the process: disposing it then stops and frees every sound but
    /// leaves the device itself to the process's end. Closing it waits for the device's thread, which with a
    /// sound server may sleep until the server's next request (up to 2 s measured), while the process's end
    /// closes it at once.
    /// </param>
    public static RaylibAudioDevice OpenInBackground(bool closeOnDispose = true) => new(closeOnDispose);

    private void OpenNow()
    {
        try
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _open = false;
        }
        StartupTimeline.Mark(StartupStep.AudioOpen);
    }

    /// <summary>Waits for a background opening to end (the thread's end makes its results seen here).</summary>
    private void Settle(bool sayMissing = true)
    {
        if (_opening is { } opening)
        {
            opening.Join();
            _opening = null;
            // Asked before anything else, the engine is told the device is missing and says so itself.
            if (!sayMissing) _missingSaid = true;
        }
        if (!_open && sayMissing && !_missingSaid)
        {
            _missingSaid = true;
            Debug.Log("audio: no sound device; the game runs silent");
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Settle();
        if (!_open) return 0;
        var data = DataFor(clip);
        var v = new Voice();
        if (loop)
        {
            var sb = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(sb, (byte*)data.wav, data.wavLength);
            if (!Raylib.IsMusicValid(music)) return 0;
            music.Looping = true;
            v.isMusic = true;
            v.music = music;
            Raylib.SetMusicVolume(music, Clamp01(volume));
            Raylib.PlayMusicStream(music);
        }
        else
        {
            if (!data.hasSound) return 0;
            var alias = Raylib.LoadSoundAlias(data.sound);
            if (!Raylib.IsSoundValid(alias)) return 0;
            v.alias = alias;
            Raylib.SetSoundVolume(alias, Clamp01(volume));
            Raylib.PlaySound(alias);
        }
        if (++_nextHandle <= 0) _nextHandle = 1;
        _voices[_nextHandle] = v;
        return _nextHandle;
    }

    public void Prepare(AudioClip clip)
    {
        Settle();
        if (_open) DataFor(clip);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, Clamp01(volume));
        else Raylib.SetSoundVolume(v.alias, Clamp01(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // Math.Clamp lets NaN through, so NaN becomes normal pitch first; 0 is raised to 0.05.
        float p = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.05f, 4f);
        if (v.isMusic) Raylib.SetMusicPitch(v.music, p);
        else Raylib.SetSoundPitch(v.alias, p);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        // Update relies on this stored flag to tell a paused sound from a finished one.
        _voices[voice] = v;
        if (v.isMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music);
        }
        else
        {
            if (paused) Raylib.PauseSound(v.alias); else Raylib.ResumeSound(v.alias);
        }
    }

    public void Update()
    {
        Settle();
        if (!_open) return;
        _finished.Clear();
        foreach (var (handle, v) in _voices)
        {
            if (v.isMusic) { Raylib.UpdateMusicStream(v.music); continue; }
            if (!v.paused && !Raylib.IsSoundPlaying(v.alias)) _finished.Add(handle);
        }
        foreach (int h in _finished) Stop(h);
    }

    private ClipData DataFor(AudioClip clip)
    {
        // Keyed by id alone: later plays reuse the first conversion.
        if (_clips.TryGetValue(clip.id, out var d)) return d;
        d = new ClipData();
        byte[] wav = EncodeWav(clip);
        d.wavLength = wav.Length;
        d.wav = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, d.wav, wav.Length);
        // The wave is decoded into Raylib's own buffer, so it may come from managed memory.
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (Raylib.IsWaveValid(wave))
        {
            d.sound = Raylib.LoadSoundFromWave(wave);
            d.hasSound = Raylib.IsSoundValid(d.sound);
            Raylib.UnloadWave(wave);
        }
        // Stored even when decoding failed, so a bad clip is not decoded again on each play.
        _clips[clip.id] = d;
        return d;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        var samples = clip.Samples;
        // Length counts samples over all channels. For 1000 stereo samples at 44100 Hz: 2000 data
        // bytes, a 2044-byte file, RIFF size 2036, 176400 bytes per second.
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        int channels = clip.channels, rate = clip.frequency;
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], rate);
        BitConverter.TryWriteBytes(s[28..], rate * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767, 0.5
            // gives 16384. NaN becomes silence.
            short v = float.IsNaN(f) ? (short)0 : (short)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f);
            BitConverter.TryWriteBytes(s[(44 + 2 * i)..], v);
        }
        return b;
    }

    private static void Release(Voice v)
    {
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Dispose()
    {
        Settle(sayMissing: false);
        if (_open)
        {
            foreach (var v in _voices.Values) Release(v);
            foreach (var d in _clips.Values)
                if (d.hasSound) Raylib.UnloadSound(d.sound);
            if (_closeOnDispose) Raylib.CloseAudioDevice();
            _open = false;
        }
        _voices.Clear();
        foreach (var d in _clips.Values)
            if (d.wav != IntPtr.Zero) { Marshal.FreeHGlobal(d.wav); d.wav = IntPtr.Zero; }
        _clips.Clear();
    }
}
