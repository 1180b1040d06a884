/*
 * Checks that the game rejects bad options and bad script lines cleanly. Run first lists the
 * option cases, then writes each bad script to its own file and adds it to the same list as a
 * "--script" case. Each row then becomes one headless start through GameProcess, up to four at a
 * time, and its result goes to the Tally. The files the rows refer to must exist before the
 * parallel part begins.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace SkylineSwing.Reliability;

/// <summary>
/// Every option and every script command with bad values, against the real executable: each must end with
/// exit code 2 and one line on standard error that names what was wrong, nothing on standard output, no trace.
/// </summary>
public static class CommandLineTable
{
    public static void Run(GameProcess game, string work, Tally tally)
    {
        string dir = Path.Combine(work, "cli");
        Directory.CreateDirectory(dir);
        // A plain file, used where a folder is needed: a path such as a-file/r.json can't be
        // created beneath it.
        string aFile = Path.Combine(dir, "a-file");
        File.WriteAllText(aFile, "x");
        // Shared by the rows that give no "--data-dir" of their own, including those running at
        // the same time.
        string data = Path.Combine(dir, "data");

        // (what the line must name — parts split by '|' — and the arguments)
        var rows = new List<(string name, string[] args)>
        {
            ("--frames", ["--frames", "-1"]), ("--frames", ["--frames", "lots"]), ("--frames", ["--frames", "99999999999"]),
            ("--seconds", ["--seconds", "0"]), ("--seconds", ["--seconds", "-3"]), ("--seconds", ["--seconds", "NaN"]), ("--seconds", ["--seconds", "∞"]),
            ("--seed", ["--seed", "x"]), ("--seed", ["--seed", "1.5"]),
            ("--data-dir", ["--data-dir", ""]), ("--data-dir", ["--data-dir", aFile]), ("--data-dir", ["--data-dir", aFile + "/below"]),
            ("--script", ["--script", ""]), ("--script", ["--script", dir]), ("--script", ["--script", Path.Combine(dir, "none.txt")]),
            ("--report", ["--report", ""]), ("--report", ["--report", dir]), ("--report", ["--report", aFile + "/r.json"]),
            ("--screenshot", ["--screenshot", ""]), ("--screenshot", ["--screenshot", dir]), ("--screenshot", ["--screenshot", aFile + "/s.png"]),
            ("--size", ["--size", "big"]), ("--size", ["--size", "0x0"]), ("--size", ["--size", "99999x99999"]), ("--size", ["--size", "-1280x720"]),
            ("--start", ["--start", "level:0"]), ("--start", ["--start", "level:21"]), ("--start", ["--start", "level:"]), ("--start", ["--start", "somewhere"]),
            ("--show-panel", ["--show-panel", ""]),
            ("--nonsense", ["--nonsense"]),
            ("--seed", ["--seed"]),
        };

        // Script commands with bad values: (what the line must say, the script)
        var scripts = new List<(string expect, string text)>
        {
            ("unknown command", "fly 3"), ("unknown command", "TAP_NOW"),
            ("'wait' takes one number", "wait"), ("'wait' takes one number", "wait 1 2"), ("not a number", "wait soon"), ("negative", "wait -1"), ("not a number", "wait NaN"),
            ("'tap' takes X and Y", "tap 1"), ("not a number", "tap x 2"), ("not a number", "tap 1 Infinity"), ("'tap' takes X and Y", "tap 1 2 3"),
            ("'tap-world' takes X and Y", "tap-world 1"), ("not a number", "tap-world 1 two"),
            ("unknown key", "key 512"), ("unknown key", "key -1"), ("unknown key", "key 300"), ("unknown key", "key NoSuchKey"), ("unknown key", "key Max"), ("'key' takes one key name", "key"), ("'key' takes one key name", "key a b"),
            ("'click' takes the name", "click"),
        };
        int s = 0;
        foreach (var (expect, text) in scripts)
        {
            // s goes up here, so the row below uses s - 1 to name the same file: the first script
            // is bad0.txt in both places.
            string path = Path.Combine(dir, $"bad{s++}.txt");
            File.WriteAllText(path, "# a comment\nwait 0.1\n" + text + "\n");
            rows.Add(($"bad{s - 1}.txt:3:|{expect}", ["--script", path]));
        }
        // Not text at all.
        string binary = Path.Combine(dir, "binary.txt");
        File.WriteAllBytes(binary, [0x74, 0x61, 0x70, 0x20, 0xFF, 0xFE, 0x00, 0x20, 0x31]);
        rows.Add(("binary.txt:1:", ["--script", binary]));

        System.Threading.Tasks.Parallel.ForEach(rows, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 4 }, row =>
        {
            var (name, args) = row;
            // The run's own options only where the row does not give them (a repeated option is an error of its own).
            var all = new List<string> { "--headless" };
            if (!args.Contains("--frames")) all.AddRange(["--frames", "3"]);
            if (!args.Contains("--data-dir")) all.AddRange(["--data-dir", data]);
            // The row's arguments go last so that a missing value stays missing. In the row with a
            // bare "--seed", anything placed after it could be taken as its value.
            all.AddRange(args);
            // A game still running after 60 seconds is killed and reported with exit code -9, so a
            // hang fails the exit code check below.
            var r = game.Run(all.ToArray(), timeout: TimeSpan.FromSeconds(60));
            var lines = r.StderrLines;
            // The work folder is shortened to DIR, which keeps labels the same wherever the table
            // runs, and an empty argument is shown as "" so it stays visible.
            string label = $"command line: {string.Join(' ', args.Select(a => a.Length == 0 ? "\"\"" : a.Replace(dir, "DIR", StringComparison.Ordinal)))}";
            // The first failed test gives the reason. The line count must be tested before
            // lines[0] is read, since standard error may be empty. Each part between '|' must
            // occur in that line, in any order: "bad0.txt:3:|unknown command" needs both the
            // position and the message.
            string? problem = r.ExitCode != 2 ? $"exit {r.ExitCode}"
                : r.HasStackTrace ? "a stack trace"
                : lines.Length != 1 ? $"{lines.Length} lines on standard error"
                : !name.Split('|').All(part => lines[0].Contains(part, StringComparison.Ordinal)) ? $"the line does not name {name.Replace('|', ' ')}: {lines[0]}"
                : r.Stdout.Length > 0 ? "output on standard output" : null;
            // Called from several threads at once and in order of completion, so Tally.Check has
            // to cope with concurrent calls and results don't follow the order of the rows.
            tally.Check(problem is null, label, problem ?? "");
        });
        tally.Figure($"command-line and script table: {rows.Count} bad options and script lines");
    }
}
