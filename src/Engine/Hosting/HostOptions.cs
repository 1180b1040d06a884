using System;
using System.IO;

namespace SkylineSwing.Engine;

/// <summary>How a run is hosted: window or headless, its limits, its data folder, its automation.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public float? Seconds { get; set; }
    public int Seed { get; set; } = 12345;
    public string DataDirectory { get; set; } = DefaultDataDirectory();
    public string? ScriptPath { get; set; }
    /// <summary>Where the JSON report goes at exit: a path, "-" for standard output, null for none.</summary>
    public string? ReportPath { get; set; }
    public string? ScreenshotPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>An exception inside a behaviour ends the run with exit code 1.</summary>
    public bool Strict { get; set; }
    /// <summary>Print the hierarchy after the last frame (see <see cref="SceneDump"/>).</summary>
    public bool DumpScene { get; set; }

    /// <summary>Where this run's replay is written at exit; null keeps it among the recent runs of the data folder.</summary>
    public string? RecordPath { get; set; }
    /// <summary>A replay to play back instead of any device, script or bot (its seed and screen replace this run's).</summary>
    public Replay? Replay { get; set; }
    /// <summary>How the game entered the run, written into the replay so playing it back enters the same way.</summary>
    public System.Collections.Generic.Dictionary<string, string> RunTags { get; } = new();
    /// <summary>How many recent runs' replays the data folder keeps (0: none).</summary>
    public int RecentReplays { get; set; } = 10;

    /// <summary>$XDG_DATA_HOME/skyline-swing, else ~/.local/share/skyline-swing.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "skyline-swing");
    }
}
