/*
 * Moves a content rect by writing its anchoredPosition, in answer to drags, the wheel, the
 * normalized setters and a per-frame Tick. OnBeginDrag records where pointer and content started,
 * OnDrag places the content from those, and after OnEndDrag Tick coasts on the velocity it sampled
 * during the drag. CalculateOffset, built on GetBounds, tells the drag, wheel and Tick paths how
 * far a position breaks the limits. SetContentPosition is their common last step and guards
 * switched-off axes. Change events come from Tick, which compares positions, so the movers raise
 * none themselves.
 */
using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (its own rect when none is set) by dragging,
/// with inertia after release and, at the ends, either an elastic pull-back, a hard clamp or no limit.
/// The viewport clips what it draws and what the pointer can hit. Positions are in the content's parent
/// units (canvas units for an unscaled viewport); time is unscaled, so lists scroll in a paused game.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds (roughly) an elastic overshoot takes to settle back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 40f;
    [SerializeField] private ScrollRectEvent _onValueChanged = new();

    /// <summary>
    /// In content units per second. Sampled by Tick while dragging, spent by Tick after release,
    /// and also used as the spring's running speed during an elastic return.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// False until the first Tick has stored a position; without it the first velocity sample would
    /// be measured from zero.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// NaN marks that nothing has been recorded yet, which lets the first Tick store a baseline
    /// without raising an event.
    /// </summary>
    private Vector2 _lastNotified = new(float.NaN, float.NaN);
    /// <summary>
    /// The rect whose clipRequests this component raised, or null. Remembered separately from the
    /// viewport so that the matching decrement reaches the same rect.
    /// </summary>
    private RectTransform? _clipped;

    public RectTransform? content { get => _content; set => _content = value; }

    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            if (ReferenceEquals(_viewport, value)) return;
            // Moves a live clip request from the old view to the new one. Unclip clears _clipped,
            // so whether clipping was on has to be read first.
            bool clipping = _clipped is not null;
            Unclip();
            _viewport = value;
            if (clipping) Clip();
        }
    }

    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    private RectTransform? ViewRect => _viewport ?? transform as RectTransform;

    // ---- bounds ----

    /// <summary>The content's rect and the view's rect, both in the view's local space.</summary>
    private bool GetBounds(out Vector2 cmin, out Vector2 cmax, out Vector2 vmin, out Vector2 vmax)
    {
        cmin = cmax = vmin = vmax = default;
        var view = ViewRect;
        if (_content is null || view is null || !_content.Exists()) return false;
        var vr = view.rect;
        vmin = new Vector2(vr.xMin, vr.yMin);
        vmax = new Vector2(vr.xMax, vr.yMax);
        var cr = _content.rect;
        var s = view.lossyScale;
        // A view scaled to zero on either axis has no usable inverse transform, so there are no
        // bounds to report. Callers ignore the out values on false.
        if (s.x == 0f || s.y == 0f) return false;
        Vector2 a = view.InverseTransformPoint(_content.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0f)));
        Vector2 b = view.InverseTransformPoint(_content.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0f)));
        // A negative scale can swap the two corners; sorting them keeps min below max for the size
        // sums that follow.
        cmin = Vector2.Min(a, b);
        cmax = Vector2.Max(a, b);
        return true;
    }

    /// <summary>How far the content must move to be back within its limits if it were moved by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.zero;
        if (!GetBounds(out var cmin, out var cmax, out var vmin, out var vmax)) return Vector2.zero;
        var pivot = _content!.pivot;
        Vector2 offset = Vector2.zero;
        if (horizontal) offset.x = AxisOffset(cmin.x + delta.x, cmax.x + delta.x, vmin.x, vmax.x, pivot.x);
        if (vertical) offset.y = AxisOffset(cmin.y + delta.y, cmax.y + delta.y, vmin.y, vmax.y, pivot.y);
        return offset;
    }

    /// <summary>
    /// Returns the shift that brings one axis back within its limits. With a view of 0 to 100 and
    /// content at 20 to 220, the gap at the low end gives -20. Content at 30 to 90 with pivot 0 is
    /// 40 short, so it counts as 30 to 130 and gets -30, ending flush at 0.
    /// </summary>
    private static float AxisOffset(float min, float max, float vmin, float vmax, float pivot)
    {
        // Content smaller than the view counts as view-sized, placed by its pivot: it may not wander inside the view.
        float excess = (vmax - vmin) - (max - min);
        if (excess > 0f) { min -= excess * pivot; max += excess * (1f - pivot); }
        if (min > vmin) return vmin - min;
        if (max < vmax) return vmax - max;
        return 0f;
    }

    /// <summary>
    /// Turns an overshoot into the smaller distance actually shown, keeping its sign. It grows ever
    /// more slowly and stays below viewSize: 50 units over in a view of 100 gives (1 - 1 / 1.275) *
    /// 100, about 21.6.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private Vector2 ViewSize()
    {
        var view = ViewRect;
        return view is null ? Vector2.zero : view.rect.size;
    }

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>
    /// The share of the hidden length lying before the view's low edge. Content from -50 to 250 in
    /// a view of 0 to 100 gives 50 / 200 = 0.25. The result is not clamped, so an elastic overshoot
    /// reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var cmin, out var cmax, out var vmin, out var vmax)) return 0f;
        float cs = axis == 0 ? cmax.x - cmin.x : cmax.y - cmin.y;
        float vs = axis == 0 ? vmax.x - vmin.x : vmax.y - vmin.y;
        float cMin = axis == 0 ? cmin.x : cmin.y, vMin = axis == 0 ? vmin.x : vmin.y;
        // With nothing to scroll the division would be by zero or a negative number, so the answer
        // is just one end or the other.
        if (cs <= vs) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: 0.25 with content 300 long and a view of 0 to 100 wants the low
    /// edge at 0 - 0.25 * 200 = -50. The value is not clamped and the velocity is left alone.
    /// Nothing moves on an axis that is switched off.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!GetBounds(out var cmin, out var cmax, out var vmin, out var vmax)) return;
        float cs = axis == 0 ? cmax.x - cmin.x : cmax.y - cmin.y;
        float vs = axis == 0 ? vmax.x - vmin.x : vmax.y - vmin.y;
        float cMin = axis == 0 ? cmin.x : cmin.y, vMin = axis == 0 ? vmin.x : vmin.y;
        float wantMin = vMin - value * (cs - vs);
        float d = wantMin - cMin;
        // Skips tiny differences, so that rounding error does not rewrite the position and cause a
        // change event.
        if (MathF.Abs(d) < 0.001f) return;
        var p = _content!.anchoredPosition;
        if (axis == 0) p.x += d; else p.y += d;
        SetContentPosition(p);
    }

    private void SetContentPosition(Vector2 p)
    {
        if (_content is null) return;
        if (!horizontal) p.x = _content.anchoredPosition.x;
        if (!vertical) p.y = _content.anchoredPosition.y;
        _content.anchoredPosition = p;
    }

    public void StopMovement() => _velocity = Vector2.zero;

    // ---- pointer ----

    private Vector2 PointerInContentParent(Vector2 screen)
    {
        var space = _content?.parent as RectTransform ?? ViewRect;
        if (space is null) return screen;
        _ = space.rect;
        return space.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || _content is null) return;
        // Catching a coasting list stops it at once, and the samples for the next release start
        // from zero.
        _velocity = Vector2.zero;
        // From the press point, so the list stays under the finger rather than lagging by the drag threshold.
        _pointerStart = PointerInContentParent(e.pressPosition);
        _contentStart = _content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !isActiveAndEnabled || _content is null) return;
        Vector2 delta = PointerInContentParent(e.position) - _pointerStart;
        // Worked out from the start of the drag, not added up per event, so distance lost to a
        // limit or the rubber band returns when the pointer comes back.
        Vector2 pos = _contentStart + delta;
        Vector2 offset = CalculateOffset(pos - _content.anchoredPosition);
        // Puts the content exactly at its limit. In Elastic mode part of the overshoot is then
        // given back: for 50 units too far in a view of 100, offset is -50 and pos ends about 21.6
        // past the limit.
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var vs = ViewSize();
            if (offset.x != 0f) pos.x -= RubberDelta(offset.x, vs.x);
            if (offset.y != 0f) pos.y -= RubberDelta(offset.y, vs.y);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || _content is null) return;
        Vector2 d = e.scrollDelta;
        // A list that scrolls one way takes the wheel either way.
        if (vertical && !horizontal) { if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x; d.x = 0f; }
        else if (horizontal && !vertical) { if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y; d.y = 0f; }
        var pos = _content.anchoredPosition;
        pos.x += d.x * scrollSensitivity;
        pos.y -= d.y * scrollSensitivity;
        // The full offset is applied in Elastic mode too, so the wheel stops hard at the ends
        // instead of stretching past them.
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(pos - _content.anchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>Coasting and elastic return, once a frame.</summary>
    internal void Tick(float dt)
    {
        if (_content is null || !_content.Exists()) return;
        // A zero dt would divide by zero in the velocity sample below, so motion is skipped; the
        // change check still runs.
        if (dt > 0f)
        {
            Vector2 offset = CalculateOffset(Vector2.zero);
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                Vector2 pos = _content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.x : offset.y;
                    float v = axis == 0 ? _velocity.x : _velocity.y;
                    float p = axis == 0 ? pos.x : pos.y;
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        // Springs towards p + off, the nearest limit. Passing v by reference
                        // carries the coasting speed into the spring, so a fast list runs on a
                        // little before it turns back.
                        p = Mathf.SmoothDamp(p, p + off, ref v, Math.Max(0.0001f, elasticity), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to the power dt makes the decay independent of frame
                        // rate: at 0.135, a speed of 1000 is about 367 after half a second and 135
                        // after a full one. The clamp keeps a rate above 1 from speeding the list
                        // up.
                        v *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { pos.x = p; _velocity.x = v; } else { pos.y = p; _velocity.y = v; }
                }
                if (movementType == MovementType.Clamped)
                {
                    // Checks the new position, as the offset above was taken before the step. An
                    // axis that hit its limit loses its speed, or it would keep pushing against
                    // the end.
                    Vector2 o = CalculateOffset(pos - _content.anchoredPosition);
                    pos += o;
                    if (o.x != 0f) _velocity.x = 0f;
                    if (o.y != 0f) _velocity.y = 0f;
                }
                SetContentPosition(pos);
            }
            if (_dragging && inertia && _hasPrev)
            {
                Vector2 newV = (_content.anchoredPosition - _prevPosition) / dt;
                // Blends samples over several frames so that one uneven frame does not set the
                // release speed; at dt 0.02 a new sample weighs 0.2. It follows the content, not
                // the pointer, so rubber-band resistance is included.
                _velocity = Vector2.Lerp(_velocity, newV, dt * 10f);
            }
        }
        _prevPosition = _content.anchoredPosition;
        _hasPrev = true;

        var cur = _content.anchoredPosition;
        if (!cur.Equals(_lastNotified))
        {
            bool first = float.IsNaN(_lastNotified.x);
            // Stored before the listeners run, so if one of them moves the content, the next Tick
            // sees a difference and reports it.
            _lastNotified = cur;
            if (!first) _onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// Raises a counter rather than setting a flag, so each call needs exactly one Unclip on the
    /// same rect.
    /// </summary>
    private void Clip()
    {
        var v = ViewRect;
        if (v is null) return;
        v.clipRequests++;
        _clipped = v;
    }

    private void Unclip()
    {
        if (_clipped is null) return;
        _clipped.clipRequests--;
        _clipped = null;
    }

    internal override void EngineEnable()
    {
        Clip();
        EngineRuntime.Current.ui.Register(this);
    }

    internal override void EngineDisable()
    {
        Unclip();
        // Ends the drag here, since later OnDrag calls are then ignored until a new OnBeginDrag
        // records fresh start points.
        _dragging = false;
        EngineRuntime.Current.ui.Unregister(this);
    }
}
