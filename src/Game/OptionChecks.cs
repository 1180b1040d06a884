using System;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.IO;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The checks of option values that System.CommandLine's types do not make: each returns what is wrong, as the
/// one line the player sees, or null. They run before the run starts.
/// </summary>
internal static class OptionChecks
{
    /// <summary>The first problem among the rows whose option was given, in the table's order.</summary>
    public static string? FirstProblem(ParseResult parsed, (Option option, Func<string?> problem)[] rows)
    {
        foreach (var (option, problem) in rows)
        {
            if (parsed.GetResult(option) is null) continue;
            if (problem() is { } p) return p;
        }
        return null;
    }

    /// <summary>A folder the game can use (created when missing); an empty value is refused, not taken as the default.</summary>
    public static string? Folder(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"{name} needs a folder (got '{value}')";
        try
        {
            string full = Path.GetFullPath(value);
            if (File.Exists(full)) return $"{name}: '{value}' is a file, not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return $"{name}: cannot use '{value}': {OneLine(e.Message)}";
        }
    }

    /// <summary>A file the run can write at its end: its folder exists or can be made, and it can be opened.</summary>
    public static string? WritableFile(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"{name} needs a file name (got '{value}')";
        try
        {
            string full = Path.GetFullPath(value);
            if (Directory.Exists(full)) return $"{name}: '{value}' is a folder, not a file";
            // A pipe is fine to write to while something reads it (--report >(jq .)); one that nothing reads would wait for ever.
            if (!RegularFile.FifoHasReader(full)) return $"{name}: '{value}' is a FIFO that nothing reads";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return $"{name}: cannot write '{value}': {OneLine(e.Message)}";
        }
    }

    /// <summary>
    /// Where --record may write: a plain file (replaced at the end) or a new name in a folder that exists or can be
    /// made and can be written. Never a FIFO, a device, a folder or a symbolic link (the replay is renamed into place,
    /// which would replace the node itself), and never a file of the data folder (--record DATA/prefs.json would wipe
    /// the player's progress).
    /// </summary>
    public static string? RecordTarget(string? value, string dataDirectory)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"--record needs a file name (got '{value}')";
        try
        {
            string full = Path.GetFullPath(value);
            var kind = RegularFile.KindOf(full, followLinks: false);
            if (kind is not (PathKind.Missing or PathKind.Regular))
                return $"--record: '{value}' is {RegularFile.Describe(kind)}; give a plain file or a new name";
            if (RegularFile.IsInside(full, dataDirectory))
                return $"--record: '{value}' is inside the data folder {dataDirectory}; give a file outside it";
            string folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            // The replay is written beside its name and renamed over it: the folder itself must take a new file.
            string probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return $"--record: cannot write '{value}': {OneLine(e.Message)}";
        }
    }

    /// <summary>A script that exists, can be read and parses (a bad line names its line number).</summary>
    public static string? Script(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return $"--script: no such file '{path}'";
        try
        {
            ScriptRunner.FromFile(path);
            return null;
        }
        catch (FormatException e)
        {
            return $"--script {OneLine(e.Message)}";
        }
        catch (Exception e) when (IsPathError(e))
        {
            return $"--script: cannot read '{path}': {OneLine(e.Message)}";
        }
    }

    private static bool IsPathError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>The message on one line, with control characters (a script may hold any bytes) made visible.</summary>
    internal static string OneLine(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) b.Append(c is '\r' or '\n' or '\t' ? ' ' : char.IsControl(c) ? '?' : c);
        return b.ToString().Trim();
    }
}
