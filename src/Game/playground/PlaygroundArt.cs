/*
 * Draws the playground's sprites and synthesises its sounds in code, on demand. A sprite property
 * hands its key and a painting function to the shared art cache, and the function fills a Painter
 * in back-to-front order before turning it into a sprite. A sound property does the same through a
 * locked dictionary of clips, with a function that returns raw samples. Keys must stay distinct
 * within each store, since the key alone decides which result comes back.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The rope playground's own art and sounds: a rooftop yard under a steel gantry, sweets to pull, pins, snips.</summary>
public static class PlaygroundArt
{
    /// <summary>
    /// Sets the world size of the art: the 160 pixel girder comes out 4 units long.
    /// </summary>
    public const float PixelsPerUnit = 40f;
    private static readonly ArtCache Cache = new("playground");
    /// <summary>
    /// Read and written only under its own lock, in Clip.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Clips = new();

    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    private static AudioClip Clip(string key, Func<float[]> make)
    {
        lock (Clips)
        {
            // Synthesis runs inside the lock, so two callers can't both build one clip.
            // Normalising to 0.8 evens out the clips, so levels inside a recipe only set the
            // balance between its layers. If make throws, nothing is stored and the next call
            // tries again.
            if (!Clips.TryGetValue(key, out var c)) Clips[key] = c = Synth.ToClip(key, Synth.Normalize(make(), 0.8f));
            return c;
        }
    }

    /// <summary>A riveted orange girder, tiled along the gantry.</summary>
    public static Sprite Girder => Cached("girder", () =>
    {
        var p = new Painter(160, 28, "girder");
        var dark = Color.FromHex(0xB8451F);
        var light = Color.FromHex(0xF27A3A);
        p.Rect(0, 0, 160, 6, dark);
        p.Rect(0, 22, 160, 6, dark);
        p.RoundedRect(0, 6, 160, 16, 0, Painter.Vertical(dark, light, 6, 22));
        // Four braced bays of 40 pixels fill the width exactly, so the pattern carries on across
        // tiles.
        for (int x = 0; x < 160; x += 40)
        {
            p.Line(x + 2, 7, x + 38, 21, 3f, dark);
            p.Line(x + 2, 21, x + 38, 7, 3f, dark);
        }
        // Rivets run from x 6 to 146; the next tile's first falls at 166, keeping the 20 pixel
        // step over the joint.
        for (int x = 6; x < 160; x += 20)
        {
            p.Circle(x, 3, 1.6f, Color.FromHex(0xFFD3A8));
            p.Circle(x, 25, 1.6f, Color.FromHex(0xFFD3A8));
        }
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>An upright of the gantry.</summary>
    public static Sprite Pillar => Cached("pillar", () =>
    {
        var p = new Painter(24, 160, "pillar");
        p.RoundedRect(0, 0, 24, 160, 3, Painter.Horizontal(Color.FromHex(0xB8451F), Color.FromHex(0xF27A3A), 0, 24));
        for (int y = 8; y < 160; y += 24) p.Rect(4, y, 16, 3, Color.FromHex(0x8E3316));
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>The roof slab the yard stands on.</summary>
    public static Sprite Roof => Cached("roof", () =>
    {
        var p = new Painter(200, 40, "roof");
        p.RoundedRect(0, 0, 200, 40, 0, Painter.Vertical(Color.FromHex(0x4A5361), Color.FromHex(0x6E7886), 0, 34));
        p.Rect(0, 34, 200, 6, Color.FromHex(0xC9D1DB));
        // Seams stop at 34, leaving the pale edge strip unbroken.
        for (int x = 0; x < 200; x += 50) p.Rect(x, 0, 2, 34, Color.FromHex(0x3D4450));
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>A pin a rope hangs from; it can be dragged about.</summary>
    public static Sprite Tack => Cached("tack", () =>
    {
        var p = new Painter(28, 28, "tack");
        p.Circle(14, 14, 13, Color.FromHex(0x2B2D42));
        // Radius 10 over 13 leaves a dark rim 3 pixels wide.
        p.Circle(14, 14, 10, Painter.Vertical(Color.FromHex(0x1D7FE0), Color.FromHex(0x7CC4FF), 4, 24));
        p.Circle(11, 17, 3, new Color(1f, 1f, 1f, 0.75f));
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>A wrapped sweet hanging at a rope's end.</summary>
    public static Sprite Candy => Cached("candy", () =>
    {
        var p = new Painter(56, 32, "candy");
        var wrap = Color.FromHex(0xFF5C8A);
        p.Polygon(wrap, new Vector2(0, 4), new Vector2(14, 16), new Vector2(0, 28));
        p.Polygon(wrap, new Vector2(56, 4), new Vector2(56, 28), new Vector2(42, 16));
        // Spans x 14 to 42, just meeting the inner tips of both wrapper ends.
        p.Circle(28, 16, 14, Painter.Vertical(Color.FromHex(0xE0245E), Color.FromHex(0xFF8FB1), 2, 30));
        p.Line(18, 8, 34, 28, 3f, new Color(1f, 1f, 1f, 0.8f));
        p.Line(26, 4, 40, 22, 3f, new Color(1f, 1f, 1f, 0.8f));
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>A soft chevron that marks the character.</summary>
    public static Sprite Marker => Cached("marker", () =>
    {
        var p = new Painter(24, 18, "marker");
        p.Polygon(Color.FromHex(0xFFC83D), new Vector2(0, 18), new Vector2(12, 2), new Vector2(24, 18));
        return p.ToSprite(PixelsPerUnit);
    });

    /// <summary>Far towers behind the yard.</summary>
    public static Sprite Skyline => Cached("skyline", () =>
    {
        var p = new Painter(400, 120, "skyline");
        var c = new Color(0.33f, 0.45f, 0.66f, 1f);
        // Ten towers in 40 pixel columns fill the 400 pixel canvas; another height needs a wider
        // one, and none may pass 120.
        int[] heights = { 70, 100, 55, 90, 115, 60, 85, 75, 105, 50 };
        for (int i = 0; i < heights.Length; i++)
        {
            p.Rect(i * 40 + 2, 0, 36, heights[i], c);
            // The bound keeps 7 pixel windows below the roof line: a 50 pixel tower gets rows at
            // 10, 24 and 38, the last ending at 45.
            for (int y = 10; y < heights[i] - 8; y += 14)
                for (int x = 6; x < 34; x += 10) p.Rect(i * 40 + x, y, 5, 7, new Color(0.72f, 0.82f, 0.95f, 0.55f));
        }
        // Half the usual density doubles the size, so 400 pixels span 20 units.
        return p.ToSprite(PixelsPerUnit / 2f);
    });

    /// <summary>A short, bright snip: the cutter going through a rope.</summary>
    public static AudioClip Snip => Clip("snip", () => Synth.Mix(
        Synth.ApplyExpDecay(Synth.HighPass(Synth.Noise(NoiseColor.White, 0.12f, 7), 2500f), 0.025f),
        Synth.ApplyExpDecay(Synth.Sweep(Waveform.Triangle, 1800f, 900f, 0.08f, 0.5f), 0.02f)));

    /// <summary>A rope giving way: a low crack.</summary>
    public static AudioClip Snap => Clip("snap", () => Synth.Mix(
        Synth.ApplyExpDecay(Synth.LowPass(Synth.Noise(NoiseColor.White, 0.3f, 11), 1400f), 0.06f),
        Synth.ApplyExpDecay(Synth.Sweep(Waveform.Sine, 260f, 90f, 0.25f, 0.7f), 0.08f)));

    /// <summary>
    /// One rising sweep, 300 to 700, with no noise layer to mix in.
    /// </summary>
    public static AudioClip Hop => Clip("hop", () => Synth.ApplyExpDecay(Synth.Sweep(Waveform.Square, 300f, 700f, 0.12f, 0.35f), 0.05f));
}
