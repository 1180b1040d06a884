using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>
/// Every frame's figures as a line of a tab-separated file, for whoever is hunting a hitch: off unless
/// <c>SKYLINE_FRAME_LOG</c> names a file. The line is written as the frame ends (nothing is kept), so it works
/// for runs of any length: frame, game seconds, the engine's milliseconds, the whole frame as shown (in a window:
/// the time to the next frame's start, so the previous line's frame), each stage's milliseconds, the graphics driver's part
/// and its uploads, and the collections, methods compiled and bytes allocated on the main thread in it.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string FileVariable = "SKYLINE_FRAME_LOG";

    private readonly StreamWriter _out;
    private readonly StringBuilder _line = new(256);

    private FrameLog(string path)
    {
        _out = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        _line.Append("frame\tgameSeconds\tengineMs\tshownMs");
        for (int i = 0; i < EngineRuntime.FramePhaseCount; i++) _line.Append('\t').Append((FramePhase)i).Append("Ms");
        _line.Append("\tdriverMs\tuploadMs\tcollections\tjitMethods\tjitMs\tbytes");
        _out.WriteLine(_line);
    }

    /// <summary>The log the environment asks for, or null (the ordinary case, or a path that cannot be written).</summary>
    public static FrameLog? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        try { return new FrameLog(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"{FileVariable}: cannot write {path}: {e.Message}");
            return null;
        }
    }

    public void Write(int frame, double gameSeconds, double engineMs, double shownMs, long[] stageTicks, double driverMs, double uploadMs, FrameCounters c)
    {
        var inv = CultureInfo.InvariantCulture;
        _line.Clear();
        _line.Append(frame).Append('\t').Append(gameSeconds.ToString("0.###", inv))
             .Append('\t').Append(engineMs.ToString("0.###", inv)).Append('\t').Append(shownMs.ToString("0.###", inv));
        foreach (long t in stageTicks) _line.Append('\t').Append((t * 1000.0 / Stopwatch.Frequency).ToString("0.###", inv));
        _line.Append('\t').Append(driverMs.ToString("0.###", inv)).Append('\t').Append(uploadMs.ToString("0.###", inv));
        _line.Append('\t').Append(c.Collections).Append('\t').Append(c.JitMethods)
             .Append('\t').Append(c.JitMs.ToString("0.###", inv)).Append('\t').Append(c.Bytes);
        _out.WriteLine(_line);
    }

    public void Dispose() => _out.Dispose();
}
