using System;
using System.IO;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The window's quality choices: smooth edges (multisampling) and waiting for the display (vsync). The game's
/// defaults come from the "Display" section of appsettings.json; a player's own choice, made on the settings
/// panel, is kept in display.json in the data folder and wins. Both are read before the window opens, because
/// multisampling can only be chosen then: a change of smooth edges shows from the next start, a change of vsync
/// at once.
/// </summary>
public static class DisplayQuality
{
    public const int DefaultAntiAliasing = 0;
    public const bool DefaultVSync = true;
    /// <summary>The sample count smooth edges turn on (the window offers 4× multisampling).</summary>
    public const int SmoothEdgesSamples = 4;

    /// <summary>The choice in force: anti-aliasing samples (0 off) and vsync.</summary>
    public static int antiAliasing = DefaultAntiAliasing;
    public static bool vsync = DefaultVSync;
    /// <summary>The anti-aliasing the window was opened with (multisampling is fixed for a window's life).</summary>
    public static int windowAntiAliasing = DefaultAntiAliasing;
    /// <summary>Bumped on each change, so the settings entry redraws only then.</summary>
    public static int version;

    internal static void ResetStatics()
    {
        antiAliasing = DefaultAntiAliasing;
        vsync = DefaultVSync;
        windowAntiAliasing = DefaultAntiAliasing;
        version = 0;
    }

    public static bool smoothEdges => antiAliasing > 1;
    /// <summary>Smooth edges were changed since the window opened, and wait for the next start.</summary>
    public static bool smoothEdgesPending => (antiAliasing > 1) != (windowAntiAliasing > 1);

    /// <summary>
    /// Reads the defaults (appsettings.json beside the executable, SKYLINE_Display__... variables) and the player's
    /// display.json, and puts the result in force. Called before the window opens.
    /// </summary>
    public static void Load(string? dataDirectory, string settingsFolder)
    {
        var (aa, vs) = GameSettingsFile.Read(settingsFolder, Defaults, () => (DefaultAntiAliasing, DefaultVSync), "using the built-in quality");
        var mine = DisplaySettings.Load(dataDirectory);
        antiAliasing = mine.antiAliasing ?? aa;
        vsync = mine.vsync ?? vs;
        windowAntiAliasing = antiAliasing;
        version++;
        Apply();
    }

    /// <summary>The "Display" section's values; one that is missing or not understood keeps the built-in default.</summary>
    public static (int antiAliasing, bool vsync) Defaults(IConfiguration config)
    {
        var section = config.GetSection("Display");
        int aa = DefaultAntiAliasing;
        bool vs = DefaultVSync;
        if (section["AntiAliasing"] is { Length: > 0 } a)
        {
            if (int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) && v <= 16) aa = v;
            else Debug.LogWarning($"Settings: Display:AntiAliasing '{a}' is not a sample count from 0 to 16; using {DefaultAntiAliasing}");
        }
        if (section["VSync"] is { Length: > 0 } s)
        {
            if (bool.TryParse(s, out bool b)) vs = b;
            else Debug.LogWarning($"Settings: Display:VSync '{s}' is not true or false; using {DefaultVSync.ToString().ToLowerInvariant()}");
        }
        return (aa, vs);
    }

    /// <summary>Puts the choice into the engine's quality switches (the window reads them).</summary>
    public static void Apply()
    {
        QualitySettings.antiAliasing = antiAliasing;
        QualitySettings.vSyncCount = vsync ? 1 : 0;
    }

    public static void ToggleSmoothEdges()
    {
        antiAliasing = smoothEdges ? 0 : SmoothEdgesSamples;
        Changed();
    }

    public static void ToggleVSync()
    {
        vsync = !vsync;
        Changed();
    }

    private static void Changed()
    {
        version++;
        Apply();
        var file = DisplaySettings.Load(EngineRuntime.TryCurrent?.DataDirectory);
        file.antiAliasing = antiAliasing;
        file.vsync = vsync;
        file.Save();
    }
}
