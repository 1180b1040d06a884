/*
 * Checks that display settings survive whatever the settings file holds, and that saving them is
 * careful with the rest of that file. Each case works in its own temporary folder, made by the
 * constructor and removed by Dispose. The tests write raw JSON there, load it through
 * DisplaySettings.Load, and then look at the values, the captured log or the file that Save leaves
 * behind.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Platform;

public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so a fresh GUID gives each theory row its own
    /// folder and no row can read a file left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-display-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, DisplaySettings.FileName);

    public DisplaySettingsTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that is still held open raises IOException, which is swallowed so that cleanup
    /// cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Whatever is in the file, the game starts: what cannot be understood reads as "not chosen".</summary>
    [Theory]
    [InlineData(null, null, null, false)]                                       // no file
    [InlineData("{\"antiAliasing\": 4, \"vsync\": false}", 4, false, false)]
    [InlineData("{\"antiAliasing\": 0, \"vsync\": true, \"width\": 1600}", 0, true, false)]
    [InlineData("{\"antiAliasing\": \"4\", \"vsync\": 1}", null, null, false)]   // wrong types
    [InlineData("{\"antiAliasing\": -2}", null, null, false)]                   // out of range
    [InlineData("{\"antiAliasing\": 2.5}", null, null, false)]
    [InlineData("{\"antiAliasing\": 4,", null, null, true)]                     // cut short
    [InlineData("[1, 2]", null, null, true)]                                    // not an object
    [InlineData("", null, null, true)]
    public void ReadsWhatItUnderstandsAndNothingElse(string? content, int? aa, bool? vsync, bool warns)
    {
        // Null means no file is created, which must stay silent; an empty string does create a
        // file, and that one must warn.
        if (content is not null) File.WriteAllText(FilePath, content);
        Debug.ClearCapture();
        var s = DisplaySettings.Load(_dir);
        Assert.Equal(aa, s.antiAliasing);
        Assert.Equal(vsync, s.vsync);
        Assert.Equal(warns, Debug.CapturedEntries().Count(e => e.type == LogType.Warning && e.message.Contains(DisplaySettings.FileName)) == 1);
    }

    [Fact]
    public void WritingKeepsTheKeysItDoesNotKnowAndLeavesNoTemporaryFile()
    {
        File.WriteAllText(FilePath, "{\"width\": 1600, \"height\": 900, \"fullscreen\": true, \"antiAliasing\": 0}");
        var s = DisplaySettings.Load(_dir);
        s.antiAliasing = 4;
        s.vsync = false;
        Assert.True(s.Save());
        var o = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(1600, (int)o["width"]!);
        Assert.Equal(900, (int)o["height"]!);
        Assert.True((bool)o["fullscreen"]!);
        Assert.Equal(4, (int)o["antiAliasing"]!);
        Assert.False((bool)o["vsync"]!);
        // Exactly one file may remain, so anything Save writes on the way to the final file must
        // be gone by the time it returns.
        Assert.Single(Directory.GetFiles(_dir));

        var again = DisplaySettings.Load(_dir);
        Assert.Equal(4, again.antiAliasing);
        // The file first had no vsync key, so this also shows that Save adds a key that was
        // missing.
        Assert.False(again.vsync);
        Assert.Equal(1600, again.GetInt("width"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedNotThrown()
    {
        // The data "folder" is a file: nothing can be created under it.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        var s = DisplaySettings.Load(blocked);
        s.vsync = false;
        Debug.ClearCapture();
        // Save has to turn the failed write into a false result; an exception escaping here would
        // fail the test.
        Assert.False(s.Save());
        Assert.Contains(Debug.CapturedEntries(), e => e.type == LogType.Warning && e.message.StartsWith("Display settings: cannot write", StringComparison.Ordinal));
        Assert.False(DisplaySettings.Load(null).Save()); // no folder at all: nothing to write
    }
}
