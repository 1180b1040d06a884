/*
 * Keeps the list of buildable scenes, the active scene and a persistent one that outlives loads,
 * and searches their object trees. SceneManager is the static front and forwards to the current
 * runtime's SceneRegistry. A load request is only noted; ProcessPendingLoad later carries it out
 * through LoadNow, which destroys the old roots, runs the scene's builder, wakes the result and
 * raises the loaded event. Searches go through the active scene first and the persistent one
 * second, each depth first from its roots.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>A set of root objects built by code; loaded and reloaded by name or build index.</summary>
public sealed class Scene
{
    /// <summary>
    /// Order matters: RootIndex reports it and the searches follow it, so the first match depends
    /// on it.
    /// </summary>
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public int rootCount => roots.Count;
    /// <summary>
    /// A copy, so the caller can add or remove roots while going through it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>
    /// Adding a root twice leaves one entry; otherwise searches would visit its tree twice.
    /// </summary>
    internal void AddRoot(GameObject go) { if (ReferenceSearch.LastIndexOf(roots, go) < 0) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => ReferenceSearch.Remove(roots, go);
    internal int RootIndex(GameObject go) => ReferenceSearch.IndexOf(roots, go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        // Clamped against the count after the removal: with three roots, index 5 becomes 2, the
        // last place.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>Progress of a background scene load; the load happens at the end of the frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
    public bool allowSceneActivation { get; set; } = true;
}

/// <summary>
/// Each call looks up EngineRuntime.Current afresh, so a runtime must be current before any of
/// these members is used.
/// </summary>
public static class SceneManager
{
    /// <summary>Adds a scene to the build list: its index is its position in the list.</summary>
    public static void AddScene(string name, Action<Scene> build) => EngineRuntime.Current.scenes.Register(name, build);

    /// <summary>Loads the scene at the end of this frame; objects kept with DontDestroyOnLoad survive.</summary>
    public static void LoadScene(string name) => EngineRuntime.Current.scenes.RequestLoad(name, -1, null);
    /// <summary>
    /// The null name tells LoadNow to go by the index instead.
    /// </summary>
    public static void LoadScene(int buildIndex) => EngineRuntime.Current.scenes.RequestLoad(null, buildIndex, null);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        // The caller gets the operation before anything has loaded; ProcessPendingLoad marks it
        // done once LoadNow has returned.
        var op = new AsyncOperation();
        EngineRuntime.Current.scenes.RequestLoad(name, -1, op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        EngineRuntime.Current.scenes.RequestLoad(null, buildIndex, op);
        return op;
    }

    public static Scene GetActiveScene() => EngineRuntime.Current.scenes.activeSceneInternal;
    public static int sceneCountInBuildSettings => EngineRuntime.Current.scenes.BuildCount;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        // Handlers are kept in the current runtime's registry, not in this class, so a
        // subscription belongs to the runtime that was current when it was made.
        add => EngineRuntime.Current.scenes.loaded += value;
        remove => EngineRuntime.Current.scenes.loaded -= value;
    }
}

/// <summary>The runtime's side of scenes: the build list, the active scene, the persistent objects, lookups.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineRuntime _rt;
    private readonly List<(string name, Action<Scene> build)> _build = new();
    /// <summary>
    /// A single slot: a later request made before the load replaces the earlier one.
    /// </summary>
    private (string? name, int index, AsyncOperation? op)? _pending;
    internal Scene activeSceneInternal;
    /// <summary>
    /// Never in the build list, hence index -1. LoadNow tears down the active scene's roots only,
    /// which is how objects here survive.
    /// </summary>
    internal readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    internal Action<Scene>? loaded;

    public SceneRegistry(EngineRuntime rt)
    {
        _rt = rt;
        activeSceneInternal = new Scene("Untitled", -1) { isLoaded = true };
    }

    public int BuildCount => _build.Count;

    public void Register(string name, Action<Scene> build)
    {
        // Registering a known name swaps its builder but keeps its position, so build indices
        // already in use stay valid.
        for (int i = 0; i < _build.Count; i++)
            if (_build[i].name == name) { _build[i] = (name, build); return; }
        _build.Add((name, build));
    }

    public void RequestLoad(string? name, int index, AsyncOperation? op) => _pending = (name, index, op);

    public bool HasPendingLoad => _pending is not null;

    public void ProcessPendingLoad()
    {
        if (_pending is not { } p) return;
        // Cleared before loading, so that a load requested by the builder or a loaded handler
        // stays queued for the next call instead of being wiped.
        _pending = null;
        LoadNow(p.name, p.index);
        if (p.op is not null) p.op.isDone = true;
    }

    public void LoadNow(string? name, int index)
    {
        // A name wins over the index. An unknown name gives -1, and the range check below returns
        // before the current scene is touched.
        int i = name is not null ? _build.FindIndex(b => b.name == name) : index;
        if (i < 0 || i >= _build.Count)
        {
            Debug.LogError($"Scene '{name ?? index.ToString()}' couldn't be loaded because it has not been added to the build list");
            return;
        }
        // Tear down the old scene's objects at once; persistent ones stay.
        foreach (var root in activeSceneInternal.roots.ToArray()) _rt.DestroyNow(root);
        activeSceneInternal.isLoaded = false;

        var scene = new Scene(_build[i].name, i);
        // Made active before the builder runs, so GetActiveScene and the searches already see the
        // new scene from inside it.
        activeSceneInternal = scene;
        // A counter rather than a flag, so raises can nest; the finally lowers it even if the
        // builder throws. Waking is left to WakeScene, once the whole scene stands.
        _rt.deferAwake++;
        try { _build[i].build(scene); }
        finally { _rt.deferAwake--; }
        scene.isLoaded = true;
        Lifecycle.WakeScene(scene);
        _rt.time.OnSceneLoaded();
        loaded?.Invoke(scene);
    }

    public void MarkPersistent(GameObject root)
    {
        // Only a root can be kept; a call on a child does nothing.
        if (root.transform.parent is not null) return;
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);

        static void SetScene(GameObject go, Scene s)
        {
            // Each descendant holds its own scene reference, so the whole tree has to be
            // rewritten, not just the root.
            go.scene = s;
            foreach (var c in go.transform.children) SetScene(c.gameObject, s);
        }
    }

    // The loaded scenes, the active one first: one kept array rather than an iterator made at every search (a
    // rope's line looks up the hands by tag when it starts).
    private readonly Scene[] _loaded = new Scene[2];

    /// <summary>
    /// Refilled on each call because a load changes the active scene. Callers share the one array,
    /// so don't hold on to it or alter it.
    /// </summary>
    private Scene[] Loaded()
    {
        _loaded[0] = activeSceneInternal;
        _loaded[1] = persistent;
        return _loaded;
    }

    public GameObject? FindByName(string name)
    {
        if (name.Length == 0) return null;
        if (name.Contains('/'))
        {
            // A path starts at a root, with outer slashes ignored: "/A/B/" becomes A, then B.
            var segments = name.Trim('/').Split('/');
            foreach (var s in Loaded())
                foreach (var root in s.roots)
                {
                    var r = FindPath(root, segments, 0);
                    if (r is not null) return r;
                }
            return null;
        }
        foreach (var s in Loaded())
            foreach (var root in s.roots)
            {
                var r = FindIn(root, name);
                if (r is not null) return r;
            }
        return null;

        // Paths go through active objects only, trying every child of a matching name.
        static GameObject? FindPath(GameObject go, string[] segs, int i)
        {
            // A mismatch returns null and the caller tries the next sibling, so with two roots
            // named A, a B under the second is still found.
            if (!go.activeInHierarchy || go.name != segs[i]) return null;
            if (i == segs.Length - 1) return go;
            foreach (var ch in go.transform.children)
            {
                var r = FindPath(ch.gameObject, segs, i + 1);
                if (r is not null) return r;
            }
            return null;
        }

        static GameObject? FindIn(GameObject go, string n)
        {
            // An inactive object hides its whole subtree, as its children can't be active in the
            // hierarchy either.
            if (!go.activeInHierarchy) return null;
            if (go.name == n) return go;
            foreach (var ch in go.transform.children)
            {
                var r = FindIn(ch.gameObject, n);
                if (r is not null) return r;
            }
            return null;
        }
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var s in Loaded())
            foreach (var root in s.roots)
            {
                var r = FindTag(root, tag);
                if (r is not null) return r;
            }
        return null;

        static GameObject? FindTag(GameObject go, string t)
        {
            if (!go.activeInHierarchy) return null;
            if (go.tag == t) return go;
            foreach (var ch in go.transform.children)
            {
                var r = FindTag(ch.gameObject, t);
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>
    /// Parents come before their children in the result; no match gives an empty array, not null.
    /// </summary>
    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in Loaded())
            foreach (var root in s.roots) Walk(root);
        return list.ToArray();

        void Walk(GameObject go)
        {
            if (!go.activeInHierarchy) return;
            if (go.tag == tag) list.Add(go);
            foreach (var ch in go.transform.children) Walk(ch.gameObject);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in Loaded())
            foreach (var root in s.roots)
            {
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    /// <summary>
    /// Adds to the caller's list without clearing it first.
    /// </summary>
    public void CollectObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        var tmp = new List<T>();
        foreach (var s in Loaded())
            foreach (var root in s.roots)
            {
                root.GetComponentsInChildren(includeInactive, tmp);
                into.AddRange(tmp);
            }
    }

    /// <summary>Every object of the loaded scenes, depth first, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // The root and child lists are copied as the walk reaches them, so the caller may destroy
        // or re-parent objects between steps. Something removed after its list was copied is still
        // returned.
        foreach (var s in Loaded())
            foreach (var root in s.roots.ToArray())
                foreach (var go in Walk(root)) yield return go;

        static IEnumerable<GameObject> Walk(GameObject go)
        {
            yield return go;
            foreach (var ch in go.transform.children.ToArray())
                foreach (var d in Walk(ch.gameObject)) yield return d;
        }
    }
}
