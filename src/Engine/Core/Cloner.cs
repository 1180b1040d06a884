/*
 * Copies a game object with its whole subtree in two passes. CopyTree builds the new objects with
 * bare components and records each original beside its copy in the context's map. Then each
 * component takes its settings, by default through FieldCopier, which points references inside the
 * hierarchy at the copies. The copy is placed and activated last, and the counterpart of the
 * requested original, object or component, is returned. Maps are pooled per thread, while field
 * plans are shared by all threads under a lock.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace SkylineSwing.Engine;

/// <summary>Maps originals to their copies while a hierarchy is being instantiated.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else the original.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>
    /// Null, plain values and engine objects missing from the map come back unchanged, so a
    /// reference to something beyond the copied tree stays shared.
    /// </summary>
    internal object? RemapObject(object? o) => o is EngineObject e && map.TryGetValue(e, out var copy) ? copy : o;
}

internal static class Cloner
{
    // Contexts are reused: a copy of a building or a pickup in play would otherwise make a fresh map (and its
    // arrays, sized for the whole hierarchy) every time. Per thread, as every test engine runs on its own;
    // a stack, as an Awake woken by a copy may instantiate again. A cleared map fills in insertion order as a
    // new one does, so components are set up in the same order.
    [ThreadStatic] private static Stack<CloneContext>? t_contexts;

    private static CloneContext RentContext()
    {
        // A thread-static field's initializer would run on one thread only, so each thread makes
        // its stack here.
        var pool = t_contexts ??= new Stack<CloneContext>();
        return pool.Count > 0 ? pool.Pop() : new CloneContext();
    }

    private static void ReturnContext(CloneContext ctx)
    {
        // A map grown by a large tree (a scene's templates) would cost every small copy after it a long clear.
        if (ctx.map.Count > 512) return;
        ctx.map.Clear();
        (t_contexts ??= new Stack<CloneContext>()).Push(ctx);
    }

    public static T Instantiate<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"cannot instantiate destroyed object {original.name}");
        var srcGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}"),
        };
        var rt = EngineRuntime.Current;
        var ctx = RentContext();
        // The context goes back only after the result is read from its map; a nested Instantiate
        // meanwhile gets another one.
        try { return InstantiateWith(original, srcGo, ctx, rt, parent, worldSpace, position, rotation); }
        finally { ReturnContext(ctx); }
    }

    private static T InstantiateWith<T>(T original, GameObject srcGo, CloneContext ctx, EngineRuntime rt, Transform? parent,
        bool worldSpace, Vector3? position, Quaternion? rotation) where T : EngineObject
    {

        // A counter, so that sections can nest: IsDeferringAwake turns false only when the
        // outermost one ends.
        rt.deferAwake++;
        GameObject copy;
        try
        {
            copy = CopyTree(srcGo, ctx);
            copy.name = srcGo.name + "(Clone)";
            // Waits until the whole tree is mapped, since a component may refer to one further
            // down. CopySettingsFrom must not add to the map, which would break this enumeration.
            foreach (var (src, dst) in ctx.map)
                if (src is Component sc && dst is Component dc) dc.CopySettingsFrom(sc, ctx);

            var scene = parent?.gameObject.scene ?? rt.scenes.activeSceneInternal;
            copy.scene = scene;
            if (parent is not null)
            {
                copy.transform.SetParentRaw(parent);
                PropagateScene(copy, scene);
                // With the parent at (10,0,0) and the source at (3,0,0), worldSpace puts the copy
                // at (3,0,0); otherwise the pose is not touched here. It follows SetParentRaw
                // because a world pose depends on the parent.
                if (worldSpace && position is null)
                {
                    copy.transform.position = srcGo.transform.position;
                    copy.transform.rotation = srcGo.transform.rotation;
                }
            }
            else
            {
                scene.AddRoot(copy);
                if (position is null)
                {
                    copy.transform.position = srcGo.transform.position;
                    copy.transform.rotation = srcGo.transform.rotation;
                }
            }
            if (position is not null) copy.transform.position = position.Value;
            if (rotation is not null) copy.transform.rotation = rotation.Value;
        }
        finally { rt.deferAwake--; }

        bool parentActive = parent is null || parent.gameObject.RawActiveInHierarchy;
        if (copy.activeSelf && parentActive)
        {
            copy.SetActiveInHierarchyFlag(false);
            Lifecycle.PropagateActive(copy, true);
        }

        return original is GameObject ? (T)(EngineObject)copy : (T)ctx.map[original];
    }

    private static void PropagateScene(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var ch in go.transform.children) PropagateScene(ch.gameObject, scene);
    }

    /// <summary>
    /// Fills the map depth first: object, transform, components, then children. InstantiateWith
    /// copies settings in that order.
    /// </summary>
    private static GameObject CopyTree(GameObject src, CloneContext ctx)
    {
        var srcT = src.transform;
        var newT = srcT.GetType() == typeof(Transform) ? new Transform() : (Transform)ComponentFactory.CreateTransform(srcT.GetType());
        var dst = new GameObject(src.name, addToScene: false, newT) { tag = src.tag, layer = src.layer };
        dst.SetActiveSelfSilently(src.activeSelf);
        ctx.map[src] = dst;
        ctx.map[srcT] = newT;
        foreach (var c in src.components)
        {
            // The transform was made with the object. A destroyed component gets no map entry, so
            // references to it keep pointing at the original.
            if (c is Transform || c.destroyed) continue;
            var nc = ComponentFactory.Create(c.GetType());
            // FieldCopier stops short of Behaviour's own fields and would not carry this flag.
            if (c is Behaviour sb && nc is Behaviour nb) nb.SetEnabledSilently(sb.enabled);
            dst.AttachComponent(nc, runLifecycle: false);
            ctx.map[c] = nc;
        }
        foreach (var ch in srcT.children)
        {
            if (ch.destroyed) continue;
            var childCopy = CopyTree(ch.gameObject, ctx);
            childCopy.transform.SetParentRaw(newT);
        }
        return dst;
    }
}

/// <summary>Copies a component's configuration fields: public ones and [SerializeField] ones.</summary>
internal static class FieldCopier
{
    private enum Kind { Plain, EngineRef, List, Array, Clonable }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    public static void Copy(Component src, Component dst, CloneContext ctx)
    {
        foreach (var p in PlanFor(src.GetType()))
        {
            object? v = p.Field.GetValue(src);
            switch (p.Kind)
            {
                case Kind.Plain:
                    p.Field.SetValue(dst, v);
                    break;
                case Kind.EngineRef:
                    p.Field.SetValue(dst, ctx.RemapObject(v));
                    break;
                case Kind.List when v is IList list:
                    // A list of a child in the tree, an outside object and null becomes the
                    // child's copy, the same outside object and null. The list itself is new, so
                    // adding to one leaves the other alone.
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(ctx.RemapObject(item));
                    p.Field.SetValue(dst, nl);
                    break;
                case Kind.Array when v is Array arr:
                    var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) na.SetValue(ctx.RemapObject(arr.GetValue(i)), i);
                    p.Field.SetValue(dst, na);
                    break;
                case Kind.Clonable when v is not null:
                    // One level deep: objects held inside the clone are shared with the source,
                    // and engine references there are not remapped.
                    p.Field.SetValue(dst, ShallowClone(v));
                    break;
                // Null lists, arrays and clonables land here; writing the null replaces whatever
                // the new component's constructor put in the field.
                default:
                    p.Field.SetValue(dst, v);
                    break;
            }
        }
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowClone(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    private static FieldPlan[] PlanFor(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // GetFields leaves out a base class's private fields, so each level is asked for its
            // own. Ending at Behaviour or Component keeps the fields declared from there up out of
            // the plan.
            for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    // The unqualified NonSerializedAttribute is the engine's own, so both it and
                    // the System one are honoured. Either wins over public or [SerializeField].
                    bool serialized = (f.IsPublic || f.IsDefined(typeof(SerializeField))) && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsDefined(typeof(System.NonSerializedAttribute));
                    if (!serialized) continue;
                    list.Add(new FieldPlan(f, KindOf(f.FieldType)));
                }
            }
            return Plans[t] = list.ToArray();
        }
    }

    /// <summary>
    /// Judges the declared type, not the value: a field declared IList&lt;T&gt; is Plain and shares
    /// its reference even when it holds a List&lt;T&gt;. Delegates are Plain too, so a copy keeps
    /// the source's targets.
    /// </summary>
    private static Kind KindOf(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string)) return Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(ft)) return Kind.EngineRef;
        if (ft.IsArray) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (ft.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(ft)) return Kind.Clonable;
        return Kind.Plain;
    }
}
