using System;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The command line's replay options: --record names the file, --replay plays one back.</summary>
public static partial class GameApp
{
    private const string StartTag = "start", PanelTag = "panel", AutoplayTag = "autoplay", SettingsTag = "settings";

    /// <summary>Whether full-screen ads closed by themselves in the recorded run (headless) or waited for a click (a window).</summary>
    private const string AdViewerTag = "adviewer";

    /// <summary>The run had the developer keys (--dev): a replay has them too, or a K pressed in it would do nothing.</summary>
    private const string DevTag = "dev";

    /// <summary>A replay's ads close as they did in its recording, whether it plays in a window or headless.</summary>
    private static bool AdsCloseThemselves(HostOptions options)
        => options.Replay?.Run.TryGetValue(AdViewerTag, out var v) == true ? v == "1" : options.Headless;

    private static string? ReplayOptionProblem(string? record, string? replay, bool drivenOtherwise)
    {
        if (replay is null) return null;
        if (string.IsNullOrWhiteSpace(replay)) return $"--replay needs a file name (got '{replay}')";
        if (record is not null) return "--record and --replay cannot be used together";
        if (drivenOtherwise) return "--replay plays the recorded input; it cannot be combined with --script, --autoplay or --start";
        return null;
    }

    /// <summary>Writes into the recording how the run was entered, so a replay can enter it the same way.</summary>
    private static void TagRun(HostOptions options, int? startLevel, string? showPanel, bool autoplay)
    {
        if (options.Replay is not null) return;
        options.RunTags[AdViewerTag] = options.Headless ? "1" : "0";
        if (options.Dev) options.RunTags[DevTag] = "1";
        if (startLevel is { } level) options.RunTags[StartTag] = RunStart.Name(level);
        if (!string.IsNullOrEmpty(showPanel)) options.RunTags[PanelTag] = showPanel;
        // For whoever reads the file: the bot's taps are in the frames, a replay does not run it again.
        if (autoplay) options.RunTags[AutoplayTag] = "1";
        // The player's keys and volumes decide what the recorded keys did: a replay starts from the same ones.
        options.RunTags[SettingsTag] = PlayerSettings.ToJson();
    }

    /// <summary>
    /// Plays a replay back from the preferences it was recorded with, in a data folder of its own (a new one
    /// that is removed afterwards, or an empty --data-dir): playing a replay never touches a player's progress.
    /// </summary>
    public static int RunReplay(HostOptions options, string path, bool dataDirGiven, string? showPanel = null)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
            var (version, code) = Application.buildVersion;
            replay.CheckVersion(version, code);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitUsage;
        }
        int? start = null;
        if (replay.Run.TryGetValue(StartTag, out var startText))
        {
            start = RunStart.Parse(startText);
            if (start is null)
            {
                Console.Error.WriteLine($"error: replay {Path.GetFileName(path)}: it starts with '{startText}', which is not a run this game has");
                return ExitUsage;
            }
        }
        if (replay.Run.TryGetValue(PanelTag, out var panel)) showPanel = panel;
        if (replay.Run.TryGetValue(DevTag, out var dev) && dev == "1") options.Dev = true;

        string dataDir = options.DataDirectory;
        bool scratch = !dataDirGiven;
        if (scratch) dataDir = Path.Combine(Path.GetTempPath(), "skyline-swing-replay-" + Guid.NewGuid().ToString("N"));
        else if (Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any())
        {
            // A replay writes its own preferences, log and analytics: only into a folder that holds nothing else.
            string what = File.Exists(Path.Combine(dataDir, PreferenceStore.FileName)) ? "already holds preferences" : "is not empty";
            Console.Error.WriteLine($"error: --replay: {dataDir} {what}; give an empty --data-dir, or none");
            return ExitUsage;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            var prefs = new PreferenceStore(dataDir);
            foreach (var kv in replay.Prefs) prefs.SetInt(kv.Key, kv.Value);
            prefs.Save();
            if (replay.Run.TryGetValue(SettingsTag, out var settings))
                File.WriteAllText(Path.Combine(dataDir, PlayerSettings.FileName), settings);
            options.DataDirectory = dataDir;
            options.Seed = replay.Seed;
            options.Width = replay.Width;
            options.Height = replay.Height;
            // --frames and --seconds may stop a replay early (to look at a moment of it); they never run it longer.
            options.Frames = options.Frames is { } cap && cap < replay.FrameCount ? cap : replay.FrameCount;
            options.Replay = replay;
            options.RecordPath = null;
            return Run(options, start, showPanel);
        }
        finally
        {
            if (scratch)
            {
                Debug.SetLogFile(null);
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static int ReplayOutcome(GameHost host, int rc)
    {
        if (host.Options.Replay is null) return rc;
        if (host.ReplayMismatch is { } why)
        {
            Console.Error.WriteLine($"error: the replay ended differently from its recording ({why})");
            return rc != 0 ? rc : ExitFailure;
        }
        int recorded = host.Options.Replay.FrameCount;
        if (recorded > host.Frames)
        {
            // Stopped early by --frames or --seconds is a look at a moment of it; stopped early by itself (the game
            // quit where the recording went on) is a replay that went another way.
            bool asked = host.Options.Frames is { } cap && cap <= host.Frames
                || host.Options.Seconds is { } seconds && Time.unscaledTime >= seconds - 1e-6
                || GameHost.stopRequested;
            if (!asked)
            {
                Console.Error.WriteLine($"error: the replay ended differently from its recording (the game stopped after {host.Frames} of its {recorded} frames)");
                return rc != 0 ? rc : ExitFailure;
            }
            Debug.Log($"replay: stopped after {host.Frames} of its {recorded} frames");
        }
        else Debug.Log($"replay: {host.Frames} frames played, ended as recorded");
        return rc;
    }
}
