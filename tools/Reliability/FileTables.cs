/*
 * Tests the real game executable from outside: each class prepares files under a work folder,
 * starts the game through GameProcess, and judges it by exit code, standard error and what is left
 * on disk. SpecialFileTable and RepeatedKeyTable build all their files first and then hand
 * independent rows to RunChecks.Table, which runs them in parallel and judges each with
 * RunChecks.Problem. TwoInstances, RecordTargetTable and Housekeeping go step by step instead,
 * because their runs share a data folder and later checks depend on earlier runs. Each case is
 * reported through tally.Check and each class closes with one tally.Figure summary. The setups
 * call mkfifo, make symbolic links and use /dev devices, so they need a Unix system and a work
 * folder not used before.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Reliability;

/// <summary>What every table of this file checks in a run: its exit code, no trace, a bounded time and at most so many problem lines.</summary>
internal static class RunChecks
{
    /// <summary>
    /// Caps how many games run at once, so that rows do not slow each other into the time limit of
    /// Table.
    /// </summary>
    public static readonly ParallelOptions FourAtATime = new() { MaxDegreeOfParallelism = 4 };

    /// <summary>What is wrong with a run (null when nothing is).</summary>
    public static string? Problem(GameResult r, int exit, int maxLines, TimeSpan within)
    {
        // StderrLines are already trimmed and never empty, so a prefix test is enough. Other text
        // on standard error is not counted here; Table is stricter for refusals.
        var lines = r.StderrLines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        // The order decides which message is given. A killed run has exit code -9, so it must be
        // named as a hang before the exit code is compared, and a trace says more than the exit
        // code that comes with it.
        if (r.Killed) return $"did not end within {within.TotalSeconds:0} s (it hangs)";
        if (r.HasStackTrace) return "a stack trace";
        if (r.ExitCode != exit) return $"exit {r.ExitCode} (expected {exit}): {KillTest.Last(r.Stderr)}";
        if (lines.Length > maxLines) return $"{lines.Length} warning and error lines: {string.Join(" | ", lines.Take(3))}";
        return null;
    }

    /// <summary>
    /// Runs the rows four at a time; each must end in a minute with its exit code, no trace and at most so many
    /// problem lines (a refusal, exit 2, in exactly one line). Returns how many did.
    /// </summary>
    public static int Table(GameProcess game, IEnumerable<(string name, string[] args, int exit, int maxLines)> rows, (string, string)[] env, Tally tally, string prefix)
    {
        // Raised inside the parallel loop with Interlocked.Increment, since a plain ++ from
        // several threads could lose counts.
        int passed = 0;
        // Serves both as the timeout at which game.Run kills the process and as the number in the
        // hang message, so the two agree.
        var within = TimeSpan.FromSeconds(60);
        Parallel.ForEach(rows, FourAtATime, row =>
        {
            // With killAfter null the timeout is the limit. Reaching it sets Killed, which Problem
            // reports as a hang.
            var r = game.Run(row.args, null, within, env);
            string? problem = Problem(r, row.exit, row.maxLines, within);
            // A refusal must print exactly one line of any kind. Problem alone would let through a
            // silent refusal, or one warning followed by unprefixed text.
            if (problem is null && row.exit == 2 && r.StderrLines.Length != 1) problem = $"{r.StderrLines.Length} lines on standard error";
            if (problem is null) Interlocked.Increment(ref passed);
            // Called from up to four threads at once, so rows are reported in the order they
            // finish and not in table order.
            tally.Check(problem is null, prefix + row.name, problem ?? "");
        });
        return passed;
    }

    /// <summary>
    /// Makes a named pipe with the mkfifo command, as .NET has no call for it. The path must be
    /// free and its folder must exist, or mkfifo exits with an error and this throws.
    /// </summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"mkfifo {path} failed");
    }

    /// <summary>Puts a special file of this kind at <paramref name="path"/>: fifo, dir, or link:TARGET.</summary>
    public static void Place(string path, string kind)
    {
        // The parent comes first because some places lie in a subfolder, such as
        // "analytics/engine.jsonl", which a fresh data folder does not have.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The kind is a small text code: "link:/dev/zero" is cut after its five-character prefix
        // and gives a link to /dev/zero. The target need not exist. An unknown kind throws, so a
        // mistyped row cannot pass as a case that was set up.
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "dir") Directory.CreateDirectory(path);
        else if (kind.StartsWith("link:", StringComparison.Ordinal)) File.CreateSymbolicLink(path, kind[5..]);
        else throw new ArgumentException(kind);
    }

    /// <summary>
    /// Turns a case title into one safe path segment: "prefs.json-link:/dev/zero" becomes
    /// "prefs-json-link--dev-zero". Titles that differ only in punctuation would give the same name
    /// and share a folder, so new rows must differ in letters, digits or length.
    /// </summary>
    public static string Name(string s) => string.Concat(s.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));
}

/// <summary>Two games on one data folder: exactly one plays, the other says so and exits 2, and no progress goes back.</summary>
public static class TwoInstances
{
    /// <summary>
    /// Starts three times "tries" pairs, each on its own folder, then checks that a kill frees the
    /// folder.
    /// </summary>
    public static void Run(GameProcess game, string work, Tally tally, int tries)
    {
        int refused = 0, cases = 0;
        foreach (double gap in new[] { 0.0, 0.3, 1.0 })
            for (int t = 0; t < tries; t++)
            {
                cases++;
                string dir = Path.Combine(work, $"two-{gap:0.0}-{t}");
                Directory.CreateDirectory(dir);
                // Seeds progress that can be recognised afterwards: level 7 and 40 coins are the
                // floor that the store is compared with once both games have ended.
                File.WriteAllText(Path.Combine(dir, StoreCheck.FileName), "{\"isTutorial\": 1, \"unlock_level\": 7, \"coins\": 40}");
                string name = $"two instances {gap:0.0} s apart (try {t + 1})";
                // The first plays long enough (ten minutes of game time, some seconds of wall time) to be there when
                // the second starts; either may get the folder when they start together.
                var first = Task.Run(() => game.Run(["--headless", "--data-dir", dir, "--start", "endless", "--autoplay", "--seconds", "600", "--seed", "3"], timeout: TimeSpan.FromMinutes(2)));
                // The gap is counted from queuing the first start, not from its being ready, so at
                // 0.0 either process may get to the folder first.
                Thread.Sleep(TimeSpan.FromSeconds(gap));
                var second = game.Run(["--headless", "--data-dir", dir, "--start", "level:2", "--autoplay", "--seconds", "20", "--seed", "4"], timeout: TimeSpan.FromMinutes(2));
                // Waits for the first game to end. Only after this have both processes exited, so
                // the store read below is final.
                var a = first.Result;
                // Whichever exited with 2 counts as refused. With codes 0 and 2 the second lost,
                // with 2 and 0 the first. With 0 and 0 the second is taken as loser, and with 2
                // and 2 the second is taken as winner; both then fail the exit code test below.
                var loser = a.ExitCode == 2 ? a : second;
                var winner = a.ExitCode == 2 ? second : a;
                string? problem = winner.ExitCode != 0 || loser.ExitCode != 2 ? $"exit codes {a.ExitCode} and {second.ExitCode} (one 0, one 2 expected)"
                    : !loser.StderrLines.Any(l => l.Contains("already running", StringComparison.Ordinal)) ? "the refused start does not say another game runs"
                    : loser.StderrLines.Length != 1 ? $"the refused start printed {loser.StderrLines.Length} lines"
                    : null;
                if (problem is null)
                {
                    try
                    {
                        var store = StoreCheck.Read(dir);
                        // Values may rise, since the winner plays on, but not fall.
                        // GetValueOrDefault gives 0 for a missing key, so a dropped key counts as
                        // lost progress too, as does a missing store.
                        if (store is null || store.GetValueOrDefault("unlock_level") < 7 || store.GetValueOrDefault("coins") < 40) problem = "progress went back";
                    }
                    catch (InvalidDataException e) { problem = "store unreadable: " + e.Message; }
                }
                // Counts pairs that passed all the checks, the store included, and not just those
                // with a refusal.
                if (problem is null) refused++;
                tally.Check(problem is null, name, problem ?? "");
            }

        // The lock goes with its game, however it ends.
        string killed = Path.Combine(work, "two-killed");
        Directory.CreateDirectory(killed);
        // The game time asked for is long enough that this game does not end by itself before the
        // kill.
        using (var p = game.Start(["--headless", "--data-dir", killed, "--start", "endless", "--autoplay", "--seconds", "100000"]))
        {
            // The log file is the sign that the game has reached its data folder. The wait is
            // bounded at 30 s; if no log appears the check below still runs and shows the exit
            // codes it got.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(Path.Combine(killed, "skyline-swing.log")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            // Leaves the game a moment between making its log and being fully started, so the next
            // run meets a folder in use.
            Thread.Sleep(500);
            var during = game.Run(["--headless", "--data-dir", killed, "--frames", "10"]);
            // Kill only sends the signal. Without the wait after it, the next run could start
            // while the old process still holds the folder.
            p.Kill();
            p.WaitForExit();
            var after = game.Run(["--headless", "--data-dir", killed, "--frames", "10"]);
            tally.Check(during.ExitCode == 2 && after.ExitCode == 0, "two instances: a killed game lets its folder go",
                $"exit {during.ExitCode} while it ran, {after.ExitCode} after the kill");
            // Another folder is never held back.
            var other = game.Run(["--headless", "--data-dir", Path.Combine(work, "two-other"), "--frames", "10"]);
            tally.Check(other.ExitCode == 0, "two instances: another folder", $"exit {other.ExitCode}");
        }
        tally.Figure($"two instances: {cases} pairs started 0, 0.3 and 1 s apart on one folder: {refused} with one game playing and one refused in one line, progress never back; a killed game's folder free at once");
    }
}

/// <summary>FIFOs, devices, links to them and folders in every place the game reads or writes.</summary>
public static class SpecialFileTable
{
    /// <summary>
    /// Paths relative to the data folder. Each is combined with each entry of Kinds, so one more
    /// line here adds five runs of the game.
    /// </summary>
    private static readonly string[] DataFiles =
    [
        "prefs.json", "prefs.json.tmp", "display.json", "remote-config.json", "skyline-swing.log", "skyline-swing.lock",
        "analytics/engine.jsonl", "replays/recording.part", "settings.json", "records.db", "replays/best-endless.ghost",
    ];

    /// <summary>
    /// Each kind breaks file access in its own way: opening a FIFO blocks until the other end is
    /// opened, /dev/zero never ends when read, /dev/full fails writes as a full disk does,
    /// /dev/null reads as empty and swallows writes, and a folder cannot be opened as a file.
    /// </summary>
    private static readonly string[] Kinds = ["fifo", "link:/dev/zero", "link:/dev/full", "link:/dev/null", "dir"];

    public static void Run(GameProcess game, string work, Tally tally)
    {
        string root = Path.Combine(work, "special");
        Directory.CreateDirectory(root);
        // Each row carries its setup as an action, run later and before any game starts. The paths
        // are declared inside the loops, so each action captures its own.
        var rows = new List<(string name, string[] args, int exit, int maxLines, Action arrange)>();
        // Points to a port on this machine, so that the runs do not depend on an outside server.
        var env = new[] { ("SKYLINE_RemoteConfig__Address", "http://127.0.0.1:9/config.json") };
        foreach (var file in DataFiles)
            foreach (var kind in Kinds)
            {
                string dir = Path.Combine(root, RunChecks.Name(file + "-" + kind));
                // A special file in the data folder must not stop the game: it has to exit 0, even
                // with --strict, and may print up to four problem lines. 11 places by 5 kinds make
                // 55 rows here; the loops below add 2 and 10, for 67 in all.
                rows.Add(($"{file} as {kind}", ["--headless", "--data-dir", dir, "--frames", "60", "--strict"], 0, 4,
                    () => { Directory.CreateDirectory(dir); RunChecks.Place(Path.Combine(dir, file), kind); }));
            }
        foreach (var option in new[] { "--report", "--screenshot" })
        {
            // Read by nothing: refused before the run rather than waited on at its end.
            string path = Path.Combine(root, RunChecks.Name(option + "-fifo"));
            // The FIFO lies beside the data folder and not in it, so the option's own path is the
            // only thing wrong with the run.
            rows.Add(($"{option} a FIFO nothing reads", ["--headless", "--data-dir", Path.Combine(root, RunChecks.Name("data" + option)), "--frames", "30", option, path], 2, 1, () => RunChecks.MakeFifo(path)));
        }
        foreach (var option in new[] { "--replay", "--script" })
            foreach (var kind in new[] { "fifo", "link:/dev/zero", "dir", "/dev/zero", "/dev/null" })
            {
                // A kind that begins with a slash is the device itself and is passed as it is. The
                // others are names to be made under the root, so the same device is tried both
                // directly and through a link.
                string path = kind.StartsWith('/') ? kind : Path.Combine(root, RunChecks.Name(option + kind));
                string dir = Path.Combine(root, RunChecks.Name("data" + option + kind));
                var args = option == "--replay" ? new[] { "--headless", "--replay", path } : ["--headless", "--data-dir", dir, "--frames", "30", "--script", path];
                // Input the player names is refused, unlike the data files above: exit 2 and one
                // line. Devices need no setup, and Place would throw on them.
                rows.Add(($"{option} {kind}", args, 2, 1, () => { if (!kind.StartsWith('/')) RunChecks.Place(path, kind); }));
            }
        // Done one after another and in full before the parallel runs, so a failed setup stops the
        // table before any game starts.
        foreach (var row in rows) row.arrange();
        int passed = RunChecks.Table(game, rows.Select(r => (r.name, r.args, r.exit, r.maxLines)), env, tally, "special file: ");
        tally.Figure($"special files: {rows.Count} cases ({DataFiles.Length} places of the data folder as a FIFO, /dev/zero, /dev/full, /dev/null or a folder; --replay and --script of FIFOs, devices and folders, --report and --screenshot to a FIFO nothing reads): {passed} ended in time with the expected exit and no trace");
    }
}

/// <summary>Repeated keys and half surrogate pairs in every JSON the game reads.</summary>
public static class RepeatedKeyTable
{
    /// <summary>
    /// The surrogates are written as JSON escapes, so the files themselves are plain ASCII and the
    /// fault shows only once the escape is decoded. One case has a lone high half in a key, the
    /// other a lone low half in a value.
    /// </summary>
    private static readonly (string what, string json)[] Faults =
    [
        ("a repeated key", "{\"unlock_level\": 3, \"vsync\": false, \"a\": \"1\", \"unlock_level\": 4, \"vsync\": true, \"a\": \"2\"}"),
        ("half a pair in a key", "{\"unlock_level\": 3, \"\\ud800\": 1}"),
        ("half a pair in a value", "{\"unlock_level\": 3, \"a\": \"\\udc00\"}"),
    ];

    public static void Run(GameProcess game, string work, Tally tally)
    {
        string root = Path.Combine(work, "json");
        Directory.CreateDirectory(root);
        var env = new[] { ("SKYLINE_RemoteConfig__Address", "http://127.0.0.1:9/config.json") };
        // A real recording to edit: its prefs line and its closing state.
        string good = Path.Combine(root, "good.replay");
        game.Run(["--headless", "--data-dir", Path.Combine(root, "rec"), "--frames", "30", "--record", good]);
        string recording = File.Exists(good) ? File.ReadAllText(good) : "";
        var rows = new List<(string name, string[] args, int exit, int maxLines)>();
        foreach (var (what, json) in Faults)
        {
            foreach (var file in new[] { "prefs.json", "display.json", "remote-config.json", "settings.json" })
            {
                // A folder for each file and fault, so that the one problem line allowed can only
                // be about that file.
                string dir = Path.Combine(root, RunChecks.Name(file + what));
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, file), json);
                rows.Add(($"{file} with {what}", ["--headless", "--data-dir", dir, "--frames", "60", "--strict"], 0, 1));
            }
            foreach (var line in new[] { "prefs", "state" })
            {
                // The extension is added after Name, which would turn its dot into a dash.
                string path = Path.Combine(root, RunChecks.Name(line + what) + ".replay");
                // (?m) makes ^ and $ match at each line, so the whole prefs or state line is
                // swapped and the rest of the recording stays as it was. A $ in a replacement text
                // starts a substitution, so it is doubled to stay literal.
                File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(recording, $"(?m)^{line} .*$", $"{line} {json.Replace("$", "$$")}"));
                // A broken replay is refused, while the broken data files above are survived with
                // exit 0. Three faults by four files and two replay lines make 18 rows.
                rows.Add(($"a replay's {line} line with {what}", ["--headless", "--replay", path], 2, 1));
            }
        }
        int passed = RunChecks.Table(game, rows, env, tally, "json: ");
        tally.Figure($"repeated keys and half surrogate pairs: {rows.Count} cases (the store, display.json, the kept remote configuration, the player's settings, a replay's prefs and state lines): {passed} read what was good with at most one line, or refused the replay in one line");
    }
}

/// <summary>--record pointed at what it must not replace.</summary>
public static class RecordTargetTable
{
    /// <summary>
    /// Runs its rows one after another, since they share one data folder, one FIFO and one link,
    /// and each row checks that these are still there.
    /// </summary>
    public static void Run(GameProcess game, string work, Tally tally)
    {
        string root = Path.Combine(work, "record");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        const string Progress = "{\"isTutorial\": 1, \"unlock_level\": 9, \"coins\": 31}";
        File.WriteAllText(Path.Combine(data, StoreCheck.FileName), Progress);
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
        RunChecks.MakeFifo(Path.Combine(root, "fifo"));
        File.CreateSymbolicLink(Path.Combine(root, "link"), Path.Combine(root, "a-file"));
        // A second way into the data folder: a target below this link has a path that does not
        // begin with the data folder's, yet it must be refused.
        File.CreateSymbolicLink(Path.Combine(root, "data-alias"), data);
        // ROOT and DATA stand for the real paths. Nine targets must be refused and two written: an
        // existing plain file, and a new name in a folder that does not exist yet.
        var rows = new (string target, bool refused)[]
        {
            ("ROOT/fifo", true), ("/dev/null", true), ("ROOT/link", true), ("ROOT", true), ("DATA/prefs.json", true),
            ("DATA/replays/mine.replay", true), ("DATA/skyline-swing.log", true), ("ROOT/data-alias/prefs.json", true),
            ("ROOT/a-file/below.replay", true), ("ROOT/a-file", false), ("ROOT/new/run.replay", false),
        };
        int passed = 0;
        foreach (var (target, refused) in rows)
        {
            // The match is case-sensitive, so "data-alias" is left alone while DATA is replaced.
            // "/dev/null" holds neither word and passes unchanged.
            string path = target.Replace("DATA", data, StringComparison.Ordinal).Replace("ROOT", root, StringComparison.Ordinal);
            var r = game.Run(["--headless", "--data-dir", data, "--frames", "30", "--record", path], timeout: TimeSpan.FromSeconds(60));
            string? problem = RunChecks.Problem(r, refused ? 2 : 0, 1, TimeSpan.FromSeconds(60));
            if (problem is null && refused && !(r.StderrLines.Length == 1 && r.StderrLines[0].Contains("--record", StringComparison.Ordinal))) problem = "not one line naming --record";
            // A refused run must leave the store's text exactly as it was. A run that is let
            // through may save it again, so for that one only the level is compared, in the next
            // check.
            if (problem is null && refused && File.ReadAllText(Path.Combine(data, StoreCheck.FileName)) != Progress) problem = "the store changed";
            // A missing store gives null here, which also differs from 9 and so is reported.
            if (problem is null && StoreCheck.Read(data)?.GetValueOrDefault("unlock_level") != 9) problem = "the progress is gone";
            if (problem is null && !File.Exists(Path.Combine(root, "fifo"))) problem = "the FIFO is gone";
            // LinkTarget is null both when the path is gone and when a plain file has taken the
            // link's place.
            if (problem is null && new FileInfo(Path.Combine(root, "link")).LinkTarget is null) problem = "the link is gone";
            // "a-file" held only "x" before, so this header shows that the game really wrote over
            // it.
            if (problem is null && !refused && !File.ReadAllText(path).StartsWith("skyline-swing-replay", StringComparison.Ordinal)) problem = "no replay written";
            if (problem is null) passed++;
            tally.Check(problem is null, "--record " + target, problem ?? "");
        }
        tally.Figure($"--record targets: {rows.Length} cases (a FIFO, a device, a link, a folder, files of the data folder, a name under a file, a plain file, a new name): {passed} refused before the run or written, nothing replaced");
    }
}

/// <summary>Replay housekeeping: the newest kept whatever the clock says, nothing half left, a killed run's replay kept.</summary>
public static class Housekeeping
{
    /// <summary>
    /// The order matters: the old files are laid down first, the runs must then clear them up, and
    /// the killed run comes last, since it and the start after it add to the same folder.
    /// </summary>
    public static void Run(GameProcess game, string work, Tally tally, int runs)
    {
        string data = Path.Combine(work, "house");
        string replays = Path.Combine(data, "replays");
        Directory.CreateDirectory(replays);
        // Left by a clock that ran ahead, or a time zone further east: names and file times in the future.
        foreach (var name in new[] { "run-29991231-235959-999.replay", "run-000900-29991231-235959.replay" })
        {
            File.WriteAllText(Path.Combine(replays, name), "old");
            // With the file time set ahead too, pruning by modification time would take these two
            // for the newest and drop real runs first.
            File.SetLastWriteTimeUtc(Path.Combine(replays, name), new DateTime(2999, 12, 31, 0, 0, 0, DateTimeKind.Utc));
        }
        // What a full disk leaves: empty temporary files.
        File.WriteAllBytes(Path.Combine(replays, "run-000901-20270101-000000.replay.tmp"), []);
        File.WriteAllBytes(Path.Combine(data, "crash-000001-20270101-000000.replay.tmp"), []);
        var made = new List<int>();
        for (int i = 0; i < runs; i++)
        {
            // Each run has its own length, which serves as its identity: a kept replay can be
            // matched to its run by frame count, without relying on its name or file time.
            int frames = 20 + i;
            var r = game.Run(["--headless", "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            if (r.ExitCode == 0) made.Add(frames);
        }
        // The planted files hold only "old", so FrameCount gives 0 and they drop out here.
        var kept = Directory.GetFiles(replays, "*.replay").Select(f => FrameCount(f)).Where(n => n > 0).OrderBy(n => n).ToList();
        // The ten longest runs are the ten latest. With 12 runs, lengths 20 to 31 are made and 22
        // to 31 must be left.
        var expected = made.OrderBy(n => n).TakeLast(Math.Min(10, made.Count)).ToList();
        // Equal counts together with all the expected ones present mean that nothing older was
        // left over. Without the first test, no successful runs at all would pass as an empty
        // match.
        bool newestKept = made.Count > 0 && expected.All(kept.Contains) && kept.Count == expected.Count;
        tally.Check(newestKept, "housekeeping: the newest runs are kept across a clock change", $"kept {string.Join(",", kept)}; made {string.Join(",", made)}");
        tally.Check(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories).Length == 0, "housekeeping: stale temporary files are removed", "some are left");

        // A run killed in the middle keeps its replay, which plays back.
        using (var p = game.Start(["--headless", "--data-dir", data, "--start", "endless", "--autoplay", "--seconds", "100000"]))
        {
            // Time for the game to start and record some frames before it is killed without a
            // chance to close its replay.
            Thread.Sleep(4000);
            p.Kill();
            p.WaitForExit();
        }
        // The next start on the same folder is the one that must find the unclosed replay, save it
        // and say so.
        var after = game.Run(["--headless", "--data-dir", data, "--frames", "10"]);
        bool said = after.StderrLines.Any(l => l.Contains("ended without closing its replay", StringComparison.Ordinal));
        // The longest replay is taken for the killed run's: the runs above have at most 19 + runs
        // frames, and the start just made has 10.
        string? salvaged = Directory.GetFiles(replays, "*.replay").Select(f => (f, n: FrameCount(f))).OrderByDescending(x => x.n).Select(x => x.f).FirstOrDefault();
        var played = salvaged is null ? null : game.Run(["--headless", "--replay", salvaged]);
        tally.Check(said && played?.ExitCode == 0, "housekeeping: a killed run keeps a replay that plays",
            $"said so: {said}; played back: exit {played?.ExitCode.ToString() ?? "none"}");
        tally.Figure($"replay housekeeping: {made.Count} runs after replays named and dated in the year 2999: the {kept.Count} kept are the newest ({string.Join(",", kept)} frames); stale temporary files removed; a run killed after 4 s kept {(salvaged is null ? 0 : FrameCount(salvaged))} frames that play back");
    }

    /// <summary>
    /// Reads the number from a replay's "frames " line, so "frames 25" gives 25. Gives 0 when there
    /// is no such line or no valid number, which the callers take as no usable replay.
    /// </summary>
    private static int FrameCount(string path)
    {
        // ReadLines is lazy, so only the first 20 lines are read, however long the recording is.
        foreach (var line in File.ReadLines(path).Take(20))
            if (line.StartsWith("frames ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(7), out int n)) return n;
        return 0;
    }
}
