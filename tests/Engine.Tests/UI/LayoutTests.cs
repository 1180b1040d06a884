/*
 * Checks where anchored rects end up on screen. Each test opens an engine at a chosen screen size,
 * builds a canvas and its rects while the scene loads, then reads sizes and positions back; only
 * the resize test steps a frame in between. Canvas units equal pixels at 1920 x 1080, where the
 * scale is 1, and shrink to 2/3 of a pixel at 1280 x 720.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2560, 1080, 1.1547005f)]   // wider than the reference: the geometric mean of 4/3 and 1
    [InlineData(1080, 1920, 1f)]           // portrait: width 0.5625, height 1.777..., mean 1
    [InlineData(1920, 540, 0.70710677f)]
    public void ScalerMatchesWidthAndHeightHalfway(int w, int h, float expected)
    {
        using var e = new TestEngine(w, h);
        Canvas canvas = null!;
        e.Load(_ => canvas = UiKit.Canvas());
        // The scale is the square root of (w / 1920) x (h / 1080): 1920 x 540 gives the root of 1
        // x 0.5, about 0.7071.
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var root = canvas.rectTransform!.rect;
        // The root rect is measured in canvas units, so the screen size is divided by the scale:
        // 1280 / (2/3) = 1920.
        Assert.Equal(w / expected, root.width, 2);
        Assert.Equal(h / expected, root.height, 2);
    }

    /// <summary>
    /// sizeDelta is added to the span between the anchors. In the last case the anchors span x 480
    /// to 1440, so a delta of 0 still gives a width of 960, and the shift of 100 puts the left edge
    /// at 580.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> AnchorCases()
    {
        // anchorMin.xy, anchorMax.xy, pivot.xy, anchoredPosition.xy, sizeDelta.xy  ->  screen rect x, y, w, h
        var d = new TheoryData<int, int, float[], float[]>();
        float k = 2f / 3f;
        // centred 200x100
        d.Add(1920, 1080, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 860, 490, 200, 100 });
        d.Add(1280, 720, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 860 * k, 490 * k, 200 * k, 100 * k });
        // pinned to the top-left corner, 20 in and 30 down
        d.Add(1920, 1080, new float[] { 0, 1, 0, 1, 0, 1, 20, -30, 300, 80 }, new float[] { 20, 970, 300, 80 });
        // In canvas units the top edge is at 1080 - 30 = 1050 and the height of 80 puts the bottom
        // at 970; k then turns each value into pixels.
        d.Add(1280, 720, new float[] { 0, 1, 0, 1, 0, 1, 20, -30, 300, 80 }, new float[] { 20 * k, 970 * k, 300 * k, 80 * k });
        // bottom-right corner, pivot at its own bottom-right
        d.Add(1920, 1080, new float[] { 1, 0, 1, 0, 1, 0, -50, 50, 100, 100 }, new float[] { 1770, 50, 100, 100 });
        // a bar stretched along the top edge, 120 tall
        d.Add(1920, 1080, new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 120 }, new float[] { 0, 960, 1920, 120 });
        d.Add(1280, 720, new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 120 }, new float[] { 0, 960 * k, 1280, 120 * k });
        // the middle half of the screen, shifted right by 100
        d.Add(1920, 1080, new float[] { .25f, .25f, .75f, .75f, .5f, .5f, 100, 0, 0, 0 }, new float[] { 580, 270, 960, 540 });
        return d;
    }

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotsAndSizesPlaceTheRectOnScreen(int w, int h, float[] s, float[] want)
    {
        using var e = new TestEngine(w, h);
        RectTransform rt = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            rt = UiKit.Rect(c.transform, "r", Vector2.zero, Vector2.zero);
            rt.anchorMin = new Vector2(s[0], s[1]);
            rt.anchorMax = new Vector2(s[2], s[3]);
            rt.pivot = new Vector2(s[4], s[5]);
            rt.anchoredPosition = new Vector2(s[6], s[7]);
            rt.sizeDelta = new Vector2(s[8], s[9]);
        });
        var r = rt.GetScreenRect();
        Assert.Equal(want[0], r.x, 2);
        Assert.Equal(want[1], r.y, 2);
        Assert.Equal(want[2], r.width, 2);
        Assert.Equal(want[3], r.height, 2);
    }

    [Fact]
    public void OffsetsStretchWithMarginsAndResizeFollowsTheScreen()
    {
        using var e = new TestEngine(1920, 1080);
        RectTransform rt = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            rt = UiKit.Rect(c.transform, "r", Vector2.zero, Vector2.zero);
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.offsetMin = new Vector2(10, 20);
            // Offsets are measured from the anchor corners, so a negative maximum moves the top
            // right corner inwards: 1920 - 30 = 1890 and 1080 - 40 = 1040.
            rt.offsetMax = new Vector2(-30, -40);
        });
        Assert.Equal(Rect.MinMaxRect(10, 20, 1890, 1040), Round(rt.GetScreenRect()));
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        e.Runtime.screen.Resize(1280, 720);
        // Runs a frame at the new size before the rect is read. The scale is now 2/3, so the left
        // margin of 10 becomes 6.67 pixels.
        e.Step();
        var r = rt.GetScreenRect();
        Assert.Equal(10 * 2f / 3f, r.xMin, 2);
        Assert.Equal(1280 - 30 * 2f / 3f, r.xMax, 2);
        Assert.Equal(720 - 40 * 2f / 3f, r.yMax, 2);
    }

    [Fact]
    public void NestedRectsFollowTheirParentIncludingItsScale()
    {
        using var e = new TestEngine(1920, 1080);
        RectTransform parent = null!, child = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            parent = UiKit.Rect(c.transform, "parent", new Vector2(100, 0), new Vector2(400, 200));
            child = UiKit.Rect(parent, "child", Vector2.zero, new Vector2(-20, -20));
            // Setting the anchors keeps the sizeDelta of -20. Once they span the parent, that
            // means 20 less than its size, or 10 on each side.
            child.anchorMin = Vector2.zero;
            child.anchorMax = Vector2.one;
        });
        // parent: centre (1060, 540), 400x200; child fills it with 10 of margin
        Assert.Equal(Rect.MinMaxRect(870, 450, 1250, 630), Round(child.GetScreenRect()));

        parent.localScale = new Vector3(2, 2, 1);
        // The parent scales about its centre at (1060, 540), so the child's half size of 190 x 90
        // becomes 380 x 180. The new rect is read without stepping a frame.
        Assert.Equal(Rect.MinMaxRect(680, 360, 1440, 720), Round(child.GetScreenRect()));

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(680, 360, 0), corners[0]);
        Assert.Equal(new Vector3(1440, 720, 0), corners[2]);

        // Growing the parent re-lays the child out.
        parent.localScale = Vector3.one;
        parent.sizeDelta = new Vector2(600, 200);
        Assert.Equal(580, child.rect.width, 3);
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsKeepsTheAnchorsAndHitsTheSize()
    {
        using var e = new TestEngine(1920, 1080);
        RectTransform rt = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            rt = UiKit.Rect(c.transform, "r", Vector2.zero, Vector2.zero);
            rt.anchorMin = new Vector2(0.25f, 0.5f);
            rt.anchorMax = new Vector2(0.75f, 0.5f);
        });
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 1000);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        // The anchors already span half of 1920, or 960, so a width of 1000 takes a delta of 40.
        // Vertically they meet, so the delta is the whole height.
        Assert.Equal(new Vector2(40, 50), rt.sizeDelta);
        Assert.Equal(1000, rt.rect.width, 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), rt.anchorMin);
    }

    [Fact]
    public void MovingTheTransformDirectlyBecomesTheAnchoredPosition()
    {
        using var e = new TestEngine(1920, 1080);
        RectTransform rt = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            rt = UiKit.Rect(c.transform, "r", new Vector2(10, 10), new Vector2(100, 100));
        });
        // Reads the rect once, so that the position writes below act on a rect already laid out
        // and not on a fresh one.
        _ = rt.rect;
        rt.localPosition = new Vector3(50, -20, 0);
        Assert.Equal(new Vector2(50, -20), rt.anchoredPosition);
        rt.position = new Vector3(960, 540, 0);   // screen centre
        // The anchors sit at the canvas centre, which is this very point, so no distance is left.
        Assert.Equal(Vector2.zero, rt.anchoredPosition);
        Assert.Equal(Rect.MinMaxRect(910, 490, 1010, 590), Round(rt.GetScreenRect()));
    }

    [Fact]
    public void InstantiatedUiKeepsItsLayoutUnderANewParent()
    {
        using var e = new TestEngine(1920, 1080);
        RectTransform template = null!, otherParent = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            template = UiKit.Rect(c.transform, "item", new Vector2(0, -50), new Vector2(300, 60));
            template.anchorMin = template.anchorMax = new Vector2(0.5f, 1f);
            otherParent = UiKit.Rect(c.transform, "list", new Vector2(500, 0), new Vector2(400, 400));
        });
        // The new parent differs in size and place, so keeping the template's screen position
        // would fail; the anchored values have to be applied to the list instead.
        var copy = (RectTransform)EngineObject.Instantiate(template.gameObject, otherParent).transform;
        Assert.Equal(new Vector2(0.5f, 1f), copy.anchorMin);
        Assert.Equal(new Vector2(0, -50), copy.anchoredPosition);
        // list centre x 1460, top 740: the item's centre sits 50 below the top
        Assert.Equal(new Rect(1310, 660, 300, 60), Round(copy.GetScreenRect()));
    }

    /// <summary>
    /// Takes float noise off each value so that whole rects can be compared with exact equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
