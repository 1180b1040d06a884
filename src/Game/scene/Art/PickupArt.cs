using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Art of the things floating between the buildings: coins, power-up bubbles, the rocket, the plane, the glows.</summary>
public static class PickupArt
{
    private static readonly ArtCache Cache = new("pickup");

    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    /// <summary>The interface's coin, at 0.8 units across in the world.</summary>
    public static Sprite Coin => Cached("coin", () =>
    {
        var t = UiArt.Coin.texture!;
        return Sprite.Create(t, new Engine.Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 160f);
    });

    /// <summary>A glossy bubble in the power-up's colour, 1.2 units across.</summary>
    public static Sprite Bubble(Color face, Color rim) => Cached($"bubble-{face}-{rim}", () =>
    {
        var p = new Painter(128, 128, "bubble");
        p.Circle(64, 64, 62, new Color(rim.r, rim.g, rim.b, 0.35f));
        p.Circle(64, 64, 54, Painter.Vertical(rim, face, 10, 118));
        p.Ring(64, 64, 52, 4, new Color(1f, 1f, 1f, 0.75f));
        p.Draw(Painter.Circle(46, 88, 16), Painter.Solid(new Color(1f, 1f, 1f, 0.45f)), 28, 70, 64, 106, 6f);
        return p.ToSprite(106f);
    });

    /// <summary>An interface glyph (white) at world size for the middle of a bubble.</summary>
    public static Sprite Glyph(Sprite icon) => Cached("glyph-" + icon.texture!.name, () =>
        Sprite.Create(icon.texture!, new Engine.Rect(0, 0, icon.texture!.width, icon.texture.height), new Vector2(0.5f, 0.5f), 190f));

    /// <summary>The rocket that carries the character: a red and white body, a window with the rider, fins.</summary>
    public static Sprite RocketVehicle => Cached("rocket-vehicle", () =>
    {
        var p = new Painter(200, 96, "rocket-vehicle");
        var red = Color.FromHex(0xE53935);
        var redDark = Color.FromHex(0xA82424);
        p.Polygon(redDark, new Vector2(30, 48), new Vector2(10, 6), new Vector2(60, 30));
        p.Polygon(redDark, new Vector2(10, 90), new Vector2(30, 48), new Vector2(60, 66));
        p.RoundedRect(26, 26, 130, 44, 22, Painter.Vertical(Color.FromHex(0xD0D8E4), Color.white, 26, 70));
        p.Draw(Painter.Convex(new Vector2(150, 26), new Vector2(196, 48), new Vector2(150, 70)), Painter.Solid(red), 148, 24, 198, 72);
        p.Rect(60, 26, 14, 44, red);
        p.Circle(120, 50, 14, Color.FromHex(0x2B2D42));
        p.Circle(120, 50, 10, Color.FromHex(0x9ED3FF));
        p.Circle(116, 54, 3, new Color(1f, 1f, 1f, 0.8f));
        return p.ToSprite(64f, new Vector2(0.55f, 0.5f));
    });

    /// <summary>The flame behind the rocket.</summary>
    public static Sprite Flame => Cached("flame", () =>
    {
        var p = new Painter(96, 48, "flame");
        p.Draw(Painter.Convex(new Vector2(96, 8), new Vector2(96, 40), new Vector2(4, 24)), Painter.Horizontal(new Color(1f, 0.35f, 0.05f, 0f), Color.FromHex(0xFF9F1C), 0, 96), 0, 6, 96, 42, 3f);
        p.Draw(Painter.Convex(new Vector2(96, 16), new Vector2(96, 32), new Vector2(40, 24)), Painter.Solid(Color.FromHex(0xFFE27A)), 38, 14, 96, 34, 2f);
        return p.ToSprite(64f, new Vector2(1f, 0.5f));
    });

    /// <summary>A small propeller plane in side view, flying right.</summary>
    public static Sprite Plane => Cached("plane", () =>
    {
        var p = new Painter(240, 96, "plane");
        var body = Color.FromHex(0xF5F7FA);
        var trim = Color.FromHex(0x3D8BFF);
        p.Polygon(trim, new Vector2(8, 50), new Vector2(30, 50), new Vector2(22, 92), new Vector2(6, 92));
        p.RoundedRect(10, 36, 196, 30, 15, Painter.Vertical(Color.FromHex(0xC9D3E0), body, 36, 66));
        p.Rect(20, 44, 180, 6, trim);
        p.Polygon(Color.FromHex(0x2563C9), new Vector2(90, 40), new Vector2(140, 40), new Vector2(100, 6), new Vector2(80, 6));
        for (int i = 0; i < 5; i++) p.Circle(120 + i * 14, 57, 4, Color.FromHex(0x2B2D42));
        p.RoundedRect(196, 44, 12, 16, 4, Color.FromHex(0x7A8391));
        p.RoundedRect(206, 20, 6, 60, 3, new Color(0.3f, 0.3f, 0.35f, 0.7f));
        return p.ToSprite(40f);
    });

    /// <summary>The glow around a character while a power-up runs, 2.4 units across.</summary>
    public static Sprite Aura(Color inner, Color outer) => Cached($"aura-{inner}-{outer}", () =>
    {
        var p = new Painter(128, 128, "aura");
        p.Draw(Painter.Circle(64, 64, 60), (x, y) =>
        {
            float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 60f;
            var c = Color.Lerp(inner, outer, d);
            return new Color(c.r, c.g, c.b, c.a * Math.Clamp(1.2f - d, 0f, 1f));
        }, 2, 2, 126, 126, 4f);
        p.Ring(64, 64, 56, 3, new Color(outer.r, outer.g, outer.b, 0.8f));
        return p.ToSprite(53f);
    });
}
