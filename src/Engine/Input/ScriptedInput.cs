using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Input made by code: tests, command scripts and the autoplay bot press and release through it.
/// A tap presses the primary mouse button at a point in one frame and releases it in the next.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Op { MouseDown, MouseUp, MouseMove, KeyDown, KeyUp, TouchBegin, TouchEnd, PadDown, PadUp, Stick }

    private readonly Queue<(Op op, Vector2 pos, KeyCode key, int button)> _now = new();
    private readonly Queue<(Op op, Vector2 pos, KeyCode key, int button)> _next = new();
    private readonly bool[] _mouseHeld = new bool[InputFrame.MouseButtons];
    private readonly bool[] _keyHeld = new bool[(int)KeyCode.Max];
    private readonly bool[] _padHeld = new bool[GamepadFrame.ButtonCount];
    private Vector2 _mouse;
    private Vector2 _stick;
    private bool _padUsed;
    private Touch? _touch;

    public Vector2 mousePosition => _mouse;

    /// <summary>Press the primary button at <paramref name="screenPoint"/> on the next frame and release it on the one after.</summary>
    public void Tap(Vector2 screenPoint)
    {
        _now.Enqueue((Op.MouseDown, screenPoint, KeyCode.None, 0));
        _next.Enqueue((Op.MouseUp, screenPoint, KeyCode.None, 0));
    }

    public void TouchTap(Vector2 screenPoint)
    {
        _now.Enqueue((Op.TouchBegin, screenPoint, KeyCode.None, 0));
        _next.Enqueue((Op.TouchEnd, screenPoint, KeyCode.None, 0));
    }

    public void MouseDown(Vector2 p, int button = 0) { _now.Enqueue((Op.MouseMove, p, KeyCode.None, button)); _now.Enqueue((Op.MouseDown, p, KeyCode.None, button)); }
    public void MouseMove(Vector2 p) => _now.Enqueue((Op.MouseMove, p, KeyCode.None, 0));
    public void MouseUp(Vector2 p, int button = 0) { _now.Enqueue((Op.MouseMove, p, KeyCode.None, button)); _now.Enqueue((Op.MouseUp, p, KeyCode.None, button)); }

    /// <summary>Press a key on the next frame and release it on the one after.</summary>
    public void PressKey(KeyCode key)
    {
        _now.Enqueue((Op.KeyDown, default, key, 0));
        _next.Enqueue((Op.KeyUp, default, key, 0));
    }

    public void KeyDown(KeyCode key) => _now.Enqueue((Op.KeyDown, default, key, 0));
    public void KeyUp(KeyCode key) => _now.Enqueue((Op.KeyUp, default, key, 0));

    /// <summary>Press a gamepad button on the next frame and release it on the one after (a virtual pad appears with it).</summary>
    public void PressGamepad(GamepadButton button)
    {
        _now.Enqueue((Op.PadDown, default, KeyCode.None, (int)button));
        _next.Enqueue((Op.PadUp, default, KeyCode.None, (int)button));
    }

    public void GamepadDown(GamepadButton button) => _now.Enqueue((Op.PadDown, default, KeyCode.None, (int)button));
    public void GamepadUp(GamepadButton button) => _now.Enqueue((Op.PadUp, default, KeyCode.None, (int)button));

    /// <summary>Holds the left stick at <paramref name="stick"/> from the next frame on (zero lets it go).</summary>
    public void SetStick(Vector2 stick) => _now.Enqueue((Op.Stick, stick, KeyCode.None, 0));

    public void Poll(InputFrame frame) => PollMerged(frame, overrideMouse: true);

    /// <summary>
    /// Adds this frame's scripted presses to <paramref name="frame"/>, which a device may already have filled.
    /// The scripted pointer wins while the script is pressing; otherwise the device keeps the pointer.
    /// </summary>
    public void PollMerged(InputFrame frame, bool overrideMouse)
    {
        bool scriptedPointer = false;
        // A press and its release never land in the same frame: a release queued behind a press waits.
        bool pressedThisFrame = false;
        while (_now.Count > 0)
        {
            var (op, pos, key, button) = _now.Peek();
            if ((op == Op.MouseUp || op == Op.KeyUp || op == Op.TouchEnd || op == Op.PadUp) && pressedThisFrame) break;
            _now.Dequeue();
            switch (op)
            {
                case Op.MouseMove: _mouse = pos; scriptedPointer = true; break;
                case Op.MouseDown:
                    _mouse = pos;
                    scriptedPointer = true;
                    if (!_mouseHeld[button]) { _mouseHeld[button] = true; frame.mouseDown[button] = true; pressedThisFrame = true; }
                    break;
                case Op.MouseUp:
                    // The release happens where the script pressed, whatever the device's pointer says.
                    _mouse = pos;
                    scriptedPointer = true;
                    if (_mouseHeld[button]) { _mouseHeld[button] = false; frame.mouseUp[button] = true; }
                    break;
                case Op.KeyDown:
                    if (!_keyHeld[(int)key]) { _keyHeld[(int)key] = true; frame.keyDown[(int)key] = true; pressedThisFrame = true; }
                    break;
                case Op.KeyUp:
                    if (_keyHeld[(int)key]) { _keyHeld[(int)key] = false; frame.keyUp[(int)key] = true; }
                    break;
                case Op.PadDown:
                    _padUsed = true;
                    if (!_padHeld[button]) { _padHeld[button] = true; frame.gamepad.down[button] = true; pressedThisFrame = true; }
                    break;
                case Op.PadUp:
                    if (_padHeld[button]) { _padHeld[button] = false; frame.gamepad.up[button] = true; }
                    break;
                case Op.Stick:
                    _padUsed = true;
                    _stick = pos;
                    break;
                case Op.TouchBegin:
                    _touch = new Touch { fingerId = 0, position = pos, phase = TouchPhase.Began, tapCount = 1 };
                    pressedThisFrame = true;
                    break;
                case Op.TouchEnd:
                    if (_touch is { } t) { t.phase = TouchPhase.Ended; t.position = pos; _touch = t; }
                    break;
            }
        }
        while (_next.Count > 0) _now.Enqueue(_next.Dequeue());

        bool anyHeld = false;
        for (int i = 0; i < _mouseHeld.Length; i++)
        {
            frame.mouseHeld[i] |= _mouseHeld[i];
            anyHeld |= _mouseHeld[i];
        }
        for (int i = 0; i < _keyHeld.Length; i++) frame.keyHeld[i] |= _keyHeld[i];
        if (_padUsed)
        {
            // The scripted pad stands in for a real one: connected, its buttons on top, its stick unless resting.
            var pad = frame.gamepad;
            pad.connected = true;
            for (int i = 0; i < _padHeld.Length; i++) pad.held[i] |= _padHeld[i];
            if (_stick != Vector2.zero) pad.leftStick = _stick;
        }
        if (overrideMouse || scriptedPointer || anyHeld) frame.mousePosition = _mouse;
        if (_touch is { } touch)
        {
            frame.touches.Add(touch);
            if (touch.phase == TouchPhase.Ended) _touch = null;
            else if (touch.phase == TouchPhase.Began) _touch = touch with { phase = TouchPhase.Stationary };
        }
    }
}
