using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace SkylineSwing.Engine;

/// <summary>
/// Plays a command script, one command a line:
/// <c>wait SECONDS</c>, <c>tap X Y</c> (screen pixels, origin bottom-left), <c>tap-world X Y</c> (a world point seen
/// through the gameplay camera), <c>key NAME</c> (press, release next frame), <c>click NAME|PATH</c> (press and release
/// on the centre of a UI object), <c># comment</c>. Waits count real (unscaled) frame time, so a script goes on while
/// the game is paused. Each input command holds the script for the two frames its press and release take.
/// </summary>
public sealed class ScriptRunner
{
    public enum CommandKind { Wait, Tap, TapWorld, Key, Click }

    public readonly record struct Command(CommandKind Kind, int Line, float A, float B, string Text, KeyCode Key);

    private readonly List<Command> _commands;
    private int _next;
    private float _waitLeft;
    private int _holdFrames;

    /// <summary>Turns a world point into a screen point (null when no camera can see it).</summary>
    public Func<Vector3, Vector2?>? WorldToScreen { get; set; }

    /// <summary>Finds the screen centre of a UI object by name or path (null when it cannot be found).</summary>
    public Func<string, Vector2?>? ResolveClick { get; set; }

    public ScriptRunner(IReadOnlyList<Command> commands) { _commands = new List<Command>(commands); }

    public bool Finished => _next >= _commands.Count && _waitLeft <= 0f && _holdFrames <= 0;
    public IReadOnlyList<Command> Commands => _commands;

    public static ScriptRunner FromFile(string path) => new(Parse(File.ReadAllLines(path), Path.GetFileName(path)));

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
                default:
                    throw Bad($"unknown command '{parts[0]}'");
            }
        }
        return list;
    }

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
        if (_holdFrames > 0) { _holdFrames--; return; }
        if (_waitLeft > 0f)
        {
            _waitLeft -= dt;
            if (_waitLeft > 1e-6f) return;
            _waitLeft = 0f;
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
                case CommandKind.Click:
                    {
                        var p = ResolveClick?.Invoke(c.Text);
                        if (p is null) { Debug.LogWarning($"script line {c.Line}: click {c.Text}: no active UI object of that name or path; skipped"); continue; }
                        input.Tap(p.Value);
                        _holdFrames = 1;
                        return;
                    }
            }
        }
    }
}
