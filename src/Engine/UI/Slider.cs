/*
 * Converts a clamped number into anchor positions, and pointer positions back into that number.
 * Property writes and pointer input meet in Set, which clamps, stores, redraws and, when asked,
 * raises the event. UpdateVisuals only reads the value, through normalizedValue. In the other
 * direction, TrackRect picks the rect to measure along and UpdateFromPointer writes a fraction
 * back to normalizedValue.
 */
using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching <see cref="fillRect"/>
/// and placing <see cref="handleRect"/> through their anchors. Pressing or dragging on the slider sets the
/// value from the pointer's place along the handle's (or else the fill's) parent rect.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private SliderEvent _onValueChanged = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Re-clamps without raising the event. UpdateVisuals is called here as well because Set
    /// returns early when the value is unchanged, yet its fraction has moved: 5 is 0.5 of 0..10 but
    /// 0.25 of 0..20.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        // Goes through the value setter, so it notifies and rounds: with whole numbers on 0..10,
        // 0.26 gives 2.6, is stored as 3 and reads back as 0.3.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Clamp(float v)
    {
        // NaN never equals itself, so Set would see a change on each call; it is replaced first.
        // Sorting the bounds lets minValue exceed maxValue.
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value neither redraws nor notifies. The field and anchors are updated
        // before the event, so a listener reads the new state.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fillRect is not null && _fillRect.Exists())
        {
            Vector2 amin = _fillRect.anchorMin, amax = _fillRect.anchorMax;
            // The fill grows from the low end: at n = 0.25 it spans 0..0.25, or 0.75..1 when
            // reversed. Anchors on the other axis are kept.
            if (Reversed) { SetAxis(ref amin, axis, 1f - n); SetAxis(ref amax, axis, 1f); }
            else { SetAxis(ref amin, axis, 0f); SetAxis(ref amax, axis, n); }
            _fillRect.anchorMin = amin;
            _fillRect.anchorMax = amax;
        }
        if (_handleRect is not null && _handleRect.Exists())
        {
            Vector2 amin = _handleRect.anchorMin, amax = _handleRect.anchorMax;
            float p = Reversed ? 1f - n : n;
            SetAxis(ref amin, axis, p);
            SetAxis(ref amax, axis, p);
            _handleRect.anchorMin = amin;
            _handleRect.anchorMax = amax;
        }

        static void SetAxis(ref Vector2 v, int axis, float f) { if (axis == 0) v.x = f; else v.y = f; }
    }

    private RectTransform? TrackRect()
    {
        if (_handleRect?.parent is RectTransform h) return h;
        if (_fillRect?.parent is RectTransform f) return f;
        return transform as RectTransform;
    }

    private void UpdateFromPointer(Vector2 screen)
    {
        var track = TrackRect();
        if (track is null) return;
        var r = track.rect;
        var s = track.lossyScale;
        // A zero scale has no inverse, so the pointer could not be mapped into the track.
        if (s.x == 0f || s.y == 0f) return;
        Vector2 local = track.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        float t = Vertical ? Mathf.InverseLerp(r.yMin, r.yMax, local.y) : Mathf.InverseLerp(r.xMin, r.xMax, local.x);
        // Mirrors the 1 - n used for drawing: on a track from -50 to 50, local x 25 gives 0.75, or
        // 0.25 right to left.
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateFromPointer(eventData.position);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // UISystem can call this right after OnBeginDrag in the same frame; the same position
        // gives the same value, so Set raises no second event.
        if (IsInteractable()) UpdateFromPointer(eventData.position);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        // Deserialized fields bypass the setters, so the value is brought into range here, without
        // an event.
        _value = Clamp(_value);
        UpdateVisuals();
    }
}
