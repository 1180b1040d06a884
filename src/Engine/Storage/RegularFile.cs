using System;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SkylineSwing.Engine;

/// <summary>What a path names, as far as the game's files care.</summary>
public enum PathKind { Missing, Regular, Directory, Fifo, Device, Socket, Link, Other }

/// <summary>
/// A file the game reads or appends to must be a plain file: a FIFO would hang the start, a device such as
/// /dev/zero would fill the memory, a folder is not one of ours. The file is opened without waiting (a FIFO with no
/// writer opens empty instead of blocking), then asked what it is through the open handle, so nothing can be swapped
/// in between the check and the read; and a read stops at a cap on the bytes it actually got, because the length a
/// special file reports (0) says nothing. A symbolic link counts as what it points to.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What is at <paramref name="path"/> (a link is followed unless <paramref name="followLinks"/> is false).</summary>
    public static PathKind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux() && Linux.TryKindOf(path, followLinks, out var kind)) return kind;
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        return PathKind.Regular;
    }

    /// <summary>
    /// The path with every symbolic link and ".." resolved, as far as it exists (the missing tail is kept as
    /// written): two names of one file compare equal.
    /// </summary>
    public static string Resolved(string path)
    {
        string full = Path.GetFullPath(path);
        string? existing = full;
        string tail = "";
        while (existing is not null && KindOf(existing) == PathKind.Missing)
        {
            tail = tail.Length == 0 ? Path.GetFileName(existing) : Path.Combine(Path.GetFileName(existing), tail);
            existing = Path.GetDirectoryName(existing);
        }
        if (existing is null) return full;
        string real = existing;
        try
        {
            var info = new DirectoryInfo(existing);
            if (info.Exists || File.Exists(existing))
                real = OperatingSystem.IsLinux() ? Linux.RealPath(existing) ?? existing : existing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return tail.Length == 0 ? real : Path.Combine(real, tail);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or anything inside it (links resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        string p = Resolved(path), f = Resolved(folder).TrimEnd(Path.DirectorySeparatorChar);
        var cmp = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return p.Equals(f, cmp) || p.StartsWith(f + Path.DirectorySeparatorChar, cmp);
    }

    /// <summary>The kind as words for a message: "a FIFO", "a device", "a folder"...</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.Regular => "a file",
        PathKind.Directory => "a folder",
        PathKind.Fifo => "a FIFO (named pipe)",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        PathKind.Link => "a symbolic link",
        _ => "not a plain file",
    };

    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> of it. Throws <see cref="FileNotFoundException"/> when
    /// there is none, and an <see cref="IOException"/> whose message says what is wrong (not a plain file, larger
    /// than the cap, unreadable) otherwise.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var handle = OpenRead(path);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Opens a plain file for reading (see the class summary); throws as <see cref="ReadAllBytes"/> does.</summary>
    public static SafeFileHandle OpenRead(string path)
    {
        if (OperatingSystem.IsLinux()) return Linux.Open(path, Linux.O_RDONLY, 0);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>
    /// Opens a plain file to append to, creating it when missing (a FIFO, a device, a folder or a link to one is
    /// refused with an <see cref="IOException"/>).
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var handle = Linux.Open(path, Linux.O_WRONLY | Linux.O_APPEND | Linux.O_CREAT, 0b110_100_100);
        try
        {
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether something reads the FIFO at <paramref name="path"/> now: writing to one that nothing reads would wait
    /// for ever. (True for anything that is no FIFO, and where this cannot be asked.)
    /// </summary>
    public static bool FifoHasReader(string path)
    {
        if (!OperatingSystem.IsLinux() || KindOf(path) != PathKind.Fifo) return true;
        try
        {
            using var handle = Linux.OpenAny(path, Linux.O_WRONLY);
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Creates or empties a plain file to write a new content into (a temporary file before its rename): a FIFO in
    /// its place would block the write for ever, a device would swallow it; both are refused with an IOException.
    /// </summary>
    public static SafeFileHandle OpenTruncated(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        return Linux.Open(path, Linux.O_WRONLY | Linux.O_CREAT | Linux.O_TRUNC, 0b110_100_100);
    }

    /// <summary>
    /// Puts <paramref name="content"/> in place of the file at <paramref name="path"/> the way a kill or a power cut
    /// cannot half-do: a temporary plain file beside it written and flushed, renamed over it, the folder flushed.
    /// Throws an <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        string tmp = path + ".tmp";
        using (var handle = OpenTruncated(tmp))
        {
            RandomAccess.Write(handle, content, 0);
            RandomAccess.FlushToDisk(handle);
        }
        File.Move(tmp, path, overwrite: true);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) DurableFile.FlushDirectory(folder);
    }

    /// <summary>As <see cref="OpenTruncated"/>, as a stream (read and write when <paramref name="read"/>).</summary>
    public static FileStream CreateStream(string path, bool read = false)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Create, read ? FileAccess.ReadWrite : FileAccess.Write, FileShare.Read);
        var handle = Linux.Open(path, (read ? Linux.O_RDWR : Linux.O_WRONLY) | Linux.O_CREAT | Linux.O_TRUNC, 0b110_100_100);
        try { return new FileStream(handle, read ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: 4096); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens (creating when missing) a plain file for reading and writing, for a lock: nothing is read from it, but a
    /// FIFO or device in its place must not be opened as if it were one.
    /// </summary>
    public static SafeFileHandle OpenOrCreate(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        return Linux.Open(path, Linux.O_RDWR | Linux.O_CREAT, 0b110_100_100);
    }

    /// <summary>The few libc calls this needs (the flags are the same on every Linux the game runs on).</summary>
    internal static partial class Linux
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 1;
        private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENXIO = 6, EINTR = 4, ENOTDIR = 20, ELOOP = 40, ENAMETOOLONG = 36;
        private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

        public static bool TryKindOf(string path, bool followLinks, out PathKind kind)
        {
            kind = PathKind.Other;
            Span<byte> buffer = stackalloc byte[256];
            int rc;
            try { rc = statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) { kind = PathKind.Missing; return true; }
                return false;
            }
            kind = KindOfMode(buffer);
            return true;
        }

        private static PathKind KindOfMode(ReadOnlySpan<byte> statxBuffer)
        {
            // stx_mode is the 16 bits at offset 28 of struct statx, whatever the machine.
            int type = BitConverter.ToUInt16(statxBuffer[28..30]) & 0xF000;
            return type switch
            {
                0x8000 => PathKind.Regular,
                0x4000 => PathKind.Directory,
                0x1000 => PathKind.Fifo,
                0x2000 or 0x6000 => PathKind.Device,
                0xC000 => PathKind.Socket,
                0xA000 => PathKind.Link,
                _ => PathKind.Other,
            };
        }

        /// <summary>Opens without blocking, then refuses anything the handle says is not a plain file.</summary>
        public static SafeFileHandle Open(string path, int flags, int mode)
        {
            int fd;
            do fd = open(path, flags | O_NONBLOCK | O_CLOEXEC, mode);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Making a file: a name that is missing is a folder that is missing.
                if (errno == ENOENT && (flags & O_CREAT) != 0) throw new DirectoryNotFoundException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
                throw ErrorFor(path, errno);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            Span<byte> buffer = stackalloc byte[256];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                throw ErrorFor(path, errno);
            }
            var kind = KindOfMode(buffer);
            if (kind != PathKind.Regular)
            {
                handle.Dispose();
                throw new IOException($"{path} is {Describe(kind)}, not a plain file");
            }
            return handle;
        }

        /// <summary>Opens without blocking, whatever the path is (a FIFO with no reader fails at once).</summary>
        public static SafeFileHandle OpenAny(string path, int flags)
        {
            int fd;
            do fd = open(path, flags | O_NONBLOCK | O_CLOEXEC, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        /// <summary>An exclusive lock on the open file, held until the handle is closed or the process ends; false when another holds it.</summary>
        public static bool TryLock(SafeFileHandle handle, out string? why)
        {
            why = null;
            int rc;
            do rc = flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
            while (rc != 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (rc == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EWOULDBLOCK) why = Marshal.GetPInvokeErrorMessage(errno);
            return false;
        }

        private static Exception ErrorFor(string path, int errno)
        {
            string message = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                ENOENT => new FileNotFoundException($"{path}: {message}", path),
                // Part of the path is a file: there is no such file below it either.
                ENOTDIR => new DirectoryNotFoundException($"{path}: {message}"),
                EACCES or EPERM => new UnauthorizedAccessException($"{path}: {message}"),
                // O_NONBLOCK on a FIFO no one reads: refused rather than waited for.
                ENXIO => new IOException($"{path} is a FIFO (named pipe) or device, not a plain file"),
                ELOOP or ENAMETOOLONG => new IOException($"{path}: {message}"),
                _ => new IOException($"{path}: {message}"),
            };
        }

        public static string? RealPath(string path)
        {
            IntPtr p;
            try { p = realpath(path, IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { Marshal.FreeHGlobal(p); }
        }

        [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr realpath(string path, IntPtr resolved);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static partial int flock(int fd, int operation);
    }
}
