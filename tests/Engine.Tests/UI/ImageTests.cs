/*
 * Checks the quads an image builds for filled, sliced and aspect-preserving drawing. The tests
 * need no engine or canvas: they set up an image, have it build its geometry for a given rect
 * around a centred pivot, and compare corners, texture coordinates and summed area with values
 * worked out by hand.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Twice as wide as high, so a mix-up of the axes shows. Its area is 5000, which makes each
    /// expected fill area the amount times 5000.
    /// </summary>
    private static readonly Rect Area = new(0, 0, 100, 50);

    private static List<UIQuad> Build(Image img)
    {
        var quads = new List<UIQuad>();
        img.BuildGeometry(Area, new Vector2(0.5f, 0.5f), quads);
        return quads;
    }

    private static Image Filled(Image.FillMethod method, float amount, int origin = 0, bool clockwise = true)
        => new() { type = Image.Type.Filled, fillMethod = method, fillAmount = amount, fillOrigin = origin, fillClockwise = clockwise };

    /// <summary>
    /// Areas are signed, so a quad wound the wrong way would cancel another in this sum; the fill
    /// test therefore checks each quad as well.
    /// </summary>
    private static float TotalArea(List<UIQuad> qs) { float a = 0; foreach (var q in qs) a += q.Area; return a; }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0f, 0f)]
    [InlineData(Image.FillMethod.Horizontal, 0.5f, 2500f)]
    [InlineData(Image.FillMethod.Horizontal, 1f, 5000f)]
    [InlineData(Image.FillMethod.Vertical, 0.5f, 2500f)]
    [InlineData(Image.FillMethod.Radial360, 0f, 0f)]
    [InlineData(Image.FillMethod.Radial360, 0.125f, 625f)]
    [InlineData(Image.FillMethod.Radial360, 0.5f, 2500f)]
    [InlineData(Image.FillMethod.Radial360, 0.75f, 3750f)]
    [InlineData(Image.FillMethod.Radial360, 1f, 5000f)]
    // Radial fills sweep an angle, so the area is the fraction only at multiples of 45 degrees.
    public void FilledAreaIsTheFillFraction(Image.FillMethod method, float amount, float area)
    {
        foreach (bool cw in new[] { true, false })
            for (int origin = 0; origin < (method == Image.FillMethod.Radial360 ? 4 : 2); origin++)
            {
                var quads = Build(Filled(method, amount, origin, cw));
                if (amount == 0f) Assert.Empty(quads);
                // Every quad keeps the backend's counter-clockwise winding whichever way the fill turns.
                foreach (var q in quads) Assert.True(q.Area >= -0.001f, $"clockwise quad for origin {origin}, cw {cw}");
                // In the radial 0.125 case, 625 is half of a 50 x 25 quarter, so the sweep has to
                // end on the rect's corner diagonal, whatever the rect's proportions.
                Assert.Equal(area, TotalArea(quads), 1);
            }
    }

    [Fact]
    public void HorizontalHalfFillCoversTheOriginSideWithMatchingUvs()
    {
        var left = Build(Filled(Image.FillMethod.Horizontal, 0.5f, (int)Image.OriginHorizontal.Left));
        Assert.Single(left);
        Assert.Equal(new Vector2(0, 0), left[0].p0);
        Assert.Equal(new Vector2(50, 50), left[0].p2);
        // The fill crops the texture: half the width shows half of u, rather than the whole image
        // squeezed into the half.
        Assert.Equal(new Vector2(0.5f, 1f), left[0].uv2);

        var right = Build(Filled(Image.FillMethod.Horizontal, 0.5f, (int)Image.OriginHorizontal.Right));
        Assert.Equal(new Vector2(50, 0), right[0].p0);
        Assert.Equal(new Vector2(0.5f, 0f), right[0].uv0);
    }

    [Fact]
    public void RadialQuarterClockwiseFromTheTopCoversTheTopRightQuarter()
    {
        var quads = Build(Filled(Image.FillMethod.Radial360, 0.25f, (int)Image.Origin360.Top, clockwise: true));
        foreach (var q in quads)
            foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
                Assert.True(p.x >= 50f - 0.01f && p.y >= 25f - 0.01f, $"{p} lies outside the top-right quarter");
        // A quarter of 5000. An empty list would pass the loop above, so the area also proves that
        // something was built.
        Assert.Equal(1250f, TotalArea(quads), 1);
    }

    [Fact]
    public void SlicedKeepsTheCornersAtBorderSizeAndStretchesTheMiddle()
    {
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var img = new Image { sprite = sprite, type = Image.Type.Sliced };
        var quads = Build(img);
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector2(10, 10), quads[0].p2);                 // bottom-left corner piece
        Assert.Equal(new Vector2(1f / 3f, 1f / 3f), quads[0].uv2);
        // The last piece starts one border in from the top right: 100 - 10 = 90 and 50 - 10 = 40.
        Assert.Equal(new Vector2(90, 40), quads[8].p0);                 // top-right corner piece
        Assert.Equal(5000f, TotalArea(quads), 1);

        img.fillCenter = false;
        Assert.Equal(8, Build(img).Count);

        // A rect thinner than both borders squeezes them rather than folding over.
        var thin = new List<UIQuad>();
        // The two side borders want 10 + 10 = 20 across a width of 10. Pieces that overlapped
        // would push the sum past 10 x 50 = 500.
        new Image { sprite = sprite, type = Image.Type.Sliced }.BuildGeometry(new Rect(0, 0, 10, 50), new Vector2(0.5f, 0.5f), thin);
        Assert.Equal(500f, TotalArea(thin), 1);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRect()
    {
        var tex = new Texture2D(20, 20);
        var img = new Image { sprite = Sprite.FromTexture(tex), preserveAspect = true };
        var q = Build(img)[0];
        // The height of 50 limits the square sprite to 50 x 50, and the centred pivot leaves (100
        // - 50) / 2 = 25 free on each side.
        Assert.Equal(new Vector2(25, 0), q.p0);
        Assert.Equal(new Vector2(75, 50), q.p2);
    }
}
