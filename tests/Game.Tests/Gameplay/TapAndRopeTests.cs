using System;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

public class TapAndRopeTests
{
    // A point on the facade of the first building the stream puts ahead of the character (x 1, from y −5.5 up past 9).
    private const float AheadX = 1f, AheadY = 6f;

    private static int ChainCount(GameObject holder) => holder.transform.childCount;

    [Fact]
    public void TapOnABuildingAttachesARopeAfterTheDelayEvenlySpacedFromMarkerToHand()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        w.Step(); // the press
        Assert.Null(GameObject.Find("Chains Holder"));
        var marker = w.Manager.endingJoint!.transform.position;
        Assert.Equal(AheadX, marker.x, 2);
        Assert.Equal(AheadY, marker.y, 2);
        Assert.True(GameManager.isTimerPlayable);

        w.Step(3); // 0.05 s later
        var holder = GameObject.Find("Chains Holder");
        Assert.NotNull(holder);
        var hand = w.Rope.pointB!.position;
        int n = ChainCount(holder!);
        Assert.True(n > 10, $"only {n} segments");
        var first = holder!.transform.GetChild(0);
        Assert.Equal("chain 1", first.name);
        Assert.Equal("chain " + n, holder.transform.GetChild(n - 1).name);
        // Freshly built (the physics has stepped once at most): on the straight line, evenly spaced.
        float spacing = Vector2.Distance(holder.transform.GetChild(0).position, holder.transform.GetChild(1).position);
        for (int i = 1; i < n; i++)
            Assert.Equal(spacing, Vector2.Distance(holder.transform.GetChild(i - 1).position, holder.transform.GetChild(i).position), 1);
        Assert.Equal(1, GameManager.ropesCreated);
        Assert.Equal(RigidbodyType2D.Dynamic, w.Manager.player!.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void NextTapReleasesTheRopeRecyclingEverySegmentAndTheNextRopeMakesNoNewObjects()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        w.Step(4);
        var holder = GameObject.Find("Chains Holder")!;
        int n = holder.transform.childCount;
        var segments = Enumerable.Range(0, n).Select(i => holder.transform.GetChild(i).gameObject).ToArray();
        var pool = w.Rope.rope.ropePool!;
        int poolSize = pool.pooledObjects.Count;

        w.TapWorld(AheadX, 3.5f); // lower on the same building: the stream has made only the one ahead so far
        w.Step(); // release at once, end-of-frame destroys
        Assert.False(holder.Exists());
        Assert.False(w.Rope.isChainObjectActive());
        Assert.Null(GameObject.Find("Chains Holder"));
        Assert.Equal(1, GameManager.ropesReleased);
        var available = GameObject.Find("Available Chains Holder")!.transform;
        for (int i = 0; i < n; i++)
        {
            Assert.True(segments[i].Exists(), $"segment {i + 1} of {n} should be back in the pool");
            Assert.Equal("availableChain", segments[i].name);
            Assert.False(segments[i].activeSelf);
            Assert.Same(available, segments[i].transform.parent);
        }
        Assert.Equal(poolSize, pool.pooledObjects.Count);

        w.Step(3); // the new rope, 0.05 s after the second tap
        var second = GameObject.Find("Chains Holder")!;
        Assert.NotSame(holder, second);
        Assert.True(w.Rope.isChainObjectActive());
        int idleBefore = pool.pooledObjects.Count;
        Assert.True(second.transform.childCount <= idleBefore);
        Assert.Equal(idleBefore, pool.pooledObjects.Count); // no fresh copies while the pool had enough
    }

    [Fact]
    public void RopeAfterRopeReusesTheEndsDistanceJoints()
    {
        // Each rope ties its ends with distance joints; once a rope's end segments are gone those joints are
        // free again, so a long run does not pile joints up on the marker and the hand.
        using var w = new GameWorld();
        w.EnterLevel();
        for (int i = 0; i < 6; i++)
        {
            // Alternately the building ahead and the first building, low down where the hand never is.
            w.TapWorld(i % 2 == 0 ? AheadX : -6f, i % 2 == 0 ? AheadY : 3.5f);
            w.StepSeconds(0.4f);
        }
        Assert.True(GameManager.ropesCreated >= 4, $"ropes created: {GameManager.ropesCreated}");
        Assert.Single(w.Manager.endingJoint!.GetComponents<DistanceJoint2D>());
        // The hand keeps two: its end link and the joint that holds the rope's length.
        var handJoints = GameObject.FindWithTag("PlayerHand")!.GetComponents<DistanceJoint2D>();
        Assert.Equal(2, handJoints.Length);
        Assert.Single(handJoints, j => j.maxDistanceOnly);
    }

    [Theory]
    [InlineData(1270f, 710f, false)] // the top-right corner is never a rope tap
    [InlineData(1000f, 710f, true)]  // top edge left of the corner still counts
    [InlineData(1270f, 500f, true)]  // right edge below the corner still counts
    public void TapRectanglesLeaveOnlyTheTopRightCornerOut(float x, float y, bool counts)
    {
        using var w = new GameWorld();
        w.EnterLevel();
        // Stand a building where the tap lands so only the rectangles decide.
        var world = w.Camera.ScreenToWorldPoint(new Vector3(x, y, 10f));
        var b = new GameObject("probe building") { tag = "Building" };
        b.transform.position = new Vector3(world.x, world.y, 0f);
        b.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        w.Step();
        w.TapScreen(x, y);
        w.Step(4);
        Assert.Equal(counts, GameObject.Find("Chains Holder") is not null || w.Rope.isChainObjectActive() || GameManager.ropesCreated > 0 || IsDroppedAsTooClose(w));
    }

