using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>A replay file that cannot be played: the message is one line, meant for the player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// A recorded run: what is needed to start it again (seed, screen, how it was entered, the preferences it
/// started from) and the input snapshot of every frame with its frame time. The file is text, one line a
/// record, and only the frames where something changed are written:
/// <code>
/// skyline-swing-replay 1
/// game 1.0 13
/// seed 12345
/// screen 1280 720
/// run start level:3
/// prefs {"coins":12}
/// frames 600
/// 0 dt=0.016666668 m=640,360
/// 31 m=700,400 mh=0 md=0
/// 32 mh= mu=0
/// end
/// state {...}
/// </code>
/// A frame line lists fields that keep their value until changed (dt, m, mh, kh, gc, gh, gl, gr, focus, pause,
/// screen, net) and fields that hold for that frame only (md, mu, kd, ku, s, t, gd, gu). A frame with no line is the
/// frame before it with no presses or releases. The closing state is the game's report at the end of the
/// recording, so a replay can tell whether it ended the same way.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    public const string Magic = "skyline-swing-replay";
    /// <summary>The largest replay: the recorder stops adding frames before its file would pass this, playback refuses more.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>The most frames a recording holds (a day at 144 frames a second); the recorder stops there too.</summary>
    public const int MaxFrames = 24 * 3600 * 144;
    /// <summary>The recorder writes a frame line at least this often, so the frame count runs at most this far past the last line.</summary>
    public const int MaxFramesWithoutLine = 600;

    /// <summary>The file's name, for messages.</summary>
    public string Source { get; init; } = "replay";
    public string GameVersion { get; init; } = "";
    public int VersionCode { get; init; }
    public int Seed { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int FrameCount { get; init; }
    public IReadOnlyDictionary<string, string> Run { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();
    /// <summary>The game's state at the end of the recording (null when the recording ended by a crash).</summary>
    public JsonObject? FinalState { get; init; }

    /// <summary>
    /// Static fields initialize from top to bottom, so this one must stay above KeysByName, whose
    /// builder reads it.
    /// </summary>
    internal static readonly string[] KeyNames = BuildKeyNames();
    private static readonly Dictionary<string, KeyCode> KeysByName = BuildKeysByName();
    /// <summary>
    /// GetNames sorts by value and the buttons count up from 0, so a name's position is its button
    /// number. The last entry is "Count", which is no button and has to be refused by range.
    /// </summary>
    private static readonly string[] PadNames = Enum.GetNames<GamepadButton>();

    /// <summary>
    /// The slot number is the key code. Codes without a name stay null, as does the slot of None.
    /// </summary>
    private static string[] BuildKeyNames()
    {
        var names = new string[(int)KeyCode.Max];
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k is not KeyCode.None and not KeyCode.Max) names[(int)k] = k.ToString();
        return names;
    }

    private static Dictionary<string, KeyCode> BuildKeysByName()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // Null slots are skipped, so only named keys can be looked up, and each code found is a
        // valid index into arrays of KeyCode.Max entries.
        for (int i = 0; i < KeyNames.Length; i++) if (KeyNames[i] is { } n) d[n] = (KeyCode)i;
        return d;
    }

    // ---- reading ----

    public static Replay Load(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // A plain file only, and no more of it than a replay can be (a FIFO, /dev/zero or a link to one is refused).
            var bytes = RegularFile.ReadAllBytes(path, (int)MaxFileBytes);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (FileNotFoundException) { throw new ReplayFormatException($"replay {name}: no such file"); }
        catch (DirectoryNotFoundException) { throw new ReplayFormatException($"replay {name}: no such file"); }
        catch (DecoderFallbackException) { throw new ReplayFormatException($"replay {name}: not a replay (the file is not text)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { throw new ReplayFormatException($"replay {name}: cannot be read: {e.Message}"); }
        return Parse(text, name);
    }

    public static Replay Parse(string text, string source = "replay")
    {
        // Read a line at a time from the text: a long recording's lines are never all held at once, and its frames
        // are read again, one by one, as it plays (see FrameReader).
        int pos = 0, lineNo = 0;
        ReplayFormatException Bad(string why) => new($"replay {source}: line {lineNo}: {why}");
        bool AtEnd() => pos >= text.Length;
        string Next(string expected)
        {
            if (AtEnd()) throw new ReplayFormatException($"replay {source}: the file is truncated (it ends before its {expected} line)");
            lineNo++;
            return ReadLine(text, ref pos);
        }
        string Field(string line, string key)
        {
            if (!line.StartsWith(key + " ", StringComparison.Ordinal)) throw Bad($"expected the {key} line, found \"{Clip(line)}\"");
            return line[(key.Length + 1)..];
        }

        string first = Next("first");
        if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
            throw new ReplayFormatException($"replay {source}: not a replay (it does not start with \"{Magic}\")");
        if (!int.TryParse(first.AsSpan(Magic.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw Bad("the format version is not a number");
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay {source}: format version {version} cannot be played by this game (it plays version {FormatVersion})");
        // A file cut short (a full disk, a copy that stopped) says so, rather than failing on its last, broken line.
        if (!HasEndLine(text))
            throw new ReplayFormatException($"replay {source}: the file is truncated (it has no end line)");

        var game = Field(Next("game"), "game").Split(' ');
        if (game.Length != 2 || !int.TryParse(game[1], NumberStyles.None, CultureInfo.InvariantCulture, out int code)) throw Bad("the game line must be \"game VERSION CODE\"");
        int seed = ParseInt(Field(Next("seed"), "seed"), allowSign: true) ?? throw Bad("the seed is not a whole number");
        var screen = Field(Next("screen"), "screen").Split(' ');
        if (screen.Length != 2 || ParseInt(screen[0]) is not (>= 1 and <= Screen.MaxWidth) || ParseInt(screen[1]) is not (>= 1 and <= Screen.MaxHeight))
            throw Bad($"the screen line must be \"screen WIDTH HEIGHT\", at most {Screen.MaxWidth} by {Screen.MaxHeight}");
        var run = new Dictionary<string, string>(StringComparer.Ordinal);
        string line = Next("prefs");
        while (line.StartsWith("run ", StringComparison.Ordinal))
        {
            var kv = line[4..].Split(' ', 2);
            if (kv.Length != 2 || kv[0].Length == 0) throw Bad("a run line must be \"run KEY VALUE\"");
            run[kv[0]] = kv[1];
            line = Next("prefs");
        }
        var prefs = ParsePrefs(Field(line, "prefs"), Bad);
        int frames = ParseInt(Field(Next("frames"), "frames")) ?? throw Bad("the frame count is not a whole number");
        if (frames > MaxFrames) throw Bad($"{frames} frames is more than a recording holds (at most {MaxFrames})");

        int framesStart = pos, framesLine = lineNo, framesEnd;
        int last = -1;
        while (true)
        {
            int lineStart = pos;
            line = Next("end");
            if (line == "end") { framesEnd = lineStart; break; }
            int sp = line.IndexOf(' ');
            int? index = ParseInt(sp < 0 ? line : line[..sp]);
            if (index is null) throw Bad($"expected a frame or the end line, found \"{Clip(line)}\"");
            if (index.Value >= frames) throw Bad($"frame {index} is past the replay's {frames} frames");
            if (index.Value <= last) throw Bad($"frame {index} comes after frame {last}");
            last = index.Value;
            ParseFrame(index.Value, sp < 0 ? "" : line[(sp + 1)..], Bad);
        }
        // The recorder writes a line at least every so many frames: a count far past the last one was not recorded.
        if (frames - (last + 1) > MaxFramesWithoutLine)
            throw Bad($"the frame count {frames} runs {frames - (last + 1)} frames past the last frame line; a recording leaves at most {MaxFramesWithoutLine}");

        JsonObject? state = null;
        if (!AtEnd() && ReadLine(text, ref pos) is { Length: > 0 } tail)
        {
            lineNo++;
            var read = TolerantJson.ParseObject(Field(tail, "state"), maxDepth: 32);
            if (read.Problem is { } why) throw Bad($"the closing state is not a JSON object that can be checked ({why})");
            state = read.Value;
            if (state is null) throw Bad("the closing state is not a JSON object");
        }

        return new Replay
        {
            Source = source,
            GameVersion = game[0], VersionCode = code, Seed = seed,
            Width = ParseInt(screen[0])!.Value, Height = ParseInt(screen[1])!.Value,
            Run = run, Prefs = prefs, FrameCount = frames, FinalState = state,
            _text = text, _framesStart = framesStart, _framesEnd = framesEnd, _framesLine = framesLine,
        };
    }

    private string _text = "";
    private int _framesStart, _framesEnd, _framesLine;

    /// <summary>The frame lines from the first on, read as the replay plays.</summary>
    internal FrameReader ReadFrames() => new(this);

    internal sealed class FrameReader(Replay replay)
    {
        private int _pos = replay._framesStart, _lineNo = replay._framesLine;

        /// <summary>The next frame line, or null after the last.</summary>
        public ReplayFrame? Next()
        {
            if (_pos >= replay._framesEnd) return null;
            _lineNo++;
            string line = ReadLine(replay._text, ref _pos);
            int sp = line.IndexOf(' ');
            int lineNo = _lineNo;
            // Checked whole when the replay was read: nothing here can be bad.
            return ParseFrame(ParseInt(sp < 0 ? line : line[..sp]) ?? -1, sp < 0 ? "" : line[(sp + 1)..],
                why => new ReplayFormatException($"replay {replay.Source}: line {lineNo}: {why}"));
        }
    }

    private static string ReadLine(string text, ref int pos)
    {
        int nl = text.IndexOf('\n', pos);
        string line = nl < 0 ? text[pos..] : text[pos..nl];
        pos = nl < 0 ? text.Length : nl + 1;
        return line.TrimEnd('\r');
    }

    private static bool HasEndLine(string text)
        => text.StartsWith("end\n", StringComparison.Ordinal) || text.Contains("\nend\n", StringComparison.Ordinal) || text.Contains("\nend\r\n", StringComparison.Ordinal)
        || text.EndsWith("\nend", StringComparison.Ordinal) || text.EndsWith("\nend\r", StringComparison.Ordinal);

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Gives null on failure, overflow included. Without allowSign a minus sign fails too, so
    /// callers need no test for negative numbers.
    /// </summary>
    private static int? ParseInt(string s, bool allowSign = false)
        => int.TryParse(s, allowSign ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;

    private static Dictionary<string, int> ParsePrefs(string json, Func<string, ReplayFormatException> bad)
    {
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        var read = TolerantJson.ParseObject(json, maxDepth: 4);
        // The recorder writes each key once, as text: anything else is a hand-made line, and a replay must not guess.
        if (read.Value is null) throw bad($"the preferences are not a JSON object ({read.Problem})");
        if (read.Problem is { } why) throw bad($"the preferences cannot be played as they are: {why}");
        foreach (var (key, node) in read.Value)
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int n)) throw bad($"the preference \"{key}\" is not a whole number");
            prefs[key] = n;
        }
        return prefs;
    }

    private static ReplayFrame ParseFrame(int index, string fields, Func<string, ReplayFormatException> bad)
    {
        var f = new ReplayFrame { index = index };
        foreach (var field in fields.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = field.IndexOf('=');
            if (eq <= 0) throw bad($"'{field}' is not a field of a frame");
            string key = field[..eq], value = field[(eq + 1)..];
            switch (key)
            {
                case "dt":
                    f.dt = Float(value, bad);
                    if (f.dt < 0f || f.dt > 10f) throw bad($"a frame time of {value} s is not one a frame can take");
                    break;
                case "m": f.mouse = Pair(value, bad); break;
                case "mh": f.mouseHeld = Buttons(value, InputFrame.MouseButtons, bad); break;
                case "md": f.mouseDown = Buttons(value, InputFrame.MouseButtons, bad); break;
                case "mu": f.mouseUp = Buttons(value, InputFrame.MouseButtons, bad); break;
                case "kh": f.keyHeld = Keys(value, bad); break;
                case "kd": f.keyDown = Keys(value, bad); break;
                case "ku": f.keyUp = Keys(value, bad); break;
                case "s": f.scroll = Float(value, bad); break;
                case "t": f.touches = Touches(value, bad); break;
                case "gc": f.padConnected = Flag(value, bad); break;
                case "gh": f.padHeld = Pads(value, bad); break;
                case "gd": f.padDown = Pads(value, bad); break;
                case "gu": f.padUp = Pads(value, bad); break;
                case "gl": f.leftStick = Stick(value, bad); break;
                case "gr": f.rightStick = Stick(value, bad); break;
                case "focus": f.focused = Flag(value, bad); break;
                case "pause": f.paused = Flag(value, bad); break;
                case "net": f.online = Flag(value, bad); break;
                case "screen":
                    {
                        var wh = value.Split('x');
                        if (wh.Length != 2 || ParseInt(wh[0]) is not (>= 1 and <= Screen.MaxWidth) || ParseInt(wh[1]) is not (>= 1 and <= Screen.MaxHeight))
                            throw bad($"'{value}' is not a screen size");
                        f.screen = (ParseInt(wh[0])!.Value, ParseInt(wh[1])!.Value);
                        break;
                    }
                default: throw bad($"'{key}' is not a field of a frame");
            }
        }
        return f;
    }

    /// <summary>
    /// The finite test refuses NaN and infinity, which TryParse accepts when spelled out. Exponents
    /// such as 1E-05 are valid.
    /// </summary>
    private static float Float(string s, Func<string, ReplayFormatException> bad)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw bad($"'{s}' is not a number");

    private static Vector2 Pair(string s, Func<string, ReplayFormatException> bad)
    {
        var p = s.Split(',');
        if (p.Length != 2) throw bad($"'{s}' is not a point (X,Y)");
        return new Vector2(Float(p[0], bad), Float(p[1], bad));
    }

    /// <summary>
    /// Limits each axis on its own, so the corner 1,1 passes although its length is about 1.41.
    /// </summary>
    private static Vector2 Stick(string s, Func<string, ReplayFormatException> bad)
    {
        var v = Pair(s, bad);
        if (MathF.Abs(v.x) > 1f || MathF.Abs(v.y) > 1f) throw bad($"'{s}' is outside a stick's reach");
        return v;
    }

    private static bool Flag(string s, Func<string, ReplayFormatException> bad)
        => s == "1" || (s == "0" ? false : throw bad($"'{s}' is not 0 or 1"));

    /// <summary>
    /// The numbers returned later index arrays of this count without another check. Only the upper
    /// bound is tested, since ParseInt yields nothing below 0.
    /// </summary>
    private static int[] Buttons(string s, int count, Func<string, ReplayFormatException> bad)
    {
        if (s.Length == 0) return Array.Empty<int>();
        var parts = s.Split(',');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            r[i] = ParseInt(parts[i]) is { } b && b < count ? b : throw bad($"'{parts[i]}' is not a mouse button");
        return r;
    }

    /// <summary>
    /// Names must match exactly, case included; the result holds key codes.
    /// </summary>
    private static int[] Keys(string s, Func<string, ReplayFormatException> bad)
    {
        if (s.Length == 0) return Array.Empty<int>();
        var parts = s.Split(',');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            r[i] = KeysByName.TryGetValue(parts[i], out var k) ? (int)k : throw bad($"'{parts[i]}' is not a key");
        return r;
    }

    private static int[] Pads(string s, Func<string, ReplayFormatException> bad)
    {
        if (s.Length == 0) return Array.Empty<int>();
        var parts = s.Split(',');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            int b = Array.IndexOf(PadNames, parts[i]);
            // The upper bound is what rejects the text "Count", which IndexOf does find in
            // PadNames.
            r[i] = b >= 0 && b < GamepadFrame.ButtonCount ? b : throw bad($"'{parts[i]}' is not a gamepad button");
        }
        return r;
    }

    /// <summary>
    /// Touches are separated by semicolons, each with seven parts: finger, x, y, x change, y
    /// change, phase number, taps. For example, "0:100:200:0:5:1:1" is finger 0 at (100, 200),
    /// moved up by 5.
    /// </summary>
    private static Touch[] Touches(string s, Func<string, ReplayFormatException> bad)
    {
        if (s.Length == 0) return Array.Empty<Touch>();
        var parts = s.Split(';');
        var r = new Touch[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var t = parts[i].Split(':');
            if (t.Length != 7 || ParseInt(t[0]) is not { } id || ParseInt(t[5]) is not (>= 0 and <= (int)TouchPhase.Canceled) || ParseInt(t[6]) is not { } taps)
                throw bad($"'{parts[i]}' is not a touch");
            r[i] = new Touch
            {
                fingerId = id,
                position = new Vector2(Float(t[1], bad), Float(t[2], bad)),
                deltaPosition = new Vector2(Float(t[3], bad), Float(t[4], bad)),
                phase = (TouchPhase)ParseInt(t[5])!.Value,
                tapCount = taps,
            };
        }
        return r;
    }

    internal static string PadName(int b) => PadNames[b];

    /// <summary>Throws unless this replay was recorded by the game version given.</summary>
    public void CheckVersion(string version, int versionCode)
    {
        // The given version gets underscores for spaces first, so "1.0 beta" matches a recorded
        // "1.0_beta".
        if (GameVersion == version.Replace(' ', '_') && VersionCode == versionCode) return;
        throw new ReplayFormatException($"replay {Source}: recorded by version {GameVersion} ({VersionCode}) of the game; this is {version} ({versionCode}), whose runs play differently");
    }
}

/// <summary>One frame line of a replay as read: null fields keep their earlier value.</summary>
internal sealed class ReplayFrame
{
    public int index;
    public float? dt;
    public Vector2? mouse;
    public int[]? mouseHeld, mouseDown, mouseUp;
    public int[]? keyHeld, keyDown, keyUp;
    public float? scroll;
    public Touch[]? touches;
    public bool? padConnected;
    public int[]? padHeld, padDown, padUp;
    public Vector2? leftStick, rightStick;
    public bool? focused, paused;
    public (int w, int h)? screen;
    public bool? online;
}

/// <summary>
/// Feeds a replay's frames back: before each frame the host asks for its frame time and window state, then
/// the engine polls this as its only input source.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly Replay _replay;
    private readonly Replay.FrameReader _frames;
    private ReplayFrame? _next;
    private int _frame = -1;
    /// <summary>
    /// The record of the current frame, or null when that frame has no line; presses, releases,
    /// scroll and touches are read from here and never kept.
    /// </summary>
    private ReplayFrame? _current;
    /// <summary>
    /// Holds until a record brings a dt field, then keeps the last value read.
    /// </summary>
    private float _dt = 1f / 60f;
    private Vector2 _mouse;
    private readonly bool[] _mouseHeld = new bool[InputFrame.MouseButtons];
    private readonly bool[] _keyHeld = new bool[(int)KeyCode.Max];
    private readonly bool[] _padHeld = new bool[GamepadFrame.ButtonCount];
    private bool _padConnected, _focused = true, _paused;
    private Vector2 _left, _right;
    private (int w, int h) _screen;

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _screen = (replay.Width, replay.Height);
        _frames = replay.ReadFrames();
        _next = _frames.Next();
    }

    public Replay Replay => _replay;
    public bool Finished => _frame + 1 >= _replay.FrameCount;
    public float FrameTime => _dt;
    public bool Focused => _focused;
    public bool Paused => _paused;
    public (int w, int h) ScreenSize => _screen;
    /// <summary>The connectivity the recorded run saw from this frame on, when it changed here (else null).</summary>
    public bool? OnlineChanged => _current?.online;

    /// <summary>Moves to the next frame: its frame time, window state and input become current.</summary>
    public void NextFrame()
    {
        _frame++;
        _current = null;
        if (_next is not null && _next.index == _frame)
        {
            _current = _next;
            _next = _frames.Next();
        }
        if (_current is not { } f) return;
        if (f.dt is { } dt) _dt = dt;
        if (f.mouse is { } m) _mouse = m;
        if (f.mouseHeld is { } mh) Set(_mouseHeld, mh);
        if (f.keyHeld is { } kh) Set(_keyHeld, kh);
        if (f.padHeld is { } gh) Set(_padHeld, gh);
        if (f.padConnected is { } gc) _padConnected = gc;
        if (f.leftStick is { } gl) _left = gl;
        if (f.rightStick is { } gr) _right = gr;
        if (f.focused is { } fo) _focused = fo;
        if (f.paused is { } pa) _paused = pa;
        if (f.screen is { } sc) _screen = sc;
    }

    /// <summary>
    /// Replaces the set instead of adding to it: after "mh=0", a later "mh=1" leaves only button 1
    /// held, and an empty list releases them all.
    /// </summary>
    private static void Set(bool[] held, int[] on)
    {
        Array.Clear(held);
        foreach (var i in on) held[i] = true;
    }

    /// <summary>
    /// Expects a cleared frame, as InputState.BeginFrame provides, because presses are only ever
    /// set to true and touches are appended. It changes nothing in the player, so polling twice
    /// without NextFrame reports the same presses again.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.mousePosition = _mouse;
        Array.Copy(_mouseHeld, frame.mouseHeld, _mouseHeld.Length);
        Array.Copy(_keyHeld, frame.keyHeld, _keyHeld.Length);
        var pad = frame.gamepad;
        pad.connected = _padConnected;
        Array.Copy(_padHeld, pad.held, _padHeld.Length);
        pad.leftStick = _left;
        pad.rightStick = _right;
        // What follows lasts a single frame, so a frame without a record reports held state but no
        // presses, releases, scroll or touches.
        if (_current is not { } f) return;
        if (f.mouseDown is { } md) foreach (var b in md) frame.mouseDown[b] = true;
        if (f.mouseUp is { } mu) foreach (var b in mu) frame.mouseUp[b] = true;
        if (f.keyDown is { } kd) foreach (var k in kd) frame.keyDown[k] = true;
        if (f.keyUp is { } ku) foreach (var k in ku) frame.keyUp[k] = true;
        if (f.padDown is { } gd) foreach (var b in gd) pad.down[b] = true;
        if (f.padUp is { } gu) foreach (var b in gu) pad.up[b] = true;
        if (f.scroll is { } s) frame.scrollDelta = s;
        if (f.touches is { } t) frame.touches.AddRange(t);
    }
}
