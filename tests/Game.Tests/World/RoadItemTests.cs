/*
 * Puts single road items on the street, brings the character to them and checks the reaction: hit
 * count, effect, loosened body and sound. w.Place returns an item's holder, while the destroySelf
 * component that reacts sits on it or on a child. Drop lets the character fall from a point and
 * Hold keeps it at one. The static flags of destroySelf are shared between items and tie the tests
 * together: a flag stays true while its sound is held, and a further item of that sound gets no
 * reaction until it is freed.
 */
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.World;

/// <summary>What road items do when the character meets them, and the rule that each sound plays once at a time.</summary>
public class RoadItemTests
{
    /// <summary>
    /// Indexes that w.Place takes to choose the kind of item.
    /// </summary>
    private const int Man = 0, Woman = 1, RedCar = 2, OtherMan = 3, Barrier = 6, Taxi = 7, Cone = 13;

    /// <summary>A level run whose road does not fail it (as in the tutorial), so only the items' own rules act.</summary>
    private static Frontend.FrontEndWorld Street()
    {
        var w = RoadWorld.Level(5);
        // Written after the level has started, which is early enough because the setting counts at
        // the moment the body touches the road.
        PlayerPrefs.SetInt("isTutorial", 0);
        return w;
    }

    /// <summary>
    /// Gives the static flag that is true while a sound of this kind is held. A kind without a flag
    /// here gives false, so the silent cone passes both checks of the test below.
    /// </summary>
    private static bool Guard(SoundType kind) => kind switch
    {
        SoundType.menSound => destroySelf.isPlayingMenSound,
        SoundType.womenSound => destroySelf.isPlayingWomenSound,
        SoundType.ironTouchSound => destroySelf.isPlayingIronSound,
        SoundType.carBreakSound => destroySelf.isPlayingCarSound,
        _ => false,
    };

    [Theory]
    [InlineData(Man, SoundType.menSound, "charPersonCollideEffect(Clone)", true)]
    [InlineData(Woman, SoundType.womenSound, "charPersonCollideEffect(Clone)", true)]
    [InlineData(RedCar, SoundType.carBreakSound, "obstracleCollideEffect(Clone)", false)]
    [InlineData(Barrier, SoundType.ironTouchSound, "obstracleCollideEffect(Clone)", false)]
    [InlineData(Cone, SoundType.none, null, false)]
    public void Each_kind_reacts_to_the_character_landing_on_it(int index, SoundType kind, string? effect, bool fallsLoose)
    {
        using var w = Street();
        var item = w.Place(index, 40f).GetComponentInChildren<destroySelf>()!;
        Assert.Equal(kind, item.soundType);
        w.Drop(40f, -2.5f);
        w.Seconds(0.8f);
        // The cone has neither sound nor effect, yet touching it still counts as a hit.
        Assert.Equal(1, destroySelf.roadItemsHit);
        Assert.Equal(kind != SoundType.none, Guard(kind));
        if (effect is not null) Assert.Equal(1, RoadWorld.Count(effect));
        var rb = item.GetComponent<Rigidbody2D>()!;
        if (fallsLoose)
        {
            // Pedestrians lose every constraint and their animation, so physics can tumble them;
            // the car and the barrier keep some constraint.
            Assert.Equal(RigidbodyConstraints2D.None, rb.constraints);
            Assert.False(item.GetComponent<Animator>()!.enabled);
        }
        else if (kind != SoundType.none) Assert.NotEqual(RigidbodyConstraints2D.None, rb.constraints);
        // Its sound's guard comes free once the clip and two more seconds have passed.
        w.Hold(40f, 5f);
        w.Seconds(3f);
        Assert.False(Guard(kind));
    }

    [Theory]
    [InlineData(Taxi)]
    [InlineData(10)] // the van, the tallest roof
    public void A_character_falling_on_a_car_roof_crashes_into_it_and_ends_on_the_road(int index)
    {
        // Uses a plain level instead of Street, because here the road must be able to fail the
        // run.
        using var w = RoadWorld.Level(5);
        w.Place(index, 40f);
        w.Drop(40f, -1f, speed: 2f);
        w.Seconds(3f);
        Assert.Equal(1, destroySelf.roadItemsHit);
        // It does not come to rest on the roof: it goes through to the road, which ends the run.
        Assert.True(background_trigger.isTouchToRoad, $"the body rests at y {w.Body.transform.position.y:F2}");
        Assert.True(GameManager.isGameFail);
    }

