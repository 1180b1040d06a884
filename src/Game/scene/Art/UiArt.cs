/*
 * Paints the interface's panels, buttons, icons and portraits and keeps them in one shared cache.
 * A property or method passes a key and a drawing lambda to Cached, and the glyphs go through
 * Icon, which supplies the blank canvas and the key prefix. Coordinates are pixels with y growing
 * upwards, and later shapes cover earlier ones, so shadows and rims come first. Stretchable pieces
 * pass their borders as left, bottom, right and top, and details that must keep their shape have
 * to lie inside them.
 */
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
    /// <summary>
    /// The properties look their sprite up here on each read, so they cost a lookup, and their
    /// callers share one sprite.
    /// </summary>
    private static readonly ArtCache Cache = new("ui");

    public static readonly Color Sky = Color.FromHex(0x4FB3F6);
    public static readonly Color Orange = Color.FromHex(0xFF9F1C);
    public static readonly Color OrangeDark = Color.FromHex(0xE07A00);
    public static readonly Color Green = Color.FromHex(0x3CCB6C);
    public static readonly Color GreenDark = Color.FromHex(0x23A150);
    public static readonly Color Red = Color.FromHex(0xF25555);
    public static readonly Color RedDark = Color.FromHex(0xC73636);
    public static readonly Color Blue = Color.FromHex(0x3D8BFF);
    public static readonly Color BlueDark = Color.FromHex(0x2563C9);
    /// <summary>
    /// Also the dark detail on white glyphs, such as the keyhole in Lock. A tint multiplies the
    /// pixel, so these parts stay dark while the white takes the tint's colour.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0x2B2D42);
    public static readonly Color Gold = Color.FromHex(0xFFC83D);

    /// <summary>
    /// Where colours or flags are parameters they are written into the key, so a button in new
    /// colours gets its own entry. Leaving one out would hand back a sprite in the wrong colours.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    /// <summary>A light rounded card with a soft shadow; nine-sliced with 56-pixel borders.</summary>
    public static Sprite Panel => Cached("panel", () =>
    {
        var p = new Painter(160, 160, "ui-panel");
        // The shadow's box is 6 pixels lower than the card's, so it shows mainly under the bottom
        // edge. The card's corners end 44 pixels in, within the 56-pixel borders, and so keep
        // their curve when stretched.
        p.Shadow(14, 8, 132, 136, 34, 12, new Color(0, 0, 0, 0.35f));
        p.RoundedRect(12, 14, 136, 136, 32, Painter.Vertical(Color.FromHex(0xE9EEF7), Color.white, 14, 150));
        return p.ToSprite(100f, null, new Vector4(56, 56, 56, 56));
    });

    /// <summary>A dark translucent band for heads-up groups; nine-sliced.</summary>
    public static Sprite Pill => Cached("pill", () =>
    {
        var p = new Painter(96, 96, "ui-pill");
        p.RoundedRect(4, 4, 88, 88, 44, new Color(0.08f, 0.1f, 0.2f, 0.55f));
        // Borders of 46 on a 96-pixel canvas leave a 4-pixel middle to stretch, and the round ends
        // keep their shape.
        return p.ToSprite(100f, null, new Vector4(46, 46, 46, 46));
    });

    /// <summary>A raised button face: a darker lip below a lighter face. Nine-sliced.</summary>
    public static Sprite Button(Color face, Color lip, bool pressed = false) => Cached($"btn-{face}-{lip}-{pressed}", () =>
    {
        var p = new Painter(128, 128, "ui-button");
        // The face is 98 pixels high in both states and just moves. Raised, it spans 16 to 114 and
        // shows 10 pixels of lip below; pressed, it spans 8 to 106 and shows 2. Canvas and borders
        // stay equal, so swapping the states does not resize the button.
        float lift = pressed ? 2 : 10;
        p.Shadow(6, 2, 116, 112, 30, 6, new Color(0, 0, 0, 0.25f));
        p.RoundedRect(6, 6, 116, 108, 30, lip);
        p.RoundedRect(6, 6 + lift, 116, 108 - 10, 30, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.35f), 6 + lift, 114));
        // The shine moves half as far as the face, from 85 down to 81 when pressed.
        p.RoundedRect(18, 80 + lift * 0.5f, 92, 18, 9, new Color(1, 1, 1, 0.22f));
        return p.ToSprite(100f, null, new Vector4(40, 40, 40, 40));
    });

    /// <summary>A round raised button for icons.</summary>
    public static Sprite RoundButton(Color face, Color lip) => Cached($"round-{face}-{lip}", () =>
    {
        var p = new Painter(160, 160, "ui-round");
        p.Circle(80, 74, 70, new Color(0, 0, 0, 0.22f));
        p.Circle(80, 76, 68, lip);
        // The face's lowest point is at 18 and the lip's at 8, which leaves a 10-pixel crescent of
        // lip below it.
        p.Circle(80, 84, 66, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.35f), 18, 150));
        // Draw takes the corners of the area to paint, so 40, 112, 120, 132 encloses a shape given
        // as 80 wide and 20 high.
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
        // Fills the texture directly instead of drawing a shape, so the square has no softened
        // edge to show when it is stretched.
        p.Paint(t => t.Fill(Color.white));
        return p.ToSprite(100f, null, new Vector4(2, 2, 2, 2));
    });

    /// <summary>A rounded white bar, nine-sliced: slider tracks and fills.</summary>
    public static Sprite Bar => Cached("bar", () =>
    {
        var p = new Painter(64, 64, "ui-bar");
        // A radius of 30 on a 60-pixel square makes a full circle. The borders keep its halves as
        // round ends and stretch the 4 pixels between them.
        p.RoundedRect(2, 2, 60, 60, 30, Color.white);
        return p.ToSprite(100f, null, new Vector4(30, 30, 30, 30));
    });

    public static Sprite Coin => Cached("coin", () =>
    {
        var p = new Painter(128, 128, "coin");
        // A darker disc 6 pixels lower shows under the coin as its thickness. The coin brings its
        // own colours, so it goes through Cached and not the white-glyph helper.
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
        // A drawing runs for a key that is not cached yet, so two glyphs with the same key would
        // both show the first one's picture.
        var p = new Painter(128, 128, "icon-" + key);
        draw(p);
        return p.ToSprite();
    });

    /// <summary>
    /// White is neutral under a multiplying tint, so a glyph takes exactly the colour given to it.
    /// </summary>
    private static readonly Color W = Color.white;

    public static Sprite Pause => Icon("pause", p => { p.RoundedRect(36, 28, 20, 72, 6, W); p.RoundedRect(72, 28, 20, 72, 6, W); });

    /// <summary>
    /// The triangle reaches further right than left, but its centroid is at x 62, so it looks
    /// centred on the 128-pixel canvas.
    /// </summary>
    public static Sprite Play => Icon("play", p => p.Polygon(W, new Vector2(42, 26), new Vector2(102, 64), new Vector2(42, 102)));

    public static Sprite SoundOn => Icon("sound-on", p =>
    {
        Speaker(p);
        // A sound wave is a ring with a wedge cut from its left. The painted area starts at x 60,
        // which removes the rest of the left half and leaves an arc on the speaker's right.
        p.Draw(Painter.Subtract(Painter.Ring(62, 64, 26, 8), Painter.Convex(new Vector2(0, 0), new Vector2(66, 64), new Vector2(0, 128))), Painter.Solid(W), 60, 30, 100, 98);
        p.Draw(Painter.Subtract(Painter.Ring(62, 64, 44, 8), Painter.Convex(new Vector2(0, 0), new Vector2(70, 64), new Vector2(0, 128))), Painter.Solid(W), 60, 14, 116, 114);
    });

    public static Sprite SoundOff => Icon("sound-off", p =>
    {
        Speaker(p);
        p.Line(78, 46, 108, 82, 10, W);
        p.Line(78, 82, 108, 46, 10, W);
    });

    /// <summary>
    /// Shared by both sound icons, so the speaker stays in place when one replaces the other. The
    /// cone starts 6 pixels inside the box, which hides the join.
    /// </summary>
    private static void Speaker(Painter p)
    {
        p.RoundedRect(18, 48, 22, 32, 4, W);
        p.Polygon(W, new Vector2(34, 50), new Vector2(64, 26), new Vector2(64, 102), new Vector2(34, 78));
    }

    public static Sprite Lock => Icon("lock", p =>
    {
        // The ring goes first and the body, whose top is at 76, covers its lower half, leaving the
        // shackle.
        p.Ring(64, 78, 22, 12, W);
        p.RoundedRect(28, 18, 72, 58, 12, W);
        p.Draw(Painter.Circle(64, 52, 8), Painter.Solid(Ink), 50, 38, 78, 66);
        p.Draw(Painter.RoundedRect(60, 30, 8, 20, 4), Painter.Solid(Ink), 56, 28, 72, 52);
    });

    public static Sprite Star => Icon("star", p => p.Draw(Painter.Star(64, 62, 58, 26), Painter.Solid(W), 4, 2, 124, 122, 1.2f));

    public static Sprite StarOutline => Icon("star-outline", p =>
    {
        // The outer star is the same as in Star, so the full and hollow icons line up when
        // swapped. The smaller star cut out of it leaves the rim.
        var ring = Painter.Subtract(Painter.Star(64, 62, 58, 26), Painter.Star(64, 64, 40, 18));
        p.Draw(ring, Painter.Solid(W), 4, 2, 124, 122, 1.2f);
    });

    public static Sprite Back => Icon("back", p =>
    {
        p.Line(40, 64, 72, 96, 16, W);
        p.Line(40, 64, 72, 32, 16, W);
        p.Line(44, 64, 100, 64, 16, W);
    });

    /// <summary>
    /// Mirror of Back about x 64: 40 becomes 88 and 72 becomes 56. A change to one arrow should be
    /// repeated in the other.
    /// </summary>
    public static Sprite Next => Icon("next", p =>
    {
        p.Line(88, 64, 56, 96, 16, W);
        p.Line(88, 64, 56, 32, 16, W);
        p.Line(28, 64, 84, 64, 16, W);
    });

    public static Sprite Home => Icon("home", p =>
    {
        // The roof reaches down to 62 and the walls up to 70, so the overlap leaves no seam.
        p.Polygon(W, new Vector2(16, 62), new Vector2(112, 62), new Vector2(64, 108));
        p.RoundedRect(30, 18, 68, 52, 6, W);
        p.Draw(Painter.RoundedRect(54, 18, 20, 30, 4), Painter.Solid(Ink), 52, 16, 76, 50);
    });

    public static Sprite Retry => Icon("retry", p =>
    {
        // The cut runs from the ring's centre to the upper right and opens a gap from about 31
        // degrees to straight up. The arrowhead is then placed at the gap's lower end.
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
        // The point is at the bottom, since y grows upwards, and the tick is painted over it in
        // the dark colour.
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
        // The four parts are joined into one shape before painting, so no outline appears where
        // they overlap.
        Painter.Sdf hand = Painter.Union(Painter.Union(palm, finger), Painter.Union(knuckles, thumb));
        // Subtracting 4 from the distance grows the shape by 4 pixels. It is painted first in the
        // edge colour, and the skin on top leaves an even outline.
        p.Draw((x, y) => hand(x, y) - 4, Painter.Solid(edge), 0, 0, 128, 128);
        p.Draw(hand, Painter.Solid(skin), 0, 0, 128, 128);
        // The pivot falls at about x 58, y 122, the tip of the finger, so the sprite's position is
        // the point being shown.
        return p.ToSprite(100f, new Vector2(0.45f, 0.95f));
    });

    // ---- pieces of the finished skin: ribbons, badges, curtains, HUD glyphs, character portraits ----

    public static readonly Color Purple = Color.FromHex(0x7B5CFF);
    public static readonly Color PurpleDark = Color.FromHex(0x5536D6);
    public static readonly Color Navy = Color.FromHex(0x1B2A4A);

    /// <summary>A title ribbon with folded tails; nine-sliced so it stretches to any title.</summary>
    public static Sprite Ribbon(Color face, Color dark) => Cached($"ribbon-{face}-{dark}", () =>
    {
        var p = new Painter(256, 112, "ui-ribbon");
        // Tails behind the band, then the darker folds that tuck them under it.
        p.Polygon(dark, new Vector2(4, 18), new Vector2(52, 18), new Vector2(52, 48), new Vector2(22, 48));
        // Together with the piece below it, this makes one tail with a notch: its outer edge goes
        // from x 4 in to 22 at the middle and back to 4.
        p.Polygon(dark, new Vector2(22, 48), new Vector2(52, 48), new Vector2(52, 78), new Vector2(4, 78));
        p.Polygon(dark, new Vector2(204, 18), new Vector2(252, 18), new Vector2(234, 48), new Vector2(204, 48));
        p.Polygon(dark, new Vector2(204, 48), new Vector2(234, 48), new Vector2(252, 78), new Vector2(204, 78));
        // The band starts at row 16 and covers the upper part of these folds, so just the tips
        // below it are seen.
        p.Polygon(Color.Lerp(dark, Color.black, 0.35f), new Vector2(36, 18), new Vector2(52, 8), new Vector2(52, 18));
        p.Polygon(Color.Lerp(dark, Color.black, 0.35f), new Vector2(204, 8), new Vector2(220, 18), new Vector2(204, 18));
        p.Shadow(36, 10, 184, 90, 12, 6, new Color(0, 0, 0, 0.25f));
        p.RoundedRect(36, 16, 184, 88, 14, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.3f), 16, 104));
        p.RoundedRect(48, 84, 160, 10, 5, new Color(1, 1, 1, 0.25f));
        // Side borders of 72 hold the tails, which end at x 52, and the band's rounded corners,
        // which end at 50. Stretching therefore affects the plain middle.
        return p.ToSprite(100f, null, new Vector4(72, 40, 72, 40));
    });

    /// <summary>A white card with a coloured header band, for dialogs; nine-sliced (the band is in the top border).</summary>
    public static Sprite HeaderCard(Color band, bool dark = false) => Cached($"header-card-{band}-{dark}", () =>
    {
        var p = new Painter(200, 260, "ui-header-card");
        p.Shadow(14, 8, 172, 236, 36, 14, new Color(0, 0, 0, 0.38f));
        var (low, high) = dark ? (Color.FromHex(0x17213D), Color.FromHex(0x26365F)) : (Color.FromHex(0xE6ECF6), Color.white);
        p.RoundedRect(12, 14, 176, 236, 34, Painter.Vertical(low, high, 14, 160));
        Painter.Sdf card = Painter.RoundedRect(12, 14, 176, 236, 34);
        // Taking the larger of two distances keeps what lies inside both: here the card and the
        // area above row 160. The band so gets the card's own rounded top corners.
        Painter.Sdf top = (x, y) => MathF.Max(card(x, y), 160 - y);
        p.Draw(top, Painter.Vertical(band, Color.Lerp(band, Color.white, 0.25f), 160, 250), 12, 160, 188, 250);
        p.Rect(12, 158, 176, 4, new Color(0, 0, 0, 0.12f));
        // The top border of 110 begins at row 150, just under the band, so a taller dialog
        // stretches the body and not the header.
        return p.ToSprite(100f, null, new Vector4(60, 60, 60, 110));
    });

    /// <summary>A ring with a gap, spun by the loading curtain.</summary>
    public static Sprite Spinner => Cached("spinner", () =>
    {
        var p = new Painter(128, 128, "ui-spinner");
        p.Ring(64, 64, 46, 14, new Color(1, 1, 1, 0.25f));
        // The cut removes everything below the centre line, leaving the upper half of the ring
        // bright over the faint full one.
        var arc = Painter.Subtract(Painter.Ring(64, 64, 46, 14), Painter.Convex(new Vector2(64, 64), new Vector2(0, 64), new Vector2(0, 0), new Vector2(128, 0), new Vector2(128, 64)));
        p.Draw(arc, Painter.Solid(Color.white), 0, 0, 128, 128);
        // The caps lie on the ring's radius, 64 + 46 = 110 and 64 - 46 = 18. Their radius of 7 is
        // half the ring's thickness, so they round off the arc's ends.
        p.Circle(110, 64, 7, Color.white);
        p.Circle(18, 64, 7, Color.white);
        return p.ToSprite();
    });

    /// <summary>Soft light rays from the centre: behind the countdown and the congratulation title.</summary>
    public static Sprite Burst => Cached("burst", () =>
    {
        var p = new Painter(256, 256, "ui-burst");
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            // A ray covers half of its step: with 14 rays the step is about 25.7 degrees and the
            // ray 12.9, so rays and gaps are equally wide.
            float a0 = i * 2 * MathF.PI / rays, a1 = a0 + MathF.PI / rays;
            var c = new Vector2(128, 128);
            var b = new Vector2(128 + 128 * MathF.Cos(a0), 128 + 128 * MathF.Sin(a0));
            var d = new Vector2(128 + 128 * MathF.Cos(a1), 128 + 128 * MathF.Sin(a1));
            Painter.Sdf tri = Painter.Convex(c, b, d);
            Painter.Fill fade = (x, y) =>
            {
                // Distance from the centre as a share of 128 pixels. Alpha falls from 0.55 at the
                // centre to 0.275 halfway and 0 at the rim, and the clamp keeps it from going
                // negative beyond.
                float r = MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 128f;
                return new Color(1, 1, 1, 0.55f * Math.Clamp(1f - r, 0f, 1f));
            };
            p.Draw(tri, fade, 0, 0, 256, 256);
        }
        return p.ToSprite();
    });

    /// <summary>A large round badge with a thick rim, for the countdown digits.</summary>
    public static Sprite Badge(Color face, Color rim) => Cached($"badge-{face}-{rim}", () =>
    {
        var p = new Painter(256, 256, "ui-badge");
        p.Circle(128, 122, 116, new Color(0, 0, 0, 0.25f));
        p.Circle(128, 128, 114, rim);
        p.Circle(128, 132, 96, Painter.Vertical(face, Color.Lerp(face, Color.white, 0.35f), 36, 228));
        // Cuts a larger, lower circle out of the face circle. Their tops are at 210 and 228, which
        // leaves a crescent of shine 18 pixels deep at the top.
        p.Draw(Painter.Subtract(Painter.Circle(128, 132, 96), Painter.Circle(128, 110, 100)), Painter.Solid(new Color(1, 1, 1, 0.18f)), 28, 28, 228, 232);
        return p.ToSprite();
    });

    /// <summary>The loading curtain's cloth: deep blue at the bottom to dusk blue at the top, with a few faint stripes.</summary>
    public static Sprite Curtain => Cached("curtain", () =>
    {
        var p = new Painter(64, 256, "ui-curtain");
        var low = Color.FromHex(0x10204A);
        var high = Color.FromHex(0x2F7FE0);
        p.Paint(t =>
        {
            var px = t.GetPixelSpan();
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 64; x++)
                {
                    // The colour depends on the row alone. Dividing by 255 makes row 0 exactly low
                    // and row 255 exactly high.
                    var c = Color.Lerp(low, high, y / 255f);
                    // Four bytes a pixel, red first, row after row from the bottom: x 1, y 2 is at
                    // (2 * 64 + 1) * 4 = 516. The loop limits must match the painter's size.
                    int i = (y * 64 + x) * 4;
                    px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
                }
        });
        return p.ToSprite();
    });

    /// <summary>A row of rooftops in one colour: the city's silhouette along the bottom of the curtain and the title.</summary>
    public static Sprite Skyline => Cached("skyline", () =>
    {
        var p = new Painter(1024, 192, "ui-skyline");
        // The fixed seed keeps the silhouette the same. An extra random call in the loop would
        // change the buildings after it.
        var rng = new System.Random(7);
        int x = 0;
        while (x < 1024)
        {
            int w = rng.Next(40, 96), h = rng.Next(50, 180);
            // The building is 4 pixels narrower than its step, which leaves a slit before the next
            // one. About one in three gets a mast in the line below.
            p.Rect(x, 0, w - 4, h, Color.white);
            if (rng.Next(0, 3) == 0) p.Rect(x + w / 2 - 6, h, 8, rng.Next(10, 24), Color.white);
            x += w;
        }
        return p.ToSprite(100f, new Vector2(0.5f, 0f));
    });

    /// <summary>A vertical shade from clear to dark, to lift text off the busy world behind it.</summary>
    public static Sprite Shade => Cached("shade", () =>
    {
        var p = new Painter(8, 64, "ui-shade");
        p.Paint(t =>
        {
            var px = t.GetPixelSpan();
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 8; x++)
                {
                    int i = (y * 8 + x) * 4;
                    px[i] = 10; px[i + 1] = 18; px[i + 2] = 40;
                    // Squaring the height keeps the lower part nearly clear: alpha is 0 at the
                    // bottom, 37 at row 31 and 153 at the top, which is 60 percent.
                    px[i + 3] = (byte)(255 * 0.6f * (y / 63f) * (y / 63f));
                }
        });
        return p.ToSprite();
    });

    public static Sprite Flag => Icon("flag", p =>
    {
        p.RoundedRect(26, 10, 12, 108, 6, W);
        // The two halves meet along row 90 and reach x 80 there but 106 at their outer corners,
        // which gives the flag its notched end.
        p.Polygon(W, new Vector2(36, 62), new Vector2(106, 74), new Vector2(80, 90), new Vector2(36, 90));
        p.Polygon(W, new Vector2(36, 90), new Vector2(80, 90), new Vector2(106, 106), new Vector2(36, 114));
    });

    public static Sprite Clock => Icon("clock", p =>
    {
        p.Ring(64, 60, 44, 14, W);
        p.RoundedRect(54, 108, 20, 14, 4, W);
        p.Line(64, 60, 64, 88, 10, W);
        p.Line(64, 60, 84, 48, 10, W);
    });

    public static Sprite Magnet => Icon("magnet", p =>
    {
        var u = Painter.Subtract(Painter.Ring(64, 64, 34, 24), Painter.Convex(new Vector2(0, 64), new Vector2(128, 64), new Vector2(128, 128), new Vector2(0, 128)));
        // With the upper half cut away the ring is a U from 18 to 42 and from 86 to 110. The legs
        // below use exactly these columns, so they continue it without a step.
        p.Draw(u, Painter.Solid(W), 10, 10, 118, 70);
        p.Rect(18, 64, 24, 44, W);
        p.Rect(86, 64, 24, 44, W);
        p.Rect(18, 92, 24, 16, Red);
        p.Rect(86, 92, 24, 16, Red);
    });

    public static Sprite Bolt => Icon("bolt", p =>
    {
        // Two triangles overlap between rows 54 and 74, and their opposite slants form the zigzag.
        p.Polygon(W, new Vector2(78, 122), new Vector2(32, 54), new Vector2(70, 54));
        p.Polygon(W, new Vector2(50, 74), new Vector2(58, 6), new Vector2(96, 74));
    });

    public static Sprite Rocket => Icon("rocket", p =>
    {
        p.Polygon(W, new Vector2(44, 40), new Vector2(84, 40), new Vector2(84, 92), new Vector2(64, 122), new Vector2(44, 92));
        p.Polygon(W, new Vector2(44, 40), new Vector2(44, 66), new Vector2(24, 34));
        p.Polygon(W, new Vector2(84, 66), new Vector2(84, 40), new Vector2(104, 34));
        p.Draw(Painter.Circle(64, 76, 10), Painter.Solid(Ink), 50, 62, 78, 90);
        // The flame has a colour of its own, so a tint other than white would shift it along with
        // the body.
        p.Polygon(Orange, new Vector2(50, 36), new Vector2(64, 6), new Vector2(78, 36));
    });

    public static Sprite Video => Icon("video", p =>
    {
        p.RoundedRect(10, 30, 80, 68, 14, W);
        p.Polygon(W, new Vector2(84, 64), new Vector2(118, 36), new Vector2(118, 92));
        p.Draw(Painter.Convex(new Vector2(38, 46), new Vector2(66, 64), new Vector2(38, 82)), Painter.Solid(Ink), 36, 44, 68, 84);
    });

    public static Sprite Gear => Icon("gear", p =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // A tooth starts on the ring's middle radius of 30 and sticks out to 52, so the ring
            // painted afterwards covers its root and leaves the hub open.
            p.Line(64 + 30 * MathF.Cos(a), 64 + 30 * MathF.Sin(a), 64 + 52 * MathF.Cos(a), 64 + 52 * MathF.Sin(a), 20, W);
        }
        p.Ring(64, 64, 30, 22, W);
    });

    public static Sprite Trophy => Icon("trophy", p =>
    {
        // The lower half of a circle with radius 40 forms the bowl's base. The rectangle above is
        // also 80 pixels wide, so the sides run on straight.
        p.Draw(Painter.Subtract(Painter.Circle(64, 84, 40), Painter.Convex(new Vector2(0, 84), new Vector2(128, 84), new Vector2(128, 128), new Vector2(0, 128))), Painter.Solid(W), 20, 40, 108, 90);
        p.Rect(24, 84, 80, 36, W);
        p.Ring(22, 94, 14, 8, W);
        p.Ring(106, 94, 14, 8, W);
        p.Rect(56, 26, 16, 24, W);
        p.RoundedRect(36, 8, 56, 20, 6, W);
    });

    /// <summary>Portrait of a character for the character panel, in the look it plays in.</summary>
    public static Sprite Character(int which) => Cached("character-" + which, () =>
    {
        var p = new Painter(256, 320, "character-" + which);
        // The look supplies the colours and a hat number, which selects both the chest mark and
        // the head drawn below.
        var k = CharacterArt.LookOf(which);
        // Ground shadow, legs, body, arms, head.
        p.Draw(Painter.RoundedRect(64, 8, 128, 20, 10), Painter.Solid(new Color(0, 0, 0, 0.25f)), 60, 4, 196, 32, 6f);
        p.RoundedRect(92, 18, 30, 100, 14, k.pants);
        p.RoundedRect(134, 18, 30, 100, 14, k.pants);
        p.RoundedRect(86, 14, 40, 18, 9, k.shoes);
        p.RoundedRect(130, 14, 40, 18, 9, k.shoes);
        p.RoundedRect(78, 96, 100, 118, 40, Painter.Vertical(k.shirtDark, k.shirt, 96, 214));
        // One arm is raised and the other lowered. The hands, with radius 15, are slightly wider
        // than the 26-pixel sleeves and cover their ends.
        p.Line(84, 196, 40, 250, 26, k.shirt);
        p.Line(172, 196, 206, 150, 26, k.shirt);
        p.Circle(38, 252, 15, k.skin);
        p.Circle(208, 148, 15, k.skin);
        p.Rect(82, 100, 92, 14, k.pants);
        // Hat 0 has a diamond on the chest, 1 a belt across it and 2 a slanted strap. Another
        // number gets no mark but still the default head.
        if (k.hat == 0) p.Polygon(k.accent, new Vector2(128, 148), new Vector2(146, 172), new Vector2(128, 196), new Vector2(110, 172));
        if (k.hat == 1) p.Rect(80, 150, 96, 14, k.accent);
        if (k.hat == 2) p.Line(92, 206, 162, 112, 12, k.accent);
        // The plain face is painted before the switch, so the cases may cover parts of it.
        p.Circle(128, 248, 50, k.skin);
        p.Circle(112, 246, 6, Ink);
        p.Circle(144, 246, 6, Ink);
        p.Line(116, 222, 140, 222, 5, Ink);
        switch (k.hat)
        {
            case 0: // swept hair
                // The cut-out circle sits 10 pixels right of the hair's, so the hair is fuller on
                // the left and swept to one side.
                p.Draw(Painter.Subtract(Painter.Circle(128, 258, 52), Painter.Circle(138, 234, 46)), Painter.Solid(k.hair), 74, 206, 182, 312);
                break;
            case 1: // a mask over all but the eyes, and the headband with its tails
                // The slot cut in the mask spans rows 232 to 262 and leaves the eyes open. The
                // mouth at row 222 is below it and disappears under the mask.
                p.Draw(Painter.Subtract(Painter.Circle(128, 248, 52), Painter.RoundedRect(86, 232, 84, 30, 14)), Painter.Solid(k.shirt), 74, 194, 182, 302);
                p.Circle(112, 246, 6, Ink);
                p.Circle(144, 246, 6, Ink);
                p.Rect(76, 268, 104, 12, k.accent);
                p.Line(176, 274, 214, 290, 10, k.accent);
                break;
            default: // spiky hair and goggles
                p.Draw(Painter.Subtract(Painter.Circle(128, 262, 52), Painter.Circle(128, 236, 46)), Painter.Solid(k.hair), 74, 206, 182, 316);
                p.Polygon(k.hair, new Vector2(84, 278), new Vector2(112, 278), new Vector2(90, 308));
                p.Polygon(k.hair, new Vector2(112, 280), new Vector2(144, 280), new Vector2(128, 314));
                p.Polygon(k.hair, new Vector2(144, 278), new Vector2(172, 278), new Vector2(166, 308));
                p.Rect(78, 242, 100, 12, Ink);
                p.Circle(108, 248, 16, Ink);
                p.Circle(148, 248, 16, Ink);
                // A lens of radius 12 covers the eye painted earlier, and the dark disc of 16
                // beneath it shows as a 4-pixel frame.
                p.Circle(108, 248, 12, k.accent);
                p.Circle(148, 248, 12, k.accent);
                break;
        }
        return p.ToSprite(100f, new Vector2(0.5f, 0f));
    });
}
