using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The interface skin, generated once: rounded panels with soft shadows, raised buttons with a pressed
/// state, and white glyph icons (tinted by the image colour where they sit).
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static readonly Color Sky = Color.FromHex(0x4FB3F6);
    public static readonly Color Orange = Color.FromHex(0xFF9F1C);
    public static readonly Color OrangeDark = Color.FromHex(0xE07A00);
    public static readonly Color Green = Color.FromHex(0x3CCB6C);
    public static readonly Color GreenDark = Color.FromHex(0x23A150);
    public static readonly Color Red = Color.FromHex(0xF25555);
    public static readonly Color RedDark = Color.FromHex(0xC73636);
    public static readonly Color Blue = Color.FromHex(0x3D8BFF);
    public static readonly Color BlueDark = Color.FromHex(0x2563C9);
    public static readonly Color Ink = Color.FromHex(0x2B2D42);
    public static readonly Color Gold = Color.FromHex(0xFFC83D);

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A light rounded card with a soft shadow; nine-sliced with 56-pixel borders.</summary>
    public static Sprite Panel => Cached("panel", () =>
    {
        var p = new Painter(160, 160, "ui-panel");
        p.Shadow(14, 8, 132, 136, 34, 12, new Color(0, 0, 0, 0.35f));
        p.RoundedRect(12, 14, 136, 136, 32, Painter.Vertical(Color.FromHex(0xE9EEF7), Color.white, 14, 150));
        return p.ToSprite(100f, null, new Vector4(56, 56, 56, 56));
    });

    /// <summary>A dark translucent band for heads-up groups; nine-sliced.</summary>
    public static Sprite Pill => Cached("pill", () =>
    {
        var p = new Painter(96, 96, "ui-pill");
        p.RoundedRect(4, 4, 88, 88, 44, new Color(0.08f, 0.1f, 0.2f, 0.55f));
        return p.ToSprite(100f, null, new Vector4(46, 46, 46, 46));
    });

    /// <summary>A raised button face: a darker lip below a lighter face. Nine-sliced.</summary>
    public static Sprite Button(Color face, Color lip, bool pressed = false) => Cached($"btn-{face}-{lip}-{pressed}", () =>
    {
        var p = new Painter(128, 128, "ui-button");
        float lift = pressed ? 2 : 10;
        p.Shadow(6, 2, 116, 112, 30, 6, new Color(0, 0, 0, 0.25f));
        p.RoundedRect(6, 6, 116, 108, 30, lip);
        p.RoundedRect(6, 6 + lift, 116, 108 - 10, 30, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.35f), 6 + lift, 114));
        p.RoundedRect(18, 80 + lift * 0.5f, 92, 18, 9, new Color(1, 1, 1, 0.22f));
        return p.ToSprite(100f, null, new Vector4(40, 40, 40, 40));
    });

    /// <summary>A round raised button for icons.</summary>
    public static Sprite RoundButton(Color face, Color lip) => Cached($"round-{face}-{lip}", () =>
    {
        var p = new Painter(160, 160, "ui-round");
        p.Circle(80, 74, 70, new Color(0, 0, 0, 0.22f));
        p.Circle(80, 76, 68, lip);
        p.Circle(80, 84, 66, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.35f), 18, 150));
        p.Draw(Painter.RoundedRect(40, 112, 80, 20, 10), Painter.Solid(new Color(1, 1, 1, 0.22f)), 40, 112, 120, 132);
        return p.ToSprite();
    });

    public static Sprite Circle => Cached("circle", () =>
    {
        var p = new Painter(128, 128, "ui-circle");
        p.Circle(64, 64, 62, Color.white);
        return p.ToSprite();
    });

    /// <summary>A plain white square (fills, bars, curtains).</summary>
    public static Sprite White => Cached("white", () =>
    {
        var p = new Painter(8, 8, "ui-white");
        p.Texture.Fill(Color.white);
        return p.ToSprite(100f, null, new Vector4(2, 2, 2, 2));
    });

    /// <summary>A rounded white bar, nine-sliced: slider tracks and fills.</summary>
    public static Sprite Bar => Cached("bar", () =>
    {
        var p = new Painter(64, 64, "ui-bar");
        p.RoundedRect(2, 2, 60, 60, 30, Color.white);
        return p.ToSprite(100f, null, new Vector4(30, 30, 30, 30));
    });

    public static Sprite Coin => Cached("coin", () =>
    {
        var p = new Painter(128, 128, "coin");
        p.Circle(64, 60, 58, Color.FromHex(0xD98E04));
        p.Circle(64, 66, 58, Painter.Vertical(Color.FromHex(0xF7B500), Color.FromHex(0xFFE27A), 8, 124));
        p.Ring(64, 66, 42, 6, Color.FromHex(0xE8A200));
        p.RoundedRect(56, 40, 16, 52, 8, Color.FromHex(0xFFF3C4));
        p.Circle(44, 92, 10, new Color(1, 1, 1, 0.6f));
        return p.ToSprite();
    });

    // ---- white glyph icons, 128 x 128 ----

    private static Sprite Icon(string key, Action<Painter> draw) => Cached("icon-" + key, () =>
    {
        var p = new Painter(128, 128, "icon-" + key);
        draw(p);
        return p.ToSprite();
    });

    private static readonly Color W = Color.white;

    public static Sprite Pause => Icon("pause", p => { p.RoundedRect(36, 28, 20, 72, 6, W); p.RoundedRect(72, 28, 20, 72, 6, W); });

    public static Sprite Play => Icon("play", p => p.Polygon(W, new Vector2(42, 26), new Vector2(102, 64), new Vector2(42, 102)));

    public static Sprite SoundOn => Icon("sound-on", p =>
    {
        Speaker(p);
        p.Draw(Painter.Subtract(Painter.Ring(62, 64, 26, 8), Painter.Convex(new Vector2(0, 0), new Vector2(66, 64), new Vector2(0, 128))), Painter.Solid(W), 60, 30, 100, 98);
        p.Draw(Painter.Subtract(Painter.Ring(62, 64, 44, 8), Painter.Convex(new Vector2(0, 0), new Vector2(70, 64), new Vector2(0, 128))), Painter.Solid(W), 60, 14, 116, 114);
    });

    public static Sprite SoundOff => Icon("sound-off", p =>
    {
        Speaker(p);
        p.Line(78, 46, 108, 82, 10, W);
        p.Line(78, 82, 108, 46, 10, W);
    });

    private static void Speaker(Painter p)
    {
        p.RoundedRect(18, 48, 22, 32, 4, W);
        p.Polygon(W, new Vector2(34, 50), new Vector2(64, 26), new Vector2(64, 102), new Vector2(34, 78));
    }

    public static Sprite Lock => Icon("lock", p =>
    {
        p.Ring(64, 78, 22, 12, W);
        p.RoundedRect(28, 18, 72, 58, 12, W);
        p.Draw(Painter.Circle(64, 52, 8), Painter.Solid(Ink), 50, 38, 78, 66);
        p.Draw(Painter.RoundedRect(60, 30, 8, 20, 4), Painter.Solid(Ink), 56, 28, 72, 52);
    });

    public static Sprite Star => Icon("star", p => p.Draw(Painter.Star(64, 62, 58, 26), Painter.Solid(W), 4, 2, 124, 122, 1.2f));

    public static Sprite StarOutline => Icon("star-outline", p =>
    {
        var ring = Painter.Subtract(Painter.Star(64, 62, 58, 26), Painter.Star(64, 64, 40, 18));
        p.Draw(ring, Painter.Solid(W), 4, 2, 124, 122, 1.2f);
    });

    public static Sprite Back => Icon("back", p =>
    {
        p.Line(40, 64, 72, 96, 16, W);
        p.Line(40, 64, 72, 32, 16, W);
        p.Line(44, 64, 100, 64, 16, W);
    });

    public static Sprite Next => Icon("next", p =>
    {
        p.Line(88, 64, 56, 96, 16, W);
        p.Line(88, 64, 56, 32, 16, W);
        p.Line(28, 64, 84, 64, 16, W);
    });

    public static Sprite Home => Icon("home", p =>
    {
        p.Polygon(W, new Vector2(16, 62), new Vector2(112, 62), new Vector2(64, 108));
        p.RoundedRect(30, 18, 68, 52, 6, W);
        p.Draw(Painter.RoundedRect(54, 18, 20, 30, 4), Painter.Solid(Ink), 52, 16, 76, 50);
    });

    public static Sprite Retry => Icon("retry", p =>
    {
        p.Draw(Painter.Subtract(Painter.Ring(64, 62, 36, 14), Painter.Convex(new Vector2(64, 62), new Vector2(128, 100), new Vector2(128, 128), new Vector2(64, 128))), Painter.Solid(W), 14, 12, 114, 112);
        p.Polygon(W, new Vector2(84, 92), new Vector2(112, 80), new Vector2(112, 112));
    });

    public static Sprite Close => Icon("close", p => { p.Line(36, 36, 92, 92, 16, W); p.Line(36, 92, 92, 36, 16, W); });

    public static Sprite Share => Icon("share", p =>
    {
        p.Circle(36, 64, 14, W); p.Circle(90, 96, 14, W); p.Circle(90, 32, 14, W);
        p.Line(36, 64, 90, 96, 8, W); p.Line(36, 64, 90, 32, 8, W);
    });

    public static Sprite Shield => Icon("shield", p =>
    {
        p.Polygon(W, new Vector2(64, 12), new Vector2(108, 52), new Vector2(104, 100), new Vector2(64, 114), new Vector2(24, 100), new Vector2(20, 52));
        p.Line(46, 64, 60, 48, 10, Ink);
        p.Line(60, 48, 86, 80, 10, Ink);
    });

    public static Sprite Cart => Icon("cart", p =>
    {
        p.Polygon(W, new Vector2(30, 44), new Vector2(100, 44), new Vector2(110, 92), new Vector2(22, 92));
        p.Line(22, 92, 14, 108, 8, W);
        p.Circle(42, 28, 10, W); p.Circle(90, 28, 10, W);
    });

    /// <summary>A pointing hand, for tutorial hints.</summary>
    public static Sprite Hand => Cached("hand", () =>
    {
        var p = new Painter(128, 128, "hand");
        var skin = Color.FromHex(0xFFD7B0);
        var edge = Color.FromHex(0xB9835A);
        var palm = Painter.RoundedRect(34, 8, 58, 62, 20);
        var finger = Painter.RoundedRect(48, 52, 20, 70, 10);
        var knuckles = Painter.RoundedRect(66, 46, 40, 26, 12);
        var thumb = Painter.Segment(38, 40, 18, 62, 18);
        Painter.Sdf hand = Painter.Union(Painter.Union(palm, finger), Painter.Union(knuckles, thumb));
        p.Draw((x, y) => hand(x, y) - 4, Painter.Solid(edge), 0, 0, 128, 128);
        p.Draw(hand, Painter.Solid(skin), 0, 0, 128, 128);
        return p.ToSprite(100f, new Vector2(0.45f, 0.95f));
    });
}
