using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace SkylineSwing.Engine;

/// <summary>
/// Integers under string keys, kept in one human-readable JSON object (<c>prefs.json</c>) in the data folder.
/// Writes go to a temporary file that is flushed to disk and renamed over the old one, so a crash leaves
/// either the old or the new file, never half of one. An unreadable file is moved aside, not overwritten.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty => _dirty;
    public int Count => _values.Count;

    /// <summary>Opens the store of <paramref name="directory"/> (null: in memory only) and reads it.</summary>
    public PreferenceStore(string? directory)
    {
        Directory = directory;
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
        if (_dirty) Save();
    }

    /// <summary>Writes the store now (atomically). A failure is logged and the store stays dirty.</summary>
    public void Save()
    {
        if (FilePath is null) { _dirty = false; return; }
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Load()
    {
        _values.Clear();
        _dirty = false;
        if (FilePath is null || !File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var info = new FileInfo(FilePath);
            problem = info.Length > MaxFileBytes ? $"it is larger than {MaxFileBytes} bytes" : Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        _values.Clear();
        string aside = $"{FilePath}.corrupt-{DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            Debug.LogWarning($"Preferences file {FilePath} could not be read ({problem}); kept it as {aside} and started with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences file {FilePath} could not be read ({problem}) nor moved to {aside} ({e.Message}); starting with empty preferences");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"the value of \"{p.Name}\" is not a 32-bit integer";
                _values[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "invalid JSON: " + e.Message;
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }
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
