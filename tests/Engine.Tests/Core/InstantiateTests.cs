/*
 * Checks what a copy made by Instantiate shares with its template. Holder carries one field of
 * each kind that matters: references into and out of the tree, collections, plain settings and
 * private state. The tests fill a template, copy it and compare the two. References to objects
 * inside the copied tree must point to their counterparts in the copy, while references to
 * anything outside stay as they are. SpawnsOnAwake makes one copy start while another is under
 * way.
 */
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class Holder : Behaviour
{
    public GameObject? inside;
    public GameObject? outside;
    public Transform? insideTransform;
    public List<GameObject> list = new();
    public GameObject[] array = System.Array.Empty<GameObject>();
    public int setting = 1;
    /// <summary>
    /// SerializeField makes a private field count as configuration, so it is copied like the public
    /// ones.
    /// </summary>
    [SerializeField] private float _hidden = 1f;
    public int runtimeCounter; // public: copied as configuration
    private int _state;        // private: starts fresh
    public float Hidden { get => _hidden; set => _hidden = value; }
    public int State { get => _state; set => _state = value; }
    /// <summary>
    /// Being private, the count isn't copied. It starts at zero in each copy and shows how often
    /// that copy's own Awake ran.
    /// </summary>
    private int _awakeCount;
    public int awakeCount => _awakeCount;
    protected override void Awake() => _awakeCount++;
}

public class InstantiateTests
{
    [Fact]
    public void CopiesHierarchyRemapsInnerReferencesAndNamesTheClone()
    {
        using var e = new TestEngine();
        GameObject? template = null, far = null;
        e.Load(_ =>
        {
            far = new GameObject("far");
            template = new GameObject("Segment") { tag = "Rope", layer = 10 };
            template.transform.position = new Vector3(1, 2, 3);
            var child = new GameObject("tip");
            child.transform.SetParent(template.transform, false);
            child.transform.localPosition = new Vector3(0, -1, 0);
            var h = template.AddComponent<Holder>();
            h.inside = child;
            h.insideTransform = child.transform;
            h.outside = far;
            // The list and the array each mix an inner and an outer object, so remapping has to be
            // decided for each element.
            h.list.Add(child);
            h.list.Add(far);
            h.array = new[] { child, far };
            h.setting = 7;
            h.Hidden = 2.5f;
            h.State = 99;
        });

        var copy = EngineObject.Instantiate(template!, new Vector3(10, 0, 0), Quaternion.identity);
        Assert.Equal("Segment(Clone)", copy.name);
        Assert.Equal("Rope", copy.tag);
        Assert.Equal(10, copy.layer);
        // The position passed in replaces the template's (1, 2, 3) entirely. The child keeps its
        // local offset, so its world position is (10, 0, 0) + (0, -1, 0) = (10, -1, 0).
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.position);
        var tip = copy.transform.Find("tip")!;
        Assert.Equal("tip", tip.gameObject.name);
        Assert.Equal(new Vector3(10, -1, 0), tip.position);

