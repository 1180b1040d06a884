using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>What an input device reports for one frame. Positions are pixels, origin at the bottom left.</summary>
public sealed class InputFrame
{
    public const int MouseButtons = 3;
    public Vector2 mousePosition;
    public readonly bool[] mouseHeld = new bool[MouseButtons];
    public readonly bool[] mouseDown = new bool[MouseButtons];
    public readonly bool[] mouseUp = new bool[MouseButtons];
    public readonly bool[] keyHeld = new bool[(int)KeyCode.Max];
    public readonly bool[] keyDown = new bool[(int)KeyCode.Max];
    public readonly bool[] keyUp = new bool[(int)KeyCode.Max];
    public readonly List<Touch> touches = new(4);
    public float scrollDelta;
    public readonly GamepadFrame gamepad = new();

    /// <summary>Sources fill the whole state at every poll, so everything starts cleared.</summary>
    public void Clear()
    {
        System.Array.Clear(mouseHeld);
        System.Array.Clear(keyHeld);
        System.Array.Clear(mouseDown);
        System.Array.Clear(mouseUp);
        System.Array.Clear(keyDown);
        System.Array.Clear(keyUp);
        touches.Clear();
        scrollDelta = 0f;
        gamepad.Clear();
    }
}

/// <summary>A device or a script feeding the input snapshot once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> for this frame: held state, and what went down or up since the last poll.</summary>
    void Poll(InputFrame frame);
}
