/*
 * Builds the game's audio from waveforms and noise. Reading a property goes to Cached, which
 * stores a lazy recipe under a name and computes the samples on the first read; later reads get
 * the same clip. PrepareInBackground reads those properties from pool threads, so the workers and
 * the scene meet in the shared Cache. Recipes only set the balance between their layers, since
 * Cached scales the finished buffer. The private voices at the end are handed to the sequencer for
 * the two tunes.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Threading;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Every clip the sound manager plays, synthesized once per process: short effects and two music loops.
/// </summary>
public static class GameSounds
{
    private const int R = Synth.DefaultRate;
    /// <summary>
    /// Guarded by locking the dictionary itself. Names must differ between clips: a second recipe
    /// under a used name is ignored and its property returns the first clip.
    /// </summary>
    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = new();
    private static int _prepared;

    private static AudioClip Cached(string name, Func<float[]> make)
    {
        Lazy<AudioClip>? clip;
        // The lock covers only lookup and insert; synthesis runs in clip.Value after its release,
        // so a slow clip does not hold up the others. This Lazy mode also keeps an exception: a
        // recipe that threw once throws again on later reads without a retry.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out clip))
                Cache[name] = clip = new(() => Synth.ToClip(name, Synth.Normalize(make(), 0.85f)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        // Made once: a clip another thread is making is waited for, one nobody has begun is made here.
        return clip.Value;
    }

    /// <summary>
    /// Starts making every clip on worker threads (once a process), so they are ready, or nearly, by the time the
    /// scene asks for them; a clip asked for before is made on the spot or waited for. The same samples either way.
    /// </summary>
    public static void PrepareInBackground()
    {
        // Exchange returns the old value, so only the first caller sees 0 and goes on, even when
        // two threads arrive together.
        if (Interlocked.Exchange(ref _prepared, 1) != 0) return;
        // Clips are found by property type, so a new public static AudioClip property is prepared
        // with no list to update.
        foreach (var clip in typeof(GameSounds).GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (clip.PropertyType == typeof(AudioClip))
                ThreadPool.UnsafeQueueUserWorkItem(static c =>
                {
                    // A clip that cannot be made throws again where the scene asks for it.
                    try { c.GetValue(null); }
                    catch (TargetInvocationException) { }
                }, clip, preferLocal: false);
    }

    public static AudioClip Click => Cached("click", () => Synth.ApplyExpDecay(Synth.Tone(Waveform.Square, 1400f, 0.06f, 0.6f), 0.012f));

    public static AudioClip ManCry => Cached("man", () => Cry(220f, 150f, 0.55f, 3));
    public static AudioClip WomanCry => Cached("woman", () => Cry(520f, 380f, 0.5f, 5));

    /// <summary>
    /// Voice and breath are mixed before the low-pass and the envelope, so both share one tone and
    /// one fade. Both callers pass a higher from than to, which makes the pitch fall.
    /// </summary>
    private static float[] Cry(float from, float to, float seconds, int seed)
    {
        var voice = Synth.Tremolo(Synth.Sweep(Waveform.Saw, from, to, seconds, 0.7f), 7f, 0.4f);
        var breath = Synth.Noise(NoiseColor.Pink, seconds, seed, 0.15f);
        return Synth.ApplyAdsr(Synth.LowPass(Synth.Mix(voice, breath), 1800f), new Adsr(0.03f, 0.1f, 0.7f, 0.2f));
    }

    public static AudioClip Death => Cached("death", () => Synth.Mix(
        Synth.ApplyExpDecay(Synth.Sweep(Waveform.Sine, 140f, 40f, 0.7f), 0.2f),
        Synth.ApplyExpDecay(Synth.LowPass(Synth.Noise(NoiseColor.White, 0.7f, 11, 0.6f), 700f), 0.12f)));

    /// <summary>
    /// The ratios are not whole numbers, which makes the ring metallic: 620 Hz is joined by about
    /// 1711, 3348 and 5537 Hz. The arrays line up by index, higher partials being quieter and
    /// shorter.
    /// </summary>
    public static AudioClip IronTouch => Cached("metal", () => Synth.Partials(620f, 0.9f,
        new[] { 1f, 2.76f, 5.4f, 8.93f }, new[] { 1f, 0.6f, 0.4f, 0.25f }, new[] { 0.35f, 0.25f, 0.15f, 0.1f }));

    public static AudioClip CarBreak => Cached("crash", () => Synth.Mix(
        Synth.ApplyExpDecay(Synth.HighPass(Synth.Noise(NoiseColor.White, 0.8f, 21, 0.9f), 900f), 0.18f),
        Synth.ApplyExpDecay(Synth.Partials(1800f, 0.6f, new[] { 1f, 1.47f, 2.3f }, new[] { 0.4f, 0.3f, 0.2f }, new[] { 0.12f, 0.1f, 0.08f }), 0.2f)));

    public static AudioClip CarHorn1 => Cached("horn1", () => Horn(392f, 494f, 0.6f));
    public static AudioClip CarHorn2 => Cached("horn2", () => Horn(311f, 370f, 0.45f));

    /// <summary>
    /// Two square waves a third apart: 494/392 is about 1.26, a major third, and 370/311 about
    /// 1.19, a minor one.
    /// </summary>
    private static float[] Horn(float a, float b, float seconds)
        => Synth.ApplyAdsr(Synth.LowPass(Synth.Mix(Synth.Tone(Waveform.Square, a, seconds, 0.5f), Synth.Tone(Waveform.Square, b, seconds, 0.5f)), 2200f),
            new Adsr(0.01f, 0.05f, 0.85f, 0.05f));

    public static AudioClip AirCraft => Cached("aircraft", () => Synth.FadeOut(Synth.FadeIn(Synth.Mix(
        Synth.LowPassSweep(Synth.Noise(NoiseColor.Pink, 2.5f, 31, 0.8f), 300f, 1500f),
        Synth.Tremolo(Synth.Sweep(Waveform.Saw, 90f, 130f, 2.5f, 0.25f), 18f, 0.5f)), 0.6f), 0.8f));

    public static AudioClip PowerUp => Cached("powerup", () => Synth.ApplyAdsr(Synth.Sweep(Waveform.Square, 330f, 1320f, 0.45f, 0.5f), new Adsr(0.005f, 0.1f, 0.6f, 0.15f)));

    public static AudioClip Coin => Cached("coin", () => Synth.Concat(
        Synth.ApplyExpDecay(Synth.Tone(Waveform.Square, Synth.Note("B5"), 0.07f, 0.5f), 0.05f),
        Synth.ApplyExpDecay(Synth.Tone(Waveform.Square, Synth.Note("E6"), 0.3f, 0.5f), 0.1f)));

    /// <summary>The rope shooting out: a quick rising whoosh ending in a pluck.</summary>
    public static AudioClip CreateRope => Cached("rope-create", () => Synth.Concat(
        Synth.FadeIn(Synth.LowPassSweep(Synth.Noise(NoiseColor.White, 0.12f, 41, 0.6f), 600f, 4000f), 0.03f),
        Synth.ApplyExpDecay(Synth.Partials(196f, 0.25f, new[] { 1f, 2f, 3f }, new[] { 1f, 0.5f, 0.25f }, new[] { 0.12f, 0.08f, 0.05f }), 0.1f)));

    /// <summary>Letting go: a falling whoosh.</summary>
    public static AudioClip DestroyRope => Cached("rope-release", () =>
        Synth.FadeOut(Synth.FadeIn(Synth.LowPassSweep(Synth.Noise(NoiseColor.Pink, 0.3f, 43, 0.7f), 3000f, 400f), 0.02f), 0.1f));

    /// <summary>A crowd clapping for a completed level: many short noise claps that swell and thin out.</summary>
    public static AudioClip Applause => Cached("applause", () =>
    {
        const float seconds = 3.2f;
        var buf = Synth.Silence(seconds);
        // The fixed seed and the order of draws, start time then centre, decide the pattern; an
        // extra draw would change the claps after it.
        var rng = new System.Random(61);
        for (int i = 0; i < 260; i++)
        {
            // Starts stop 0.1 s before the end, so the latest 0.05 s clap is over by 3.15 s,
            // inside the buffer.
            float at = (float)(rng.NextDouble() * (seconds - 0.1f));
            // Half a sine over the clip: 0 at the start and 1 at 1.6 s, so the gain below runs
            // between 0.25 and 0.75.
            float swell = MathF.Sin(MathF.PI * at / seconds);
            float centre = 900f + (float)rng.NextDouble() * 1600f;
            // A centre of 900 Hz keeps roughly 540 to 1440 Hz; the seed 70 + i gives the claps
            // different noise.
            var clap = Synth.ApplyExpDecay(Synth.LowPass(Synth.HighPass(Synth.Noise(NoiseColor.White, 0.05f, 70 + i), centre * 0.6f), centre * 1.6f), 0.012f);
            Synth.MixInto(buf, clap, at, 0.25f + 0.5f * swell);
        }
        return Synth.FadeOut(buf, 0.6f);
    });

    /// <summary>The clock's last seconds: a tick every second, the last ones higher and closer together.</summary>
    public static AudioClip TimerWarning => Cached("timer-warning", () =>
    {
        var buf = Synth.Silence(5f);
        for (int i = 0; i < 5; i++)
        {
            // Ticks land at 0, 1, 2, 3, 3.5, 4 and 4.5 s; the last ends at 4.62 s, within the 5 s
            // buffer.
            var tick = Synth.ApplyExpDecay(Synth.Tone(Waveform.Square, i < 3 ? 880f : 1320f, 0.12f, 0.5f), 0.03f);
            Synth.MixInto(buf, tick, i);
            if (i >= 3) Synth.MixInto(buf, tick, i + 0.5f);
        }
        return buf;
    });

    public static AudioClip MenuMusic => Cached("menu-music", () =>
    {
        // Both melodies have 16 entries, matching Render(16); change the three together.
        var seq = new Sequencer(96f, 2);
        seq.Melody(Pad, new[] { "C4", "-", "-", "-", "A3", "-", "-", "-", "F3", "-", "-", "-", "G3", "-", "-", "-" }, 0.5f);
        seq.Melody(Bell, new[] { "E5", ".", "G5", ".", "C6", ".", "G5", ".", "A5", ".", "E5", ".", "C5", ".", "D5", "." }, 0.6f);
        return seq.Render(16);
    });

    public static AudioClip GamePlayMusic => Cached("gameplay-music", () =>
    {
        var seq = new Sequencer(124f, 4);
        // All four parts are 32 steps long, matching Render(32). The last number here is the
        // voice's hz: the kick's final pitch, but the hat's filter cut-off.
        seq.Pattern(Kick, "x...x...x...x...x...x...x...x...", 55f);
        seq.Pattern(Hat, "..x...x...x...x...x...x...x...xo", 8000f);
        seq.Melody(BassNote, new[] { "A2", ".", "A2", ".", "C3", ".", "A2", ".", "F2", ".", "F2", ".", "G2", ".", "E2", ".",
            "A2", ".", "A2", ".", "C3", ".", "E3", ".", "F2", ".", "G2", ".", "E2", ".", "E2", "." }, 0.8f);
        seq.Melody(Bell, new[] { "E5", "-", ".", "A5", ".", "C6", "-", ".", "B5", ".", "G5", "-", ".", "E5", ".", ".",
            "A5", "-", ".", "C6", ".", "E6", "-", ".", "D6", ".", "B5", "-", ".", "G5", ".", "." }, 0.45f);
        return seq.Render(32);
    });

    /// <summary>
    /// The second saw is 0.5% sharp, so the pair beats slowly, about 1.3 times a second at C4.
    /// </summary>
    private static float[] Pad(float hz, float seconds, float v, int rate)
        => Synth.ApplyAdsr(Synth.LowPass(Synth.Mix(Synth.Tone(Waveform.Saw, hz, seconds, v * 0.4f, rate), Synth.Tone(Waveform.Saw, hz * 1.005f, seconds, v * 0.4f, rate)), 1200f, rate),
            new Adsr(0.2f, 0.3f, 0.7f, 0.4f), rate);

    /// <summary>
    /// Rings 0.3 s beyond the note's length, so it overlaps what follows.
    /// </summary>
    private static float[] Bell(float hz, float seconds, float v, int rate)
        => Synth.ApplyExpDecay(Synth.Tone(Waveform.Triangle, hz, seconds + 0.3f, v * 0.5f, rate), 0.18f, 0.002f, rate);

    private static float[] BassNote(float hz, float seconds, float v, int rate)
        => Synth.ApplyAdsr(Synth.LowPass(Synth.Tone(Waveform.Saw, hz, seconds, v * 0.6f, rate), 600f, rate), new Adsr(0.005f, 0.08f, 0.6f, 0.05f), rate);

    /// <summary>
    /// Ignores seconds: a hit lasts 0.25 s, dropping from three times hz to hz, such as 165 to 55.
    /// </summary>
    private static float[] Kick(float hz, float seconds, float v, int rate)
        => Synth.ApplyExpDecay(Synth.Sweep(Waveform.Sine, hz * 3f, hz, 0.25f, v, true, rate), 0.08f, 0.001f, rate);

    /// <summary>
    /// Also of fixed length; hz is the high-pass cut-off, since noise has no pitch.
    /// </summary>
    private static float[] Hat(float hz, float seconds, float v, int rate)
        => Synth.ApplyExpDecay(Synth.HighPass(Synth.Noise(NoiseColor.White, 0.05f, 7, v * 0.3f, rate), hz, rate), 0.015f, 0.001f, rate);
}