        var h2 = copy.GetComponent<Holder>()!;
        Assert.Same(tip.gameObject, h2.inside);
        Assert.Same(tip, h2.insideTransform);
        Assert.Same(far, h2.outside);
        Assert.Equal(new[] { tip.gameObject, far! }, h2.list);
        Assert.Equal(new[] { tip.gameObject, far! }, h2.array);
        // The copy needs its own list. With a shared one, adding to the copy would change the
        // template.
        Assert.NotSame(template!.GetComponent<Holder>()!.list, h2.list);
        Assert.Equal(7, h2.setting);
        Assert.Equal(2.5f, h2.Hidden);
        // The 99 set on the template stays behind, since unmarked private fields start fresh.
        Assert.Equal(0, h2.State);
        Assert.Equal(1, h2.awakeCount);
    }

    [Fact]
    public void InstantiateUnderParentKeepsLocalPlacementAndInactiveTemplatesStayAsleep()
    {
        using var e = new TestEngine();
        GameObject? template = null, parent = null;
        e.Load(_ =>
        {
            parent = new GameObject("parent");
            parent.transform.position = new Vector3(5, 5, 0);
            template = new GameObject("t");
            template.transform.localPosition = new Vector3(1, 0, 0);
            template.AddComponent<Holder>();
            template.SetActive(false);
        });
        // Only a parent is given, so the template's local position is kept: (1, 0, 0) under a
        // parent at (5, 5, 0) comes to (6, 5, 0) in the world.
        var copy = EngineObject.Instantiate(template!, parent!.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(6, 5, 0), copy.transform.position);
        Assert.False(copy.activeSelf);
        // The copy is inactive like its template, so Awake waits until the first activation and
        // then runs once.
        Assert.Equal(0, copy.GetComponent<Holder>()!.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.awakeCount);

        // Instantiating a component returns the copy's component.
        var h = EngineObject.Instantiate(template!.GetComponent<Holder>()!);
        Assert.Equal("t(Clone)", h.gameObject.name);
    }

    /// <summary>
    /// Copies follow one another (and one is made from inside another's Awake): each copy's references are remapped
    /// only within its own tree, never to what an earlier copy made.
    /// </summary>
    [Fact]
    public void EachCopyRemapsOnlyWithinItsOwnTree()
    {
        using var e = new TestEngine();
        GameObject? a = null, b = null, c = null, tipA = null;
        e.Load(_ =>
        {
            a = new GameObject("a");
            tipA = new GameObject("tip");
            tipA.transform.SetParent(a.transform, false);
            a.AddComponent<Holder>().inside = tipA;
            b = new GameObject("b");
            // This points into the tree of a from outside it, so copying b must leave it alone.
            b.AddComponent<Holder>().outside = tipA;
            c = new GameObject("c");
            var tipC = new GameObject("tip");
            tipC.transform.SetParent(c.transform, false);
            c.AddComponent<Holder>().inside = tipC;
            c.AddComponent<SpawnsOnAwake>().spawn = a;
            // The template is kept inactive until the test wakes it, so its Awake runs at a known
            // moment, once spawn is set.
            c.SetActive(false);
        });

        var copyA = EngineObject.Instantiate(a!);
        Assert.Same(copyA.transform.Find("tip")!.gameObject, copyA.GetComponent<Holder>()!.inside);
        var copyB = EngineObject.Instantiate(b!);
        // The earlier copy of a made its own tip. If its mapping were still in use here, the
        // reference would lead to that tip and not to the template's.
        Assert.Same(tipA, copyB.GetComponent<Holder>()!.outside);

        c!.SetActive(true); // the template wakes and makes a copy of a from its Awake
        // The template is active now, so the copy's Awake runs during this call and makes a copy
        // of a inside it.
        var copyC = EngineObject.Instantiate(c);
        // The field is public, so the copy first receives the template's spawned object, and its
        // own Awake then replaces it.
        var spawned = copyC.GetComponent<SpawnsOnAwake>()!.spawned!;
        Assert.NotSame(copyA, spawned);
        // Both trees have a child called tip. Each holder must point to the one in its own tree,
        // even though the two copies overlapped in time.
        Assert.Same(spawned.transform.Find("tip")!.gameObject, spawned.GetComponent<Holder>()!.inside);
        Assert.Same(copyC.transform.Find("tip")!.gameObject, copyC.GetComponent<Holder>()!.inside);
        Assert.Same(a, copyC.GetComponent<SpawnsOnAwake>()!.spawn);
    }
}

public class SpawnsOnAwake : Behaviour
{
    public GameObject? spawn;
    public GameObject? spawned;
    /// <summary>
    /// The check lets Awake run without effect while no spawn is set.
    /// </summary>
    protected override void Awake() { if (spawn.Exists()) spawned = Instantiate(spawn!); }
}
