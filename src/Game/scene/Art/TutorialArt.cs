using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The tutorial's marks in the world: the ring over a tap zone and the flag on the start roof.</summary>
public static class TutorialArt
{
    private static readonly ArtCache Cache = new("tutorial");

    private static Sprite Cached(string key, Func<Sprite> make) => Cache.Get(key, make);

    /// <summary>A bright double ring, 2.2 units across: "your rope goes here".</summary>
    public static Sprite Ring => Cached("ring", () =>
    {
        var p = new Painter(220, 220, "tutorial-ring");
        p.Circle(110, 110, 100, new Color(1f, 1f, 1f, 0.18f));
        p.Ring(110, 110, 92, 9, new Color(1f, 0.85f, 0.2f, 1f));
        p.Ring(110, 110, 60, 5, new Color(1f, 1f, 1f, 0.9f));
        p.Circle(110, 110, 14, new Color(1f, 0.85f, 0.2f, 1f));
        return p.ToSprite(100f);
    });

    /// <summary>A pennant on a pole, standing on its foot.</summary>
    public static Sprite Flag => Cached("flag", () =>
    {
        var p = new Painter(80, 140, "tutorial-flag");
        p.Rect(8, 0, 7, 138, Color.FromHex(0xE8EDF5));
        p.Polygon(UiArt.Orange, new Vector2(15, 136), new Vector2(15, 88), new Vector2(76, 112));
        p.Circle(11, 136, 5, UiArt.Gold);
        return p.ToSprite(WorldArt.PixelsPerUnit, new Vector2(0.14f, 0f));
    });
}
