/*
 * Paints the body parts and riding gear of the characters and keeps each finished sprite for later
 * requests. Get asks the cache under a key made of character and part; on a miss Paint fetches the
 * colours and hat number from LookOf, draws the part with one Painter and turns it into a sprite.
 * The kept sprites are the only state, so a picture may depend on nothing but those two arguments.
 * Coordinates are pixels from the bottom left with y upward, and shapes drawn later cover earlier
 * ones.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The three swingers, drawn part by part so each part can hang on its own body: a runner in red with swept
/// hair, a ninja in black with a golden headband, and a diver in teal with goggles and spiky hair. 64 pixels a
/// world unit. The character panel's portraits are painted from the same looks, so a character plays as it
/// was chosen.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Ties picture size to world size: the torso, 44 by 64 pixels, comes out 0.6875 by 1 unit. A
    /// part repainted on a larger canvas therefore also grows in play.
    /// </summary>
    public const float PixelsPerUnit = 64f;

    /// <summary>
    /// The names become part of the cache keys. A value added here without its own case in Paint
    /// would be drawn as the helicopter.
    /// </summary>
    public enum Part { Torso, Head, UpperArm, Hand, Legs, Umbrella, Heli }

    /// <summary>What a character wears on its head: 0 swept hair, 1 a ninja's mask and band, 2 goggles and spiky hair.</summary>
    internal readonly record struct Look(Color skin, Color shirt, Color shirtDark, Color pants, Color shoes, Color hair, Color accent, int hat);

    /// <summary>The one look of each character, in play and on the character panel.</summary>
    internal static Look LookOf(int character) => character switch
    {
        1 => new(Color.FromHex(0xE8B48A), Color.FromHex(0x2B2D42), Color.FromHex(0x14151F), Color.FromHex(0x1C1D2B), Color.FromHex(0x0E0F16), Color.FromHex(0x14151F), Color.FromHex(0xFFB703), 1),
        2 => new(Color.FromHex(0xC68B59), Color.FromHex(0x2A9D8F), Color.FromHex(0x1B6B61), Color.FromHex(0x1B6B61), Color.FromHex(0x2B2D42), Color.FromHex(0x3D2B1F), Color.FromHex(0xF4A261), 2),
        _ => new(Color.FromHex(0xF6C9A0), Color.FromHex(0xE53935), Color.FromHex(0xA82424), Color.FromHex(0x2F5FB3), Color.FromHex(0x3A2A20), Color.FromHex(0x6B3B1E), Color.FromHex(0xFFD54A), 0),
    };

    private static readonly ArtCache Cache = new("character");

    /// <summary>
    /// Character 1's head is kept as "1-Head", and looked up in the art pack as "character/1-Head".
    /// Any further input to Paint must join this key, or the first variant painted would be
    /// returned for all of them. Numbers without a look of their own are painted like character 0
    /// but kept under their own keys.
    /// </summary>
    public static Sprite Get(int character, Part part) => Cache.Get(character + "-" + part, () => Paint(character, part));

    private static Sprite Paint(int character, Part part)
    {
        var k = LookOf(character);
        var outline = new Color(0.1f, 0.08f, 0.12f, 1f);
        switch (part)
        {
            case Part.Torso:
            {
                var p = new Painter(44, 64, $"torso-{character}");
                p.RoundedRect(2, 2, 40, 60, 12, outline);
                p.RoundedRect(5, 5, 34, 54, 10, Painter.Vertical(k.shirtDark, k.shirt, 5, 59));
                // The hat number picks the chest mark too: a diamond, a belt or a sash with a
                // pouch. The trousers' strip comes afterwards, so it covers the sash's lower end.
                if (k.hat == 0) p.Polygon(k.accent, new Vector2(22, 50), new Vector2(30, 40), new Vector2(22, 30), new Vector2(14, 40));
                if (k.hat == 1) p.Rect(5, 26, 34, 6, k.accent);
                if (k.hat == 2) { p.Line(8, 58, 34, 8, 5, k.accent); p.RoundedRect(24, 10, 12, 10, 3, k.shirtDark); }
                p.Rect(5, 5, 34, 6, k.pants);
                return p.ToSprite(PixelsPerUnit);
            }
            case Part.Head:
            {
                var p = new Painter(48, 52, $"head-{character}");
                p.Circle(24, 22, 19, outline);
                p.Circle(24, 22, 16.5f, k.skin);
                p.Circle(30, 24, 2.6f, outline);
                p.Circle(19, 24, 2.6f, outline);
                p.Line(20, 14, 29, 14, 2f, new Color(0.55f, 0.25f, 0.2f, 1f));
                // Headgear goes over the finished face, so its positions depend on the eyes at
                // (19, 24) and (30, 24).
                switch (k.hat)
                {
                    case 0: // swept hair
                        // Cutting a lower circle out of the hair circle leaves a crescent. The cut
                        // sits 3 pixels right of the hair's centre, which leaves more hair on the
                        // left.
                        p.Draw(Painter.Subtract(Painter.Circle(24, 26, 17), Painter.Circle(27, 18, 15)), Painter.Solid(k.hair), 4, 10, 44, 46);
                        break;
                    case 1: // a mask over all but the eyes, a headband with flying tails
                        // The slot spans y 19 to 29, clear of the eyes at 21.4 to 26.6, while the
                        // mouth at y 14 is covered.
                        p.Draw(Painter.Subtract(Painter.Circle(24, 22, 16.5f), Painter.RoundedRect(11, 19, 28, 10, 5)), Painter.Solid(k.shirt), 4, 2, 44, 42);
                        p.Rect(6, 30, 36, 5, k.accent);
                        p.Line(8, 33, 1, 26, 3, k.accent);
                        p.Line(8, 33, 2, 38, 3, k.accent);
                        break;
                    default: // spiky hair, goggles on their strap
                        p.Draw(Painter.Subtract(Painter.Circle(24, 26, 17), Painter.Circle(24, 17, 15)), Painter.Solid(k.hair), 4, 10, 44, 46);
                        p.Polygon(k.hair, new Vector2(8, 34), new Vector2(18, 38), new Vector2(9, 47));
                        p.Polygon(k.hair, new Vector2(17, 38), new Vector2(29, 39), new Vector2(24, 51));
                        p.Polygon(k.hair, new Vector2(28, 38), new Vector2(39, 34), new Vector2(39, 47));
                        p.Rect(5, 23, 38, 4, outline);
                        // Each 5.5 pixel rim hides the 2.6 pixel eye beneath it.
                        p.Circle(30, 25, 5.5f, outline);
                        p.Circle(19, 25, 5.5f, outline);
                        p.Circle(30, 25, 4f, k.accent);
                        p.Circle(19, 25, 4f, k.accent);
                        p.Circle(31, 26.5f, 1.3f, Color.white);
                        p.Circle(20, 26.5f, 1.3f, Color.white);
                        break;
                }
                return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0.25f));
            }
            case Part.UpperArm:
            {
                var p = new Painter(16, 40, $"arm-{character}");
                p.RoundedRect(1, 1, 14, 38, 7, outline);
                p.RoundedRect(3, 3, 10, 34, 5, Painter.Vertical(k.shirtDark, k.shirt, 3, 37));
                return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0.9f));
            }
            case Part.Hand:
            {
                var p = new Painter(16, 28, $"hand-{character}");
                // The sleeve fades to skin colour at y 8, the centre of the fist drawn over its
                // end.
                p.RoundedRect(2, 8, 12, 20, 5, Painter.Vertical(k.skin, k.shirt, 8, 28));
                p.Circle(8, 8, 6.5f, outline);
                p.Circle(8, 8, 5f, k.skin);
                return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0.85f));
            }
            case Part.Legs:
            {
                var p = new Painter(40, 56, $"legs-{character}");
                p.RoundedRect(5, 8, 13, 48, 5, outline);
                p.RoundedRect(22, 8, 13, 48, 5, outline);
                p.RoundedRect(7, 10, 9, 44, 4, k.pants);
                p.RoundedRect(24, 10, 9, 44, 4, k.pants);
                p.RoundedRect(2, 0, 18, 11, 4, k.shoes);
                p.RoundedRect(21, 0, 18, 11, 4, k.shoes);
                return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0.95f));
            }
            case Part.Umbrella:
            {
                var p = new Painter(96, 72, $"umbrella-{character}");
                // The rectangle removes everything below y 28, leaving the upper half of the
                // circle: a dome from y 28 to 72, the top of the canvas.
                p.Draw(Painter.Subtract(Painter.Circle(48, 28, 44), Painter.RoundedRect(0, -40, 96, 68, 0)), Painter.Horizontal(k.accent, k.shirt, 4, 92), 2, 26, 94, 72);
                p.Line(48, 28, 48, 0, 3, outline);
                p.Line(48, 2, 42, 0, 3, outline);
                return p.ToSprite(PixelsPerUnit, new Vector2(0.5f, 0f));
            }
            default:
            {
                var p = new Painter(120, 48, $"heli-{character}");
                p.RoundedRect(20, 6, 70, 30, 14, k.accent);
                p.RoundedRect(60, 14, 20, 14, 5, Color.FromHex(0xBFE6FF));
                p.Rect(0, 18, 30, 6, k.accent);
                p.Rect(40, 40, 40, 4, outline);
                // The mast overlaps the rotor by 2 pixels and starts at y 36, where the hull ends
                // (6 + 30).
                p.Rect(58, 36, 4, 6, outline);
                return p.ToSprite(PixelsPerUnit);
            }
        }
    }
}
