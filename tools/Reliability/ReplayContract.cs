using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;

namespace SkylineSwing.Reliability;

/// <summary>
/// Replays as a contract: a table of recorded runs of every kind (levels of every target kind, endless with
/// revives by video and by coins and a restart, the tutorial, the playground, random taps, pause and resume, a
/// window resize, menus), each played back headless and in a window (under xvfb-run), and then eight copies of
/// each at once. Every playback must end as recorded: exit 0, the game's "ended as recorded", and in a window a
/// report on standard output that still parses.
/// </summary>
public static class ReplayContract
{
    /// <summary>One recorded run: how it is started and what the script does (null: no script).</summary>
    private sealed record Case(string Name, string[] Args, string? Script = null, string? Prefs = null, double Seconds = 20, bool RecordInWindow = false);

    // The run falls to the street: a rope to a building, then the next tap a moment later, with nothing to catch.
    private const string Fall = "wait 4.5\ntap 700 300\nwait 0.6\ntap 700 300\nwait 6\n";
    private const string Done = """{"isTutorial":1,"unlock_level":20,"coins":40}""";

    private static IEnumerable<Case> Table(bool full)
    {
        // Levels with every kind of target (as the level table stands: distance, coin, time, distance and time,
        // distance and coins, time and coins, all three), the bot playing.
        foreach (int level in full ? new[] { 2, 3, 4, 5, 6, 7, 13 } : new[] { 5 })
            yield return new Case($"level {level}, the bot", ["--start", $"level:{level}", "--autoplay"], Prefs: Done, Seconds: full ? 25 : 10);
        yield return new Case("endless revive by video", ["--start", "endless"], Fall + "click ReviveWithShowRewardedAds\nwait 5\ntap 900 350\nwait 1\n", Done, 18);
        if (!full)
        {
            yield return new Case("playground climb", ["--start", "playground"], "wait 1.5\nhold d 0.42\nwait 0.05\nkey space\nwait 1\nhold w 0.9\nwait 1\n", Seconds: 5);
            yield break;
        }
        yield return new Case("endless revive by run coins", ["--start", "endless", "--dev"], Fall + "key k\nwait 0.2\nclick ReviveWithCoins\nwait 5\n", Done, 22);
        yield return new Case("endless RESTART", ["--start", "endless"], Fall + "click RestartEndlessGame\nwait 1\nclick tapToPlayBtn\nwait 5\n", Done, 22);
        yield return new Case("endless, the countdown runs out", ["--start", "endless"], Fall + "wait 12\n", Done, 26);
        yield return new Case("level revive by wallet coins", ["--start", "level:5"], Fall + "click Revive_at_coins\nwait 5\n", Done, 20);
        yield return new Case("level continue by video", ["--start", "level:5"], Fall + "click showRewardedVideoBtnClicked_rewarded\nwait 6\n", Done, 22);
        yield return new Case("endless, the bot", ["--start", "endless", "--autoplay"], Prefs: Done, Seconds: 40);
        yield return new Case("tutorial from a first start", ["--start", "level:1", "--autoplay"], Seconds: 40);
        yield return new Case("playground climb", ["--start", "playground"], "wait 1.5\nhold d 0.42\nwait 0.05\nkey space\nwait 1\nhold w 0.9\nwait 1\n", Seconds: 5);
        yield return new Case("playground catch, snap and cut", ["--start", "playground"], "wait 1\nhold d 5\nwait 2.6\nkey space\nwait 3\ndrag 300 300 700 300 0.3\nwait 1\n", Seconds: 9);
        yield return new Case("endless random taps", ["--start", "endless"], RandomTaps(new Random(31), 40), Done, 40);
        yield return new Case("endless random taps and the bot", ["--start", "endless", "--autoplay"], RandomTaps(new Random(32), 30), Done, 30);
        yield return new Case("pause and resume", ["--start", "level:6", "--autoplay"], "wait 8\nkey escape\nwait 3\nclick resumeBtnClicked_pause\nwait 4\nkey escape\nwait 3\nkey escape\nwait 4\n", Done, 22);
        yield return new Case("pause, restart", ["--start", "endless", "--autoplay"], "wait 10\nkey escape\nwait 3\nclick restartBtnClicked_pause\nwait 1\nclick tapToPlayBtn\nwait 6\n", Done, 22);
        yield return new Case("pause, menu, another level", ["--start", "level:4", "--autoplay"], "wait 8\nkey escape\nwait 3\nclick mainMenuBtnClicked_pause\nwait 1\nclick ShowModeSelectionPanel\nclick playBtnClicked_mainMenu\nclick next\nclick select\nwait 0.5\nclick 3\nwait 1\n", Done, 20);
        yield return new Case("window resize", ["--start", "level:3", "--autoplay"], "wait 5\nresize 960 540\nwait 5\nresize 1600 900\nwait 5\n", Done, 20);
        yield return new Case("keys and the reticle", ["--start", "level:2"], "wait 4.5\nkey right\nkey space\nwait 1\nkey right\nkey right\nkey space\nwait 1\nkey space\nwait 1\nkey space\nwait 3\n", Done, 14);
        yield return new Case("recorded in a window", ["--start", "level:3", "--autoplay"], Prefs: Done, Seconds: 15, RecordInWindow: true);
    }

