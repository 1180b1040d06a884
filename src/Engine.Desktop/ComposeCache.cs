using System;
using System.IO;
using System.Runtime.InteropServices;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// On X11 the window's input method (which turns dead keys and compose sequences into text) reads the locale's
/// compose table as it opens: half a megabyte of text, parsed several times, about a quarter of the window's
/// opening (25 ms measured). Xlib keeps the parsed table in a cache folder when it has one (XCOMPOSECACHE, else
/// ~/.compose-cache if that exists), checked against the table's file on every start, and reads it from there in a
/// fraction of the time. The game gives it a folder of its own when the player has neither; keys and text work as
/// before. Xlib leaves the cache alone for root, who reads the table every time.
/// </summary>
internal static partial class ComposeCache
{
    private static string? _chosen;

    /// <summary>
    /// Points Xlib at <paramref name="folder"/> unless the player has a cache of their own. This sets a variable of
    /// the C library's environment, which native code on another thread could be reading meanwhile (a sound server's
    /// client, say): it is called before the process starts threads of its own. The folder itself is made when the
    /// window opens (<see cref="MakeFolder"/>), once the game holds its data folder.
    /// </summary>
    public static void Use(string? folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? chosen = FolderToUse(folder, Environment.GetEnvironmentVariable("XCOMPOSECACHE"),
            Environment.GetEnvironmentVariable("HOME"), Directory.Exists);
        if (chosen is null) return;
        // Xlib reads the C library's environment, which the runtime's own copy does not reach.
        try { SetEnv("XCOMPOSECACHE", chosen, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        _chosen = chosen;
    }

    /// <summary>Makes the folder chosen by <see cref="Use"/>, if any; without it Xlib simply parses the table.</summary>
    public static void MakeFolder()
    {
        if (_chosen is not { } folder) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The folder to give Xlib, or null when the player's own setting or folder is there to be used.</summary>
    internal static string? FolderToUse(string? folder, string? xcomposecache, string? home, Func<string, bool> folderExists)
    {
        if (string.IsNullOrEmpty(folder) || !string.IsNullOrEmpty(xcomposecache)) return null;
        if (!string.IsNullOrEmpty(home) && folderExists(Path.Combine(home, ".compose-cache"))) return null;
        return Path.GetFullPath(folder);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
