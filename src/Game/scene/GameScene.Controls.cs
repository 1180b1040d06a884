using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The keyboard and gamepad controls: the aim reticle, the pad's back key, the pause when the window loses focus.</summary>
public static partial class GameScene
{
    private const int ReticleOrder = 40;

    private static void BuildControls(Context ctx)
    {
        var go = new GameObject("AimReticle");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = ReticleSprite();
        r.sortingOrder = ReticleOrder;
        r.enabled = false;
        go.AddComponent<AimReticle>().mark = r;

        var keys = new GameObject("DesktopControls");
        keys.AddComponent<PadBackKey>();
        keys.AddComponent<FocusLossPause>();
    }

    /// <summary>A bright ring with four ticks and a dot: readable over a facade, the sky and the night.</summary>
    private static Sprite ReticleSprite()
    {
        const int size = 96;
        var p = new Painter(size, size, "reticle");
        float c = size / 2f;
        var dark = new Color(0.1f, 0.12f, 0.2f, 0.55f);
        var light = new Color(1f, 0.86f, 0.25f, 1f);
        p.Draw(Painter.Ring(c, c, 30f, 9f), Painter.Solid(dark), 0, 0, size, size);
        p.Draw(Painter.Ring(c, c, 30f, 5f), Painter.Solid(light), 0, 0, size, size);
        foreach (var (dx, dy) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            var tick = Painter.Segment(c + dx * 20f, c + dy * 20f, c + dx * 44f, c + dy * 44f, 5f);
            p.Draw(tick, Painter.Solid(light), 0, 0, size, size);
        }
        p.Draw(Painter.Circle(c, c, 5f), Painter.Solid(light), 0, 0, size, size);
        return p.ToSprite(pixelsPerUnit: 80f);
    }
}
