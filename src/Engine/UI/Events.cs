using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A list of parameterless listeners. The list is copied on change, so a listener may add or remove
/// listeners (itself included) while the event is being invoked, and Instantiate's shallow copy of an
/// event gives the copy the template's listeners without sharing later changes.
/// </summary>
[Serializable]
public class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[_listeners.Length + 1];
        Array.Copy(_listeners, next, _listeners.Length);
        next[^1] = call;
        _listeners = next;
    }

    public void RemoveListener(Action call)
    {
        int i = Array.LastIndexOf(_listeners, call);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A list of listeners taking one argument; copied on change like <see cref="UIEvent"/>.</summary>
[Serializable]
public class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action<T>[_listeners.Length + 1];
        Array.Copy(_listeners, next, _listeners.Length);
        next[^1] = call;
        _listeners = next;
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.LastIndexOf(_listeners, call);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

[Serializable] public sealed class ButtonClickedEvent : UIEvent { }
[Serializable] public sealed class SliderEvent : UIEvent<float> { }
[Serializable] public sealed class ToggleEvent : UIEvent<bool> { }
[Serializable] public sealed class ScrollRectEvent : UIEvent<Vector2> { }

/// <summary>One pointer's state as the UI routes it. A single instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public int button { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Whether releasing now would still count as a click.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>The object whose graphic was hit when the pointer went down.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }
    /// <summary>The object whose graphic is under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// The UI's pointer router as game code sees it. The engine routes the pointer itself (no scene object is
/// needed); adding an EventSystem component to a scene is harmless and makes it <see cref="current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static EventSystem? _fallback;

    public static EventSystem current
    {
        get
        {
            var ui = EngineRuntime.Current.ui;
            if (ui.eventSystem is { } es && es.isActiveAndEnabled) return es;
            return _fallback ??= new EventSystem();
        }
    }

    /// <summary>Whether the mouse is over a raycast-target graphic of an active canvas.</summary>
    public bool IsPointerOverGameObject() => EngineRuntime.Current.ui.Raycast(Input.mousePosition) is not null;

    public bool IsPointerOverGameObject(int pointerId)
    {
        var ui = EngineRuntime.Current.ui;
        if (pointerId >= 0 && Input.touchCount > 0)
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.fingerId == pointerId) return ui.Raycast(t.position) is not null;
            }
        return ui.Raycast(Input.mousePosition) is not null;
    }

    /// <summary>Pixels the pointer must move after a press before it counts as a drag (and no longer as a click).</summary>
    public int pixelDragThreshold
    {
        get => (int)EngineRuntime.Current.ui.dragThreshold;
        set => EngineRuntime.Current.ui.dragThreshold = Math.Max(0, value);
    }

    public GameObject? currentSelectedGameObject { get; private set; }
    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    internal override void EngineEnable() => EngineRuntime.Current.ui.eventSystem = this;

    internal override void EngineDisable()
    {
        var ui = EngineRuntime.Current.ui;
        if (ui.eventSystem == this) ui.eventSystem = null;
    }
}
