using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Routes the pointer to the UI and draws the canvases.
///
/// Pointer: once a frame, before behaviours update, the top-most raycast-target graphic under the pointer is
/// found (canvases by sorting order, then later siblings and children over earlier ones; inactive objects,
/// disabled graphics and canvas groups that block nothing are skipped; a clipping rect hides what lies
/// outside it). Events go to the nearest object at or above the hit that handles them. A press and a release
/// on the same handler is a click, delivered in that frame; once the pointer moves past the drag threshold
/// the nearest drag handler takes over and the press no longer clicks. The UI never consumes input: game
/// code sees the same mouse and touches.
///
/// Drawing: canvases in ascending sorting order, each in hierarchy order (parents before children),
/// honouring clip rects; then the immediate-mode <see cref="Gui"/> calls of the frame.
/// </summary>
internal sealed class UISystem
{
    private readonly EngineRuntime _rt;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private int _enableSeq;
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly PointerEventData _ped = new();

    internal EventSystem? eventSystem;
    /// <summary>The backend text is measured with: the last one drawn with (headless until then).</summary>
    internal IGraphics measurer = NullGraphics.Instance;
    internal float dragThreshold = 10f;

    // pointer state
    private bool _pointerDown;
    private bool _dragging;
    private GameObject? _pressHandler, _clickHandler, _dragHandler, _hoverHandler, _pressRaw;
    private Vector2 _pressPos, _lastPos;

    /// <summary>Where the current (or last) press went down, in screen pixels; for immediate-mode buttons.</summary>
    internal Vector2 lastPressPosition;
    internal bool lastPressValid;

    internal readonly List<GuiCommand> guiCommands = new(32);

    internal readonly FocusState focus;

    public UISystem(EngineRuntime rt) { _rt = rt; focus = new FocusState(this); }

    /// <summary>
    /// The canvases, bottom first, copied into <paramref name="into"/>: a raycast made while the caller walks them
    /// may sort the registry again. Which of them are active roots is for the caller to ask as it reaches each.
    /// </summary>
    internal void CopyCanvases(List<Canvas> into)
    {
        SortCanvases();
        into.Clear();
        into.AddRange(_canvases);
    }

    // ---- registry ----

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.enableSequence = ++_enableSeq;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    internal void Register(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is nearly sorted after the first time.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        static int Compare(Canvas a, Canvas b)
            => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSequence.CompareTo(b.enableSequence);
    }

    // ---- raycast ----

    /// <summary>The top-most raycast-target graphic under a screen point, or null.</summary>
    internal Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.Refresh();
            var hit = RaycastNode(c.transform, screenPoint, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastNode(Transform t, Vector2 p, bool raycastable)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled)
                raycastable = g.ignoreParentGroups ? g.blocksRaycasts : raycastable && g.blocksRaycasts;

