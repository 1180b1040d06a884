using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using SkylineSwing.Game.Tests.World;
using Xunit;

namespace SkylineSwing.Game.Tests.Pickups;

/// <summary>The plane behind the city: it comes round again behind the character, and a rope can hang from it.</summary>
public class PlaneTests
{
    private static (FrontEndWorld w, airPlaneMove plane) Flying()
    {
        // Level 7: gaps wide enough between the buildings for the plane to show in them.
        var w = RoadWorld.Level(7);
        w.Hold(20f, 3f);
        return (w, GameObject.Find("airPlane")!.GetComponent<airPlaneMove>()!);
    }

    /// <summary>More than 40 units from the character either way, it is put 20 to 49 units behind it, 1 to 5 up, 0 to 19 deep, at 3 to 5 units a second.</summary>
    [Theory]
    [InlineData(-41f, true)]
    [InlineData(-39f, false)]
    [InlineData(39f, false)]
    [InlineData(41f, true)]
    public void The_plane_leapfrogs_back_behind_the_character(float offset, bool moved)
    {
        var (w, plane) = Flying();
        using var _ = w;
        float px = w.Body.transform.position.x;
        for (int trial = 0; trial < 12; trial++)
        {
            plane.speedMultiplyer = 3f;
            plane.transform.position = new Vector3(px + offset, 30f, 7f);
            w.Step();
            var p = plane.transform.position;
            if (!moved)
            {
                Assert.Equal(px + offset + 3f / 60f, p.x, 3);
                Assert.Equal(30f, p.y, 3);
                continue;
            }
            Assert.InRange(px - p.x, 20f - 0.1f, 49f);
            Assert.InRange(p.y, 1f, 5f);
            Assert.InRange(p.z, 0f, 19f);
            Assert.Equal(p.y, Mathf.Round(p.y));
            Assert.InRange(plane.speedMultiplyer, 3f, 5f);
        }
    }

    [Fact]
    public void A_tap_on_the_plane_hangs_the_rope_from_it_and_the_next_rope_goes_back_to_the_buildings()
    {
        var (w, plane) = Flying();
        using var _ = w;
        var body = w.Body.transform.position;
        var cam = w.Gm.lastcamera!;
        // The plane flies behind the city: put it over a gap between two buildings, where it shows.
        float gapX = body.x + 2f;
        while (Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(gapX, body.y + 3.5f, 0f))), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)
               && hit.collider!.gameObject.CompareTag("Building") && gapX < body.x + 9f) gapX += 0.25f;
        plane.transform.position = new Vector3(gapX + 0.5f, body.y + 3.5f - GameScene.PlaneLift, 0f);
        w.Step();
        w.Input.Tap(cam.WorldToScreenPoint(plane.look!.position));
        w.Seconds(0.2f);
        var rope = RuntimeRope.instance!;
        Assert.True(rope.isChainObjectActive());
        Assert.Equal(plane.hook, rope.pointA);
        // The hook flies on with the plane and the rope with it.
        float hookX = plane.hook!.position.x;
        w.Seconds(0.5f);
        Assert.True(plane.hook.position.x > hookX + 1f);

        rope.Destroy_Chain();
        rope.setPointA();
        Assert.Equal(rope.track1, rope.pointA);
    }
}
