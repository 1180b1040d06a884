/*
 * Drives the playground through simulated mouse and keys and checks right-button dragging, the
 * rebuilding of ropes, the tips strip's scroll mode and the scripts that follow a parent. Each
 * test builds its own PlaygroundWorld and disposes it on exit, so cut counts and moved bodies are
 * judged from a fresh scene. Input is placed first and a step then lets the scene's scripts act on
 * it, which is why assertions come after a step.
 */
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

public class DragAndHelperTests
{
    /// <summary>
    /// Both bodies must be non-kinematic while held, so only the state after release tells the two
    /// kinds apart.
    /// </summary>
    [Theory]
    [InlineData("pin 1", true)]     // a tack: kinematic again where it was left
    [InlineData("candy 2", false)]  // a sweet: stays loose
    public void ARightDragPullsABodyAlongAndLettingGoLeavesItAsItsKindWants(string name, bool kinematicAfter)
    {
        using var w = new PlaygroundWorld();
        var body = GameObject.Find(name)!.GetComponent<Rigidbody2D>()!;
        var drag = w.Camera.GetComponent<Drag>()!;
        Vector3 start = body.transform.position;
        // Within the reach of the rope the sweet hangs from.
        Vector3 target = start + new Vector3(-2.5f, 1.5f, 0f);

        w.Input.MouseDown(w.ScreenOf(start.x, start.y), Drag.DragButton);
        w.Step();
        Assert.True(drag.dragging);
        Assert.Same(body, drag.connectedRB);
        Assert.False(body.isKinematic);
        // The pointer travels in twenty moves of 0.125 left and 0.075 up, so the joint is drawn
        // along gradually instead of being yanked almost 3 units in one frame.
        for (int i = 1; i <= 20; i++)
        {
            var p = Vector3.Lerp(start, target, i / 20f);
            w.Input.MouseMove(w.ScreenOf(p.x, p.y));
            w.Step();
        }
        // The body hangs on a spring and trails the pointer, so it gets a second to catch up and
        // is then allowed to be up to 1 unit off.
        w.StepSeconds(1f);
        Assert.True(Vector3.Distance(body.transform.position, target) < 1f, $"{name} at {body.transform.position}, pulled to {target}");
        // The left-button cutter has nothing to do with it.
        Assert.Equal(0, RopeCutter.cutsMade);

        w.Input.MouseUp(w.ScreenOf(target.x, target.y), Drag.DragButton);
        w.Step();
        Assert.False(drag.dragging);
        // The joint itself outlives the drag; letting go only empties its connected body.
        Assert.Null(drag.springJoint!.connectedBody);
        Assert.Equal(kinematicAfter, body.isKinematic);
    }

    [Fact]
    public void NewRopesPutThePinsAndSweetsBackAndHangEveryRopeAgain()
    {
        using var w = new PlaygroundWorld();
        var candy = GameObject.Find("candy 2")!;
        var home = candy.transform.position;
        w.Swipe(0f, 5f, 2f, 5f);
        Assert.Equal(1, RopeCutter.cutsMade);
        w.StepSeconds(1.5f);
        // This drop gives the later check its meaning: a sweet that had never fallen would also be
        // found near home.
        Assert.True(candy.transform.position.y < home.y - 3f, "the sweet falls once its rope is cut");
        w.Press(KeyCode.R);
        Assert.True(Vector3.Distance(candy.transform.position, home) < 0.2f, $"the sweet is back near {home}: {candy.transform.position}");
        // Every rope is checked, not just the cut one. A break moves the segments below it under
        // another parent, so finding them all under the holder shows that no piece is still split
        // off.
        foreach (var rope in w.Rack.ropes)
        {
            Assert.Equal(0, PlaygroundWorld.LinksLetGo(rope));
            Assert.All(rope.segments, s => Assert.Same(rope.holder!.transform, s.transform.parent));
        }
    }

