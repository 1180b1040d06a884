using System;
using System.IO;

namespace SkylineSwing.Engine;

/// <summary>
/// A file that is only ever appended to (the log, the analytics lines) has a cap: when it grows past it, its older
/// part goes and the newest part is kept, cut at a line so no line is left half. The cut is a new file renamed over
/// the old one, so a crash in the middle leaves either the whole old file or the cut one.
/// </summary>
public static class CappedFile
{
    /// <summary>Appends <paramref name="text"/> (UTF-8) to a plain file, making it and its folder when missing, then keeps it under the cap.</summary>
    public static void Append(string path, string text, long capBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        long length;
        using (var stream = RegularFile.OpenAppend(path))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            length = stream.Length;
        }
        if (length > capBytes) KeepNewest(path, capBytes / 2);
    }

    /// <summary>Cuts the file down to at most its newest <paramref name="keepBytes"/>, starting at a line.</summary>
    public static void KeepNewest(string path, long keepBytes)
    {
        string tmp = path + ".tmp";
        using (var handle = RegularFile.OpenRead(path))
        {
            long length = RandomAccess.GetLength(handle);
            if (length <= keepBytes) return;
            var tail = new byte[keepBytes];
            int got = 0;
            while (got < tail.Length)
            {
                int n = RandomAccess.Read(handle, tail.AsSpan(got), length - keepBytes + got);
                if (n == 0) break;
                got += n;
            }
            int start = Array.IndexOf(tail, (byte)'\n', 0, got) + 1;
            using var output = RegularFile.CreateStream(tmp);
            output.Write(tail, start, got - start);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
