using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace SkylineSwing.Engine;

/// <summary>
/// Plays a command script, one command a line:
/// <c>wait SECONDS</c>, <c>tap X Y</c> (screen pixels, origin bottom-left), <c>tap-world X Y</c> (a world point seen
/// through the gameplay camera), <c>key NAME</c> (press, release next frame), <c>click NAME|PATH</c> (press and release
/// on the centre of a UI object), <c>gamepad BUTTON</c> (press, release next frame), <c>stick X Y SECONDS</c> (hold the
/// left stick there, then let it spring back; the script waits meanwhile), <c>resize W H</c> (ask for a window of that
/// size), <c>drag X1 Y1 X2 Y2 S</c> (press the primary button at one screen point, move to the other over S seconds,
/// release), <c>hold KEY S</c> (hold a key for S seconds while the script goes on), <c># comment</c>. Waits count real
/// (unscaled) frame time, so a script goes on while
/// the game is paused. Each input command holds the script for the two frames its press and release take.
/// </summary>
public sealed class ScriptRunner
{
    public enum CommandKind { Wait, Tap, TapWorld, Key, Click, Gamepad, Stick, Resize, Drag, Hold }

    public readonly record struct Command(CommandKind Kind, int Line, float A, float B, string Text, KeyCode Key, float C = 0f, GamepadButton Button = default, float D = 0f, float E = 0f);

    private readonly List<Command> _commands;
    private int _next;
    private float _waitLeft;
    private int _holdFrames;
    private bool _stickHeld;

    /// <summary>Turns a world point into a screen point (null when no camera can see it).</summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>Finds the screen centre of a UI object by name or path (null when it cannot be found).</summary>
    public Func<string, Vector2?>? ResolveClick { get; set; }

    public ScriptRunner(IReadOnlyList<Command> commands) { _commands = new List<Command>(commands); }

