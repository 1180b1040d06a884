/*
 * Checks how a texture loads PNG bytes: one test decodes a small image and compares its size,
 * version and pixels, the other feeds in unusable input and expects nothing to change. Both encode
 * their PNGs in memory through the test kit, so no image file is needed.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void LoadImageDecodesAPngWithItsBottomRowFirst()
    {
        // 3x2: the top row red, green, blue; the bottom row half-transparent white, black, yellow.
        var png = RenderTestKit.EncodePng(3, 2, (x, y) => y == 0
            ? x switch { 0 => (255, 0, 0, 255), 1 => (0, 255, 0, 255), _ => (0, 0, 255, 255) }
            : x switch { 0 => (255, 255, 255, 128), 1 => (0, 0, 0, 255), _ => (255, 255, 0, 255) });
        var t = new Texture2D(1, 1);
        int version = t.version;
        Assert.True(t.LoadImage(png));
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.NotEqual(version, t.version);
        // PNG rows run from the top down while GetPixel counts y from the bottom, so the red
        // top-left pixel is read at (0, 1).
        Assert.Equal(Color.FromBytes(255, 0, 0), t.GetPixel(0, 1));
        Assert.Equal(Color.FromBytes(0, 0, 255), t.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 255, 0), t.GetPixel(2, 0));
    }

    [Fact]
    public void LoadImageRejectsBadBytesAndLeavesTheTextureAsItWas()
    {
        var good = RenderTestKit.EncodePng(4, 4, (x, y) => (10, 20, 30, 255));
        var truncated = good.AsSpan(0, good.Length / 2).ToArray();
        var garbage = new byte[300];
        new System.Random(5).NextBytes(garbage);
        var headerOnly = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        var huge = RenderTestKit.EncodePng(64, 64, (x, y) => (0, 0, 0, 255));

        var t = new Texture2D(2, 2);
        t.Fill(Color.red);
        int version = t.version;
        foreach (var bytes in new[] { garbage, truncated, headerOnly, Array.Empty<byte>() })
            Assert.False(t.LoadImage(bytes));
        Assert.False(t.LoadImage(null!));
        // This PNG is complete, but its 64 x 64 = 4096 pixels exceed the limit of 1000, so the
        // refusal comes from the limit.
        Assert.False(t.LoadImage(huge, maxPixels: 1000));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.red, t.GetPixel(1, 1));
        Assert.Equal(version, t.version);
    }
}
