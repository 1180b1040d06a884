using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// The voices that are sounding and the optional device that makes them heard.
///
/// Timing never asks the device: every voice knows when it started on the audio clock, and the audio
/// clock is unscaled real time (the headless host's fixed step included) that stands still only while
/// <see cref="AudioListener.pause"/> holds. So a sound card keeps playing through timeScale 0, and
/// <see cref="AudioSource.isPlaying"/> gives the same answers with or without a device.
/// </summary>
internal sealed class AudioSystem : IDisposable
{
    /// <summary>
    /// One overlapping sound. Its end is fixed on the audio clock when it starts, so a later pitch
    /// change on the source does not move it.
    /// </summary>
    internal struct OneShot
    {
        public AudioSource source;
        public AudioClip clip;
        public double end;
        public float volumeScale;
        public int handle;
    }

    private readonly EngineRuntime _rt;
    private IAudioDevice? _device;
    private bool _silentLogged;

    // Sources whose main clip is sounding; each source remembers its slot for O(1) removal.
    private readonly List<AudioSource> _playing = new(32);
    private readonly List<OneShot> _oneShots = new(32);

    private float _masterVolume = 1f;
    private bool _paused;
    /// <summary>
    /// Total length of finished pauses, subtracted from real time. Pausing at 10 s and resuming at
    /// 14 s adds 4, so the clock reads 10 throughout the pause and carries on from 10 afterwards.
    /// </summary>
    private double _pausedTotal;
    private double _pauseStartedAt;

    /// <summary>
    /// Takes ownership of the device: one that is unavailable or throws when asked is disposed
    /// here, and the system starts silent instead of failing.
    /// </summary>
    public AudioSystem(EngineRuntime rt, IAudioDevice? device)
    {
        _rt = rt;
        if (device is null) { GoSilent("no sound device"); return; }
        string? failure = null;
        try { if (!device.isAvailable) failure = "the sound device is not available"; }
        catch (Exception e) { failure = $"the sound device failed ({e.Message})"; }
        if (failure is null) { _device = device; return; }
        DisposeQuietly(device);
        GoSilent(failure);
    }

    public bool hasDevice => _device is not null;
    internal int playingSourceCount => _playing.Count;
    internal int oneShotCount => _oneShots.Count;

    /// <summary>Seconds on the audio clock (see the class summary).</summary>
    public double clock => (_paused ? _pauseStartedAt : _rt.time.unscaledTime) - _pausedTotal;

    // ---- listener ----

