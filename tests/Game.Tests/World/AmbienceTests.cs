/*
 * Checks the scenery that changes with time: the night overlays, the sky's tint and rotation, the
 * scrolling mist and the sea sparkles. The sky's tint curve and the mist's wrap are tested on bare
 * objects with times passed in, while the other tests step a whole game world and read what the
 * renderers, materials and particle system then hold. Expected values are worked out from the
 * components' own settings where there are any, so retuning a speed or a tint mostly leaves the
 * tests valid. Tolerances allow for whole frames and rounding.
 */
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;

namespace SkylineSwing.Game.Tests.World;

/// <summary>The scene's ambience: night overlays, the sky, the mist, the background kept with the camera, the bursts.</summary>
public class AmbienceTests
{
    [Fact]
    public void Night_fades_in_smoothly_toward_its_darkness_and_back_out()
    {
        using var w = new GameWorld();
        var night = Camera.main!.transform.Find("Night")!.gameObject.GetComponent<DayNight>()!;
        var r = night.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, r.color.a);
        night.Toggle();
        float last = 0f;
        // The overlay must darken in every one of the 20 seconds and still stay below its full
        // darkness, since an exponential approach gets ever closer without arriving.
        for (int second = 1; second <= 20; second++)
        {
            w.StepSeconds(1f);
            float a = r.color.a;
            Assert.True(a > last && a < night.darkness, $"at {second} s: {a}");
            last = a;
        }
        // An exponential approach: each frame closes the gap by frame time × shift speed.
        float expected = night.darkness * (1f - Mathf.Pow(1f - GameWorld.Frame * night.shiftSpeed, 20 * 60));
        Assert.InRange(last, expected - 0.01f, expected + 0.01f);
        Assert.True(last > 0.6f);

