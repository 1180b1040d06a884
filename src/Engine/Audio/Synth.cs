using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor { White, Pink }

/// <summary>Attack-decay-sustain-release shape, in seconds (sustain is a level 0..1).</summary>
public readonly record struct Adsr(float attack, float decay, float sustain, float release);

/// <summary>
/// Sound synthesis on mono float buffers (-1..1) for the game's procedural sounds. Everything is
/// deterministic: noise comes from a seeded generator of our own, never from the game's Random, so a
/// clip sounds the same on every run and its samples can be compared in tests.
/// </summary>
public static class Synth
{
    /// <summary>Rate used when none is given: plenty for short effects and keeps synthesis quick.</summary>
    public const int DefaultRate = 22050;

    public static int SampleCount(float seconds, int rate = DefaultRate)
        => seconds <= 0f || float.IsNaN(seconds) ? 0 : (int)MathF.Round(seconds * rate);

    public static float[] Silence(float seconds, int rate = DefaultRate) => new float[SampleCount(seconds, rate)];

    /// <summary>One cycle of the waveform; <paramref name="phase"/> in cycles (any real number).</summary>
    public static float Oscillator(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => 0f,
        };
    }

    public static float[] Tone(Waveform w, float hz, float seconds, float amplitude = 1f, int rate = DefaultRate)
        => Sweep(w, hz, hz, seconds, amplitude, exponential: false, rate);

    /// <summary>A tone gliding from one pitch to another; exponential glides sound even across octaves.</summary>
    public static float[] Sweep(Waveform w, float fromHz, float toHz, float seconds, float amplitude = 1f, bool exponential = true, int rate = DefaultRate)
    {
        var buf = new float[SampleCount(seconds, rate)];
        double phase = 0;
        int n = buf.Length;
        bool expo = exponential && fromHz > 0 && toHz > 0 && fromHz != toHz;
        double ratio = expo ? Math.Log(toHz / (double)fromHz) : 0;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? i / (double)(n - 1) : 0;
            double hz = expo ? fromHz * Math.Exp(ratio * t) : fromHz + (toHz - fromHz) * t;
            buf[i] = amplitude * Oscillator(w, phase);
            phase += hz / rate;
        }
        return buf;
    }

    /// <summary>Sum of sine partials (ratios to <paramref name="baseHz"/>), each decaying on its own: bells, metal, horns.</summary>
    public static float[] Partials(float baseHz, float seconds, ReadOnlySpan<float> ratios, ReadOnlySpan<float> amplitudes, ReadOnlySpan<float> decays, int rate = DefaultRate)
    {
        var buf = new float[SampleCount(seconds, rate)];
        for (int k = 0; k < ratios.Length; k++)
        {
            double step = baseHz * ratios[k] / rate;
            float amp = k < amplitudes.Length ? amplitudes[k] : 1f;
            float decay = k < decays.Length ? decays[k] : 0f;
            double fall = decay > 0 ? Math.Exp(-1.0 / (decay * rate)) : 1.0;
            double env = amp;
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] += (float)(env * Math.Sin(2 * Math.PI * step * i));
                env *= fall;
            }
        }
        return buf;
    }

    /// <summary>White or pink noise from <paramref name="seed"/>; the same seed gives the same samples.</summary>
    public static float[] Noise(NoiseColor color, float seconds, int seed, float amplitude = 1f, int rate = DefaultRate)
    {
        var buf = new float[SampleCount(seconds, rate)];
        var rng = new NoiseRandom(seed);
        if (color == NoiseColor.White)
        {
            for (int i = 0; i < buf.Length; i++) buf[i] = amplitude * rng.NextSigned();
            return buf;
        }
        // Paul Kellet's economy filter: close enough to -3 dB/octave for sound effects.
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float white = rng.NextSigned();
            b0 = 0.99765f * b0 + white * 0.0990460f;
            b1 = 0.96300f * b1 + white * 0.2965164f;
            b2 = 0.57000f * b2 + white * 1.0526913f;
            buf[i] = amplitude * Math.Clamp(0.11f * (b0 + b1 + b2 + white * 0.1848f), -1f, 1f);
        }
        return buf;
    }

    // ---- envelopes (in place; each returns its buffer so calls can be chained) ----

    /// <summary>Shapes the buffer with an ADSR; the release takes the last <c>release</c> seconds of the buffer.</summary>
    public static float[] ApplyAdsr(float[] buf, Adsr env, int rate = DefaultRate)
    {
        int n = buf.Length;
        int a = SampleCount(env.attack, rate), d = SampleCount(env.decay, rate), r = Math.Min(n, SampleCount(env.release, rate));
        float sustain = Math.Clamp(env.sustain, 0f, 1f);
        int releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float level;
            if (i < a) level = (i + 1f) / a;
            else if (i < a + d) level = 1f - (1f - sustain) * ((i - a + 1f) / d);
            else level = sustain;
            if (i >= releaseStart && r > 0)
            {
                float levelAtRelease = LevelAt(releaseStart, a, d, sustain);
                level = Math.Min(level, levelAtRelease * (1f - (i - releaseStart + 1f) / r));
            }
            buf[i] *= level;
        }
        return buf;

        static float LevelAt(int i, int a, int d, float s)
            => i < a ? (i + 1f) / a : i < a + d ? 1f - (1f - s) * ((i - a + 1f) / d) : s;
    }

    /// <summary>Exponential decay: the level falls to 1/e every <paramref name="timeConstant"/> seconds.
    /// A short linear attack avoids a click at the start.</summary>
    public static float[] ApplyExpDecay(float[] buf, float timeConstant, float attack = 0.002f, int rate = DefaultRate)
    {
        int a = SampleCount(attack, rate);
        double fall = timeConstant > 0 ? Math.Exp(-1.0 / (timeConstant * rate)) : 0;
        double env = 1;
        for (int i = 0; i < buf.Length; i++)
        {
            float atk = i < a ? (i + 1f) / a : 1f;
            buf[i] *= (float)env * atk;
            env *= fall;
        }
        return buf;
    }

    public static float[] FadeIn(float[] buf, float seconds, int rate = DefaultRate)
    {
        int n = Math.Min(buf.Length, SampleCount(seconds, rate));
        for (int i = 0; i < n; i++) buf[i] *= (i + 1f) / n;
        return buf;
    }

    public static float[] FadeOut(float[] buf, float seconds, int rate = DefaultRate)
    {
        int n = Math.Min(buf.Length, SampleCount(seconds, rate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= (i + 1f) / (n + 1f);
        return buf;
    }

    /// <summary>Amplitude wobble (tremolo) at <paramref name="hz"/>; depth 0..1.</summary>
    public static float[] Tremolo(float[] buf, float hz, float depth, int rate = DefaultRate)
    {
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * hz * i / rate));
        return buf;
    }

    // ---- filters (one-pole, in place) ----

    public static float[] LowPass(float[] buf, float cutoffHz, int rate = DefaultRate)
        => LowPassSweep(buf, cutoffHz, cutoffHz, rate);

    /// <summary>Low-pass whose cutoff glides across the buffer: the "opening" of a whoosh or a horn.</summary>
    public static float[] LowPassSweep(float[] buf, float fromHz, float toHz, int rate = DefaultRate)
    {
        float y = 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            float a = Coefficient(fromHz + (toHz - fromHz) * t, rate);
            y += a * (buf[i] - y);
            buf[i] = y;
        }
        return buf;
    }

    public static float[] HighPass(float[] buf, float cutoffHz, int rate = DefaultRate)
    {
        float a = Coefficient(cutoffHz, rate);
        float low = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            low += a * (buf[i] - low);
            buf[i] -= low;
        }
        return buf;
    }

    private static float Coefficient(float hz, int rate)
        => hz <= 0 ? 0f : 1f - MathF.Exp(-2f * MathF.PI * Math.Min(hz, rate * 0.49f) / rate);

    /// <summary>Soft saturation (tanh): adds grit to crashes and horns without hard clipping.</summary>
    public static float[] Saturate(float[] buf, float drive)
    {
        float norm = MathF.Tanh(Math.Max(drive, 1e-3f));
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
        return buf;
    }

    // ---- combining ----

    public static float[] Gain(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (float v in buf) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Gain(buf, peak / p);
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at a time, clipped to dst's length.</summary>
    public static float[] MixInto(float[] dst, ReadOnlySpan<float> src, float atSeconds = 0f, float gain = 1f, int rate = DefaultRate)
    {
        int off = SampleCount(atSeconds, rate);
        int n = Math.Min(src.Length, dst.Length - off);
        for (int i = 0; i < n; i++) dst[off + i] += src[i] * gain;
        return dst;
    }

    /// <summary>Sum of the buffers, as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var dst = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) dst[i] += p[i];
        return dst;
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var dst = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(dst, at); at += p.Length; }
        return dst;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Frequency of a note name such as "C4", "F#3" or "Bb5".</summary>
    public static float Note(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"not a note name: {name}", nameof(name)),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new ArgumentException($"not a note name: {name}", nameof(name));
        return Midi((octave + 1) * 12 + semis);
    }

    /// <summary>Makes a mono clip; samples are clamped to -1..1 so an over-loud mix distorts instead of wrapping.</summary>
    public static AudioClip ToClip(string name, float[] buf, int rate = DefaultRate)
    {
        var data = new float[buf.Length];
        for (int i = 0; i < buf.Length; i++) data[i] = float.IsNaN(buf[i]) ? 0f : Math.Clamp(buf[i], -1f, 1f);
        return AudioClip.Create(name, data, 1, rate);
    }
}

