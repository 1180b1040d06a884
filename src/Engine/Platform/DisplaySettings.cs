using System;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The display choices a player makes (window size, full screen, ...), kept in <c>display.json</c> in the data
/// folder apart from the progress store: losing one never costs the other. Values are read leniently (a
/// missing, broken or out-of-range value is simply not there) and keys this build does not know are written
/// back untouched. Writes are atomic, like the preferences'.
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";
    private const int MaxFileBytes = 64 * 1024;

    private readonly JsonObject _values;
    public string Path { get; }

    private DisplaySettings(string path, JsonObject values) { Path = path; _values = values; }

    /// <summary>Reads the data folder's display settings; an unreadable file counts as empty (and is replaced on the next save).</summary>
    public static DisplaySettings Load(string dataDirectory)
    {
        string path = System.IO.Path.Combine(dataDirectory, FileName);
        JsonObject values = new();
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= MaxFileBytes
                && JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) is JsonObject o)
                values = o;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"display settings {path} could not be read ({e.Message}); using the defaults");
        }
        return new DisplaySettings(path, values);
    }

    public int? GetInt(string key, int min = int.MinValue, int max = int.MaxValue)
        => _values[key] is JsonValue v && v.TryGetValue(out int n) && n >= min && n <= max ? n : null;

    public bool? GetBool(string key) => _values[key] is JsonValue v && v.TryGetValue(out bool b) ? b : null;

    public void Set(string key, int value) => _values[key] = value;
    public void Set(string key, bool value) => _values[key] = value;

    /// <summary>The window's size when it is not full screen.</summary>
    public (int width, int height)? WindowSize
    {
        get => GetInt("width", 320, 16384) is { } w && GetInt("height", 200, 16384) is { } h ? (w, h) : null;
        set
        {
            if (value is not { } v) { _values.Remove("width"); _values.Remove("height"); return; }
            Set("width", v.width);
            Set("height", v.height);
        }
    }

    public bool? Fullscreen { get => GetBool("fullscreen"); set { if (value is { } b) Set("fullscreen", b); else _values.Remove("fullscreen"); } }

    /// <summary>Writes the file (temporary file, flushed, renamed over the old one); a failure is logged.</summary>
    public bool Save()
    {
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            string tmp = Path + ".tmp";
            var bytes = Encoding.UTF8.GetBytes(_values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"display settings could not be saved to {Path}: {e.Message}");
            return false;
        }
    }
}
