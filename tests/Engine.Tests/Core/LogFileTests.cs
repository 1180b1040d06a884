/*
 * Logs short, long and warning messages to a file in a temporary folder, then reads it back to
 * check that a line holds a time stamp and the whole message. Debug is static, so its settings are
 * put back at the end.
 */
using System;
using System.IO;
using System.Text.RegularExpressions;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void Each_line_of_the_log_file_is_its_time_stamp_and_the_message_whatever_its_length()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ss-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        bool console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        // Longer than the line buffer the log starts with, then short again after it grew.
        string[] messages = { "Covered 100 Meter again.", new string('x', 1000) + " end", "a" };
        try
        {
            Debug.SetLogFile(path);
            foreach (var m in messages) Debug.Log(m);
            Debug.LogWarning("low on coins");
            // Ends logging to the file before it is read back.
            Debug.SetLogFile(null);

            var lines = File.ReadAllLines(path);
            var stamp = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ");
            Assert.All(lines, l => Assert.Matches(stamp, l));
            var expected = new[] { messages[0], messages[1], messages[2], "warning: low on coins" };
            // Other tests may log meanwhile: these lines, in this order, among whatever else came.
            var bodies = Array.FindAll(Array.ConvertAll(lines, l => l[(l.IndexOf('Z') + 2)..]), b => Array.IndexOf(expected, b) >= 0);
            // A body starts two characters after the first Z, past the Z and the space. Filtering
            // keeps order and repeats, so a lost, doubled or swapped message fails here.
            Assert.Equal(expected, bodies);
        }
        finally
        {
            Debug.SetLogFile(null);
            Debug.consoleEnabled = console;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
