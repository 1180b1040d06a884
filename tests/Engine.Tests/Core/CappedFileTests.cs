/*
 * Writes far more lines than a small cap can hold, through the static Debug log and through an
 * AnalyticsChannel, then reads each file back to check its size and that the last line written is
 * still in it. Each test uses its own temp folder and deletes it in a finally block, after
 * detaching the log or disposing the channel. The log's cap and console switch are static, so that
 * test saves them first and puts them back for whatever runs next.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

/// <summary>The files the game only appends to stay under their cap and keep their newest lines whole.</summary>
public class CappedFileTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ss-cap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_log_keeps_its_newest_lines_under_its_cap()
    {
        string dir = TempDir(), path = Path.Combine(dir, "game.log");
        bool console = Debug.consoleEnabled;
        long cap = Debug.logCapBytes;
        Debug.consoleEnabled = false;
        Debug.logCapBytes = 16 * 1024;
        try
        {
            Debug.SetLogFile(path);
            for (int i = 0; i < 3000; i++) Debug.Log($"line {i} " + new string('x', i % 50));
            // Detached before the file is measured and read, so no later log call can add to it
            // between the checks.
            Debug.SetLogFile(null);
            Assert.True(new FileInfo(path).Length <= 16 * 1024, $"{new FileInfo(path).Length} bytes");
            var lines = File.ReadAllLines(path);
            // Whole lines only, the oldest gone, the newest there, in order.
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\S+Z ", l));
            // A line splits at its spaces into the time stamp, "line" and the number, so index 2
            // is the number even when i % 50 is 0 and no x follows. The filter drops lines of any
            // other form before the parse.
            var numbers = lines.Where(l => l.Contains(" line ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(2999, numbers[^1]);
            Assert.True(numbers[0] > 100);
            Assert.Equal(numbers.OrderBy(n => n), numbers);
        }
        finally
        {
            Debug.SetLogFile(null);
            Debug.logCapBytes = cap;
            Debug.consoleEnabled = console;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_analytics_lines_keep_their_newest_events_under_their_cap()
    {
        string dir = TempDir();
        var channel = new AnalyticsChannel(dir) { capBytes = 8 * 1024 };
        try
        {
            for (int i = 0; i < 2000; i++)
            {
                channel.Send("event_" + i, new[] { AnalyticsParameter.Int("n", i) });
                // Flushes at 0, 100, and so on to 1900 make the file pass its cap over several
                // writes instead of in a single one.
                if (i % 100 == 0) channel.Flush();
            }
            channel.Flush();
            string path = Path.Combine(dir, AnalyticsChannel.FolderName, AnalyticsChannel.FileName);
            // The file may run over its cap by up to 4096 bytes, 12288 in all, unlike the log,
            // which gets no slack.
            Assert.True(new FileInfo(path).Length <= 8 * 1024 + 4096, $"{new FileInfo(path).Length} bytes");
            var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
            Assert.Equal("event_1999", names[^1]);
            Assert.DoesNotContain("event_0", names);
        }
        finally
        {
            channel.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
