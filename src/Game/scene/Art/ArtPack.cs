using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text;
using System.Threading;
using Microsoft.Win32.SafeHandles;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The game's art painted ahead of time. Every picture is generated from code, which costs most of a start's CPU;
/// a release carries the pictures its start-up paints, already painted, in one file beside the game
/// (<see cref="FileName"/>, made by tools/publish-release.sh with <c>--bake-art</c>). A picture drawn inside
/// <see cref="Picture"/> (every art family's cache opens one per key) reads its pixels from there instead of painting
/// them; anything the pack does not have, or a pack that is missing, damaged or made by another build, is painted as
/// before. A key names everything a picture is painted from (the art caches already need that), so one key never
/// stands for two pictures: the bake checks it and refuses a key seen with different pixels.
/// <para>
/// The file: "SSARTPK1", the build's stamp (a length-prefixed UTF-8 string), the number of pictures, then per
/// picture its key, width, height and the offset of its pixels (RGBA, bottom row first), then the pixels. Numbers
/// are little-endian 32-bit, offsets 64-bit.
/// </para>
/// </summary>
public static class ArtPack
{
    public const string FileName = "art.pack";

    /// <summary>Names another pack (a path) or none (<c>off</c>); unset, the release's own beside the game.</summary>
    public const string PathVariable = "SKYLINE_ART_PACK";

    /// <summary>
    /// Set (to anything), every picture the pack has is painted all the same and compared with the pack's pixels;
    /// a difference is logged as an error and counted (the report's <c>artPack.differs</c>). The release script
    /// checks its pack so.
    /// </summary>
    public const string VerifyVariable = "SKYLINE_ART_VERIFY";