        night.Toggle();
        w.StepSeconds(2f);
        // Two seconds after the second toggle the overlay is lighter but not yet clear, which
        // shows that it fades out rather than switching off. Reset, by contrast, clears it at
        // once, with no frame stepped.
        Assert.InRange(r.color.a, 0.01f, last - 0.05f);
        night.Reset();
        Assert.Equal(0f, r.color.a);
        Assert.False(night.night);
    }

    /// <summary>
    /// The tint goes there and back with a half-swing of 20 s: at 30 s it is 1.5 half-swings along,
    /// so halfway back, and at 60 s it is at 3, the second colour again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0.5f)]
    [InlineData(20f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(40f, 0f)]
    [InlineData(60f, 1f)]
    public void The_sky_swings_from_one_tint_to_the_other_and_back_every_forty_seconds(float t, float towardTwo)
    {
        var sky = new Skybox { colorOne = new Color(1f, 1f, 1f, 1f), colorTwo = new Color(1f, 0.5f, 0f, 1f), duration = 20f };
        var c = sky.TintAt(t);
        var want = Color.Lerp(sky.colorOne, sky.colorTwo, towardTwo);
        // Red is 1 in both colours, so only green and blue can show the blend.
        Assert.InRange(c.g, want.g - 1e-3f, want.g + 1e-3f);
        Assert.InRange(c.b, want.b - 1e-3f, want.b + 1e-3f);
    }

    [Fact]
    public void The_scene_sky_turns_and_tints_with_game_time()
    {
        using var w = new GameWorld();
        var sky = Camera.main!.transform.Find("Sky")!.gameObject.GetComponent<Skybox>()!;
        w.Step();
        var mat = sky.skyMaterial!;
        Assert.Equal(1f, mat.GetFloat("_Exposure"));
        w.StepSeconds(10f);
        Assert.InRange(mat.GetFloat("_Rotation"), 9.9f * sky.cloudSpeed, 10.1f * sky.cloudSpeed);
        var half = Color.Lerp(sky.colorOne, sky.colorTwo, 0.5f);
        // Half the blend after ten seconds holds only while the scene's sky keeps a half-swing of
        // 20 s.
        Assert.InRange(mat.GetColor("_Tint").b, half.b - 0.01f, half.b + 0.01f);
        sky.Reset();
        Assert.Equal(sky.colorOne, mat.GetColor("_Tint"));
        Assert.Equal(0f, mat.GetFloat("_Rotation"));
    }

    [Fact]
    public void The_mist_wraps_from_just_below_one_to_minus_one_after_two_seconds()
    {
        // At speed 0.5 a frame adds 1/120, so the offset climbs from 0 to 1 in about 120 frames,
        // or two seconds, and the last value before the wrap is about 119/120.
        var mist = new Mist { scrollSpeed = 0.5f };
        int frames = 0;
        float before = 0f;
        while (mist.offset >= 0f)
        {
            before = mist.offset;
            mist.Advance(1f / 60f);
            frames++;
            // Ends the loop with a failure if the offset never turns negative.
            Assert.True(frames < 1000);
        }
        Assert.Equal(-1f, mist.offset);
        Assert.InRange(before, 0.99f, 1f);
        Assert.InRange(frames / 60f, 1.95f, 2.05f);
        // From -1 it takes four seconds to wrap again, and never leaves [-1, 1).
        for (int i = 0; i < 240; i++)
        {
            mist.Advance(1f / 60f);
            Assert.True(mist.offset >= -1f && mist.offset < 1f, $"offset {mist.offset}");
        }
    }

    [Fact]
    public void The_mist_stays_with_the_camera_and_scrolls_its_texture()
    {
        using var w = new GameWorld();
        w.EnterLevel();
        var mist = GameObject.Find("Mist")!;
        var env = mist.GetComponent<SkylineSwing.Game.World.Environment>()!;
        var cam = Camera.main!.transform;
        cam.position = new Vector3(250f, cam.position.y, cam.position.z);
        float offset = mist.GetComponent<SpriteRenderer>()!.material.mainTextureOffset.x;
        w.Step(30);
        // The camera's position is read again after the frames, so the check holds even if the
        // camera has moved meanwhile.
        Assert.Equal(cam.position.x - env.leftOfCamera, mist.transform.position.x, 3);
        Assert.NotEqual(offset, mist.GetComponent<SpriteRenderer>()!.material.mainTextureOffset.x);
    }

    [Fact]
    public void Sparkles_are_off_for_five_seconds_then_burst_five_on_five_off()
    {
        using var w = new GameWorld();
        var ps = GameObject.Find("seaSparkle")!.GetComponent<ParticleSystem>()!;
        // The steps add up to looks at 4.9, 5.1, 9.9, 10.2, 15.0 and 15.3 s, close to each side of
        // the changes at 5, 10 and 15 s.
        w.StepSeconds(4.9f);
        Assert.False(ps.isPlaying);
        w.StepSeconds(0.2f);
        Assert.True(ps.isEmitting);
        w.StepSeconds(4.8f);
        Assert.True(ps.isEmitting);
        w.StepSeconds(0.3f);
        Assert.False(ps.isEmitting);
        w.StepSeconds(4.8f);
        Assert.False(ps.isEmitting);
        w.StepSeconds(0.3f);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void Restarting_from_pause_brings_back_the_day()
    {
        using var w = RoadWorld.Endless();
        var night = Camera.main!.transform.Find("Night")!.GetComponent<DayNight>()!;
        var buildingNight = Camera.main.transform.Find("BuildingNight")!.GetComponent<DayNight>()!;
        night.night = buildingNight.night = true;
        // One second lets the overlays darken, so that the clear overlay at the end comes from the
        // restart and not from a fade that had never begun.
        w.Seconds(1f);
        w.Script("""
            click pauseBtnClicked_gamePlay
            click restartBtnClicked_pause
            """);
        Assert.False(night.night);
        Assert.False(buildingNight.night);
        Assert.Equal(0f, night.GetComponent<SpriteRenderer>()!.color.a);
    }
}
