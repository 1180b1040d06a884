using System;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace SkylineSwing.Engine;

/// <summary>
/// One game at a time owns a data folder: two games writing one store would each write back what they read at the
/// start, and the last to write would silently undo the other's progress. The owner holds an operating-system lock
/// on a file in the folder, which the system lets go of when the process ends in any way (a kill too), so a stale
/// lock never keeps a player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyline-swing.lock";

    private SafeFileHandle? _handle;

    private DataFolderLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>
    /// Takes the folder's lock. Returns null with <paramref name="problem"/> set when another game holds it
    /// (<paramref name="held"/> true) or the lock file cannot be made (a FIFO or folder in its place, a folder that
    /// cannot be written).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool held, out string? problem)
    {
        held = false;
        problem = null;
        string path = Path.Combine(folder, FileName);
        SafeFileHandle handle;
        try { handle = RegularFile.OpenOrCreate(path); }
        catch (IOException e) when (!OperatingSystem.IsLinux())
        {
            // Elsewhere the open itself is the lock (no sharing): failing it means someone has the file open.
            held = File.Exists(path);
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot make the lock file {path}: {e.Message}";
            return null;
        }
        if (OperatingSystem.IsLinux() && !RegularFile.Linux.TryLock(handle, out string? why))
        {
            handle.Dispose();
            held = why is null;
            problem = why is null ? null : $"cannot lock {path}: {why}";
            return null;
        }
        return new DataFolderLock(handle);
    }

    /// <summary>Lets the folder go (the end of the process does it too).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
