using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>World art generated at start-up: building facades with window grids and rooftops, the rope.</summary>
public static class WorldArt
{
    public const float PixelsPerUnit = 40f;

    public enum Facade { Glass, Brick, Concrete, Teal, Sand, Violet }

    /// <summary>What stands on the roof; <see cref="Roof.Any"/> lets the seed pick a tank, an antenna or a cabin.</summary>
    public enum Roof { Any, Tank, Antenna, Cabin, Flat, Spire }

    private static readonly ArtCache Cache = new("world");

    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    private readonly record struct Style(Color wallBottom, Color wallTop, Color window, Color windowLit, Color trim, int windowW, int windowH, int gapX, int gapY, bool bands);

    private static Style StyleOf(Facade f) => f switch
    {
        Facade.Glass => new(Color.FromHex(0x2E6FB7), Color.FromHex(0x5FA8E8), Color.FromHex(0x9ED3FF), Color.FromHex(0xE8F6FF), Color.FromHex(0x1E4F86), 18, 26, 8, 8, false),
        Facade.Brick => new(Color.FromHex(0x9C3F2E), Color.FromHex(0xC2593F), Color.FromHex(0x3B2B3A), Color.FromHex(0xFFD27A), Color.FromHex(0x6E2A1F), 16, 22, 14, 14, false),
        Facade.Concrete => new(Color.FromHex(0x7A8391), Color.FromHex(0xA7B0BD), Color.FromHex(0x3A4452), Color.FromHex(0xFFE7A3), Color.FromHex(0x596170), 14, 18, 12, 12, false),
        Facade.Teal => new(Color.FromHex(0x1F8A85), Color.FromHex(0x3CC1B5), Color.FromHex(0xB8F2EC), Color.FromHex(0xF2FFFD), Color.FromHex(0x146662), 0, 12, 0, 14, true),
        Facade.Sand => new(Color.FromHex(0xC99A5B), Color.FromHex(0xE6C285), Color.FromHex(0x5A4632), Color.FromHex(0xFFD98A), Color.FromHex(0x9E7440), 12, 20, 12, 16, false),
        _ => new(Color.FromHex(0x5B3F94), Color.FromHex(0x8665C9), Color.FromHex(0xD6C8FF), Color.FromHex(0xFFF4C2), Color.FromHex(0x3E2A6B), 20, 14, 10, 12, false),
    };

