using System;
using System.Diagnostics;
using System.IO;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// Finds a TrueType/OpenType font file on the machine: through fontconfig where there is one (Linux), else the
/// bold sans-serif fonts Windows and macOS install with the system.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] SystemFonts =
    [
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>The fontconfig match, else the first system font that is there, else null.</summary>
    public static string? FindAny()
    {
        if (Find() is { } matched) return matched;
        if (OperatingSystem.IsLinux()) return null;
        foreach (var path in SystemFonts)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// The file fontconfig picks for <paramref name="pattern"/>, or null when fontconfig is missing, slow, or
    /// names something that is not a readable font file. Run without a shell: the pattern is one argument.
    /// </summary>
    public static string? Find(string pattern = "sans-serif:bold")
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string path = read.Result.Trim();
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (path.Length == 0 || !Path.IsPathRooted(path) || (ext != ".ttf" && ext != ".otf") || !File.Exists(path)) return null;
            return path;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
