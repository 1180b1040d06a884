using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>
/// The game never dies of its own log: standard error may be closed (<c>2&gt;&amp;-</c>) or full (<c>2&gt;/dev/full</c>), and
/// a line that cannot be written there is simply not written (the log file still has it). A standard stream that is
/// closed at start is pointed at /dev/null first, or the next file the game opens would take its number and receive
/// whatever is printed.
/// </summary>
public static partial class StandardStreams
{
    /// <summary>Call first thing in Main.</summary>
    public static void Guard()
    {
        if (!OperatingSystem.IsWindows()) FillClosedDescriptors();
        Console.SetError(TextWriter.Synchronized(new Forgiving(Console.Error)));
    }

    private static void FillClosedDescriptors()
    {
        try
        {
            for (int fd = 0; fd <= 2; fd++)
            {
                if (fcntl(fd, 1 /* F_GETFD */) != -1) continue;
                int devNull = open("/dev/null", 2 /* O_RDWR */);
                if (devNull < 0) return;
                if (devNull != fd)
                {
                    dup2(devNull, fd);
                    close(devNull);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Writes through to the stream it wraps, and lets go of any failure to do so.</summary>
    private sealed class Forgiving(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;

        public override void Write(char value) => Try(() => inner.Write(value));
        public override void Write(string? value) => Try(() => inner.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));
        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
        public override void WriteLine() => Try(inner.WriteLine);
        public override void Flush() => Try(inner.Flush);

        private static void Try(Action write)
        {
            try { write(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int dup2(int oldfd, int newfd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
