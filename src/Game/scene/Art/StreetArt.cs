/*
 * Paints the street's ground, shops, pedestrians, cars and furniture as sprites, keeping them in
 * one shared cache. Sizes are given in world units, multiplied by PixelsPerUnit and cut to whole
 * pixels, and the same scale goes to ToSprite so that the sprite matches its stated size to within
 * a pixel. Pictures are built back to front: later shapes cover earlier ones, and a dark shape
 * under a slightly smaller coloured one leaves an outline. A pedestrian comes in two parts,
 * PersonUpper and PersonLeg, which must be asked for with the same look index to match.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The street at the foot of the city: the pavement and the road, the row of shops behind it, and what stands
/// and walks on it (pedestrians, cars, metal street furniture). 64 pixels a world unit, like the characters.
/// </summary>
public static class StreetArt
{
    /// <summary>
    /// Many shapes below use fixed pixel offsets, so changing this scale would resize the canvas
    /// but not those details.
    /// </summary>
    public const float PixelsPerUnit = 64f;

    /// <summary>One road tile: this wide in world units, its top edge the street line.</summary>
    public const float RoadTileWidth = 10f, RoadTileDepth = 4f;
    /// <summary>How far below the street line the pavement ends and the kerb begins.</summary>
    public const float PavementDepth = 0.45f, KerbDepth = 0.14f;

    /// <summary>
    /// At 64 pixels a unit a row is a 640 by 320 canvas, as wide as one road tile.
    /// </summary>
    public const float ShopRowWidth = 10f, ShopRowHeight = 5f;

    private static readonly ArtCache Cache = new("street");

    /// <summary>
    /// Keys here carry the variant, look or kind that selects the picture. A new parameter that
    /// alters the drawing has to join the key, or callers would share one sprite.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    /// <summary>
    /// Nearly black and opaque. It is laid down first, and the coloured shape painted over it is
    /// usually 2 or 3 pixels smaller on each side, which leaves the rim.
    /// </summary>
    private static readonly Color Outline = new(0.1f, 0.08f, 0.12f, 1f);

    /// <summary>Pavement slabs, a stone kerb and the asphalt with its lane marks; pivot at the middle of the top edge.</summary>
    public static Sprite Road => Cached("road", () =>
    {
        int w = (int)(RoadTileWidth * PixelsPerUnit), h = (int)(RoadTileDepth * PixelsPerUnit);
        var p = new Painter(w, h, "road");
        // The casts cut fractions: 28.8 becomes 28 rows of pavement and 8.96 becomes 8 rows of
        // kerb. The asphalt takes what is left of 256, so its top is at row 220 and the three
        // bands fill the tile without a gap.
        int pave = (int)(PavementDepth * PixelsPerUnit), kerb = (int)(KerbDepth * PixelsPerUnit);
        int asphaltTop = h - pave - kerb;
        p.Rect(0, 0, w, asphaltTop, Color.FromHex(0x3C4150));
        p.Draw(Painter.RoundedRect(0, 0, w, asphaltTop, 0), Painter.Vertical(Color.FromHex(0x2B2F3B), Color.FromHex(0x4A5062), 0, asphaltTop), 0, 0, w, asphaltTop);
        // The kerb's shadow on the asphalt, then the lane's dashes.
        p.Rect(0, asphaltTop - 6, w, 6, new Color(0f, 0f, 0f, 0.25f));
        int dashY = asphaltTop - 34;
        // Four dashes start at 16, 176, 336 and 496. The last ends at 586, and 54 pixels here plus
        // 16 in the next tile give the same 70-pixel gap, so the lane runs on across the seam.
        for (int x = 16; x < w; x += 160) p.RoundedRect(x, dashY, 90, 8, 4, Color.FromHex(0xF4E7B0));
        int edgeY = asphaltTop - 18;
        p.Rect(0, edgeY, w, 3, new Color(1f, 1f, 1f, 0.25f));
        // Kerb stones.
        p.Draw(Painter.RoundedRect(0, asphaltTop, w, kerb, 0), Painter.Vertical(Color.FromHex(0x8E95A3), Color.FromHex(0xC9CED8), asphaltTop, asphaltTop + kerb), 0, asphaltTop, w, asphaltTop + kerb);
        // Joints 80 pixels apart divide the 640-pixel tile into eight stones, so the spacing
        // carries on into the next tile.
        for (int x = 0; x < w; x += 80) p.Rect(x, asphaltTop, 2, kerb, new Color(0f, 0f, 0f, 0.2f));
        // Pavement slabs, lit from above, with the buildings' shadow along the back edge.
        int paveBottom = asphaltTop + kerb;
        // The fill goes from lighter stone at the kerb to darker stone at the back. Its bounds are
        // corner positions, not a width and height, which is why they end at w and h.
        p.Draw(Painter.RoundedRect(0, paveBottom, w, pave, 0), Painter.Vertical(Color.FromHex(0xD9CBB4), Color.FromHex(0xBFAF96), paveBottom, h), 0, paveBottom, w, h);
        for (int x = 0; x < w; x += 48) p.Rect(x, paveBottom, 2, pave, new Color(0.35f, 0.28f, 0.2f, 0.35f));
        p.Rect(0, paveBottom + pave / 2, w, 2, new Color(0.35f, 0.28f, 0.2f, 0.25f));
        p.Rect(0, h - 5, w, 5, new Color(0.25f, 0.2f, 0.15f, 0.35f));
        // The pivot is on the top edge, so placing the sprite at the street line puts the whole
        // tile below it.
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 1f));
    });

    /// <summary>A row of low shops with awnings, trees and a lamp between them; pivot at the middle of the base.</summary>
    public static Sprite ShopRow(int variant) => Cached("shops-" + variant, () =>
    {
        int w = (int)(ShopRowWidth * PixelsPerUnit), h = (int)(ShopRowHeight * PixelsPerUnit);
        var p = new Painter(w, h, "shops-" + variant);
        // The seed depends on the variant, so a variant keeps its street. Shops draw their random
        // numbers in a fixed order, and an added or removed call changes everything after it.
        var rng = new System.Random(500 + variant);
        Color[] walls = { Color.FromHex(0xE8B48A), Color.FromHex(0x9FC7D9), Color.FromHex(0xE7D28C), Color.FromHex(0xC7A5D8), Color.FromHex(0xA9D6A2), Color.FromHex(0xE59C8C) };
        Color[] awnings = { Color.FromHex(0xE74C3C), Color.FromHex(0x2E86DE), Color.FromHex(0x27AE60), Color.FromHex(0xF39C12), Color.FromHex(0x8E44AD) };
        int x = 0;
        while (x < w)
        {
            // Widths are 150, 170, 190 or 210 pixels. The last shop is cut to the space left, so x
            // lands exactly on w and the loop ends.
            int sw = 150 + rng.Next(4) * 20;
            if (x + sw > w) sw = w - x;
            // Heights run from 150 to 250 pixels in steps of 25, which leaves at least 70 clear
            // rows at the top of the canvas.
            int sh = 150 + rng.Next(5) * 25;
            var wall = walls[rng.Next(walls.Length)];
            p.Draw(Painter.RoundedRect(x, 0, sw, sh, 0), Painter.Vertical(Color.Lerp(wall, Color.black, 0.12f), wall, 0, sh), x, 0, x + sw, sh);
            p.Rect(x, sh - 8, sw, 8, Color.Lerp(wall, Color.black, 0.3f));
            p.Rect(x + sw - 4, 0, 4, sh, new Color(0f, 0f, 0f, 0.15f));
            // Upper windows.
            for (int wx = x + 18; wx + 26 < x + sw - 10; wx += 42)
                p.RoundedRect(wx, sh - 60, 26, 34, 4, Painter.Vertical(Color.FromHex(0x5D6F8C), Color.FromHex(0xA9C4E6), sh - 60, sh - 26));
            // Shop window and door under a striped awning.
            p.RoundedRect(x + 14, 8, sw - 64, 62, 4, Painter.Vertical(Color.FromHex(0x6F8FB5), Color.FromHex(0xCFE6FF), 8, 70));
            // The shop window ends 50 pixels before the right wall and the door starts 42 before
            // it, leaving 8 pixels of wall between them.
            p.RoundedRect(x + sw - 42, 0, 28, 70, 3, Color.Lerp(wall, Color.black, 0.45f));
            var aw = awnings[rng.Next(awnings.Length)];
            // Stripes are 18 pixels wide and the last is trimmed to the awning's end. A 150-pixel
            // shop has 138 pixels of awning: seven full stripes and one of 12. The awning is
            // painted after the upper windows because on a 150-pixel-high shop they start at row
            // 90, below its top at 96.
            for (int ax = x + 6, i = 0; ax < x + sw - 6; ax += 18, i++)
                p.Rect(ax, 74, Math.Min(18, x + sw - 6 - ax), 22, i % 2 == 0 ? aw : Color.white);
            p.Rect(x + 6, 72, sw - 12, 3, Color.Lerp(aw, Color.black, 0.3f));
            x += sw;
            // A street tree between some shops.
            if (x < w - 40 && rng.Next(2) == 0)
            {
                p.Rect(x - 4, 0, 8, 70, Color.FromHex(0x7A5232));
                p.Circle(x, 96, 34, Color.FromHex(0x3E9E4F));
                p.Circle(x - 18, 82, 24, Color.FromHex(0x4CB55E));
                p.Circle(x + 16, 86, 26, Color.FromHex(0x5CC46C));
            }
        }
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>
    /// The field extra colours the handbag when woman is true and the tie when it is false. The
    /// field bottom is used for the legs when woman is false, since otherwise the legs are painted
    /// in skin.
    /// </summary>
    public readonly record struct PersonLook(Color skin, Color top, Color topDark, Color bottom, Color hair, bool woman, Color extra);

    /// <summary>
    /// The index into this array is the look number in PersonUpper and PersonLeg. Neither checks
    /// it, so it must be from 0 to 5, and reordering entries changes who a number stands for.
    /// </summary>
    public static readonly PersonLook[] People =
    {
        new(Color.FromHex(0xF2C6A0), Color.FromHex(0x3D7DD8), Color.FromHex(0x2A5BA3), Color.FromHex(0x2E3440), Color.FromHex(0x4A2E1B), false, Color.FromHex(0x8B5A2B)),
        new(Color.FromHex(0xE9B891), Color.FromHex(0xF06292), Color.FromHex(0xC2185B), Color.FromHex(0x37474F), Color.FromHex(0xD4A017), true, Color.FromHex(0x6D4C41)),
        new(Color.FromHex(0x9C6B4A), Color.FromHex(0xF5A623), Color.FromHex(0xC77D10), Color.FromHex(0x3B4A6B), Color.FromHex(0x1B1B1B), false, Color.FromHex(0x2E7D32)),
        new(Color.FromHex(0xF6D2B5), Color.FromHex(0x26A69A), Color.FromHex(0x00796B), Color.FromHex(0x5D4037), Color.FromHex(0x8D3B1F), true, Color.FromHex(0xFFEB3B)),
        new(Color.FromHex(0x7A4E33), Color.FromHex(0x9575CD), Color.FromHex(0x6A4FB0), Color.FromHex(0x263238), Color.FromHex(0x111111), true, Color.FromHex(0xE53935)),
        new(Color.FromHex(0xEDBE98), Color.FromHex(0x607D8B), Color.FromHex(0x455A64), Color.FromHex(0x1F2A33), Color.FromHex(0x9E9E9E), false, Color.FromHex(0xB71C1C)),
    };

    /// <summary>A pedestrian's head, torso and arms, facing right; pivot at the hips.</summary>
    public static Sprite PersonUpper(int look) => Cached("person-" + look, () =>
    {
        var k = People[look];
        var p = new Painter(48, 76, "person-" + look);
        // Torso (a dress flares for the women), the arm in front, the head.
        if (k.woman)
        {
            // The dress is 36 pixels wide at the hem and 20 at the shoulders. The coloured polygon
            // sits 2 to 3 pixels inside it.
            p.Polygon(Outline, new Vector2(6, 0), new Vector2(42, 0), new Vector2(34, 46), new Vector2(14, 46));
            p.Polygon(k.top, new Vector2(9, 2), new Vector2(39, 2), new Vector2(32, 44), new Vector2(16, 44));
            p.Rect(9, 2, 30, 5, k.topDark);
        }
        else
        {
            p.RoundedRect(11, 0, 26, 48, 8, Outline);
            p.RoundedRect(13, 2, 22, 44, 7, Painter.Vertical(k.topDark, k.top, 2, 46));
        }
        // The arm goes over the torso in the darker top colour, so it stands out from the body,
        // and the hand covers its lower end.
        p.RoundedRect(26, 10, 10, 32, 5, Outline);
        p.RoundedRect(28, 12, 6, 28, 3, k.topDark);
        p.Circle(31, 11, 4, k.skin);
        if (k.woman) p.RoundedRect(34, 4, 10, 12, 3, k.extra); // handbag
        else p.Rect(22, 30, 5, 14, k.extra); // tie
        p.Circle(24, 60, 12.5f, Outline);
        p.Circle(24, 60, 10.5f, k.skin);
        // The eye is painted before the hair, so the circle cut out of the hair below must keep
        // clear of it. It also sits right of the head's centre, which makes the figure face right.
        p.Circle(29, 62, 1.8f, Outline);
        if (k.woman)
        {
            // Hair is one circle minus another that is shifted right and down. What remains is a
            // cap over the crown and the back of the head, leaving the face open.
            p.Draw(Painter.Subtract(Painter.Circle(23, 63, 12), Painter.Circle(28, 57, 9)), Painter.Solid(k.hair), 8, 48, 40, 76);
            p.RoundedRect(10, 46, 9, 20, 4, k.hair);
        }
        else p.Draw(Painter.Subtract(Painter.Circle(24, 64, 11.5f), Painter.Circle(26, 56, 10)), Painter.Solid(k.hair), 10, 52, 38, 76);
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>One leg with its shoe; pivot at the hip, so it swings from there.</summary>
    public static Sprite PersonLeg(int look) => Cached("leg-" + look, () =>
    {
        var k = People[look];
        var p = new Painter(20, 46, "leg-" + look);
        p.RoundedRect(4, 4, 11, 42, 5, Outline);
        p.RoundedRect(6, 6, 7, 38, 3, k.woman ? k.skin : k.bottom);
        p.RoundedRect(3, 0, 16, 8, 3, Color.FromHex(0x2B2B2B));
        // On this 20 by 46 canvas the pivot is at about x 9, y 44.6, the middle of the leg near
        // its top. The shoe reaches further right than the leg, so the toe points the way the
        // figure faces.
        return p.ToSprite(PixelsPerUnit, new Vector2(0.45f, 0.97f));
    });

    public enum CarKind { Hatchback, Sedan, Taxi, Van }

    /// <summary>
    /// World units, from which Car sizes its canvas: a van is 268 by 121 pixels, a hatchback 204 by
    /// 86, and the sedan and taxi 236 by 86.
    /// </summary>
    public static float CarLength(CarKind k) => k == CarKind.Van ? 4.2f : k == CarKind.Hatchback ? 3.2f : 3.7f;
    public static float CarHeight(CarKind k) => k == CarKind.Van ? 1.9f : 1.35f;

    /// <summary>A car side-on, facing right; pivot at the middle between the wheels' contact points.</summary>
    public static Sprite Car(CarKind kind) => Cached("car-" + kind, () =>
    {
        int w = (int)(CarLength(kind) * PixelsPerUnit), h = (int)(CarHeight(kind) * PixelsPerUnit);
        var p = new Painter(w, h, "car-" + kind);
        var paint = kind switch
        {
            CarKind.Hatchback => Color.FromHex(0xE53935),
            CarKind.Sedan => Color.FromHex(0x1E88E5),
            CarKind.Taxi => Color.FromHex(0xFFC107),
            _ => Color.FromHex(0xECEFF1),
        };
        var dark = Color.Lerp(paint, Color.black, 0.3f);
        var glass = Painter.Vertical(Color.FromHex(0x4F6D8F), Color.FromHex(0xBFE3FF), 0, h);
        // The axle is one pixel higher than the wheel's radius, so the tyre's lowest point is at
        // row 1, just above the pivot line.
        int wheelR = 15, axle = wheelR + 1;
        if (kind == CarKind.Van)
        {
            p.RoundedRect(2, 10, w - 4, h - 12, 14, Outline);
            p.RoundedRect(4, 12, w - 8, h - 16, 12, Painter.Vertical(dark, paint, 12, h - 4));
            p.RoundedRect(w - 64, h - 52, 46, 34, 8, glass);
            // The side panel's width follows the car's: at 268 pixels it spans 24 to 182, short of
            // the window that starts at 204. The white stripe then crosses the panel's middle.
            p.RoundedRect(24, h - 50, w - 110, 30, 6, Color.FromHex(0x2E86DE));
            p.Rect(24, h - 38, w - 110, 6, Color.white);
        }
        else
        {
            // For an 86-pixel-high car the body's top is at 47. The cabin is painted first, and
            // the body's outline reaches 2 pixels higher, so it covers the cabin's base and leaves
            // a dark line between them.
            int bodyH = h / 2 + 4;
            var roof = new[] { new Vector2(w * 0.22f, bodyH), new Vector2(w * 0.82f, bodyH), new Vector2(w * 0.68f, h - 4), new Vector2(w * 0.32f, h - 4) };
            p.Polygon(Outline, roof);
            p.Polygon(paint, new Vector2(w * 0.24f, bodyH), new Vector2(w * 0.8f, bodyH), new Vector2(w * 0.67f, h - 7), new Vector2(w * 0.33f, h - 7));
            p.Polygon(Color.FromHex(0x9CC9EE), new Vector2(w * 0.29f, bodyH + 2), new Vector2(w * 0.49f, bodyH + 2), new Vector2(w * 0.49f, h - 12), new Vector2(w * 0.35f, h - 12));
            // This pane starts at 0.52 of the length and the one behind it ends at 0.49, so a
            // strip of body colour between them reads as the door pillar. The longer slope on the
            // right is the windscreen.
            p.Polygon(Color.FromHex(0xBFE3FF), new Vector2(w * 0.52f, bodyH + 2), new Vector2(w * 0.75f, bodyH + 2), new Vector2(w * 0.65f, h - 12), new Vector2(w * 0.52f, h - 12));
            p.RoundedRect(2, 10, w - 4, bodyH - 8, 12, Outline);
            p.RoundedRect(4, 12, w - 8, bodyH - 12, 10, Painter.Vertical(dark, paint, 12, bodyH));
            p.Rect(w * 0.5f, 16, 2, bodyH - 20, new Color(0f, 0f, 0f, 0.25f));
            if (kind == CarKind.Taxi)
            {
                p.RoundedRect(w * 0.42f, h - 8, w * 0.16f, 8, 2, Outline);
                // Six cells alternate dark and white, but each fills half of its step. On a
                // 236-pixel taxi the step is about 36.7 pixels and the cell 18.3, so yellow shows
                // between them.
                for (int i = 0; i < 6; i++) p.Rect(8 + i * (w - 16) / 6f, 28, (w - 16) / 12f, 6, i % 2 == 0 ? Outline : Color.white);
            }
        }
        p.RoundedRect(w - 12, 22, 10, 10, 3, Color.FromHex(0xFFF59D)); // headlight
        p.RoundedRect(2, 22, 8, 10, 3, Color.FromHex(0xFF5252));        // tail light
        // The wheels are the same distance from both ends, so the pivot at half the width falls
        // midway between them. They are painted last to cover the body's lower edge.
        foreach (float cx in new[] { w * 0.22f, w * 0.78f })
        {
            p.Circle(cx, axle, wheelR, Outline);
            p.Circle(cx, axle, wheelR - 5, Color.FromHex(0x9EA7B3));
            p.Circle(cx, axle, 4, Color.FromHex(0x5F6773));
        }
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });

    public enum Furniture { Barrier, Hydrant, LampPost, Cone }

    /// <summary>
    /// World units again, read by Item to size its canvas. The default arm is the cone here and in
    /// Item's switch, so a new member needs its own case in both places.
    /// </summary>
    public static Vector2 FurnitureSize(Furniture f) => f switch
    {
        Furniture.Barrier => new Vector2(2.2f, 1.1f),
        Furniture.Hydrant => new Vector2(0.6f, 0.9f),
        Furniture.LampPost => new Vector2(0.9f, 3.4f),
        _ => new Vector2(0.6f, 0.8f),
    };

    /// <summary>Street furniture; pivot at the middle of its foot.</summary>
    public static Sprite Item(Furniture f) => Cached("furniture-" + f, () =>
    {
        var s = FurnitureSize(f);
        int w = (int)(s.x * PixelsPerUnit), h = (int)(s.y * PixelsPerUnit);
        var p = new Painter(w, h, "furniture-" + f);
        switch (f)
        {
            case Furniture.Barrier:
                // The legs are painted before the board so that it hides their upper part, and the
                // feet come last, over the leg ends.
                p.Rect(8, 0, 8, h - 6, Outline);
                p.Rect(w - 16, 0, 8, h - 6, Outline);
                p.RoundedRect(2, h - 40, w - 4, 34, 6, Outline);
                p.RoundedRect(5, h - 37, w - 10, 28, 4, Painter.Vertical(Color.FromHex(0xB0BEC5), Color.FromHex(0xECEFF1), h - 37, h - 9));
                for (int x = 14; x < w - 14; x += 16) p.Rect(x, h - 34, 4, 22, Color.FromHex(0x78909C));
                // On the 140-pixel barrier the red bands start at 8, 36, 64 and 92. The far corner
                // is 24 pixels on, so the last ends at 116, well inside the board.
                for (int x = 8; x < w - 20; x += 28) p.Polygon(Color.FromHex(0xE53935), new Vector2(x, h - 36), new Vector2(x + 12, h - 36), new Vector2(x + 24, h - 10), new Vector2(x + 12, h - 10));
                p.RoundedRect(2, 0, 22, 6, 2, Outline);
                p.RoundedRect(w - 24, 0, 22, 6, 2, Outline);
                break;
            case Furniture.Hydrant:
                p.RoundedRect(4, 0, w - 8, 8, 2, Outline);
                p.RoundedRect(8, 4, w - 16, h - 16, 8, Outline);
                p.RoundedRect(10, 6, w - 20, h - 20, 6, Painter.Horizontal(Color.FromHex(0xE53935), Color.FromHex(0xFF8A80), 10, w - 10));
                // The band is wider than the barrel, 2 pixels from the canvas sides against 8, so
                // it sticks out as the side caps.
                p.RoundedRect(2, h / 2 - 6, w - 4, 12, 5, Color.FromHex(0xC62828));
                p.Circle(w / 2f, h - 12, 11, Outline);
                p.Circle(w / 2f, h - 12, 9, Color.FromHex(0xEF5350));
                break;
            case Furniture.LampPost:
                p.RoundedRect(w / 2f - 12, 0, 24, 14, 4, Outline);
                p.RoundedRect(w / 2f - 5, 8, 10, h - 30, 3, Painter.Horizontal(Color.FromHex(0x37474F), Color.FromHex(0x78909C), w / 2f - 5, w / 2f + 5));
                // The arm leaves the pole near its top and rises to the right. The pivot remains
                // under the pole, so the lamp head hangs off centre.
                p.Draw(Painter.Segment(w / 2f, h - 24, w - 10, h - 12, 8), Painter.Solid(Color.FromHex(0x455A64)), 0, 0, w, h);
                p.RoundedRect(w - 26, h - 24, 24, 14, 5, Outline);
                // The light starts 4 pixels lower than its housing and is painted over it, so a
                // bright strip shows beneath.
                p.RoundedRect(w - 24, h - 28, 20, 8, 3, Color.FromHex(0xFFF59D));
                break;
            default:
                p.RoundedRect(0, 0, w, 8, 3, Color.FromHex(0xE65100));
                p.Polygon(Color.FromHex(0xFF7043), new Vector2(6, 6), new Vector2(w - 6, 6), new Vector2(w / 2f + 5, h), new Vector2(w / 2f - 5, h));
                // The bands narrow with the cone and stay inside it: at row 22 the cone's edge is
                // near x 9 and the band starts at 11.
                p.Polygon(Color.white, new Vector2(11, 22), new Vector2(w - 11, 22), new Vector2(w - 14, 30), new Vector2(14, 30));
                p.Polygon(Color.white, new Vector2(16, 38), new Vector2(w - 16, 38), new Vector2(w - 19, 44), new Vector2(19, 44));
                break;
        }
        return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
    });
}
