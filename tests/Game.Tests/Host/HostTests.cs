/*
 * Runs the game headless inside the test process and checks what a run leaves behind: its JSON
 * report, log, preferences and console text. A GameRun supplies the data folder and report path,
 * and Report is read only after Run has returned. Tests that read console text swap the static
 * writers by hand and restore them in a finally block, so a failed assertion cannot leave later
 * tests writing to the wrong place.
 */
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

public class HostTests
{
    [Fact]
    public void HeadlessRunOf120FramesReportsThem()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--frames", "120"));
        var r = run.Report();
        Assert.Equal(120, (int)r["frames"]!);
        Assert.Equal(0, (int)r["exceptions"]!["count"]!);
        // At sixty frames a second, 120 frames make 2 seconds of game time; 1.9 leaves room for
        // rounding.
        Assert.True((double)r["gameSeconds"]! > 1.9);
        // Timings differ between machines, so only their presence is checked.
        foreach (var key in new[] { "p50", "p95", "p99", "max" }) Assert.NotNull(r["frameMs"]![key]);
        Assert.NotNull(r["allocatedBytesPerFrame"]);
        Assert.NotNull(r["state"]);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "skyline-swing.log")));
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameReport()
    {
        using var run = new GameRun();
        var script = run.WriteFile("s.txt", "wait 0.2\ntap 640 360\nkey escape\nwait 0.5\n");
        // Runs the game once and returns its report without the fields that depend on the clock,
        // memory or background work. A new report field of that kind has to be removed here too,
        // or the comparison becomes unreliable. Removing a key that is absent does nothing.
        string Stable()
        {
            Assert.Equal(0, run.Run("--seconds", "2", "--seed", "7", "--script", script));
            var r = run.Report();
            r.Remove("wallSeconds");
            r.Remove("frameMs");
            r.Remove("allocatedBytesPerFrame");
            r.Remove("allocatedBytesPerFrameMean");
            r.Remove("startup");
            r.Remove("frameMsPerMinute");
            r.Remove("managedMBPerMinute");
            r.Remove("gcCollections");
            r.Remove("gcMaxPauseMs");
            r.Remove("analytics"); // the services open off the frame: when a short run ends they may be in or not
            r.Remove("rssMBPerMinute");
            r.Remove("worstFrame");
            return r.ToJsonString();
        }
        Assert.Equal(Stable(), Stable());
    }

    [Fact]
    public void CorruptPreferencesAreKeptAsideAndTheRunGoesOn()
    {
        using var run = new GameRun();
        run.WriteFile("prefs.json", "{\"unlock_level\": 3,");
        Assert.Equal(0, run.Run("--frames", "30"));
        Assert.Single(Directory.GetFiles(run.DataDir, "prefs.json.corrupt-*"));
        var prefs = Path.Combine(run.DataDir, "prefs.json");
        // The broken file has been moved aside, so there is a prefs.json here only if the run
        // saved a new one.
        if (File.Exists(prefs))
            using (JsonDocument.Parse(File.ReadAllText(prefs))) { } // whatever the game wrote is valid JSON
        var log = File.ReadAllText(Path.Combine(run.DataDir, "skyline-swing.log"));
        Assert.Contains("corrupt-", log);
    }

    /// <summary>
    /// The first argument is the option that the error line must name. The arguments go in as they
    /// stand, without --headless or a data folder, so the refusal has to come before either
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-1")]
    [InlineData("--seconds", "-2")]
    [InlineData("--size", "big")]
    [InlineData("--seed", "1.5")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--no-such-option")]
    public void BadOptionValuesExitWithUsageError(params string[] args)
    {
        using var run = new GameRun();
        var err = new StringWriter();
        var old = System.Console.Error;
        System.Console.SetError(err);
        try { Assert.Equal(2, GameApp.Run(args)); }
        finally { System.Console.SetError(old); }
        var lines = err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains(args[0], lines[0]);
    }

    [Fact]
    public void DumpSceneListsTheHierarchyAfterStartUp()
    {
        using var run = new GameRun();
        var outw = new StringWriter();
        var old = System.Console.Out;
        System.Console.SetOut(outw);
        // With zero frames the scene is listed as start-up left it, before a frame could move
        // anything.
        try { Assert.Equal(0, run.Run("--frames", "0", "--dump-scene")); }
        finally { System.Console.SetOut(old); }
        var lines = outw.ToString().Split('\n');
        // Columns are separated by tabs; matching only the start of the line leaves room for more
        // columns after the position.
        Assert.Contains(lines, l => l.StartsWith("Main Camera\tMainCamera\tactive\t(0, 0, -10)"));
        Assert.Equal(0, (int)run.Report()["frames"]!);
    }

    [Fact]
    public void BadScriptLineIsAUsageErrorNamingTheLine()
    {
        using var run = new GameRun();
        var script = run.WriteFile("bad.txt", "wait 1\n\nfly 3\n");
        var err = new StringWriter();
        var old = System.Console.Error;
        System.Console.SetError(err);
        try { Assert.Equal(2, run.Run("--frames", "5", "--script", script)); }
        finally { System.Console.SetError(old); }
        Assert.Contains("bad.txt:3", err.ToString());
    }
}