    public float masterVolume
    {
        get => _masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _masterVolume) return;
            // Stored before the refresh, because EffectiveVolume reads the master volume back from
            // this object.
            _masterVolume = v;
            RefreshAllVolumes();
        }
    }

    private readonly float[] _groupVolumes = { 1f, 1f };

    /// <summary>The volume of one group of sources (effects or music), on top of the master volume.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    public void SetGroupVolume(AudioGroup group, float value)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (v == _groupVolumes[(int)group]) return;
        _groupVolumes[(int)group] = v;
        RefreshAllVolumes();
    }

    public bool paused
    {
        get => _paused;
        set
        {
            // Setting the same value again must do nothing, or a second pause would move the start
            // time and a second resume would add the same span twice.
            if (value == _paused) return;
            if (value) _pauseStartedAt = _rt.time.unscaledTime;
            else _pausedTotal += _rt.time.unscaledTime - _pauseStartedAt;
            _paused = value;
            for (int i = 0; i < _playing.Count; i++)
            {
                var s = _playing[i];
                // A source paused on its own is skipped, so clearing the listener pause does not
                // wake it. UnPause does the reverse check and leaves the device voice held while
                // the listener is paused.
                if (!s.pausedSelf) DevicePause(s.mainHandle, value);
            }
            for (int i = 0; i < _oneShots.Count; i++) DevicePause(_oneShots[i].handle, value);
        }
    }

    // ---- called by AudioSource ----

    internal void StartMain(AudioSource s)
    {
        // A source holds at most one slot in the list; listIndex is -1 while it has none.
        if (s.listIndex < 0)
        {
            s.listIndex = _playing.Count;
            _playing.Add(s);
        }
        s.mainHandle = DevicePlay(s.playingClip!, s.EffectiveVolume(1f), s.loop, s.pitch);
        // A voice begun during a listener pause is held at once, matching the clock, which is
        // standing still.
        if (_paused) DevicePause(s.mainHandle, true);
    }

    internal void StopMain(AudioSource s)
    {
        DeviceStop(s.mainHandle);
        s.mainHandle = 0;
        // Removes in constant time by moving the last source into the freed slot. With A, B, C and
        // A stopping, C goes to slot 0 and its listIndex must become 0, or its own removal would
        // later hit the wrong slot.
        int i = s.listIndex;
        if (i < 0) return;
        int last = _playing.Count - 1;
        if (i != last)
        {
            var moved = _playing[last];
            _playing[i] = moved;
            moved.listIndex = i;
        }
        _playing.RemoveAt(last);
        s.listIndex = -1;
    }

    /// <summary>
    /// The end allows for pitch: a 3 second clip at pitch 2 ends 1.5 seconds after the current
    /// clock.
    /// </summary>
    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        float pitch = s.pitch;
        var shot = new OneShot
        {
            source = s,
            clip = clip,
            end = clock + clip.length / pitch,
            volumeScale = volumeScale,
            handle = DevicePlay(clip, s.EffectiveVolume(volumeScale), false, pitch),
        };
        if (_paused) DevicePause(shot.handle, true);
        _oneShots.Add(shot);
        // Keeps the latest end among the source's one-shots, so isPlaying needs one comparison
        // rather than a search of the list.
        if (shot.end > s.oneShotEnd) s.oneShotEnd = shot.end;
    }

    internal void StopOneShots(AudioSource s)
    {
        // Runs backwards because removal moves the last entry into slot i, and that entry has
        // already been checked.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].source != s) continue;
            DeviceStop(_oneShots[i].handle);
            RemoveOneShotAt(i);
        }
        s.oneShotEnd = double.NegativeInfinity;
    }

    /// <summary>
    /// Sends new volumes only to voices already sounding; each one-shot keeps its own scale.
    /// Without a device nothing needs storing, since EffectiveVolume is worked out afresh at each
    /// start.
    /// </summary>
    internal void RefreshVolumes(AudioSource s)
    {
        if (_device is null) return;
        if (s.mainHandle != 0) DeviceSetVolume(s.mainHandle, s.EffectiveVolume(1f));
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            if (o.source == s && o.handle != 0) DeviceSetVolume(o.handle, s.EffectiveVolume(o.volumeScale));
        }
    }

    private void RefreshAllVolumes()
    {
        if (_device is null) return;
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            if (s.mainHandle != 0) DeviceSetVolume(s.mainHandle, s.EffectiveVolume(1f));
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            if (o.handle != 0) DeviceSetVolume(o.handle, o.source.EffectiveVolume(o.volumeScale));
        }
    }

    // ---- device calls: a throwing device is dropped, the game goes on silent ----

    internal int DevicePlay(AudioClip clip, float volume, bool loop, float pitch)
    {
        if (_device is null) return 0;
        try
        {
            int h = _device.Play(clip, volume, loop);
            // Pitch is sent as a separate call after the voice starts, and only when it differs
            // from the normal rate of 1.
            if (h != 0 && pitch != 1f) _device.SetPitch(h, pitch);
            return h;
        }
        catch (Exception e) { DeviceFailed(e); return 0; }
    }

    internal void DeviceStop(int handle)
    {
        if (_device is null || handle == 0) return;
        try { _device.Stop(handle); }
        catch (Exception e) { DeviceFailed(e); }
    }

    internal void DeviceSetVolume(int handle, float volume)
    {
        if (_device is null || handle == 0) return;
        try { _device.SetVolume(handle, volume); }
        catch (Exception e) { DeviceFailed(e); }
    }

    internal void DeviceSetPitch(int handle, float pitch)
    {
        if (_device is null || handle == 0) return;
        try { _device.SetPitch(handle, pitch); }
        catch (Exception e) { DeviceFailed(e); }
    }

    internal void DevicePause(int handle, bool paused)
    {
        if (_device is null || handle == 0) return;
        try { _device.SetPaused(handle, paused); }
        catch (Exception e) { DeviceFailed(e); }
    }

    private void DeviceFailed(Exception e)
    {
        // The field is cleared first, so every later wrapper call returns early. Voices stay in
        // the lists and still end on the clock, even if the failure came in the middle of a loop
        // over them.
        var d = _device;
        _device = null;
        if (d is not null) DisposeQuietly(d);
        GoSilent($"the sound device failed ({e.GetType().Name}: {e.Message})");
    }

    private void GoSilent(string why)
    {
        // Logs the reason only the first time.
        if (_silentLogged) return;
        _silentLogged = true;
        Debug.Log($"audio: {why}; the game runs silent");
    }

    private static void DisposeQuietly(IAudioDevice d)
    {
        try { d.Dispose(); }
        catch (Exception) { /* a broken device has nothing left to release that we can reach */ }
    }

    // ---- frame ----

    private readonly Queue<AudioClip> _toPrepare = new();

    /// <summary>Queues the clip for the device to prepare (see <see cref="AudioClip.LoadAudioData"/>).</summary>
    internal void PrepareSoon(AudioClip clip)
    {
        if (_device is not null) _toPrepare.Enqueue(clip);
    }

    /// <summary>Retires voices that have finished on the audio clock; allocates nothing.</summary>
    internal void Update()
    {
        double now = clock;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.MainFinishedAt(now)) continue;
            s.FinishMain();
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].end > now) continue;
            DeviceStop(_oneShots[i].handle);
            RemoveOneShotAt(i);
        }
        if (_device is null) return;
        try
        {
            _device.Update();
            // One clip a frame, so preparing them ahead never makes a frame of its own long.
            if (_toPrepare.TryDequeue(out var clip)) _device.Prepare(clip);
        }
        catch (Exception e) { DeviceFailed(e); }
    }

    private void RemoveOneShotAt(int i)
    {
        // Order is not kept: the last entry fills the gap, so callers that remove while looping
        // must go from the end.
        int last = _oneShots.Count - 1;
        if (i != last) _oneShots[i] = _oneShots[last];
        _oneShots.RemoveAt(last);
    }

    public void Dispose()
    {
        var d = _device;
        _device = null;
        _playing.Clear();
        _oneShots.Clear();
        if (d is not null) DisposeQuietly(d);
    }
}
