using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.World;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

/// <summary>A tap on the sky, once the tutorial is done: it lets go of the rope and the character flies on.</summary>
public class SkyTapTests
{
    /// <summary>A screen point in the upper part of the view, ahead of the character, where the ray meets no building.</summary>
    private static Vector2 SkyPoint(Frontend.FrontEndWorld w)
    {
        var cam = w.Gm.lastcamera!;
        var from = cam.WorldToScreenPoint(w.Body.transform.position);
        for (float x = from.x; x < Screen.width * 0.8f; x += 20f)
        {
            var screen = new Vector2(x, Screen.height * 0.7f);
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)
                && hit.collider!.gameObject.name == "backgroundColliderTutorial") return screen;
        }
        Assert.Fail("no open sky ahead of the character");
        return default;
    }

    [Fact]
    public void A_tap_on_the_sky_lets_go_and_the_character_flies_on_until_the_next_roof()
    {
        using var w = RoadWorld.Level(3);
        w.Input.Tap(w.Gm.lastcamera!.WorldToScreenPoint(new Vector3(1f, 6f, 0f)));
        w.Seconds(1.2f);
        var rope = RuntimeRope.instance!;
        Assert.True(rope.isChainObjectActive());
        int made = GameManager.ropesCreated;

        w.Input.Tap(SkyPoint(w));
        w.Step(2);
        Assert.False(rope.isChainObjectActive());
        Assert.Equal(1, GameManager.ropesReleased);
        var rb = w.Body.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Dynamic, rb.bodyType);
        Assert.True(rb.velocity.sqrMagnitude > 1f, $"the swing's speed is kept: {rb.velocity}");

        // A second tap on the sky in flight finds no rope to let go and lays none.
        w.Input.Tap(SkyPoint(w));
        w.Seconds(0.3f);
        Assert.Equal(made, GameManager.ropesCreated);
        Assert.Equal(1, GameManager.ropesReleased);
        Assert.Equal(RunOutcome.running, w.Gm.Outcome);

        // The next roof is picked in the air.
        var next = w.Gm.cloneParent!.transform.GetChild(0).position;
        w.Input.Tap(w.Gm.lastcamera!.WorldToScreenPoint(new Vector3(next.x, w.Body.transform.position.y + 2f, 0f)));
        w.Seconds(0.2f);
        Assert.True(rope.isChainObjectActive());
        Assert.Equal(made + 1, GameManager.ropesCreated);
    }
}
