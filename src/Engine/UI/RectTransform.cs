using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle; <see cref="anchoredPosition"/> places the pivot relative to the anchor reference point and
/// <see cref="sizeDelta"/> is how much larger the rectangle is than the anchor span.
///
/// Layout is computed lazily from the parent chain and cached: the result is written into the plain
/// transform's local position, so world-space maths (TransformPoint, position) gives screen pixels for
/// objects under a screen-space canvas. Writing localPosition or position directly is honoured: the next
/// layout adopts it into anchoredPosition.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // ---- layout cache ----
    private bool _layoutDirty = true;
    private Rect _rect;
    private Vector2 _anchorRef;
    private Vector3 _drivenLocal;
    private bool _hasDriven;
    private object? _seenParent;
    private int _seenParentVersion = -1;
    /// <summary>Bumped whenever the computed rect changes; children compare it to know they must re-layout.</summary>
    internal int layoutVersion;

    /// <summary>Set while a Canvas lives on this object.</summary>
    internal Canvas? ownCanvas;
    /// <summary>Number of components (ScrollRect viewports, RectMask2D) asking this rect to clip its children.</summary>
    internal int clipRequests;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { AdoptLocalMoves(); _pivot = value; MarkLayoutDirty(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } } }

    public Vector2 anchoredPosition
    {
        get { AdoptLocalMoves(); return _anchoredPosition; }
        set { AdoptLocalMoves(); if (_anchoredPosition != value) { _anchoredPosition = value; MarkLayoutDirty(); } }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = localPosition; if (lp.z != value.z) localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    /// <summary>The rectangle in this transform's own space: the pivot is at the origin.</summary>
    public Rect rect { get { EnsureLayout(); return _rect; } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var ap = anchoredPosition; return ap - Vector2.Scale(_sizeDelta, _pivot); }
        set
        {
            Vector2 d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
            MarkLayoutDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var ap = anchoredPosition; return ap + Vector2.Scale(_sizeDelta, Vector2.one - _pivot); }
        set
        {
            Vector2 d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            MarkLayoutDirty();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Makes the rect this size along the axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parentSize = ParentRect().size;
        int i = (int)axis;
        float span = i == 0 ? (_anchorMax.x - _anchorMin.x) * parentSize.x : (_anchorMax.y - _anchorMin.y) * parentSize.y;
        var sd = _sizeDelta;
        if (i == 0) sd.x = size - span; else sd.y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Stretches to the parent's full rectangle with no margins.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        sizeDelta = Vector2.zero;
        anchoredPosition = Vector2.zero;
    }

    /// <summary>Corners in world space (screen pixels under a screen-space canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners is null || fourCorners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four", nameof(fourCorners));
        var r = rect;
        fourCorners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        fourCorners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        fourCorners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        fourCorners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    public void GetLocalCorners(Vector3[] fourCorners)
    {
        if (fourCorners is null || fourCorners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of four", nameof(fourCorners));
        var r = rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The screen-aligned bounding rectangle of this rect, in screen pixels.</summary>
    public Rect GetScreenRect()
    {
        var r = rect;
        Vector2 a = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        Vector2 b = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        Vector2 c = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        Vector2 d = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
        float xmin = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float xmax = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float ymin = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float ymax = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }

    /// <summary>Whether a screen point lies inside this rect (rotation and scale included). A zero scale contains nothing.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = rect;
        var s = lossyScale;
        if (s.x == 0f || s.y == 0f) return false;
        Vector2 local = InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    // ---- layout ----

    internal void MarkLayoutDirty() => _layoutDirty = true;

    internal override void OnParentChanged() => _layoutDirty = true;

    /// <summary>If game code moved the transform itself since the last layout, keep that move as the new anchoredPosition.</summary>
    private void AdoptLocalMoves()
    {
        if (!_hasDriven) return;
        var lp = localPosition;
        if (lp.x == _drivenLocal.x && lp.y == _drivenLocal.y) return;
        EnsureLayout();
    }

    private Rect ParentRect()
    {
        var p = parent;
        if (p is RectTransform prt) return prt.rect;
        if (p is not null && p.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return c.RootRect();
        return default;
    }

    internal void EnsureLayout()
    {
        if (ownCanvas is not null && ownCanvas.isRootCanvas)
        {
            // A root canvas is driven by the screen: its transform is placed and scaled by the canvas.
            ownCanvas.Refresh();
            var root = ownCanvas.RootRect();
            if (_layoutDirty || root != _rect)
            {
                _layoutDirty = false;
                if (root != _rect) { _rect = root; layoutVersion++; }
            }
            _hasDriven = false;
            return;
        }

        var p = parent;
        Rect pr;
        int pv;
        if (p is RectTransform prt)
        {
            prt.EnsureLayout();
            pr = prt._rect;
            pv = prt.layoutVersion;
        }
        else if (p is not null && p.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas)
        {
            c.Refresh();
            pr = c.RootRect();
            pv = c.layoutVersion;
        }
        else
        {
            pr = default;
            pv = 0;
        }

        var lp = localPosition;
        bool moved = _hasDriven && (lp.x != _drivenLocal.x || lp.y != _drivenLocal.y);
        if (!_layoutDirty && !moved && ReferenceEquals(p, _seenParent) && pv == _seenParentVersion) return;

        Vector2 amin = new(pr.x + pr.width * _anchorMin.x, pr.y + pr.height * _anchorMin.y);
        Vector2 amax = new(pr.x + pr.width * _anchorMax.x, pr.y + pr.height * _anchorMax.y);
        Vector2 size = amax - amin + _sizeDelta;
        Vector2 anchorRef = new(amin.x + (amax.x - amin.x) * _pivot.x, amin.y + (amax.y - amin.y) * _pivot.y);
        if (moved || !_hasDriven && (lp.x != 0f || lp.y != 0f) && !_everLaidOut)
        {
            // Someone placed the transform directly (or before the first layout): that is where it is now.
            _anchoredPosition = new Vector2(lp.x, lp.y) - anchorRef;
        }
        _everLaidOut = true;

        var r = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        if (r != _rect) { _rect = r; layoutVersion++; }
        _anchorRef = anchorRef;
        var want = new Vector3(anchorRef.x + _anchoredPosition.x, anchorRef.y + _anchoredPosition.y, lp.z);
        if (want.x != lp.x || want.y != lp.y) localPosition = want;
        _drivenLocal = want;
        _hasDriven = true;
        _seenParent = p;
        _seenParentVersion = pv;
        _layoutDirty = false;
    }

    private bool _everLaidOut;

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        base.CopySettingsFrom(source, ctx);
        var s = (RectTransform)source;
        s.AdoptLocalMoves();
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition;
        _sizeDelta = s._sizeDelta;
        // The copied local position is the source's laid-out one: it is not a move of its own.
        _everLaidOut = true;
        _hasDriven = true;
        _drivenLocal = s.localPosition;
        _layoutDirty = true;
    }
}
