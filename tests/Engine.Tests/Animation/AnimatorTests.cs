/*
 * Tests the animator from curves and events up to state machines, copying and allocation. Rig
 * builds an object with an EventLog that records the events fired on it, and OneState or Door
 * supplies the controller it plays. Most tests then run frames through a TestEngine and read back
 * the state, the transforms or the log; those that need exact step sizes call Advance on the
 * animator, and the allocation test updates the animation system directly. A frame is 1/60 second,
 * which the expected numbers rely on.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Animation;

/// <summary>
/// Receives animation events by method name. Beat and Tick are private, so the tests using them
/// also show that events reach private methods; Say, Count and Scale record which parameter they
/// were given.
/// </summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Runs inside the event call itself, which lets a test change or destroy animators in the
    /// middle of an update.
    /// </summary>
    public Action<string>? onCall;
    private void Beat() { calls.Add("Beat"); onCall?.Invoke("Beat"); }
    private void Tick() { calls.Add("Tick"); onCall?.Invoke("Tick"); }
    public void Say(string s) => calls.Add("Say:" + s);
    public void Count(int n) => calls.Add("Count:" + n);
    /// <summary>
    /// The invariant culture keeps 1.5 written as "1.5" on machines that use a decimal comma, since
    /// the log is compared as text.
    /// </summary>
    public void Scale(float f) => calls.Add("Scale:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// A target for both ways of animating a component: the colour is reached through IColorTarget, and
/// fill through a setter given with the curve.
/// </summary>
public sealed class Tint : Behaviour, IColorTarget
{
    public Color color { get; set; } = Color.white;
    public float fill;
}

public class AnimatorTests
{
    /// <summary>
    /// The controller is assigned once both components are in place. Children or components a test
    /// adds afterwards are not there at that point, so such tests switch the animator off and on to
    /// bind again.
    /// </summary>
    private static (Animator anim, EventLog log) Rig(AnimatorController controller)
    {
        var go = new GameObject("rig");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return (anim, log);
    }

    private static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController("c");
        c.AddState("Main", clip);
        return c;
    }

    private static int Count(EventLog log, string name) => log.calls.FindAll(x => x == name).Count;

    [Fact]
    public void CurvesDriveTransformsChildrenColoursAndSetters()
    {
        using var e = new TestEngine();
        e.Step();
        // An empty path means the animator's own object, "arm" a child, and "arm/hand" a
        // grandchild.
        var clip = new AnimationClip("pose")
            .SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .SetCurve("", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve("arm", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .SetCurve("arm/hand", AnimatedProperty.Active, AnimationCurve.Steps(0f, 1f, 0.5f, 0f))
            .SetCurve("arm", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .SetCurve<Tint>("arm", static (t, v) => t.fill = v, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var (anim, _) = Rig(OneState(clip));
        var arm = new GameObject("arm");
        arm.transform.SetParent(anim.transform, false);
        var tint = arm.AddComponent<Tint>();
        var hand = new GameObject("hand");
        hand.transform.SetParent(arm.transform, false);
        anim.enabled = false; anim.enabled = true;   // bind after the rig is complete

        e.StepSeconds(0.75f);
        // The expected values are worked out from the time the animator reports, so rounding in
        // the frame steps does not add up in them. At 0.75 that means x 1.5, angle 67.5, scale
        // 2.5, alpha 0.25 and fill 0.75.
        float t = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.Equal(0.75f, t, 3);
        Assert.Equal(2f * t, anim.transform.localPosition.x, 3);
        Assert.Equal(90f * t, anim.transform.localEulerAngles.z, 2);
        Assert.Equal(1f + 2f * t, arm.transform.localScale.y, 3);
        // The step curve drops to 0 at 0.5 and is read as inactive from there on.
        Assert.False(hand.activeSelf);
        Assert.Equal(1f - t, tint.color.a, 3);
        Assert.Equal(t, tint.fill, 3);
    }

    [Fact]
    public void AnEventFiresOncePerLoopAtItsTime()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("beat") { wrapMode = WrapMode.Loop, length = 1f }.AddEvent(0.5f, "Beat").AddEvent(0f, "Tick");
        var (_, log) = Rig(OneState(clip));
        e.StepSeconds(0.45f);
        Assert.Equal(0, Count(log, "Beat"));
        // An event at time 0 fires when the first pass starts, without waiting for a loop.
        Assert.Equal(1, Count(log, "Tick"));
        e.StepSeconds(0.1f);
        Assert.Equal(1, Count(log, "Beat"));
        e.StepSeconds(3f);                       // crosses three more loop ends
        // About 3.55 seconds have passed by now: Beat fell at 0.5, 1.5, 2.5 and 3.5, and Tick at
        // 0, 1, 2 and 3, so both stand at four.
        Assert.Equal(4, Count(log, "Beat"));
        Assert.Equal(4, Count(log, "Tick"));
    }

    [Theory]
    [InlineData(0.0, 3.2, 3)]     // one long frame over three loops
    [InlineData(0.9, 0.7, 1)]     // wraps past the end and reaches the event in the next pass
    [InlineData(0.5, 1.0, 1)]     // starts exactly on the event: the pass that began there already fired it
    [InlineData(0.2, 0.25, 0)]    // stops just short
    public void BigStepsAndWrapsFireEachPassExactlyOnce(double startAt, double step, int expected)
    {
        using var e = new TestEngine();
        var clip = new AnimationClip("beat") { wrapMode = WrapMode.Loop, length = 1f }.AddEvent(0.5f, "Beat");
        var (anim, log) = Rig(OneState(clip));
        // The two lead-in advances add up to startAt, and clearing the log drops whatever they
        // fired, so only the step under test is counted. From 0.9 a step of 0.7 ends at 1.6 and
        // crosses the event once, at 1.5.
        anim.Advance(1e-6f);
        anim.Advance((float)startAt - 1e-6f);
        log.calls.Clear();
        anim.Advance((float)step);
        Assert.Equal(expected, Count(log, "Beat"));
    }

    [Fact]
    public void AnEventAtTheEndOfAOnceClipFiresOnceAndEventsPassTheirParameter()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("hit") { length = 0.5f }
            .AddEvent(0.5f, "Beat")
            .AddEvent(new AnimationEvent { time = 0.1f, functionName = "Say", stringParameter = "hi" })
            .AddEvent(new AnimationEvent { time = 0.1f, functionName = "Count", intParameter = 3 })
            .AddEvent(new AnimationEvent { time = 0.1f, functionName = "Scale", floatParameter = 1.5f });
        var (_, log) = Rig(OneState(clip));
        // Runs four times the clip's length, so an end event that repeated while the clip holds
        // its last pose would show up in the log.
        e.StepSeconds(2f);
        // Events at the same time fire in the order they were added, while Beat, added first,
        // comes last because its time is later.
        Assert.Equal(new[] { "Say:hi", "Count:3", "Scale:1.5", "Beat" }, log.calls);
    }

    [Fact]
    public void PingPongFiresOnTheWayOutAndBack()
    {
        using var e = new TestEngine();
        var clip = new AnimationClip("sway") { wrapMode = WrapMode.PingPong, length = 1f }.AddEvent(0.25f, "Beat").AddEvent(1f, "Tick");
        var (anim, log) = Rig(OneState(clip));
        // One out-and-back pass takes 2 seconds. Beat falls at 0.25, 1.75, 2.25 and 3.75; Tick
        // sits on the turning point and fires once per turn, at 1 and 3, not once for each
        // direction.
        anim.Advance(4f);   // two full out-and-back passes
        Assert.Equal(4, Count(log, "Beat"));
        Assert.Equal(2, Count(log, "Tick"));
    }

    /// <summary>
    /// Closed is added first and is therefore the starting state. The Open trigger leads to
    /// Opening, which moves on to Open by itself when its half-second clip ends. Going back to
    /// Closed needs both conditions at once, Speed above 2 and Locked false, and Locked starts out
    /// true.
    /// </summary>
    private static AnimatorController Door(out AnimatorState closed, out AnimatorState opening, out AnimatorState open)
    {
        var c = new AnimatorController("door")
            .AddParameter("Open", AnimatorControllerParameterType.Trigger)
            .AddParameter("Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Locked", AnimatorControllerParameterType.Bool, 1f);
        closed = c.AddState("Closed", new AnimationClip("closed") { loop = true, length = 1f });
        opening = c.AddState("Opening", new AnimationClip("opening") { length = 0.5f });
        open = c.AddState("Open", new AnimationClip("open") { loop = true, length = 1f });
        closed.AddTransition(opening).When("Open");
        opening.AddExitTimeTransition(open);
        open.AddTransition(closed).AddCondition(AnimatorConditionMode.Greater, 2f, "Speed").AddCondition(AnimatorConditionMode.IfNot, 0f, "Locked");
        return c;
    }

    [Fact]
    public void TriggersConditionsAndExitTimesMoveTheStateMachine()
    {
        using var e = new TestEngine();
        e.Step();
        var (anim, _) = Rig(Door(out _, out _, out _));
        e.Step(5);
        Assert.Equal("Closed", anim.currentStateName);

        anim.SetTrigger("Open");
        e.Step();
        Assert.Equal("Opening", anim.currentStateName);
        Assert.False(anim.GetBool("Open"));   // used up by the transition

        e.StepSeconds(0.5f);
        Assert.Equal("Open", anim.currentStateName);
        // Open starts from its own beginning and does not inherit Opening's time; the range leaves
        // room for three frames of its 1-second clip.
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 0.05f);

        anim.SetFloat("Speed", 3f);
        e.Step(3);
        Assert.Equal("Open", anim.currentStateName);   // still locked
        anim.SetBool("Locked", false);
        e.Step();
        Assert.Equal("Closed", anim.currentStateName);

        // Play jumps at once, without a frame in between and without a transition from Closed to
        // Open having to exist.
        anim.Play("Open");
        Assert.Equal("Open", anim.currentStateName);
    }

    [Fact]
    public void ConditionsOnUndeclaredOrMistypedParametersAreRejected()
    {
        var c = new AnimatorController("c").AddParameter("f", AnimatorControllerParameterType.Float);
        var a = c.AddState("A");
        var b = c.AddState("B");
        // The mistake is reported while the controller is being built, not when it runs: the first
        // name was never declared, and the second is a Float, which cannot serve as a plain on/off
        // condition.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("missing"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("f"));
    }

    [Fact]
    public void DisablingFreezesAndReenablingRestartsTheDefaultState()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("slide") { loop = true }.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 2f, 2f));
        var c = Door(out var closed, out _, out _);
        // The clip moves x by 1 unit per second, so the position shows how long Closed has been
        // playing.
        closed.motion = clip;
        var (anim, _) = Rig(c);
        // Moved away from its default so that the check after re-enabling can tell a reset from a
        // value that was merely kept.
        anim.SetBool("Locked", false);
        e.StepSeconds(0.5f);
        anim.Play("Open");
        e.Step(2);
        anim.enabled = false;
        float x = anim.transform.localPosition.x;
        float nt = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        e.StepSeconds(1f);
        // Compared exactly: a disabled animator must not move at all, not even by a rounding
        // error.
        Assert.Equal(x, anim.transform.localPosition.x);
        Assert.Equal(nt, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal("Open", anim.currentStateName);

        anim.enabled = true;
        // No frame has run since enabling, so the restart has to happen in the enabling itself.
        Assert.Equal("Closed", anim.currentStateName);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(anim.GetBool("Locked"));     // parameters back to their defaults
        e.Step();
        // One frame at 1 unit per second, counted from the start of the clip and not from the
        // frozen position.
        Assert.Equal(TestEngine.Frame, anim.transform.localPosition.x, 4);
    }

    [Fact]
    public void ZeroTimeScaleStopsAScaledAnimatorButNotAnUnscaledOne()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("spin") { loop = true, length = 1f };
        var (scaled, _) = Rig(OneState(clip));
        var (unscaled, _) = Rig(OneState(clip));
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        e.Step(6);
        float s0 = scaled.GetCurrentAnimatorStateInfo(0).normalizedTime, u0 = unscaled.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Time.timeScale = 0f;
        e.Step(30);
        Assert.Equal(s0, scaled.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // 30 frames of 1/60 second are half of the 1-second clip, all of it gained while game time
        // stood still.
        Assert.Equal(u0 + 0.5f, unscaled.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void EventsMayDisableOrDestroyAnimatorsWhileTheyRun()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("beat") { loop = true, length = 0.1f }.AddEvent(0.05f, "Beat");
        var (a, logA) = Rig(OneState(clip));
        var (b, logB) = Rig(OneState(clip));
        // The callback runs while the animators are being updated. It switches off the other
        // animator and destroys the one whose event is still being delivered, so the update must
        // cope with its set of animators shrinking under it.
        logA.onCall = _ => { b.enabled = false; EngineObject.Destroy(a.gameObject); };
        e.StepSeconds(0.5f);
        Assert.Single(logA.calls);
        Assert.Equal(0, e.Runtime.ExceptionCount);
        // One animator was disabled and the other destroyed, so neither may still be registered
        // with the animation system.
        Assert.Equal(0, e.Runtime.animation.liveCount);
    }

    [Fact]
    public void InstantiateCopiesTheAnimatorSettings()
    {
        using var e = new TestEngine();
        e.Step();
        var (a, _) = Rig(OneState(new AnimationClip("idle") { loop = true, length = 1f }));
        a.speed = 2f;
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        // The copy shares the controller itself, while speed and update mode are carried over as
        // its own settings.
        Assert.Same(a.runtimeAnimatorController, copy.runtimeAnimatorController);
        Assert.Equal((2f, AnimatorUpdateMode.UnscaledTime), (copy.speed, copy.updateMode));
        e.Step(15);
        // 15 frames are 0.25 second, and at the copied speed of 2 that is half of the 1-second
        // clip.
        Assert.Equal(0.5f, copy.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void UpdatingAnimatorsAllocatesNothing()
    {
        using var e = new TestEngine();
        e.Step();
        var clip = new AnimationClip("busy") { loop = true, length = 0.2f }
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.EaseInOut(0f, 0f, 0.2f, 1f))
            .SetCurve("", AnimatedProperty.ColorR, AnimationCurve.Linear(0f, 0f, 0.2f, 1f))
            .AddEvent(0.1f, "Tick");
        var c = Door(out var closed, out var opening, out _);
        // Closed and Opening share the busy clip, so curves, a colour target and an event are all
        // at work in the measured frames, along with changes of state.
        closed.motion = clip;
        opening.motion = clip;
        var rigs = new List<Animator>();
        for (int i = 0; i < 10; i++)
        {
            var (a, log) = Rig(c);
            log.calls.Capacity = 10_000;   // the receiver's own list is not the engine's allocation
            a.gameObject.AddComponent<Tint>();
            // The Tint was added after the controller was set, so the animator is restarted to
            // bind the colour curve to it.
            a.enabled = false; a.enabled = true;
            rigs.Add(a);
        }
        foreach (var a in rigs) { a.SetTrigger("Open"); }
        e.Step(60);
        // The second warm-up round repeats the Play and trigger sequence used in the measurement,
        // so work done only the first time is over before counting begins.
        foreach (var a in rigs) { a.Play("Closed"); a.SetTrigger("Open"); }
        e.Step(60);   // every binding exists now

        var system = e.Runtime.animation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            // Restarts the door every 30 frames, or half a second, long enough to pass through
            // Opening's 0.2 seconds into Open. Transitions are thus measured four times, not just
            // steady playback.
            if (frame % 30 == 0) foreach (var a in rigs) { a.Play("Closed"); a.SetTrigger("Open"); }
            // Calling the animation system alone keeps allocations by the rest of the engine out
            // of the count.
            system.Update(TestEngine.Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
