using System;
using System.Diagnostics;
using System.IO;

namespace SkylineSwing.Engine.Desktop;

/// <summary>Finds a TrueType/OpenType font file on the machine through fontconfig.</summary>
internal static class FontLocator
{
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
