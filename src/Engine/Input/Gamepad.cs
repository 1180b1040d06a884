using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Gamepad buttons by position, not by label: South is A on one pad and Cross on another.
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start,
    LeftStick, RightStick,
    Count,
}

/// <summary>What the first connected gamepad reports for one frame (all clear when none is connected).</summary>
public sealed class GamepadFrame
{
    public const int ButtonCount = (int)GamepadButton.Count;
    /// <summary>Sticks are each -1..1 per axis, y up; triggers 0..1 are not used by the game.</summary>
    public Vector2 leftStick, rightStick;
    public bool connected;
    public readonly bool[] held = new bool[ButtonCount];
    public readonly bool[] down = new bool[ButtonCount];
    public readonly bool[] up = new bool[ButtonCount];

    public void Clear()
    {
        connected = false;
        leftStick = rightStick = default;
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
    }

    public bool AnyDown()
    {
        foreach (var d in down) if (d) return true;
        return false;
    }

    /// <summary>Parses a button name as scripts write it (south, a, cross, start, dpad-up, up, ...).</summary>
    public static GamepadButton? ParseButton(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "south": case "a": case "cross": return GamepadButton.South;
            case "east": case "b": case "circle": return GamepadButton.East;
            case "west": case "x": case "square": return GamepadButton.West;
            case "north": case "y": case "triangle": return GamepadButton.North;
            case "up": case "dpad-up": case "dpadup": return GamepadButton.DpadUp;
            case "down": case "dpad-down": case "dpaddown": return GamepadButton.DpadDown;
            case "left": case "dpad-left": case "dpadleft": return GamepadButton.DpadLeft;
            case "right": case "dpad-right": case "dpadright": return GamepadButton.DpadRight;
            case "lb": case "l1": case "leftshoulder": return GamepadButton.LeftShoulder;
            case "rb": case "r1": case "rightshoulder": return GamepadButton.RightShoulder;
            case "select": case "back": case "view": return GamepadButton.Select;
            case "start": case "menu": case "options": return GamepadButton.Start;
            case "ls": case "l3": case "leftstick": return GamepadButton.LeftStick;
            case "rs": case "r3": case "rightstick": return GamepadButton.RightStick;
            default: return null;
        }
    }
}