    /// <summary>
    /// A building facade <paramref name="widthPx"/> by <paramref name="heightPx"/> pixels (40 a world unit), pivot at
    /// the middle of its base, so a building stands on the y it is placed at.
    /// </summary>
    public static Sprite Building(Facade facade, int widthPx, int heightPx, int seed, Roof roofKind = Roof.Any)
        => Cached($"bld-{facade}-{widthPx}-{heightPx}-{seed}-{roofKind}", () =>
        {
            var st = StyleOf(facade);
            int roof = roofKind == Roof.Spire ? 60 : 26;
            var p = new Painter(widthPx, heightPx + roof, $"building-{facade}");
            var rng = new System.Random(seed);
            int h = heightPx;
            // Wall with a soft vertical gradient and a darker edge on the right for depth.
            p.Draw(Painter.RoundedRect(0, 0, widthPx, h, 0), Painter.Vertical(st.wallBottom, st.wallTop, 0, h), 0, 0, widthPx, h);
            p.Draw(Painter.RoundedRect(widthPx - 8, 0, 8, h, 0), Painter.Solid(new Color(0, 0, 0, 0.18f)), widthPx - 8, 0, widthPx, h);
            // Ledge at the top.
            p.Rect(-4, h - 10, widthPx + 8, 12, st.trim);
            if (st.bands)
            {
                for (int y = 24; y < h - 24; y += st.windowH + st.gapY)
                    p.Draw(Painter.RoundedRect(8, y, widthPx - 16, st.windowH, 3), Painter.Horizontal(st.window, st.windowLit, 8, widthPx - 8), 8, y, widthPx - 8, y + st.windowH);
            }
            else
            {
                int cols = Math.Max(1, (widthPx - st.gapX) / (st.windowW + st.gapX));
                int used = cols * st.windowW + (cols - 1) * st.gapX;
                int x0 = (widthPx - used) / 2;
                for (int y = 28; y + st.windowH < h - 18; y += st.windowH + st.gapY)
                    for (int c = 0; c < cols; c++)
                    {
                        int x = x0 + c * (st.windowW + st.gapX);
                        bool lit = rng.NextDouble() < 0.22;
                        var col = lit ? st.windowLit : st.window;
                        p.RoundedRect(x, y, st.windowW, st.windowH, 3, Painter.Vertical(col, Color.Lerp(col, Color.white, 0.3f), y, y + st.windowH));
                    }
            }
            // A door at street level.
            p.RoundedRect(widthPx / 2 - 10, 0, 20, 24, 4, st.trim);
            // Rooftop: a water tank, an antenna or a little cabin.
            int pick = rng.Next(3);
            var kind = roofKind == Roof.Any ? (Roof)(pick + 1) : roofKind;
            switch (kind)
            {
                case Roof.Flat:
                    p.Rect(4, h, widthPx - 8, 5, st.trim);
                    break;
                case Roof.Spire:
                    p.Rect(widthPx * 0.5f - 12, h, 24, 14, st.trim);
                    p.Polygon(st.wallTop, new Vector2(widthPx * 0.5f - 9, h + 14), new Vector2(widthPx * 0.5f + 9, h + 14), new Vector2(widthPx * 0.5f, h + roof - 4));
                    p.Circle(widthPx * 0.5f, h + roof - 4, 3, Color.FromHex(0xFF4D4D));
                    break;
                case Roof.Tank:
                    p.Rect(widthPx * 0.25f, h, 4, 10, st.trim);
                    p.Rect(widthPx * 0.25f + 18, h, 4, 10, st.trim);
                    p.RoundedRect(widthPx * 0.25f - 4, h + 8, 30, 16, 6, Color.FromHex(0x8A6A4A));
                    break;
                case Roof.Antenna:
                    p.Line(widthPx * 0.7f, h, widthPx * 0.7f, h + roof - 2, 3, st.trim);
                    p.Circle(widthPx * 0.7f, h + roof - 4, 3, Color.FromHex(0xFF4D4D));
                    break;
                default:
                    p.Rect(widthPx * 0.55f, h, 30, 16, st.trim);
                    p.Rect(widthPx * 0.55f - 2, h + 14, 34, 4, st.wallBottom);
                    break;
            }
            return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
        });

    /// <summary>
    /// One rope segment lying along x, so the segment's local x axis runs along the rope: a twisted fibre
    /// look that repeats, a little longer than the segment spacing so neighbours overlap.
    /// </summary>
    public static Sprite RopeSegment => Cached("rope", () =>
    {
        var p = new Painter(40, 12, "rope");
        var dark = Color.FromHex(0x7A4E24);
        var light = Color.FromHex(0xE2B374);
        p.RoundedRect(0, 1, 40, 10, 5, Painter.Vertical(dark, light, 1, 11));
        for (int x = -8; x < 44; x += 8)
            p.Line(x, 1, x + 6, 11, 2.2f, new Color(0.35f, 0.2f, 0.08f, 0.6f));
        var t = p.Texture;
        t.wrapMode = TextureWrapMode.Repeat;
        return p.ToSprite(80f);
    });

    /// <summary>The spark ring shown where a rope bites into a building.</summary>
    public static Sprite Spark => Cached("spark", () =>
    {
        var p = new Painter(16, 16, "spark");
        p.Circle(8, 8, 7, new Color(1f, 0.95f, 0.7f, 1f));
        return p.ToSprite(64f);
    });
}
