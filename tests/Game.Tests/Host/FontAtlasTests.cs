using SkylineSwing.Engine.Desktop;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>The window font's mipmaps, made in memory off the window's thread.</summary>
[Collection(TestLanes.Beside)]
public class FontAtlasTests
{
    [Fact]
    public void Each_level_averages_the_two_by_two_texels_above_it_down_to_one_texel_laid_end_to_end()
    {
        // 4x2, two channels a texel (grey and alpha, as Raylib's font atlas is).
        byte[] level0 =
        {
            0, 0,     255, 255,   10, 20,   30, 40,
            255, 255, 0, 1,       50, 60,   70, 80,
        };
        var chain = FontAtlas.MipChain(level0, 4, 2, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        Assert.Equal(level0, chain[..16]);
        // 2x1: the rounded means of the left and right 2x2 blocks; 1x1: the mean of those two.
        Assert.Equal(new byte[] { 128, 128, 40, 50 }, chain[16..20]);
        Assert.Equal(new byte[] { 84, 89 }, chain[20..]);
    }
}
