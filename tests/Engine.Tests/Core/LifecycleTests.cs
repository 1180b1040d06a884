/*
 * Checks the order in which the engine calls a behaviour's callbacks, and what it does when one of
 * them throws. Recorder components append "name.Callback" to one static journal. A test clears it
 * through Fresh, builds a scene in TestEngine.Load, runs frames with Step or StepSeconds, and
 * compares the journal with the expected sequence. Since the journal is shared state, it has to be
 * cleared before a scene is loaded, or entries of an earlier test would count too.
 */
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

/// <summary>Writes every callback it receives to a shared journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that entries from several objects fall into one list and their relative order can
    /// be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public System.Action<Recorder>? onAwake;

    /// <summary>
    /// The journal entry comes before the hook, so whatever the hook causes is listed after this
    /// object's own Awake. The hook has to be set while the scene is still being built, before
    /// Awake runs.
    /// </summary>
    protected override void Awake() { Journal.Add($"{name}.Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Journal.Add($"{name}.OnEnable");
    protected override void Start() => Journal.Add($"{name}.Start");
    protected override void Update() => Journal.Add($"{name}.Update");
    protected override void LateUpdate() => Journal.Add($"{name}.LateUpdate");
    protected override void FixedUpdate() => Journal.Add($"{name}.FixedUpdate");
    protected override void OnDisable() => Journal.Add($"{name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
}

/// <summary>
/// Inherits the journal callbacks unchanged; only the order of -100 differs, which puts it ahead of
/// a plain Recorder.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyRecorder : Recorder { }

public class LifecycleTests
{
    /// <summary>
    /// Returns the live journal, not a copy: a test's j grows as callbacks arrive, and j.Clear()
    /// empties the journal itself.
    /// </summary>
    private static List<string> Fresh()
    {
        Recorder.Journal.Clear();
        return Recorder.Journal;
    }

    [Fact]
    public void SceneLoadWakesByExecutionOrderThenHierarchy()
    {
        var j = Fresh();
        using var e = new TestEngine();
        e.Load(_ =>
        {
            new GameObject("a").AddComponent<Recorder>();
            var b = new GameObject("b");
            b.AddComponent<EarlyRecorder>();
            var child = new GameObject("c");
            child.transform.SetParent(b.transform);
            child.AddComponent<Recorder>();
            Assert.Empty(j); // nothing wakes while the scene is being built
        });
        // b wakes first through its order of -100 although a was created earlier. a and c have
        // equal order and follow the hierarchy, root a before b's child c. Awake and OnEnable run
        // as a pair for each object, not as two passes over the scene.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable" }, j);

        j.Clear();
        // Within the frame a phase passes over all three objects before the next phase begins, and
        // the order from waking holds in each phase.
        e.Step();
        // The physics runs up to one step ahead of the frame's time, so the first frame already steps once.
        Assert.Equal(new[] { "b.Start", "a.Start", "c.Start", "b.FixedUpdate", "a.FixedUpdate", "c.FixedUpdate",
            "b.Update", "a.Update", "c.Update", "b.LateUpdate", "a.LateUpdate", "c.LateUpdate" }, j);
    }

    [Fact]
    public void ObjectsCreatedOrActivatedDuringAwakeAreWokenAtOnce()
    {
        var j = Fresh();
        using var e = new TestEngine();
        GameObject? hidden = null;
        e.Load(_ =>
        {
            hidden = new GameObject("hidden");
            hidden.AddComponent<Recorder>();
            hidden.SetActive(false);
            var maker = new GameObject("maker").AddComponent<Recorder>();
            // The hook runs inside maker's Awake. Both the new object and the reactivated one must
            // get Awake and OnEnable before the call that woke them returns, so their entries
            // stand before "maker.after", and maker's own OnEnable comes last.
            maker.onAwake = r =>
            {
                new GameObject("spawned").AddComponent<Recorder>();
                hidden!.SetActive(true);
                Recorder.Journal.Add("maker.after");
            };
        });
        Assert.Equal(new[] { "maker.Awake", "spawned.Awake", "spawned.OnEnable", "hidden.Awake", "hidden.OnEnable", "maker.after", "maker.OnEnable" }, j);
    }

    [Fact]
    public void InactiveObjectsSleepUntilActivatedAndDisableStopsUpdates()
    {
        var j = Fresh();
        using var e = new TestEngine();
        GameObject? parent = null;
        e.Load(_ =>
        {
            parent = new GameObject("p");
            var child = new GameObject("k");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Recorder>();
            // Only the parent is switched off; the child's Recorder sleeps because an ancestor is
            // inactive.
            parent.SetActive(false);
        });
        e.Step();
        Assert.Empty(j);

        parent!.SetActive(true);
        // Waking happens inside SetActive, before another frame is stepped.
        Assert.Equal(new[] { "k.Awake", "k.OnEnable" }, j);
        e.Step();
        Assert.Contains("k.Start", j);
        Assert.Contains("k.Update", j);

        j.Clear();
        parent.SetActive(false);
        e.Step();
        Assert.Equal(new[] { "k.OnDisable" }, j);

        j.Clear();
        parent.SetActive(true);
        e.Step();
        // Whether a fixed step falls into this one frame depends on the time gathered so far, so
        // those entries are left out of the comparison.
        j.RemoveAll(x => x.EndsWith("FixedUpdate"));
        Assert.Equal(new[] { "k.OnEnable", "k.Update", "k.LateUpdate" }, j); // Awake and Start only once
    }

    [Fact]
    public void DisabledBehaviourIsAwokenButNotStarted()
    {
        var j = Fresh();
        using var e = new TestEngine();
        Recorder? r = null;
        e.Load(_ =>
        {
            r = new GameObject("d").AddComponent<Recorder>();
            // Disabled while the scene is being built, on an active object: Awake still runs,
            // while OnEnable, Start and the updates are held back.
            r.enabled = false;
        });
        e.Step(2);
        Assert.Equal(new[] { "d.Awake" }, j);
        r!.enabled = true;
        e.Step();
        j.RemoveAll(x => x.EndsWith("FixedUpdate"));
        // The journal was not cleared, so the single Awake from loading is still at its head.
        // Start, held back for two frames, now comes before the first Update.
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update", "d.LateUpdate" }, j);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var j = Fresh();
        using var e = new TestEngine();
        e.Load(_ => new GameObject("f").AddComponent<Recorder>());
        e.StepSeconds(1f);
        // 1 s / 0.02 s gives 50 steps; the range allows one more or one fewer at the edges of the
        // second.
        int fixedSteps = j.FindAll(s => s == "f.FixedUpdate").Count;
        Assert.InRange(fixedSteps, 49, 51); // 0.02 s steps over one second

        j.Clear();
        // With scaled time standing still no fixed step may run, yet frames go on and Update is
        // still called.
        Time.timeScale = 0f;
        e.Step(30);
        Assert.DoesNotContain("f.FixedUpdate", j);
        Assert.Contains("f.Update", j);
    }

    [Fact]
    public void ExceptionInUpdateIsReportedWithPathAndFrameGoesOn()
    {
        Fresh();
        using var e = new TestEngine();
        e.Load(_ =>
        {
            var root = new GameObject("root");
            var bad = new GameObject("bad");
            bad.transform.SetParent(root.transform);
            bad.AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>();
        });
        e.Step(3);
        // One throw in each of three frames gives 3, so the behaviour is still updated after it
        // has thrown. The report names the object by its path from the root, and "good" misses
        // none of its three updates.
        Assert.Equal(3, e.Runtime.ExceptionCount);
        Assert.Contains("root/bad", e.Runtime.FirstExceptions[0]);
        Assert.Equal(3, Recorder.Journal.FindAll(s => s == "good.Update").Count);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new System.InvalidOperationException("boom");
    }

    [Fact]
    public void ACallbackThrowingWhileSwitchedOnOrOffIsReportedAndTheObjectsOtherComponentsStillGetTheirs()
    {
        var j = Fresh();
        using var e = new TestEngine();
        GameObject? obj = null;
        e.Load(_ =>
        {
            obj = new GameObject("obj");
            // Switched off before the components are added, so that both first wake in the
            // SetActive(true) after loading. The thrower is added ahead of the Recorder, whose
            // entries then show that the exceptions did not cut the round short.
            obj.SetActive(false);
            obj.AddComponent<SwitchThrower>();
            obj.AddComponent<Recorder>();
        });
        obj!.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        // Awake once, OnEnable twice, OnDisable once: each reported with the object's path, none stopping the next component.
        Assert.Equal(4, e.Runtime.ExceptionCount);
        Assert.All(e.Runtime.FirstExceptions, x => Assert.Contains("obj", x));
        Assert.Equal(new[] { "obj.Awake", "obj.OnEnable", "obj.OnDisable", "obj.OnEnable" }, j);
        // Throwing from Awake or OnEnable does not leave the component disabled.
        Assert.True(obj.GetComponent<SwitchThrower>()!.isActiveAndEnabled);
    }

    private sealed class SwitchThrower : Behaviour
    {
        protected override void Awake() => throw new System.InvalidOperationException("awake");
        protected override void OnEnable() => throw new System.InvalidOperationException("enable");
        protected override void OnDisable() => throw new System.InvalidOperationException("disable");
    }
}