    private static readonly bool Verifying = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VerifyVariable));

    private static readonly byte[] Magic = "SSARTPK1"u8.ToArray();
    private const long MaxFileBytes = 512L * 1024 * 1024;
    private const int MaxPictures = 100_000;
    private const int MaxKeyBytes = 1024;

    // ---- the keys: one open picture per thread, nested when a picture is made of others ----

    private sealed class Scope : IDisposable
    {
        public readonly string Key;
        public readonly Scope? Outer;
        public int Painted;

        public Scope(string key, Scope? outer) { Key = key; Outer = outer; }

        public void Dispose() => _open = Outer;
    }

    [ThreadStatic] private static Scope? _open;

    /// <summary>
    /// Opens the picture <paramref name="key"/> on this thread until disposed: the painters made meanwhile are
    /// looked up in the pack as the key's first, second... painting.
    /// </summary>
    public static IDisposable Picture(string key) => _open = new Scope(key, _open);

    /// <summary>The pack key of a painter being made now, or null outside any picture.</summary>
    internal static string? NextKey()
    {
        if (_open is not { } scope) return null;
        return scope.Painted++ == 0 ? scope.Key : scope.Key + "#" + scope.Painted;
    }

    // ---- reading ----

    private readonly record struct Entry(int Width, int Height, long Offset);

    private sealed class Pack
    {
        public required SafeFileHandle File;
        public required Dictionary<string, Entry> Entries;
    }

    private static readonly object Gate = new();
    private static Pack? _pack;
    private static bool _looked;
    private static string? _path;
    private static int _fromPack, _painted, _differs;

    /// <summary>
    /// Pictures read from the pack and pictures painted (inside a picture key) since the process began, and, when
    /// verifying, the pictures the pack has other pixels for than their painting gave.
    /// </summary>
    public static (int fromPack, int painted, int differs) Counts
        => (Volatile.Read(ref _fromPack), Volatile.Read(ref _painted), Volatile.Read(ref _differs));

    /// <summary>The build's stamp: a pack made by another build is not used.</summary>
    public static string Stamp { get; } =
        typeof(ArtPack).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>Uses the pack at <paramref name="path"/> from now on (null: none); for tests and tools.</summary>
    public static void Use(string? path)
    {
        lock (Gate)
        {
            _pack?.File.Dispose();
            _pack = null;
            _path = path;
            _looked = path is null;
        }
    }

    /// <summary>
    /// When the pack has this picture, leaves the texture's painting to a copy of its pixels and returns true; the
    /// painter then records nothing. Called by <see cref="Painter"/> as it is made.
    /// </summary>
    internal static bool TryFill(string key, Texture2D texture)
    {
        if (_bake is not null) return false;
        var pack = Loaded();
        if (pack is null || !pack.Entries.TryGetValue(key, out var e) || e.Width != texture.width || e.Height != texture.height)
        {
            Interlocked.Increment(ref _painted);
            return false;
        }
        if (Verifying)
        {
            Interlocked.Increment(ref _painted);
            return false;
        }
        var file = pack.File;
        texture.PaintLater(() => ReadOrBlank(file, e, key, texture.GetPixelSpan()));
        Interlocked.Increment(ref _fromPack);
        return true;
    }

    private static int _readFailures;

    /// <summary>
    /// A picture's pixels from the pack; one the pack can no longer give (the file cut short or unreadable since it
    /// was opened) is left blank, said once in the log, rather than failing every frame that draws it.
    /// </summary>
    private static void ReadOrBlank(SafeFileHandle file, Entry e, string key, Span<byte> into)
    {
        try { ReadPixels(file, e, key, into); }
        catch (IOException x)
        {
            into.Clear();
            if (Interlocked.Increment(ref _readFailures) == 1)
                Debug.LogError($"The art pack could not be read ({x.Message}): pictures it should give are blank.");
        }
    }

    private static void ReadPixels(SafeFileHandle file, Entry e, string key, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = RandomAccess.Read(file, into[got..], e.Offset + got);
            if (n == 0) throw new IOException($"the art pack ends inside the picture {key}");
            got += n;
        }
    }

    private static readonly List<Texture2D> Deferred = new();

    /// <summary>A picture from the pack not read yet: read where it is first needed, or by <see cref="ReadTheRest"/>.</summary>
    internal static void Defer(Texture2D texture)
    {
        lock (Deferred) Deferred.Add(texture);
    }

    /// <summary>
    /// Hands the pictures from the pack that nothing has needed yet to worker threads, so none is read from the disk
    /// the first time a panel or a run shows it. The game calls it once its first frame is out.
    /// </summary>
    public static void ReadTheRest()
    {
        Texture2D[] rest;
        lock (Deferred)
        {
            rest = Deferred.ToArray();
            Deferred.Clear();
        }
        foreach (var t in rest) t.StartPainting();
    }

    /// <summary>True when a painter with this key must compare what it painted with the pack (verifying only).</summary>
    internal static bool Compares(string key) => Verifying && _bake is null && Loaded() is { } pack && pack.Entries.ContainsKey(key);

    /// <summary>Compares a picture just painted with the pack's pixels for it (run as the painting's last step).</summary>
    internal static void Compare(string key, Texture2D texture)
    {
        if (Loaded() is not { } pack || !pack.Entries.TryGetValue(key, out var e)) return;
        var packed = new byte[e.Width * e.Height * 4];
        ReadPixels(pack.File, e, key, packed);
        if (e.Width == texture.width && e.Height == texture.height && texture.RawPixels.SequenceEqual(packed)) return;
        Interlocked.Increment(ref _differs);
        Debug.LogError($"The art pack's picture {key} is not what its painting gives.");
    }

    private static Pack? Loaded()
    {
        if (Volatile.Read(ref _looked)) return _pack;
        lock (Gate)
        {
            if (_looked) return _pack;
            string? path = _path ?? DefaultPath();
            if (path is not null)
            {
                try { _pack = Open(path); }
                catch (FileNotFoundException) { }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Debug.LogWarning($"The art pack {path} is not used ({e.Message}): the art is painted instead.");
                }
            }
            Volatile.Write(ref _looked, true);
            return _pack;
        }
    }

    private static string? DefaultPath()
    {
        string? asked = Environment.GetEnvironmentVariable(PathVariable);
        if (asked is "off") return null;
        return string.IsNullOrEmpty(asked) ? Path.Combine(AppContext.BaseDirectory, FileName) : asked;
    }

    private static Pack Open(string path)
    {
        var file = RegularFile.OpenRead(path);
        try
        {
            long length = RandomAccess.GetLength(file);
            if (length > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes} bytes");
            using var index = new BinaryReader(new BufferedStream(new IndexStream(file, length), 64 * 1024), Encoding.UTF8);
            var entries = ReadIndex(index, length);
            return new Pack { File = file, Entries = entries };
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static Dictionary<string, Entry> ReadIndex(BinaryReader r, long length)
    {
        try
        {
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("it is not an art pack");
            string stamp = ReadString(r);
            if (stamp != Stamp) throw new InvalidDataException($"it was made by build '{stamp}', this is '{Stamp}'");
            int count = r.ReadInt32();
            if (count < 0 || count > MaxPictures) throw new InvalidDataException($"it claims {count} pictures");
            var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string key = ReadString(r);
                int w = r.ReadInt32(), h = r.ReadInt32();
                long offset = r.ReadInt64();
                if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024 || offset < 0 || offset + (long)w * h * 4 > length)
                    throw new InvalidDataException($"the picture {key} ({w}x{h} at {offset}) does not fit in the file");
                if (!entries.TryAdd(key, new Entry(w, h, offset))) throw new InvalidDataException($"the picture {key} is in it twice");
            }
            return entries;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("it ends inside its index");
        }
    }

    private static string ReadString(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxKeyBytes) throw new InvalidDataException($"a name of {n} bytes");
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Reads a file handle from the start without taking it over (the pack keeps the handle open).</summary>
    private sealed class IndexStream(SafeFileHandle file, long length) : Stream
    {
        private long _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _at; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = RandomAccess.Read(file, buffer, _at);
            _at += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // ---- baking ----

    private static Dictionary<string, (int w, int h, byte[] pixels)>? _bake;
    private static string? _bakePath;

    /// <summary>From now on every picture painted inside a key is kept, to be added to the pack at <paramref name="path"/>.</summary>
    public static void StartBaking(string path)
    {
        lock (Gate)
        {
            _bake = new Dictionary<string, (int, int, byte[])>(StringComparer.Ordinal);
            _bakePath = path;
        }
    }

    internal static bool Baking => _bake is not null;

    /// <summary>Keeps a painted picture (run as the painting's last step, so later changes to the texture are not kept).</summary>
    internal static void Keep(string key, Texture2D texture)
    {
        var copy = texture.RawPixels.ToArray();
        lock (Gate) _bake?.TryAdd(key, (texture.width, texture.height, copy));
    }

    /// <summary>
    /// Adds the pictures kept since <see cref="StartBaking"/> to the pack file (made when missing) and stops baking.
    /// Returns null, or what is wrong: a key kept with other pixels than the pack has for it, or a file that cannot be
    /// read or written (the file is then left as it was).
    /// </summary>
    public static string? FinishBaking()
    {
        Dictionary<string, (int w, int h, byte[] pixels)> kept;
        string path;
        lock (Gate)
        {
            if (_bake is null || _bakePath is null) return null;
            kept = _bake;
            path = _bakePath;
            _bake = null;
            _bakePath = null;
        }
        try
        {
            var all = new SortedDictionary<string, (int w, int h, byte[] pixels)>(StringComparer.Ordinal);
            if (File.Exists(path))
            {
                var before = ReadAll(path);
                foreach (var (key, pic) in before) all[key] = pic;
            }
            foreach (var (key, pic) in kept)
            {
                if (all.TryGetValue(key, out var had) && (had.w != pic.w || had.h != pic.h || !had.pixels.AsSpan().SequenceEqual(pic.pixels)))
                    return $"the picture {key} was painted with other pixels than {path} has for it: its key does not name everything it is painted from";
                all[key] = pic;
            }
            RegularFile.Replace(path, Write(all));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return $"cannot add the art to {path}: {e.Message}";
        }
    }

    private static Dictionary<string, (int w, int h, byte[] pixels)> ReadAll(string path)
    {
        var pack = Open(path);
        try
        {
            var all = new Dictionary<string, (int, int, byte[])>(StringComparer.Ordinal);
            foreach (var (key, e) in pack.Entries)
            {
                var px = new byte[e.Width * e.Height * 4];
                if (RandomAccess.Read(pack.File, px, e.Offset) != px.Length) throw new InvalidDataException($"the picture {key} is cut short");
                all[key] = (e.Width, e.Height, px);
            }
            return all;
        }
        finally { pack.File.Dispose(); }
    }

    private static byte[] Write(SortedDictionary<string, (int w, int h, byte[] pixels)> all)
    {
        using var index = new MemoryStream();
        using var w = new BinaryWriter(index, Encoding.UTF8);
        w.Write(Magic);
        WriteString(w, Stamp);
        w.Write(all.Count);
        long indexBytes = index.Length;
        foreach (var (key, _) in all) indexBytes += 4 + Encoding.UTF8.GetByteCount(key) + 4 + 4 + 8;
        long offset = indexBytes;
        foreach (var (key, pic) in all)
        {
            WriteString(w, key);
            w.Write(pic.w);
            w.Write(pic.h);
            w.Write(offset);
            offset += pic.pixels.Length;
        }
        foreach (var (_, pic) in all) w.Write(pic.pixels);
        w.Flush();
        return index.ToArray();
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write(bytes.Length);
        w.Write(bytes);
    }
}
