/*
 * Checks how a Slider turns assigned values and pointer presses into a value, a fill width and a
 * handle position. Build makes one scene for all the tests: a track from x 760 to 1160 with a
 * range of 0 to 10, so 40 pixels are one unit. Tests then set properties directly or send pointer
 * input and step frames before they read the value.
 */
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>A 400x40 slider at the screen centre (1920x1080) with a fill area, a fill and a handle.</summary>
    private static Slider Build(TestEngine e, Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        Slider s = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            var root = UiKit.Rect(c.transform, "Slider", Vector2.zero, new Vector2(400, 40), typeof(Image), typeof(Slider));
            s = root.GetComponent<Slider>()!;
            var area = UiKit.Rect(root, "Fill Area", Vector2.zero, Vector2.zero);
            area.StretchToParent();
            var fill = UiKit.Rect(area, "Fill", Vector2.zero, Vector2.zero, typeof(Image));
            // The fill has no size of its own and is spread between its anchors, so its width is a
            // share of the area it lies in.
            fill.anchorMin = Vector2.zero;
            fill.anchorMax = Vector2.one;
            var handle = UiKit.Rect(area, "Handle", Vector2.zero, new Vector2(30, 0), typeof(Image));
            handle.anchorMin = Vector2.zero;
            handle.anchorMax = new Vector2(0, 1);
            s.fillRect = fill;
            s.handleRect = handle;
            s.direction = direction;
            s.minValue = 0;
            s.maxValue = 10;
        });
        return s;
    }

    /// <summary>
    /// With a range of 0 to 10, 15 is cut to 10, and 3.6 with whole numbers becomes 4, normalized
    /// 0.4. NaN has its own row because comparisons with it are false, so a plain min and max test
    /// would let it through; it must end as 0.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 5f, 0.5f)]
    [InlineData(false, 15f, 10f, 1f)]
    [InlineData(false, -3f, 0f, 0f)]
    [InlineData(false, 2.5f, 2.5f, 0.25f)]
    [InlineData(true, 3.6f, 4f, 0.4f)]
    [InlineData(true, 3.4f, 3f, 0.3f)]
    [InlineData(false, float.NaN, 0f, 0f)]
    public void ValueIsClampedRoundedAndNormalized(bool whole, float set, float value, float normalized)
    {
        using var e = new TestEngine(1920, 1080);
        var s = Build(e);
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(value, s.value, 4);
        Assert.Equal(normalized, s.normalizedValue, 4);
        // The fill spans that fraction of the track, the handle sits at its end.
        Assert.Equal(400 * normalized, s.fillRect!.rect.width, 2);
        var track = s.fillRect.parent as RectTransform;
        // The handle is compared in screen space: at 0.25 its centre must be at 760 + 100 = 860.
        Assert.Equal(track!.GetScreenRect().xMin + 400 * normalized, UiKit.Center(s.handleRect!).x, 2);
    }

    [Fact]
    public void NarrowingTheRangeReclampsAndOnlyRealChangesNotify()
    {
        using var e = new TestEngine(1920, 1080);
        var s = Build(e);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 8;
        s.value = 8;
        s.SetValueWithoutNotify(2);
        s.value = 9;
        // Lowering the maximum cuts 9 down to 5 without calling the listener. The expected list
        // also lacks the repeated 8 and the 2 set without notice.
        s.maxValue = 5;
        Assert.Equal(5, s.value);
        Assert.Equal(new[] { 8f, 9f }, seen);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0.25f, 2.5f)]
    [InlineData(Slider.Direction.RightToLeft, 0.25f, 7.5f)]
    public void PressingAndDraggingAlongTheTrackSetsTheValue(Slider.Direction dir, float along, float expected)
    {
        using var e = new TestEngine(1920, 1080);
        var s = Build(e, dir);
        // Left end of the track. At 0.25 along it the press is at x 860, which means 2.5 from left
        // to right and (1 - 0.25) * 10 = 7.5 from right to left.
        float x0 = 960 - 200;
        e.Input.MouseDown(new Vector2(x0 + 400 * along, 540));
        e.Step();
        // Read before any movement, so the press alone must have set the value.
        Assert.Equal(expected, s.value, 3);

        // Drag well past the far end: the value stops at the end of the range.
        e.Input.MouseMove(new Vector2(x0 + 600, 545));
        e.Step();
        e.Input.MouseMove(new Vector2(x0 + 900, 545));
        e.Step();
        // The pointer is beyond the right end in both cases, which is the maximum for one
        // direction and the minimum for the other.
        Assert.Equal(dir == Slider.Direction.LeftToRight ? 10f : 0f, s.value, 3);
        e.Input.MouseUp(new Vector2(x0 + 900, 545));
        e.Step();

        s.interactable = false;
        // The tap is in the middle of the track and would give 5 in either direction, so an
        // unchanged 10 or 0 shows that it was ignored.
        e.Input.Tap(new Vector2(x0 + 200, 540));
        e.Step(2);
        Assert.Equal(dir == Slider.Direction.LeftToRight ? 10f : 0f, s.value, 3);
    }
}
