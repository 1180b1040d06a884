using System;
using System.Collections.Generic;
using System.IO;

namespace SkylineSwing.Engine;

public enum LogType { Log, Warning, Error, Exception }

public readonly record struct LogEntry(LogType type, string message, double time);

/// <summary>
/// The log: standard error, a file in the data folder, and an in-memory capture that tests read.
/// Writing is thread-safe; the capture keeps the most recent entries.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;
    private const int CaptureLimit = 10_000;

    public static bool consoleEnabled { get; set; } = true;

    /// <summary>
    /// Developer mode of the running game (the command line's --dev): the tools a player must not stumble on,
    /// such as keys that rewrite progress, look here. False when no engine runs.
    /// </summary>
    public static bool isDebugBuild
    {
        get => EngineRuntime.TryCurrent?.application.developerMode ?? false;
        set { if (EngineRuntime.TryCurrent is { } rt) rt.application.developerMode = value; }
    }

    /// <summary>Raised for every entry (on the thread that logged it).</summary>
    public static event Action<LogEntry>? logged;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    internal static void Write(LogType type, string message)
    {
        double t = 0;
        try { t = EngineRuntime.TryCurrent?.time.unscaledTime ?? 0; } catch { }
        var entry = new LogEntry(type, message, t);
        lock (Gate)
        {
            if (Captured.Count >= CaptureLimit) Captured.RemoveRange(0, CaptureLimit / 2);
            Captured.Add(entry);
            string line = type == LogType.Log ? message : $"{type.ToString().ToLowerInvariant()}: {message}";
            // Standard output carries only what was asked for (a report, a scene dump), so it can be piped.
            // A closed or full standard error loses the line there, never the game (the file still has it).
            if (consoleEnabled)
            {
                try { Console.Error.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            }
            try
            {
                if (_file is { } file)
                {
                    WriteStamped(file, line);
                    if (file.BaseStream.Length > logCapBytes) CutLogFile();
                }
            }
            catch (IOException) { }
        }
        logged?.Invoke(entry);
    }

    // The log file's line, time stamp first, put together in a buffer kept from line to line (under the gate):
    // the game logs while it is played, and a new string for each line would be garbage every time.
    private static char[] _lineBuffer = new char[256];

    private static void WriteStamped(StreamWriter file, string line)
    {
        const string StampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        int need = 64 + line.Length;
        if (_lineBuffer.Length < need) _lineBuffer = new char[Math.Max(need, _lineBuffer.Length * 2)];
        var buffer = _lineBuffer.AsSpan();
        if (!DateTime.UtcNow.TryFormat(buffer[..^(line.Length + 1)], out int n, StampFormat))
        {
            file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            return;
        }
        buffer[n] = ' ';
        line.AsSpan().CopyTo(buffer[(n + 1)..]);
        file.WriteLine(buffer[..(n + 1 + line.Length)]);
    }

    /// <summary>The log file keeps its newest half once it grows past this.</summary>
    public const long DefaultLogCapBytes = 4L * 1024 * 1024;

    /// <summary>The cap on the log file (tests lower it).</summary>
    public static long logCapBytes = DefaultLogCapBytes;

    /// <summary>Under the gate: the older half of the log goes, and the file is opened again for appending.</summary>
    private static void CutLogFile()
    {
        string path = _filePath!;
        _file!.Dispose();
        _file = null;
        try { CappedFile.KeepNewest(path, logCapBytes / 2); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { _file = new StreamWriter(RegularFile.OpenAppend(path)) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _filePath = null; }
    }

    /// <summary>The log file being written, or null when there is none (not set, or it could not be opened).</summary>
    public static string? logFilePath
    {
        get { lock (Gate) return _file is null ? null : _filePath; }
    }

    private static string? _filePath;

    /// <summary>Appends the log to this file from now on (the folder is created).</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // A plain file only: a FIFO in its place would hang the start, a device fill it.
                _file = new StreamWriter(RegularFile.OpenAppend(path)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static IReadOnlyList<LogEntry> CapturedEntries()
    {
        lock (Gate) return Captured.ToArray();
    }

    public static void ClearCapture()
    {
        lock (Gate) Captured.Clear();
    }
}
