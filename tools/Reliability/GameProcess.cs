using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace SkylineSwing.Reliability;

/// <summary>One start of the real game executable, its output captured, optionally killed with SIGKILL.</summary>
public sealed record GameResult(int ExitCode, bool Killed, string Stdout, string Stderr, TimeSpan Wall)
{
    /// <summary>A .NET stack trace, or the runtime's own crash report, anywhere in the output.</summary>
    public bool HasStackTrace => Stderr.Contains("\n   at ", StringComparison.Ordinal) || Stdout.Contains("\n   at ", StringComparison.Ordinal)
        || Stderr.Contains("Unhandled exception", StringComparison.Ordinal);

    /// <summary>Exit codes of a crash: an unhandled exception (134 on Linux) or a signal other than our kill.</summary>
    public bool Crashed => !Killed && ExitCode is not (0 or 1 or 2);

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

public sealed class GameProcess
{
    private readonly string _game;

    public GameProcess(string game) => _game = game;

    public string Path => _game;

    /// <summary>Finds the built game beside the repository (the Debug build .ci/run makes), or null.</summary>
    public static string? FindBuilt(string? configuration = null)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(System.IO.Path.Combine(dir.FullName, "SkylineSwing.slnx"))) continue;
            foreach (var config in configuration is null ? new[] { "Debug", "Release" } : new[] { configuration })
            {
                string exe = System.IO.Path.Combine(dir.FullName, "src", "Game", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "skyline-swing.exe" : "skyline-swing");
                if (File.Exists(exe)) return exe;
            }
            return null;
        }
        return null;
    }

    /// <summary>Starts the game and leaves it running (the caller kills it), its output read and dropped.</summary>
    public Process Start(string[] args)
    {
        var psi = new ProcessStartInfo(_game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {_game}");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the game to its end, or kills it after <paramref name="killAfter"/>.</summary>
    public GameResult Run(string[] args, TimeSpan? killAfter, TimeSpan? timeout, (string name, string value)[] env)
    {
        var vars = new System.Collections.Generic.Dictionary<string, string>();
        foreach (var (name, value) in env) vars[name] = value;
        return Run(args, killAfter, timeout, vars);
    }

    public GameResult Run(string[] args, TimeSpan? killAfter = null, TimeSpan? timeout = null, System.Collections.Generic.IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(_game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {_game}");
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        bool killed = false;
        var limit = killAfter ?? timeout ?? TimeSpan.FromMinutes(30);
        if (!p.WaitForExit(limit))
        {
            // Process.Kill is SIGKILL on Linux and macOS: no handler, no flush, no goodbye.
            try { p.Kill(entireProcessTree: false); killed = true; }
            catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        p.WaitForExit();
        sw.Stop();
        return new GameResult(killed ? -9 : p.ExitCode, killed, stdout.Result, stderr.Result, sw.Elapsed);
    }
}
