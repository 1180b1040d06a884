using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The path of one run, as its ghost plays it back: the pose of each of the character's parts and the rope's two
/// ends, sampled <see cref="Rate"/> times a second of run time from the first rope. Kept as a small text file in
/// the replays folder of the data folder (best-level-NN.ghost, best-endless.ghost), with the game's version, so a
/// file of another version is passed over.
/// </summary>
public sealed class GhostTrack
{
    public const string Magic = "skyline-swing-ghost";
    public const int FormatVersion = 1;
    public const string Extension = ".ghost";
    public const int Rate = 15;
    /// <summary>A ghost holds at most this long a run (an endless run past it keeps its first half hour).</summary>
    public const int MaxSamples = Rate * 60 * 30;
    private const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The parts drawn, by their path under the character's root.</summary>
    public static readonly string[] PartPaths =
    {
        "body", "body/legs", "body/left_shoulder", "body/left_shoulder/left_hand", "body/right_shoulder",
        "body/right_shoulder/right_hand", "body/head",
    };

    public struct Sample
    {
        public Vector2[] positions;
        public float[] angles;
        public bool umbrella;
        public bool rope;
        public Vector2 hand, anchor;
    }

    public string gameVersion = "";
    public int versionCode;
    /// <summary>The level (1 to 20), or 0 for endless.</summary>
    public int level;
    public int character;
    public float seconds;
    public float distance;

    // The samples, one after another: each part's x, y and angle, then the umbrella, the rope and the rope's ends.
    private const int Stride = 7 * 3 + 6;
    private float[] _data;
    private int _count;

    public GhostTrack(int capacity = Rate * 60)
    {
        _data = new float[Math.Max(2, capacity) * Stride];
    }

    /// <summary>The number of samples.</summary>
    public int count => _count;

    public static string FileNameFor(int level)
        => level == 0 ? "best-endless" + Extension : "best-level-" + level.ToString("00", CultureInfo.InvariantCulture) + Extension;

    /// <summary>Empties the track for a new recording, keeping its room.</summary>
    public void Clear() => _count = 0;

    /// <summary>Adds a sample (copied: the caller may reuse <paramref name="s"/>).</summary>
    public void Add(in Sample s)
    {
        if (_count >= MaxSamples) return;
        if ((_count + 1) * Stride > _data.Length) Array.Resize(ref _data, Math.Min(_data.Length * 2, MaxSamples * Stride));
        int o = _count * Stride;
        for (int p = 0; p < PartPaths.Length; p++)
        {
            _data[o++] = s.positions[p].x;
            _data[o++] = s.positions[p].y;
            _data[o++] = s.angles[p];
        }
        _data[o++] = s.umbrella ? 1f : 0f;
        _data[o++] = s.rope ? 1f : 0f;
        _data[o++] = s.hand.x;
        _data[o++] = s.hand.y;
        _data[o++] = s.anchor.x;
        _data[o] = s.anchor.y;
        _count++;
    }

    /// <summary>Sample <paramref name="i"/>, into the arrays of <paramref name="into"/> (made on first use).</summary>
    public void Get(int i, ref Sample into)
    {
        into.positions ??= new Vector2[PartPaths.Length];
        into.angles ??= new float[PartPaths.Length];
        int o = i * Stride;
        for (int p = 0; p < PartPaths.Length; p++, o += 3)
        {
            into.positions[p] = new Vector2(_data[o], _data[o + 1]);
            into.angles[p] = _data[o + 2];
        }
        into.umbrella = _data[o] != 0f;
        into.rope = _data[o + 1] != 0f;
        into.hand = new Vector2(_data[o + 2], _data[o + 3]);
        into.anchor = new Vector2(_data[o + 4], _data[o + 5]);
    }

    /// <summary>A copy of just the samples recorded, with the same header: what is kept of a recording.</summary>
    public GhostTrack Copy()
    {
        var t = new GhostTrack(_count)
        {
            gameVersion = gameVersion, versionCode = versionCode, level = level, character = character,
            seconds = seconds, distance = distance, _count = _count,
        };
        Array.Copy(_data, t._data, _count * Stride);
        return t;
    }

    /// <summary>The pose at <paramref name="t"/> seconds of run time, between the two samples around it.</summary>
    public void At(float t, ref Sample into, ref Sample scratch)
    {
        if (_count == 0) return;
        float f = Math.Max(0f, t) * Rate;
        int i = Math.Min((int)f, _count - 1);
        int j = Math.Min(i + 1, _count - 1);
        float k = i == j ? 0f : f - i;
        Get(i, ref into);
        if (k == 0f) return;
        Get(j, ref scratch);
        for (int p = 0; p < PartPaths.Length; p++)
        {
            into.positions[p] = Vector2.Lerp(into.positions[p], scratch.positions[p], k);
            into.angles[p] = Mathf.LerpAngle(into.angles[p], scratch.angles[p], k);
        }
        into.rope = into.rope && scratch.rope;
        into.hand = Vector2.Lerp(into.hand, scratch.hand, k);
    }

    /// <summary>How long the track plays, in seconds.</summary>
    public float length => _count == 0 ? 0f : (_count - 1) / (float)Rate;

