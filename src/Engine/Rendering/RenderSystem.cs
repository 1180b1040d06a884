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
internal sealed partial class RenderSystem
{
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
        public ulong key;
        public int renderer;
        public int quadStart, quadCount;
        public int textStart, textCount;
    }

    private static class DrawOrder
    {
        public static int Compare(DrawItem x, DrawItem y)
        {
            if (x.layer != y.layer) return x.layer < y.layer ? -1 : 1;
            if (x.order != y.order) return x.order < y.order ? -1 : 1;
            if (x.depth != y.depth) return x.depth > y.depth ? -1 : 1;
            return x.sequence.CompareTo(y.sequence);
        }
    }

    /// <summary>
    /// The draw order packed into one number for sorting: layer, order and depth (farther first). Items with the
    /// same number keep their enable order (a short second pass), so the order is the same as comparing the items
    /// field by field, and the sort itself runs on plain numbers, with no comparer.
    /// </summary>
    private static bool TryPackKey(in DrawItem d, out ulong key)
    {
        key = 0;
        if ((uint)d.layer > ushort.MaxValue || d.order < short.MinValue || d.order > short.MaxValue || float.IsNaN(d.depth)) return false;
        // The depth's bits made to sort as unsigned, then turned round. (+0 and -0 count as one.)
        uint bits = BitConverter.SingleToUInt32Bits(d.depth + 0f);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        key = ((ulong)(uint)d.layer << 48) | ((ulong)(ushort)(d.order - short.MinValue) << 32) | ~ascending;
        return true;
    }

    // Whether every item this pass had a packed key (else the list is sorted by comparing fields).
    private bool _allPacked;

    private static readonly Color DefaultClear = new(0.53f, 0.77f, 0.93f);
    // Sorting a span with a cached delegate allocates nothing (an IComparer would be wrapped in a new delegate per sort).
    private static readonly Comparison<DrawItem> Order = DrawOrder.Compare;

    private readonly EngineRuntime _rt;
    private readonly List<Slot<Renderer>> _renderers = new(256);
    internal readonly List<Camera> cameras = new(4);
    private Camera[] _cameraOrder = new Camera[4];
    private int _enableSequence;
    // Registered renderers with something to simulate (particles, trails).
    private int _simulated;

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    // The pass's quads, projected to the screen as they are added, in the order the renderers added them.
    private ScreenQuad[] _quads = new ScreenQuad[512];
    private int _quadCount;
    // Quads offered this pass, the ones behind the camera (not stored) included.
    private int _quadsOffered;
    // The camera the list is being built for.
    private CameraView _view;
    private TextItem[] _texts = new TextItem[16];
    private int _textCount;
    // Strip scratch sized for a full trail up front, so a trail filling up never resizes mid-run.
    private Vector3[] _points = new Vector3[TrailRenderer.Capacity + 1];
    private Vector3[] _normals = new Vector3[TrailRenderer.Capacity + 1];
    private float[] _distances = new float[TrailRenderer.Capacity + 1];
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
        _renderers.Add(new Slot<Renderer>(r));
        KeptOrderAdded(r.registryIndex);
        if (r.simulates) _simulated++;
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last].item;
            _renderers[i] = new Slot<Renderer>(moved);
            moved.registryIndex = i;
            KeptOrderMoved(last, i);
        }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
        if (r.simulates) _simulated--;
        r.isVisible = false;
    }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c)
    {
        cameras.Remove(c);
        ForgetKeptOrder(c);
    }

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
        _quadsOffered++;
        ref readonly var view = ref _view;
        Vector2 p0, p1, p2, p3;
        if (view.TryProjectUpright(a, b, c, d, out bool behind, out p0, out p1, out p2, out p3))
        {
            if (behind) return;
        }
        else
        {
            Vector3 va = view.ToView(a), vb = view.ToView(b), vc = view.ToView(c), vd = view.ToView(d);
            // A corner at or behind the camera has no screen position; such quads are not drawn.
            if (!view.orthographic && (va.z < view.near || vb.z < view.near || vc.z < view.near || vd.z < view.near)) return;
            Vector3 sa = view.ViewToScreen(va), sb = view.ViewToScreen(vb), sc = view.ViewToScreen(vc), sd = view.ViewToScreen(vd);
            p0 = new Vector2(sa.x, sa.y); p1 = new Vector2(sb.x, sb.y); p2 = new Vector2(sc.x, sc.y); p3 = new Vector2(sd.x, sd.y);
        }
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[_quadCount++];
        // The same slot mostly gets the same texture frame after frame; storing a reference only when it differs
        // saves the collector's bookkeeping for the store.
        if (!ReferenceEquals(q.texture, texture)) q.texture = texture;
        q.p0 = p0; q.p1 = p1; q.p2 = p2; q.p3 = p3;
        q.uv0 = uva; q.uv1 = uvb; q.uv2 = uvc; q.uv3 = uvd;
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
        if (_simulated == 0) return;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i].item;
            if (!r.simulates) continue;
            try { r.Simulate(deltaTime, now); }
            catch (Exception e) { _rt.ReportException(e, r); }
        }
    }

    /// <summary>Gathers, culls and sorts what one camera sees; the quads are projected as they come.</summary>
    /// <param name="cameraSlot">The camera's place among this frame's cameras, under which its last order is kept (-1: none).</param>
    internal void BuildList(in CameraView view, int cullingMask, Camera? camera = null, int cameraSlot = -1)
    {
        _itemCount = 0;
        _allPacked = true;
        _view = view;
        _quadCount = 0;
        _quadsOffered = 0;
        _textCount = 0;
        // The guard sits outside the loop (a handler around a loop keeps the loop's state out of registers): a
        // renderer that throws is reported, its partial quads dropped, and the walk goes on with the next one.
        int next = 0;
        while (next < _renderers.Count)
        {
            try
            {
                next = GatherFrom(next, view, cullingMask);
            }
            catch (Exception e)
            {
                _rt.ReportException(e, _gathering < _renderers.Count ? _renderers[_gathering].item : null);
                _quadCount = _gatherQuads;
                _textCount = _gatherTexts;
                next = _gathering + 1;
            }
        }
        SortItems(camera is null || cameraSlot < 0 ? null : KeptFor(cameraSlot, camera));
    }

    // Where the walk is, for the handler: the renderer's index and the quad and text counts before it.
    private int _gathering, _gatherQuads, _gatherTexts;

    /// <summary>Gathers the renderers from <paramref name="start"/> on; returns where it stopped (the end).</summary>
    private int GatherFrom(int start, in CameraView view, int cullingMask)
    {
        var renderers = _renderers;
        int i = start;
        for (; i < renderers.Count; i++)
        {
            int q0 = _quadCount, t0 = _textCount;
            _gathering = i;
            _gatherQuads = q0;
            _gatherTexts = t0;
            GatherOne(renderers[i].item, view, cullingMask, q0, t0);
        }
        return i;
    }

    private void GatherOne(Renderer r, in CameraView view, int cullingMask, int q0, int t0)
    {
        if ((cullingMask & (1 << (r.gameObject.layer & 31))) == 0) return;
        SubmittedCount++;
        int offered = _quadsOffered;
        bool seen = r.CullAndBuild(this, view, out var b);
        r.isVisible = seen;
        if (!seen || (_quadsOffered == offered && _textCount == t0)) return;
        DrawnCount++;
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_itemCount++];
        item.layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID);
        item.order = r.sortingOrder;
        item.depth = Vector3.Dot(b.center - view.position, view.forward);
        item.sequence = r.enableSequence;
        item.renderer = r.registryIndex;
        _allPacked &= TryPackKey(item, out item.key);
        item.quadStart = q0;
        item.quadCount = _quadCount - q0;
        item.textStart = t0;
        item.textCount = _textCount - t0;
    }

    /// <summary>Hands the sorted list to the graphics: quads that follow one another in the buffer go as one run.</summary>
    internal void Emit(IGraphics g)
    {
        int runStart = 0, runEnd = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[_order[i].item];
            if (item.quadCount > 0)
            {
                if (item.quadStart != runEnd)
                {
                    EmitRun(g, runStart, runEnd);
                    runStart = item.quadStart;
                }
                runEnd = item.quadStart + item.quadCount;
            }
            if (item.textCount == 0) continue;
            EmitRun(g, runStart, runEnd);
            runStart = runEnd;
            for (int k = item.textStart, end = item.textStart + item.textCount; k < end; k++)
            {
                ref var t = ref _texts[k];
                g.DrawText(t.text, t.topLeft, t.size, t.color);
            }
        }
        EmitRun(g, runStart, runEnd);
    }

    private void EmitRun(IGraphics g, int start, int end)
    {
        if (end <= start) return;
        g.DrawQuads(new ReadOnlySpan<ScreenQuad>(_quads, start, end - start));
        QuadCount += end - start;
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
            BuildList(view, cam.cullingMask, cam, c);
            Emit(g);
        }
        // Drop references so destroyed textures and strings are not held by the buffers.
        Array.Clear(_texts, 0, _textCount);
        _graphics = NullGraphics.Instance;
    }
}
