/*
 * Keeps one node's component list and its active state, and answers lookups by component type. The
 * constructors attach a transform first and, for scene objects, register the node as a root of the
 * active scene, which needs a running engine. Each added component goes through AttachComponent,
 * which hands it to Lifecycle for waking when the node is active and waking isn't deferred.
 * SetActive changes the node's own switch and lets Lifecycle carry the result down the tree. Type
 * lookups scan the component lists and skip destroyed entries, while name and tag searches go to
 * the runtime's scene registry.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>A named, tagged node of the scene graph. Its components are found by type.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform at index 0 and later components follow in order of
    /// attachment, so GetComponent returns the earliest match.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool awakeDone;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's switch and its ancestors', so reading it needs no walk up the
    /// tree. Whoever changes a switch must bring the cache up to date, as SetActive does through
    /// Lifecycle.
    /// </summary>
    private bool _activeInHierarchy;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, true) { }

    /// <summary>A new object with these components; a Transform subtype among them (RectTransform) replaces the plain Transform.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, true, PickTransform(componentTypes))
    {
        // Transform types are skipped because the node already has its transform by now. On an
        // active node each component wakes as it is added, so its Awake can't find the types later
        // in the array.
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    private static Transform? PickTransform(Type[] types)
    {
        // The first Transform subtype wins. A plain Transform is passed over, and null makes the
        // constructor create one.
        foreach (var t in types)
            if (typeof(Transform).IsAssignableFrom(t) && t != typeof(Transform))
                return (Transform)ComponentFactory.CreateTransform(t);
        return null;
    }

    internal GameObject(string name, bool addToScene, Transform? transformOverride = null)
    {
        this.name = name;
        transform = transformOverride ?? new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (addToScene)
        {
            var rt = EngineRuntime.Current;
            scene = rt.scenes.activeSceneInternal;
            scene.AddRoot(this);
            _activeInHierarchy = true;
            // Created at run time: nothing to wake yet (no behaviours); AddComponent wakes each one.
            awakeDone = !rt.IsDeferringAwake;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;

    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        // A root counts as having an active parent once it belongs to a scene. Under an inactive
        // parent, SetActive(true) only records the switch: nowActive stays false and no callback
        // runs until the parent is activated, when Lifecycle picks up children whose activeSelf is
        // true.
        bool parentActive = transform.parent is null ? scene is not null : transform.parent.gameObject._activeInHierarchy;
        bool nowActive = value && parentActive;
        if (nowActive != _activeInHierarchy) Lifecycle.PropagateActive(this, nowActive);
    }

    /// <summary>
    /// Writes the cache without callbacks. Lifecycle sets it on the whole changed subtree before
    /// waking or disabling anything, so callbacks see the final state.
    /// </summary>
    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;
    internal bool RawActiveInHierarchy => _activeInHierarchy;
    internal void SetActiveSelfSilently(bool v) => _activeSelf = v;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = ComponentFactory.Create(type);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        // Listed before it wakes, so the component's own Awake can already find it through
        // GetComponent.
        components.Add(c);
        c.OnAttached();
        if (runLifecycle && _activeInHierarchy && !EngineRuntime.Current.IsDeferringAwake)
            Lifecycle.WakeComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        if (SealedType<T>.IsSealed)
        {
            // A sealed type has no subtypes: comparing the exact type spares a cast check per component (and
            // comparing with typeof(T) itself is a compare of type handles, no Type object fetched).
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // The unchecked cast holds because the exact type was just compared with T.
                if (c.GetType() == typeof(T) && !c.destroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    private static class SealedType<T>
    {
        /// <summary>
        /// Arrays report themselves as sealed, yet array covariance lets a string[] pass as an
        /// object[], so an exact comparison would not do for them. Worked out once per T.
        /// </summary>
        public static readonly bool IsSealed = typeof(T).IsSealed && !typeof(T).IsArray;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = components;
        if (SealedType<T>.IsSealed)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.GetType() == typeof(T) && !c.destroyed) results.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
            }
            return;
        }
        foreach (var c in list)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // An inactive node ends the search for its whole branch, since nothing below it can be
        // active. Otherwise the node itself is tried first, then each child's branch in full
        // before the next sibling.
        if (!includeInactive && !go.activeInHierarchy) return null;
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i].gameObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here because the recursion appends; calling GetComponents(list) per node
        // would wipe earlier finds.
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var ch in go.transform.children) Collect(ch.gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state, so inactive ancestors match too.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- scene queries ----

    /// <summary>The first active object with this name (or "a/b" path from a root), in hierarchy order.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.scenes.FindByName(name);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.scenes.FindByTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.scenes.FindAllByTag(tag);

    /// <summary>Path of names from the root, joined by "/".</summary>
    public string GetPath()
    {
        // Recursion stops at the root: C under B under A gives "A/B/C".
        if (transform.parent is null) return name;
        return transform.parent.gameObject.GetPath() + "/" + name;
    }
}
