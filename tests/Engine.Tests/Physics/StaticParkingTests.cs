/*
 * Switches colliders without a rigidbody off and on through their objects, changing some of them
 * in between. Point queries show where the collider stands and how big it is, a ContactLog shows
 * whether it still meets other bodies, and the world's body count shows that no static body is
 * lost, doubled or left behind.
 */
using SkylineSwing.Engine;
using Xunit;
using static SkylineSwing.Engine.Tests.PhysicsLayer.PhysicsKit;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

/// <summary>
/// A collider without a rigidbody keeps its static body while its object is switched off (a pooled coin does,
/// again and again): switched on, it must stand and answer exactly as a freshly built one would.
/// </summary>
public class StaticParkingTests
{
    public enum WhileOff { Nothing, Moved, Scaled, Resized }

    [Theory]
    [InlineData(WhileOff.Nothing)]
    [InlineData(WhileOff.Moved)]
    [InlineData(WhileOff.Scaled)]
    [InlineData(WhileOff.Resized)]
    public void A_static_collider_switched_off_and_on_stands_where_and_as_big_as_its_object_says(WhileOff change)
    {
        using var e = new TestEngine();
        BoxCollider2D box = null!;
        e.Load(_ => box = StaticBox("Coin", new Vector2(0f, 0f), new Vector2(1f, 1f), trigger: true));
        e.Step();
        // Counted while the box is on, so an equal count at the end covers both a lost body and a
        // second one.
        int bodies = e.Runtime.physics2D.world.BodyList.Count;

        box.gameObject.SetActive(false);
        e.Step();
        // While off, the collider must not answer queries, even if its body is kept.
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
        switch (change)
        {
            case WhileOff.Moved: box.transform.position = new Vector3(10f, 2f, 0f); break;
            case WhileOff.Scaled: box.transform.localScale = new Vector3(4f, 4f, 1f); break;
            case WhileOff.Resized: box.size = new Vector2(4f, 4f); break;
        }
        box.gameObject.SetActive(true);
        e.Step();

        Vector2 centre = change == WhileOff.Moved ? new Vector2(10f, 2f) : Vector2.zero;
        bool big = change is WhileOff.Scaled or WhileOff.Resized;
        Assert.Same(box, Physics2D.OverlapPoint(centre));
        Assert.Same(box, Physics2D.OverlapPoint(centre + new Vector2(0.4f, 0.4f)));
        // An offset of 1.5 lies outside the 1 m box, which reaches 0.5, but inside a 4 m one,
        // which reaches 2. It must therefore hit after scaling or resizing and miss otherwise.
        Assert.Equal(big, Physics2D.OverlapPoint(centre + new Vector2(1.5f, 1.5f)) == box);
        if (change == WhileOff.Moved) Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
        // One body for the collider, whether kept or made again.
        Assert.Equal(bodies, e.Runtime.physics2D.world.BodyList.Count);
    }

    [Fact]
    public void A_switched_off_trigger_meets_a_falling_body_again_once_it_is_back_and_its_body_goes_with_it()
    {
        using var e = new TestEngine();
        BoxCollider2D zone = null!;
        ContactLog log = null!;
        e.Load(_ =>
        {
            zone = StaticBox("Zone", new Vector2(0f, 0f), new Vector2(4f, 1f), trigger: true);
            log = zone.gameObject.AddComponent<ContactLog>();
        });
        e.Step();
        zone.gameObject.SetActive(false);
        e.Step();
        // Moved while off under where a body falls.
        zone.transform.position = new Vector3(20f, 0f, 0f);
        zone.gameObject.SetActive(true);
        Box("Faller", new Vector2(20f, 3f), new Vector2(0.5f, 0.5f));
        // The faller has 2.25 m to drop, about 0.7 s, so 120 frames are ample; the loop ends at
        // the first event.
        for (int i = 0; i < 120 && log.events.Count == 0; i++) e.Step();
        Assert.Equal(new[] { "TriggerEnter:Faller" }, log.events);

        int bodies = e.Runtime.physics2D.world.BodyList.Count;
        // Switched off first, so that destroying the object has to remove the body of a collider
        // that is not in use.
        zone.gameObject.SetActive(false);
        EngineObject.Destroy(zone.gameObject);
        e.Step();
        Assert.Equal(bodies - 1, e.Runtime.physics2D.world.BodyList.Count);
    }
}
