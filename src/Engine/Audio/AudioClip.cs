using System;

namespace SkylineSwing.Engine;

/// <summary>PCM sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public string name { get; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>
    /// Counts samples per channel, not floats: 88200 floats in stereo give 44100, which at 44100 Hz
    /// makes length 1 second.
    /// </summary>
    public int samples => data.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;
    internal float[] data;
    public int id { get; } = System.Threading.Interlocked.Increment(ref _nextId);

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>
    /// Asks the sound device for its copy of the clip ahead of the first play: the running game's audio hands one
    /// queued clip a frame to the device, so a clip queued while the menu is up plays without a stall later.
    /// </summary>
    public void LoadAudioData() => EngineRuntime.TryCurrent?.audio.PrepareSoon(this);

    /// <summary>
    /// The clip keeps the caller's array without copying it, so later writes to that array change
    /// the clip.
    /// </summary>
    public static AudioClip Create(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count");
        return new AudioClip(name, interleavedSamples, channels, frequency);
    }

    public ReadOnlySpan<float> Samples => data;
}
