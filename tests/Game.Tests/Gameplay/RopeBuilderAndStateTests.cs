/*
 * Checks how a Rope2D is built from pooled segments and taken apart again, along with the swing
 * assist, the splitting of a cut rope, the loading of preferences, sound muting and the reset of
 * static state. The rope tests share one path: Fixture makes a template and two ends, Initialize
 * fills the pool, CreateRopeWithDelay lays segments under a holder, and Remove hands them back.
 * Initialize has to come before the first rope, and a step has to follow Remove before the holder
 * reads as gone. Tests that touch scene objects or preferences open a GameWorld first and dispose
 * it at the end.
 */
using System;
using System.Linq;
using System.Reflection;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

public class RopeBuilderAndStateTests
{
    /// <summary>A segment template 2 units wide (e = 1, spacing 1.9) and two ends with bodies.</summary>
    internal static (GameObject chain, Transform a, Transform b) Fixture(Vector3 a, Vector3 b)
    {
        // The template hangs under a switched-off parent, so it stays inactive in the scene while
        // its own active flag remains on.
        var holder = new GameObject("templates");
        holder.SetActive(false);
        var chain = new GameObject("seg");
        chain.transform.SetParent(holder.transform);
        var tex = new Texture2D(2, 1);
        // Two pixels at 1 pixel per unit make the sprite 2 units wide, the width the segment
        // counts below depend on.
        chain.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Engine.Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 1f, default);
        chain.AddComponent<BoxCollider2D>();
        chain.AddComponent<Rigidbody2D>();
        // The hinge starts disabled; a segment back in the pool is later compared with this state.
        chain.AddComponent<HingeJoint2D>().enabled = false;
        // Only A gets a distance joint in advance. B has none, so a joint found on B later was
        // added by the rope.
        var ta = new GameObject("A"); ta.transform.position = a; ta.AddComponent<Rigidbody2D>(); ta.AddComponent<DistanceJoint2D>();
        var tb = new GameObject("B"); tb.transform.position = b; tb.AddComponent<Rigidbody2D>();
        return (chain, ta.transform, tb.transform);
    }

    /// <summary>
    /// The count follows from whole gaps: 10 / 1.9 = 5.26, cut to 5 gaps, each stretched to 10 / 5
    /// = 2 units, and 5 gaps need 6 segments. The first segment sits on A and the last on B.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]   // A left of B
    [InlineData(10f, 0f)]   // A right of B: same segment angle
    public void TenUnitsWithSpacingOnePointNineGiveSixSegmentsTwoApart(float ax, float bx)
    {
        using var w = new GameWorld();
        var (chain, a, b) = Fixture(new Vector3(ax, 1f, 0f), new Vector3(bx, 1f, 0f));
        var rope = new Rope2D();
        rope.Initialize(chain, 10);
        var holder = new GameObject("Chains Holder");
        // With these arguments the rope is complete when the call returns, so the asserts need no
        // step in between.
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        Assert.Equal(6, holder.transform.childCount);
        for (int i = 0; i < 6; i++)
        {
            var seg = holder.transform.GetChild(i);
            Assert.Equal("chain " + (i + 1), seg.name);
            Assert.Equal(2f * i, Vector2.Distance(a.position, seg.position), 3);
            // The remainder by 180 accepts a segment turned half round, which looks the same.
            Assert.Equal(0f, seg.eulerAngles.z % 180f, 3);
        }
        // The end segments carry no hinge of their own, so the second segment holds two, one more
        // than the template gave it.
        Assert.Equal(2, holder.transform.GetChild(1).GetComponents<HingeJoint2D>().Length);
        Assert.Empty(holder.transform.GetChild(0).GetComponents<HingeJoint2D>());
        Assert.Empty(holder.transform.GetChild(5).GetComponents<HingeJoint2D>());
        // An end segment is a hidden trigger, while the segments between stay visible.
        Assert.True(holder.transform.GetChild(0).GetComponent<Collider2D>()!.isTrigger);
        Assert.False(holder.transform.GetChild(0).GetComponent<Renderer>()!.enabled);
        Assert.True(holder.transform.GetChild(2).GetComponent<Renderer>()!.enabled);
        // Fixture gave B no joint, so this one was added and connected while the rope was built.
        Assert.NotNull(b.GetComponent<DistanceJoint2D>()!.connectedBody);
    }

    /// <summary>
    /// Segment angles are folded so that swapping the two ends gives the same result: (0,0) to
    /// (1,1) and back are both 45, not 45 and -135. A rope too short for a middle segment is also
    /// covered.
    /// </summary>
    [Fact]
    public void FoldedAngleAndShortRopeWarning()
    {
        Assert.Equal(45f, Rope2D.SegmentAngle(new Vector2(0, 0), new Vector2(1, 1)), 3);
        Assert.Equal(45f, Rope2D.SegmentAngle(new Vector2(1, 1), new Vector2(0, 0)), 3);
        Assert.Equal(-45f, Rope2D.SegmentAngle(new Vector2(0, 1), new Vector2(1, 0)), 3);

        using var w = new GameWorld();
        // 3.7 / 1.9 = 1.95 is cut to a single gap, which leaves just the two end segments and
        // nothing between them.
        var (chain, a, b) = Fixture(new Vector3(0f, 0f, 0f), new Vector3(3.7f, 0f, 0f));
        var rope = new Rope2D();
        rope.Initialize(chain, 4);
        var holder = new GameObject("Chains Holder");
        // Entries logged earlier are dropped, so the warning found below comes from this rope.
        Debug.ClearCapture();
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        Assert.Equal(2, holder.transform.childCount);
        Assert.Contains(Debug.CapturedEntries(), e => e.type == LogType.Warning && e.message == Rope2D.ShortRopeWarning);
        // The short rope stops short of tying B: the two segments exist, but no joint was added.
        Assert.Null(b.GetComponent<DistanceJoint2D>());
    }

    /// <summary>
    /// Builds a rope, takes it apart and builds it again between the same ends, comparing the two
    /// by a text snapshot. State left over on a recycled segment, such as a trigger flag or an
    /// extra hinge, would show up as a difference.
    /// </summary>
    [Fact]
    public void RemoveReturnsEverySegmentAsAFreshCopyAndTheNextRopeIsBuiltTheSame()
    {
        using var w = new GameWorld();
        var (chain, a, b) = Fixture(new Vector3(0f, 0f, 0f), new Vector3(17.5f, 0f, 0f));
        var rope = new Rope2D();
        b.GetComponent<Rigidbody2D>()!.isKinematic = true; // both ends stay put between the two ropes
        rope.Initialize(chain, 12);
        var pool = rope.ropePool!;
        // Describes each segment in child order by name, position, hinges, trigger flag,
        // visibility and body type. Positions are rounded to three decimals so that float noise
        // does not count as a difference.
        string Shape(GameObject h) => string.Join(";", Enumerable.Range(0, h.transform.childCount).Select(i =>
        {
            var s = h.transform.GetChild(i);
            var hinges = s.GetComponents<HingeJoint2D>();
            return $"{s.name}@{s.position.x:F3},{s.position.y:F3} hinges={hinges.Length} limits={string.Join("/", hinges.Select(x => x.useLimits))} " +
                   $"trigger={s.GetComponent<Collider2D>()!.isTrigger} shown={s.GetComponent<Renderer>()!.enabled} {s.GetComponent<Rigidbody2D>()!.bodyType}";
        }));

        var holder = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        // 17.5 / 1.9 = 9.21 gives 9 gaps and so 10 segments, which leaves two of the pool's 12
        // idle.
        Assert.Equal(10, holder.transform.childCount);
        string first = Shape(holder);
        // The segments are collected before Remove, because afterwards they no longer hang under
        // this holder.
        var segs = Enumerable.Range(0, 10).Select(i => holder.transform.GetChild(i).gameObject).ToArray();
        rope.Remove();
        // The holder's destruction takes effect during the step, so checking it right after Remove
        // would be too early.
        w.Step();
        Assert.False(holder.Exists());
        var available = GameObject.Find("Available Chains Holder")!.transform;
        foreach (var seg in segs)
        {
            // The ends too: back to the template's state, as a fresh copy would be.
            Assert.True(seg.Exists());
            Assert.Contains(seg, pool.pooledObjects);
            Assert.Equal("availableChain", seg.name);
            Assert.False(seg.activeSelf);
            Assert.Same(available, seg.transform.parent);
            // Exactly one hinge is expected on all of them: the ends must have theirs back and the
            // second segment must have lost its extra one.
            var hinge = Assert.Single(seg.GetComponents<HingeJoint2D>());
            Assert.False(hinge.enabled);
            Assert.False(hinge.useLimits);
            Assert.False(seg.GetComponent<Collider2D>()!.isTrigger);
            Assert.Equal(RigidbodyType2D.Dynamic, seg.GetComponent<Rigidbody2D>()!.bodyType);
        }
        // The ends' joints are free again, as they were when the ends were destroyed.
        Assert.Null(a.GetComponent<DistanceJoint2D>()!.connectedBody);
        Assert.Null(b.GetComponent<DistanceJoint2D>()!.connectedBody);

        var again = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(again, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        Assert.Equal(first, Shape(again));
        // The count is still 12, so the second rope was made from returned segments and not from
        // new copies.
        Assert.Equal(12, pool.pooledObjects.Count);
        // A second joint on either end would mean that the freed one was not reused, and joints
        // would pile up rope after rope.
        Assert.Single(a.GetComponents<DistanceJoint2D>());
        Assert.Single(b.GetComponents<DistanceJoint2D>());
        w.Step();
        // Tied again: both ends' joints hold the new rope's end segments in the simulation.
        Assert.Same(again.transform.GetChild(0).GetComponent<Rigidbody2D>(), a.GetComponent<DistanceJoint2D>()!.connectedBody);
        Assert.Same(again.transform.GetChild(9).GetComponent<Rigidbody2D>(), b.GetComponent<DistanceJoint2D>()!.connectedBody);
        Assert.NotNull(a.GetComponent<DistanceJoint2D>()!.joint);
        Assert.NotNull(b.GetComponent<DistanceJoint2D>()!.joint);
    }

    /// <summary>
    /// The ways a segment can be lost: TakenOut leaves it alive and in the pool's list but outside
    /// the holder, Destroyed ends the object itself, and ReleasedByThePool strikes it off the list
    /// while it still hangs under the holder.
    /// </summary>
    public enum Missing { TakenOut, Destroyed, ReleasedByThePool }

    /// <summary>
    /// A segment no longer under the holder when the rope is taken apart (moved away, destroyed, or let go of by the
    /// pool): every other one still goes back as a fresh copy, the far end's trigger and hinge included.
    /// </summary>
    [Theory]
    [InlineData(Missing.TakenOut)]
    [InlineData(Missing.Destroyed)]
    [InlineData(Missing.ReleasedByThePool)]
    public void TakingApartARopeThatLostASegmentStillResetsTheRest(Missing how)
    {
        using var w = new GameWorld();
        var (chain, a, b) = Fixture(new Vector3(0f, 0f, 0f), new Vector3(17.5f, 0f, 0f));
        var rope = new Rope2D();
        rope.Initialize(chain, 12);
        var pool = rope.ropePool!;
        var holder = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        var segs = Enumerable.Range(0, holder.transform.childCount).Select(i => holder.transform.GetChild(i).gameObject).ToArray();
        // Confirms that the far end really is a trigger now, so that the check after Remove proves
        // a reset and not a flag that was never set.
        Assert.True(segs[^1].GetComponent<Collider2D>()!.isTrigger);
        // Index 2 is a middle segment, so there are segments to reset on both sides of the loss.
        var lost = segs[2];
        switch (how)
        {
            case Missing.TakenOut: lost.transform.SetParent(null); break;
            case Missing.Destroyed: EngineObject.Destroy(lost); break;
            case Missing.ReleasedByThePool: pool.RemoveFromList(lost); break;
        }
        rope.Remove();
        w.Step();
        foreach (var seg in segs.Where(s => s != lost))
        {
            Assert.Equal("availableChain", seg.name);
            Assert.False(seg.activeSelf);
            Assert.False(Assert.Single(seg.GetComponents<HingeJoint2D>()).enabled);
            Assert.False(seg.GetComponent<Collider2D>()!.isTrigger);
            Assert.True(seg.GetComponent<Renderer>()!.enabled);
        }
        Assert.Null(b.GetComponent<DistanceJoint2D>()!.connectedBody);
        // The pool's list still contains a segment that was moved away or destroyed; only
        // RemoveFromList takes it off.
        Assert.Equal(how != Missing.ReleasedByThePool, pool.pooledObjects.Contains(lost));
        if (how == Missing.ReleasedByThePool) Assert.False(lost.Exists()); // no longer the pool's: destroyed with the rope
    }

    /// <summary>An idle segment whose hinge is swapped for a new one while it waits: the next rope joins it by the new one.</summary>
    [Fact]
    public void AHingeSwappedOnAnIdleSegmentIsTheOneTheNextRopeUses()
    {
        using var w = new GameWorld();
        var (chain, a, b) = Fixture(new Vector3(0f, 0f, 0f), new Vector3(17.5f, 0f, 0f));
        var rope = new Rope2D();
        rope.Initialize(chain, 12);
        var holder = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(holder, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        var third = holder.transform.GetChild(2).gameObject;
        rope.Remove();
        w.Step();
        // The old hinge has to go at once, or the segment would carry two when the next rope looks
        // for one.
        EngineObject.DestroyImmediate(third.GetComponent<HingeJoint2D>()!);
        var swapped = third.AddComponent<HingeJoint2D>();
        // Matches the state of an idle segment's hinge, so finding it enabled later shows that the
        // rope switched it on.
        swapped.enabled = false;

        var again = new GameObject("Chains Holder");
        rope.CreateRopeWithDelay(again, chain, a, b, false, false, true, true, true, false, null, 0f, 0f, null);
        // The pool hands segments out in the same order again, so the third one returns to index
        // 2. The checks below rely on that.
        Assert.Same(third, again.transform.GetChild(2).gameObject);
        Assert.Same(swapped, Assert.Single(third.GetComponents<HingeJoint2D>()));
        Assert.True(swapped.enabled);
        // A middle segment's own hinge points to the next segment, here from index 2 to index 3.
        Assert.Same(again.transform.GetChild(3).GetComponent<Rigidbody2D>(), swapped.connectedBody);
        Assert.NotNull(swapped.joint);
    }

    /// <summary>
    /// A pool of 2 with both objects taken makes a third instead of failing. Once one is returned,
    /// Create hands that one out again and the count stays at 3.
    /// </summary>
    [Fact]
    public void PoolGrowsByOneWhenEveryObjectIsInUse()
    {
        using var w = new GameWorld();
        var (chain, _, _) = Fixture(Vector3.zero, Vector3.one);
        var pool = new PoolingSystem(chain, 2, "p", null);
        var x = pool.Create(); var y = pool.Create();
        Assert.Equal(2, pool.pooledObjects.Count);
        pool.Create();
        Assert.Equal(3, pool.pooledObjects.Count);
        pool.Remove(x);
        Assert.Same(x, pool.Create());
        Assert.Equal(3, pool.pooledObjects.Count);
        // Returning x must not switch off y, which is still in use.
        Assert.True(y.activeSelf);
    }

    /// <summary>
    /// The assist pushes at most once per half swing, alternating sides, and the first push has to
    /// be to the right.
    /// </summary>
    [Fact]
    public void SwingAssistPushesRightLeftRightOnceEach()
    {
        using var w = new GameWorld();
        var go = new GameObject("line");
        var line = go.AddComponent<UseLineRenderer>();
        Vector3 f = new(0, 0, 0);
        int pushes = 0; bool lastRight = false;
        void At(float x, float y)
        {
            // A push is recognised by isForced changing: it turns true on a push to the right and
            // false on one to the left. The fixed point is the origin, so y < 0 means hanging
            // below it.
            bool before = line.isForced;
            line.SwingAssist(new Vector3(x, y, 0), f);
            if (before != line.isForced && y < 0) { pushes++; lastRight = line.isForced; }
        }
        At(-1, -1); Assert.Equal(0, pushes);                 // left before ever being right: nothing
        At(0, -1); Assert.Equal(0, pushes);                  // straight below: nothing
        At(1, -1); Assert.Equal(1, pushes); Assert.True(lastRight);
        At(1, -1.2f); Assert.Equal(1, pushes);               // once per half swing
        At(-1, -1); Assert.Equal(2, pushes); Assert.False(lastRight);
        At(1, -1); Assert.Equal(3, pushes); Assert.True(lastRight);
        // These static flags describe the last position given, (1, -1), which is right of the
        // fixed point and below it.
        Assert.True(UseLineRenderer.isRight);
        Assert.False(UseLineRenderer.isUp);
    }

    /// <summary>
    /// Cutting at segment 4 of 10 leaves 1 to 3 on the old line, puts 4 under the broken holder and
    /// moves 5 to 10 to a new part.
    /// </summary>
    [Fact]
    public void SplitMovesTheHandSideToANewPartAndScalesTextures()
    {
        using var w = new GameWorld();
        var holder = new GameObject("Chains Holder");
        var line = holder.AddComponent<UseLineRenderer>();
        line.ropeMaterial = new Material { mainTextureScale = new Vector2(1f, 1f) };
        line.width = 0.2f;
        var other = new GameObject("other").AddComponent<Rigidbody2D>();
        for (int i = 1; i <= 10; i++)
        {
            var s = new GameObject("chain " + i);
            s.AddComponent<Rigidbody2D>();
            s.AddComponent<BoxCollider2D>();
            // Mirrors a built rope, whose ends have no hinge. Segment 4's hinge is disabled to
            // stand for the cut.
            if (i > 1 && i < 10) { var h = s.AddComponent<HingeJoint2D>(); h.connectedBody = other; h.enabled = i != 4; }
            s.transform.SetParent(holder.transform);
            line.AddChain(s.transform);
        }
        w.Step();
        line.Split("chain 4", true);
        Assert.Equal(3, holder.transform.childCount);
        Assert.Equal(3, line.chains!.Count);
        Assert.Equal("chain 4", GameObject.Find("Broken Chains Holder")!.transform.GetChild(0).name);
        var part = GameObject.Find("new part")!;
        Assert.Equal(6, part.transform.childCount);
        // Texture scale follows each part's share of the 10 segments: 6 / 10 = 0.6 for the new
        // part and 3 / 10 = 0.3 for what stays.
        Assert.Equal(0.6f, part.GetComponent<UseLineRenderer>()!.ropeMaterial!.mainTextureScale.x, 4);
        Assert.Equal(0.3f, line.ropeMaterial!.mainTextureScale.x, 4);
        // The starting count drops to the segments that are left, so it no longer refers to the
        // full rope of 10.
        Assert.Equal(3f, line.startChainCount);
    }

    [Fact]
    public void FirstStartLoadCreatesTheKeysAndKeepsSoundOn()
    {
        using var w = new GameWorld();
        var p = w.Runtime.prefs;
        // The default of -1 tells a key stored as 0 from a key that is missing.
        foreach (var k in new[] { "mode_easy_highest_score", "mode_medium_highest_score", "mode_hard_highest_score", "noOfCoins", "coins" })
            Assert.Equal(0, p.GetInt(k, -1));
        Assert.Equal(1, p.GetInt("unlock_level"));
        // Sound is on without a stored value, and loading does not write one.
        Assert.False(p.HasKey("isSound"));
        Assert.True(Sound_Manager.isSound);
        Assert.Equal(1, GameManager.unlock_level);
    }

    [Theory]
    [InlineData(2, 0, 1, false)]  // any stored sound value but 1 is muted; a stored level 0 would lock level 1, so it loads as 1
    [InlineData(1, 7, 7, true)]
    public void OddStoredValuesLoadAsStored(int sound, int unlock, int unlockLoaded, bool soundOn)
    {
        // The callback fills the preferences before the game loads them.
        using var w = new GameWorld(p => { p.SetInt("isSound", sound); p.SetInt("unlock_level", unlock); p.SetInt("noOfCoins", 12); p.SetInt("modeTypeIndex", 2); });
        Assert.Equal(soundOn, Sound_Manager.isSound);
        // Loading also rewrites the stored value: a 2 becomes 0, while a 1 stays.
        Assert.Equal(soundOn ? 1 : 0, w.Runtime.prefs.GetInt("isSound"));
        Assert.Equal(unlockLoaded, GameManager.unlock_level);
        Assert.Equal(12, GameManager.noOfCoins);
        Assert.Equal(2, GameManager.modeTypeIndex);
        Assert.Equal(!soundOn, Sound_Manager.instance.audioSource!.mute);
        Assert.Equal(!soundOn, Sound_Manager.instance.audioSource_music!.mute);
    }

    [Fact]
    public void MutedGameKeepsAircraftMutedAndTogglingWritesThePreference()
    {
        using var w = new GameWorld();
        var sm = Sound_Manager.instance;
        var plane = new GameObject("plane audio").AddComponent<AudioSource>();
        // Aircraft sources are muted through this list, so the plane has to be in it before the
        // music call.
        sm.aeroPlanesAudioSourc.Add(plane);
        sm.soundOff();
        Assert.Equal(0, w.Runtime.prefs.GetInt("isSound", -1));
        // The plane's mute flag is checked after this call, both when muted and when sound is back
        // on, because this call brings it in line with the setting.
        sm.play_gamePlay_music();
        Assert.True(plane.mute);
        sm.play_coin_sound(); // still plays, silently
        sm.soundOn();
        Assert.Equal(1, w.Runtime.prefs.GetInt("isSound", -1));
        sm.play_gamePlay_music();
        Assert.False(plane.mute);
        Assert.True(sm.getCarHornSoundLength_1() > 0f);
    }

    /// <summary>
    /// Finds the fields by reflection, so a static added to a behaviour is covered without touching
    /// this test. It fails by name if ResetAll leaves that field out.
    /// </summary>
    [Fact]
    public void ResetAllCoversEveryStaticFieldOfTheGamesBehaviours()
    {
        var types = typeof(GameManager).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) || t == typeof(Rope2D) || t == typeof(PoolingSystem));
        var fields = types.SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly).ToList();
        Assert.NotEmpty(fields);
        // The first reset sets the baseline, since tests run earlier in the process may have left
        // other values behind.
        ProcessStatics.ResetAll();
        var initial = fields.Select(f => f.GetValue(null)).ToList();
        // Each field is moved off its baseline, so one that ResetAll skips keeps a differing
        // value.
        foreach (var f in fields) f.SetValue(null, Dirty(f.FieldType, f.GetValue(null)));
        ProcessStatics.ResetAll();
        for (int i = 0; i < fields.Count; i++)
            Assert.True(Equals(initial[i], fields[i].GetValue(null)), $"{fields[i].DeclaringType!.Name}.{fields[i].Name} is not reset");
    }

    /// <summary>
    /// Returns a value sure to differ from the given one for the supported types: a flipped bool, a
    /// number 7 higher, null for an object, or an object for null. That object is made without
    /// running a constructor, so it serves only as a marker.
    /// </summary>
    private static object? Dirty(Type t, object? v)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(int)) return (int)v! + 7;
        if (t == typeof(float)) return (float)v! + 7f;
        if (!t.IsValueType) return v is null ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t) : null;
        // Other value types, such as enums or structs, stop the test here until a branch is added,
        // so they cannot go unchecked.
        throw new InvalidOperationException("teach the test to dirty " + t);
    }
}