/// <summary>A small seeded generator (xorshift32) so noise never depends on the game's random state.</summary>
public struct NoiseRandom
{
    private uint _s;

    public NoiseRandom(int seed) { _s = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (_s == 0) _s = 1; }

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _s = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => Next() * 2f - 1f;
}

/// <summary>Renders one note: frequency in Hz, duration in seconds, velocity 0..1, at a sample rate.</summary>
public delegate float[] Instrument(float hz, float seconds, float velocity, int rate);

/// <summary>
/// Notes on a tempo grid, rendered to one buffer. Made for music loops: a note ringing past the end of
/// the loop wraps round to its start, so the loop repeats without a seam.
/// </summary>
public sealed class Sequencer
{
    private readonly struct Event(Instrument instrument, float step, float lengthSteps, float hz, float velocity)
    {
        public readonly Instrument instrument = instrument;
        public readonly float step = step, lengthSteps = lengthSteps, hz = hz, velocity = velocity;
    }

    private readonly List<Event> _events = new();

    public float bpm { get; }
    public int stepsPerBeat { get; }
    public int rate { get; }
    public float secondsPerStep => 60f / bpm / stepsPerBeat;

    public Sequencer(float bpm, int stepsPerBeat = 4, int rate = Synth.DefaultRate)
    {
        if (!(bpm > 0)) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (stepsPerBeat < 1) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat));
        this.bpm = bpm;
        this.stepsPerBeat = stepsPerBeat;
        this.rate = rate;
    }

    /// <summary>One note starting at grid step <paramref name="step"/>, lasting <paramref name="lengthSteps"/> steps.</summary>
    public Sequencer Add(Instrument instrument, float step, float lengthSteps, float hz, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        _events.Add(new Event(instrument, step, lengthSteps, hz, velocity));
        return this;
    }

    /// <summary>
    /// A pattern, one character per step: 'x' plays <paramref name="hz"/> at full velocity, 'o' softer,
    /// anything else rests. Handy for drums: <c>Pattern(kick, "x...x...x...x...", 60)</c>.
    /// </summary>
    public Sequencer Pattern(Instrument instrument, string pattern, float hz, float noteSteps = 1f, float startStep = 0f)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] == 'x') Add(instrument, startStep + i, noteSteps, hz, 1f);
            else if (pattern[i] == 'o') Add(instrument, startStep + i, noteSteps, hz, 0.5f);
        }
        return this;
    }

    /// <summary>A melody from note names, one per step ("-" holds the previous note, "." rests).</summary>
    public Sequencer Melody(Instrument instrument, string[] notes, float velocity = 1f, float startStep = 0f)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            string n = notes[i];
            if (n == "-" || n == "." || n.Length == 0) continue;
            int len = 1;
            while (i + len < notes.Length && notes[i + len] == "-") len++;
            Add(instrument, startStep + i, len, Synth.Note(n), velocity);
        }
        return this;
    }

    /// <summary>Renders <paramref name="totalSteps"/> steps; with <paramref name="wrap"/> tails fold back to the start.</summary>
    public float[] Render(int totalSteps, bool wrap = true)
    {
        int n = Synth.SampleCount(totalSteps * secondsPerStep, rate);
        var dst = new float[n];
        if (n == 0) return dst;
        foreach (var e in _events)
        {
            var note = e.instrument(e.hz, e.lengthSteps * secondsPerStep, e.velocity, rate);
            int off = Synth.SampleCount(e.step * secondsPerStep, rate);
            for (int i = 0; i < note.Length; i++)
            {
                int at = off + i;
                if (at >= n)
                {
                    if (!wrap) break;
                    at %= n;
                }
                dst[at] += note[i];
            }
        }
        return dst;
    }
}
