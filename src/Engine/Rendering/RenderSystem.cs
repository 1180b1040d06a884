using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// The runtime's renderers and cameras, and the frame's draw list. Once per drawn frame: particles and trails
/// advance by the scaled frame time; then for each enabled camera in increasing depth the live renderers it
/// can see are gathered into one list (culled against the view by their projected bounds), sorted by
/// sorting layer, order, depth (farther first) and enable order, projected to screen space and handed to
/// <see cref="IGraphics"/>. Every buffer is kept between frames, so a warm frame allocates nothing.
/// </summary>
internal sealed class RenderSystem
{
    internal struct WorldQuad
    {
        public Texture2D? texture;
        public Vector3 a, b, c, d;
        public Vector2 uva, uvb, uvc, uvd;
        public Color tint;
    }

    internal struct TextItem
    {
        public string text;
        public Vector2 topLeft;
        public float size;
        public Color color;
    }

    internal struct DrawItem
    {
        public int layer, order, sequence;
        public float depth;
        public int quadStart, quadCount;
        public int textStart, textCount;
    }

    private sealed class DrawOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem x, DrawItem y)
        {
            if (x.layer != y.layer) return x.layer < y.layer ? -1 : 1;
            if (x.order != y.order) return x.order < y.order ? -1 : 1;
            if (x.depth != y.depth) return x.depth > y.depth ? -1 : 1;
            return x.sequence.CompareTo(y.sequence);
        }
    }

    private static readonly Color DefaultClear = new(0.53f, 0.77f, 0.93f);
    private static readonly DrawOrder Order = new();
    // Array.Sort with a comparer object wraps it in a fresh delegate on every call; a span sort with a cached one does not.
    private static readonly Comparison<DrawItem> OrderComparison = Order.Compare;

    private readonly EngineRuntime _rt;
    private readonly List<Renderer> _renderers = new(256);
    internal readonly List<Camera> cameras = new(4);
    private Camera[] _cameraOrder = new Camera[4];
    private int _enableSequence;

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private WorldQuad[] _quads = new WorldQuad[512];
    private int _quadCount;
    private TextItem[] _texts = new TextItem[16];
    private int _textCount;
    private Vector3[] _points = new Vector3[64];
    private Vector3[] _normals = new Vector3[64];
    private float[] _distances = new float[64];
    private IGraphics _graphics = NullGraphics.Instance;

    /// <summary>Renderers considered for drawing last frame (summed over cameras).</summary>
    internal int SubmittedCount { get; private set; }
    /// <summary>Renderers left after culling last frame (summed over cameras).</summary>
    internal int DrawnCount { get; private set; }
    /// <summary>Quads handed to the graphics backend last frame.</summary>
    internal int QuadCount { get; private set; }
    internal int RendererCount => _renderers.Count;

    public RenderSystem(EngineRuntime rt) { _rt = rt; }

    // ---- registration ----

    internal void AddRenderer(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        r.enableSequence = _enableSequence++;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.registryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
        r.isVisible = false;
    }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].gameObject.tag == "MainCamera") return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal Camera[] CamerasCopy() => cameras.ToArray();

    private int SortCameras()
    {
        int n = cameras.Count;
        if (_cameraOrder.Length < n) _cameraOrder = new Camera[n * 2];
        for (int i = 0; i < n; i++)
        {
            // Insertion sort keeps equal depths in enable order.
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameraOrder[j].depth > c.depth) { _cameraOrder[j + 1] = _cameraOrder[j]; j--; }
            _cameraOrder[j + 1] = c;
        }
        return n;
    }

    internal Color ClearColor
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
                if (first is null || cameras[i].depth < first.depth) first = cameras[i];
            return first?.backgroundColor ?? DefaultClear;
        }
    }

    // ---- building the list ----

    internal void AddQuad(Texture2D? texture, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
                          Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd, Color tint)
    {
        if (tint.a <= 0f) return;
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[_quadCount++];
        q.texture = texture;
        q.a = a; q.b = b; q.c = c; q.d = d;
        q.uva = uva; q.uvb = uvb; q.uvc = uvc; q.uvd = uvd;
        q.tint = tint;
    }

    internal void AddText(string text, Vector2 topLeft, float size, Color color)
    {
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount++] = new TextItem { text = text, topLeft = topLeft, size = size, color = color };
    }

    internal Vector2 MeasureText(string text, float size) => _graphics.MeasureText(text, size);

    internal Vector3[] RentPoints(int n)
    {
        if (_points.Length < n) _points = new Vector3[Math.Max(n, _points.Length * 2)];
        return _points;
    }

    internal Vector3[] RentNormals(int n)
    {
        if (_normals.Length < n) _normals = new Vector3[Math.Max(n, _normals.Length * 2)];
        return _normals;
    }

    internal float[] RentDistances(int n)
    {
        if (_distances.Length < n) _distances = new float[Math.Max(n, _distances.Length * 2)];
        return _distances;
    }

    /// <summary>Advances particles and trails by one frame of scaled time.</summary>
    internal void Simulate(float deltaTime, double now)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.HasSimulation) continue;
            try { r.Simulate(deltaTime, now); }
            catch (Exception e) { _rt.ReportException(e, r); }
        }
    }

    /// <summary>Gathers, culls and sorts what one camera sees; the quads stay in world space until emitted.</summary>
    internal void BuildList(in CameraView view, int cullingMask)
    {
        _itemCount = 0;
        _quadCount = 0;
        _textCount = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if ((cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            SubmittedCount++;
            Bounds b;
            try { b = r.bounds; }
            catch (Exception e) { _rt.ReportException(e, r); continue; }
            if (!view.CanSee(b)) { r.isVisible = false; continue; }
            r.isVisible = true;
            int q0 = _quadCount, t0 = _textCount;
            try { r.Build(this, view); }
            catch (Exception e) { _rt.ReportException(e, r); _quadCount = q0; _textCount = t0; continue; }
            if (_quadCount == q0 && _textCount == t0) continue;
            DrawnCount++;
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = new DrawItem
            {
                layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID),
                order = r.sortingOrder,
                depth = Vector3.Dot(b.center - view.position, view.forward),
                sequence = r.enableSequence,
                quadStart = q0,
                quadCount = _quadCount - q0,
                textStart = t0,
                textCount = _textCount - t0,
            };
        }
        _items.AsSpan(0, _itemCount).Sort(OrderComparison);
    }

    internal void Emit(IGraphics g, in CameraView view)
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            for (int k = item.quadStart, end = item.quadStart + item.quadCount; k < end; k++)
            {
                ref var q = ref _quads[k];
                if (!view.orthographic)
                {
                    // A corner at or behind the camera has no screen position; such quads are not drawn.
                    if (Vector3.Dot(q.a - view.position, view.forward) < view.near
                        || Vector3.Dot(q.b - view.position, view.forward) < view.near
                        || Vector3.Dot(q.c - view.position, view.forward) < view.near
                        || Vector3.Dot(q.d - view.position, view.forward) < view.near) continue;
                }
                g.DrawQuad(q.texture, view.Project(q.a), view.Project(q.b), view.Project(q.c), view.Project(q.d),
                    q.uva, q.uvb, q.uvc, q.uvd, q.tint);
                QuadCount++;
            }
            for (int k = item.textStart, end = item.textStart + item.textCount; k < end; k++)
            {
                ref var t = ref _texts[k];
                g.DrawText(t.text, t.topLeft, t.size, t.color);
            }
        }
    }

    internal void Draw(IGraphics g)
    {
        _graphics = g;
        SubmittedCount = 0;
        DrawnCount = 0;
        QuadCount = 0;
        Simulate(_rt.time.deltaTime, _rt.time.time);
        int n = SortCameras();
        var screen = _rt.screen;
        for (int c = 0; c < n; c++)
        {
            var cam = _cameraOrder[c];
            _cameraOrder[c] = null!;
            var view = CameraView.From(cam, screen.width, screen.height);
            if (c > 0 && cam.clearFlags == CameraClearFlags.SolidColor)
            {
                var bg = cam.backgroundColor;
                g.DrawQuad(null, new Vector2(0, 0), new Vector2(screen.width, 0), new Vector2(screen.width, screen.height),
                    new Vector2(0, screen.height), Vector2.zero, Vector2.right, Vector2.one, Vector2.up, bg);
            }
            BuildList(view, cam.cullingMask);
            Emit(g, view);
        }
        // Drop references so destroyed textures and strings are not held by the buffers.
        Array.Clear(_texts, 0, _textCount);
        _graphics = NullGraphics.Instance;
    }
}
