/*
 * Holds behaviours until their start callback is due, then calls their fixed, normal and late
 * updates in order. QueueStart feeds RunStarts, which enters each live behaviour in the lists its
 * type info asks for; the three update passes walk those lists, and Remove takes a behaviour out
 * again. The startDone flag joins the two halves: RunStarts sets it before listing a behaviour,
 * and Remove does nothing while it is false. An exception from a behaviour goes to the runtime and
 * the pass carries on.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// The per-frame call lists. A behaviour joins the lists of the callbacks it overrides when its Start has run;
/// within a list, lower [ExecutionOrder] runs first, then the order in which behaviours started.
/// Removal marks a slot empty; slots are compacted after the pass, so lists can change while they run.
/// </summary>
internal sealed class BehaviourLists
{
    private sealed class OrderedList
    {
        /// <summary>
        /// Sorted ascending and parallel to _buckets: the bucket at index i holds the behaviours
        /// whose order is _orders[i], so both lists must be changed together.
        /// </summary>
        private readonly List<int> _orders = new();
        private readonly List<List<Behaviour?>> _buckets = new();
        private bool _holes;

        public void Add(Behaviour b, int order)
        {
            // For an absent order the search returns the complement of its insertion point: with
            // orders 0 and 10, looking for 5 gives ~1, so the new bucket goes in at 1.
            int i = _orders.BinarySearch(order);
            if (i < 0)
            {
                i = ~i;
                _orders.Insert(i, order);
                _buckets.Insert(i, new List<Behaviour?>());
            }
            _buckets[i].Add(b);
        }

        public void Remove(Behaviour b)
        {
            foreach (var bucket in _buckets)
            {
                int i = bucket.IndexOf(b);
                if (i >= 0) { bucket[i] = null; _holes = true; return; }
            }
        }

        public void Run(EngineRuntime rt, Action<Behaviour> call)
        {
            for (int bi = 0; bi < _buckets.Count; bi++)
            {
                var bucket = _buckets[bi];
                // Count is read again at each step, so a behaviour appended to this bucket by a
                // callback is reached in the same pass.
                for (int i = 0; i < bucket.Count; i++)
                {
                    var b = bucket[i];
                    if (b is null) continue;
                    // A destroyed behaviour loses its slot here even if Remove was not called; a
                    // disabled one is only skipped, keeping its place for when it is enabled
                    // again.
                    if (b.destroyed) { bucket[i] = null; _holes = true; continue; }
                    if (!b.isActiveAndEnabled) continue;
                    try { call(b); }
                    catch (Exception e) { rt.ReportException(e, b); }
                }
            }
            if (_holes)
            {
                foreach (var bucket in _buckets) bucket.RemoveAll(static x => x is null);
                _holes = false;
            }
        }

        /// <summary>
        /// Counts slots, so those emptied since the last pass are included until Run compacts them.
        /// </summary>
        public int Count
        {
            get
            {
                int n = 0;
                foreach (var b in _buckets) n += b.Count;
                return n;
            }
        }
    }

    private readonly EngineRuntime _rt;
    private readonly List<Behaviour> _startQueue = new();
    private readonly OrderedList _fixed = new(), _update = new(), _late = new();
    internal readonly List<Behaviour> pauseListeners = new();

    private static readonly Action<Behaviour> CallFixed = static b => b.CallFixedUpdate();
    private static readonly Action<Behaviour> CallUpdate = static b => b.CallUpdate();
    private static readonly Action<Behaviour> CallLate = static b => b.CallLateUpdate();

    public BehaviourLists(EngineRuntime rt) { _rt = rt; }

    public int UpdateCount => _update.Count;

    public void QueueStart(Behaviour b)
    {
        b.inStartQueue = true;
        _startQueue.Add(b);
    }

    public void RunStarts()
    {
        // Indexed because a start callback may queue more behaviours: they are appended and
        // started in this same call, where a foreach would throw on the changed list.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.inStartQueue = false;
            if (b.startDone || b.destroyed) continue;
            if (!b.isActiveAndEnabled) continue; // queued again by its next OnEnable
            // Set before the callback, so a start that throws is not repeated and Remove already
            // works if the callback leads to it.
            b.startDone = true;
            var info = b.typeInfo;
            int order = info.executionOrder;
            if (info.hasFixedUpdate) _fixed.Add(b, order);
            if (info.hasUpdate) _update.Add(b, order);
            if (info.hasLateUpdate) _late.Add(b, order);
            if (info.hasPause || info.hasFocus || info.hasQuit) pauseListeners.Add(b);
            if (info.hasStart)
            {
                try { b.CallStart(); }
                catch (Exception e) { _rt.ReportException(e, b); }
            }
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => _fixed.Run(_rt, _rt.allocationSampler?.fixedUpdate ?? CallFixed);
    public void RunUpdate() => _update.Run(_rt, _rt.allocationSampler?.update ?? CallUpdate);
    public void RunLateUpdate() => _late.Run(_rt, _rt.allocationSampler?.lateUpdate ?? CallLate);

    public void Remove(Behaviour b)
    {
        if (!b.startDone) return;
        var info = b.typeInfo;
        if (info.hasFixedUpdate) _fixed.Remove(b);
        if (info.hasUpdate) _update.Remove(b);
        if (info.hasLateUpdate) _late.Remove(b);
        pauseListeners.Remove(b);
    }

    /// <summary>Application pause/focus/quit go to every live behaviour that listens, started or not.</summary>
    public void Broadcast(Action<Behaviour> call, Func<BehaviourTypeInfo, bool> listens)
    {
        foreach (var go in _rt.scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            // The array is a snapshot, so a callback can add or remove components without breaking
            // the loop.
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b || !b.isActiveAndEnabled || !listens(b.typeInfo)) continue;
                try { call(b); }
                catch (Exception e) { _rt.ReportException(e, b); }
            }
        }
    }
}
