/*
 * Checks the ordinary life of a PreferenceStore: values set in memory, saved to prefs.json, and
 * read back by a second store opened on the same folder. Other tests cover the memory a save
 * allocates, files that cannot be used, and a write that fails half way. The last one goes through
 * a TestEngine, where the end of a frame hands the text to a writer thread, so it must wait for
 * the write before it looks at the disk; a direct Save has finished when it returns.
 */
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class PreferenceStoreTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ss-prefs-" + System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    // A coin is saved as soon as it is picked up: a save's own bytes must not grow with the keys it lists.
    [Fact]
    public void AWarmSaveCostsTheSameBytesForOneKeyOrSixtyAndListsThemInKeyOrder()
    {
        // Returns the bytes this thread allocates for one change and one save in a store of the
        // given number of keys, and hands back the saved text for the order check.
        long SaveBytes(int keys, out string file)
        {
            var dir = TempDir();
            var s = new PreferenceStore(dir);
            // Keys go in from last to first, so the sorted file cannot be a by-product of the
            // order they were added in.
            for (int i = keys; i > 0; i--) s.SetInt("k" + i.ToString("D2"), i);
            // Three saves first let buffers grow and one-time costs pass. Each sets a new value
            // (100, 101, 102), since setting the same one would leave nothing to write.
            for (int i = 0; i < 3; i++) { s.SetInt("k01", 100 + i); s.Save(); }
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            s.SetInt("k01", 7);
            s.Save();
            // Measured before the file is read back, as that read allocates more for a longer
            // file.
            long used = System.GC.GetAllocatedBytesForCurrentThread() - before;
            file = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            return used;
        }
        long one = SaveBytes(1, out _);
        long sixty = SaveBytes(60, out var text);
        Assert.Equal(one, sixty);
        var names = JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(names.OrderBy(n => n, System.StringComparer.Ordinal), names);
        Assert.Equal(60, names.Length);
    }

    [Fact]
    public void RoundTripThroughAReadableFile()
    {
        var dir = TempDir();
        var s = new PreferenceStore(dir);
        Assert.Equal(0, s.GetInt("coins"));
        // A missing key gives 0 or the caller's default, and asking for it does not create it, as
        // the HasKey check shows.
        Assert.Equal(7, s.GetInt("coins", 7));
        Assert.False(s.HasKey("coins"));
        s.SetInt("coins", 12);
        s.SetInt("unlock_level", 3);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Save();

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))))
        {
            Assert.Equal(12, doc.RootElement.GetProperty("coins").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("unlock_level").GetInt32());
            Assert.False(doc.RootElement.TryGetProperty("gone", out _));
        }
        var again = new PreferenceStore(dir);
        Assert.Equal(12, again.GetInt("coins"));
        Assert.True(again.HasKey("unlock_level"));
        Assert.False(again.IsDirty);
        // The write goes through a temporary file that is renamed into place, so none may be left
        // after a good save.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Saves one after another reuse the store's text buffer: a shorter text after a longer one leaves nothing of
    /// the old behind, and a folder removed between two saves is made again.
    /// </summary>
    [Fact]
    public void EachSaveWritesExactlyTheStoreAsItIsNow()
    {
        var dir = TempDir();
        var s = new PreferenceStore(dir);
        for (int i = 0; i < 20; i++) s.SetInt("key_with_a_long_name_" + i, 1000000 + i);
        s.Save();
        for (int i = 0; i < 20; i++) s.DeleteKey("key_with_a_long_name_" + i);
        s.SetInt("coins", 3);
        s.Save();
        // Compares the whole text: what was left of the twenty long keys in a reused buffer would
        // show up after the closing brace. Line endings are evened out so the check holds on each
        // platform.
        Assert.Equal("{\n  \"coins\": 3\n}\n", File.ReadAllText(Path.Combine(dir, "prefs.json")).Replace("\r\n", "\n"));

        Directory.Delete(dir, recursive: true);
        s.SetInt("coins", 4);
        s.Save();
        Assert.False(s.IsDirty);
        Assert.Equal(4, new PreferenceStore(dir).GetInt("coins"));
    }

    /// <summary>
    /// In the cases that do parse as an object, coins is the only key and its value is text, a
    /// fraction or too large for an int, so no key is left to keep.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": \"twelve\"}")]
    [InlineData("{\"coins\": 1.5}")]
    [InlineData("{\"coins\": 99999999999}")]
    [InlineData("")]
    public void UnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        Debug.consoleEnabled = false;
        Debug.ClearCapture();

        var s = new PreferenceStore(dir);
        Assert.Equal(0, s.Count);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));
        // The name ends right after its 14 digits: the first bad file in a folder gets no further
        // suffix.
        Assert.Matches(@"prefs\.json\.corrupt-\d{14}$", aside);
        var warning = Debug.CapturedEntries().Single(l => l.type == LogType.Warning);
        Assert.Contains(path, warning.message);
        // The warning names both the file and its copy, so a player can find what was set aside.
        Assert.Contains(aside, warning.message);

        s.SetInt("coins", 1);
        s.Save();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWhole()
    {
        var dir = TempDir();
        var s = new PreferenceStore(dir);
        s.SetInt("coins", 5);
        s.Save();
        // A directory where the temporary file should go makes the write fail before the rename.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
        Debug.consoleEnabled = false;
        s.SetInt("coins", 6);
        s.Save();
        // The failed save does not throw; it leaves the store dirty so a later save can try again,
        // while the file still holds 5.
        Assert.True(s.IsDirty);
        Assert.Equal(5, new PreferenceStore(dir).GetInt("coins"));
    }

    [Fact]
    public void EngineFlushesAtTheEndOfAFrameThatChangedSomething()
    {
        var dir = TempDir();
        using var e = new TestEngine(dataDirectory: dir);
        e.Load(_ => { });
        e.Step();
        // A frame in which no value changed must not create the file.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
        PlayerPrefs.SetInt("unlock_level", 4);
        e.Step();
        // The frame hands the store's text to its writer thread; the file follows at once.
        Assert.True(e.Runtime.prefs.WaitForWrites(System.TimeSpan.FromSeconds(5)));
        Assert.Equal(4, new PreferenceStore(dir).GetInt("unlock_level"));
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "prefs.json"));
        PlayerPrefs.SetInt("unlock_level", 4); // same value: nothing to write
        Assert.False(e.Runtime.prefs.IsDirty);
    }
}
