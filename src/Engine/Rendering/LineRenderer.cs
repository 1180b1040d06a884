using System;
using System.Buffers;

namespace SkylineSwing.Engine;

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A polyline drawn as a textured strip of quads facing the camera, with mitred joins. The rope is drawn
/// this way. Widths and colours run from the first point to the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = new Vector3[2];
    [SerializeField] private int _count = 2;
    [SerializeField] private float _startWidth = 0.1f;
    [SerializeField] private float _endWidth = 0.1f;
    [SerializeField] private float _widthMultiplier = 1f;
    [SerializeField] private Color _startColor = Color.white;
    [SerializeField] private Color _endColor = Color.white;
    [SerializeField] private bool _useWorldSpace = true;
    [SerializeField] private bool _loop;
    [SerializeField] private LineTextureMode _textureMode;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative number of points");
            if (value > _positions.Length) Grow(Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = default;
            _count = value;
        }
    }

    // A rope's line is made for every rope and grows a point at a time as its segments are laid: its points live
    // in an array from the shared pool, given back when the line goes, so a long run does not leave a trail of
    // them behind. Only an array this line rented goes back (a copied line has its own, plain one).
    private bool _rented;

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<Vector3>.Shared.Rent(atLeast);
        Array.Copy(_positions, bigger, _count);
        if (_rented) ArrayPool<Vector3>.Shared.Return(_positions);
        _positions = bigger;
        _rented = true;
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        if (!_rented) return;
        var points = _positions;
        _positions = Array.Empty<Vector3>();
        _count = 0;
        _rented = false;
        ArrayPool<Vector3>.Shared.Return(points);
    }

    public float startWidth { get => _startWidth; set => _startWidth = value; }
    public float endWidth { get => _endWidth; set => _endWidth = value; }
    public float widthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    public Color startColor { get => _startColor; set => _startColor = value; }
    public Color endColor { get => _endColor; set => _endColor = value; }
    /// <summary>False: points are in the object's local space and follow its transform.</summary>
    public bool useWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get => _loop; set => _loop = value; }
    public LineTextureMode textureMode { get => _textureMode; set => _textureMode = value; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points, no point {index}");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points, no point {index}");
        return _positions[index];
    }

    /// <summary>Sets the points from the start of the array; the count is not changed (as positionCount does that).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _count);
        Array.Copy(positions, _positions, n);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    private Vector3 WorldPoint(int i) => _useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return EmptyAt(transform.position);
            var b = new Bounds(WorldPoint(0), Vector3.zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(WorldPoint(i));
            float pad = MathF.Max(MathF.Abs(_startWidth), MathF.Abs(_endWidth)) * MathF.Abs(_widthMultiplier) * 0.5f;
            b.extents += new Vector3(pad, pad, 0f);
            return b;
        }
    }

    internal override void Build(RenderSystem rs, in CameraView view)
    {
        if (_count < 2) return;
        int n = _count + (_loop ? 1 : 0);
        var pts = rs.RentPoints(n);
        for (int i = 0; i < _count; i++) pts[i] = WorldPoint(i);
        if (_loop) pts[_count] = pts[0];
        StripBuilder.Build(rs, this, view, pts.AsSpan(0, n), _startWidth * _widthMultiplier, _endWidth * _widthMultiplier,
            _startColor, _endColor, _textureMode);
    }
}

/// <summary>Turns a polyline into camera-facing quads with mitred joins (shared by lines and trails).</summary>
internal static class StripBuilder
{
    /// <summary>Joins sharper than this (as a length factor of the half width) fall back to a plain join.</summary>
    private const float MaxMiter = 2.5f;

    public static void Build(RenderSystem rs, Renderer r, in CameraView view, ReadOnlySpan<Vector3> pts,
                             float w0, float w1, Color c0, Color c1, LineTextureMode mode)
    {
        int n = pts.Length;
        if (n < 2) return;
        var normals = rs.RentNormals(n);
        var dist = rs.RentDistances(n);

        float total = 0f;
        dist[0] = 0f;
        for (int i = 1; i < n; i++) { total += Vector3.Distance(pts[i - 1], pts[i]); dist[i] = total; }
        if (total <= 1e-6f) return;

        // Per-point offset direction: the mitre of the two neighbouring segment normals.
        Vector3 prevN = default;
        bool havePrev = false;
        for (int i = 0; i < n; i++)
        {
            Vector3 nextN = default;
            bool haveNext = false;
            for (int j = i + 1; j < n; j++)
            {
                Vector3 d = pts[j] - pts[i];
                if (d.sqrMagnitude > 1e-12f) { nextN = Vector3.Cross(view.forward, d).normalized; haveNext = true; break; }
            }
            Vector3 m;
            if (havePrev && haveNext)
            {
                m = (prevN + nextN).normalized;
                float cos = Vector3.Dot(m, nextN);
                m = cos > 1f / MaxMiter ? m / cos : (m.sqrMagnitude > 0f ? m : nextN);
            }
            else m = haveNext ? nextN : prevN;
            normals[i] = m;
            if (haveNext) { prevN = nextN; havePrev = true; }
        }

        Texture2D? tex = r.MaterialTexture;
        Color matColor = r.MaterialColor;
        for (int i = 0; i < n - 1; i++)
        {
            if (dist[i + 1] - dist[i] <= 1e-7f) continue;
            float ta = dist[i] / total, tb = dist[i + 1] / total;
            float ha = Mathf.LerpUnclamped(w0, w1, ta) * 0.5f, hb = Mathf.LerpUnclamped(w0, w1, tb) * 0.5f;
            float ua = mode == LineTextureMode.Tile ? dist[i] : ta;
            float ub = mode == LineTextureMode.Tile ? dist[i + 1] : tb;
            Color c = Color.Lerp(c0, c1, (ta + tb) * 0.5f) * matColor;
            Vector3 a = pts[i], b = pts[i + 1];
            rs.AddQuad(tex, a - normals[i] * ha, b - normals[i + 1] * hb, b + normals[i + 1] * hb, a + normals[i] * ha,
                r.MaterialUV(ua, 0f), r.MaterialUV(ub, 0f), r.MaterialUV(ub, 1f), r.MaterialUV(ua, 1f), c);
        }
    }
}
