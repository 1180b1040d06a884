using System;
using System.IO;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Release;

public class IconTests
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, IconArt.FileName);

    /// <summary>
    /// The icon the release ships is the one the art code draws today: a change to the characters' art or the
    /// icon's layout that was not written out again fails here (SKYLINE_WRITE_ICON=file writes it afresh).
    /// </summary>
    [Fact]
    public void The_shipped_icon_is_the_one_the_art_code_draws()
    {
        Debug.consoleEnabled = false;
        var drawn = IconArt.Icon();
        if (Environment.GetEnvironmentVariable("SKYLINE_WRITE_ICON") is { Length: > 0 } target)
            File.WriteAllBytes(target, PngWriter.Encode(drawn));
        var shipped = new Texture2D(1, 1);
        Assert.True(shipped.LoadImage(File.ReadAllBytes(Shipped)), "the shipped icon is not a readable PNG");
        Assert.Equal((256, 256), (shipped.width, shipped.height));
        int worst = 0, opaque = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                Color a = shipped.GetPixel(x, y), b = drawn.GetPixel(x, y);
                worst = Math.Max(worst, (int)MathF.Round(255f * MathF.Max(MathF.Max(MathF.Abs(a.r - b.r), MathF.Abs(a.g - b.g)), MathF.Max(MathF.Abs(a.b - b.b), MathF.Abs(a.a - b.a)))));
                if (a.a > 0.99f) opaque++;
            }
        Assert.True(worst <= 2, $"the shipped icon differs from the drawn one by up to {worst}/255 in a channel");
        // A tile with see-through corners: most of it painted, the rounded corners left clear for the desktop.
        Assert.InRange(opaque, 256 * 256 * 8 / 10, 256 * 256 - 400);
        Assert.True(shipped.GetPixel(0, 0).a < 0.05f && shipped.GetPixel(255, 255).a < 0.05f);
    }
}
