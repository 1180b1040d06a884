/*
 * Runs ScrollRect inside a TestEngine and checks drag, overshoot, inertia, normalized position and
 * clicks on a child button. Each test builds the List scene, feeds pointer input through e.Input,
 * steps frames, then reads the content's anchoredPosition or the item's click count. Screen y
 * grows upward, so a pointer moving up raises anchoredPosition.y and shows lower parts of the
 * list. Input takes effect only when a frame is stepped, so the order is always input, step,
 * assert.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// A 400x400 viewport at the screen centre (1920x1080, one canvas unit a pixel) over a 1200-tall list
    /// pinned to its top: anchoredPosition.y runs from 0 (top shown) to 800 (bottom shown).
    /// </summary>
    private sealed class List
    {
        public ScrollRect scroll = null!;
        public RectTransform content = null!;
        public Button item = null!;
        public int itemClicks;

        public List(TestEngine e, ScrollRect.MovementType type)
        {
            // Load has run this callback by the time it returns, which is why the fields above can
            // start as null! and be used as soon as the constructor ends.
            e.Load(_ =>
            {
                var c = UiKit.Canvas();
                var view = UiKit.Rect(c.transform, "View", Vector2.zero, new Vector2(400, 400), typeof(Image), typeof(ScrollRect));
                scroll = view.GetComponent<ScrollRect>()!;
                content = UiKit.Rect(view, "Content", Vector2.zero, new Vector2(0, 1200));
                // Both anchors sit on the viewport's top edge and the pivot is the content's own
                // top, so anchoredPosition.y is how far the list's top lies above the viewport's
                // top. The travel is 1200 - 400 = 800.
                content.anchorMin = new Vector2(0, 1);
                content.anchorMax = new Vector2(1, 1);
                content.pivot = new Vector2(0.5f, 1);
                item = UiKit.Button(content, "Item", new Vector2(0, -100), new Vector2(300, 100), () => itemClicks++);
                item.GetComponent<RectTransform>()!.anchorMin = item.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 1);
                scroll.content = content;
                scroll.horizontal = false;
                scroll.movementType = type;
            });
        }
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/> one step a frame, release.</summary>
    private static void Drag(TestEngine e, Vector2 from, Vector2 to, int steps, Action<int>? eachStep = null)
    {
        // The press gets a frame of its own, so the scroll view sees a pointer going down at the
        // start point before it sees any movement.
        e.Input.MouseDown(from);
        e.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps this from being integer division, which would give 0 until the last
            // step. At i == steps the factor is exactly 1, so the release below adds no further
            // travel.
            e.Input.MouseMove(Vector2.LerpUnclamped(from, to, i / (float)steps));
            e.Step();
            eachStep?.Invoke(i);
        }
        e.Input.MouseUp(to);
        e.Step();
    }

    [Fact]
    public void DragFollowsThePointerInsideTheLimits()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Clamped);
        // Without inertia the list must stay where the drag left it, so the position and the zero
        // velocity can be checked right after the release.
        l.scroll.inertia = false;
        Drag(e, new Vector2(960, 500), new Vector2(960, 800), 6);
        Assert.Equal(300, l.content.anchoredPosition.y, 2);
        Assert.Equal(0f, l.scroll.velocity.y);
        // Normalized position is 1 at the top and 0 at the bottom: 300 of 800 units scrolled gives
        // 1 - 0.375 = 0.625.
        Assert.Equal(1f - 300f / 800f, l.scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticOvershootsWhileDraggedAndSettlesBackAfterRelease()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Elastic);
        // Pulling down past the top makes anchoredPosition.y negative, so the minimum over the
        // frames is the deepest overshoot. The full pointer travel would be -300, and a damped
        // pull must end between that and -20.
        float deepest = 0f;
        // Pull the list down past its top by 300 pixels of pointer travel.
        Drag(e, new Vector2(960, 600), new Vector2(960, 300), 10, _ => deepest = MathF.Min(deepest, l.content.anchoredPosition.y));
        Assert.True(deepest < -20f, $"elastic should overshoot, got {deepest}");
        Assert.True(deepest > -300f, $"the overshoot is damped, got {deepest}");
        e.StepSeconds(2f);
        Assert.Equal(0f, l.content.anchoredPosition.y, 1);
        Assert.Equal(Vector2.zero, l.scroll.velocity);
    }

    [Fact]
    public void ClampedNeverPassesTheEndsEvenWithAFling()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Clamped);
        var seen = new List<float>();
        Drag(e, new Vector2(960, 600), new Vector2(960, 300), 10, _ => seen.Add(l.content.anchoredPosition.y));
        // Sampling goes on for 60 frames after the release, because inertia could still push the
        // list past its top once the pointer is up.
        for (int i = 0; i < 60; i++) { e.Step(); seen.Add(l.content.anchoredPosition.y); }
        Assert.All(seen, y => Assert.True(y >= -0.001f, $"passed the top: {y}"));

        // A fast fling toward the bottom coasts after release and stops at the bottom end.
        Drag(e, new Vector2(960, 400), new Vector2(960, 700), 4);
        // The pointer moved 75 pixels a frame, 300 in all, so the list is still far from its end
        // at 800 and has room to coast on the next frame.
        float atRelease = l.content.anchoredPosition.y;
        e.Step();
        Assert.True(l.content.anchoredPosition.y > atRelease, "inertia should carry the list on");
        // The limit is checked on each frame, since a check at the end alone would miss an
        // overshoot that had already come back.
        for (int i = 0; i < 240; i++) { e.Step(); Assert.True(l.content.anchoredPosition.y <= 800.001f); }
        Assert.Equal(800f, l.content.anchoredPosition.y, 1);
        Assert.Equal(0f, l.scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndNotifies()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Elastic);
        var notes = new List<Vector2>();
        l.scroll.onValueChanged.AddListener(notes.Add);
        e.Step();
        Assert.Equal(1f, l.scroll.verticalNormalizedPosition, 3);
        l.scroll.verticalNormalizedPosition = 0f;
        // The setter moves the content at once, with no frame stepped in between: (1 - 0) * 800 =
        // 800, and below (1 - 0.25) * 800 = 600.
        Assert.Equal(800f, l.content.anchoredPosition.y, 2);
        l.scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(600f, l.content.anchoredPosition.y, 2);
        e.Step();
        // Two assignments before one frame give a single notification carrying the last value. The
        // count also shows that the first step, before anything moved, notified nobody.
        Assert.Single(notes);
        Assert.Equal(0.25f, notes[0].y, 3);
    }

    [Fact]
    public void ADragThatScrollsDoesNotClickTheButtonItStartedOn()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Clamped);
        var p = UiKit.Center(l.item);
        // The list follows the pointer up by 60, so the button is still under it at release. The
        // click must therefore be dropped because of the drag, not because the pointer missed.
        Drag(e, p, p + new Vector2(0, 60), 3);
        Assert.Equal(0, l.itemClicks);
        Assert.NotEqual(l.item.colors.pressedColor, l.item.targetGraphic!.tint);   // the drag took the press away

        // A jitter below the threshold is still a click.
        var q = UiKit.Center(l.item);
        // The centre is read again because the first drag moved the item. This move is about 4.2
        // pixels long.
        Drag(e, q, q + new Vector2(3, 3), 2);
        Assert.Equal(1, l.itemClicks);
    }

    [Fact]
    public void ItemsScrolledOutOfTheViewportCannotBeClicked()
    {
        using var e = new TestEngine(1920, 1080);
        var l = new List(e, ScrollRect.MovementType.Clamped);
        l.content.anchoredPosition = new Vector2(0, 400);   // the first item is now 200 above the viewport's top
        var p = UiKit.Center(l.item);
        // The viewport's top edge is at 540 + 200 = 740, so this makes sure the tap lands outside
        // it and the zero clicks below mean something.
        Assert.True(p.y > 740);
        e.Input.Tap(p);
        e.Step(2);
        Assert.Equal(0, l.itemClicks);
    }
}
