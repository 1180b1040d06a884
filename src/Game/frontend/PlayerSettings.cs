using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The keys of a run a player can bind to a key of their own.</summary>
public enum RunKey { Fire, AimUp, AimDown, AimLeft, AimRight, Pause }

/// <summary>
/// The player's own settings, kept in settings.json in the data folder: the music and effects volumes, the keys of
/// a run, the interface scale and whether the ghost of the best run shows. A value that is missing, of the wrong
/// kind or out of range falls back to its default with one log line; the file is read once at start and written
/// (whole, through a temporary file) on a worker thread whenever a setting changes, the last change winning.
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "settings.json";
    private const int MaxFileBytes = 64 * 1024;

    public const float DefaultVolume = 1f;
    public const int DefaultInterfaceScale = 100, MinInterfaceScale = 100, MaxInterfaceScale = 200, InterfaceScaleStep = 10;

    /// <summary>The fixed keys beside the bindings: the arrows, Enter and Escape walk the menus, so they stay.</summary>
    public static readonly IReadOnlyDictionary<RunKey, KeyCode> DefaultKeys = new Dictionary<RunKey, KeyCode>
    {
        [RunKey.Fire] = KeyCode.Space,
        [RunKey.AimUp] = KeyCode.W,
        [RunKey.AimDown] = KeyCode.S,
        [RunKey.AimLeft] = KeyCode.A,
        [RunKey.AimRight] = KeyCode.D,
        [RunKey.Pause] = KeyCode.P,
    };

    /// <summary>Music volume, 0 to 1 (the mute button silences it on top).</summary>
    public static float musicVolume = DefaultVolume;
    /// <summary>Sound effects volume, 0 to 1.</summary>
    public static float effectsVolume = DefaultVolume;
    /// <summary>How large the heads-up display of a run is drawn, in percent (100 to 200).</summary>
    public static int interfaceScale = DefaultInterfaceScale;
    /// <summary>Whether the ghost of the best run plays beside the player (it shows only once a best run exists).</summary>
    public static bool ghost = true;
    /// <summary>Bumped on each change, so what shows a setting redraws only then.</summary>
    public static int version;

    private static readonly KeyCode[] _keys = new KeyCode[6];
    private static string? _path;
    private static string? _pending;
    private static Thread? _writer;
    private static readonly object _gate = new();

    static PlayerSettings() => ResetKeys();

    internal static void ResetStatics()
    {
        Flush();
        musicVolume = effectsVolume = DefaultVolume;
        interfaceScale = DefaultInterfaceScale;
        ghost = true;
        version = 0;
        _path = null;
        ResetKeys();
    }

    private static void ResetKeys()
    {
        foreach (var kv in DefaultKeys) _keys[(int)kv.Key] = kv.Value;
    }

    public static KeyCode Key(RunKey key) => _keys[(int)key];

    /// <summary>True on the frame the key bound to <paramref name="key"/> goes down.</summary>
    public static bool Down(RunKey key) => Input.GetKeyDown(_keys[(int)key]);

    /// <summary>True while the key bound to <paramref name="key"/> is held.</summary>
    public static bool Held(RunKey key) => Input.GetKey(_keys[(int)key]);

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="code"/>. A key already bound to another action swaps with
    /// it, so no key ever does two things. Escape, Enter, Tab and the arrows are the menus' keys (F11 and Alt the window's) and cannot be bound.
    /// </summary>
    public static bool Bind(RunKey key, KeyCode code)
    {
        if (!Bindable(code)) return false;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == code && i != (int)key) _keys[i] = _keys[(int)key];
        _keys[(int)key] = code;
        Changed();
        return true;
    }

    public static bool Bindable(KeyCode code)
        => code is not (KeyCode.None or KeyCode.Escape or KeyCode.Return or KeyCode.Tab or KeyCode.F11
            or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow
            or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 or KeyCode.Max)
        && Enum.IsDefined(code);

    public static void ResetKeysToDefaults()
    {
        ResetKeys();
        Changed();
    }

    public static void SetMusicVolume(float v) { musicVolume = Math.Clamp(Snap(v), 0f, 1f); Changed(); }
    public static void SetEffectsVolume(float v) { effectsVolume = Math.Clamp(Snap(v), 0f, 1f); Changed(); }
    public static void SetInterfaceScale(int percent) { interfaceScale = ClampScale(percent); Changed(); }
    public static void SetGhost(bool on) { ghost = on; Changed(); }

    private static int ClampScale(int percent)
    {
        int stepped = (int)MathF.Round(percent / (float)InterfaceScaleStep) * InterfaceScaleStep;
        return Math.Clamp(stepped, MinInterfaceScale, MaxInterfaceScale);
    }

    // Volumes move in steps of 5 %, so a value read back is the value shown.
    private static float Snap(float v) => float.IsFinite(v) ? MathF.Round(v * 20f) / 20f : DefaultVolume;

    /// <summary>A key's name as the settings panel shows it.</summary>
    public static string KeyName(KeyCode code) => code switch
    {
        KeyCode.Space => "SPACE",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(code - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => code.ToString().ToUpperInvariant(),
    };

    // ---- the file ----

    /// <summary>Reads settings.json of <paramref name="dataDirectory"/> and puts it in force (defaults where it says nothing sound).</summary>
    public static void Load(string? dataDirectory)
    {
        Flush();
        _path = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, FileName);
        musicVolume = effectsVolume = DefaultVolume;
        interfaceScale = DefaultInterfaceScale;
        ghost = true;
        ResetKeys();
        version++;
        if (_path is null) return;
        byte[] bytes;
        // Only a plain file is read, and no more of it than a settings file can hold.
        try { bytes = RegularFile.ReadAllBytes(_path, MaxFileBytes); }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Settings: cannot read {_path} ({OptionChecks.OneLine(e.Message)}); using the defaults");
            return;
        }
        Apply(TolerantJson.ParseObject(bytes, 8), _path);
    }

    /// <summary>Puts a settings document in force; <paramref name="source"/> names it in the log lines.</summary>
    public static void Apply(string json, string source) => Apply(TolerantJson.ParseObject(json, 8), source);

    private static void Apply(TolerantJson.Result read, string source)
    {
        if (read.Value is not { } root)
        {
            Debug.LogWarning($"Settings: {source} is not a settings object ({OptionChecks.OneLine(read.Problem ?? "")}); using the defaults");
            return;
        }
        // What the reader met (a name given twice keeps its last value), said once.
        if (read.Problem is { } problem) Debug.LogWarning($"Settings: {source}: {OptionChecks.OneLine(problem)}");
        foreach (var (name, value) in root)
        {
            switch (name)
            {
                case "musicVolume": musicVolume = Volume(value, name, source); break;
                case "effectsVolume": effectsVolume = Volume(value, name, source); break;
                case "interfaceScale":
                    if (value is JsonValue v && v.TryGetValue(out int sc) && sc is >= MinInterfaceScale and <= MaxInterfaceScale)
                        interfaceScale = ClampScale(sc);
                    else Stale(source, name, value, DefaultInterfaceScale.ToString(CultureInfo.InvariantCulture));
                    break;
                case "ghost":
                    if (value is JsonValue g && g.TryGetValue(out bool on)) ghost = on;
                    else Stale(source, name, value, "true");
                    break;
                case "keys":
                    ReadKeys(value, source);
                    break;
            }
        }
        version++;
    }

    private static float Volume(JsonNode? v, string name, string source)
    {
        if (v is JsonValue n && n.TryGetValue(out double d) && d >= 0 && d <= 1) return Snap((float)d);
        Stale(source, name, v, "1");
        return DefaultVolume;
    }

    private static void ReadKeys(JsonNode? keys, string source)
    {
        if (keys is not JsonObject o)
        {
            Stale(source, "keys", keys, "the default keys");
            return;
        }
        var taken = new HashSet<KeyCode>();
        var chosen = new Dictionary<RunKey, KeyCode>();
        foreach (var (name, value) in o)
        {
            if (!Enum.TryParse(name, ignoreCase: false, out RunKey action) || !Enum.IsDefined(action) || chosen.ContainsKey(action)) continue;
            string? text = value is JsonValue t && t.TryGetValue(out string? str) ? str : null;
            if (text is { Length: > 0 } && !char.IsDigit(text[0]) && Enum.TryParse(text, ignoreCase: false, out KeyCode code)
                && Bindable(code) && taken.Add(code))
                chosen[action] = code;
            else Stale(source, "keys." + name, value, DefaultKeys[action].ToString());
        }
        foreach (var kv in chosen) _keys[(int)kv.Key] = kv.Value;
        // A default that a chosen key took over goes to whichever action lost its key, so none is left without one.
        for (int i = 0; i < _keys.Length; i++)
        {
            if (chosen.ContainsKey((RunKey)i)) continue;
            for (int j = 0; j < _keys.Length; j++)
                if (j != i && _keys[j] == _keys[i]) { _keys[i] = FreeKey(); break; }
        }
    }

    private static KeyCode FreeKey()
    {
        foreach (var d in DefaultKeys.Values)
            if (Array.IndexOf(_keys, d) < 0) return d;
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Array.IndexOf(_keys, k) < 0) return k;
        return KeyCode.None;
    }

    private static void Stale(string source, string name, JsonNode? value, string fallback)
    {
        string shown = value?.ToJsonString() ?? "null";
        if (shown.Length > 40) shown = shown[..40] + "...";
        Debug.LogWarning($"Settings: {name} in {source} is {OptionChecks.OneLine(shown)}, which this game cannot use; using {fallback}");
    }

    /// <summary>The settings as settings.json holds them (also what a replay carries).</summary>
    public static string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", Math.Round(musicVolume, 2));
            w.WriteNumber("effectsVolume", Math.Round(effectsVolume, 2));
            w.WriteNumber("interfaceScale", interfaceScale);
            w.WriteBoolean("ghost", ghost);
            w.WriteStartObject("keys");
            foreach (RunKey k in Enum.GetValues<RunKey>()) w.WriteString(k.ToString(), _keys[(int)k].ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Puts the two volumes on the listener of the running game (the mute button silences both on top).</summary>
    public static void ApplyVolumes()
    {
        if (EngineRuntime.TryCurrent is null) return;
        AudioListener.SetGroupVolume(AudioGroup.Music, musicVolume);
        AudioListener.SetGroupVolume(AudioGroup.Effects, effectsVolume);
    }

    private static void Changed()
    {
        version++;
        ApplyVolumes();
        if (_path is null) return;
        lock (_gate)
        {
            _pending = ToJson();
            if (_writer is not null) return;
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer" };
            _writer.Start(_path);
        }
    }

    private static void WriteLoop(object? state)
    {
        string path = (string)state!;
        while (true)
        {
            string? text;
            lock (_gate)
            {
                text = _pending;
                _pending = null;
                if (text is null)
                {
                    _writer = null;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            try { RegularFile.Replace(path, Encoding.UTF8.GetBytes(text)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Settings: cannot write {path} ({OptionChecks.OneLine(e.Message)}); the change holds until the game closes");
            }
        }
    }

    /// <summary>Waits (at most two seconds) until the last change is on disk: at exit, and before a new data folder is read.</summary>
    public static void Flush()
    {
        lock (_gate)
        {
            var until = DateTime.UtcNow.AddSeconds(2);
            while (_writer is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
        }
    }
}
