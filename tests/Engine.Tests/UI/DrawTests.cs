/*
 * Records what the UI draws and checks its order, clipping, fading and allocation. Each test loads
 * a scene into a fresh engine at 1920 x 1080, runs a frame into a recording backend and reads the
 * recorded calls back. The two allocation tests then call the UI directly, outside the frame loop,
 * so that little else falls between the two readings of the thread's allocation counter; they warm
 * it up first.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class DrawTests
{
    [Fact]
    public void CanvasesDrawBySortingOrderAndParentsBeforeChildrenInSiblingOrder()
    {
        using var e = new TestEngine(1920, 1080);
        e.Load(_ =>
        {
            // The canvas with the higher order is made first, so drawing in creation order would
            // put 0.9 at the front and fail. Each red value marks one panel.
            var high = UiKit.Canvas("High", 10);
            UiKit.Panel(high.transform, "h", Vector2.zero, new Vector2(10, 10)).color = new Color(0.9f, 0, 0);
            var low = UiKit.Canvas("Low", -1);
            var parent = UiKit.Panel(low.transform, "p", Vector2.zero, new Vector2(10, 10));
            parent.color = new Color(0.1f, 0, 0);
            UiKit.Panel(parent.transform, "c1", Vector2.zero, new Vector2(10, 10)).color = new Color(0.2f, 0, 0);
            UiKit.Panel(parent.transform, "c2", Vector2.zero, new Vector2(10, 10)).color = new Color(0.3f, 0, 0);
            // Were this inactive panel drawn, its quad would add a sixth entry to the five
            // expected.
            var hidden = UiKit.Panel(parent.transform, "off", Vector2.zero, new Vector2(10, 10));
            hidden.gameObject.SetActive(false);
            UiKit.Panel(low.transform, "after", Vector2.zero, new Vector2(10, 10)).color = new Color(0.4f, 0, 0);
        });
        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        var reds = g.Of(RecordingGraphics.Kind.Quad).ConvertAll(c => MathF.Round(c.color.r, 2));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.9f }, reds.ToArray());
    }

    [Fact]
    public void ScrollViewportClipsItsContentAndCanvasGroupsFade()
    {
        using var e = new TestEngine(1920, 1080);
        Image inside = null!, outside = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            var view = UiKit.Rect(c.transform, "View", Vector2.zero, new Vector2(400, 400), typeof(Image), typeof(ScrollRect));
            var content = UiKit.Rect(view, "Content", Vector2.zero, new Vector2(400, 2000));
            view.GetComponent<ScrollRect>()!.content = content;
            inside = UiKit.Panel(content, "in", Vector2.zero, new Vector2(50, 50));
            // Centred 900 above the content's centre and 50 tall, it starts 875 up, far beyond the
            // 200 that the view reaches, so it must produce no quad.
            outside = UiKit.Panel(content, "out", new Vector2(0, 900), new Vector2(50, 50));
            var group = view.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0.5f;
        });
        var g = new RecordingGraphics();
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        var kinds = g.calls.ConvertAll(c => c.kind);
        // The first quad is the view's own image, drawn before the clip is pushed; the second is
        // the inner panel, and the clip is popped after it.
        Assert.Equal(new[] { RecordingGraphics.Kind.Quad, RecordingGraphics.Kind.PushClip, RecordingGraphics.Kind.Quad, RecordingGraphics.Kind.PopClip }, kinds.ToArray());
        // The view is 400 wide and high around (960, 540), so its lower left corner is 960 - 200 =
        // 760 and 540 - 200 = 340.
        Assert.Equal(Rect.MinMaxRect(760, 340, 1160, 740), g.calls[1].clip);
        Assert.All(g.Of(RecordingGraphics.Kind.Quad), q => Assert.Equal(0.5f, q.color.a, 4));
    }

    [Fact]
    public void AStaticUiFrameAllocatesNothingOnceWarm()
    {
        using var e = new TestEngine(1920, 1080);
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            var panel = UiKit.Panel(c.transform, "Panel", Vector2.zero, new Vector2(800, 600));
            panel.gameObject.AddComponent<Outline>();
            var fill = UiKit.Panel(panel.transform, "Bar", new Vector2(0, 200), new Vector2(400, 30));
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Radial360;
            fill.fillAmount = 0.6f;
            var b = UiKit.Button(panel.transform, "Play", new Vector2(0, -100), new Vector2(300, 100), () => { });
            var label = UiKit.Rect(b.transform, "Label", Vector2.zero, new Vector2(300, 100), typeof(Text)).GetComponent<Text>()!;
            label.text = "Best: <color=yellow>1234 m</color> and a line that wraps";
            label.alignment = TextAnchor.MiddleCenter;
            label.gameObject.AddComponent<Shadow>();
            var view = UiKit.Rect(panel.transform, "View", new Vector2(0, -250), new Vector2(400, 100), typeof(Image), typeof(ScrollRect));
            var content = UiKit.Rect(view, "Content", Vector2.zero, new Vector2(400, 600));
            view.GetComponent<ScrollRect>()!.content = content;
            // The items sit 100 apart, from 250 down to -250, behind a view only 100 tall, so most
            // of them lie outside the clip.
            for (int i = 0; i < 6; i++) UiKit.Button(content, "Item" + i, new Vector2(0, 250 - i * 100), new Vector2(380, 90), () => { });
        });
        var g = new RecordingGraphics();
        var ui = e.Runtime.ui;
        e.Input.MouseMove(new Vector2(960, 440));   // hovering the button
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        // These passes let anything built on first use get made before the count. Clear keeps the
        // capacity of the call list, so the recorder need not grow it again later.
        for (int i = 0; i < 5; i++) { g.calls.Clear(); ui.ProcessPointer(); ui.Draw(g); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            g.calls.Clear();
            ui.ProcessPointer();
            ui.Draw(g);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check a scene that drew nothing would pass as free of allocation. The count
        // covers the last pass only, as each pass clears the list.
        Assert.True(g.calls.Count > 15, $"the scene should draw, drew {g.calls.Count}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_counter_label_that_changes_every_frame_lays_out_without_copies_of_its_text()
    {
        using var e = new TestEngine(1920, 1080);
        Text label = null!, briefing = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            label = UiKit.Rect(c.transform, "Distance", Vector2.zero, new Vector2(300, 100), typeof(Text)).GetComponent<Text>()!;
            briefing = UiKit.Rect(c.transform, "Briefing", new Vector2(0, 200), new Vector2(300, 100), typeof(Text)).GetComponent<Text>()!;
        });
        var g = new RecordingGraphics();
        var ui = e.Runtime.ui;
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        // What the heads-up display shows: a whole number a metre, made before the count starts.
        var numbers = new string[120];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The first 20 strings warm the label up; the other 100 are new to it, so a layout kept
        // from an earlier text cannot hide the cost.
        for (int i = 0; i < 20; i++) { label.text = numbers[i]; g.calls.Clear(); ui.Draw(g); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < numbers.Length; i++)
        {
            label.text = numbers[i];
            g.calls.Clear();
            ui.Draw(g);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The briefing has no text yet, so the last pass leaves just the final number, 1000 + 119.
        Assert.Equal(new[] { "1119" }, g.Of(RecordingGraphics.Kind.Text).ConvertAll(t => t.text!).ToArray());
        Assert.Equal(0, allocated);

        // Several words and styles still draw as they read.
        briefing.text = "COVER <color=yellow>1500</color> METER DISTANCE";
        label.text = "12";
        g.calls.Clear();
        ui.Draw(g);
        // The colour tag splits the briefing into three runs, which keep the spaces at their
        // edges; the label comes first as the earlier sibling.
        Assert.Equal(new[] { "12", "COVER ", "1500", " METER DISTANCE" }, g.Of(RecordingGraphics.Kind.Text).ConvertAll(t => t.text!).ToArray());
    }
}
