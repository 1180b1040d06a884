using System;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>The game and its standard streams: closed or full, they never end a run or lose what it saved.</summary>
public class StandardStreamTests
{
    /// <summary>Runs the built game through the shell, so the streams can be closed or sent to /dev/full.</summary>
    private static (int code, string stderr) Shell(string arguments, string redirect)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"dotnet '{BuiltGame.Dll()}' {arguments} {redirect}");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        return (p.ExitCode, err.Result);
    }

    [Theory]
    // redirect, report to standard output, exit code, what standard error must say
    [InlineData("2>&-", false, 0, null)]
    [InlineData("2>/dev/full", false, 0, null)]
    [InlineData("2>&- >/dev/full", true, 1, null)]
    [InlineData(">/dev/full", true, 1, "cannot write the report to standard output")]
    public void A_closed_or_full_stream_ends_nothing_and_loses_nothing(string redirect, bool reportToStdout, int exit, string? says)
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(Path.GetTempPath(), "ss-streams-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isTutorial\": 1, \"unlock_level\": 2}");
            var (code, stderr) = Shell($"--headless --start level:1 --autoplay --seconds 30 --data-dir '{dir}'{(reportToStdout ? " --report -" : "")}", redirect);
            Assert.True(code == exit, $"{redirect}: exit {code}: {stderr}");
            Assert.DoesNotContain("Unhandled", stderr);
            if (says is not null) Assert.Contains(says, stderr);
            // The run went to its end and kept what it did: the log, its replay, no crash replay.
            Assert.Contains("coins", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "run-*.replay"));
            Assert.Empty(Directory.GetFiles(dir, "crash-*"));
            Assert.True(new FileInfo(Path.Combine(dir, "skyline-swing.log")).Length > 0);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_request_to_stop_ends_the_run_after_its_frame_with_everything_kept()
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(Path.GetTempPath(), "ss-term-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var game = BuiltGame.Start("--headless", "--start", "endless", "--autoplay", "--seconds", "100000", "--data-dir", dir, "--report", Path.Combine(dir, "report.json"));
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(dir, "replays", "recording.part")) && DateTime.UtcNow < deadline) System.Threading.Thread.Sleep(50);
            System.Threading.Thread.Sleep(1000);
            using (var term = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) term.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the game did not stop");
            Assert.Equal(0, game.ExitCode);
            // As at a quit: the report, the run's replay (not a stream left behind) and the store.
            Assert.True(File.Exists(Path.Combine(dir, "report.json")));
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "run-*.replay"));
            Assert.False(File.Exists(Path.Combine(dir, "replays", "recording.part")));
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
