using System;
using System.IO;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace SkylineSwing.Game.Tests;

/// <summary>Runs the real game executable's entry point in-process, in a fresh data folder.</summary>
public sealed class GameRun : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ss-game-" + Guid.NewGuid().ToString("N"));
    public string ReportPath => Path.Combine(DataDir, "report.json");

    public GameRun()
    {
        Directory.CreateDirectory(DataDir);
        Debug.consoleEnabled = false;
    }

    /// <summary>Runs the game headless with these extra arguments and a report; returns the exit code.</summary>
    public int Run(params string[] args)
    {
        var all = new System.Collections.Generic.List<string> { "--headless", "--data-dir", DataDir, "--report", ReportPath };
        all.AddRange(args);
        return GameApp.Run(all.ToArray());
    }

    public JsonObject Report() => JsonNode.Parse(File.ReadAllText(ReportPath))!.AsObject();

    public string WriteFile(string name, string content)
    {
        var p = Path.Combine(DataDir, name);
        File.WriteAllText(p, content);
        return p;
    }

    public void Dispose()
    {
        Debug.SetLogFile(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// A test asked for by name through an environment variable (a long soak, a measurement, a writer of the files
/// the repository ships): without the variable it is reported skipped, with the variable to set, never passed.
/// </summary>
public sealed class FactWhenSetAttribute : Xunit.FactAttribute
{
    public FactWhenSetAttribute(string variable, string what) => Skip = WhenSet.Reason(variable, what);
}

/// <inheritdoc cref="FactWhenSetAttribute"/>
public sealed class TheoryWhenSetAttribute : Xunit.TheoryAttribute
{
    public TheoryWhenSetAttribute(string variable, string what) => Skip = WhenSet.Reason(variable, what);
}

internal static class WhenSet
{
    public static string? Reason(string variable, string what)
        => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)) ? $"{what}: set {variable} to run it" : null;
}