    private static string RandomTaps(Random rng, double seconds)
    {
        var b = new StringBuilder("# random taps\n");
        for (double t = 0; t < seconds;)
        {
            double wait = rng.NextDouble() * 0.3;
            t += wait + 2.0 / 60.0;
            b.Append(CultureInfo.InvariantCulture, $"wait {wait:0.###}\ntap {rng.NextDouble() * 1280:0.#} {rng.NextDouble() * 720:0.#}\n");
        }
        return b.ToString();
    }

    public static void Run(GameProcess game, string work, bool full, Tally tally)
    {
        string dir = Path.Combine(work, "replays");
        Directory.CreateDirectory(dir);
        string? xvfb = Which("xvfb-run");
        if (xvfb is null) Console.WriteLine("replay contract: no xvfb-run on this machine; the window playbacks are skipped");
        var cases = Table(full).ToList();
        var recorded = new List<(Case c, string file, JsonObject state)>();
        int i = 0;
        foreach (var c in cases)
        {
            string name = $"replay '{c.Name}'";
            string file = Path.Combine(dir, $"case-{i:00}.replay");
            var args = new List<string> { "--data-dir", Path.Combine(dir, $"data-{i:00}"), "--seed", (100 + i).ToString(CultureInfo.InvariantCulture),
                "--seconds", c.Seconds.ToString(CultureInfo.InvariantCulture), "--record", file, "--strict", "--report", "-" };
            if (!c.RecordInWindow) args.Insert(0, "--headless");
            args.AddRange(c.Args);
            if (c.Prefs is { } prefs)
            {
                Directory.CreateDirectory(Path.Combine(dir, $"data-{i:00}"));
                File.WriteAllText(Path.Combine(dir, $"data-{i:00}", "prefs.json"), prefs);
            }
            if (c.Script is { } script)
            {
                string s = Path.Combine(dir, $"case-{i:00}.txt");
                File.WriteAllText(s, script);
                args.Add("--script");
                args.Add(s);
            }
            i++;
            if (c.RecordInWindow && xvfb is null) continue;
            var r = c.RecordInWindow ? InWindow(game, xvfb!, args) : game.Run(args.ToArray());
            var state = ReportState(r.Stdout);
            if (r.ExitCode != 0 || state is null || !File.Exists(file))
            {
                tally.Check(false, name + " (recording)", $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}");
                continue;
            }
            recorded.Add((c, file, state));
            Console.WriteLine($"  recorded '{c.Name}': {Summary(state)}");
        }

        // The same input recorded eight times at once ends the same eight times (an ad that is ready or not by
        // the wall clock once made one run revive and the next say "no video").
        int same = 0, twins = 0;
        foreach (var (c, file, state) in recorded.Where(r => r.c.Name is "endless revive by video" or "endless random taps and the bot").ToList())
        {
            int n = cases.IndexOf(c);
            var runs = Enumerable.Range(0, 8).Select(k => Task.Run(() =>
            {
                var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, $"twin-{n:00}-{k}"), "--seed", (100 + n).ToString(CultureInfo.InvariantCulture),
                    "--seconds", c.Seconds.ToString(CultureInfo.InvariantCulture), "--strict", "--report", "-" };
                args.AddRange(c.Args);
                if (c.Prefs is { } prefs)
                {
                    Directory.CreateDirectory(Path.Combine(dir, $"twin-{n:00}-{k}"));
                    File.WriteAllText(Path.Combine(dir, $"twin-{n:00}-{k}", "prefs.json"), prefs);
                }
                if (c.Script is not null) { args.Add("--script"); args.Add(Path.Combine(dir, $"case-{n:00}.txt")); }
                return game.Run(args.ToArray());
            })).ToArray();
            Task.WaitAll(runs);
            foreach (var t in runs)
            {
                twins++;
                var other = ReportState(t.Result.Stdout);
                string? diff = other is null ? "no report" : Difference(state, other);
                tally.Check(diff is null, $"'{c.Name}' recorded again, eight at once", diff ?? "");
                if (diff is null) same++;
            }
        }

        int headless = 0, window = 0, loaded = 0, copies = 0;
        var sw = Stopwatch.StartNew();
        foreach (var (c, file, state) in recorded)
        {
            if (Check(tally, $"replay '{c.Name}' headless", game.Run(["--headless", "--replay", file, "--report", "-"]))) headless++;
        }
        double headlessSeconds = sw.Elapsed.TotalSeconds;
        if (xvfb is not null)
            foreach (var (c, file, _) in recorded)
                if (Check(tally, $"replay '{c.Name}' in a window", InWindow(game, xvfb, ["--replay", file, "--report", "-"]))) window++;

        // Eight copies of each at once: the machine's every core busy, threads late, and still the same end.
        foreach (var (c, file, _) in recorded)
        {
            var runs = Enumerable.Range(0, 8).Select(_ => Task.Run(() => game.Run(["--headless", "--replay", file, "--report", "-"]))).ToArray();
            Task.WaitAll(runs);
            int ok = runs.Count(t => Check(tally, $"replay '{c.Name}', eight at once", t.Result));
            copies += 8;
            loaded += ok;
        }
        if (full && xvfb is not null)
        {
            // In windows too, for a few of them: eight windows at once.
            foreach (var (c, file, _) in recorded.Where(r => r.c.Name.Contains("revive by video") || r.c.Name.Contains("random taps and") || r.c.Name.Contains("playground catch")))
            {
                var runs = Enumerable.Range(0, 8).Select(_ => Task.Run(() => InWindow(game, xvfb, ["--replay", file, "--report", "-"]))).ToArray();
                Task.WaitAll(runs);
                int ok = runs.Count(t => Check(tally, $"replay '{c.Name}', eight windows at once", t.Result));
                copies += 8;
                loaded += ok;
            }
        }
        tally.Figure($"replay contract: {recorded.Count} of {cases.Count} runs recorded; ended as recorded: headless {headless} of {recorded.Count} ({headlessSeconds:0} s), "
            + (xvfb is null ? "in a window skipped (no xvfb-run)" : $"in a window {window} of {recorded.Count}")
            + $", eight copies at once {loaded} of {copies}; the same input recorded eight at once ended alike {same} of {twins}");
    }

    /// <summary>What the recorded run did, in a few figures, so the table can be seen to cover what it says.</summary>
    private static string Summary(JsonObject s)
    {
        string F(string key) => s[key]?.ToJsonString() ?? "-";
        return $"outcome {F("outcome")}, fail {F("failReason")}, level {F("level")}, endless {F("endless")}, revived {F("isRewardedShown")}, "
            + $"ropes {F("ropesCreated")}, distance {F("bestDistance")}, ads {s["ads"]?["rewards"]?.ToJsonString() ?? "-"} rewards, "
            + $"cuts {F("cuts")}, breaks {F("breaks")}, panels {F("panels")}";
    }

    /// <summary>A playback ended as recorded: exit 0, the game says so, the report on standard output parses.</summary>
    private static bool Check(Tally tally, string name, GameResult r)
    {
        bool said = r.Stderr.Contains("ended as recorded", StringComparison.Ordinal);
        bool parses = ReportState(r.Stdout) is not null;
        bool ok = r.ExitCode == 0 && said && parses && !r.HasStackTrace;
        tally.Check(ok, name, !parses ? "standard output is not the report alone: " + KillTest.Last(r.Stdout) : $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}");
        return ok;
    }

    /// <summary>The first key whose value differs between two report states, or null.</summary>
    private static string? Difference(JsonObject a, JsonObject b)
    {
        foreach (var kv in a)
        {
            string was = kv.Value?.ToJsonString() ?? "null", now = b[kv.Key]?.ToJsonString() ?? "null";
            if (was != now) return $"state.{kv.Key}: was {Clip(was)}, now {Clip(now)}";
        }
        return null;
    }

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";

    private static JsonObject? ReportState(string stdout)
    {
        try { return JsonNode.Parse(stdout)?["state"] as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static GameResult InWindow(GameProcess game, string xvfb, IEnumerable<string> args)
    {
        var all = new List<string> { "-a", "-s", "-screen 0 1280x720x24", game.Path };
        all.AddRange(args);
        return new GameProcess(xvfb).Run(all.ToArray(), timeout: TimeSpan.FromMinutes(10));
    }

    private static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string p = Path.Combine(d, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
