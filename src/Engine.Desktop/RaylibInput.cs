/*
 * Copies the window's current input into a frame object supplied by the caller, using static
 * tables that pair engine codes with Raylib codes. Positions and held states are overwritten,
 * while presses, releases and wheel movement accumulate over successive polls; nothing here clears
 * them, so that falls to the frame's owner. Poll handles mouse and keyboard, then passes the
 * frame's gamepad part to PollGamepad. The window must be open.
 */
using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// Mouse, wheel, keyboard and the first connected gamepad from the Raylib window, with the mouse flipped to a
/// bottom-left origin. Gamepads are looked for every frame, so one plugged in (or pulled out) mid-run just works.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once; a pair added in BuildKeys is polled without further changes.
    /// </summary>
    private static readonly (KeyCode ours, KeyboardKey raylib)[] Keys = BuildKeys();

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new System.Collections.Generic.List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // These loops need both enums to number each run consecutively: i = 2 pairs C with C, and
        // below i = 7 pairs Alpha7 with Seven.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // With a 720-pixel-high window, Raylib's y of 20 becomes 700.
        frame.mousePosition = new Vector2(m.X, h - m.Y);
        for (int b = 0; b < InputFrame.MouseButtons; b++)
        {
            // The index is cast straight to Raylib's button, so the frame's order is Raylib's: 0
            // left, 1 right, 2 middle.
            var button = (MouseButton)b;
            frame.mouseHeld[b] = Raylib.IsMouseButtonDown(button);
            // Or-ing keeps a press seen by an earlier poll even if this one sees none.
            frame.mouseDown[b] |= Raylib.IsMouseButtonPressed(button);
            frame.mouseUp[b] |= Raylib.IsMouseButtonReleased(button);
        }
        foreach (var (ours, raylib) in Keys)
        {
            // The enum value is the array index, so the frame's key arrays must reach past the
            // highest KeyCode in the table.
            int k = (int)ours;
            frame.keyHeld[k] = Raylib.IsKeyDown(raylib);
            frame.keyDown[k] |= Raylib.IsKeyPressed(raylib);
            frame.keyUp[k] |= Raylib.IsKeyReleased(raylib);
        }
        // Added up so that wheel steps from several polls are not lost.
        frame.scrollDelta += Raylib.GetMouseWheelMove();
        PollGamepad(frame.gamepad);
    }

    /// <summary>
    /// Slots 0 to 3 are searched.
    /// </summary>
    private const int MaxGamepads = 4;

    /// <summary>
    /// Paired by position on the pad, not by printed label: South is the lowest face button.
    /// </summary>
    private static readonly (SkylineSwing.Engine.GamepadButton ours, Raylib_cs.GamepadButton raylib)[] PadButtons =
    {
        (SkylineSwing.Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (SkylineSwing.Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (SkylineSwing.Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (SkylineSwing.Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (SkylineSwing.Engine.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (SkylineSwing.Engine.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (SkylineSwing.Engine.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (SkylineSwing.Engine.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (SkylineSwing.Engine.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (SkylineSwing.Engine.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (SkylineSwing.Engine.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (SkylineSwing.Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (SkylineSwing.Engine.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (SkylineSwing.Engine.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    private static void PollGamepad(GamepadFrame pad)
    {
        int index = -1;
        // The lowest occupied slot wins: with 0 empty and 1 and 2 connected, pad 1 is read.
        for (int i = 0; i < MaxGamepads; i++)
            if (Raylib.IsGamepadAvailable(i)) { index = i; break; }
        // Leaves pad untouched, so connected, held and the sticks keep the values the caller
        // passed in.
        if (index < 0) return;
        pad.connected = true;
        foreach (var (ours, raylib) in PadButtons)
        {
            int b = (int)ours;
            pad.held[b] = Raylib.IsGamepadButtonDown(index, raylib);
            // Accumulates like the keyboard edges, while held follows the current state.
            pad.down[b] |= Raylib.IsGamepadButtonPressed(index, raylib);
            pad.up[b] |= Raylib.IsGamepadButtonReleased(index, raylib);
        }
        // Raylib's stick y grows downward, ours upward.
        pad.leftStick = new Vector2(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY));
        // Stick values are passed on as read, apart from the y sign; no dead zone is applied here.
        pad.rightStick = new Vector2(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY));
    }
}
