using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>Mouse, wheel and keyboard from the Raylib window, with the mouse flipped to a bottom-left origin.</summary>
public sealed class RaylibInput : IInputSource
{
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
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        frame.mousePosition = new Vector2(m.X, h - m.Y);
        for (int b = 0; b < InputFrame.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            frame.mouseHeld[b] = Raylib.IsMouseButtonDown(button);
            frame.mouseDown[b] |= Raylib.IsMouseButtonPressed(button);
            frame.mouseUp[b] |= Raylib.IsMouseButtonReleased(button);
        }
        foreach (var (ours, raylib) in Keys)
        {
            int k = (int)ours;
            frame.keyHeld[k] = Raylib.IsKeyDown(raylib);
            frame.keyDown[k] |= Raylib.IsKeyPressed(raylib);
            frame.keyUp[k] |= Raylib.IsKeyReleased(raylib);
        }
        frame.scrollDelta += Raylib.GetMouseWheelMove();
    }
}
