/*
 * Checks when destroyed objects disappear and which active objects the finders return. Destroy
 * only marks its target, and a stepped frame or an elapsed delay removes it, while
 * DestroyImmediate acts within the call. Tests therefore look both before and after stepping.
 * Recorder writes its callbacks to a static journal, which shows the order of the last ones.
 */
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        // The journal is shared by every Recorder, so entries left by another test are removed
        // first.
        Recorder.Journal.Clear();
        using var e = new TestEngine();
        GameObject? victim = null;
        e.Load(_ =>
        {
            victim = new GameObject("v");
            victim.AddComponent<Recorder>();
            var child = new GameObject("vc");
            child.transform.SetParent(victim.transform);
        });
        e.Step();
        EngineObject.Destroy(victim);
        // Until the frame ends the object still exists and its child can still be found by name.
        Assert.True(victim.Exists());
        Assert.NotNull(GameObject.Find("vc"));
        // Clearing again drops the start-up callbacks, so the journal holds just the victim's last
        // frame.
        Recorder.Journal.Clear();
        e.Step();
        Assert.False(victim.Exists());
        Assert.Null(GameObject.Find("v"));
        Assert.Null(GameObject.Find("vc"));
        // It still got its last frame, then was switched off and destroyed.
        Recorder.Journal.RemoveAll(x => x.EndsWith("FixedUpdate"));
        // FixedUpdate entries are left out because the number of fixed steps in a frame can vary.
        // OnDisable must come before OnDestroy.
        Assert.Equal(new[] { "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyImmediateAndDelayedDestroy()
    {
        using var e = new TestEngine();
        GameObject? a = null, b = null;
        e.Load(_ => { a = new GameObject("a"); b = new GameObject("b"); });
        EngineObject.DestroyImmediate(a);
        Assert.False(a.Exists());
        Assert.Null(GameObject.Find("a"));

        EngineObject.Destroy(b, 0.5f);
        // At 0.4 s the 0.5 s delay is still running, and at 0.6 s it has passed.
        e.StepSeconds(0.4f);
        Assert.True(b.Exists());
        e.StepSeconds(0.2f);
        Assert.False(b.Exists());
        // Exists can be called on a null reference and answers false, so callers need no null
        // check first.
        Assert.False(((GameObject?)null).Exists());
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var e = new TestEngine();
        GameObject? go = null;
        e.Load(_ => { go = new GameObject("x"); go.AddComponent<Recorder>(); });
        var r = go!.GetComponent<Recorder>();
        EngineObject.Destroy(r);
        e.Step();
        Assert.False(r.Exists());
        Assert.True(go.Exists());
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyedOwnerCancelsItsDelayedCalls()
    {
        using var e = new TestEngine();
        Counter? c = null;
        e.Load(_ => c = new GameObject("c").AddComponent<Counter>());
        c!.Invoke(nameof(Counter.Tick), 0.1f);
        EngineObject.Destroy(c.gameObject);
        // The owner goes at the end of the first frame, well before the call is due at 0.1 s. The
        // counter can still be read afterwards, because the C# object outlives its destruction in
        // the engine.
        e.StepSeconds(0.5f);
        Assert.Equal(0, c.ticks);
    }

    [Fact]
    public void FindSkipsInactiveAndFollowsHierarchyOrder()
    {
        using var e = new TestEngine();
        e.Load(_ =>
        {
            var p = new GameObject("panel");
            // Both buttons share a name and a tag, so layer 3 is what tells which one was found.
            // The inactive one comes first in the hierarchy and would win if it weren't skipped.
            var first = new GameObject("btn") { tag = "Building" };
            first.transform.SetParent(p.transform);
            first.SetActive(false);
            var second = new GameObject("btn") { tag = "Building", layer = 3 };
            second.transform.SetParent(p.transform);
            var nested = new GameObject("inner");
            nested.transform.SetParent(second.transform);
        });
        Assert.Equal(3, GameObject.Find("btn")!.layer);
        Assert.Equal(3, GameObject.FindWithTag("Building")!.layer);
        // The path must go through the second button, since the first has no child and is
        // inactive.
        Assert.Equal("inner", GameObject.Find("panel/btn/inner")!.name);
        Assert.Null(GameObject.Find("nothing"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Building"));
    }
}

/// <summary>
/// Target for a call by method name. It counts calls so that a cancelled one shows as zero.
/// </summary>
public class Counter : Behaviour
{
    public int ticks;
    public void Tick() => ticks++;
}
