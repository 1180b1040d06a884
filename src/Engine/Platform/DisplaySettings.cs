using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The display choices a player makes (window size and full screen, smoothing and vsync), kept in
/// <c>display.json</c> in the data folder apart from the progress store: a small JSON object read
/// before the window opens and written when a choice changes. Keys this class does not know are kept as they
/// are when it writes. A missing, unreadable or oddly typed file or key reads as "not chosen" (null), so the
/// caller's defaults apply; nothing here throws for a bad file.
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";
    private const int MaxFileBytes = 64 * 1024;

    private readonly JsonObject _values;

    /// <summary>Where this file lives (null: not backed by a file, nothing is written).</summary>
    public string? FilePath { get; }

    private DisplaySettings(string? path, JsonObject values)
    {
        FilePath = path;
        _values = values;
    }

    /// <summary>
    /// The settings of a data folder; an absent file gives empty settings. A file that cannot be read whole (not a
    /// plain file, too large, not JSON, a repeated key) is set aside as the preference store does, with one log
    /// line, and whatever of it could be read is used (and written back at the next save).
    /// </summary>
    public static DisplaySettings Load(string? dataDirectory)
    {
        if (string.IsNullOrEmpty(dataDirectory)) return new DisplaySettings(null, new JsonObject());
        string path = Path.Combine(dataDirectory, FileName);
        string? problem;
        JsonObject? values = null;
        try
        {
            var read = TolerantJson.ParseObject(RegularFile.ReadAllBytes(path, MaxFileBytes), maxDepth: 16);
            values = read.Value;
            problem = read.Problem;
        }
        catch (FileNotFoundException) { return new DisplaySettings(path, new JsonObject()); }
        catch (DirectoryNotFoundException) { return new DisplaySettings(path, new JsonObject()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem is null) return new DisplaySettings(path, values!);
        // A folder of that name holds no choices; saving over it fails with its own warning.
        if (RegularFile.KindOf(path) == PathKind.Directory) return new DisplaySettings(path, new JsonObject());
        string? aside = PreferenceStore.SetAside(path, out string? why);
        string uses = values is { Count: > 0 } ? "using what could be read" : "using the defaults";
        Debug.LogWarning(aside is not null
            ? $"Display settings: {path} could not be read whole ({problem}); kept it as {aside}, {uses}"
            : $"Display settings: {path} could not be read whole ({problem}) nor set aside ({why}); {uses}, and not saving over it");
        return new DisplaySettings(aside is not null ? path : null, values ?? new JsonObject());
    }

    /// <summary>Anti-aliasing samples chosen (0 = off), or null when none was chosen.</summary>
    public int? antiAliasing
    {
        get => GetInt("antiAliasing") is { } v && v >= 0 && v <= 16 ? v : null;
        set => Set("antiAliasing", value);
    }

    /// <summary>Whether frames wait for the display, or null when not chosen.</summary>
    public bool? vsync
    {
        get => GetBool("vsync");
        set => Set("vsync", value);
    }

    /// <summary>The window's size when it is not full screen, or null when none was kept (or it is no window size).</summary>
    public (int width, int height)? WindowSize
    {
        get => GetInt("width") is { } w and >= 320 and <= Screen.MaxWidth && GetInt("height") is { } h and >= 200 and <= Screen.MaxHeight ? (w, h) : null;
        set
        {
            Set("width", value?.width);
            Set("height", value?.height);
        }
    }

    /// <summary>Whether the window was left full screen, or null when not kept.</summary>
    public bool? Fullscreen
    {
        get => GetBool("fullscreen");
        set => Set("fullscreen", value);
    }

    public int? GetInt(string key)
    {
        if (_values[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) return i;
        return null;
    }

    public bool? GetBool(string key)
    {
        if (_values[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        return null;
    }

    public void Set(string key, int? value) => _values[key] = value is { } v ? JsonValue.Create(v) : null;
    public void Set(string key, bool? value) => _values[key] = value is { } v ? JsonValue.Create(v) : null;

    /// <summary>
    /// Writes the file (a temporary file, flushed, renamed over the old one). Returns false, with a log line, when
    /// it cannot be written: a display choice is not worth stopping the game for.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return false;
        string tmp = FilePath + ".tmp";
        try
        {
            if (Path.GetDirectoryName(FilePath) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using (var fs = RegularFile.CreateStream(tmp))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    _values.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Display settings: cannot write {FilePath} ({e.Message})");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