    [Fact]
    public void ATackWithoutABodyIsMovedByHand()
    {
        using var w = new PlaygroundWorld();
        // It has a collider, tag and layer but no Rigidbody2D, so there is nothing for the joint
        // to connect to and the drag moves the transform itself.
        var tack = new GameObject("loose tack") { tag = Drag.TackTag, layer = PlaygroundScene.PropLayer };
        tack.transform.position = new Vector3(-5f, -1f, 0f);
        tack.AddComponent<CircleCollider2D>().radius = 0.4f;
        w.Step();
        w.Input.MouseDown(w.ScreenOf(-5f, -1f), Drag.DragButton);
        w.Step();
        // The tenth move ends at -5 + 2 = -3 and -1 + 1 = 0. With no spring in between, the tack
        // must match the pointer to two decimals.
        for (int i = 1; i <= 10; i++)
        {
            w.Input.MouseMove(w.ScreenOf(-5f + 0.2f * i, -1f + 0.1f * i));
            w.Step();
        }
        var drag = w.Camera.GetComponent<Drag>()!;
        Assert.True(drag.movingTransform);
        Assert.False(drag.dragging);
        Assert.Equal(-3f, tack.transform.position.x, 2);
        Assert.Equal(0f, tack.transform.position.y, 2);
        w.Input.MouseUp(w.ScreenOf(-3f, 0f), Drag.DragButton);
        w.Step();
        Assert.False(drag.movingTransform);
        Assert.Null(drag.hitObject);
    }

    /// <summary>
    /// The rows at 489 and 490 pin the switch between those two values on both sides, and -1200
    /// shows that it stays clamped far beyond.
    /// </summary>
    [Theory]
    [InlineData(0f, ScrollRect.MovementType.Elastic)]
    [InlineData(489f, ScrollRect.MovementType.Elastic)]
    [InlineData(-489f, ScrollRect.MovementType.Elastic)]
    [InlineData(490f, ScrollRect.MovementType.Clamped)]
    [InlineData(-490f, ScrollRect.MovementType.Clamped)]
    [InlineData(-1200f, ScrollRect.MovementType.Clamped)]
    public void TheTipsStripIsSpringyInTheMiddleAndStopsHardNearItsEnds(float x, ScrollRect.MovementType expected)
    {
        using var w = new PlaygroundWorld();
        var content = GameObject.Find("Canvas/tips/content")!;
        var scroll = content.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
        // Without inertia no leftover speed can carry the content away from the x under test.
        scroll.inertia = false;
        var p = content.transform.localPosition;
        content.transform.localPosition = new Vector3(x, p.y, p.z);
        w.Step();
        Assert.Equal(expected, scroll.movementType);
    }

    [Fact]
    public void TheMarkerKeepsItsOffsetFromTheCharacterWhateverWayItTurns()
    {
        using var w = new PlaygroundWorld();
        var marker = GameObject.Find("player/marker")!;
        // Measured in world space, because a plain child's offset would flip with the mirrored
        // scale and turn with the tilt.
        var offset = marker.transform.position - w.Character.transform.position;
        w.Hold(KeyCode.A, 0.3f);  // turned round: its scale is mirrored
        w.CatchFirstRope();       // and it hangs, tilted with the rope
        w.Hold(KeyCode.D, 0.4f);
        w.Step();
        var now = marker.transform.position - w.Character.transform.position;
        Assert.True(Vector3.Distance(offset, now) < 0.01f, $"offset {offset} became {now}");
    }

    [Fact]
    public void AFollowerWithoutAParentSaysSoAndStaysPut()
    {
        using var w = new PlaygroundWorld();
        var lone = new GameObject("lone");
        lone.transform.position = new Vector3(1f, 2f, 0f);
        lone.AddComponent<FollowParent>();
        w.Step(3);
        // The text is matched whole, object name included, but it may be logged more than once
        // over the three steps.
        Assert.Contains(Debug.CapturedEntries(), e => e.message == "Object lone has attached 'FollowParent' script, but it hasn't parent");
        Assert.Equal(new Vector3(1f, 2f, 0f), lone.transform.position);
    }
}
