using System;
using System.IO;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The game's settings file, appsettings.json beside the executable, whose values SKYLINE_ environment variables
/// override (SKYLINE_Ads__Failure=random). Every part that keeps settings there reads it through here, so a broken
/// file is met the same way everywhere.
/// </summary>
internal static class GameSettingsFile
{
    public const string FileName = "appsettings.json";
    private const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads the file in <paramref name="folder"/> and hands it to <paramref name="read"/>. Whatever is wrong with it
    /// (not JSON, not text, unreadable, a folder of that name), one warning says so and what falls back, and the
    /// built-in values of <paramref name="fallback"/> are used.
    /// </summary>
    public static T Read<T>(string folder, Func<IConfiguration, T> read, Func<T> fallback, string fallsBack)
    {
        try
        {
            var builder = new ConfigurationBuilder();
            // Read as a plain file, capped: a FIFO or a device in its place must not hang or fill the start.
            string path = Path.Combine(folder, FileName);
            if (RegularFile.KindOf(path) is not (PathKind.Missing or PathKind.Directory))
                builder.AddJsonStream(new MemoryStream(RegularFile.ReadAllBytes(path, MaxFileBytes)));
            var config = builder.AddEnvironmentVariables("SKYLINE_").Build();
            return read(config);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Settings: cannot read {FileName} ({OptionChecks.OneLine(e.InnerException?.Message ?? e.Message)}); {fallsBack}");
            return fallback();
        }
    }
}
