using System;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The command line: parses options, builds the host, runs the game, returns the exit code.</summary>
public static partial class GameApp
{
    public const int ExitOk = 0;
    /// <summary>
    /// Also returned when starting the host fails on file access, and when a replay ends
    /// differently from its recording.
    /// </summary>
    public const int ExitFailure = 1;
    /// <summary>
    /// For input that is refused: bad options, a replay that cannot be loaded, a script that does
    /// not parse.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>Scene the game starts in.</summary>
    public const string FirstScene = "Game";

    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device, fixed 1/60 s clock" };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames (0: right after start-up)", HelpName = "N" };
        var seconds = new Option<float>("--seconds") { Description = "Stop after S seconds of game time", HelpName = "S" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", HelpName = "N", DefaultValueFactory = _ => 12345 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, analytics and logs", HelpName = "DIR" };
        var script = new Option<string?>("--script") { Description = "Command script to play (wait, tap, tap-world, key, click, drag, hold)", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary at exit (- for standard output)", HelpName = "FILE|-" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window mode)", HelpName = "FILE" };
        var size = new Option<string?>("--size") { Description = "Window size", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var strict = new Option<bool>("--strict") { Description = "Exit with code 1 at the first exception inside the game" };
        var start = new Option<string?>("--start") { Description = "Go straight into a run (level:N or endless) or the rope playground", HelpName = "level:N|endless|playground" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The built-in bot plays through the real tap path" };
        var dumpScene = new Option<bool>("--dump-scene") { Description = "After the last frame, print the hierarchy (path, tag, active, position, components) and exit" };
        var showPanel = new Option<string?>("--show-panel") { Description = "Debugging: after start-up show only this panel of the interface (for screenshots)", HelpName = "NAME" };
        var record = new Option<string?>("--record") { Description = "Write this run's replay to FILE (otherwise the data folder keeps the last few)", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay back, in the window or --headless, to the end it was recorded with", HelpName = "FILE" };
        var dev = new Option<bool>("--dev") { Description = "Developer mode: the developer keys (L and J rewrite the unlocked level, K the coins)" };
        var bakeArt = new Option<string?>("--bake-art") { Description = "Developer: add the art this run paints to FILE, the pre-painted art a release carries (tools/publish-release.sh)", HelpName = "FILE" };

        var root = new RootCommand("Skyline Swing: swing across an endless city on a rope.")
        {
            headless, frames, seconds, seed, dataDir, script, report, screenshot, size, fullscreen, strict, dumpScene, start, showPanel, autoplay, dev,
            record, replay, bakeArt,
        };

        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"error: {OneLine(parsed.Errors[0].Message)} (see --help)");
            return ExitUsage;
        }
        if (IsHelpOrVersion(args))
            return parsed.Invoke();

        // Every value is checked before anything starts, so a run never fails at its end for a bad option.
        // One row per option that needs more than its type: (option, what is wrong with its value or null).
        (Option option, Func<string?> problem)[] checks =
        [
            (frames, () => parsed.GetValue(frames) < 0 ? "--frames must be a whole number, 0 or more" : null),
            (seconds, () => parsed.GetValue(seconds) is var s && s > 0 && float.IsFinite(s) ? null : "--seconds must be a number above 0"),
            (size, () => parsed.GetValue(size) is var sz && ParseSize(sz ?? "") is null ? $"--size must look like 1280x720 (got '{sz}')" : null),
            (dataDir, () => OptionChecks.Folder("--data-dir", parsed.GetValue(dataDir))),
            (script, () => OptionChecks.Script(parsed.GetValue(script))),
            (report, () => parsed.GetValue(report) is "-" ? null : OptionChecks.WritableFile("--report", parsed.GetValue(report))),
            (screenshot, () => OptionChecks.WritableFile("--screenshot", parsed.GetValue(screenshot))),
            (start, () => parsed.GetValue(start) is var st && RunStart.Parse(st ?? "") is null ? $"--start must look like level:N with N from 1 to 20, endless or playground (got '{st}')" : null),
            (showPanel, () => string.IsNullOrWhiteSpace(parsed.GetValue(showPanel)) ? "--show-panel needs the name of an interface object" : null),
            (bakeArt, () => OptionChecks.WritableFile("--bake-art", parsed.GetValue(bakeArt))),
        ];
        string? problem = OptionChecks.FirstProblem(parsed, checks);
        // The data folder passed its check (or is the default) by now, so its full name can be taken.
        string dataDirectory = problem is null && parsed.GetResult(dataDir) is not null
            ? Path.GetFullPath(parsed.GetValue(dataDir)!) : HostOptions.DefaultDataDirectory();
        if (problem is null && parsed.GetResult(record) is not null && parsed.GetResult(replay) is null)
            problem = OptionChecks.RecordTarget(parsed.GetValue(record), dataDirectory);
        problem ??= ReplayOptionProblem(parsed.GetValue(record), parsed.GetValue(replay),
            parsed.GetValue(script) is not null || parsed.GetValue(autoplay) || parsed.GetValue(start) is not null);
        if (problem is not null)
        {
            Console.Error.WriteLine($"error: {problem}");
            return ExitUsage;
        }

        var (w, h) = ParseSize(parsed.GetValue(size) ?? "1280x720")!.Value;
        var options = new HostOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetResult(frames) is null ? null : parsed.GetValue(frames),
            Seconds = parsed.GetResult(seconds) is null ? null : parsed.GetValue(seconds),
            Seed = parsed.GetValue(seed),
            DataDirectory = dataDirectory,
            ScriptPath = parsed.GetValue(script),
            ReportPath = parsed.GetValue(report),
            ScreenshotPath = parsed.GetValue(screenshot),
            Width = w,
            Height = h,
            Fullscreen = parsed.GetValue(fullscreen),
            Strict = parsed.GetValue(strict),
            DumpScene = parsed.GetValue(dumpScene),
            RecordPath = parsed.GetValue(record),
            Dev = parsed.GetValue(dev),
        };
        if (!options.Headless && parsed.GetValue(replay) is null)
            WindowHost.ApplyKeptDisplay(options, parsed.GetResult(size) is not null, parsed.GetValue(fullscreen));
        if (parsed.GetValue(bakeArt) is { } bakePath) ArtPack.StartBaking(Path.GetFullPath(bakePath));
        int rc;
        if (parsed.GetValue(replay) is { } replayPath)
            rc = RunReplay(options, replayPath, parsed.GetResult(dataDir) is not null, parsed.GetValue(showPanel));
        else
        {
            if (options.DumpScene && options.Frames is null && options.Seconds is null) options.Frames = 1;
            rc = Run(options, parsed.GetValue(start) is { } sv ? RunStart.Parse(sv) : null, parsed.GetValue(showPanel), parsed.GetValue(autoplay));
        }
        if (ArtPack.FinishBaking() is { } bakeProblem)
        {
            Console.Error.WriteLine($"error: --bake-art: {bakeProblem}");
            return ExitFailure;
        }
        return rc;
    }

    public static int Run(HostOptions options) => Run(options, null, null);

    /// <param name="startLevel">When set, the run starts straight in that level, or endless (<see cref="RunStart.Endless"/>), with no menus.</param>
    /// <param name="showPanel">When set, only this panel of the interface is shown once start-up is over.</param>
    /// <param name="autoplay">The bot plays, tapping through the same path as a player.</param>
    /// <param name="player">Plays after the bot before each frame, through the host's scripted input (tests' players).</param>
    public static int Run(HostOptions options, int? startLevel, string? showPanel, bool autoplay = false, Action<GameHost>? player = null)
    {
        StartupTimeline.BeginRun();
        if (!TakeDataFolder(options, out var folderLock)) return ExitUsage;
        using var ownsFolder = folderLock;
        // Before the first thread of the game's own starts, and once the data folder is the game's.
        if (!options.Headless) WindowHost.UseComposeCache(options.DataDirectory);
        // The sound clips are made on worker threads while the game starts up; the scene takes them when it is built.
        GameSounds.PrepareInBackground();
        JitWarmup.Start();
        NumberLabels.PrepareInBackground();
        GameHost.stopRequested = false;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGently);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGently);
        // Each run starts from the class-wide state of a fresh process, also when runs share one (tests).
        ProcessStatics.ResetAll();
        PlayerSettings.Load(options.DataDirectory);
        RecordsBook.Open(options.DataDirectory);
        GhostLibrary.Open(options.DataDirectory);
        TagRun(options, startLevel, showPanel, autoplay);
        // Multisampling is chosen when the window opens, so the quality choice is in force before that.
        DisplayQuality.Load(options.DataDirectory, AppContext.BaseDirectory);
        StartupTimeline.Mark(StartupStep.DataFolderReady);
        GameHost host;
        try
        {
            // The sound device may have something to say as it opens: the log file is there to take it.
            if (!options.Headless) Debug.SetLogFile(Path.Combine(options.DataDirectory, GameHost.LogFileName));
            var audio = options.Headless ? null : WindowHost.OpenAudio();
            host = new GameHost(options, () => RegisterScenes(showPanel), FirstScene, audio);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitUsage;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: --script {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitFailure;
        }
        ServiceHost.Configure(host.Runtime, ServiceSettings.Current, options.Headless, AppContext.BaseDirectory, AdsCloseThemselves(options));
        host.ReportState = RunStart.FillReport;
        // The ghost comes from the data folder's best runs, which a replay's own folder does not have.
        host.ReplayUncheckedState.Add("ghost");
        // Whether the art came painted depends on the install, not on the run.
        host.ReplayUncheckedState.Add("artPack");
        var bot = autoplay ? new Autoplayer() : null;
        if (startLevel is { } level) host.BeforeFrame = h => { RunStart.EnterOnce(h, level); bot?.BeforeFrame(h); };
        else if (bot is not null) host.BeforeFrame = bot.BeforeFrame;
        if (player is not null && options.Replay is null)
        {
            var before = host.BeforeFrame;
            host.BeforeFrame = h => { before?.Invoke(h); player(h); };
        }
        try
        {
            using (host)
            {
                int rc;
                try { rc = options.Headless ? HeadlessHost.Run(host) : WindowHost.Run(host); }
                catch
                {
                    host.SaveCrashReplay();
                    throw;
                }
                return ReplayOutcome(host, rc);
            }
        }
        finally
        {
            // After the scene's teardown, which ends a try still in progress: what it wrote reaches the disk.
            PlayerSettings.Flush();
            RecordsBook.Close();
            GhostLibrary.Flush();
        }
    }

    /// <summary>A request to stop ends the run after its frame, with everything kept; a second one is not waited on.</summary>
    private static void StopGently(PosixSignalContext context)
    {
        if (GameHost.stopRequested) return;
        GameHost.stopRequested = true;
        context.Cancel = true;
    }

    /// <summary>
    /// Takes the data folder's lock before anything is read or written there. False when another game has the folder:
    /// that is said in one line, and in a window shown too. A folder whose lock file cannot be made (read-only, say)
    /// is used without one, with a warning: nothing can be saved there anyway.
    /// </summary>
    private static bool TakeDataFolder(HostOptions options, out DataFolderLock? taken)
    {
        string folder = options.DataDirectory;
        taken = null;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder {folder}: {OptionChecks.OneLine(e.Message)}");
            return false;
        }
        taken = DataFolderLock.TryTake(folder, out bool held, out string? problem);
        if (taken is not null) return true;
        if (!held)
        {
            Console.Error.WriteLine($"warning: {OptionChecks.OneLine(problem ?? "")}; going on without keeping other games out of {folder}");
            return true;
        }
        Console.Error.WriteLine($"error: another Skyline Swing is already running with the data folder {folder}; close it first, or give this one a --data-dir of its own");
        if (!options.Headless)
            WindowHost.ShowMessage("Skyline Swing", "Skyline Swing is already running.\nOnly one game at a time can use the same saved progress.", options.ScreenshotPath);
        return false;
    }

    private static void RegisterScenes(string? showPanel)
    {
        // An empty name counts as no panel, and the full set of scenes is registered.
        if (string.IsNullOrEmpty(showPanel))
        {
            SceneManager.AddScene(FirstScene, GameScenes.BuildFirst);
            GameScenes.RegisterOthers();
            return;
        }
        // Here only the first scene is registered. The ShowOnlyPanel object is added after
        // BuildFirst, when the interface it acts on has been built.
        SceneManager.AddScene(FirstScene, scene =>
        {
            GameScenes.BuildFirst(scene);
            new GameObject("ShowOnlyPanel").AddComponent<ShowOnlyPanel>().panelName = showPanel;
        });
    }

    private static bool IsHelpOrVersion(string[] args)
    {
        // Compares whole arguments, case included, so --Help does not match.
        foreach (var a in args)
            if (a is "--help" or "-h" or "-?" or "--version") return true;
        return false;
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Trim();

    internal static (int w, int h)? ParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 320 || h < 200 || w > Screen.MaxWidth || h > Screen.MaxHeight) return null;
        return (w, h);
    }
}