        bool childrenReachable = true;
        if (t is RectTransform rt && rt.clipRequests > 0 && !rt.ContainsScreenPoint(p)) childrenReachable = false;
        if (childrenReachable)
        {
            var ch = t.children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                var hit = RaycastNode(ch[i], p, raycastable);
                if (hit is not null) return hit;
            }
        }
        if (!raycastable) return null;
        // The last graphic on an object draws last, so it is the one on top.
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.Raycast(p)) return gr;
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with a live behaviour handling <typeparamref name="T"/>.</summary>
    internal static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (Transform? t = from?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private void Execute<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(handler, _ped); }
            catch (Exception e) { _rt.ReportException(e, b); }
        }
    }

    private static readonly Action<IPointerDownHandler, PointerEventData> DoDown = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> DoUp = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> DoClick = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> DoEnter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> DoExit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> DoBeginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DoDrag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> DoEndDrag = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> DoScroll = static (h, e) => h.OnScroll(e);

    // ---- pointer routing ----

    internal void ProcessPointer()
    {
        var f = _rt.input.frame;
        focus.Update(f, _rt.input.mouseDelta);
        Vector2 pos = f.mousePosition;
        bool down = f.mouseDown[0], up = f.mouseUp[0], held = f.mouseHeld[0];
        bool fromTouch = false;
        if (!down && !up && !held && f.touches.Count > 0)
        {
            var t = f.touches[0];
            pos = t.position;
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
            fromTouch = true;
        }

        _ped.delta = pos - _lastPos;
        _ped.position = pos;
        _ped.button = 0;
        _ped.scrollDelta = Vector2.zero;

        if (down)
        {
            var hit = Raycast(pos);
            _pressRaw = hit?.gameObject;
            _pressHandler = FindHandler<IPointerDownHandler>(_pressRaw);
            _clickHandler = FindHandler<IPointerClickHandler>(_pressRaw);
            _dragHandler = FindHandler<IDragHandler>(_pressRaw) ?? FindHandler<IBeginDragHandler>(_pressRaw);
            _pressPos = pos;
            _pointerDown = true;
            _dragging = false;
            lastPressPosition = pos;
            lastPressValid = true;
            _ped.pressPosition = pos;
            _ped.pointerPressRaycast = _pressRaw;
            _ped.pointerCurrentRaycast = _pressRaw;
            _ped.pointerPress = _pressHandler ?? _clickHandler;
            _ped.pointerDrag = _dragHandler;
            _ped.eligibleForClick = true;
            _ped.dragging = false;
            Execute(_pressHandler, DoDown);
        }
        else if (_pointerDown && held)
        {
            if (_dragHandler is not null && !_dragging && (pos - _pressPos).sqrMagnitude >= dragThreshold * dragThreshold)
            {
                _dragging = true;
                _ped.dragging = true;
                _ped.eligibleForClick = false;
                // The drag takes the pointer: a pressed button under it lets go without clicking.
                if (_pressHandler is not null && _pressHandler != _dragHandler)
                {
                    Execute(_pressHandler, DoUp);
                    _pressHandler = null;
                }
                if (_clickHandler != _dragHandler) _clickHandler = null;
                _ped.delta = pos - _pressPos;
                Execute(_dragHandler, DoBeginDrag);
            }
            if (_dragging && (pos != _lastPos || _ped.delta != Vector2.zero))
                Execute(_dragHandler, DoDrag);
        }

        if (up && _pointerDown)
        {
            Execute(_pressHandler, DoUp);
            if (_ped.eligibleForClick && _clickHandler is not null)
            {
                var now = Raycast(pos)?.gameObject;
                _ped.pointerCurrentRaycast = now;
                if (FindHandler<IPointerClickHandler>(now) == _clickHandler) Execute(_clickHandler, DoClick);
            }
            if (_dragging) Execute(_dragHandler, DoEndDrag);
            _pointerDown = false;
            _dragging = false;
            _ped.dragging = false;
            _pressHandler = _clickHandler = _dragHandler = _pressRaw = null;
        }

        // Hover only makes sense for a mouse; a touch leaves nothing under the finger afterwards.
        if (!fromTouch)
        {
            var hover = FindHandler<IPointerEnterHandler>(Raycast(pos)?.gameObject);
            if (hover != _hoverHandler)
            {
                Execute(_hoverHandler, DoExit);
                _hoverHandler = hover;
                Execute(_hoverHandler, DoEnter);
            }
            if (f.scrollDelta != 0f)
            {
                var target = FindHandler<IScrollHandler>(Raycast(pos)?.gameObject);
                _ped.scrollDelta = new Vector2(0f, f.scrollDelta);
                Execute(target, DoScroll);
            }
        }

        _lastPos = pos;

        float dt = _rt.time.unscaledDeltaTime;
        for (int i = 0; i < _scrollRects.Count; i++)
        {
            var s = _scrollRects[i];
            if (!s.isActiveAndEnabled) continue;
            try { s.Tick(dt); }
            catch (Exception e) { _rt.ReportException(e, s); }
        }
    }

    // ---- drawing ----

    private Rect _clip;
    private bool _clipping;

    internal void Draw(IGraphics g)
    {
        measurer = g;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.Refresh();
            _clipping = false;
            DrawNode(g, c.transform, 1f);
        }
        focus.Draw(g, (float)_rt.time.unscaledTime);
        Gui.DrawCommands(this, g);
    }

    private void DrawNode(IGraphics g, Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup cg && cg.enabled)
                alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
        if (alpha <= 0f) return;

        var rt = t as RectTransform;
        if (rt is not null)
        {
            rt.EnsureLayout();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                {
                    try { DrawGraphic(g, gr, rt, alpha); }
                    catch (Exception e) { _rt.ReportException(e, gr); }
                }
        }

        var ch = t.children;
        if (ch.Count == 0) return;
        bool clips = rt is not null && rt.clipRequests > 0;
        Rect savedClip = _clip;
        bool savedClipping = _clipping;
        if (clips)
        {
            Rect r = rt!.GetScreenRect();
            if (_clipping) r = Intersect(r, _clip);
            if (r.width <= 0f || r.height <= 0f) return;
            _clip = r;
            _clipping = true;
            g.PushClip(r);
        }
        for (int i = 0; i < ch.Count; i++) DrawNode(g, ch[i], alpha);
        if (clips)
        {
            g.PopClip();
            _clip = savedClip;
            _clipping = savedClipping;
        }
    }

    private void DrawGraphic(IGraphics g, Graphic gr, RectTransform rt, float alpha)
    {
        // Inside a clip rect, skip what lies wholly outside it: long scrolling lists cost what is visible.
        if (_clipping && !rt.GetScreenRect().Overlaps(_clip) && gr is not Text) return;
        Color mul = gr.tint;
        mul.a *= alpha;
        Color c = gr.color * mul;
        if (c.a <= 0f && mul.a <= 0f) return;
        var comps = gr.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow s && s.isActiveAndEnabled) s.EmitEffect(g, gr, rt, c);
        gr.Emit(g, rt, Vector2.zero, c, mul, false);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
