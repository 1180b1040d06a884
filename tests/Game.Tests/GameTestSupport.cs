using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

// Every test class is in the assembly's one collection, one test at a time (see TestLanes).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = -1)]

namespace SkylineSwing.Game.Tests;

/// <summary>
/// How the tests share a process. The running engine, the game's statics, the log and the preferences are
/// process-wide, so every test class is in the assembly's one collection and runs one test at a time: a new class
/// is there unless it says otherwise. A class that touches none of that (it works on plain values, or only on
/// processes and servers of its own) may say [Collection(TestLanes.Beside)] and runs beside the rest.
/// Across processes: dotnet test runs the folders in slices, a test process each (TestSlices in Game.Tests.csproj).
/// </summary>
public static class TestLanes
{
    public const string Beside = "Beside the game";
}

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

    /// <summary>A path in a folder of its own beside the data folder (a --record target may not be inside it); removed with the run.</summary>
    public string OutsidePath(string name)
    {
        Directory.CreateDirectory(DataDir + "-files");
        return Path.Combine(DataDir + "-files", name);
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
        try { if (Directory.Exists(DataDir + "-files")) Directory.Delete(DataDir + "-files", true); } catch (IOException) { }
    }
}

/// <summary>The game as built in its own folder, started as a process of its own (the copy beside the tests resolves its libraries differently).</summary>
public static class BuiltGame
{
    public static string Dll()
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string mine = Path.Combine("tests", "Game.Tests", "bin");
        int at = here.LastIndexOf(mine, StringComparison.Ordinal);
        Xunit.Assert.True(at >= 0, "the tests do not run from their build folder: " + here);
        string dll = Path.Combine(here[..at], "src", "Game", "bin", here[(at + mine.Length + 1)..], "skyline-swing.dll");
        Xunit.Assert.True(File.Exists(dll), "build the game first: " + dll);
        return dll;
    }

    /// <summary>Starts the game with these arguments, its output redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with these arguments and these environment variables added, its output redirected.</summary>
    public static System.Diagnostics.Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return System.Diagnostics.Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end: exit code, standard output and standard error.</summary>
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(null, args);

    /// <summary>Runs the game to its end with these environment variables added.</summary>
    public static (int code, string stdout, string stderr) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(environment, args);
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Xunit.Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, stdout, err.Result);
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