    // ---- the file: one header line each, then one sample a line (centimetres and tenths of a degree) ----

    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + _count * 120);
        sb.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("game ").Append(gameVersion).Append(' ').Append(versionCode.ToString(c)).Append('\n');
        sb.Append("level ").Append(level.ToString(c)).Append('\n');
        sb.Append("character ").Append(character.ToString(c)).Append('\n');
        sb.Append("seconds ").Append(seconds.ToString("R", c)).Append('\n');
        sb.Append("distance ").Append(distance.ToString("R", c)).Append('\n');
        sb.Append("samples ").Append(_count.ToString(c)).Append('\n');
        var s = new Sample();
        for (int i = 0; i < _count; i++)
        {
            Get(i, ref s);
            for (int p = 0; p < PartPaths.Length; p++)
            {
                if (p > 0) sb.Append(' ');
                sb.Append(Cm(s.positions[p].x)).Append(' ').Append(Cm(s.positions[p].y)).Append(' ').Append(Deci(s.angles[p]));
            }
            sb.Append(s.umbrella ? " u" : " -");
            if (s.rope) sb.Append(' ').Append(Cm(s.hand.x)).Append(' ').Append(Cm(s.hand.y)).Append(' ').Append(Cm(s.anchor.x)).Append(' ').Append(Cm(s.anchor.y));
            sb.Append('\n');
        }
        sb.Append("end\n");
        return sb.ToString();
    }

    private static string Cm(float v) => ((long)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture);
    private static string Deci(float v) => ((long)MathF.Round(Mathf.Repeat(v, 360f) * 10f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a ghost; null (with the reason) when it is not one this build can play.</summary>
    public static GhostTrack? Parse(string text, string expectedVersion, int expectedCode, out string? problem)
    {
        problem = null;
        var lines = text.Split('\n');
        int n = 0;
        string Next() => n < lines.Length ? lines[n++].TrimEnd('\r') : "";
        string? Field(string key)
        {
            string line = Next();
            return line.StartsWith(key + " ", StringComparison.Ordinal) ? line[(key.Length + 1)..] : null;
        }
        var c = CultureInfo.InvariantCulture;
        if (Next() != Magic + " " + FormatVersion) { problem = "not a ghost of this format"; return null; }
        var game = Field("game")?.Split(' ');
        if (game is not { Length: 2 } || !int.TryParse(game[1], NumberStyles.None, c, out int code)) { problem = "no game line"; return null; }
        if (game[0] != expectedVersion || code != expectedCode) { problem = $"made by version {game[0]} ({game[1]}) of the game"; return null; }
        var t = new GhostTrack(1) { gameVersion = game[0], versionCode = code };
        if (!int.TryParse(Field("level"), NumberStyles.None, c, out t.level) || t.level > GameScene.LevelCount
            || !int.TryParse(Field("character"), NumberStyles.None, c, out t.character) || t.character > 2
            || !float.TryParse(Field("seconds"), NumberStyles.Float, c, out t.seconds) || !float.IsFinite(t.seconds) || t.seconds < 0
            || !float.TryParse(Field("distance"), NumberStyles.Float, c, out t.distance) || !float.IsFinite(t.distance)
            || !int.TryParse(Field("samples"), NumberStyles.None, c, out int count) || count > MaxSamples)
        { problem = "a header line is broken"; return null; }
        for (int i = 0; i < count; i++)
        {
            var parts = Next().Split(' ');
            int need = PartPaths.Length * 3 + 1;
            if (parts.Length != need && parts.Length != need + 4) { problem = $"sample {i + 1} is broken"; return null; }
            var s = new Sample { positions = new Vector2[PartPaths.Length], angles = new float[PartPaths.Length] };
            for (int p = 0; p < PartPaths.Length; p++)
            {
                if (!Num(parts[p * 3], out float x) || !Num(parts[p * 3 + 1], out float y) || !Num(parts[p * 3 + 2], out float a)) { problem = $"sample {i + 1} is broken"; return null; }
                s.positions[p] = new Vector2(x / 100f, y / 100f);
                s.angles[p] = a / 10f;
            }
            s.umbrella = parts[need - 1] == "u";
            if (parts.Length == need + 4)
            {
                if (!Num(parts[need], out float hx) || !Num(parts[need + 1], out float hy) || !Num(parts[need + 2], out float ax) || !Num(parts[need + 3], out float ay)) { problem = $"sample {i + 1} is broken"; return null; }
                s.rope = true;
                s.hand = new Vector2(hx / 100f, hy / 100f);
                s.anchor = new Vector2(ax / 100f, ay / 100f);
            }
            t.Add(s);
        }
        if (Next() != "end") { problem = "the file is truncated"; return null; }
        return t;
    }

    private static bool Num(string s, out float v)
    {
        bool ok = long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) && Math.Abs(l) < 100_000_000;
        v = ok ? l : 0f;
        return ok;
    }

    /// <summary>Reads a ghost file: a plain file no larger than a ghost can be, else null with one log line.</summary>
    public static GhostTrack? Load(string path, string version, int code)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(path, MaxFileBytes); }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ghost: cannot read {path} ({e.Message})");
            return null;
        }
        var track = Parse(Encoding.UTF8.GetString(bytes), version, code, out var problem);
        if (track is null) Debug.Log($"Ghost: {Path.GetFileName(path)} is passed over ({problem})");
        return track;
    }

    /// <summary>Writes the ghost through a temporary file, so a killed game leaves the old best whole.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RegularFile.Replace(path, Encoding.UTF8.GetBytes(ToText()));
    }
}
