/*
 * Paints the backdrop sprites in code and hands them out through one shared cache. Layers picks
 * the strips for a backdrop, while Cloud and Sky are asked for on their own. A painter method
 * builds a key and passes a lambda that fills a Painter and turns it into a sprite. Random shapes
 * use fixed seeds, so a given layer comes out the same each time it is painted.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Scenery layers for the three backdrops (beach, dry beach, mountains), the sky and clouds. Each layer
/// tiles horizontally (its left and right edges meet) so it can repeat behind an endless run, and stands on
/// its base (pivot at the bottom centre).
/// </summary>
public static class SceneryArt
{
    /// <summary>
    /// A 1024-pixel strip is therefore 51.2 world units wide. Sky does not use this scale and
    /// passes 16 pixels a unit.
    /// </summary>
    public const float PixelsPerUnit = 20f;

    public enum Backdrop { Beach, DryBeach, Mountain }

    private static readonly ArtCache Cache = new("scenery");

    /// <summary>
    /// The key must name whatever changes the picture. Hills and Shore leave their colours out of
    /// it, so a call with a known key and new colours would get the earlier picture back.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    /// <summary>The backdrop's layers, farthest first.</summary>
    public static Sprite[] Layers(Backdrop b) => b switch
    {
        Backdrop.Beach => new[] { Hills(b, 0, Color.FromHex(0x9FD4EE), 90, 0.25f, 11), Sea(), Shore(Color.FromHex(0xF4D99B), Color.FromHex(0xE8C27A), palms: true) },
        Backdrop.DryBeach => new[] { Hills(b, 0, Color.FromHex(0xE9B98A), 120, 0.35f, 21), Hills(b, 1, Color.FromHex(0xD89A62), 80, 0.5f, 22), Shore(Color.FromHex(0xE2B26F), Color.FromHex(0xC98F4E), palms: false) },
        _ => new[] { Peaks(0, Color.FromHex(0x8E9FD1), 240, 31), Peaks(1, Color.FromHex(0x5E7FA8), 180, 32), Hills(b, 2, Color.FromHex(0x4F9A5C), 90, 0.6f, 33) },
    };

    private static int Tile => 1024;

    /// <summary>Rolling hills: a sum of sine waves whose periods divide the tile, so it repeats seamlessly.</summary>
    private static Sprite Hills(Backdrop b, int layer, Color c, int height, float rough, int seed) => Cached($"hills-{b}-{layer}", () =>
    {
        // The 40 spare rows hold crests that rise above height. With rough 0.6 and height 90, v
        // stays below 1.875, so the ridge stays below about 118 of 130 rows.
        int w = Tile, h = height + 40;
        var p = new Painter(w, h, $"hills-{b}-{layer}");
        var rng = new System.Random(seed);
        var waves = new (float k, float a, float ph)[4];
        // The factor k is a whole number, such as 1 + 3 * 2 = 7 for i = 1, so the wave makes full
        // turns across the tile and its two ends meet.
        for (int i = 0; i < waves.Length; i++) waves[i] = (1 + rng.Next(1, 4) * (i + 1), (0.5f + (float)rng.NextDouble()) * rough / (i + 1), (float)rng.NextDouble() * 6.283f);
        float Ridge(float x)
        {
            float v = 0;
            foreach (var (k, a, ph) in waves) v += a * MathF.Sin(x / w * 6.283f * k + ph);
            return height * (0.65f + 0.35f * v);
        }
        var top = Color.Lerp(c, Color.white, 0.15f);
        // The shape function is negative below the ridge, and negative means inside, so the fill
        // runs from the ridge down to the base.
        p.Draw((x, y) => y - Ridge(x), Painter.Vertical(c, top, 0, height), 0, 0, w, h);
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>Mountain peaks with snow caps; peaks are spaced so the row repeats across the tile.</summary>
    private static Sprite Peaks(int layer, Color c, int height, int seed) => Cached($"peaks-{layer}", () =>
    {
        int w = Tile, h = height + 20;
        var p = new Painter(w, h, $"peaks-{layer}");
        var rng = new System.Random(seed);
        int count = 5 + layer * 2;
        var dark = Color.Lerp(c, Color.black, 0.15f);
        // Runs from one peak before the tile to one after it, so slopes from outside fill both
        // edges.
        for (int i = -1; i <= count; i++)
        {
            float cx = (i + 0.5f) * w / count + (float)(rng.NextDouble() - 0.5) * 30;
            float ph = height * (0.6f + 0.4f * (float)rng.NextDouble());
            float half = w / count * (0.75f + 0.3f * (float)rng.NextDouble());
            var apex = new Vector2(cx, ph);
            // Both copies of an edge peak are drawn so the tile's two ends match.
            foreach (float shift in new[] { 0f, -w, w })
            {
                var a = apex + new Vector2(shift, 0);
                p.Polygon(c, new Vector2(a.x - half, 0), new Vector2(a.x, 0), a);
                p.Polygon(dark, new Vector2(a.x, 0), new Vector2(a.x + half, 0), a);
                // The cap is the top 22 percent of the peak. Its half-width shrinks by the same
                // ratio, which keeps its sides on the peak's slopes.
                float sh = ph * 0.22f;
                p.Polygon(Color.FromHex(0xF4F7FF), new Vector2(a.x - half * sh / ph, a.y - sh), new Vector2(a.x + half * sh / ph, a.y - sh), a);
            }
        }
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    private static Sprite Sea() => Cached("sea", () =>
    {
        int w = Tile, h = 70;
        var p = new Painter(w, h, "sea");
        p.Draw(Painter.RoundedRect(0, 0, w, h - 6, 0), Painter.Vertical(Color.FromHex(0x1E88C8), Color.FromHex(0x58C3F0), 0, h), 0, 0, w, h);
        // Sixteen wave marks, one to a 64-pixel cell, step through heights 50, 38 and 26. They end
        // inside their cells, so the tile's edge cuts none.
        for (int x = 0; x < w; x += 64)
            p.Line(x + 10, h - 20 - (x / 64 % 3) * 12, x + 40, h - 20 - (x / 64 % 3) * 12, 3, new Color(1, 1, 1, 0.55f));
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    private static Sprite Shore(Color sand, Color sandDark, bool palms) => Cached($"shore-{palms}", () =>
    {
        int w = Tile, h = palms ? 160 : 60;
        var p = new Painter(w, h, "shore");
        // Three and seven whole cycles make the ends meet, with the sand between 22 and 46 pixels
        // high.
        float Dune(float x) => 34 + 8 * MathF.Sin(x / w * 6.283f * 3) + 4 * MathF.Sin(x / w * 6.283f * 7 + 1);
        p.Draw((x, y) => y - Dune(x), Painter.Vertical(sandDark, sand, 0, 44), 0, 0, w, h);
        if (palms)
        {
            var trunk = Color.FromHex(0x8A5A2B);
            var leaf = Color.FromHex(0x2E9E4F);
            for (int i = 0; i < 3; i++)
            {
                float x = 140 + i * 340;
                p.Line(x, 30, x + 14, 90, 9, trunk);
                p.Line(x + 14, 90, x + 24, 140, 8, trunk);
                foreach (var (dx, dy) in new[] { (-46f, -14f), (44f, -10f), (-30f, 8f), (34f, 12f), (0f, 16f) })
                    p.Line(x + 24, 140, x + 24 + dx, 140 + dy, 10, leaf);
            }
        }
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>A soft white cloud.</summary>
    public static Sprite Cloud(int variant) => Cached($"cloud-{variant}", () =>
    {
        var p = new Painter(256, 128, "cloud");
        var rng = new System.Random(100 + variant);
        Painter.Sdf shape = Painter.RoundedRect(30, 20, 196, 40, 20);
        // The puffs are merged into one shape before painting, so no inner edges show. At their
        // largest they reach x 245 and y 126, inside the canvas.
        for (int i = 0; i < 4; i++)
            shape = Painter.Union(shape, Painter.Circle(60 + i * 45 + rng.Next(-8, 8), 60 + rng.Next(0, 24), 28 + rng.Next(0, 16)));
        p.Draw(shape, Painter.Vertical(Color.FromHex(0xDDE8F5), Color.white, 20, 110), 0, 0, 256, 128, 2f);
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0.5f));
    });

    /// <summary>A vertical sky gradient, stretched behind everything.</summary>
    public static Sprite Sky(Color bottom, Color top) => Cached($"sky-{bottom}-{top}", () =>
    {
        var p = new Painter(4, 256, "sky");
        p.Draw(Painter.RoundedRect(0, 0, 4, 256, 0), Painter.Vertical(bottom, top, 0, 256), 0, 0, 4, 256);
        return p.ToSprite(16f, new Vector2(0.5f, 0.5f));
    });
}
