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
        return false;
    }
}