    public bool Finished => _next >= _commands.Count && _waitLeft <= 0f && _holdFrames <= 0 && !_stickHeld && !_dragging && _heldKeys.Count == 0;
    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>Larger than any script a person or a tool writes; a FIFO or a device is refused, not waited on.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static ScriptRunner FromFile(string path)
    {
        var lines = new List<string>();
        using (var reader = new StringReader(System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path, MaxFileBytes))))
            for (string? line; (line = reader.ReadLine()) is not null;) lines.Add(line);
        return new(Parse(lines, Path.GetFileName(path)));
    }

    /// <summary>Parses a script; a bad line throws <see cref="FormatException"/> naming its line number.</summary>
    public static List<Command> Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var list = new List<Command>();
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string verb = parts[0].ToLowerInvariant();
            Exception Bad(string why) => new FormatException($"{source}:{lineNo}: {why}: \"{line}\"");
            float Num(int idx)
            {
                if (idx >= parts.Length) throw Bad($"'{verb}' needs {(verb == "wait" ? "a number of seconds" : "X and Y")}");
                if (!float.TryParse(parts[idx], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Bad($"'{parts[idx]}' is not a number");
                return v;
            }
            switch (verb)
            {
                case "wait":
                    {
                        if (parts.Length != 2) throw Bad("'wait' takes one number of seconds");
                        float s = Num(1);
                        if (s < 0) throw Bad("a wait cannot be negative");
                        list.Add(new Command(CommandKind.Wait, lineNo, s, 0, "", KeyCode.None));
                        break;
                    }
                case "tap":
                case "tap-world":
                    if (parts.Length != 3) throw Bad($"'{verb}' takes X and Y");
                    list.Add(new Command(verb == "tap" ? CommandKind.Tap : CommandKind.TapWorld, lineNo, Num(1), Num(2), "", KeyCode.None));
                    break;
                case "key":
                    if (parts.Length != 2) throw Bad("'key' takes one key name");
                    list.Add(new Command(CommandKind.Key, lineNo, 0, 0, parts[1], ParseKey(parts[1]) ?? throw Bad($"unknown key '{parts[1]}'")));
                    break;
                case "click":
                    {
                        string target = line[parts[0].Length..].Trim();
                        if (target.Length == 0) throw Bad("'click' takes the name or path of a UI object");
                        list.Add(new Command(CommandKind.Click, lineNo, 0, 0, target, KeyCode.None));
                        break;
                    }
                case "resize":
                    {
                        if (parts.Length != 3) throw Bad("'resize' takes a width and a height in pixels");
                        float w = Num(1), h = Num(2);
                        if (w < 320 || h < 200 || w > Screen.MaxWidth || h > Screen.MaxHeight || w != MathF.Floor(w) || h != MathF.Floor(h))
                            throw Bad($"a window is from 320x200 to {Screen.MaxWidth}x{Screen.MaxHeight} whole pixels");
                        list.Add(new Command(CommandKind.Resize, lineNo, w, h, "", KeyCode.None));
                        break;
                    }
                case "gamepad":
                case "stick":
                    list.Add(ParseGamepad(verb, parts, lineNo, Bad, Num));
                    break;
                case "drag":
                case "hold":
                    list.Add(ParsePointerOrHold(verb, parts, Bad, Num, lineNo));
                    break;
                default:
                    throw Bad($"unknown command '{parts[0]}'");
            }
        }
        return list;
    }

    private static Command ParseGamepad(string verb, string[] parts, int lineNo, Func<string, Exception> bad, Func<int, float> num)
    {
        if (verb == "gamepad")
        {
            if (parts.Length != 2) throw bad("'gamepad' takes one button name (south, east, west, north, start, select, up, down, left, right, lb, rb)");
            var button = GamepadFrame.ParseButton(parts[1]) ?? throw bad($"unknown gamepad button '{parts[1]}'");
            return new Command(CommandKind.Gamepad, lineNo, 0, 0, parts[1], KeyCode.None, 0, button);
        }
        if (parts.Length != 4) throw bad("'stick' takes X and Y (each -1 to 1) and a number of seconds");
        float x = num(1), y = num(2), seconds = num(3);
        if (x < -1f || x > 1f || y < -1f || y > 1f) throw bad("a stick position runs from -1 to 1 on each axis");
        if (seconds < 0f) throw bad("a stick cannot be held for negative seconds");
        return new Command(CommandKind.Stick, lineNo, x, y, "", KeyCode.None, seconds);
    }

    /// <summary><c>drag X1 Y1 X2 Y2 S</c> and <c>hold KEY S</c>: the commands that last a while.</summary>
    private static Command ParsePointerOrHold(string verb, string[] parts, Func<string, Exception> bad, Func<int, float> num, int lineNo)
    {
        if (verb == "drag")
        {
            if (parts.Length != 6) throw bad("'drag' takes X1 Y1 X2 Y2 and a number of seconds");
            float s = num(5);
            if (s < 0) throw bad("a drag cannot last a negative time");
            return new Command(CommandKind.Drag, lineNo, num(1), num(2), "", KeyCode.None, C: num(3), D: num(4), E: s);
        }
        if (parts.Length != 3) throw bad("'hold' takes one key name and a number of seconds");
        var key = ParseKey(parts[1]) ?? throw bad($"unknown key '{parts[1]}'");
        float seconds = num(2);
        if (seconds < 0) throw bad("a hold cannot last a negative time");
        return new Command(CommandKind.Hold, lineNo, seconds, 0, parts[1], key);
    }

    /// <summary>A name as it goes into a log line: a script may hold a line of any length.</summary>
    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + $"... ({s.Length} characters)";

    public static KeyCode? ParseKey(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "back": case "esc": case "escape": return KeyCode.Escape;
            case "enter": case "return": return KeyCode.Return;
            case "space": return KeyCode.Space;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
        }
        if (name.Length == 1 && char.IsDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        // Names only: Enum.TryParse also takes numbers ("300", "-1", "9999"), which name no key.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return null;
        return Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != KeyCode.None && k != KeyCode.Max ? k : null;
    }

    /// <summary>Runs what is due before a frame of <paramref name="dt"/> real seconds.</summary>
    public void Advance(float dt, ScriptedInput input)
    {
        AdvanceHeldKeys(dt, input);
        if (_holdFrames > 0) { _holdFrames--; return; }
        if (AdvanceDrag(dt, input)) return;
        if (_waitLeft > 0f)
        {
            _waitLeft -= dt;
            if (_waitLeft > 1e-6f) return;
            _waitLeft = 0f;
        }
        if (_stickHeld)
        {
            _stickHeld = false;
            input.SetStick(Vector2.zero);
        }
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            switch (c.Kind)
            {
                case CommandKind.Wait:
                    if (c.A <= 0f) continue;
                    _waitLeft = c.A;
                    return;
                case CommandKind.Tap:
                    input.Tap(new Vector2(c.A, c.B));
                    _holdFrames = 1;
                    return;
                case CommandKind.TapWorld:
                    {
                        var p = WorldToScreen?.Invoke(new Vector3(c.A, c.B, 0f));
                        if (p is null) { Debug.LogWarning($"script line {c.Line}: tap-world {c.A} {c.B}: no gameplay camera to project the point; skipped"); continue; }
                        input.Tap(p.Value);
                        _holdFrames = 1;
                        return;
                    }
                case CommandKind.Key:
                    input.PressKey(c.Key);
                    _holdFrames = 1;
                    return;
                case CommandKind.Resize:
                    Screen.SetResolution((int)c.A, (int)c.B);
                    continue;
                case CommandKind.Gamepad:
                    input.PressGamepad(c.Button);
                    _holdFrames = 1;
                    return;
                case CommandKind.Stick:
                    input.SetStick(new Vector2(c.A, c.B));
                    _stickHeld = true;
                    // Held for at least the frame it lands in, however short the hold.
                    _waitLeft = c.C > 0f ? c.C : 1e-3f;
                    return;
                case CommandKind.Drag:
                    StartDrag(c, input);
                    return;
                case CommandKind.Hold:
                    StartHold(c, input);
                    continue;
                case CommandKind.Click:
                    {
                        var p = ResolveClick?.Invoke(c.Text);
                        if (p is null) { Debug.LogWarning($"script line {c.Line}: click {Clip(c.Text)}: no active UI object of that name or path; skipped"); continue; }
                        input.Tap(p.Value);
                        _holdFrames = 1;
                        return;
                    }
            }
        }
    }

    // ---- drags and held keys ----

    private bool _dragging, _dragAtEnd;
    private Vector2 _dragFrom, _dragTo;
    private float _dragSeconds, _dragElapsed;
    private readonly List<(KeyCode key, float left)> _heldKeys = new();

    /// <summary>Presses at the first point now; the following frames move the pointer along and release at the end.</summary>
    private void StartDrag(Command c, ScriptedInput input)
    {
        _dragFrom = new Vector2(c.A, c.B);
        _dragTo = new Vector2(c.C, c.D);
        _dragSeconds = c.E;
        _dragElapsed = 0f;
        _dragging = true;
        input.MouseDown(_dragFrom);
    }

    /// <summary>Moves a drag in progress; true while it holds the script.</summary>
    private bool AdvanceDrag(float dt, ScriptedInput input)
    {
        if (!_dragging) return false;
        _dragElapsed += dt;
        if (_dragElapsed + 1e-6f < _dragSeconds)
        {
            input.MouseMove(Vector2.Lerp(_dragFrom, _dragTo, _dragElapsed / _dragSeconds));
            return true;
        }
        // The last frame of the drag reaches the end point still pressed; the release comes in the next one.
        if (!_dragAtEnd)
        {
            input.MouseMove(_dragTo);
            _dragAtEnd = true;
            return true;
        }
        input.MouseUp(_dragTo);
        _dragging = false;
        _dragAtEnd = false;
        _holdFrames = 1;
        return true;
    }

    private void StartHold(Command c, ScriptedInput input)
    {
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
            if (_heldKeys[i].key == c.Key) _heldKeys.RemoveAt(i);
        input.KeyDown(c.Key);
        _heldKeys.Add((c.Key, c.A));
    }

    private void AdvanceHeldKeys(float dt, ScriptedInput input)
    {
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            var (key, left) = _heldKeys[i];
            left -= dt;
            if (left > 1e-6f) { _heldKeys[i] = (key, left); continue; }
            input.KeyUp(key);
            _heldKeys.RemoveAt(i);
        }
    }
}
