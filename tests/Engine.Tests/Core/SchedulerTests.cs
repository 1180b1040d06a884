/*
 * Checks delayed calls by method name and coroutines against scaled and real time. Make loads a
 * scene with one Sequencer and steps a frame; tests then start work on it, let time pass with Step
 * or StepSeconds, and read its tick count and log. The log shows how far a sequence got before it
 * was held, stopped or finished.
 */
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class Sequencer : Behaviour
{
    public readonly List<string> log = new();
    public int ticks;
    /// <summary>
    /// One wait object serves all runs of Steps.
    /// </summary>
    private static readonly WaitForSeconds Half = new(0.5f);

    public void Tick() => ticks++;

    /// <summary>
    /// Passes through a scaled wait of 0.5 s, a single frame and a nested sequence with a real-time
    /// wait of 0.25 s, so a full run takes a little over 0.75 s.
    /// </summary>
    public IEnumerator Steps()
    {
        log.Add("start");
        yield return Half;
        log.Add("half");
        yield return null;
        log.Add("frame");
        yield return Inner();
        log.Add("end");
    }

    private IEnumerator Inner()
    {
        log.Add("inner");
        yield return new WaitForSecondsRealtime(0.25f);
        log.Add("inner-done");
    }
}

public class SchedulerTests
{
    private static Sequencer Make(TestEngine e)
    {
        Sequencer? s = null;
        e.Load(_ => s = new GameObject("seq").AddComponent<Sequencer>());
        e.Step();
        return s!;
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsTimeAndCanBeCancelled()
    {
        using var e = new TestEngine();
        var s = Make(e);
        s.Invoke(nameof(Sequencer.Tick), 0.05f);
        Assert.True(s.IsInvoking(nameof(Sequencer.Tick)));
        e.Step(2);
        Assert.Equal(0, s.ticks);
        // The checks around 0.05 s hold for frames between 0.0125 s and 0.025 s: two are too
        // short, four are enough.
        e.Step(2);
        Assert.Equal(1, s.ticks);
        e.StepSeconds(1f);
        Assert.Equal(1, s.ticks);
        Assert.False(s.IsInvoking());

        s.Invoke(nameof(Sequencer.Tick), 0.1f);
        s.CancelInvoke(nameof(Sequencer.Tick));
        e.StepSeconds(0.5f);
        Assert.Equal(1, s.ticks);

        s.InvokeRepeating(nameof(Sequencer.Tick), 0f, 0.25f);
        e.StepSeconds(1.01f);
        // One tick is left from before. Calls at 0, 0.25, 0.5, 0.75 and 1 s add five, or four if
        // the last falls just outside.
        Assert.InRange(s.ticks, 5, 6);
    }

    [Fact]
    public void UnknownMethodIsLoggedNotThrown()
    {
        using var e = new TestEngine();
        var s = Make(e);
        s.Invoke("NoSuchMethod", 0f);
        // The error is logged inside Invoke itself; no frame has to run.
        Assert.Contains(Debug.CapturedEntries(), l => l.type == LogType.Error && l.message.Contains("NoSuchMethod"));
    }

    [Fact]
    public void TimeScaleZeroHoldsDelayedCallsAndWaitsButNotRealtimeWaits()
    {
        using var e = new TestEngine();
        var s = Make(e);
        Time.timeScale = 0f;
        s.Invoke(nameof(Sequencer.Tick), 0.05f);
        s.StartCoroutine(s.Steps());
        Assert.Equal(new[] { "start" }, s.log); // runs to its first wait inside the call
        e.StepSeconds(2f);
        Assert.Equal(0, s.ticks);
        Assert.Equal(new[] { "start" }, s.log);

        Time.timeScale = 1f;
        // Enough for the delayed call and the 0.5 s wait, but the inner wait begins after 0.5 s
        // and needs 0.25 s more, so it is still open.
        e.StepSeconds(0.6f);
        Assert.Equal(1, s.ticks);
        Assert.Contains("inner", s.log);
        Time.timeScale = 0f;
        e.StepSeconds(0.3f); // the inner wait is in real time
        Assert.Equal(new[] { "start", "half", "frame", "inner", "inner-done", "end" }, s.log);
    }

    [Fact]
    public void DeactivationStopsSequencesButNotDelayedCalls()
    {
        using var e = new TestEngine();
        var s = Make(e);
        s.StartCoroutine(s.Steps());
        s.Invoke(nameof(Sequencer.Tick), 0.2f);
        // The sequence ends at its first wait, while the delayed call still fires on the inactive
        // object.
        s.gameObject.SetActive(false);
        e.StepSeconds(1f);
        Assert.Equal(new[] { "start" }, s.log);
        Assert.Equal(1, s.ticks);

        s.gameObject.SetActive(true);
        e.StepSeconds(1f);
        Assert.Equal(new[] { "start" }, s.log); // a stopped sequence does not come back
    }

    [Fact]
    public void StopCoroutineAndWaitingOnAnother()
    {
        using var e = new TestEngine();
        var s = Make(e);
        var co = s.StartCoroutine(s.Steps());
        s.StopCoroutine(co);
        e.StepSeconds(1f);
        // A stopped sequence counts as done although it never reached its end.
        Assert.True(co.isDone);
        Assert.Equal(new[] { "start" }, s.log);

        s.log.Clear();
        var inner = s.StartCoroutine(s.Steps());
        bool after = false;
        s.StartCoroutine(Wait(inner, () => after = true));
        // At 0.4 s the awaited sequence is still in its first wait; by 1.4 s it has finished and
        // the waiting one has gone on.
        e.StepSeconds(0.4f);
        Assert.False(after);
        e.StepSeconds(1f);
        Assert.True(after);

        static IEnumerator Wait(Coroutine c, System.Action done) { yield return c; done(); }
    }
}
