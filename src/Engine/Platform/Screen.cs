using System;

namespace SkylineSwing.Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's drawable size in pixels, as the host reports it.</summary>
public static class Screen
{
    private static ScreenState S => EngineRuntime.Current.screen;

    /// <summary>
    /// The largest screen the game makes: the largest displays sold (8K). A window, a replay or a kept size beyond
    /// it is not one a player had, and a framebuffer of 16384 pixels a side alone takes a gigabyte.
    /// </summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    /// <summary>Asks the host for a window of this size (the headless host takes it before the next frame).</summary>
    public static void SetResolution(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size");
        S.requestedSize = (width, height);
    }
}

internal sealed class ScreenState
{
    public int width = 1280;
    public int height = 720;
    public float dpi = 96f;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public bool fullScreen;
    /// <summary>Bumped when the size changes, so layouts can refresh lazily.</summary>
    public int version;
    /// <summary>A size asked for by <see cref="Screen.SetResolution"/>, until the host has applied it.</summary>
    public (int w, int h)? requestedSize;

    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        version++;
    }
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android }

/// <summary>The running application: quitting, focus and pause state, version, links.</summary>
public static class Application
{
    private static ApplicationState S => EngineRuntime.Current.application;

    public static bool isFocused => S.isFocused;
    public static bool isPaused => S.isPaused;
    public static bool isQuitting => S.quitRequested;
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static string version { get => S.version; set => S.version = value; }
    /// <summary>The version and version code a run starts with, before any game code has run (what replays record).</summary>
    public static (string version, int versionCode) buildVersion { get { var a = new ApplicationState(); return (a.version, a.versionCode); } }
    public static int versionCode { get => S.versionCode; set => S.versionCode = value; }
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static string persistentDataPath => EngineRuntime.Current.DataDirectory ?? "";

    /// <summary>Asks the host to close the window after this frame.</summary>
    public static void Quit() => S.quitRequested = true;

    /// <summary>Quits with an exit code for the process (a run that cannot do what it was asked).</summary>
    public static void Quit(int exitCode)
    {
        S.quitExitCode = exitCode;
        S.quitRequested = true;
    }

    /// <summary>Who opens links: the desktop host installs the system's opener; otherwise they are only recorded.</summary>
    public static ILinkOpener linkOpener { get => S.linkOpener; set => S.linkOpener = value ?? new RecordingLinkOpener(); }

    /// <summary>Opens a web address (http or https only) in the system's browser; false when refused or failed.</summary>
    public static bool OpenURL(string url) => LinkPolicy.Open(S.linkOpener, url);
}

internal sealed class ApplicationState
{
    public bool isFocused = true;
    public bool isPaused;
    public bool quitRequested;
    public int quitExitCode;
    public bool developerMode;
    public string version = "1.0";
    public int versionCode = 13;
    public int targetFrameRate = -1;
    public ILinkOpener linkOpener = new RecordingLinkOpener();
    public IClipboard clipboard = new MemoryClipboard();
}
