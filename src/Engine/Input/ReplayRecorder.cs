using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// Records a run as it is played, in the format <see cref="Replay"/> reads. The frames are kept in memory (a
/// frame where nothing changed costs nothing; an hour of window play is a few megabytes) and written out at
/// the end, atomically. Capturing a frame allocates nothing in the steady state.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly StringBuilder _frames = new(1 << 16);
    private readonly string _header;
    private int _count;
    private bool _first = true;
    private float _dt;
    private Vector2 _mouse;
    private readonly bool[] _mouseHeld = new bool[InputFrame.MouseButtons];
    private readonly bool[] _keyHeld = new bool[(int)KeyCode.Max];
    private readonly bool[] _padHeld = new bool[GamepadFrame.ButtonCount];
    private bool _padConnected, _focused = true, _paused;
    private bool? _online;
    private Vector2 _left, _right;
    private int _width, _height;
    private readonly char[] _num = new char[32];
    private bool _lineOpen;

    public int FrameCount => _count;

    public ReplayRecorder(string gameVersion, int versionCode, int seed, int width, int height,
        IReadOnlyDictionary<string, int> prefs, IEnumerable<KeyValuePair<string, string>>? run = null)
    {
        _width = width;
        _height = height;
        var sb = new StringBuilder();
        sb.Append(Replay.Magic).Append(' ').Append(Replay.FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("game ").Append(gameVersion.Replace(' ', '_')).Append(' ').Append(versionCode.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("screen ").Append(width.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(height.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (run is not null)
            foreach (var kv in run)
                if (kv.Key.Length > 0 && kv.Key.IndexOfAny(new[] { ' ', '\n', '\r' }) < 0)
                    sb.Append("run ").Append(kv.Key).Append(' ').Append(kv.Value.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        sb.Append("prefs ").Append(PrefsJson(prefs)).Append('\n');
        _header = sb.ToString();
    }

    /// <summary>
    /// The preferences as one JSON object, keys in ordinal order, as the serializer writes a sorted dictionary
    /// (the same escaping). Written directly: the reflection-based serializer's first use alone costs every
    /// start tens of milliseconds.
    /// </summary>
    internal static string PrefsJson(IReadOnlyDictionary<string, int> prefs)
    {
        var keys = new List<string>(prefs.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, prefs[k]);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Adds the frame the engine is about to run, with the input it polled and the window's state.</summary>
    public void Capture(InputFrame frame, float dt, bool focused, bool paused, int width, int height, bool? online = null)
    {
        int index = _count++;
        _lineOpen = false;
        if (_first || dt != _dt) { Open(index).Append(" dt="); Num(dt); _dt = dt; }
        if (_first || frame.mousePosition.x != _mouse.x || frame.mousePosition.y != _mouse.y)
        {
            Open(index).Append(" m="); Num(frame.mousePosition.x); _frames.Append(','); Num(frame.mousePosition.y);
            _mouse = frame.mousePosition;
        }
        Held(index, " mh=", frame.mouseHeld, _mouseHeld, null);
        Edges(index, " md=", frame.mouseDown, null);
        Edges(index, " mu=", frame.mouseUp, null);
        Held(index, " kh=", frame.keyHeld, _keyHeld, Replay.KeyNames);
        Edges(index, " kd=", frame.keyDown, Replay.KeyNames);
        Edges(index, " ku=", frame.keyUp, Replay.KeyNames);
        if (frame.scrollDelta != 0f) { Open(index).Append(" s="); Num(frame.scrollDelta); }
        if (frame.touches.Count > 0)
        {
            Open(index).Append(" t=");
            for (int i = 0; i < frame.touches.Count; i++)
            {
                var t = frame.touches[i];
                if (i > 0) _frames.Append(';');
                Int(t.fingerId); _frames.Append(':'); Num(t.position.x); _frames.Append(':'); Num(t.position.y); _frames.Append(':');
                Num(t.deltaPosition.x); _frames.Append(':'); Num(t.deltaPosition.y); _frames.Append(':'); Int((int)t.phase); _frames.Append(':'); Int(t.tapCount);
            }
        }
        var pad = frame.gamepad;
        if (pad.connected != _padConnected) { Open(index).Append(pad.connected ? " gc=1" : " gc=0"); _padConnected = pad.connected; }
        HeldPad(index, pad.held);
        EdgesPad(index, " gd=", pad.down);
        EdgesPad(index, " gu=", pad.up);
        if (pad.leftStick.x != _left.x || pad.leftStick.y != _left.y) { Open(index).Append(" gl="); Num(pad.leftStick.x); _frames.Append(','); Num(pad.leftStick.y); _left = pad.leftStick; }
        if (pad.rightStick.x != _right.x || pad.rightStick.y != _right.y) { Open(index).Append(" gr="); Num(pad.rightStick.x); _frames.Append(','); Num(pad.rightStick.y); _right = pad.rightStick; }
        if (focused != _focused) { Open(index).Append(focused ? " focus=1" : " focus=0"); _focused = focused; }
        if (paused != _paused) { Open(index).Append(paused ? " pause=1" : " pause=0"); _paused = paused; }
        if (width != _width || height != _height)
        {
            Open(index).Append(" screen="); Int(width); _frames.Append('x'); Int(height);
            _width = width; _height = height;
        }
        if (online is { } on && on != _online) { Open(index).Append(on ? " net=1" : " net=0"); _online = on; }
        if (_lineOpen) _frames.Append('\n');
        _first = false;
    }

    private StringBuilder Open(int index)
    {
        if (!_lineOpen)
        {
            _lineOpen = true;
            Int(index);
        }
        return _frames;
    }

    private void Held(int index, string field, bool[] now, bool[] before, string[]? names)
    {
        if (!_first && Same(now, before)) return;
        Open(index).Append(field);
        bool any = false;
        for (int i = 0; i < now.Length; i++)
        {
            before[i] = now[i];
            if (!now[i]) continue;
            if (any) _frames.Append(',');
            any = true;
            if (names is null) Int(i); else _frames.Append(names[i]);
        }
    }

    private void Edges(int index, string field, bool[] now, string[]? names)
    {
        bool any = false;
        for (int i = 0; i < now.Length; i++)
        {
            if (!now[i] || (names is not null && names[i] is null)) continue;
            if (!any) Open(index).Append(field); else _frames.Append(',');
            any = true;
            if (names is null) Int(i); else _frames.Append(names[i]);
        }
    }

    private void HeldPad(int index, bool[] now)
    {
        if (Same(now, _padHeld)) return;
        Open(index).Append(" gh=");
        bool any = false;
        for (int i = 0; i < now.Length; i++)
        {
            _padHeld[i] = now[i];
            if (!now[i]) continue;
            if (any) _frames.Append(',');
            any = true;
            _frames.Append(Replay.PadName(i));
        }
    }

    private void EdgesPad(int index, string field, bool[] now)
    {
        bool any = false;
        for (int i = 0; i < now.Length; i++)
        {
            if (!now[i]) continue;
            if (!any) Open(index).Append(field); else _frames.Append(',');
            any = true;
            _frames.Append(Replay.PadName(i));
        }
    }

    private static bool Same(bool[] a, bool[] b) => a.AsSpan().SequenceEqual(b);

    private void Num(float v)
    {
        // Shortest text that reads back as the same float: a replay must feed exactly what was recorded.
        v.TryFormat(_num, out int n, "R", CultureInfo.InvariantCulture);
        _frames.Append(_num, 0, n);
    }

    private void Int(int v)
    {
        v.TryFormat(_num, out int n, default, CultureInfo.InvariantCulture);
        _frames.Append(_num, 0, n);
    }

    /// <summary>The whole file: header, frames, end line and the closing state (when given).</summary>
    public string ToText(JsonObject? finalState)
    {
        var sb = new StringBuilder(_header.Length + _frames.Length + 256);
        sb.Append(_header);
        sb.Append("frames ").Append(_count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(_frames);
        sb.Append("end\n");
        if (finalState is not null) sb.Append("state ").Append(finalState.ToJsonString()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the replay to <paramref name="path"/> through a temporary file, so a crash never leaves half of one.</summary>
    public void Save(string path, JsonObject? finalState)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new UTF8Encoding(false)))
        {
            w.Write(ToText(finalState));
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
