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
    private string? _failingSince;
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
    public bool IsDirty => _dirty;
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
        // After a failed write the store waits before it tries again, so a folder that cannot be written
        // costs one log line, not one a frame; what changed stays in memory meanwhile.
        if (_dirty && (_failingSince is null || Environment.TickCount64 >= _retryAt)) Save();
    }

    /// <summary>
    /// Writes the store now (atomically). A failure is logged once (not again until a write has worked) and
    /// the store stays dirty; it is retried every few seconds.
    /// </summary>
    public void Save()
    {
        if (FilePath is null || _writeBlocked is not null) { _dirty = false; return; }
        try
        {
            string tmp = _tmpPath!;
            SerializeInto(_serialized);
            using (var handle = OpenTemporary(tmp))
            {
                RandomAccess.Write(handle, new ReadOnlySpan<byte>(_serialized.GetBuffer(), 0, (int)_serialized.Length), 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, FilePath, overwrite: true);
            // The rename lives in the folder: flush it too, or a power cut can bring back the old file.
            DurableFile.FlushDirectory(Directory!);
            _dirty = false;
            if (_failingSince is not null)
            {
                Debug.Log($"Preferences saved to {FilePath} again");
                _failingSince = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryAt = Environment.TickCount64 + retryMilliseconds;
            if (_failingSince is not null) return;
            _failingSince = e.Message;
            Debug.LogError($"Could not save preferences to {FilePath}: {e.Message}; keeping them in memory and trying again every {retryMilliseconds / 1000.0:0.#} s");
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
        if (!_dirty) return;
        Save();
        if (_dirty && _failingSince is not null)
            Debug.LogError($"Preferences could not be saved to {FilePath} before exit ({_failingSince}); this session's changes are lost");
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
}
