/*
 * Builds six advertising pictures in code and can export them as PNG files with a JSON index. All
 * calls one layout method per picture or pair of pictures, and WriteFolder encodes that list to
 * disk. Each layout method opens a Painter, lays a gradient over the full size, then adds scenery
 * and sprites from back to front, because later paint covers earlier paint. Shapes are recorded by
 * the Painter, while Blit reads and writes the texture's pixels directly. Scenery that varies
 * comes from fixed random seeds, so a repeated run lays it out the same way.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The house ads the game ships (in its "houseads" folder, written by <see cref="All"/>): the game's own city,
/// characters and coins in its flat, bright look. Captions are drawn by the ad screen from the index.
/// </summary>
public static class HouseAdArt
{
    /// <summary>
    /// Id doubles as the PNG's file name, so it must be unique in the list and valid in a path: a
    /// repeated one would overwrite the earlier image. An empty Title means the index entry gets no
    /// title.
    /// </summary>
    public sealed record Creative(string Id, string Kind, string Title, string Link, Texture2D Image);

    public const string Link = "https://skylineswing.example.com/";

    /// <summary>
    /// Every call paints all the pictures again into new textures, so a caller that needs them more
    /// than once should hold on to the list.
    /// </summary>
    public static List<Creative> All() => new()
    {
        new("banner-city", "banner", "", Link, Banner(0)),
        new("banner-heroes", "banner", "", Link + "heroes", Banner(1)),
        new("rectangle-heroes", "rectangle", "", Link + "heroes", Rectangle()),
        new("interstitial-night", "interstitial", "THE CITY NEVER SLEEPS", Link, FullScreen(night: true)),
        new("interstitial-day", "interstitial", "SWING HIGHER!", Link, FullScreen(night: false)),
        new("rewarded-revive", "rewarded", "WATCH AND KEEP SWINGING", Link, Rewarded()),
    };

    private static readonly Color Ink = UiArt.Ink;

    /// <summary>Writes the creatives as PNGs with their index into a folder (how the shipped folder was made).</summary>
    public static void WriteFolder(string folder)
    {
        // An existing folder is accepted; files with the same names are overwritten, but images
        // whose ids have left the list stay behind.
        System.IO.Directory.CreateDirectory(folder);
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var c in All())
        {
            string file = c.Id + ".png";
            System.IO.File.WriteAllBytes(System.IO.Path.Combine(folder, file), PngWriter.Encode(c.Image));
            var item = new System.Text.Json.Nodes.JsonObject { ["id"] = c.Id, ["kind"] = c.Kind, ["image"] = file, ["link"] = c.Link };
            if (c.Title.Length > 0) item["title"] = c.Title;
            list.Add(item);
        }
        var index = new System.Text.Json.Nodes.JsonObject { ["creatives"] = list };
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, HouseAdInventory.IndexFile),
            index.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static Texture2D Banner(int which)
    {
        var p = new Painter(640, 100, "house-banner-" + which);
        var (low, high) = which == 0 ? (UiArt.Sky, Color.FromHex(0xBDE6FF)) : (UiArt.Purple, Color.FromHex(0xB7A6FF));
        p.Draw(Painter.RoundedRect(0, 0, 640, 100, 0), Painter.Vertical(low, high, 0, 100), 0, 0, 640, 100);
        // The seed differs by banner (11 or 12), so the two don't share a row of towers.
        Skyline(p, 0, 0, 640, 60, new Color(1f, 1f, 1f, 0.35f), 11 + which);
        if (which == 0)
        {
            // A swinger on a rope from the top edge, with a trail of coins.
            p.Line(300, 100, 360, 40, 5, Ink);
            Blit(p, UiArt.Character(0).texture, 330, 0, 0.3f);
            // The coins step 40 pixels right and alternate between heights 40 and 54, which makes
            // the trail zigzag.
            for (int i = 0; i < 5; i++) Blit(p, UiArt.Coin.texture, 420 + i * 40, 40 + (i % 2) * 14, 0.26f);
        }
        else
        {
            for (int c = 0; c < 3; c++) Blit(p, UiArt.Character(c).texture, 360 + c * 90, 2, 0.3f);
            Blit(p, UiArt.Star.texture, 40, 22, 0.45f, UiArt.Gold);
        }
        return Done(p);
    }

    private static Texture2D Rectangle()
    {
        var p = new Painter(600, 500, "house-rectangle");
        p.Draw(Painter.RoundedRect(0, 0, 600, 500, 0), Painter.Vertical(UiArt.PurpleDark, UiArt.Purple, 0, 500), 0, 0, 600, 500);
        Sunburst(p, 300, 230, 420, new Color(1f, 1f, 1f, 0.08f));
        Skyline(p, 0, 0, 600, 160, new Color(0f, 0f, 0f, 0.25f), 5);
        Blit(p, UiArt.Character(1).texture, 40, 40, 0.75f);
        Blit(p, UiArt.Character(0).texture, 200, 70, 0.95f);
        Blit(p, UiArt.Character(2).texture, 380, 40, 0.75f);
        for (int i = 0; i < 3; i++) Blit(p, UiArt.Star.texture, 170 + i * 90, 400, 0.6f, UiArt.Gold);
        return Done(p);
    }

    private static Texture2D FullScreen(bool night)
    {
        var p = new Painter(1280, 720, night ? "house-night" : "house-day");
        var (low, high) = night ? (Color.FromHex(0x2B2F77), Color.FromHex(0x0B1026)) : (Color.FromHex(0xFFD9A0), UiArt.Sky);
        p.Draw(Painter.RoundedRect(0, 0, 1280, 720, 0), Painter.Vertical(low, high, 0, 720), 0, 0, 1280, 720);
        if (night)
        {
            var rng = new System.Random(3);
            // Stars start at height 300, since the scenery drawn later covers much of what is
            // below. The upper bound of Next is exclusive, so radii are 1 to 3. Each star takes
            // three numbers in the order x, y, radius; another draw in between would move all the
            // later stars.
            for (int i = 0; i < 90; i++) p.Circle(rng.Next(0, 1280), rng.Next(300, 720), rng.Next(1, 4), new Color(1f, 1f, 1f, 0.7f));
            p.Circle(1050, 590, 70, Color.FromHex(0xFFF3C4));
        }
        else p.Circle(1050, 560, 110, new Color(1f, 0.95f, 0.7f, 0.9f));
        // These towers reach at most 329 pixels and the nearer buildings at most 299, so the far
        // row can show above the near one.
        Skyline(p, 0, 0, 1280, 330, night ? Color.FromHex(0x151A3F) : new Color(0.25f, 0.45f, 0.75f, 0.55f), 21);
        Buildings(p, night);
        // The swing: a rope from a rooftop to the hand, the arc it sweeps, coins along it.
        p.Line(420, 520, 640, 300, 8, Ink);
        for (int i = 0; i < 7; i++)
        {
            // Angles run from 0.3 to 1.32 radians on an ellipse 260 by 180: the first coin lands
            // near (928, 203), the last near (744, 324).
            float a = 0.3f + i * 0.17f;
            Blit(p, UiArt.Coin.texture, 700 + MathF.Cos(a) * 260f - 20f, 150 + MathF.Sin(a) * 180f, 0.4f);
        }
        Blit(p, UiArt.Character(night ? 1 : 0).texture, 560, 110, 0.9f);
        return Done(p);
    }

    private static Texture2D Rewarded()
    {
        var p = new Painter(1280, 720, "house-rewarded");
        p.Draw(Painter.RoundedRect(0, 0, 1280, 720, 0), Painter.Vertical(UiArt.GreenDark, Color.FromHex(0x8BE3A8), 0, 720), 0, 0, 1280, 720);
        Sunburst(p, 640, 380, 900, new Color(1f, 1f, 1f, 0.09f));
        Skyline(p, 0, 0, 1280, 240, new Color(0f, 0f, 0f, 0.2f), 9);
        Blit(p, UiArt.Shield.texture, 480, 230, 2.5f, UiArt.Gold);
        Blit(p, UiArt.Character(2).texture, 200, 60, 1.1f);
        // Remainder gives the column and integer division the row: i = 4 is column 1, row 1, at
        // (950, 300).
        for (int i = 0; i < 6; i++) Blit(p, UiArt.Coin.texture, 860 + (i % 3) * 90, 200 + (i / 3) * 100, 0.7f);
        return Done(p);
    }

    private static Texture2D Done(Painter p) => p.Finish();

    private static void Skyline(Painter p, int x0, int y0, int width, int maxH, Color c, int seed)
    {
        var rng = new System.Random(seed);
        int x = x0;
        while (x < x0 + width)
        {
            // For width 640 and maxH 60, towers are 34 to 75 wide and 20 to 59 high. The width is
            // at least 8, so the loop always advances; the last tower may pass the right edge,
            // where the Painter clips it.
            int w = rng.Next(width / 24 + 8, width / 10 + 12), h = rng.Next(maxH / 3, maxH);
            p.Rect(x, y0, w - 3, h, c);
            x += w;
        }
    }

    private static void Buildings(Painter p, bool night)
    {
        var rng = new System.Random(night ? 4 : 8);
        int x = -20;
        while (x < 1280)
        {
            int w = rng.Next(120, 200), h = rng.Next(160, 300);
            var face = night ? Color.FromHex(0x242A5C) : Color.FromHex(0x5C7CB8);
            p.Rect(x, 0, w - 10, h, face);
            var lit = night ? Color.FromHex(0xFFD66B) : new Color(1f, 1f, 1f, 0.55f);
            // The limits keep windows inside the wall: a 24-high window ends at least 7 pixels
            // below the roof. About two in three are lit. Each window uses one random number, so
            // changing the grid also reshapes the buildings after it.
            for (int wy = 20; wy < h - 30; wy += 40)
                for (int wx = 16; wx < w - 36; wx += 34)
                    if (rng.Next(0, 3) > 0) p.Rect(x + wx, wy, 18, 24, lit);
            x += w;
        }
        // Drawn last, so the ground strip covers the buildings' feet and the bottom 4 pixels of
        // the lowest windows.
        p.Rect(0, 0, 1280, 24, Ink);
    }

    private static void Sunburst(Painter p, float cx, float cy, float r, Color c)
    {
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays start 30 degrees apart and are 10 degrees wide, leaving gaps of 20.
            // Keeping a1 greater than a0 orders the points counter-clockwise, which
            // Painter.Polygon needs to find the inside.
            float a0 = i * MathF.Tau / 12f, a1 = a0 + MathF.Tau / 36f;
            p.Polygon(c, new Vector2(cx, cy), new Vector2(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r), new Vector2(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r));
        }
    }

    /// <summary>Paints a texture over the creative, scaled, alpha-blended, optionally tinted.</summary>
    internal static void Blit(Painter p, Texture2D src, float x, float y, float scale, Color? tint = null)
    {
        // Reading these pixels first brings in the shapes recorded so far, so the sprite lands on
        // top of them; shapes drawn afterwards start a new batch.
        var dst = p.Texture;
        int w = (int)(src.width * scale), h = (int)(src.height * scale);
        var t = tint ?? Color.white;
        for (int j = 0; j < h; j++)
        {
            int dy = (int)y + j;
            if (dy < 0 || dy >= dst.height) continue;
            for (int i = 0; i < w; i++)
            {
                int dx = (int)x + i;
                if (dx < 0 || dx >= dst.width) continue;
                // Takes the nearest source pixel without smoothing: at scale 2.5, columns 0 to 2
                // read source column 0 and column 3 reads 1. The Min guards the last row and
                // column against rounding.
                var s = src.GetPixel(Math.Min(src.width - 1, (int)(i / scale)), Math.Min(src.height - 1, (int)(j / scale)));
                float a = s.a * t.a;
                if (a <= 0f) continue;
                var d = dst.GetPixel(dx, dy);
                // Moves the colour beneath towards the tinted source by its alpha: 0.2 under 1.0
                // at alpha 0.5 gives 0.6. The result isn't divided by the combined alpha, so this
                // suits an opaque background.
                dst.SetPixel(dx, dy, new Color(
                    d.r + (s.r * t.r - d.r) * a,
                    d.g + (s.g * t.g - d.g) * a,
                    d.b + (s.b * t.b - d.b) * a,
                    Math.Min(1f, d.a + a * (1f - d.a))));
            }
        }
    }
}
