using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The game's icon, as a desktop shows it beside the name: the first character hanging on a rope from a
/// ledge over the skyline, coins beside it, on a rounded sky-blue tile. The release ships it as skyline-swing.png.
/// </summary>
public static class IconArt
{
    public const string FileName = "skyline-swing.png";

    public static Texture2D Icon(int size = 256)
    {
        var p = new Painter(size, size, "app-icon");
        float s = size / 256f;
        var tile = Painter.RoundedRect(4 * s, 4 * s, 248 * s, 248 * s, 48 * s);
        p.Draw(tile, Painter.Vertical(Color.FromHex(0xBDE6FF), UiArt.Sky, 4 * s, 252 * s), 0, 0, size, size);
        // The skyline along the foot, and the roof the rope hangs from at the top right.
        p.Rect(18 * s, 4 * s, 40 * s, 70 * s, new Color(1f, 1f, 1f, 0.45f));
        p.Rect(62 * s, 4 * s, 34 * s, 104 * s, new Color(1f, 1f, 1f, 0.45f));
        p.Rect(100 * s, 4 * s, 46 * s, 58 * s, new Color(1f, 1f, 1f, 0.45f));
        p.Rect(150 * s, 4 * s, 30 * s, 90 * s, new Color(1f, 1f, 1f, 0.45f));
        p.RoundedRect(28 * s, 206 * s, 84 * s, 22 * s, 8 * s, UiArt.Purple);
        p.RoundedRect(28 * s, 206 * s, 84 * s, 7 * s, 3 * s, UiArt.PurpleDark);
        p.Line(84 * s, 208 * s, 76 * s, 160 * s, 5 * s, UiArt.Ink);
        var character = UiArt.Character(0).texture;
        float scale = 150 * s / System.Math.Max(character.width, character.height);
        HouseAdArt.Blit(p, character, 118 * s - character.width * scale * 0.5f, 40 * s, scale);
        for (int i = 0; i < 3; i++) HouseAdArt.Blit(p, UiArt.Coin.texture, (166 + i * 26) * s, (112 + i * 34) * s, 0.2f * s);
        return p.Finish();
    }
}
