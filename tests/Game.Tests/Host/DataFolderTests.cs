using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>The data folder belongs to one game at a time, with real processes of the built game.</summary>
public class DataFolderTests
{
    private static Process Start(params string[] args) => BuiltGame.Start(args);

    private static (int code, string stderr) RunToEnd(params string[] args)
    {
        var (code, _, stderr) = BuiltGame.Run(args);
        return (code, stderr);
    }

    private static string NewFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "ss-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_exits_2_while_other_folders_and_replays_run()
    {
        string shared = NewFolder(), other = NewFolder();
        File.WriteAllText(Path.Combine(shared, "prefs.json"), "{\"unlock_level\": 7, \"coins\": 40}");
        using var first = Start("--headless", "--start", "endless", "--autoplay", "--seconds", "100000", "--data-dir", shared);
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The first game holds the folder once its lock is taken (and as long as it lives).
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                using (var probe = DataFolderLock.TryTake(shared, out bool held, out _))
                    if (probe is null && held) break;
                Assert.False(first.HasExited, "the first game ended early");
                Assert.True(DateTime.UtcNow < deadline, "the first game never took its folder");
                Thread.Sleep(50);
            }
            string prefsBefore = File.ReadAllText(Path.Combine(shared, "prefs.json"));

            var (code, stderr) = RunToEnd("--headless", "--start", "level:2", "--autoplay", "--seconds", "20", "--data-dir", shared);
            Assert.Equal(2, code);
            var line = Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains("already running", line);
            Assert.Contains(shared, line);
            Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(shared, "prefs.json")));

            // Another folder, and a replay (which plays in a folder of its own), are not held back.
            string replay = other + ".replay";
            Assert.Equal(0, RunToEnd("--headless", "--start", "level:2", "--autoplay", "--seconds", "3", "--data-dir", other, "--record", replay).code);
            Assert.Equal(0, RunToEnd("--headless", "--replay", replay).code);

            // A game that dies, however it dies, lets the folder go.
            first.Kill();
            first.WaitForExit();
            Assert.Equal(0, RunToEnd("--headless", "--frames", "10", "--data-dir", shared).code);
        }
        finally
        {
            if (!first.HasExited) { first.Kill(); first.WaitForExit(); }
            Directory.Delete(shared, true);
            Directory.Delete(other, true);
            File.Delete(other + ".replay");
        }
    }
}
