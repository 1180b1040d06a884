using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

public class SideViewControlTests
{
    [Theory]
    [InlineData(9f)]
    [InlineData(-9f)]
    public void WithNoInputASpeedAboveTheCapIsCutToItInTheSameDirection(float vx)
    {
        using var w = new PlaygroundWorld();
        w.Body.velocity = new Vector2(vx, 0f);
        w.Step();
        // Cut to the cap before the step; the step's own air drag takes a hair more.
        Assert.InRange(System.MathF.Sign(vx) * w.Body.velocity.x, w.Runner.maxSpeed - 0.02f, w.Runner.maxSpeed);
    }

    [Fact]
    public void RunningHoldsTheTopSpeedAndTurnsTheCharacterRound()
    {
        using var w = new PlaygroundWorld();
        float topLeft = 0f;
        w.Input.KeyDown(KeyCode.A);
        for (int i = 0; i < 30; i++) { w.Step(); topLeft = System.MathF.Min(topLeft, w.Body.velocity.x); }
        w.Input.KeyUp(KeyCode.A);
        Assert.False(w.Runner.facingRight);
        Assert.True(w.Character.transform.localScale.x < 0f);
        Assert.InRange(topLeft, -w.Runner.maxSpeed - 0.01f, -w.Runner.maxSpeed + 0.1f);
        w.Hold(KeyCode.D, 1f);
        Assert.True(w.Runner.facingRight);
        Assert.True(w.Character.transform.localScale.x > 0f);
        Assert.InRange(w.Body.velocity.x, 0f, w.Runner.maxSpeed + 0.01f);
    }

    [Fact]
    public void OnlyAJumpPressedOnTheGroundJumps()
    {
        using var w = new PlaygroundWorld();
        Assert.True(w.Runner.grounded);
        float groundY = w.Character.transform.position.y;
        w.Press(KeyCode.Space, 20);
        Assert.True(w.Character.transform.position.y > groundY + 0.8f, "a jump from the ground leaves it");
        Assert.False(w.Runner.grounded);
        // A second press high in the air asks for nothing.
        w.Press(KeyCode.Space, 0);
        Assert.False(w.Runner.jump);
        // Nothing kicks it up again: it only slows, turns and falls until it lands.
        float vy = w.Body.velocity.y;
        for (int i = 0; i < 90 && !w.Runner.grounded; i++)
        {
            w.Step();
            Assert.True(w.Body.velocity.y <= vy + 1e-3f, $"rising faster in the air ({vy} to {w.Body.velocity.y})");
            vy = w.Body.velocity.y;
        }
        Assert.True(w.Runner.grounded);
    }

    [Fact]
    public void AJumpIntoARopeCatchesItAndTheCharacterHangsThere()
    {
        using var w = new PlaygroundWorld();
        w.CatchFirstRope();
        var c = w.Climber;
        Assert.True(c.onRope);
        Assert.False(w.Runner.enabled);
        Assert.All(c.colliders, col => Assert.False(col.enabled));
        Assert.Same(RopeControl.collidedChain, w.Character.transform.parent);
        Assert.Equal(w.Rope("rope 1").segments.Count, RopeControl.chains!.Count);
        Assert.Equal(RopeControl.chains.IndexOf(RopeControl.collidedChain!), c.chainIndex);
        w.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(w.Character.transform.position, RopeControl.collidedChain!.position) < 0.05f);
        // Upright along a hanging rope.
        Assert.InRange(Vector3.Angle(w.Character.transform.up, Vector3.up), 0f, 20f);
    }

    [Fact]
    public void ACharacterOnTheGroundDoesNotCatchARope()
    {
        using var w = new PlaygroundWorld();
        Assert.True(w.Runner.grounded);
        var seg = w.Rope("rope 1").segments[10].GetComponent<Collider2D>()!;
        Assert.False(w.Climber.TryCatch(seg));
        Assert.False(w.Climber.onRope);
    }

    [Fact]
    public void ClimbingStopsBelowTheTopTwoSegmentsAndDownOffTheLastOneLetsGo()
    {
        using var w = new PlaygroundWorld();
        w.CatchFirstRope();
        Assert.True(w.Climber.onRope);
        w.Hold(KeyCode.W, 3f);
        Assert.Equal(1, w.Climber.chainIndex);
        Assert.True(w.Climber.onRope);
        w.Input.KeyDown(KeyCode.S);
        for (int i = 0; i < 600 && w.Climber.onRope; i++) w.Step();
        w.Input.KeyUp(KeyCode.S);
        Assert.False(w.Climber.onRope);
        Assert.Equal(RopeControl.chains!.Count - 1, w.Climber.chainIndex);
        Assert.Null(w.Character.transform.parent);
        Assert.True(w.Runner.enabled);
    }

    [Fact]
    public void ALinkLetGoBelowDropsTheClimberAndOneAboveLetsTheFallenPieceGo()
    {
        using (var w = new PlaygroundWorld())
        {
            w.CatchFirstRope();
            var c = w.Climber;
            w.Hold(KeyCode.W, 0.5f);
            int at = c.chainIndex;
            Assert.InRange(at, 3, RopeControl.chains!.Count - 3);
            RopeControl.chains![at + 1].gameObject.GetComponent<HingeJoint2D>()!.enabled = false;
            Assert.True(c.onRope);
            w.Hold(KeyCode.S, 0.2f);
            Assert.False(c.onRope);
            Assert.Equal(at, c.chainIndex);
        }
        using (var w = new PlaygroundWorld())
        {
            // A link above goes: what the character holds falls, and the character lets go of it at once.
            w.CatchFirstRope();
            var c = w.Climber;
            w.Hold(KeyCode.W, 0.5f);
            int at = c.chainIndex, jumps = c.jumpOffs;
            RopeControl.chains![at - 1].gameObject.GetComponent<HingeJoint2D>()!.enabled = false;
            w.Step();
            Assert.False(c.onRope);
            Assert.Equal(jumps + 1, c.jumpOffs);
            Assert.Null(w.Character.transform.parent);
        }
    }

    [Fact]
    public void AfterAJumpOffTheCharacterFallsThroughRopesForTheDelayThenCatchesAgain()
    {
        using var w = new PlaygroundWorld();
        w.CatchFirstRope();
        var c = w.Climber;
        w.Hold(KeyCode.W, 0.5f);
        var segment = RopeControl.chains![c.chainIndex];
        w.Press(KeyCode.Space, 0);
        Assert.False(c.onRope);
        Assert.Equal(1, c.jumpOffs);
        Assert.Null(w.Character.transform.parent);
        // Held right on the rope it left, in the air: nothing catches until the delay is over ...
        float left = Time.time;
        while (!c.onRope && Time.time < left + 1f)
        {
            w.Character.transform.position = segment.position;
            w.Body.velocity = Vector2.zero;
            w.Step();
            if (Time.time < left + c.delayBeforeSecondHang - 0.02f) Assert.False(c.onRope);
        }
        // ... and then it catches at once.
        Assert.True(c.onRope);
        Assert.InRange(Time.time - left, c.delayBeforeSecondHang, c.delayBeforeSecondHang + 0.1f);
    }

    [Fact]
    public void SwingingPushesTheHeldSegmentSideways()
    {
        using var w = new PlaygroundWorld();
        w.CatchFirstRope();
        w.StepSeconds(0.5f);
        float x0 = w.Character.transform.position.x;
        w.Hold(KeyCode.D, 0.6f);
        Assert.True(w.Character.transform.position.x > x0 + 0.3f, $"swung from {x0} to {w.Character.transform.position.x}");
        Assert.True(w.Climber.onRope);
    }
}
