using System;
using System.Runtime.InteropServices;

namespace SkylineSwing.Engine;

/// <summary>
/// What .NET leaves out of an atomic replace: after a rename the folder's own entry has to reach the disk too,
/// or a power cut can bring back the old file. On Linux and macOS the folder is opened and fsync'ed; Windows
/// journals renames itself and has no such call, so there it is a no-op.
/// </summary>
internal static partial class DurableFile
{
    /// <summary>Raised after each folder flush with the folder and whether it reached the disk (tests watch it).</summary>
    internal static event Action<string, bool>? DirectoryFlushed;

    /// <summary>Flushes the folder's entries to disk; false when that could not be done (never throws).</summary>
    public static bool FlushDirectory(string directory)
    {
        bool ok = !OperatingSystem.IsWindows() && FlushPosix(directory);
        DirectoryFlushed?.Invoke(directory, ok);
        return ok;
    }

    private static bool FlushPosix(string directory)
    {
        try
        {
            int fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
