using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A ribbon behind a moving object: positions are recorded as it moves and fade out after <see cref="time"/>
/// seconds. Widths and colours run from the object (start) to the oldest point (end).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    internal const int Capacity = 512;

    [SerializeField] private float _time = 5f;
    [SerializeField] private float _startWidth = 0.2f;
    [SerializeField] private float _endWidth = 0f;
    [SerializeField] private float _widthMultiplier = 1f;
    [SerializeField] private Color _startColor = Color.white;
    [SerializeField] private Color _endColor = new(1f, 1f, 1f, 0f);
    [SerializeField] private float _minVertexDistance = 0.1f;
    [SerializeField] private bool _emitting = true;
    [SerializeField] private LineTextureMode _textureMode;

    // Ring of recorded points, oldest at _head.
    private Vector3[]? _points;
    private double[]? _times;
    private int _head, _count;

    /// <summary>How long a point lives, in seconds; 0 or less keeps no trail at all.</summary>
    public float time { get => _time; set { _time = value; if (value <= 0f) Clear(); } }
    public float startWidth { get => _startWidth; set => _startWidth = value; }
    public float endWidth { get => _endWidth; set => _endWidth = value; }
    public float widthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    public Color startColor { get => _startColor; set => _startColor = value; }
    public Color endColor { get => _endColor; set => _endColor = value; }
    public float minVertexDistance { get => _minVertexDistance; set => _minVertexDistance = MathF.Max(0f, value); }
    /// <summary>While false no new points are recorded; the existing ones still age out.</summary>
    public bool emitting { get => _emitting; set => _emitting = value; }
    public LineTextureMode textureMode { get => _textureMode; set => _textureMode = value; }

    /// <summary>The number of recorded points (not counting the live point at the object).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points![(_head + index) % Capacity];
    }

    public void Clear() { _head = 0; _count = 0; }

    public void AddPosition(Vector3 p) => Record(p, EngineRuntime.Current.time.time);

    private void Record(Vector3 p, double now)
    {
        _points ??= new Vector3[Capacity];
        _times ??= new double[Capacity];
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        int i = (_head + _count) % Capacity;
        _points[i] = p;
        _times[i] = now;
        _count++;
    }

    internal override void EngineEnable() { Clear(); base.EngineEnable(); }

    internal override bool HasSimulation => true;

    internal override void Simulate(float deltaTime, double now)
    {
        if (_time <= 0f) { Clear(); return; }
        while (_count > 0 && now - _times![_head] > _time)
        {
            _head = (_head + 1) % Capacity;
            _count--;
        }
        if (!_emitting) return;
        Vector3 p = transform.position;
        if (_count == 0 || Vector3.Distance(_points![(_head + _count - 1) % Capacity], p) >= _minVertexDistance)
            Record(p, now);
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_points![(_head + i) % Capacity]);
            float pad = MathF.Max(MathF.Abs(_startWidth), MathF.Abs(_endWidth)) * MathF.Abs(_widthMultiplier) * 0.5f;
            b.extents += new Vector3(pad, pad, 0f);
            return b;
        }
    }

    internal override void Build(RenderSystem rs, in CameraView view)
    {
        if (_count == 0 || _time <= 0f) return;
        // Newest first: the live position, then the recorded points back to the oldest.
        var pts = rs.RentPoints(_count + 1);
        int n = 0;
        if (_emitting) pts[n++] = transform.position;
        for (int i = _count - 1; i >= 0; i--) pts[n++] = _points![(_head + i) % Capacity];
        StripBuilder.Build(rs, this, view, pts.AsSpan(0, n), _startWidth * _widthMultiplier, _endWidth * _widthMultiplier,
            _startColor, _endColor, _textureMode);
    }
}
