using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Circle }

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// Camera-facing particles simulated in scaled game time once per drawn frame. The particle array is sized to
/// <see cref="maxParticles"/> once and reused; emitting beyond it drops the new particles.
/// Cone: particles leave along the object's up (y) within ±<see cref="shapeAngle"/> degrees from a line of
/// width 2·<see cref="shapeRadius"/>. Circle: they leave outward from a random point in the radius.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    [SerializeField] private float _duration = 5f;
    [SerializeField] private bool _looping = true;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _startLifetime = 5f;
    [SerializeField] private float _startLifetimeMin = -1f;
    [SerializeField] private float _startSpeed = 5f;
    [SerializeField] private float _startSpeedMin = -1f;
    [SerializeField] private float _startSize = 1f;
    [SerializeField] private float _startSizeMin = -1f;
    [SerializeField] private Color _startColor = Color.white;
    [SerializeField] private float _gravityModifier;
    [SerializeField] private float _rateOverTime = 10f;
    [SerializeField] private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    [SerializeField] private ParticleSystemShapeType _shapeType = ParticleSystemShapeType.Cone;
    [SerializeField] private float _shapeRadius = 1f;
    [SerializeField] private float _shapeAngle = 25f;
    [SerializeField] private bool _colorOverLifetime;
    [SerializeField] private Color _colorStart = Color.white;
    [SerializeField] private Color _colorEnd = new(1f, 1f, 1f, 0f);
    [SerializeField] private bool _sizeOverLifetime;
    [SerializeField] private float _sizeStart = 1f;
    [SerializeField] private float _sizeEnd;
    [SerializeField] private int _maxParticles = 1000;
    [SerializeField] private ParticleSystemSimulationSpace _simulationSpace = ParticleSystemSimulationSpace.Local;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private bool _playing, _emitting;
    private float _cycleTime, _emitDebt;
    private int _nextBurst;
    private uint _rng;
    private Bounds _bounds;

    // ---- settings ----
    public float duration { get => _duration; set => _duration = MathF.Max(0.0001f, value); }
    public bool loop { get => _looping; set => _looping = value; }
    public bool looping { get => _looping; set => _looping = value; }
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float startLifetime { get => _startLifetime; set { _startLifetime = value; _startLifetimeMin = -1f; } }
    public float startSpeed { get => _startSpeed; set { _startSpeed = value; _startSpeedMin = -1f; } }
    public float startSize { get => _startSize; set { _startSize = value; _startSizeMin = -1f; } }
    /// <summary>Each particle picks its lifetime, speed or size at random between the two values.</summary>
    public void SetStartLifetime(float min, float max) { _startLifetimeMin = min; _startLifetime = max; }
    public void SetStartSpeed(float min, float max) { _startSpeedMin = min; _startSpeed = max; }
    public void SetStartSize(float min, float max) { _startSizeMin = min; _startSize = max; }
    public Color startColor { get => _startColor; set => _startColor = value; }
    /// <summary>Multiplies the world's gravity (9.81 down) for the particles.</summary>
    public float gravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public float emissionRate { get => _rateOverTime; set => _rateOverTime = MathF.Max(0f, value); }
    public float rateOverTime { get => _rateOverTime; set => _rateOverTime = MathF.Max(0f, value); }
    public ParticleBurst[] bursts
    {
        get => _bursts;
        set
        {
            _bursts = value is null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
            Array.Sort(_bursts, static (a, b) => a.time.CompareTo(b.time));
        }
    }
    public void SetBursts(params ParticleBurst[] list) => bursts = list;
    public ParticleSystemShapeType shapeType { get => _shapeType; set => _shapeType = value; }
    public float shapeRadius { get => _shapeRadius; set => _shapeRadius = MathF.Max(0f, value); }
    public float shapeAngle { get => _shapeAngle; set => _shapeAngle = value; }
    public bool colorOverLifetimeEnabled { get => _colorOverLifetime; set => _colorOverLifetime = value; }
    /// <summary>Sets the tint a particle fades through over its life (multiplied with its start colour) and turns it on.</summary>
    public void SetColorOverLifetime(Color start, Color end) { _colorStart = start; _colorEnd = end; _colorOverLifetime = true; }
    public bool sizeOverLifetimeEnabled { get => _sizeOverLifetime; set => _sizeOverLifetime = value; }
    /// <summary>Sets the size multiplier at birth and at death and turns it on.</summary>
    public void SetSizeOverLifetime(float start, float end) { _sizeStart = start; _sizeEnd = end; _sizeOverLifetime = true; }
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Clamp(value, 0, 100_000);
            if (_particles.Length > _maxParticles) { Array.Resize(ref _particles, _maxParticles); _alive = Math.Min(_alive, _maxParticles); }
        }
    }
    public ParticleSystemSimulationSpace simulationSpace { get => _simulationSpace; set => _simulationSpace = value; }

    // ---- state ----
    /// <summary>True from Play until Stop, or until a non-looping cycle has ended and its last particle died.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _alive == 0;
    public int particleCount => _alive;
    public float time => _cycleTime;

    /// <summary>
    /// A fixed seed for this effect's own random numbers; 0 (the default) draws one from the game's random
    /// sequence on awake. A decorative effect with a seed of its own leaves that sequence as it was.
    /// </summary>
    public uint randomSeed { get => _randomSeed; set => _randomSeed = value; }
    [SerializeField] private uint _randomSeed;

    private uint DrawSeed() => randomSeed != 0 ? randomSeed : (uint)Random.Range(1, int.MaxValue);

    internal override void EngineAwake()
    {
        _rng = DrawSeed();
        if (_playOnAwake) Play();
    }

    /// <summary>
    /// Starts over as a fresh copy of this effect would: no particles out, its own random numbers drawn again
    /// as on awake (from the game's sequence unless it has a seed), playing if it plays on awake. For an effect
    /// switched off and shown again instead of copied anew.
    /// </summary>
    public void Replay()
    {
        Stop(clear: true);
        EngineAwake();
    }

    public void Play()
    {
        if (!_playing || !_emitting) { _cycleTime = 0f; _nextBurst = 0; _emitDebt = 0f; }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; the particles already out live their lives unless cleared.</summary>
    public void Stop() => Stop(clear: false);

    public void Stop(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Pause() => _playing = false;

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity();
        if (_rng == 0) _rng = 0x9E3779B9u;
        for (int i = 0; i < count && _alive < _particles.Length; i++) Spawn();
        RefreshBounds();
    }

    private void EnsureCapacity()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Pick(float min, float max) => min < 0f ? max : min + (max - min) * Next01();

    private void Spawn()
    {
        Vector3 pos, dir;
        if (_shapeType == ParticleSystemShapeType.Circle)
        {
            float a = Next01() * MathF.PI * 2f;
            float r = MathF.Sqrt(Next01()) * _shapeRadius;
            dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            pos = dir * r;
        }
        else
        {
            float a = (Next01() * 2f - 1f) * _shapeAngle * Mathf.Deg2Rad;
            dir = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
            pos = new Vector3((Next01() * 2f - 1f) * _shapeRadius, 0f, 0f);
        }
        float speed = Pick(_startSpeedMin, _startSpeed);
        Vector3 vel = dir * speed;
        if (_simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        ref var p = ref _particles[_alive++];
        p.position = pos;
        p.velocity = vel;
        p.age = 0f;
        p.lifetime = MathF.Max(0.0001f, Pick(_startLifetimeMin, _startLifetime));
        p.size = Pick(_startSizeMin, _startSize);
        p.color = _startColor;
    }

    internal override bool HasSimulation => true;

    internal override void Simulate(float dt, double now)
    {
        if (dt > 0f) Age(dt);
        if (_playing && _emitting && dt > 0f)
        {
            EnsureCapacity();
            _cycleTime += dt;
            _emitDebt += _rateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n && _alive < _particles.Length; i++) Spawn();
            FireBursts(MathF.Min(_cycleTime, _duration));
            if (_cycleTime >= _duration)
            {
                if (_looping)
                {
                    // Carry the overshoot into the next cycle so bursts near its start still fire this frame.
                    _cycleTime -= _duration;
                    _nextBurst = 0;
                    FireBursts(_cycleTime);
                }
                else
                {
                    _cycleTime = _duration;
                    _emitting = false;
                }
            }
        }
        if (_playing && !_emitting && _alive == 0) _playing = false;
        RefreshBounds();
    }

    /// <summary>Fires, once per cycle, every burst due by <paramref name="to"/> seconds into the cycle.</summary>
    private void FireBursts(float to)
    {
        while (_nextBurst < _bursts.Length && _bursts[_nextBurst].time <= to)
        {
            for (int i = 0; i < _bursts[_nextBurst].count && _alive < _particles.Length; i++) Spawn();
            _nextBurst++;
        }
    }

    private void Age(float dt)
    {
        Vector3 g = new Vector3(0f, -9.81f * _gravityModifier, 0f) * dt;
        if (_simulationSpace == ParticleSystemSimulationSpace.Local && _gravityModifier != 0f) g = transform.InverseTransformDirection(g);
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private Vector3 WorldPos(in Particle p) => _simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    private void RefreshBounds()
    {
        if (_alive == 0) { _bounds = EmptyAt(transform.position); return; }
        var b = new Bounds(WorldPos(_particles[0]), Vector3.zero);
        float maxSize = 0f;
        for (int i = 0; i < _alive; i++)
        {
            b.Encapsulate(WorldPos(_particles[i]));
            if (_particles[i].size > maxSize) maxSize = _particles[i].size;
        }
        float scale = _simulationSpace == ParticleSystemSimulationSpace.Local ? MathF.Abs(transform.lossyScale.x) : 1f;
        float pad = maxSize * scale * 0.5f * (_sizeOverLifetime ? MathF.Max(1f, MathF.Max(_sizeStart, _sizeEnd)) : 1f);
        b.extents += new Vector3(pad, pad, 0f);
        _bounds = b;
    }

    public override Bounds bounds => _bounds;

    internal override void Build(RenderSystem rs, in CameraView view)
    {
        if (_alive == 0) return;
        Texture2D tex = MaterialTexture ?? DefaultParticleTexture;
        Color mat = MaterialColor;
        float scale = _simulationSpace == ParticleSystemSimulationSpace.Local ? MathF.Abs(transform.lossyScale.x) : 1f;
        Vector2 uv0 = MaterialUV(0f, 0f), uv1 = MaterialUV(1f, 0f), uv2 = MaterialUV(1f, 1f), uv3 = MaterialUV(0f, 1f);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.age / p.lifetime;
            float size = p.size * scale * (_sizeOverLifetime ? Mathf.LerpUnclamped(_sizeStart, _sizeEnd, t) : 1f);
            if (size <= 0f) continue;
            Color c = p.color * mat;
            if (_colorOverLifetime) c = c * Color.Lerp(_colorStart, _colorEnd, t);
            Vector3 center = WorldPos(p);
            Vector3 r = view.right * (size * 0.5f), u = view.up * (size * 0.5f);
            rs.AddQuad(tex, center - r - u, center + r - u, center + r + u, center - r + u, uv0, uv1, uv2, uv3, c);
        }
    }

    private static Texture2D? _defaultTexture;

    /// <summary>A soft round dot, so particles without a texture are not hard squares.</summary>
    internal static Texture2D DefaultParticleTexture
    {
        get
        {
            if (_defaultTexture is not null) return _defaultTexture;
            const int n = 32;
            var t = new Texture2D(n, n) { name = "particle" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Mathf.Clamp01((1f - d) * 2.5f);
                    t.SetPixel32(x, y, 255, 255, 255, (byte)(a * a * 255f));
                }
            t.Apply();
            return _defaultTexture = t;
        }
    }
}
