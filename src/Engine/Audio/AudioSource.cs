using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Plays clips. <see cref="Play"/> starts the source's own clip (restarting it if it is already sounding);
/// <see cref="PlayOneShot"/> layers extra sounds that overlap freely and run to their end even when
/// <see cref="Stop"/> stops the main clip. Disabling, deactivating or destroying the source silences all of it.
/// Timing runs on the audio clock (unscaled real time, held only by <see cref="AudioListener.pause"/>),
/// so a sound started during timeScale 0 still plays and ends on time.
/// </summary>
public class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private bool _playOnAwake = true;

    private AudioSystem? _system;

    // main clip playback state
    internal AudioClip? playingClip;
    internal int mainHandle;
    internal int listIndex = -1;
    private double _startClock;       // audio clock at position 0, moved on pause/pitch changes
    private double _pausedAtClock;
    internal bool pausedSelf;
    private bool _mainActive;
    internal double oneShotEnd = double.NegativeInfinity;

    public AudioClip? clip
    {
        get => _clip;
        set => _clip = value;
    }

    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _system?.RefreshVolumes(this);
        }
    }

    /// <summary>Which of the listener's group volumes this source answers to (effects unless set).</summary>
    public AudioGroup group
    {
        get => _group;
        set
        {
            if (value == _group) return;
            _group = value;
            _system?.RefreshVolumes(this);
        }
    }
    private AudioGroup _group;

    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            _system?.RefreshVolumes(this);
        }
    }

    /// <summary>Whether the main clip repeats; one-shots never do.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            if (_mainActive && !value)
            {
                // Stop repeating at the end of the pass in progress, as a sound card would.
                double now = Clock;
                double len = playingClip!.length / _pitch;
                double into = len > 0 ? (now - _startClock) % len : 0;
                _startClock = now - into;
            }
            _loop = value;
        }
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Playback rate: 2 plays twice as fast (and an octave up). Kept within 0.05..4.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f);
            if (p == _pitch) return;
            if (_mainActive)
            {
                double pos = PositionSeconds(Clock);
                _pitch = p;
                _startClock = Clock - pos / p;
                _system?.DeviceSetPitch(mainHandle, p);
            }
            else _pitch = p;
        }
    }

    /// <summary>True while the main clip or any one-shot of this source is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (_system is null) return false;
            double now = Clock;
            if (_mainActive && !pausedSelf && !MainFinishedAt(now)) return true;
            return now < oneShotEnd;
        }
    }

    /// <summary>Playback position of the main clip in seconds (0 when it is not playing).</summary>
    public float time
    {
        get => _mainActive ? (float)PositionSeconds(Clock) : 0f;
        set
        {
            if (!_mainActive || playingClip is null) return;
            double pos = Math.Clamp(value, 0f, playingClip.length);
            _startClock = Clock - pos / _pitch;
        }
    }

    private double Clock => pausedSelf ? _pausedAtClock : _system!.clock;

    private double PositionSeconds(double now)
    {
        if (playingClip is null) return 0;
        double len = playingClip.length;
        double pos = (now - _startClock) * _pitch;
        if (pos <= 0) return 0;
        if (_loop) return len > 0 ? pos % len : 0;
        return Math.Min(pos, len);
    }

    internal bool MainFinishedAt(double now)
        => _mainActive && !pausedSelf && !_loop && (now - _startClock) * _pitch >= playingClip!.length;

    internal float EffectiveVolume(float scale)
    {
        if (_mute) return 0f;
        float master = _system is { } sys ? sys.masterVolume * sys.GroupVolume(_group) : 1f;
        return Math.Clamp(_volume * scale * master, 0f, 1f);
    }

    // ---- playback ----

    public void Play()
    {
        if (!CanSound(nameof(Play))) return;
        if (_mainActive) StopMainVoice();
        if (_clip is null) return;
        playingClip = _clip;
        _startClock = _system!.clock;
        pausedSelf = false;
        _mainActive = true;
        _system.StartMain(this);
    }

    /// <summary>Stops the main clip; one-shots already started play out.</summary>
    public void Stop()
    {
        if (_mainActive) StopMainVoice();
    }

    public void Pause()
    {
        if (!_mainActive || pausedSelf) return;
        _pausedAtClock = _system!.clock;
        pausedSelf = true;
        _system.DevicePause(mainHandle, true);
    }

    public void UnPause()
    {
        if (!_mainActive || !pausedSelf) return;
        _startClock += _system!.clock - _pausedAtClock;
        pausedSelf = false;
        if (!_system.paused) _system.DevicePause(mainHandle, false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source is doing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogWarning($"PlayOneShot on {name} was called without a clip");
            return;
        }
        if (!CanSound(nameof(PlayOneShot))) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _system!.StartOneShot(this, clip, scale);
    }

    private bool CanSound(string what)
    {
        if (_system is not null && isActiveAndEnabled) return true;
        Debug.LogWarning($"{what} on {name}: the audio source is disabled or inactive, nothing plays");
        return false;
    }

    private void StopMainVoice()
    {
        _mainActive = false;
        pausedSelf = false;
        _system?.StopMain(this);
        playingClip = null;
    }

    /// <summary>The main clip reached its end on its own.</summary>
    internal void FinishMain() => StopMainVoice();

    private void StopEverything()
    {
        if (_mainActive) StopMainVoice();
        _system?.StopOneShots(this);
    }

    // ---- engine hooks ----

    internal override void OnAttached() => _system = EngineRuntime.Current.audio;

    internal override void EngineEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    internal override void EngineDisable() => StopEverything();

    internal override void EngineDestroy() => StopEverything();

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        base.CopySettingsFrom(source, ctx);
        var s = (AudioSource)source;
        _clip = s._clip;
        _volume = s._volume;
        _pitch = s._pitch;
        _mute = s._mute;
        _loop = s._loop;
        _playOnAwake = s._playOnAwake;
        _group = s._group;
    }
}

/// <summary>The groups a source can belong to, each with a volume of its own on the listener.</summary>
public enum AudioGroup { Effects = 0, Music = 1 }

/// <summary>Hears every source: a master volume, a volume per group and a pause for all sound.</summary>
public class AudioListener : Behaviour
{
    private static AudioSystem S => EngineRuntime.Current.audio;

    /// <summary>Master volume 0..1, applied at once to every sounding voice.</summary>
    public static float volume
    {
        get => S.masterVolume;
        set => S.masterVolume = value;
    }

    /// <summary>The volume of a group of sources (the game's music or its effects), 0..1, on top of the master volume.</summary>
    public static float GetGroupVolume(AudioGroup group) => S.GroupVolume(group);

    public static void SetGroupVolume(AudioGroup group, float value) => S.SetGroupVolume(group, value);

    /// <summary>Holds every sound where it is (and the audio clock with it) until cleared.</summary>
    public static bool pause
    {
        get => S.paused;
        set => S.paused = value;
    }
}
