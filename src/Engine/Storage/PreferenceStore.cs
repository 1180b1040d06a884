using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;

namespace SkylineSwing.Engine;

/// <summary>
/// Integers under string keys, kept in one human-readable JSON object (<c>prefs.json</c>) in the data folder.
/// Writes go to a temporary file that is flushed to disk and renamed over the old one, so a crash leaves
/// either the old or the new file, never half of one. A file that cannot be read whole is moved aside under a
/// name of its own and never overwritten; the good integer keys of a partly bad file go on being used.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int MaxFileBytes = 4 * 1024 * 1024;

    // In key order, as the file lists them; a sorted list is walked by index, so a save (one for each coin picked
    // up) makes no enumerator.
    private readonly SortedList<string, int> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private volatile string? _failingSince;
    private long _retryAt;
    private string? _writeBlocked;

    /// <summary>How long the store waits after a failed write before it tries again.</summary>
    internal int retryMilliseconds = 5000;

    public string? Directory { get; }
    public string? FilePath { get; }
    // Kept from one write to the next: a player's coin is saved at once, and a run saves many.
    private readonly string? _tmpPath;
    private readonly MemoryStream _serialized = new(512);
    private Utf8JsonWriter? _writer;
    private BackgroundPreferenceWriter? _background;
    /// <summary>Changes not yet on disk (in memory, or handed to the writer and not written yet).</summary>
    public bool IsDirty => _dirty || (_background?.Unwritten ?? false);
    public int Count => _values.Count;

    /// <summary>Opens the store of <paramref name="directory"/> (null: in memory only) and reads it.</summary>
    public PreferenceStore(string? directory)
    {
        Directory = directory;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        _tmpPath = FilePath is null ? null : FilePath + ".tmp";
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    public void FlushIfDirty()
    {
        if (!_dirty) return;
        if (_background is { } writer)
        {
            // The frame only serialises (a few hundred bytes); the disk is the writer's, which keeps only the
            // newest snapshot when the disk is slower than the changes.
            if (FilePath is null || _writeBlocked is not null) { _dirty = false; return; }
            SerializeInto(_serialized);
            writer.Hand(_serialized.GetBuffer(), (int)_serialized.Length);
            _dirty = false;
            return;
        }
        // After a failed write the store waits before it tries again, so a folder that cannot be written
        // costs one log line, not one a frame; what changed stays in memory meanwhile.
        if (_failingSince is null || Environment.TickCount64 >= _retryAt) Save();
    }

    /// <summary>
    /// From now on the end-of-frame flush hands the store's text to a writer thread of its own, so no frame waits
    /// on the disk; <see cref="Save"/> and <see cref="SaveAtExit"/> still return once the file is written (or
    /// after a bounded wait).
    /// </summary>
    public void WriteInBackground()
    {
        if (FilePath is null || _background is not null) return;
        _background = new BackgroundPreferenceWriter(this);
    }

    /// <summary>How long a save that must be on disk (an explicit save, the one at quit) waits for a slow disk.</summary>
    internal TimeSpan exitWait = TimeSpan.FromSeconds(5);

    /// <summary>Waits until what was handed to the writer is on disk, or the time is up; true when it is.</summary>
    public bool WaitForWrites(TimeSpan timeout) => _background?.WaitWritten(timeout) ?? !_dirty;

    /// <summary>
    /// Writes the store now (atomically). A failure is logged once (not again until a write has worked) and
    /// the store stays dirty; it is retried every few seconds.
    /// </summary>
    public void Save()
    {
        if (FilePath is null || _writeBlocked is not null) { _dirty = false; return; }
        if (_background is { } writer)
        {
            FlushIfDirty();
            writer.WaitWritten(exitWait, retryNow: true);
            return;
        }
        SerializeInto(_serialized);
        if (WriteFile(_serialized.GetBuffer(), (int)_serialized.Length)) _dirty = false;
    }

    /// <summary>
    /// The temporary file written and flushed, renamed over the store, the folder flushed. Logs the first failure
    /// and the recovery; false when the file could not be written.
    /// </summary>
    private bool WriteFile(byte[] bytes, int length)
    {
        try
        {
            string tmp = _tmpPath!;
            using (var handle = OpenTemporary(tmp))
            {
                RandomAccess.Write(handle, new ReadOnlySpan<byte>(bytes, 0, length), 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, FilePath!, overwrite: true);
            // The rename lives in the folder: flush it too, or a power cut can bring back the old file.
            DurableFile.FlushDirectory(Directory!);
            if (_failingSince is not null)
            {
                Debug.Log($"Preferences saved to {FilePath} again");
                _failingSince = null;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not only I/O errors: a special file where the temporary file goes (a pipe, a device) fails in its own
            // ways, and none of them may end the game.
            _retryAt = Environment.TickCount64 + retryMilliseconds;
            if (_failingSince is not null) return false;
            _failingSince = e.Message;
            Debug.LogError($"Could not save preferences to {FilePath}: {e.Message}; keeping them in memory and trying again every {retryMilliseconds / 1000.0:0.#} s");
            return false;
        }
    }

    /// <summary>
    /// The temporary file, a bare handle written in one go (no stream around it, which a save at every coin would
    /// make and drop each time); the folder is made again only when it has gone, so an ordinary save does not ask
    /// for it each time.
    /// </summary>
    private SafeFileHandle OpenTemporary(string tmp)
    {
        // A plain file only: a FIFO in its place would block the save for ever (a failed save is retried instead).
        try { return RegularFile.OpenTruncated(tmp); }
        catch (DirectoryNotFoundException)
        {
            System.IO.Directory.CreateDirectory(Directory!);
            return RegularFile.OpenTruncated(tmp);
        }
    }

    /// <summary>The last write, at quit: says so when this session's changes could not be kept.</summary>
    public void SaveAtExit()
    {
        if (_background is { } writer)
        {
            FlushIfDirty();
            if (writer.WaitWritten(exitWait, retryNow: true)) return;
            string why = _failingSince ?? $"the disk did not finish within {exitWait.TotalSeconds:0.#} s";
            Debug.LogError($"Preferences could not be saved to {FilePath} before exit ({why}); this session's changes are lost");
            return;
        }
        if (!_dirty) return;
        Save();
        if (_dirty && _failingSince is not null)
            Debug.LogError($"Preferences could not be saved to {FilePath} before exit ({_failingSince}); this session's changes are lost");
    }

    /// <summary>Stops the writer thread (after <see cref="SaveAtExit"/>; anything still unwritten stays unwritten).</summary>
    public void Dispose() => _background?.Stop();

    /// <summary>
    /// The preference file's own writer: one thread, one slot. A new snapshot replaces one not yet written (only
    /// the newest matters), a failed write is retried with the newest snapshot after the store's retry pause.
    /// </summary>
    private sealed class BackgroundPreferenceWriter
    {
        private readonly PreferenceStore _store;
        private readonly object _gate = new();
        private readonly System.Threading.Thread _thread;
        private byte[] _pending = new byte[512];
        private byte[] _writing = new byte[512];
        private int _pendingLength, _writingLength;
        private bool _hasPending, _busy, _stop, _retryNow;
        private long _attempts;

        public BackgroundPreferenceWriter(PreferenceStore store)
        {
            _store = store;
            _thread = new System.Threading.Thread(Loop) { IsBackground = true, Name = "preference writer" };
            _thread.Start();
        }

        public void Hand(byte[] bytes, int length)
        {
            lock (_gate)
            {
                if (_pending.Length < length) _pending = new byte[Math.Max(length, _pending.Length * 2)];
                Buffer.BlockCopy(bytes, 0, _pending, 0, length);
                _pendingLength = length;
                _hasPending = true;
                System.Threading.Monitor.PulseAll(_gate);
            }
        }

        public bool Unwritten
        {
            get { lock (_gate) return _hasPending || _busy; }
        }

        /// <summary>
        /// Waits for the snapshots handed so far; with <paramref name="retryNow"/> a failing store does not wait for
        /// its retry pause but tries again every quarter second until the time is up (a full disk may have room
        /// again a moment later).
        /// </summary>
        public bool WaitWritten(TimeSpan timeout, bool retryNow = false)
        {
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (_gate)
            {
                long attempts = _attempts;
                bool failedOnce = false;
                if (retryNow) { _retryNow = true; System.Threading.Monitor.PulseAll(_gate); }
                while (_hasPending || _busy)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    if (retryNow && _attempts > attempts && !_busy && _store._failingSince is not null)
                    {
                        // That try failed too: the next one a little later, for two seconds at most (a folder that
                        // cannot be written at all must not hold up the quit for long).
                        if (!failedOnce) deadline = Math.Min(deadline, Environment.TickCount64 + 2000);
                        failedOnce = true;
                        attempts = _attempts;
                        System.Threading.Monitor.Wait(_gate, (int)Math.Min(left, 250));
                        _retryNow = true;
                        System.Threading.Monitor.PulseAll(_gate);
                        continue;
                    }
                    System.Threading.Monitor.Wait(_gate, (int)Math.Min(left, 100));
                }
                return true;
            }
        }

        public void Stop()
        {
            lock (_gate)
            {
                _stop = true;
                System.Threading.Monitor.PulseAll(_gate);
            }
            _thread.Join(1000);
        }

        private void Loop()
        {
            while (true)
            {
                lock (_gate)
                {
                    while (true)
                    {
                        if (_stop) return;
                        if (_hasPending)
                        {
                            long wait = _store._failingSince is null || _retryNow ? 0 : _store._retryAt - Environment.TickCount64;
                            if (wait <= 0) break;
                            System.Threading.Monitor.Wait(_gate, (int)Math.Clamp(wait, 10, 1000));
                        }
                        else System.Threading.Monitor.Wait(_gate);
                    }
                    (_pending, _writing) = (_writing, _pending);
                    _writingLength = _pendingLength;
                    _hasPending = false;
                    _busy = true;
                    _retryNow = false;
                }
                bool ok = _store.WriteFile(_writing, _writingLength);
                lock (_gate)
                {
                    _busy = false;
                    _attempts++;
                    if (!ok && !_hasPending)
                    {
                        // Nothing newer came meanwhile: this snapshot is the one to try again.
                        (_pending, _writing) = (_writing, _pending);
                        _pendingLength = _writingLength;
                        _hasPending = true;
                    }
                    System.Threading.Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Why the file on disk must not be written (it could not be set aside), or null.</summary>
    public string? WriteBlocked => _writeBlocked;

    /// <summary>The store's text into <paramref name="ms"/>, which is emptied first (the writer is reused).</summary>
    private void SerializeInto(MemoryStream ms)
    {
        ms.SetLength(0);
        if (_writer is null) _writer = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true });
        else _writer.Reset(ms);
        _writer.WriteStartObject();
        var keys = _values.Keys;
        var values = _values.Values;
        for (int i = 0; i < keys.Count; i++) _writer.WriteNumber(keys[i], values[i]);
        _writer.WriteEndObject();
        _writer.Flush();
        ms.WriteByte((byte)'\n');
    }

    private void Load()
    {
        _values.Clear();
        _dirty = false;
        if (FilePath is null) return;
        if (System.IO.Directory.Exists(FilePath))
        {
            _writeBlocked = "a folder has its name";
            Debug.LogWarning($"Preferences: {FilePath} is a folder, not a file; starting with empty preferences that will not be saved");
            return;
        }
        string? problem;
        bool keptSome = false;
        try
        {
            // Read as a plain file only, and no more of it than a store can be: a FIFO, a device or a link to
            // one is a file that cannot be read whole, set aside like any other.
            problem = Parse(RegularFile.ReadAllBytes(FilePath, MaxFileBytes), out keptSome);
        }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;
        if (!keptSome) _values.Clear();

        string started = keptSome ? $"kept its {_values.Count} good keys" : "started with empty preferences";
        string? aside = SetAside(FilePath, out string? why);
        if (aside is not null)
        {
            // The good keys are written back at the end of the first frame, so prefs.json exists again.
            _dirty = keptSome;
            Debug.LogWarning($"Preferences file {FilePath} could not be read whole ({problem}); kept it as {aside} and {started}");
        }
        else
        {
            // Never overwrite a file that could not be kept elsewhere: this session's changes stay in memory.
            _writeBlocked = why;
            Debug.LogWarning($"Preferences file {FilePath} could not be read whole ({problem}) nor set aside ({why}); {started}, and will not save over it");
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> to a name of its own beside it (a time stamp, then -2, -3, ... when that
    /// name is taken), never replacing a file; returns the new name, or null with the reason.
    /// </summary>
    internal static string? SetAside(string path, out string? why)
    {
        string stamp = $"{path}.corrupt-{DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        why = null;
        for (int n = 1; n <= 10_000; n++)
        {
            string candidate = n == 1 ? stamp : $"{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(candidate) || System.IO.Directory.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Taken in the meantime: try the next name; anything else is final.
                if (File.Exists(candidate)) continue;
                why = e.Message;
                return null;
            }
        }
        why = "every name for it is taken";
        return null;
    }

    /// <summary>
    /// Fills the store from the file's bytes; returns what is wrong with them, or null. When the file is a JSON
    /// object with some bad entries, the good integer keys are kept (<paramref name="keptSome"/>).
    /// </summary>
    private string? Parse(byte[] bytes, out bool keptSome)
    {
        keptSome = false;
        var read = TolerantJson.ParseObject(bytes, maxDepth: 4);
        if (read.Value is null) return read.Problem;
        string? problem = read.Problem;
        foreach (var (key, node) in read.Value)
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int n))
            {
                problem ??= $"the value of \"{key}\" is not a 32-bit integer";
                continue;
            }
            _values[key] = n;
        }
        keptSome = problem is not null && _values.Count > 0;
        return problem;
    }
}

/// <summary>The game's preference store: integers under string keys, saved at the end of any frame that changed them.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineRuntime.Current.prefs;

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static int GetInt(string key) => S.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    /// <summary>A copy of every key and its value as they stand now.</summary>
    public static IReadOnlyDictionary<string, int> Snapshot() => S.Snapshot();
}
