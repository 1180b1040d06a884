/*
 * Checks which object a press or click reaches, and when. Most tests queue scripted mouse input
 * and step frames; the UI finds the topmost target under the pointer and sends it the events, and
 * listeners note them in lists or counters for the test to compare. A tap takes two frames, one
 * for the press and one for the release. Other tests cover the click event by itself, custom
 * handlers and buttons issued from an update method.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>A back button under a full panel that carries its own button; plus a log of clicks.</summary>
    private sealed class Overlap
    {
        public Button back = null!, front = null!;
        public Image panel = null!;
        public readonly List<string> clicks = new();

        /// <summary>
        /// Later siblings lie on top, so the panel covers the middle of the back button. At 1920 x
        /// 1080 the back button spans x 560 to 1360, the panel 660 to 1260 and the front button 760
        /// to 960, all centred on y 540; the tests pick their points from these ranges.
        /// </summary>
        public Overlap(TestEngine e)
        {
            e.Load(_ =>
            {
                var c = UiKit.Canvas();
                back = UiKit.Button(c.transform, "Back", Vector2.zero, new Vector2(800, 600), () => clicks.Add("back"));
                panel = UiKit.Panel(c.transform, "Panel", Vector2.zero, new Vector2(600, 400));
                front = UiKit.Button(panel.transform, "Front", new Vector2(-100, 0), new Vector2(200, 100), () => clicks.Add("front"));
            });
        }
    }

    private static void Click(TestEngine e, Vector2 p)
    {
        // The press is seen in the first frame and the release in the second; after a single step
        // no click would have happened yet.
        e.Input.Tap(p);
        e.Step(2);
    }

    [Fact]
    public void TopMostButtonGetsTheClickAndPanelsBlockWhatIsBehindThem()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        Click(e, UiKit.Center(s.front));
        Assert.Equal(new[] { "front" }, s.clicks);

        // On the panel but off its button: the panel swallows the press.
        Click(e, new Vector2(960 + 200, 540));
        // The list is unchanged: x = 1160 is past the front button's edge at 960 but inside the
        // panel, which keeps the press from the back button.
        Assert.Equal(new[] { "front" }, s.clicks);

        // Outside the panel, on the back button.
        Click(e, new Vector2(960 + 350, 540));
        // x = 1310 is past the panel's edge at 1260 and still within the back button, which ends
        // at 1360.
        Assert.Equal(new[] { "front", "back" }, s.clicks);
    }

    [Fact]
    public void AnInactivePanelReceivesNothing()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        // Taken while the panel is still active. The point also lies inside the back button, which
        // hiding the panel uncovers.
        var p = UiKit.Center(s.front);
        s.panel.gameObject.SetActive(false);
        Click(e, p);
        Assert.Equal(new[] { "back" }, s.clicks);
        Assert.Null(UIUtility.ClickTargetAt(new Vector2(5, 5)));
        Assert.Equal(s.back.gameObject, UIUtility.ClickTargetAt(p));
    }

    [Fact]
    public void DisabledGraphicsAndNonTargetsLetThePointerThrough()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        // Either switch alone takes the panel out of hit testing, and the click falls through to
        // the back button. The flag is set back before the panel is disabled, so each is tested by
        // itself.
        s.panel.raycastTarget = false;
        Click(e, new Vector2(960 + 200, 540));
        Assert.Equal(new[] { "back" }, s.clicks);
        s.panel.raycastTarget = true;
        s.panel.enabled = false;
        Click(e, new Vector2(960 + 200, 540));
        Assert.Equal(new[] { "back", "back" }, s.clicks);
    }

    [Fact]
    public void HigherSortingOrderCanvasIsOnTopWhateverTheCreationOrder()
    {
        using var e = new TestEngine(1920, 1080);
        var clicks = new List<string>();
        e.Load(_ =>
        {
            // Made first, so going by creation order alone would put the other canvas on top and
            // log "bottom".
            var top = UiKit.Canvas("Top", sortingOrder: 5);
            UiKit.Button(top.transform, "T", Vector2.zero, new Vector2(100, 100), () => clicks.Add("top"));
            var bottom = UiKit.Canvas("Bottom", sortingOrder: 0);
            UiKit.Button(bottom.transform, "B", Vector2.zero, new Vector2(100, 100), () => clicks.Add("bottom"));
        });
        Click(e, new Vector2(960, 540));
        Assert.Equal(new[] { "top" }, clicks);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        using var e = new TestEngine(1920, 1080);
        int a = 0, b = 0;
        Button ba = null!, bb = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            ba = UiKit.Button(c.transform, "A", new Vector2(-300, 0), new Vector2(200, 100), () => a++);
            bb = UiKit.Button(c.transform, "B", new Vector2(300, 0), new Vector2(200, 100), () => b++);
        });
        e.Input.MouseDown(UiKit.Center(ba));
        e.Step();
        e.Input.MouseUp(UiKit.Center(bb));
        e.Step();
        Assert.Equal((0, 0), (a, b));

        // Pressing A, wandering off and coming back still clicks A: only where it ends counts.
        e.Input.MouseDown(UiKit.Center(ba));
        e.Step();
        e.Input.MouseMove(new Vector2(5, 5));
        e.Step();
        e.Input.MouseUp(UiKit.Center(ba));
        e.Step();
        Assert.Equal((1, 0), (a, b));
    }

    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Starts at -1 because 0 is a real frame number here.
        /// </summary>
        public int sawDownFrame = -1;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) sawDownFrame = Time.frameCount;
        }
    }

    [Fact]
    public void ClickLandsBeforeUpdateInTheReleaseFrameAndTheGameStillSeesTheTap()
    {
        using var e = new TestEngine(1920, 1080);
        Watcher w = null!;
        int clickedFrame = -1;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            UiKit.Button(c.transform, "B", Vector2.zero, new Vector2(200, 100), () => clickedFrame = Time.frameCount);
            w = new GameObject("watcher").AddComponent<Watcher>();
        });
        e.Step();
        e.Input.Tap(new Vector2(960, 540));
        e.Step();
        // The count goes up after a frame's updates: the idle step is frame 0, the press lands in
        // frame 1 and the release, with its click, in frame 2.
        Assert.Equal(1, w.sawDownFrame);
        Assert.Equal(-1, clickedFrame);
        e.Step();
        Assert.Equal(2, clickedFrame);
    }

    [Fact]
    public void NonInteractableButtonBlocksButDoesNotClick()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        // The button stops clicking but remains a hit target, so the click does not drop through
        // to the back button.
        s.front.interactable = false;
        Click(e, UiKit.Center(s.front));
        Assert.Empty(s.clicks);
        Assert.Equal(s.front.colors.disabledColor, s.front.targetGraphic!.tint);

        s.front.interactable = true;
        var group = s.panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(e, UiKit.Center(s.front));
        Assert.Empty(s.clicks);

        group.interactable = true;
        // With the group no longer blocking, the panel and its button both leave hit testing, and
        // the back button under the same point gets the click.
        group.blocksRaycasts = false;
        Click(e, UiKit.Center(s.front));
        Assert.Equal(new[] { "back" }, s.clicks);
    }

    [Fact]
    public void PressFeedbackTintsAndScalesWhileHeldAndRestoresOnRelease()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        s.front.scaleOnPress = true;
        e.Input.MouseDown(UiKit.Center(s.front));
        // One step only, so the button is still held when its tint and scale are read.
        e.Step();
        Assert.Equal(s.front.colors.pressedColor, s.front.targetGraphic!.tint);
        Assert.Equal(s.front.pressedScale, s.front.transform.localScale.x, 4);
        e.Input.MouseUp(UiKit.Center(s.front));
        e.Step();
        Assert.Equal(1f, s.front.transform.localScale.x, 4);
        Assert.Equal(new[] { "front" }, s.clicks);
    }

    [Fact]
    public void ZeroScaleObjectsCannotBeHit()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        // Read before the scale changes, since a panel scaled to zero pulls the button's centre
        // from x = 860 to its own at 960.
        var p = UiKit.Center(s.front);
        s.panel.transform.localScale = Vector3.zero;
        Click(e, p);
        Assert.Equal(new[] { "back" }, s.clicks);
    }

    [Fact]
    public void ExceptionInAListenerIsReportedAndTheOthersOfTheFrameStillWork()
    {
        using var e = new TestEngine(1920, 1080);
        var s = new Overlap(e);
        // Added after the logging listener, so "front" is logged before the throw. The engine
        // counts the exception, and the next click still goes through.
        s.front.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        Click(e, UiKit.Center(s.front));
        Assert.Equal(1, e.Runtime.ExceptionCount);
        Assert.Equal(new[] { "front" }, s.clicks);
        Click(e, new Vector2(960 + 350, 540));
        Assert.Equal(new[] { "front", "back" }, s.clicks);
    }

    [Fact]
    public void ListenersCanRemoveThemselvesWhileTheEventRuns()
    {
        var ev = new ButtonClickedEvent();
        int a = 0, b = 0;
        Action? selfRemoving = null;
        // The variable is declared beforehand so that the lambda can name itself and remove the
        // very delegate that was added.
        selfRemoving = () => { a++; ev.RemoveListener(selfRemoving!); };
        ev.AddListener(selfRemoving);
        ev.AddListener(() => b++);
        ev.Invoke();
        ev.Invoke();
        // The first call runs both listeners, the second only the one that stayed. Had the removal
        // upset the running call, b would have missed a count.
        Assert.Equal((1, 2), (a, b));
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(2, b);
    }

    [Fact]
    public void PointerOverQueryAndCustomHandlers()
    {
        using var e = new TestEngine(1920, 1080);
        Recorder rec = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            var rt = UiKit.Rect(c.transform, "custom", Vector2.zero, new Vector2(100, 100), typeof(Image), typeof(Recorder));
            rec = rt.GetComponent<Recorder>()!;
        });
        e.Input.MouseMove(new Vector2(960, 540));
        e.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        e.Input.Tap(new Vector2(960, 540));
        e.Step(2);
        Assert.Equal("down up click", string.Join(" ", rec.log));
        e.Input.MouseMove(new Vector2(10, 10));
        e.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData d) => log.Add("down");
        public void OnPointerUp(PointerEventData d) => log.Add("up");
        public void OnPointerClick(PointerEventData d) => log.Add("click");
    }

    /// <summary>
    /// Both controls are issued anew in each update. Button returns true in the frame its click
    /// completes, so the counter rises once per tap, not once per frame held.
    /// </summary>
    private sealed class GuiUser : Behaviour
    {
        public int clicks;
        protected override void Update()
        {
            if (Gui.Button(new Rect(10, 20, 200, 40), "Level 1")) clicks++;
            Gui.Label(new Rect(10, 70, 200, 30), "dev");
        }
    }

    [Fact]
    public void GuiButtonUsesTopLeftRectsAndClicksOnRelease()
    {
        using var e = new TestEngine(1280, 720);
        GuiUser u = null!;
        e.Load(_ => u = new GameObject("dev").AddComponent<GuiUser>());
        var g = new RecordingGraphics();
        // 20 px from the top, 40 tall: screen y from 660 to 700.
        e.Input.Tap(new Vector2(100, 680));
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        Assert.Equal(0, u.clicks);
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        Assert.Equal(1, u.clicks);
        var quad = g.Of(RecordingGraphics.Kind.Quad)[0];
        Assert.Equal(new Vector2(10, 660), quad.p0);
        Assert.Equal(new Vector2(210, 700), quad.p2);
        // One text is the button's caption and the other the label.
        Assert.Equal(2, g.Of(RecordingGraphics.Kind.Text).Count);

        // y = 600 is below the button's lower edge at 660, so this tap must not count.
        e.Input.Tap(new Vector2(100, 600));
        e.Step(2);
        Assert.Equal(1, u.clicks);
    }
}
