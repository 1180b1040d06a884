using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>Activation, waking, enabling and disabling, written once for every kind of component.</summary>
internal static class Lifecycle
{
    // Activation can nest (an OnEnable activating another object), so the scratch lists are stacked.
    private static readonly Stack<List<GameObject>> ListPool = new();

    private static List<GameObject> RentList() => ListPool.Count > 0 ? ListPool.Pop() : new List<GameObject>(16);
    private static void ReturnList(List<GameObject> l) { l.Clear(); ListPool.Push(l); }

    public static void PropagateActive(GameObject root, bool active)
    {
        var rt = EngineRuntime.Current;
        if (root.transform.children.Count == 0)
        {
            // A leaf (a pooled segment, a particle, a coin): no list to gather.
            if (root.RawActiveInHierarchy == active) return;
            root.SetActiveInHierarchyFlag(active);
            if (rt.IsDeferringAwake) return;
            if (active) Activate(root); else Deactivate(root, rt);
            return;
        }
        var changed = RentList();
        try
        {
            CollectChanging(root, active, changed, isRoot: true);
            foreach (var go in changed) go.SetActiveInHierarchyFlag(active);
            if (rt.IsDeferringAwake) return;
            if (active) foreach (var go in changed) Activate(go);
            else foreach (var go in changed) Deactivate(go, rt);
        }
        finally { ReturnList(changed); }
    }

    private static void Activate(GameObject go)
    {
        if (!go.RawActiveInHierarchy) return; // deactivated again by an earlier Awake/OnEnable
        go.awakeDone = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.RawActiveInHierarchy) break;
            WakeComponent(comps[i]);
        }
    }

    private static void Deactivate(GameObject go, EngineRuntime rt)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.awoken) continue;
            if (c.EnabledFlag) Disable(c);
            if (c.behaviour is { hasRoutines: true } b) rt.scheduler.StopAll(b);
        }
    }

    private static void CollectChanging(GameObject go, bool active, List<GameObject> into, bool isRoot)
    {
        if (!isRoot && !go.activeSelf) return;       // an inactive child stays inactive either way
        if (go.RawActiveInHierarchy == active) return;
        into.Add(go);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectChanging(ch[i].gameObject, active, into, false);
    }

    /// <summary>Awake (first time only), then OnEnable if the component is enabled.</summary>
    public static void WakeComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.EngineAwake(); } catch (Exception e) { Report(e, c); }
            if (c.behaviour is { } b && b.typeInfo.hasAwake)
                try { b.CallAwake(); } catch (Exception e) { Report(e, b); }
        }
        if (!c.destroyed && c.EnabledFlag && c.gameObject.RawActiveInHierarchy) Enable(c);
    }

    public static void Enable(Component c)
    {
        try { c.EngineEnable(); } catch (Exception e) { Report(e, c); }
        if (c.behaviour is { } b)
        {
            if (b.typeInfo.hasOnEnable)
                try { b.CallOnEnable(); } catch (Exception e) { Report(e, b); }
            if (!b.startDone && !b.inStartQueue && !b.destroyed) EngineRuntime.Current.behaviours.QueueStart(b);
        }
    }

    public static void Disable(Component c)
    {
        try { c.EngineDisable(); } catch (Exception e) { Report(e, c); }
        if (c.behaviour is { } b && b.typeInfo.hasOnDisable)
            try { b.CallOnDisable(); } catch (Exception e) { Report(e, b); }
    }

    // The calls above are guarded in place rather than through a delegate: they run for every component
    // switched on or off, a rope's segments included.
    private static void Report(Exception e, Component c) => EngineRuntime.Current.ReportException(e, c);

    /// <summary>After a scene is built: wake every active component, engine components first,
    /// then behaviours by [ExecutionOrder], each group in hierarchy order.</summary>
    public static void WakeScene(Scene scene)
    {
        var all = new List<(int order, int seq, Component c)>();
        int seq = 0;
        foreach (var root in scene.roots.ToArray()) Collect(root.transform);
        all.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, c) in all)
        {
            if (c.awoken || c.destroyed || !c.gameObject.RawActiveInHierarchy) continue;
            c.gameObject.awakeDone = true;
            WakeComponent(c);
        }

        void Collect(Transform t)
        {
            var go = t.gameObject;
            if (!go.RawActiveInHierarchy) return;
            foreach (var c in go.components)
            {
                int order = c is Behaviour b && c.GetType().Assembly != typeof(Behaviour).Assembly ? b.typeInfo.executionOrder : int.MinValue;
                all.Add((order, seq++, c));
            }
            foreach (var ch in t.children) Collect(ch);
        }
    }
}
