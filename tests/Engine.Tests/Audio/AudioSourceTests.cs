/*
 * Drives audio sources through simulated frames and checks when they count as playing and what
 * they ask of the sound device. Tests that need only timing use TestEngine, which has no device;
 * those that look at voices, volumes or failures use DeviceEngine and read its recording fake.
 * Each test creates its engine first, then builds clips and sources with the two helpers, plays,
 * steps and asserts. Step times are chosen to land clearly before or after a clip's end.
 */
using System;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Makes a silent mono clip. At 8000 samples a second the sample count sets the length: 0.5 s
    /// gives 4000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip")
        => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// Switches playOnAwake off before the clip is assigned, so a sound starts only when the test
    /// calls Play.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.loop = loop;
        return src;
    }

    /// <summary>
    /// Around a 0.5 s clip, 0.4 s is still inside and 0.6 s is past the end. A loop has no end: 3.0
    /// s is six rounds, and its time must still lie within the clip.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, true)]
    [InlineData(false, 0.6f, false)]
    [InlineData(true, 0.6f, true)]
    [InlineData(true, 3.0f, true)]
    public void IsPlayingFollowsTheClockOverTheClipLength(bool loop, float after, bool expected)
    {
        using var e = new TestEngine();
        e.Step();
        var src = Source(Clip(0.5f), loop);
        src.Play();
        Assert.True(src.isPlaying);
        e.StepSeconds(after);
        Assert.Equal(expected, src.isPlaying);
        if (loop) Assert.InRange(src.time, 0f, 0.5f);
    }

    [Fact]
    public void ZeroTimeScaleDoesNotHoldSoundsButTheListenerPauseDoes()
    {
        using var e = new TestEngine();
        e.Step();
        var src = Source(Clip(0.5f));
        // With game time stopped, 0.6 s of frames still plays out the 0.5 s clip, so sound runs on
        // a clock that timeScale does not touch.
        Time.timeScale = 0f;
        src.Play();
        e.StepSeconds(0.6f);
        Assert.False(src.isPlaying);

        src.Play();
        e.StepSeconds(0.2f);
        // The second paused here must not count. The clip has played 0.2 s before it, reaches 0.4
        // s after the next steps and is still on, then passes 0.5 s and ends.
        AudioListener.pause = true;
        float held = src.time;
        e.StepSeconds(1f);
        Assert.Equal(held, src.time, 4);
        AudioListener.pause = false;
        e.StepSeconds(0.2f);
        Assert.True(src.isPlaying);
        e.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOn()
    {
        using var e = new TestEngine();
        e.Step();
        var src = Source(Clip(0.5f));
        src.Play();
        e.StepSeconds(0.2f);
        // A paused source reports that it is not playing yet keeps its position. After UnPause,
        // 0.2 s + 0.35 s = 0.55 s takes it past the end of the clip.
        src.Pause();
        float at = src.time;
        Assert.False(src.isPlaying);
        e.StepSeconds(1f);
        Assert.Equal(at, src.time, 4);
        src.UnPause();
        Assert.True(src.isPlaying);
        e.StepSeconds(0.35f);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// One-shots have voices of their own beside the source's main clip: a second shot does not cut
    /// the first, and Stop ends only the main clip.
    /// </summary>
    [Fact]
    public void PlayOneShotsOverlapAndOutliveStop()
    {
        using var e = new DeviceEngine();
        e.Step();
        var hit = Clip(0.5f, "hit");
        var src = Source(Clip(2f, "music"));
        src.Play();
        src.PlayOneShot(hit);
        // The gap staggers the two shots, so that later one has ended while the other still
        // sounds.
        e.Step(6);
        src.PlayOneShot(hit, 0.5f);
        Assert.Equal(3, e.Device.Sounding);
        Assert.Equal(2, e.Device.voices.Values.Count(v => v.clip == hit && !v.stopped));

        // Three voices become two: the music goes, and isPlaying stays true as long as a one-shot
        // is left.
        src.Stop();
        Assert.True(src.isPlaying, "one-shots keep the source playing after Stop");
        Assert.Equal(2, e.Device.Sounding);

        e.StepSeconds(0.45f);   // the first shot is over, the second is not
        Assert.Equal(1, e.Device.Sounding);
        Assert.True(src.isPlaying);
        e.StepSeconds(0.2f);
        Assert.Equal(0, e.Device.Sounding);
        Assert.False(src.isPlaying);
        Assert.Equal(0, e.Runtime.audio.oneShotCount);
    }

    [Fact]
    public void VolumeMuteAndMasterVolumeReachTheVoicesAtOnce()
    {
        using var e = new DeviceEngine();
        e.Step();
        var src = Source(Clip(2f));
        src.volume = 0.8f;
        src.Play();
        src.PlayOneShot(Clip(2f), 0.5f);
        // The fake numbers voices from 1 in the order they were played, so the main clip is 1 and
        // the one-shot is 2.
        var main = e.Device.voices[1];
        var shot = e.Device.voices[2];
        Assert.Equal(0.8f, main.volume, 4);
        // A one-shot's own scale multiplies the source volume: 0.8 × 0.5 = 0.4. No frame is
        // stepped in this test after playing, so each change has to reach the voices from the
        // setter itself.
        Assert.Equal(0.4f, shot.volume, 4);

        src.mute = true;
        Assert.Equal(0f, main.volume);
        Assert.Equal(0f, shot.volume);
        src.mute = false;
        src.volume = 0.5f;
        Assert.Equal(0.5f, main.volume, 4);
        Assert.Equal(0.25f, shot.volume, 4);

        // The listener's volume multiplies on top: 0.5 × 0.5 = 0.25 for the main clip, and half of
        // that again for the one-shot.
        AudioListener.volume = 0.5f;
        Assert.Equal(0.25f, main.volume, 4);
        Assert.Equal(0.125f, shot.volume, 4);

        src.volume = 7f;                 // out of range is clamped, never louder than full
        Assert.Equal(1f, src.volume);
        Assert.Equal(0.5f, main.volume, 4);
    }

    /// <summary>
    /// Each name picks one branch of the switch in the test below; a name without a branch would
    /// silence nothing and fail the asserts.
    /// </summary>
    public static TheoryData<string> Silencers => new() { "disable", "deactivate parent", "destroy component", "destroy object" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void DisablingDeactivatingOrDestroyingStopsEverySound(string how)
    {
        using var e = new DeviceEngine();
        e.Step();
        var parent = new GameObject("parent");
        // Looping keeps the main voice from ending by itself, so only the action under test can
        // silence it. The parent lets the source be deactivated from above.
        var src = Source(Clip(2f), loop: true);
        src.transform.SetParent(parent.transform);
        src.Play();
        src.PlayOneShot(Clip(2f));
        Assert.Equal(2, e.Device.Sounding);

        switch (how)
        {
            case "disable": src.enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            // Both destroy cases step a frame before the check, as destruction is carried out by
            // the engine later than the call. Disabling and deactivating must work at once.
            case "destroy component": EngineObject.Destroy(src); e.Step(); break;
            case "destroy object": EngineObject.Destroy(src.gameObject); e.Step(); break;
        }

        Assert.Equal(0, e.Device.Sounding);
        Assert.False(src.isPlaying);
        Assert.Equal(0, e.Runtime.audio.playingSourceCount);
        Assert.Equal(0, e.Runtime.audio.oneShotCount);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndADisabledSourceStaysQuiet()
    {
        using var e = new TestEngine();
        e.Step();
        var go = new GameObject("music");
        // Switched off before the component is added, so that the source wakes only after it has
        // its clip.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip(1f);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);

        src.enabled = false;
        // Playing a disabled source does not throw; it stays silent and leaves a warning in the
        // captured log.
        src.Play();
        Assert.False(src.isPlaying);
        Assert.Contains(Debug.CapturedEntries(), l => l.type == LogType.Warning && l.message.Contains("disabled"));
    }

    /// <summary>
    /// At pitch 2 a 1 s clip lasts 0.5 s: it still sounds at 0.45 s and is over at 0.55 s.
    /// </summary>
    [Fact]
    public void PitchChangesHowLongAClipSounds()
    {
        using var e = new DeviceEngine();
        e.Step();
        var src = Source(Clip(1f));
        src.pitch = 2f;
        src.Play();
        Assert.Equal(2f, e.Device.voices[1].pitch);
        e.StepSeconds(0.45f);
        Assert.True(src.isPlaying);
        e.StepSeconds(0.1f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void InstantiateCopiesTheSettings()
    {
        using var e = new TestEngine();
        var clip = Clip(1f);
        var src = Source(clip, loop: true);
        src.volume = 0.3f;
        src.mute = true;
        src.pitch = 1.5f;
        src.gameObject.SetActive(false);
        var copy = EngineObject.Instantiate(src.gameObject).GetComponent<AudioSource>()!;
        // The copy shares the same clip object, while the settings are compared as values. The
        // tuple fails as one if a single setting is lost.
        Assert.Same(clip, copy.clip);
        Assert.Equal((0.3f, true, true, false, 1.5f), (copy.volume, copy.mute, copy.loop, copy.playOnAwake, copy.pitch));
    }

    [Fact]
    public void WithoutADeviceTheGameRunsSilentWithOneLogLine()
    {
        using var e = new TestEngine();
        var src = Source(Clip(0.2f));
        // Forty play calls over twenty frames must still leave one line, so the missing device is
        // not reported per sound.
        for (int i = 0; i < 20; i++) { src.Play(); src.PlayOneShot(src.clip); e.Step(); }
        var lines = Debug.CapturedEntries().Where(l => l.message.StartsWith("audio:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("silent", lines[0].message);
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// The device may fail at two points, but the outcome is the same: it is disposed and dropped,
    /// one line is logged, and isPlaying still follows the clip length without it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]  // a device that cannot open the hardware
    [InlineData(true, true)]    // a device that fails on the first play
    public void AFailingDeviceIsDroppedWithOneLogLineAndTimingGoesOn(bool available, bool throwOnPlay)
    {
        var device = new FakeAudioDevice { available = available, throwOnPlay = throwOnPlay };
        using var e = new DeviceEngine(device);
        e.Step();
        var src = Source(Clip(0.5f));
        for (int i = 0; i < 5; i++) { src.Play(); src.PlayOneShot(src.clip); e.Step(); }
        Assert.Single(Debug.CapturedEntries(), l => l.message.StartsWith("audio:", StringComparison.Ordinal));
        Assert.True(device.disposed);
        Assert.False(e.Runtime.audio.hasDevice);
        Assert.True(src.isPlaying);
        e.StepSeconds(0.6f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void RetiringVoicesAllocatesNothing()
    {
        using var e = new DeviceEngine();
        e.Step();
        var clip = Clip(0.05f);
        var sources = Enumerable.Range(0, 8).Select(_ => Source(clip)).ToArray();
        var audio = e.Runtime.audio;
        // Warm up the lists to their working size.
        foreach (var s in sources) { s.Play(); s.PlayOneShot(clip); }
        e.Step(10);

        // Taken after the warm-up, so list growth is not counted. The counter covers this thread
        // only, and audio.Update is called directly to keep the rest of a frame's work out of the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 50; frame++)
        {
            bool any = false;
            foreach (var s in sources) any |= s.isPlaying;
            audio.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Clips queued ahead reach the device one a frame, in order, so the queue never makes a frame long; a device
    /// that fails at it is dropped as at any other call, and the game goes on silent.
    /// </summary>
    [Fact]
    public void ClipsQueuedAheadReachTheDeviceOneAFrameAndAFailureGoesSilent()
    {
        using var e = new DeviceEngine();
        var clips = Enumerable.Range(0, 3).Select(i => Clip(0.05f + i * 0.01f)).ToArray();
        foreach (var c in clips) c.LoadAudioData();
        e.Step();
        // Three clips are waiting, but one frame hands over only the first. Five more frames
        // deliver the others, in order and without repeats.
        Assert.Equal(new[] { clips[0] }, e.Device.prepared);
        e.Step(5);
        Assert.Equal(clips, e.Device.prepared);

        // Creating this engine clears the captured log, so the single line counted below comes
        // from the failing device.
        using var failing = new DeviceEngine(new FakeAudioDevice { throwOnPrepare = true });
        clips[0].LoadAudioData();
        failing.Step(2);
        Assert.False(failing.Runtime.audio.hasDevice);
        Assert.Single(Debug.CapturedEntries(), l => l.message.StartsWith("audio:", StringComparison.Ordinal));
    }
}
