using System;

namespace SkylineSwing.Engine;

/// <summary>The colours a selectable tints its target graphic with, per state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than from default(ColorBlock), whose colorMultiplier of 0 would wipe
    /// out every tint. Each read builds a new value.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control the pointer can press: tracks hover and press, tints its target graphic by state, and can
/// shrink a little while held (the press scale is undone on release, so other code animating the scale
/// while the control is not held is unaffected).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private bool _scaleOnPress;
    [SerializeField] private float _pressedScale = 0.92f;

    private bool _hovered, _pressed;
    /// <summary>
    /// Tells whether _restScale holds a scale still to be restored. Kept apart from _scaleOnPress
    /// so that turning that option off during a press does not leave the control small.
    /// </summary>
    private bool _scaledDown;
    private Vector3 _restScale;

    /// <summary>Whether the keyboard and pad focus may land here; an ad's picture is for the pointer alone.</summary>
    public bool focusable = true;

    /// <summary>The screen's main control: where the focus lands first when it is reachable.</summary>
    public bool focusFirst;

    public bool interactable
    {
        get => _interactable;
        // The press is dropped before the tint is applied, so the scale returns at once and the
        // control does not come back as pressed when it is enabled again.
        set { if (_interactable == value) return; _interactable = value; if (!value) ReleasePress(); ApplyState(); }
    }

    public Transition transition { get => _transition; set { _transition = value; ApplyState(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; ApplyState(); } }

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic { get => _targetGraphic ?? GetComponent<Graphic>(); set { ResetTint(); _targetGraphic = value; ApplyState(); } }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Shrink the object to <see cref="pressedScale"/> of its size while pressed.</summary>
    public bool scaleOnPress { get => _scaleOnPress; set => _scaleOnPress = value; }
    public float pressedScale { get => _pressedScale; set => _pressedScale = value; }

    protected bool isPointerInside => _hovered;
    protected bool isPointerDown => _pressed;

    /// <summary>Interactable itself and not switched off by an enclosing canvas group.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object up to the root. The first enabled group that is not interactable
        // switches the control off, and one with ignoreParentGroups ends the walk. Since
        // interactable is tested first, a group that ignores its parents can still switch off what
        // it holds.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    /// <summary>
    /// Checked in order of priority: a disabled control shows as disabled even while held, and a
    /// held one stays pressed after the pointer has left it.
    /// </summary>
    protected SelectionState currentSelectionState
        => !IsInteractable() ? SelectionState.Disabled
         : _pressed ? SelectionState.Pressed
         : _hovered ? SelectionState.Highlighted
         : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        // The _scaledDown test keeps a second press without a release from taking the small scale
        // as the rest scale; at 0.92 the control would end up at 0.8464 of its size.
        if (_scaleOnPress && !_scaledDown)
        {
            _restScale = transform.localScale;
            transform.localScale = _restScale * _pressedScale;
            _scaledDown = true;
        }
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ReleasePress();
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyState(); }

    /// <summary>
    /// Harmless when nothing is pressed. Callers run ApplyState afterwards, as this does not touch
    /// the tint.
    /// </summary>
    private void ReleasePress()
    {
        _pressed = false;
        if (_scaledDown)
        {
            _scaledDown = false;
            // The flag is cleared even when the object is detached or destroyed; just the write to
            // the transform is skipped.
            if (IsAttached && !destroyed) transform.localScale = _restScale;
        }
    }

    /// <summary>Puts the target graphic's tint in line with the current state.</summary>
    protected void ApplyState()
    {
        // Setters can run before the component is attached; the tint then waits for EngineEnable,
        // which calls this again.
        if (!IsAttached || destroyed) return;
        var g = targetGraphic;
        if (g is null) return;
        // In the other modes the tint goes back to white, so a colour left from ColorTint does not
        // linger after a switch.
        if (_transition != Transition.ColorTint) { g.tint = Color.white; return; }
        Color c = currentSelectionState switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        };
        g.tint = c * _colors.colorMultiplier;
    }

    /// <summary>
    /// Called before the target changes, while targetGraphic still gives the old graphic, which
    /// would otherwise keep its last state colour.
    /// </summary>
    private void ResetTint()
    {
        if (IsAttached && !destroyed && targetGraphic is { } g) g.tint = Color.white;
    }

    internal override void EngineEnable() => ApplyState();

    internal override void EngineDisable()
    {
        // Cleared here so that a control disabled under the pointer does not come back
        // highlighted.
        _hovered = false;
        ReleasePress();
        ApplyState();
    }
}

/// <summary>Runs its <see cref="onClick"/> listeners when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private ButtonClickedEvent _onClick = new();

    /// <summary>
    /// Null is replaced by an empty event, so OnPointerClick can invoke it without a check.
    /// </summary>
    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Tested again at the click, because a control can be disabled between press and release.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>, whose <see cref="graphic"/> shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleEvent _onValueChanged = new();

    public Graphic? graphic { get => _graphic; set { _graphic = value; UpdateGraphic(); } }
    public ToggleEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Setting the value it already has does nothing and raises no event. The field and graphic are
    /// updated before the listeners run, so they see the new state, and one that sets isOn back
    /// ends in a nested call, not an endless loop.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (notify) _onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Switches the graphic's enabled flag and leaves its object active. A missing graphic is fine.
    /// </summary>
    private void UpdateGraphic()
    {
        if (_graphic is not null && _graphic.Exists()) _graphic.enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        // A value loaded straight into _isOn, or its initial true, never passes through Set, so
        // the graphic is matched to it here.
        UpdateGraphic();
    }
}
