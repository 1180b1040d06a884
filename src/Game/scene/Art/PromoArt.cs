using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Pictures of the promotion slots: the game's own house tiles, shown while no promotion has arrived, and the
/// sample promotions the promotion server ships (drawn here so they share the game's look).
/// </summary>
public static class PromoArt
{
    /// <summary>A rounded tile with a gradient face and one white glyph: the icon slots' own picture.</summary>
    public static Texture2D Tile(Color face, Color lip, Sprite glyph, int size = 256, string name = "promo-tile")
    {
        var p = new Painter(size, size, name);
        float s = size / 256f;
        p.Shadow(10 * s, 4 * s, 236 * s, 236 * s, 52 * s, 10 * s, new Color(0, 0, 0, 0.3f));
        p.RoundedRect(10 * s, 8 * s, 236 * s, 238 * s, 52 * s, lip);
        p.RoundedRect(10 * s, 18 * s, 236 * s, 228 * s, 52 * s, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.4f), 18 * s, 246 * s));
        p.Circle(128 * s, 136 * s, 84 * s, new Color(1f, 1f, 1f, 0.18f));
        Stamp(p, glyph, 128 * s, 136 * s, 150 * s, Color.white);
        return p.Finish();
    }

    /// <summary>A wide strip: a coloured band, a skyline along its foot and glyphs in a row.</summary>
    public static Texture2D Strip(Color face, Color lip, Sprite[] glyphs, int width = 728, int height = 120, string name = "promo-strip")
    {
        var p = new Painter(width, height, name);
        p.RoundedRect(4, 4, width - 8, height - 8, height * 0.3f, lip);
        p.RoundedRect(4, 10, width - 8, height - 14, height * 0.3f, Painter.Horizontal(face, Color.Lerp(face, Color.white, 0.3f), 0, width));
        Skyline(p, 10, 12, width - 20, height * 0.35f, new Color(1f, 1f, 1f, 0.2f), 11);
        float step = (width - 40f) / Math.Max(1, glyphs.Length);
        for (int i = 0; i < glyphs.Length; i++)
            Stamp(p, glyphs[i], 20 + step * (i + 0.5f), height * 0.55f, height * 0.62f, Color.white);
        return p.Finish();
    }

    /// <summary>A full-screen card: sky, a city at dusk and a big emblem in the middle.</summary>
    public static Texture2D Poster(Color top, Color bottom, Sprite emblem, Color badge, int width = 1280, int height = 720, string name = "promo-poster")
    {
        var p = new Painter(width, height, name);
        p.RoundedRect(0, 0, width, height, 48, Painter.Vertical(bottom, top, 0, height));
        Skyline(p, 0, 0, width, height * 0.38f, new Color(0.08f, 0.1f, 0.22f, 0.75f), 5);
        Skyline(p, 0, 0, width, height * 0.24f, new Color(0.05f, 0.06f, 0.14f, 0.9f), 9);
        p.Circle(width * 0.5f, height * 0.58f, height * 0.26f, badge);
        p.Ring(width * 0.5f, height * 0.58f, height * 0.26f, 10, new Color(1f, 1f, 1f, 0.9f));
        Stamp(p, emblem, width * 0.5f, height * 0.58f, height * 0.34f, Color.white);
        return p.Finish();
    }

    /// <summary>Rooftops of random widths and heights along the bottom edge of a box.</summary>
    private static void Skyline(Painter p, float x0, float y0, float w, float h, Color c, int seed)
    {
        var rng = new System.Random(seed);
        float x = x0;
        while (x < x0 + w)
        {
            float bw = rng.Next(24, 70) * (h / 120f + 0.4f);
            float bh = h * (0.35f + 0.65f * (float)rng.NextDouble());
            p.Rect(x, y0, MathF.Min(bw - 4, x0 + w - x), bh, c);
            x += bw;
        }
    }

    /// <summary>Draws a sprite's alpha as a tinted glyph centred at (cx, cy), scaled to <paramref name="size"/>.</summary>
    public static void Stamp(Painter p, Sprite glyph, float cx, float cy, float size, Color tint) => p.Paint(t =>
    {
        var src = glyph.texture;
        var r = glyph.rect;
        float scale = size / MathF.Max(r.width, r.height);
        int w = (int)(r.width * scale), h = (int)(r.height * scale);
        int left = (int)(cx - w / 2f), bottom = (int)(cy - h / 2f);
        var px = t.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int tx = left + x, ty = bottom + y;
                if ((uint)tx >= (uint)p.W || (uint)ty >= (uint)p.H) continue;
                var c = src.GetPixel((int)(r.x + x / scale), (int)(r.y + y / scale));
                float a = c.a * tint.a;
                if (a <= 0f) continue;
                int i = (ty * p.W + tx) * 4;
                px[i] = Blend(px[i], tint.r * c.r, a);
                px[i + 1] = Blend(px[i + 1], tint.g * c.g, a);
                px[i + 2] = Blend(px[i + 2], tint.b * c.b, a);
                px[i + 3] = (byte)Math.Max(px[i + 3], (int)(a * 255));
            }
    });

    private static byte Blend(byte under, float over, float a) => (byte)Math.Clamp((int)(under * (1f - a) + over * 255f * a), 0, 255);

    // The slots' own pictures are painted once a process, like the rest of the art: a scene is built again on
    // every restart.
    private static readonly ArtCache Cache = new("promo");

    /// <summary>The icon slots' own picture: "more games" in the game's orange.</summary>
    public static Sprite HouseIcon(int which) => which % 2 == 0
        ? Cache.Get("house-icon-star", () => Sprite.FromTexture(Tile(UiArt.Orange, UiArt.OrangeDark, UiArt.Star, 256, "house-icon-star")))
        : Cache.Get("house-icon-trophy", () => Sprite.FromTexture(Tile(UiArt.Purple, UiArt.PurpleDark, UiArt.Trophy, 256, "house-icon-trophy")));

    /// <summary>The banner slot's own picture.</summary>
    public static Sprite HouseBanner()
        => Cache.Get("house-banner", () => Sprite.FromTexture(Strip(UiArt.Blue, UiArt.BlueDark, new[] { UiArt.Star, UiArt.Rocket, UiArt.Trophy, UiArt.Star }, 728, 120, "house-banner")));
}
