using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// Records a run as it is played, in the format <see cref="Replay"/> reads. Given a file to stream to, the frames
/// go out to it every second or so as the run goes (the header without its frame count, then the frame lines), so
/// memory stays flat over hours and a run that is killed leaves what it recorded (<see cref="Salvage"/> makes a
/// replay of it); the finished replay is written at the end, atomically. A frame where nothing changed costs
/// nothing, except a bare frame line now and then, which bounds how many frames a file of its size can claim.
/// The recording stops adding frames before the file would pass <see cref="Replay.MaxFileBytes"/> or
/// <see cref="Replay.MaxFrames"/>, the limits playback holds it to. Capturing a frame allocates nothing in the
/// steady state.
/// </summary>
public sealed class ReplayRecorder : IDisposable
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
    private int _lastLine = -1;
    // Streaming: the frame lines written out so far, and what is still to go.
    private readonly string? _streamPath;
    private FileStream? _stream;
    private byte[] _encoded = new byte[16 * 1024];
    private long _bytes;
    private bool _full;

    /// <summary>Room kept for the frame count, the end line and the closing state.</summary>
    private long TailReserve => Math.Min(1024 * 1024, maxBytes / 4);
    /// <summary>Frames written out at least this often (a second at 60 frames a second), or when this many characters wait.</summary>
    private const int FlushFrames = 60, FlushChars = 32 * 1024;

    public int FrameCount => _count;

    /// <summary>The limits playback holds a replay to (tests lower them).</summary>
    internal long maxBytes = Replay.MaxFileBytes;
    internal int maxFrames = Replay.MaxFrames;

    /// <summary>Characters of frame lines waiting in memory to be written out.</summary>
    internal int PendingChars => _frames.Length;

    /// <summary>The recording reached a size limit and records no more frames (its closing state is left out then).</summary>
    public bool Full => _full;

    /// <param name="streamPath">Where the frames are streamed as the run goes (null: kept in memory).</param>
    public ReplayRecorder(string gameVersion, int versionCode, int seed, int width, int height,
        IReadOnlyDictionary<string, int> prefs, IEnumerable<KeyValuePair<string, string>>? run = null, string? streamPath = null)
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
        _bytes = Encoding.UTF8.GetByteCount(_header);
        if (streamPath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(streamPath))!);
            _stream = RegularFile.CreateStream(streamPath, read: true);
            _stream.Write(Encoding.UTF8.GetBytes(_header));
            _streamPath = streamPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream = null;
            // Said as a note: a folder that cannot take the stream cannot take the replay at the end either, which warns.
            Debug.Log($"replay: cannot stream this run's replay to {streamPath} ({e.Message}); it is kept in memory");
        }
    }

    /// <summary>The marker that ends the header of a streamed recording: its frame count comes when it is finished.</summary>
    private const string PrefsLine = "prefs ";

    /// <summary>
    /// The preferences as one JSON object, keys in ordinal order, as the serializer writes a sorted dictionary
    /// (the same escaping). Written directly: the reflection-based serializer's first use alone costs every
    /// start tens of milliseconds.
    /// </summary>
    internal static string PrefsJson(IReadOnlyDictionary<string, int> prefs)
    {
        var keys = new List<string>(prefs.Keys);
        // Sorting makes the text independent of the dictionary's own order: b=2, a=1 gives
        // {"a":1,"b":2}.
        keys.Sort(StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, prefs[k]);
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, because disposing flushes its pending bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Adds the frame the engine is about to run, with the input it polled and the window's state.</summary>
    public void Capture(InputFrame frame, float dt, bool focused, bool paused, int width, int height, bool? online = null)
    {
        if (_full) return;
        if (_count >= maxFrames || _bytes + _frames.Length * 3L >= maxBytes - TailReserve)
        {
            _full = true;
            Debug.LogWarning($"replay: this run's replay is full after {_count} frames; the rest of the run is not recorded");
            return;
        }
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
        // A bare frame line now and then: a replay's frame count never runs far past its last line.
        if (!_lineOpen && index - _lastLine >= Replay.MaxFramesWithoutLine) Open(index);
        if (_lineOpen) { _frames.Append('\n'); _lastLine = index; }
        _first = false;
        if (_stream is not null && (_count % FlushFrames == 0 || _frames.Length >= FlushChars)) WriteOut();
    }

    /// <summary>The frame lines waiting in memory go out to the stream (nothing is allocated once the buffer has grown).</summary>
    private void WriteOut()
    {
        if (_stream is null || _frames.Length == 0) return;
        try
        {
            foreach (var chunk in _frames.GetChunks())
            {
                int need = Encoding.UTF8.GetMaxByteCount(chunk.Length);
                if (_encoded.Length < need) _encoded = new byte[need];
                int n = Encoding.UTF8.GetBytes(chunk.Span, _encoded);
                _stream.Write(_encoded, 0, n);
                _bytes += n;
            }
            // Out of the process at once: a kill keeps what the system has.
            _stream.Flush();
            _frames.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: what is on disk stays, the recording ends there (memory must not grow instead).
            Debug.LogWarning($"replay: cannot write this run's replay to {_streamPath} ({e.Message}); it ends after {_count} frames");
            _frames.Clear();
            _full = true;
        }
    }

    /// <summary>
    /// Writes the index once per line, however many fields follow. Callers go through it only when
    /// they have something to write, which is what keeps unchanged frames out of the buffer.
    /// </summary>
    private StringBuilder Open(int index)
    {
        if (!_lineOpen)
        {
            _lineOpen = true;
            Int(index);
        }
        return _frames;
    }

    /// <summary>
    /// Writes the complete list of held entries, not just the changed ones. When the last one is
    /// released the field appears with nothing after "=", which records that none are held.
    /// </summary>
    private void Held(int index, string field, bool[] now, bool[] before, string[]? names)
    {
        if (!_first && Same(now, before)) return;
        Open(index).Append(field);
        bool any = false;
        for (int i = 0; i < now.Length; i++)
        {
            // Copied before the skip below, so releases are remembered as well as presses.
            before[i] = now[i];
            if (!now[i]) continue;
            if (any) _frames.Append(',');
            any = true;
            if (names is null) Int(i); else _frames.Append(names[i]);
        }
    }

    /// <summary>
    /// Keeps no previous state, since a press or release lasts one frame. The field name is written
    /// with the first entry found, so a frame without any adds no text; flags true, false, true
    /// without names give "0,2". Indices whose name is null are passed over.
    /// </summary>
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

    /// <summary>
    /// Needs no first-frame case: the remembered buttons start all released, so frame 0 is written
    /// only if one is down.
    /// </summary>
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
        var ms = new MemoryStream();
        WriteTo(ms, finalState);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private void WriteTo(Stream output, JsonObject? finalState)
    {
        WriteOut();
        var head = new StringBuilder(_header.Length + 32);
        head.Append(_header).Append("frames ").Append(_count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        output.Write(Encoding.UTF8.GetBytes(head.ToString()));
        if (_stream is not null)
        {
            // The frame lines streamed so far, after the header the stream starts with.
            long start = Encoding.UTF8.GetByteCount(_header);
            _stream.Flush();
            var buffer = new byte[64 * 1024];
            for (long at = start; ;)
            {
                int n = RandomAccess.Read(_stream.SafeFileHandle, buffer, at);
                if (n == 0) break;
                output.Write(buffer, 0, n);
                at += n;
            }
        }
        output.Write(Encoding.UTF8.GetBytes(_frames.ToString()));
        var tail = new StringBuilder("end\n");
        if (finalState is not null) tail.Append("state ").Append(finalState.ToJsonString()).Append('\n');
        output.Write(Encoding.UTF8.GetBytes(tail.ToString()));
    }

    /// <summary>
    /// Writes the replay to <paramref name="path"/> through a temporary file, so a crash never leaves half of one.
    /// With <paramref name="overwrite"/> false an existing file is never replaced (an IOException says so).
    /// </summary>
    public void Save(string path, JsonObject? finalState, bool overwrite = true)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        try
        {
            using (var fs = RegularFile.CreateStream(tmp))
            {
                WriteTo(fs, _full ? null : finalState);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The stream is closed and removed: the run's replay has been kept where it belongs.</summary>
    public void Dispose()
    {
        if (_stream is null) return;
        _stream.Dispose();
        _stream = null;
        try { File.Delete(_streamPath!); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes a replay of a stream a run left behind (it was killed, or the machine went down): the frames it got
    /// to, with no closing state. Returns the frame count, or null when there is nothing to keep (the file is
    /// removed either way, unless writing the replay failed).
    /// </summary>
    public static int? Salvage(string streamPath, string replayPath)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(streamPath, (int)Replay.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(streamPath); return null; }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { TryDelete(streamPath); return null; }
        // Up to the last whole line; the header must be there whole.
        int cut = text.LastIndexOf('\n') + 1;
        text = text[..cut];
        int prefs = text.IndexOf("\n" + PrefsLine, StringComparison.Ordinal);
        int headerEnd = prefs < 0 ? -1 : text.IndexOf('\n', prefs + 1);
        if (!text.StartsWith(Replay.Magic + " ", StringComparison.Ordinal) || headerEnd < 0) { TryDelete(streamPath); return null; }
        string frames = text[(headerEnd + 1)..];
        int last = -1;
        int lastStart = frames.LastIndexOf('\n', Math.Max(0, frames.Length - 2));
        string lastLine = frames[(lastStart + 1)..].TrimEnd('\n');
        int sp = lastLine.IndexOf(' ');
        if (lastLine.Length > 0 && !int.TryParse(sp < 0 ? lastLine : lastLine[..sp], NumberStyles.None, CultureInfo.InvariantCulture, out last)) { TryDelete(streamPath); return null; }
        int count = last + 1;
        if (count <= 0) { TryDelete(streamPath); return null; }
        string tmp = replayPath + ".tmp";
        using (var fs = RegularFile.CreateStream(tmp))
        {
            fs.Write(Encoding.UTF8.GetBytes(text[..(headerEnd + 1)] + "frames " + count.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Write(Encoding.UTF8.GetBytes(frames));
            fs.Write("end\n"u8);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, replayPath, overwrite: false);
        TryDelete(streamPath);
        return count;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
