using System.Collections.Generic;
using System;
using System.IO;
using System.Linq;
using System.Text;

namespace SkylineSwing.Reliability;

/// <summary>
/// The real game started on data folders holding every kind of bad store: it must run to its end without a
/// trace, say what it did in one line, keep the bad file (in place or set aside) and save only what parses.
/// </summary>
public static class HostileStoreTable
{
    // MaxLines: the warning and error lines the case is worth (one per problem; a store that cannot be written
    // also says at exit that the session's changes are lost).
    // KeepsProgress: the file is readable enough that its "unlock_level" of 12 must still be played and stored.
    private sealed record Case(string Name, Action<string> Arrange, int MaxLines = 1, bool NeedsUnprivileged = false, bool KeepsProgress = false, Action<string>? Lock = null);

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static Action<string> Store(byte[] bytes) => dir => File.WriteAllBytes(Path.Combine(dir, StoreCheck.FileName), bytes);

    private static readonly Case[] Cases =
    [
        new("empty", Store([])),
        new("truncated", Store(U("{\"unlock_level\": 12, \"isTut"))),
        new("huge", Store(U("{\"unlock_level\": 12, \"pad\": \"" + new string('x', 6 * 1024 * 1024) + "\"}"))),
        new("deeply nested", Store(U(string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000)))),
        new("wrong types", Store(U("{\"unlock_level\": 12, \"isSound\": true, \"coins\": \"many\", \"noOfCoins\": 2.5, \"player\": [1]}")), KeepsProgress: true),
        new("out-of-range values", Store(U("{\"unlock_level\": -5, \"player\": 7, \"isTutorial\": 1, \"coins\": 99999999999}")), MaxLines: 3),
        new("byte-order mark", Store([0xEF, 0xBB, 0xBF, .. U("{\"unlock_level\": 12, \"isTutorial\": 1}")]), KeepsProgress: true),
        new("bad UTF-8 key", Store([.. U("{\"unlock_level\":12,\"caf"), 0xE9, .. U("\":1}")])),
        new("bad UTF-8 value", Store([.. U("{\"unlock_level\":12,\"name\":\"\\u"), 0xFF, 0xFE, .. U("\"}")])),
        new("duplicate keys", Store(U("{\"unlock_level\": 4, \"unlock_level\": 12}")), KeepsProgress: true),
        new("binary noise", Store(Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 256)).ToArray())),
        new("top-level array", Store(U("[{\"unlock_level\": 12}]"))),
        new("unreadable file", Store(U("{\"unlock_level\": 12}")), NeedsUnprivileged: true, Lock: dir => Permissions.Set(Path.Combine(dir, StoreCheck.FileName), UnixFileMode.None)),
        new("a folder in its place", dir => Directory.CreateDirectory(Path.Combine(dir, StoreCheck.FileName)), MaxLines: 2),
        new("a folder where the temporary file goes", dir => { Store(U("{\"unlock_level\": 12}"))(dir); Directory.CreateDirectory(Path.Combine(dir, StoreCheck.FileName + ".tmp")); }, MaxLines: 2),
        // The rest of the data folder: the log and the analytics journal in the way of a file or a folder.
        new("a folder where the log goes", dir => { Store(U("{\"unlock_level\": 12}"))(dir); Directory.CreateDirectory(Path.Combine(dir, "skyline-swing.log")); }, KeepsProgress: true),
        // Both event channels say once that they keep events in memory; the services that do not need the folder stay on.
        new("a file where the analytics folder goes", dir => { Store(U("{\"unlock_level\": 12}"))(dir); File.WriteAllText(Path.Combine(dir, "analytics"), "x"); }, MaxLines: 2, KeepsProgress: true),
        // ... and the folder's lock cannot be made: the game says it runs without keeping other games out.
        new("read-only folder", Store(U("{\"unlock_level\": 12}")), MaxLines: 5, NeedsUnprivileged: true, KeepsProgress: true, Lock: dir => Permissions.Set(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute)),
    ];

    public static void Run(GameProcess game, string work, Tally tally)
    {
        // Sound switch clicks make the game want to save many times in the run.
        string clicks = Path.Combine(work, "store-clicks.txt");
        File.WriteAllText(clicks, "wait 0.1\n" + string.Concat(Enumerable.Repeat("click soundBtnClicked\nwait 0.03\n", 30)));
        int skipped = 0;
        // The cases are independent folders: a few at a time keeps the table short.
        System.Threading.Tasks.Parallel.ForEach(Cases, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            if (c.NeedsUnprivileged && (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()))
            {
                // A privileged process reads and writes past any permission: there is no fault to show.
                System.Threading.Interlocked.Increment(ref skipped);
                return;
            }
            var (ok, problem) = RunCase(game, work, clicks, c);
            tally.Check(ok, $"store: {c.Name}", problem ?? "");
        });
        tally.Figure($"hostile store table: {Cases.Length - skipped} cases run{(skipped > 0 ? $", {skipped} skipped (a privileged process is not stopped by permissions)" : "")}");
    }

    private static (bool ok, string? problem) RunCase(GameProcess game, string work, string clicks, Case c)
    {
        string dir = Path.Combine(work, "store-" + string.Concat(c.Name.Where(char.IsAsciiLetterOrDigit)));
        Directory.CreateDirectory(dir);
        c.Arrange(dir);
        string storePath = Path.Combine(dir, StoreCheck.FileName);
        byte[]? before = File.Exists(storePath) ? File.ReadAllBytes(storePath) : null;
        c.Lock?.Invoke(dir);
        var r = game.Run(["--headless", "--data-dir", dir, "--seconds", "2.5", "--strict", "--script", clicks]);
        Permissions.Open(dir);
        foreach (var f in Directory.GetFiles(dir)) Permissions.Set(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        string? problem = null;
        if (r.ExitCode != 0) problem = $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}";
        else if (r.HasStackTrace) problem = "a stack trace on standard error";
        else
        {
            var warnings = r.StderrLines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
            var aside = Directory.GetFiles(dir, StoreCheck.FileName + ".corrupt-*");
            bool keptInPlace = before is not null && File.Exists(storePath) && File.ReadAllBytes(storePath).AsSpan().SequenceEqual(before);
            bool keptAside = before is not null && aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(before));
            bool rewritten = before is not null && !keptInPlace && !keptAside && IsGoodRewrite(before, dir);
            if (warnings.Length > c.MaxLines) problem = $"{warnings.Length} warning and error lines: {string.Join(" | ", warnings.Take(3))}";
            else if (before is not null && !keptInPlace && !keptAside && !rewritten) problem = "the original file is gone";
            else
            {
                try { StoreCheck.Read(dir); }
                catch (InvalidDataException e) { if (!keptInPlace) problem = "the game wrote an unreadable store: " + e.Message; }
                catch (UnauthorizedAccessException) { }
            }
        }
        if (problem is null && c.KeepsProgress)
        {
            try
            {
                if (StoreCheck.Read(dir) is not { } kept || kept.GetValueOrDefault("unlock_level") != 12) problem = "the readable progress (\"unlock_level\": 12) was not kept";
            }
            catch (InvalidDataException e) { problem = "unreadable store: " + e.Message; }
        }
        return (problem is null, problem);
    }

    /// <summary>A store the game read whole and then saved again (a byte-order mark dropped, the same values).</summary>
    private static bool IsGoodRewrite(byte[] before, string dir)
    {
        try
        {
            var now = StoreCheck.Read(dir);
            using var doc = System.Text.Json.JsonDocument.Parse(before.AsMemory(before.Length >= 3 && before[0] == 0xEF ? 3 : 0));
            return now is not null && doc.RootElement.EnumerateObject().All(p => now.TryGetValue(p.Name, out int v) && p.Value.TryGetInt32(out int w) && (v == w || p.Name is "unlock_level" or "player"));
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
