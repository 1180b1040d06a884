using System;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>
/// Files of the data folder the game did not write as they are: each start must run to its end under --strict, say
/// what is wrong in one line, keep the file (aside, when it is set aside) and play with what could be read.
/// </summary>
public class HostileFileTests
{
    public static TheoryData<string, string, string, string?> HostileJson => new()
    {
        // file, its text, the stored value the run must still see ("prefs:key=value" or "" for none), the warning's words
        { "display.json", "{\"vsync\": false, \"width\": 800, \"width\": 1024}", "", "appears more than once" },
        { "display.json", "{\"\\ud800\": 1, \"vsync\": false}", "", "surrogate" },
        { "display.json", "{\"vsync\": \"\\udc00\"}", "", "surrogate" },
        { "prefs.json", "{\"unlock_level\": 6, \"unlock_level\": 7}", "prefs:unlock_level=7", "appears more than once" },
        { "prefs.json", "{\"unlock_level\": 6, \"\\ud800x\": 1}", "prefs:unlock_level=6", "surrogate" },
    };

    [Theory]
    [MemberData(nameof(HostileJson))]
    public void A_repeated_key_or_half_a_surrogate_pair_never_stops_the_game(string file, string text, string kept, string? warning)
    {
        using var run = new GameRun();
        string path = run.WriteFile(file, text);
        var (code, stdout, stderr) = BadInputTests.Capture(() => run.Run("--frames", "30", "--strict"));
        Assert.True(code == 0, $"{file} {text}: exit {code}: {stderr}");
        Assert.Equal("", stdout);
        Assert.DoesNotContain(" at ", stderr);
        var problems = stderr.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        if (warning is null) Assert.Empty(problems);
        else Assert.Contains(warning, Assert.Single(problems));
        if (warning is not null)
        {
            // Set aside whole, never lost; what could be read goes on.
            var aside = Assert.Single(Directory.GetFiles(run.DataDir, file + ".corrupt-*"));
            Assert.Equal(text, File.ReadAllText(aside));
        }
        if (kept.StartsWith("prefs:", StringComparison.Ordinal))
        {
            var (key, value) = (kept[6..].Split('=')[0], int.Parse(kept.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(value, (int)run.Report()["state"]!["prefs"]![key]!);
        }
        if (text.Contains("\"vsync\": false", StringComparison.Ordinal)) Assert.False(DisplayQuality.vsync);
    }

    [Theory]
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}", "2", false)]
    [InlineData("{\"a\": \"\\ud800\", \"b\": \"1\"}", null, true)]
    public void The_kept_remote_configuration_with_a_repeated_key_or_half_a_pair_is_read_or_refused_in_one_line(string text, string? a, bool warns)
    {
        using var run = new GameRun();
        run.WriteFile(RemoteConfigService.CopyFileName, text);
        Debug.ClearCapture();
        var config = new RemoteConfigService(new MobileServicesSettings { remoteConfigAddress = "http://127.0.0.1:9/config.json" }, null, run.DataDir);
        Assert.Equal(a ?? "", config.GetValue("a").StringValue);
        Assert.Equal(warns ? 1 : 0, Debug.CapturedEntries().Count(e => e.type == LogType.Warning));
    }
}

/// <summary>Where --record may write: checked before the run, so a bad target neither runs the game nor loses its replay.</summary>
public class RecordTargetTests
{
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    // target (DIR: a scratch folder, DATA: the data folder), refused, what the line says
    [InlineData("DIR/fifo", true, "FIFO")]
    [InlineData("/dev/null", true, "device")]
    [InlineData("DIR/link-to-file", true, "symbolic link")]
    [InlineData("DIR", true, "folder")]
    [InlineData("DATA/prefs.json", true, "inside the data folder")]
    [InlineData("DATA/replays/mine.replay", true, "inside the data folder")]
    [InlineData("DIR/data-alias/prefs.json", true, "inside the data folder")]
    [InlineData("DIR/a-file/below.replay", true, "cannot write")]
    [InlineData("DIR/a-file", false, null)]
    [InlineData("DIR/new/folder/run.replay", false, null)]
    public void Record_takes_a_plain_file_or_a_new_name_outside_the_data_folder(string target, bool refused, string? says)
    {
        if (OperatingSystem.IsWindows()) return;
        using var run = new GameRun();
        string dir = Path.Combine(Path.GetTempPath(), "ss-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "a-file"), "x");
            MakeFifo(Path.Combine(dir, "fifo"));
            File.CreateSymbolicLink(Path.Combine(dir, "link-to-file"), Path.Combine(dir, "a-file"));
            Directory.CreateSymbolicLink(Path.Combine(dir, "data-alias"), run.DataDir);
            string prefs = run.WriteFile("prefs.json", "{\"unlock_level\": 9, \"coins\": 31}");
            string path = target.Replace("DATA", run.DataDir, StringComparison.Ordinal).Replace("DIR", dir, StringComparison.Ordinal);

            var (code, stdout, stderr) = BadInputTests.Capture(() => run.Run("--frames", "20", "--record", path));
            if (refused)
            {
                Assert.True(code == 2, $"{target}: exit {code}: {stderr}");
                var line = Assert.Single(stderr.Trim().Split('\n'));
                Assert.Contains("--record", line);
                Assert.Contains(says!, line);
                Assert.False(File.Exists(run.ReportPath), "the run went ahead");
                Assert.Equal("{\"unlock_level\": 9, \"coins\": 31}", File.ReadAllText(prefs));
                Assert.Equal(PathKind.Fifo, RegularFile.KindOf(Path.Combine(dir, "fifo")));
                Assert.Equal(PathKind.Link, RegularFile.KindOf(Path.Combine(dir, "link-to-file"), followLinks: false));
            }
            else
            {
                Assert.True(code == 0, $"{target}: exit {code}: {stderr}");
                Assert.StartsWith(Replay.Magic, File.ReadAllText(path));
                Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.probe"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Special files where the game reads or writes (a FIFO, a device, a link to one, a folder): the start never hangs or
/// fills the memory; a store is set aside, a log or lines file goes unwritten with one warning, a replay or script is
/// refused in one line. Run as real processes, so a hang is a failed case and not a stuck test run.
/// </summary>
public class SpecialFileTests
{
    public static TheoryData<string, string, int> Places => new()
    {
        // where (in the data folder, or an option), what is put there, the exit code
        { "prefs.json", "fifo", 0 },
        { "prefs.json", "link:/dev/zero", 0 },
        { "display.json", "fifo", 0 },
        { "display.json", "link:/dev/zero", 0 },
        { "skyline-swing.log", "fifo", 0 },
        { "skyline-swing.log", "link:/dev/full", 0 },
        { "analytics/engine.jsonl", "fifo", 0 },
        { "skyline-swing.lock", "fifo", 0 },
        { "prefs.json.tmp", "fifo", 0 },
        { "replays/recording.part", "fifo", 0 },
        { "--report", "fifo", 2 },
        { "--replay", "fifo", 2 },
        { "--replay", "/dev/zero", 2 },
        { "--replay", "link:/dev/zero", 2 },
        { "--script", "fifo", 2 },
        { "--script", "/dev/zero", 2 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_special_file_never_hangs_or_fills_the_start(string where, string what, int exit)
    {
        if (OperatingSystem.IsWindows()) return;
        using var run = new GameRun();
        string target = where.StartsWith("--", StringComparison.Ordinal) ? Path.Combine(run.DataDir, "input") : Path.Combine(run.DataDir, where);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (what == "fifo") RecordTargetTests.MakeFifo(target);
        else if (what.StartsWith("link:", StringComparison.Ordinal)) File.CreateSymbolicLink(target, what[5..]);
        else target = what;
        var args = new System.Collections.Generic.List<string> { "--headless", "--frames", "30" };
        if (where.StartsWith("--", StringComparison.Ordinal)) args.AddRange([where, target]);
        if (where != "--replay") args.AddRange(["--data-dir", run.DataDir]);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, stderr) = BuiltGame.Run(args.ToArray());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{where} as {what}: took {watch.Elapsed}");
        Assert.True(code == exit, $"{where} as {what}: exit {code}: {stderr}");
        Assert.DoesNotContain("Unhandled", stderr);
        Assert.DoesNotContain("   at ", stderr);
        if (exit == 2) Assert.Single(stderr.Trim().Split('\n'));
        if (where is "prefs.json" or "display.json")
        {
            // Set aside like any file that cannot be read whole; the game went on with the defaults.
            Assert.Single(Directory.GetFileSystemEntries(run.DataDir, where + ".corrupt-*"));
        }
    }

    [Theory]
    [InlineData("screen 16384 16384", "at most")]
    [InlineData("frames 2147483647", "more than a recording holds")]
    public void A_replay_claiming_more_than_the_game_makes_is_refused(string line, string says)
    {
        using var run = new GameRun();
        string path = run.OutsidePath("r.replay");
        Assert.Equal(0, run.Run("--frames", "20", "--record", path));
        string text = File.ReadAllText(path);
        string key = line.Split(' ')[0];
        text = System.Text.RegularExpressions.Regex.Replace(text, $"(?m)^{key} .*$", line);
        File.WriteAllText(path, text);
        var (code, _, stderr) = BadInputTests.Capture(() => GameApp.Run(["--headless", "--replay", path]));
        Assert.Equal(2, code);
        Assert.Contains(says, Assert.Single(stderr.Trim().Split('\n')));
    }
}