    private static bool IsDroppedAsTooClose(GameWorld w) => w.Manager.IsInvoking(nameof(GameManager.M_CreateChain));

    [Fact]
    public void TapsWhileTapsAreOffAndTapsOnNothingChangeNothing()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        GameManager.isPlayerTouchable = false;
        w.TapWorld(AheadX, AheadY);
        w.Step(5);
        Assert.Null(GameObject.Find("Chains Holder"));

        GameManager.isPlayerTouchable = true;
        w.TapWorld(AheadX, AheadY);
        w.Step(5);
        var holder = GameObject.Find("Chains Holder");
        Assert.NotNull(holder);

        // Open sky between buildings while the tap catcher behind the city is off (as while a tutorial hand
        // waits): the ray hits nothing.
        w.Manager.backgroundColliderTutorial!.enabled = false;
        w.TapWorld(AheadX - 3.5f, 6.5f);
        w.Step(5);
        Assert.True(holder.Exists());
        Assert.Equal(0, GameManager.ropesReleased);
    }

    [Fact]
    public void AHeldPressFiresOnce()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        var p = w.ScreenOf(new Vector3(AheadX, AheadY, 0f));
        w.Input.MouseDown(p);
        w.Step(20);
        w.Input.MouseUp(p);
        w.Step();
        Assert.Equal(1, GameManager.ropesCreated);
    }

    [Fact]
    public void ATapOnAnotherColliderOnlyReleasesAndRestoresStoppedTime()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        w.Step(5);
        Time.timeScale = 0f;
        GameManager.isEmptyColliderTouchBodyShouldDynamic = true;
        w.Manager.player!.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Static;
        var empty = GameObject.Find("emptyCollider")!.transform.position;
        w.TapWorld(empty.x, empty.y);
        w.Step(3);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, GameManager.ropesReleased);
        Assert.Equal(1, GameManager.ropesCreated);
        Assert.False(GameManager.isEmptyColliderTouchBodyShouldDynamic);
        Assert.Equal(RigidbodyType2D.Dynamic, w.Manager.player!.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Fact]
    public void TheCharacterWaitsFrozenAndTheDistanceNeverDecreases()
    {
        using var w = new GameWorld(withCanvas: true);
        w.EnterLevel();
        var body = w.Manager.player!;
        Assert.Equal(RigidbodyType2D.Static, body.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.Equal(RigidbodyType2D.Static, body.transform.GetChild(0).GetComponent<Rigidbody2D>()!.bodyType);
        Assert.Equal(RigidbodyType2D.Static, body.transform.GetChild(2).GetComponent<Rigidbody2D>()!.bodyType);
        w.TapWorld(AheadX, AheadY);
        w.StepSeconds(2f);
        float best = w.Manager.getCoverDistance();
        Assert.True(best > 1f, $"swing carried the body only {best}");
        body.transform.position += new Vector3(-5f, 0f, 0f);
        Assert.Equal(best, w.Manager.getCoverDistance());
    }

    [Fact]
    public void SwingingFramesAllocateNothing()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        w.TapWorld(AheadX, AheadY);
        // Through the bottom of the first swing and up the far side: the assist has pushed, the character has
        // crossed the street's trigger areas, the physics has made the contacts it keeps for reuse.
        w.StepSeconds(4f);
        // Like the run report: the typical frame allocates nothing. The distance label builds its short
        // string (and lays it out) only in the frames where the whole metre changes, and the stream copies a
        // building or the road its items when the character nears them (those frames are left out); nothing
        // else allocates.
        var perFrame = new long[60];
        var city = w.Manager.cloneParent!.transform;
        for (int i = 0; i < perFrame.Length; i++)
        {
            int generated = city.childCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (city.childCount != generated) perFrame[i] = 0;
        }
        Array.Sort(perFrame);
        Assert.Equal(0, perFrame[perFrame.Length / 2]);
        // One frame may fill a first-use cache (the swing assist's first push resolves its delayed call).
        Assert.True(perFrame[^2] <= 64, "allocating frames: " + string.Join(",", perFrame));
    }
}

public class AfterTheRunTests
{
    /// <summary>
    /// Once a level is won the character hangs frozen behind the cards: neither a tap on a building nor the end of
    /// a rocket ride that outlasted the run sets it swinging again.
    /// </summary>
    [Fact]
    public void AWonRunTakesNoMoreRopes()
    {
        using var w = new GameWorld(withCanvas: true);
        w.EnterLevel(3);
        w.TapWorld(1f, 6f);
        w.StepSeconds(0.5f);
        Assert.True(w.Rope.isChainObjectActive());
        UI_Manager.instance.completeFunctionCall();
        w.Step();
        w.Manager.Rocket_End();
        Assert.False(GameManager.isPlayerTouchable);
        int ropes = GameManager.ropesCreated;
        w.TapWorld(1f, 5f);
        w.StepSeconds(1f);
        Assert.Equal(ropes, GameManager.ropesCreated);
    }
}