    [Fact]
    public void A_second_pedestrian_of_the_same_kind_hit_while_the_cry_lasts_gets_nothing_and_walks_on()
    {
        using var w = Street();
        var second = w.Place(OtherMan, 60f).GetComponentInChildren<destroySelf>()!;
        w.Place(Man, 40f);
        w.Seconds(1f); // both walk a second after they appear
        Assert.True(second.GetComponent<Animator>()!.enabled);
        // Items come in the order they were placed, so index 1 is the Man at 40 although he stands
        // nearer. His position is read now because he has been walking.
        w.Drop(w.Items()[1].x, -2.5f);
        w.Seconds(0.6f);
        Assert.Equal(1, destroySelf.roadItemsHit);
        Assert.Equal(1, RoadWorld.Count("charPersonCollideEffect(Clone)"));
        w.Drop(second.transform.position.x, -2.5f);
        w.Seconds(0.6f);
        // The second hit is counted, but with the men's sound still held it adds no effect and
        // leaves animation and constraints as they were.
        Assert.Equal(2, destroySelf.roadItemsHit);
        Assert.Equal(1, RoadWorld.Count("charPersonCollideEffect(Clone)"));
        Assert.True(second.GetComponent<Animator>()!.enabled);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, second.GetComponent<Rigidbody2D>()!.constraints);
    }

    [Fact]
    public void Pedestrians_walk_on_in_strides_without_jumping_back()
    {
        using var w = Street();
        var walker = w.Place(Woman, 40f).GetComponentInChildren<destroySelf>()!;
        w.Seconds(1.1f);
        float last = walker.transform.position.x;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            float x = walker.transform.position.x;
            // An average frame moves the walker about 0.013. The lower bound catches a jump back
            // when the walk cycle restarts, the upper one a leap forward.
            Assert.InRange(x - last, -0.001f, 0.05f);
            last = x;
        }
        // Four seconds at a stride of 0.83 per 1.1 s cycle.
        Assert.InRange(last - 40f, 2.8f, 3.4f);
        Assert.Equal(walker.transform.parent, walker.myParent);
    }

    [Fact]
    public void Driving_over_cars_sounds_the_two_horns_in_turn()
    {
        using var w = Street();
        w.Place(RedCar, 40f);
        w.Place(Taxi, 80f);
        // The flag tells whose turn it is: true means the first horn sounds next, and each horn
        // that sounds flips it.
        Assert.True(destroySelf.isHornSoundOnePlay);
        w.Hold(40f, -2f);
        Assert.True(destroySelf.isPlayingCarHornSound);
        Assert.False(destroySelf.isHornSoundOnePlay);
        w.Hold(80f, -2f);
        // The first horn still sounds: the second car waits for it.
        Assert.False(destroySelf.isHornSoundOnePlay);
        // Moving away between the cars lets the horn end and the contact with the second car
        // break, so that coming back counts as a new touch.
        w.Hold(60f, 3f);
        w.Seconds(2f);
        Assert.False(destroySelf.isPlayingCarHornSound);
        w.Hold(80f, -2f);
        Assert.True(destroySelf.isHornSoundOnePlay);
    }

    /// <summary>
    /// With the item at 40, a character at 70.5 is 30.5 past it and the item goes; at 69.5 it
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(30.5f, false)]
    [InlineData(29.5f, true)]
    public void An_item_goes_once_the_character_is_thirty_past_it(float past, bool stays)
    {
        using var w = Street();
        var item = w.Place(Barrier, 40f);
        w.Hold(40f + past);
        w.Step();
        Assert.Equal(stays, item.Exists());
    }

    [Fact]
    public void A_walker_goes_with_its_holder_and_leaves_nothing_behind()
    {
        using var w = Street();
        var holder = w.Place(Man, 40f);
        // Three seconds let the walker move away from its holder's position, so the removal is
        // tried with the two apart.
        w.Seconds(3f);
        var walker = holder.GetComponentInChildren<destroySelf>()!;
        Assert.Same(holder.transform, walker.myParent);
        w.Hold(120f);
        w.Step(2);
        Assert.False(holder.Exists());
        Assert.False(walker.Exists());
    }

    [Fact]
    public void A_sound_is_freed_on_time_even_when_its_item_is_gone()
    {
        using var w = Street();
        w.Place(Man, 40f);
        w.Drop(40f, -2.5f);
        w.Seconds(0.8f);
        Assert.True(destroySelf.isPlayingMenSound);
        // At 100 the character is 60 past the item, which removes it while its sound is still
        // held. The flag must therefore be freed by something that outlives the item.
        w.Hold(100f);
        Assert.Empty(w.Items());
        w.Seconds(2.5f);
        Assert.False(destroySelf.isPlayingMenSound);
    }

    [Fact]
    public void A_failure_keeps_the_sounds_held_until_the_first_sounding_item_of_the_next_run()
    {
        using var w = Street();
        // Marks the tutorial as done again, so that the fall onto the road at 55 fails the run.
        PlayerPrefs.SetInt("isTutorial", 1);
        w.Place(Man, 40f);
        w.Drop(40f, -2.5f);
        w.Seconds(0.8f);
        w.Drop(55f, -3f);
        // Longer than a sound is normally held, so the flag is still true because of the failure
        // and not because its time is not yet up.
        w.Seconds(4f);
        Assert.True(GameManager.isGameFail);
        Assert.True(destroySelf.isPlayingMenSound);
        w.Gm.resetPlayer();
        Assert.False(destroySelf.isResetFirstTime);
        Assert.True(destroySelf.isPlayingMenSound);
        // The silent cone does not start the clean-up. The barrier does, and it frees the men's
        // flag although its own sound is another one, then sets isResetFirstTime so that the
        // clean-up is marked as done for this run.
        w.Place(Cone, 40f);
        Assert.True(destroySelf.isPlayingMenSound);
        w.Place(Barrier, 45f);
        Assert.False(destroySelf.isPlayingMenSound);
        Assert.True(destroySelf.isResetFirstTime);
    }
}
