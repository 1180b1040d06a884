using System;

namespace SkylineSwing.Engine;

/// <summary>The input snapshot of the current frame: mouse, keys, touches, axes, the back key (Escape).</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.input;

    public static Vector3 mousePosition => S.frame.mousePosition;
    public static bool GetMouseButton(int button) => (uint)button < InputFrame.MouseButtons && S.frame.mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < InputFrame.MouseButtons && S.frame.mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < InputFrame.MouseButtons && S.frame.mouseUp[button];
    public static Vector2 mouseScrollDelta => new(0f, S.frame.scrollDelta);

    public static bool GetKey(KeyCode key) => InRange(key) && S.frame.keyHeld[(int)key];
    public static bool GetKeyDown(KeyCode key) => InRange(key) && S.frame.keyDown[(int)key];
    public static bool GetKeyUp(KeyCode key) => InRange(key) && S.frame.keyUp[(int)key];
    public static bool anyKeyDown => S.AnyKeyDown();

    /// <summary>A gamepad is connected this frame (they come and go while the game runs).</summary>
    public static bool gamepadConnected => S.frame.gamepad.connected;
    public static bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)GamepadFrame.ButtonCount && S.frame.gamepad.held[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)GamepadFrame.ButtonCount && S.frame.gamepad.down[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => (uint)b < (uint)GamepadFrame.ButtonCount && S.frame.gamepad.up[(int)b];
    /// <summary>The left stick with its small dead zone removed: (0, 0) at rest, length up to 1.</summary>
    public static Vector2 gamepadLeftStick => S.leftStick;

    /// <summary>The device the player last pressed something on: a mix in one run is fine, this follows the hands.</summary>
    public static InputDevice lastDevice => S.lastDevice;

    /// <summary>Presses counted per device since the engine started (pointer presses, key presses, gamepad presses).</summary>
    public static int PressCount(InputDevice device) => S.PressCount(device);

    public static int touchCount => S.frame.touches.Count;
    public static Touch GetTouch(int index) => S.frame.touches[index];
    public static bool touchSupported => false;

    /// <summary>"Horizontal" (A/D, arrows) and "Vertical" (W/S, arrows), eased toward the keys held.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => S.horizontal,
        "Vertical" => S.vertical,
        "Mouse X" => S.mouseDelta.x * 0.1f,
        "Mouse Y" => S.mouseDelta.y * 0.1f,
        _ => throw new ArgumentException($"Input axis {axis} is not set up"),
    };

    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => S.RawHorizontal(),
        "Vertical" => S.RawVertical(),
        "Mouse X" => S.mouseDelta.x * 0.1f,
        "Mouse Y" => S.mouseDelta.y * 0.1f,
        _ => throw new ArgumentException($"Input axis {axis} is not set up"),
    };

    public static bool GetButton(string button) => button switch
    {
        "Jump" => GetKey(KeyCode.Space),
        "Fire1" => GetMouseButton(0) || GetKey(KeyCode.LeftControl),
        _ => throw new ArgumentException($"Input button {button} is not set up"),
    };

    public static bool GetButtonDown(string button) => button switch
    {
        "Jump" => GetKeyDown(KeyCode.Space),
        "Fire1" => GetMouseButtonDown(0) || GetKeyDown(KeyCode.LeftControl),
        _ => throw new ArgumentException($"Input button {button} is not set up"),
    };

    private static bool InRange(KeyCode k) => (uint)k < (uint)KeyCode.Max;

    /// <summary>Enter went down this frame without Alt (Alt+Enter belongs to the window: it toggles full screen).</summary>
    public static bool enterPressed => S.frame.keyDown[(int)KeyCode.Return] && !AltHeld(S.frame);

    internal static bool AltHeld(InputFrame f) => f.keyHeld[(int)KeyCode.LeftAlt] || f.keyHeld[(int)KeyCode.RightAlt];
}

internal sealed class InputState
{
    public readonly InputFrame frame = new();
    public float horizontal, vertical;
    public Vector2 mouseDelta;
    private Vector2 _lastMouse;
    private const float Sensitivity = 3f;

    public void BeginFrame(IInputSource? source, float dt)
    {
        frame.Clear();
        source?.Poll(frame);
        mouseDelta = frame.mousePosition - _lastMouse;
        _lastMouse = frame.mousePosition;
        horizontal = Ease(horizontal, RawHorizontal(), dt);
        vertical = Ease(vertical, RawVertical(), dt);
        leftStick = DeadZone(frame.gamepad.leftStick);
        CountPresses();
    }

    public Vector2 leftStick;
    public InputDevice lastDevice = InputDevice.Pointer;
    private readonly int[] _presses = new int[3];
    private Vector2 _lastStick;

    public int PressCount(InputDevice device) => _presses[(int)device];

    private void CountPresses()
    {
        bool pointer = frame.touches.Count > 0 && frame.touches[0].phase == TouchPhase.Began;
        foreach (var d in frame.mouseDown) pointer |= d;
        if (pointer) { _presses[(int)InputDevice.Pointer]++; lastDevice = InputDevice.Pointer; }
        bool key = false;
        foreach (var d in frame.keyDown) key |= d;
        if (key) { _presses[(int)InputDevice.Keyboard]++; lastDevice = InputDevice.Keyboard; }
        // A stick pushed out of rest counts as a press, so a player who only steers shows as a gamepad player.
        bool pad = frame.gamepad.AnyDown() || (leftStick != Vector2.zero && _lastStick == Vector2.zero);
        _lastStick = leftStick;
        if (pad) { _presses[(int)InputDevice.Gamepad]++; lastDevice = InputDevice.Gamepad; }
    }

    private const float StickDeadZone = 0.2f;

    /// <summary>A worn stick rests a little off centre: below the dead zone is rest, above it scales back to 0..1.</summary>
    private static Vector2 DeadZone(Vector2 s)
    {
        float m = s.magnitude;
        if (!(m > StickDeadZone)) return Vector2.zero;
        float scaled = Math.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
        return s * (scaled / m);
    }

    private static float Ease(float current, float target, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f; // snap on reversal
        return Mathf.MoveTowards(current, target, Sensitivity * dt);
    }

    public float RawHorizontal()
        => (Held(KeyCode.D) || Held(KeyCode.RightArrow) ? 1f : 0f) - (Held(KeyCode.A) || Held(KeyCode.LeftArrow) ? 1f : 0f);

    public float RawVertical()
        => (Held(KeyCode.W) || Held(KeyCode.UpArrow) ? 1f : 0f) - (Held(KeyCode.S) || Held(KeyCode.DownArrow) ? 1f : 0f);

    private bool Held(KeyCode k) => frame.keyHeld[(int)k];

    public bool AnyKeyDown()
    {
        foreach (var d in frame.keyDown) if (d) return true;
        foreach (var d in frame.mouseDown) if (d) return true;
        return frame.gamepad.AnyDown();
    }
}

/// <summary>The kinds of device a player can play with.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }
