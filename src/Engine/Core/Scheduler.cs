/*
 * Runs delayed method calls, delayed destruction and coroutines against the runtime's clock.
 * Invoke and DestroyLater queue entries that RunDueInvokes works through; StartCoroutine runs a
 * routine to its first wait at once, and RunCoroutines picks it up again when Ready says the wait
 * is over. Stopping and cancelling only mark entries, and the two Run methods sweep the marked
 * ones out at their end. That is why user code may cancel, stop or start things while a pass is
 * under way.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace SkylineSwing.Engine;

/// <summary>Waits a number of seconds of scaled game time. Instances can be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Just a length: the end time is worked out at the yield and kept on the Coroutine, which is
    /// why one instance can serve many sequences.
    /// </summary>
    public float seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>Resumes on the next frame, like a null yield.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>A wait that asks every frame whether to go on waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The predicate is first asked at the yield itself; if it is already true, the sequence goes on
/// without waiting.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running timed sequence; yielding it waits for it to finish.</summary>
public sealed class Coroutine
{
    internal Behaviour? owner;
    // The routine being advanced (the root, or the innermost one it yielded), and the ones waiting for it: most
    // sequences never nest, so the waiting stack is made on the first nesting only.
    internal IEnumerator? top;
    private Stack<IEnumerator>? _waiting;
    internal IEnumerator root = null!;

    /// <summary>
    /// The routine that yielded is parked, and runs on when the nested one ends.
    /// </summary>
    internal void Push(IEnumerator routine)
    {
        if (top is not null) (_waiting ??= new Stack<IEnumerator>(2)).Push(top);
        top = routine;
    }

    /// <summary>
    /// With nobody waiting, top becomes null, which Advance takes as the end of the sequence.
    /// </summary>
    internal void Pop() => top = _waiting is { Count: > 0 } w ? w.Pop() : null;

    internal void Clear()
    {
        top = null;
        _waiting?.Clear();
    }
    internal double resumeAt;        // scaled time
    internal double resumeAtReal;    // unscaled time
    /// <summary>
    /// Ready sets this and custom back to null once their wait is over.
    /// </summary>
    internal Coroutine? waitingFor;
    internal CustomYieldInstruction? custom;
    internal int resumeFrame;
    internal bool done;

    public bool isDone => done;
}

/// <summary>Delayed calls by method name and timed sequences, both in scaled game time.</summary>
internal sealed class Scheduler
{
    /// <summary>
    /// Either a method call (target and call set) or a delayed destruction (destroyTarget set,
    /// target null). Being a struct, an entry read from the list is a copy, and changes must be
    /// written back.
    /// </summary>
    private struct Pending
    {
        public Behaviour target;
        public string name;
        public Action<Behaviour>? call;
        public double due;
        public float repeat;
        public EngineObject? destroyTarget;
        public bool cancelled;
    }

    private readonly EngineRuntime _rt;
    private readonly List<Pending> _invokes = new();
    /// <summary>
    /// Takes entries made while RunDueInvokes is looping, so they wait for a later pass even with
    /// zero delay. Without it, a method that invokes itself with no delay would keep the loop going
    /// forever.
    /// </summary>
    private readonly List<Pending> _invokesAdded = new();
    private readonly List<Coroutine> _routines = new();
    private bool _runningInvokes;

    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. Failed lookups are kept as null, so a
    /// wrong name is searched for once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> MethodCache = new();

    public Scheduler(EngineRuntime rt) { _rt = rt; }

    /// <summary>
    /// Cancelled entries still count until the next RunDueInvokes removes them.
    /// </summary>
    public int PendingInvokeCount => _invokes.Count + _invokesAdded.Count;
    public int RunningCoroutineCount => _routines.Count;

    // ---- delayed calls ----

    public void Invoke(Behaviour target, string methodName, float delay, float repeat)
    {
        // Resolved now rather than when due, so a wrong name is reported at the call that made it.
        var call = Resolve(target.GetType(), methodName);
        if (call is null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var p = new Pending { target = target, name = methodName, call = call, due = _rt.time.time + Math.Max(0f, delay), repeat = repeat };
        (_runningInvokes ? _invokesAdded : _invokes).Add(p);
    }

    public void DestroyLater(EngineObject obj, float delay)
    {
        var p = new Pending { target = null!, name = "", destroyTarget = obj, due = _rt.time.time + delay, repeat = -1f };
        (_runningInvokes ? _invokesAdded : _invokes).Add(p);
    }

    public void CancelInvoke(Behaviour target, string? name)
    {
        Cancel(_invokes, target, name);
        Cancel(_invokesAdded, target, name);

        static void Cancel(List<Pending> list, Behaviour t, string? n)
        {
            // The span gives access to the stored structs themselves; setting the flag on a
            // foreach copy would be lost.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
                if (span[i].target == t && (n is null || span[i].name == n)) span[i].cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour target, string? name)
    {
        return Any(_invokes) || Any(_invokesAdded);

        bool Any(List<Pending> list)
        {
            foreach (var p in list)
                if (!p.cancelled && p.target == target && (name is null || p.name == name)) return true;
            return false;
        }
    }

    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            // Climbs from the object's own type to its bases, one level at a time, because a
            // lookup on the derived type alone leaves out private methods of base classes. The
            // most derived match without parameters wins.
            MethodInfo? m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Behaviour>? call = null;
            if (m is not null)
            {
                // Compiles a cast and a direct call into a delegate, which spares the cost of
                // reflection on each later run.
                var p = Expression.Parameter(typeof(Behaviour), "b");
                call = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(p, m.DeclaringType!), m), p).Compile();
            }
            MethodCache[(type, name)] = call;
            return call;
        }
    }

    public void RunDueInvokes()
    {
        double now = _rt.time.time;
        _runningInvokes = true;
        try
        {
            for (int i = 0; i < _invokes.Count; i++)
            {
                var p = _invokes[i];
                if (p.cancelled) continue;
                if (p.destroyTarget is not null)
                {
                    if (now >= p.due) { MarkCancelled(i); _rt.QueueDestroy(p.destroyTarget, 0f); }
                    continue;
                }
                if (p.target.destroyed) { MarkCancelled(i); continue; }
                if (now < p.due) continue;
                // Rescheduled before the call, so the method can cancel its own repeat. The next
                // time counts from the due time, not from now: due 10, repeat 0.5, run at 10.1
                // gives 10.5, so lateness doesn't add up. An entry runs at most once per pass.
                if (p.repeat > 0f) { p.due += p.repeat; _invokes[i] = p; }
                else MarkCancelled(i);
                long before = _rt.allocationSampler is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                // An exception is reported and the loop goes on to the other entries; a repeating
                // call stays scheduled.
                try { p.call!(p.target); }
                catch (Exception e) { _rt.ReportException(e, p.target); }
                _rt.allocationSampler?.Attribute(p.target, "invoke", before);
            }
        }
        finally { _runningInvokes = false; }
        _invokes.RemoveAll(static p => p.cancelled);
        if (_invokesAdded.Count > 0)
        {
            // Entries cancelled before they ever reached the main list are dropped here.
            foreach (var p in _invokesAdded) if (!p.cancelled) _invokes.Add(p);
            _invokesAdded.Clear();
        }
    }

    private void MarkCancelled(int i)
    {
        var p = _invokes[i];
        p.cancelled = true;
        _invokes[i] = p;
    }

    // ---- timed sequences ----

    public Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(new Coroutine { owner = owner, root = routine });
    }

    private Coroutine Start(Coroutine co)
    {
        var owner = co.owner!;
        var routine = co.root;
        // A refused start still returns a handle, already done, so whoever yields it carries on at
        // once.
        if (!owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.done = true;
            return co;
        }
        co.Push(routine);
        owner.hasRoutines = true;
        // Listed before its first step, so that a StopAll made inside that step finds it.
        _routines.Add(co);
        Advance(co);
        return co;
    }

    public void StopCoroutine(Behaviour owner, Coroutine? co)
    {
        // A handle that belongs to another behaviour is ignored.
        if (co is null || co.owner != owner) return;
        Finish(co);
    }

    public void StopCoroutine(Behaviour owner, IEnumerator? routine)
    {
        if (routine is null) return;
        // Finish doesn't touch the list, so looping over it here is fine. The match is on the
        // routine that was started, not on ones nested in it.
        foreach (var co in _routines)
            if (co.owner == owner && co.root == routine) Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _routines)
            if (co.owner == owner) Finish(co);
    }

    private static void Finish(Coroutine co)
    {
        co.done = true;
        co.Clear();
    }

    public void RunCoroutines()
    {
        // Routines started during the pass have already taken their first step in Start; fixing
        // the count keeps them from taking a second one in the same pass.
        int count = _routines.Count;
        for (int i = 0; i < count && i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (co.done) continue;
            if (co.owner is null || co.owner.destroyed) { Finish(co); continue; }
            if (!Ready(co)) continue;
            long before = _rt.allocationSampler is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Advance(co);
            _rt.allocationSampler?.Attribute(co.owner, "coroutine", before);
        }
        _routines.RemoveAll(static c => c.done);
    }

    private bool Ready(Coroutine co)
    {
        // A finished wait on another sequence sets no resume frame, so the waiter can go on in the
        // same pass if it comes later in the list.
        if (co.waitingFor is not null) { if (!co.waitingFor.done) return false; co.waitingFor = null; }
        if (co.custom is not null) { if (co.custom.keepWaiting) return false; co.custom = null; }
        if (_rt.time.frameCount < co.resumeFrame) return false;
        if (_rt.time.time < co.resumeAt) return false;
        if (_rt.time.unscaledTime < co.resumeAtReal) return false;
        return true;
    }

    private void Advance(Coroutine co)
    {
        co.resumeAt = 0;
        co.resumeAtReal = 0;
        while (!co.done && co.top is { } top)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.ReportException(e, co.owner);
                Finish(co);
                return;
            }
            // The routine stopped its own sequence during MoveNext; whatever it yielded must not
            // set up a new wait.
            if (co.done) return; // stopped from inside
            // A finished nested routine hands over to the one that yielded it at once, without
            // losing a frame.
            if (!moved) { co.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                case WaitForFixedUpdate:
                    co.resumeFrame = _rt.time.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    // At time 2.0 a wait of 0.5 resumes at the first pass with time 2.5 or more.
                    // The frame limit below makes a zero wait last until the next frame too.
                    co.resumeAt = _rt.time.time + w.seconds;
                    co.resumeFrame = _rt.time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeAtReal = _rt.time.unscaledTime + r.seconds;
                    co.resumeFrame = _rt.time.frameCount + 1;
                    return;
                case Coroutine other:
                    if (other.done) continue;
                    co.waitingFor = other;
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.custom = c;
                    return;
                case IEnumerator nested:
                    // The nested routine takes its first step in this same call.
                    co.Push(nested);
                    continue;
                default:
                    // Any other yielded value, such as a number, waits one frame.
                    co.resumeFrame = _rt.time.frameCount + 1;
                    return;
            }
        }
        if (co.top is null) co.done = true;
    }

    /// <summary>
    /// Marks what the behaviour has queued or running; the entries leave the lists in the next
    /// passes.
    /// </summary>
    public void RemoveOwner(Behaviour b)
    {
        CancelInvoke(b, null);
        StopAll(b);
    }
}
