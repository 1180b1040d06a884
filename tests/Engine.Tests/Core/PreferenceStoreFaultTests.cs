/*
 * Puts damaged, unreadable or unwritable things where a PreferenceStore keeps prefs.json, then
 * checks what it holds in memory, what it sets aside and what it logs. Most tests build a store
 * straight on a temp folder and open a second one there to see what reached the disk; two run a
 * TestEngine and change values through PlayerPrefs, so that stepping frames does the writing. The
 * log checks read Debug's captured entries, which are static, so TempDir must run before the store
 * or engine whose entries are counted. A fault that lasts over many tries is expected to be logged
 * once, not once a try.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

/// <summary>
/// What a player's data folder can hold that the game did not write: each file must neither crash the game nor
/// be lost, and whatever can still be read goes on being used.
/// </summary>
public class PreferenceStoreFaultTests
{
    /// <summary>
    /// Also mutes the console and empties the captured log, so a test counts only its own entries.
    /// A second call in the same test drops what was captured up to then.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ss-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        return d;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Nested(2) gives {"a":{"a":1}}: one object per level around a single number.
    /// </summary>
    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    /// <summary>
    /// Expected keys are written in ordinal order, as the test sorts them. In the "wrong types"
    /// case the text, the boolean, 1.5 and 99999999999 (beyond an int) are dropped, which leaves
    /// player=2 and unlock_level=12. Dropping even one key sets the file aside, and so does a
    /// repeated key, where the last value wins: coins is 5, not 1.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> HostileFiles => new()
    {
        // case, file bytes, the keys the game plays with afterwards ("k=v,..."), whether the original is set aside
        { "empty", [], "", true },
        { "truncated", Utf8("{\"unlock_level\": 12, \"coi"), "", true },
        { "huge", Utf8("{\"unlock_level\": 12, \"pad\": \"" + new string('x', 5 * 1024 * 1024) + "\"}"), "", true },
        { "deeply nested", Utf8(Nested(64)), "", true },
        { "not an object", Utf8("[1, 2, 3]"), "", true },
        { "wrong types beside good keys", Utf8("{\"unlock_level\": 12, \"coins\": \"lots\", \"isSound\": true, \"noOfCoins\": 1.5, \"big\": 99999999999, \"player\": 2}"), "player=2,unlock_level=12", true },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("{\"unlock_level\": 12}")], "unlock_level=12", false },
        { "key that is not UTF-8", [.. Utf8("{\"unlock_level\":12,\"caf"), 0xE9, .. Utf8("\":1}")], "", true },
        { "value that is not UTF-8", [.. Utf8("{\"unlock_level\":12,\"name\":\"caf"), 0xE9, .. Utf8("\"}")], "", true },
        { "duplicate keys", Utf8("{\"coins\": 1, \"unlock_level\": 4, \"coins\": 5}"), "coins=5,unlock_level=4", true },
        { "binary noise", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B], "", true },
    };

    // The huge file is 5 MiB: the cases are made when the theory runs, not carried through test discovery.
    [Theory]
    [MemberData(nameof(HostileFiles), DisableDiscoveryEnumeration = true)]
    public void AHostileFileNeverCrashesTheStoreNorIsLost(string name, byte[] content, string expectedKeys, bool setAside)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(path, content);

        var store = new PreferenceStore(dir);

        // Passing the case name as the message tells which file failed, since the byte content
        // would say little.
        Assert.True(expectedKeys == string.Join(",", store.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}")), name);
        var asides = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        if (setAside)
        {
            // Compares bytes, not text, because decoding would hide a change in the files that are
            // not valid UTF-8.
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(asides)));
            var warning = Assert.Single(Debug.CapturedEntries(), e => e.type != LogType.Log);
            Assert.Equal(LogType.Warning, warning.type);
            Assert.Contains(asides[0], warning.message);
        }
        else
        {
            Assert.Empty(asides);
            Assert.DoesNotContain(Debug.CapturedEntries(), e => e.type != LogType.Log);
        }

        // The first flush writes what is kept (a file of good keys again) and never touches the aside copy.
        store.SetInt("coins", store.GetInt("coins") + 1);
        // The changed coin makes the store dirty even when the file loaded without fault, so each
        // case really writes. The reread comes straight after, so the file has to be in place when
        // this call returns.
        store.FlushIfDirty();
        var reread = new PreferenceStore(dir);
        Assert.Equal(store.Snapshot().OrderBy(kv => kv.Key), reread.Snapshot().OrderBy(kv => kv.Key));
        if (setAside) Assert.Equal(content, File.ReadAllBytes(asides[0]));
    }

    [Fact]
    public void TheGoodKeysOfAPartlyBadFileAreWrittenBackAtTheFirstFlush()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"unlock_level\": 15, \"coins\": \"x\"}");
        var store = new PreferenceStore(dir);
        // Dirty before any SetInt: the load dropped coins, so memory and file no longer agree and
        // the next flush has work to do.
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        // A kill right after start-up must not leave the player without the file of their progress.
        Assert.Equal(15, new PreferenceStore(dir).GetInt("unlock_level"));
    }

    [Fact]
    public void ManyBadFilesInOneSecondAreEachKeptUnderTheirOwnName()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // Each pass overwrites the good file the last pass saved with new broken text, and the
        // constructor moves that aside. The passes are quick enough to share a time stamp, so a
        // name made of the stamp alone would collide and lose a copy.
        for (int i = 0; i < 20; i++)
        {
            File.WriteAllText(path, $"{{ broken {i}");
            var store = new PreferenceStore(dir);
            store.SetInt("unlock_level", 2);
            store.Save();
        }
        // Both sides are sorted ordinally, which puts "broken 10" before "broken 2"; only the set
        // of texts matters, not the order the folder lists them in.
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        var expected = Enumerable.Range(0, 20).Select(i => $"{{ broken {i}").OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, kept);
    }

    [Fact]
    public void AFolderNamedLikeTheStoreIsLeftAloneWithOneWarning()
    {
        var dir = TempDir();
        // A folder at the store's own path can be neither read as a file nor replaced by one, so
        // the values live in memory only.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        using var e = new TestEngine(dataDirectory: dir);
        e.Load(_ => { });
        for (int i = 0; i < 120; i++)
        {
            PlayerPrefs.SetInt("unlock_level", i);
            e.Step();
        }
        // The game goes on with its latest value, 119 from the last pass, though none of the 120
        // changes could be written.
        Assert.Equal(119, PlayerPrefs.GetInt("unlock_level"));
        Assert.True(Directory.Exists(Path.Combine(dir, "prefs.json")));
        Assert.NotNull(e.Runtime.prefs.WriteBlocked);
        Assert.Single(Debug.CapturedEntries(), l => l.type != LogType.Log);
    }

    [Fact]
    public void AStoreThatCannotBeWrittenLogsOnceAndSavesWhenItCanAgain()
    {
        var dir = TempDir();
        var blocker = Path.Combine(dir, "prefs.json.tmp");
        // A folder under the temporary file's name makes each write fail until it is deleted
        // below.
        Directory.CreateDirectory(blocker);
        using var e = new TestEngine(dataDirectory: dir);
        // With no wait between tries, the single error further down shows that repeats are kept
        // quiet, not that the store seldom tried.
        e.Runtime.prefs.retryMilliseconds = 0;
        e.Load(_ => { });
        for (int i = 1; i <= 300; i++)
        {
            PlayerPrefs.SetInt("unlock_level", i);
            e.Step();
        }
        // False means the changes had not reached the disk within the time given; the store stays
        // dirty so that they are not forgotten.
        Assert.False(e.Runtime.prefs.WaitForWrites(TimeSpan.FromMilliseconds(300)));
        var error = Assert.Single(Debug.CapturedEntries(), l => l.type != LogType.Log);
        Assert.Equal(LogType.Error, error.type);
        Assert.True(e.Runtime.prefs.IsDirty);

        Directory.Delete(blocker);
        // No value is set here: the store is still dirty from the failed tries, so one plain frame
        // must be enough to save 300.
        e.Step();
        Assert.True(e.Runtime.prefs.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.False(e.Runtime.prefs.IsDirty);
        Assert.Equal(300, new PreferenceStore(dir).GetInt("unlock_level"));
        Assert.Contains(Debug.CapturedEntries(), l => l.type == LogType.Log && l.message.Contains("saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteThatStillFailsAtExitSaysTheSessionIsLost()
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
        var store = new PreferenceStore(dir);
        store.SetInt("coins", 3);
        store.Save();
        // Save has already logged the first error for this same fault. The exit save must log
        // again, because no later try can rescue the values.
        store.SaveAtExit();
        var errors = Debug.CapturedEntries().Where(l => l.type == LogType.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("before exit", errors[1].message);
    }

    [Fact]
    public void TheFolderIsFlushedAfterTheRename()
    {
        var dir = TempDir();
        var flushes = new List<(string dir, bool ok, string? onDisk)>();
        // Reads prefs.json at the moment the folder is flushed. A flush made before the rename
        // would record null here, as the folder starts empty.
        void Watch(string d, bool ok) => flushes.Add((d, ok, File.Exists(Path.Combine(d, "prefs.json")) ? File.ReadAllText(Path.Combine(d, "prefs.json")) : null));
        // The event is static, so stores in other folders can raise it too: the check below
        // filters by folder, and the finally block unsubscribes.
        DurableFile.DirectoryFlushed += Watch;
        try
        {
            var store = new PreferenceStore(dir);
            store.SetInt("unlock_level", 9);
            store.Save();
        }
        finally { DurableFile.DirectoryFlushed -= Watch; }
        var (flushed, ok, onDisk) = Assert.Single(flushes, f => f.dir == dir);
        Assert.Contains("\"unlock_level\": 9", onDisk);
        if (!OperatingSystem.IsWindows()) Assert.True(ok);
        // A folder that does not exist gives false, not an exception.
        Assert.False(DurableFile.FlushDirectory(Path.Combine(dir, "no-such-folder")));
    }

    [Fact]
    public void PermissionsTheGameCannotChangeAreSurvived()
    {
        // A privileged process reads and writes past any permission, so there is nothing to see there.
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return;
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"unlock_level\": 6}");
        // Takes away the right to read the file but not to rename it, which depends on the folder.
        // So the store starts empty and the file can still be set aside.
        File.SetUnixFileMode(path, UnixFileMode.None);
        var unreadable = new PreferenceStore(dir);
        Assert.Equal(0, unreadable.Count);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

        // This second call also clears the warning from the unreadable file, so the error count
        // below starts from nothing.
        var locked = TempDir();
        File.WriteAllText(Path.Combine(locked, "prefs.json"), "{\"unlock_level\": 6}");
        // Without write permission on the folder its files can be read, but none can be created or
        // renamed in it.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = new PreferenceStore(locked);
            store.SetInt("unlock_level", 7);
            // A hundred failed flushes must give one error between them, and the file must still
            // hold 6, not 7.
            for (int i = 0; i < 100; i++) store.FlushIfDirty();
            Assert.Single(Debug.CapturedEntries(), l => l.type == LogType.Error);
            Assert.Equal(6, new PreferenceStore(locked).GetInt("unlock_level"));
        }
        finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}
