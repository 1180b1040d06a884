/*
 * Feeds the game bad options, scripts, preferences, stored values and settings files, then checks
 * the exit code, the text it prints and the files it leaves. Whole runs go through GameRun or
 * straight to GameApp.Run. Tests of single stored values or keys build a FrontEndWorld, and the
 * settings tests call FrontEndSettings.Load. Console output, the Debug switches and the captured
 * log entries are static state, so Capture puts the console back and the tests that count warnings
 * clear the log before the step they measure.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>What a user can hand the game (options, scripts, settings, stored values): one clear line, never a trace.</summary>
public class BadInputTests
{
    /// <summary>Runs the entry point with standard output and error captured (the console on, as a player sees it).</summary>
    internal static (int code, string stdout, string stderr) Capture(Func<int> run)
    {
        var out0 = Console.Out;
        var err0 = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        // Switched on only after the writers are in place, so that log lines land in the captured
        // text.
        Debug.consoleEnabled = true;
        // Tuple elements are evaluated from left to right, so the run has ended before either
        // writer is read. If it throws, the console is still put back and the exception reaches
        // the test.
        try { return (run(), o.ToString(), e.ToString()); }
        finally
        {
            // Goes to false whatever it was before, so a caller that wants console logging after
            // this must turn it on again.
            Debug.consoleEnabled = false;
            Console.SetOut(out0);
            Console.SetError(err0);
        }
    }

    /// <summary>
    /// DIR is an existing folder, which makes it a bad target for a file, and DIR/a-file is a plain
    /// file, so no path can lie below it. The bot test below starts level 20, which makes level:21
    /// the first number past the end. "Endless" is refused for its capital, and the seed
    /// 99999999999 does not fit in 32 bits.
    /// </summary>
    public static TheoryData<string, string[]> BadOptions => new()
    {
        // the option the line must name, the arguments (DIR stands for a fresh folder)
        { "--frames", ["--frames", "-5"] },
        { "--frames", ["--frames", "many"] },
        { "--seconds", ["--seconds", "0"] },
        { "--seconds", ["--seconds", "NaN"] },
        { "--seconds", ["--seconds", "Infinity"] },
        { "--seed", ["--seed", "99999999999"] },
        { "--size", ["--size", "10x10"] },
        { "--size", ["--size", "1280x"] },
        { "--data-dir", ["--data-dir", ""] },
        { "--data-dir", ["--data-dir", "   "] },
        { "--data-dir", ["--data-dir", "DIR/a-file"] },
        { "--report", ["--report", ""] },
        { "--report", ["--report", "DIR"] },
        { "--report", ["--report", "DIR/a-file/report.json"] },
        { "--screenshot", ["--screenshot", "DIR"] },
        { "--script", ["--script", "DIR"] },
        { "--script", ["--script", "DIR/none.txt"] },
        { "--start", ["--start", "level:0"] },
        { "--start", ["--start", "level:21"] },
        { "--start", ["--start", "level:-3"] },
        { "--start", ["--start", "Endless"] },
        { "--show-panel", ["--show-panel", ""] },
        { "--replay", ["--replay", ""] },
        { "--bogus", ["--bogus"] },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void EveryBadOptionIsOneLineAndExitCodeTwoBeforeAnythingRuns(string option, string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ss-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a-file"), "x");
        // Only named here and not created, so a log found in it later would have to come from the
        // run.
        string data = Path.Combine(dir, "data");
        // The run's own options only where the case does not give them (a repeated option is an error of its own).
        var given = args.Select(a => a.Replace("DIR", dir, StringComparison.Ordinal)).ToArray();
        // For "--seconds 0" this gives --headless --frames 3 --data-dir <dir>/data --seconds 0;
        // for "--frames -5" the default frame count is left out and only the data folder is added.
        var all = new[] { "--headless" }
            .Concat(given.Contains("--frames") ? [] : new[] { "--frames", "3" })
            .Concat(given.Contains("--data-dir") ? [] : new[] { "--data-dir", data })
            .Concat(given).ToArray();
        try
        {
            var (code, stdout, stderr) = Capture(() => GameApp.Run(all));
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            // Trim drops the closing newline, which would otherwise give Split a second, empty
            // entry. A stack trace or a second message fails Single.
            var line = Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains(option, line);
            Assert.DoesNotContain(" at ", line);
            // Nothing ran: no log was started in the data folder.
            Assert.False(File.Exists(Path.Combine(data, GameHost.LogFileName)));
            // The scratch folder is checked as well, because several cases pass it, or a path in
            // it, as the option's value.
            Assert.False(File.Exists(Path.Combine(dir, GameHost.LogFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Line numbers count from 1, so the bad second line after "wait 1" is reported as bad.txt:2. A
    /// key number too big for an int must get the same message as one merely out of range. NaN
    /// needs its own case because .NET's floating-point parsing accepts that word. The last case
    /// checks that a non-ASCII character reaches the message unchanged.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        // script text, what its one line must say
        { "key 512", "bad.txt:1: unknown key" },
        { "wait 1\nkey -1", "bad.txt:2: unknown key" },
        { "key 300", "bad.txt:1: unknown key" },
        { "key 99999999999999", "bad.txt:1: unknown key" },
        { "key", "bad.txt:1: 'key' takes one key name" },
        { "tap 1", "bad.txt:1: 'tap' takes X and Y" },
        { "tap 1 NaN", "bad.txt:1: 'NaN' is not a number" },
        { "tap-world a b", "bad.txt:1: 'a' is not a number" },
        { "wait -1", "bad.txt:1: a wait cannot be negative" },
        { "wait 1 2", "bad.txt:1: 'wait' takes one number" },
        { "click   ", "bad.txt:1: 'click' takes the name" },
        { "jump", "bad.txt:1: unknown command 'jump'" },
        { "tap \u00e91 2", "bad.txt:1: '\u00e91' is not a number" },
    };

    /// <summary>
    /// The script must be checked whole before play: the fault behind "wait 1" has to be found
    /// although the run asks for only five frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScripts))]
    public void EveryBadScriptLineIsOneLineNamingItAndExitCodeTwo(string script, string expected)
    {
        using var run = new GameRun();
        var path = run.WriteFile("bad.txt", script);
        var (code, _, stderr) = Capture(() => run.Run("--frames", "5", "--strict", "--script", path));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains(expected, line);
        // A missing report shows that the refusal came before the run and not at its end.
        Assert.False(File.Exists(run.ReportPath));
    }

    [Fact]
    public void AScriptOfEveryCommandRunsUnderStrict()
    {
        using var run = new GameRun();
        // Taps outside the screen and a click on a path that names nothing are valid script lines:
        // they must neither raise an exception nor fail a strict run.
        var path = run.WriteFile("good.txt", "wait 0.1\ntap 640 360\ntap -50 99999\ntap-world 3 2\nkey escape\nkey F12\nkey z\nclick no/such/thing\nwait 0.2\n");
        Assert.Equal(0, run.Run("--seconds", "1", "--strict", "--script", path));
        Assert.Equal(0, (int)run.Report()["exceptions"]!["count"]!);
    }

    [Fact]
    public void TheReportOnStandardOutputIsPureJson()
    {
        using var run = new GameRun();
        run.WriteFile("prefs.json", "{ broken"); // a warning at start-up, on the log's side
        // Calls the entry point directly so that "-" is the report target. Parse throws on text
        // before or after the JSON, so a single log line on standard output would fail the test.
        var (code, stdout, stderr) = Capture(() => GameApp.Run(["--headless", "--frames", "30", "--data-dir", run.DataDir, "--report", "-"]));
        Assert.Equal(0, code);
        Assert.Equal(30, (int)JsonNode.Parse(stdout)!["frames"]!);
        Assert.Contains("corrupt-", stderr);
    }

    [Fact]
    public void ABadPreferenceKeyNoLongerStopsTheGame()
    {
        using var run = new GameRun();
        // Written as bytes because encoding a string would always give valid UTF-8. 0xE9 opens a
        // three-byte sequence, but a quote follows it, so the key cannot be decoded.
        File.WriteAllBytes(Path.Combine(run.DataDir, "prefs.json"), [.. Encoding.UTF8.GetBytes("{\"unlock_level\":12,\"caf"), 0xE9, .. Encoding.UTF8.GetBytes("\":1}")]);
        Assert.Equal(0, run.Run("--frames", "10", "--strict"));
        Assert.Single(Directory.GetFiles(run.DataDir, "prefs.json.corrupt-*"));
        // The file said 12, but it is set aside whole, so the run plays with the default of 1.
        Assert.Equal(1, (int)run.Report()["state"]!["prefs"]!["unlock_level"]!);
    }

    /// <summary>
    /// Each case starts from level 15 and no stored coins. Outside developer mode the three keys
    /// must change nothing; inside it J gives level 8, L gives level 19, and K leaves the level
    /// alone and brings the coins to 74.
    /// </summary>
    [Theory]
    [InlineData(false, KeyCode.J, 15, 0)]
    [InlineData(false, KeyCode.L, 15, 0)]
    [InlineData(false, KeyCode.K, 15, 0)]
    [InlineData(true, KeyCode.J, 8, 0)]
    [InlineData(true, KeyCode.L, 19, 0)]
    [InlineData(true, KeyCode.K, 15, 74)]
    public void TheDeveloperKeysWorkOnlyInDeveloperMode(bool dev, KeyCode key, int unlockAfter, int coinsAfter)
    {
        using var world = new FrontEndWorld(p => p.SetInt("unlock_level", 15));
        Debug.isDebugBuild = dev;
        world.Input.PressKey(key);
        world.Step(3);
        Assert.Equal(unlockAfter, world.Runtime.prefs.GetInt("unlock_level"));
        Assert.Equal(coinsAfter, world.Runtime.prefs.GetInt("coins"));
    }

    [Fact]
    public void DevIsAnOptionAndOffByDefault()
    {
        using var run = new GameRun();
        run.WriteFile("prefs.json", "{\"unlock_level\": 15, \"isTutorial\": 1}");
        var script = run.WriteFile("j.txt", "wait 0.5\nkey j\nwait 0.5\n");
        // The run without --dev has to come first: it must leave 15 in the shared folder, which is
        // where the second run then starts. The script's waits add up to 1.0, so a run of 1.5
        // seconds gets past the key press.
        Assert.Equal(0, run.Run("--seconds", "1.5", "--script", script));
        Assert.Equal(15, (int)run.Report()["state"]!["prefs"]!["unlock_level"]!);
        Assert.Equal(0, run.Run("--seconds", "1.5", "--script", script, "--dev"));
        Assert.Equal(8, (int)run.Report()["state"]!["prefs"]!["unlock_level"]!);
    }

    /// <summary>
    /// The stored number must be replaced by 0, not just ignored for this session. int.MaxValue is
    /// included because adding one to it before a range check would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ACharacterNumberThatNamesNoCharacterPlaysTheFirstWithOneWarning(int stored)
    {
        // Cleared before the world is built, since the warning is raised while it starts up.
        Debug.ClearCapture();
        using var world = new FrontEndWorld(p => p.SetInt("player", stored));
        Assert.NotNull(world.Gm.getPlayerBody());
        Assert.Equal(0, world.Runtime.prefs.GetInt("player"));
        // Filtered by the quoted key, so unrelated warnings do not disturb the count.
        var warning = Assert.Single(Debug.CapturedEntries(), e => e.type == LogType.Warning && e.message.Contains("\"player\"", StringComparison.Ordinal));
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.message);
    }

    /// <summary>
    /// Both the live value and the stored one must be raised to 1; the click on level 1 then has to
    /// start it and hide the main menu.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void AnUnlockedLevelBelowOneStillLetsLevelOneStart(int stored)
    {
        using var world = new FrontEndWorld(p => { p.SetInt("unlock_level", stored); p.SetInt("isTutorial", 1); });
        Assert.Equal(1, GameManager.unlock_level);
        Assert.Equal(1, world.Runtime.prefs.GetInt("unlock_level"));
        world.Ui.levelsBtnClicked_level(1);
        Assert.Equal(1, GameManager.current_level);
        Assert.False(world.Ui.mainMenu_panel!.activeSelf);
    }

    [Fact]
    public void TheBotPlaysTheLaterLevelsFromAFreshFolder()
    {
        // Each level gets its own GameRun, so no progress carries over, and --start must work
        // although a fresh folder has only level 1 unlocked. A rope count above zero shows that
        // the bot really played.
        foreach (int level in new[] { 7, 13, 20 })
        {
            using var run = new GameRun();
            Assert.Equal(0, run.Run("--start", "level:" + level, "--autoplay", "--seconds", "12", "--strict"));
            var s = run.Report()["state"]!;
            Assert.Equal(level, (int)s["current_level"]!);
            Assert.True((int)s["ropesCreated"]! > 0, $"level {level}: no rope in 12 s");
        }
    }

    /// <summary>
    /// The "unreadable" case holds valid JSON, so its warning can come only from the file's
    /// permissions. The surrogate is written as an escape, which keeps the file itself plain ASCII.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> BadSettingsFiles => new()
    {
        // case, file bytes (null: a folder of that name), whether it is worth a warning (a folder reads as no file)
        { "not JSON", Encoding.UTF8.GetBytes("{ \"Links\": "), true },
        { "not UTF-8", [0x7B, 0x22, 0xE9, 0xFF, 0x22, 0x3A, 0x31, 0x7D], false },
        { "a list", Encoding.UTF8.GetBytes("[1, 2]"), true },
        { "a repeated key", Encoding.UTF8.GetBytes("{ \"Links\": 1, \"Links\": 2 }"), true },
        { "half a surrogate pair", Encoding.UTF8.GetBytes("{ \"Links\": { \"StorePageBase\": \"\\ud800\" } }"), true },
        { "a folder of that name", null, false },
        { "unreadable", Encoding.UTF8.GetBytes("{}"), true },
    };

    [Theory]
    [MemberData(nameof(BadSettingsFiles))]
    public void AnUnreadableSettingsFileFallsBackToTheDefaults(string name, byte[]? content, bool warns)
    {
        // A privileged process reads past any permission: the unreadable case has nothing to show there.
        if (name == "unreadable" && (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())) return;
        var dir = Path.Combine(Path.GetTempPath(), "ss-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "appsettings.json");
        try
        {
            if (content is null) Directory.CreateDirectory(file);
            else File.WriteAllBytes(file, content);
            // Permissions go last, as the file could not be written without them. Deleting it
            // afterwards depends on the folder's permissions, not on the file's.
            if (name == "unreadable") File.SetUnixFileMode(file, UnixFileMode.None);
            Debug.consoleEnabled = false;
            Debug.ClearCapture();
            var settings = FrontEndSettings.Load(dir);
            Assert.Equal(FrontEndSettings.DefaultStorePageBase + FrontEndSettings.DefaultPackageId, settings.StorePage);
            Assert.Equal(FrontEndSettings.DefaultPrivacyPolicy, settings.privacyPolicy);
            // Counts everything above a plain log entry, so an error in place of the expected
            // warning fails the check below.
            var warnings = Debug.CapturedEntries().Where(e => e.type != LogType.Log).ToArray();
            Assert.Equal(warns ? 1 : 0, warnings.Length);
            Assert.All(warnings, w => Assert.Equal(LogType.Warning, w.type));
        }
        finally { Directory.Delete(dir, true); }
    }
}
