/*
 * Checks generated sound by measuring the sample buffers: length, peak, sign changes, loudness and
 * single samples at known positions. It covers tones, noise, envelopes, filters, mixing, note
 * names and the sequencer. The functions are called directly on arrays, with no engine running.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Audio;

[Collection(TestLanes.Beside)]
public class SynthTests
{
    /// <summary>
    /// A low rate keeps buffers small and sample positions easy to work out: 0.25 s is 2000
    /// samples. The highest test tone, 3000 Hz, stays below half of it.
    /// </summary>
    private const int Rate = 8000;

    [Theory]
    [InlineData(Waveform.Sine, 0.8f)]
    [InlineData(Waveform.Square, 0.5f)]
    [InlineData(Waveform.Saw, 0.7f)]
    [InlineData(Waveform.Triangle, 1f)]
    public void TonesHaveTheirLengthAndPeak(Waveform w, float amplitude)
    {
        var buf = Synth.Tone(w, 200f, 0.25f, amplitude, Rate);
        Assert.Equal(2000, buf.Length);
        Assert.InRange(Synth.Peak(buf), amplitude * 0.97f, amplitude + 1e-5f);
        // 200 Hz for a quarter second: 50 cycles, so about 100 sign changes.
        int crossings = 0;
        // A sample of exactly zero is skipped, so a wave going plus, zero, minus counts as one
        // crossing, not two.
        for (int i = 1; i < buf.Length; i++) if (MathF.Sign(buf[i]) != MathF.Sign(buf[i - 1]) && buf[i] != 0) crossings++;
        Assert.InRange(crossings, 95, 105);
    }

    [Theory]
    [InlineData(NoiseColor.White)]
    [InlineData(NoiseColor.Pink)]
    public void NoiseIsDeterministicPerSeed(NoiseColor c)
    {
        var a = Synth.Noise(c, 0.1f, seed: 7, rate: Rate);
        var b = Synth.Noise(c, 0.1f, seed: 7, rate: Rate);
        var other = Synth.Noise(c, 0.1f, seed: 8, rate: Rate);
        // Arrays are compared sample by sample: the same seed must repeat exactly, and another
        // seed must differ.
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        Assert.InRange(Synth.Peak(a), 0.05f, 1f);
    }

    [Fact]
    public void EnvelopesStartAndEndQuiet()
    {
        // A full-scale square wave has magnitude 1 throughout, so the absolute value of a sample
        // shows the envelope itself. At 0.5 s the attack and decay are over (0.2 s) and the
        // release has not begun (0.8 s).
        var adsr = Synth.ApplyAdsr(Synth.Tone(Waveform.Square, 100f, 1f, 1f, Rate), new Adsr(0.1f, 0.1f, 0.5f, 0.2f), Rate);
        Assert.True(MathF.Abs(adsr[0]) < 0.01f);
        Assert.True(MathF.Abs(adsr[^1]) < 0.01f);
        Assert.Equal(0.5f, MathF.Abs(adsr[(int)(0.5f * Rate)]), 3);   // sustain level
        Assert.InRange(Synth.Peak(adsr), 0.95f, 1f);

        var dec = Synth.ApplyExpDecay(Synth.Tone(Waveform.Square, 100f, 1f, 1f, Rate), 0.1f, rate: Rate);
        // After 0.3 s three time constants of 0.1 s have passed, leaving e^-3, about 0.05.
        Assert.Equal(MathF.Exp(-3f), MathF.Abs(dec[(int)(0.3f * Rate)]), 2);
    }

    [Fact]
    public void FiltersPassTheirBandAndCutTheOther()
    {
        // A full sine has an RMS of about 0.707, so above 0.6 means nearly untouched. The tones
        // are cloned so that each filter gets the unfiltered wave.
        float Rms(float[] b) { double s = 0; foreach (var v in b) s += v * v; return (float)Math.Sqrt(s / b.Length); }
        var lowTone = Synth.Tone(Waveform.Sine, 50f, 0.5f, 1f, Rate);
        var highTone = Synth.Tone(Waveform.Sine, 3000f, 0.5f, 1f, Rate);
        Assert.True(Rms(Synth.LowPass((float[])lowTone.Clone(), 300f, Rate)) > 0.6f);
        Assert.True(Rms(Synth.LowPass((float[])highTone.Clone(), 300f, Rate)) < 0.1f);
        Assert.True(Rms(Synth.HighPass((float[])highTone.Clone(), 300f, Rate)) > 0.6f);
        Assert.True(Rms(Synth.HighPass((float[])lowTone.Clone(), 300f, Rate)) < 0.15f);
    }

    [Fact]
    public void MixConcatNormaliseAndClip()
    {
        var a = new float[] { 0.5f, 0.5f };
        var b = new float[] { 0.5f, 0.5f, 0.5f };
        // The mix is as long as the longer input; past the end of the shorter one, the other is
        // heard alone.
        Assert.Equal(new[] { 1f, 1f, 0.5f }, Synth.Mix(a, b));
        Assert.Equal(5, Synth.Concat(a, b).Length);
        // The peak ignores sign: -0.3 is the largest, so both samples are scaled by 3.
        Assert.Equal(0.9f, Synth.Peak(Synth.Normalize(new float[] { 0.1f, -0.3f })), 5);
        Assert.Equal(new float[3], Synth.Normalize(new float[3]));   // silence stays silence, no NaN

        var clip = Synth.ToClip("loud", new[] { 3f, -3f, float.NaN, 0.25f }, Rate);
        // Samples beyond ±1 are clamped and NaN becomes 0.
        Assert.Equal(new[] { 1f, -1f, 0f, 0.25f }, clip.Samples.ToArray());
        Assert.Equal(4f / Rate, clip.length, 6);
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4: C4 lies nine below, so 440 × 2^(-9/12) =
    /// 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    public void NoteNamesGiveTheirFrequency(string note, float hz) => Assert.Equal(hz, Synth.Note(note), 2);

    [Fact]
    public void SequencerPlacesNotesOnTheGridAndWrapsTails()
    {
        // 120 bpm, 4 steps a beat: a step is 1/8 s = 1000 samples at 8 kHz.
        Instrument click = static (hz, seconds, velocity, rate) =>
        {
            // Fills the note with its velocity, so one sample tells which note sounds there.
            var b = new float[Synth.SampleCount(seconds, rate)];
            Array.Fill(b, velocity);
            return b;
        };
        // The first note fills samples 2000 to 2999. The second starts at 7000 and lasts two
        // steps, so its last 1000 samples run past the 8000 of the loop.
        var seq = new Sequencer(120f, 4, Rate).Add(click, 2, 1, 440f, 0.5f).Add(click, 7, 2, 440f, 1f);
        var loop = seq.Render(8);
        Assert.Equal(8000, loop.Length);
        Assert.Equal(0f, loop[1999]);
        Assert.Equal(0.5f, loop[2000]);
        Assert.Equal(0.5f, loop[2999]);
        Assert.Equal(0f, loop[3000]);
        Assert.Equal(1f, loop[7000]);
        Assert.Equal(1f, loop[500]);    // the last note's second step folds back to the start
        Assert.Equal(0f, seq.Render(8, wrap: false)[500]);
    }
}
