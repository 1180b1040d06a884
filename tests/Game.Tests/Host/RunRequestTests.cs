/*
 * Asks the game for things it cannot or should not do as given, and checks the exit code, the
 * error text and what is left on disk. Each test has its own GameRun, whose Run returns the exit
 * code. Where standard error matters, the call goes through BadInputTests.Capture, which hands
 * back the code with the captured text.
 */
using System;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>What a run was asked for and cannot do is an exit code of 2 and a short line, never a quiet success.</summary>
public class RunRequestTests
{
    [Fact]
    public void A_panel_of_no_such_name_ends_the_run_with_exit_code_two()
    {
        using var run = new GameRun();
        var (code, _, stderr) = BadInputTests.Capture(() => run.Run("--frames", "30", "--show-panel", "no_such_panel"));
        Assert.Equal(2, code);
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("error: --show-panel: no object named 'no_such_panel'", StringComparison.Ordinal));
        // A panel that does exist ends in 0, so the 2 above comes from the name and not from the
        // option.
        Assert.Equal(0, run.Run("--frames", "30", "--show-panel", "pause_panel"));
    }

    [Fact]
    public void A_huge_click_name_is_not_echoed_whole_into_the_log()
    {
        using var run = new GameRun();
        string name = new('n', 1024 * 1024);
        var script = run.WriteFile("click.txt", "wait 0.1\nclick " + name + "\n");
        Assert.Equal(0, run.Run("--seconds", "0.5", "--script", script));
        // One line must hold the start of the name and its full length, 1024 * 1024 = 1048576, yet
        // stay under 400 characters.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(run.DataDir, GameHost.LogFileName)), l => l.Contains("click nnn", StringComparison.Ordinal));
        Assert.True(line.Length < 400, $"{line.Length} characters");
        Assert.Contains("1048576 characters", line);
    }

    [Fact]
    public void A_replay_plays_only_into_an_empty_data_folder()
    {
        using var run = new GameRun();
        string replay = run.OutsidePath("r.replay");
        Assert.Equal(0, run.Run("--frames", "20", "--record", replay));
        string folder = run.OutsidePath("given");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        var (code, _, stderr) = BadInputTests.Capture(() => GameApp.Run(["--headless", "--replay", replay, "--data-dir", folder]));
        Assert.Equal(2, code);
        Assert.Contains("is not empty", Assert.Single(stderr.Trim().Split('\n')));
        // The player's file must still be the only entry: the refusal has to come before the game
        // writes anything into the folder.
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).ToArray());
    }
}
