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
    public static System.Diagnostics.Process Start(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end: exit code, standard output and standard error.</summary>
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Start(args);
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Xunit.Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, stdout, err.Result);
    }
}
