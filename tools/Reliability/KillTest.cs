using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace SkylineSwing.Reliability;

/// <summary>
/// The game killed with SIGKILL at random moments of start-up, play and exit, over and over, in two data folders:
/// one holding a player's progress (it must always parse and never go back), one where every start finds a new
/// bad store to set aside (no file set aside may ever vanish or change).
/// </summary>
public static class KillTest
{
    // The progress a player has made; none of it may ever be lost or go back.
    private static readonly Dictionary<string, int> Progress = new(StringComparer.Ordinal)
    {
        ["unlock_level"] = 12, ["isTutorial"] = 1, ["player1"] = 1, ["mode_easy_highest_score"] = 50, ["kill_sentinel"] = 424242,
    };

    private static readonly HashSet<string> MayOnlyGrow = new(StringComparer.Ordinal) { "unlock_level", "mode_easy_highest_score", "mode_medium_highest_score", "mode_hard_highest_score" };

    public static void Run(GameProcess game, string work, int kills, Random rng, Tally tally)
    {
        string progressDir = Path.Combine(work, "kill-progress");
        string asideDir = Path.Combine(work, "kill-aside");
        Directory.CreateDirectory(progressDir);
        Directory.CreateDirectory(asideDir);
        File.WriteAllText(Path.Combine(progressDir, StoreCheck.FileName), "{" + string.Join(",", Progress.Select(kv => $"\"{kv.Key}\":{kv.Value}")) + "}");
        // Clicks on the sound switch rewrite the store every other frame: the kill lands mid-write often.
        string clicks = Path.Combine(work, "kill-clicks.txt");
        File.WriteAllText(clicks, "wait 0.05\n" + string.Concat(Enumerable.Repeat("click soundBtnClicked\n", 400)));

        var best = new Dictionary<string, int>(Progress, StringComparer.Ordinal);
        var keptAside = new Dictionary<string, string>(StringComparer.Ordinal);
        var pendingBad = new Dictionary<string, string>(StringComparer.Ordinal); // hash → label of bad stores not yet set aside
        int killed = 0, finished = 0, unreadable = 0, regressions = 0, lost = 0, crashes = 0, badStarts = 0;

        // Headless frames run far faster than real time, so the moments are aimed: a run with no frames is start-up
        // and exit alone; a 12-second run of clicks gives the wall time of a second of play.
        double startUp = game.Run(["--headless", "--data-dir", Path.Combine(work, "kill-startup"), "--frames", "0"]).Wall.TotalSeconds;
        double playRate = Math.Max(0.005, (game.Run(Args(Path.Combine(work, "kill-startup"), 12f, "menu", clicks)).Wall.TotalSeconds - startUp) / 12.0);
        var phases = new[] { "start-up", "play", "exit" };
        var perPhase = new int[3];

        for (int i = 0; i < kills; i++)
        {
            bool asideRun = i % 3 == 2;
            string dir = asideRun ? asideDir : progressDir;
            string storePath = Path.Combine(dir, StoreCheck.FileName);
            if (asideRun && !(File.Exists(storePath) && pendingBad.ContainsKey(StoreCheck.Hash(storePath))))
            {
                // A new bad store only once the last one was set aside (the test must not destroy one itself).
                byte[] bad = Encoding.UTF8.GetBytes($"{{\"unlock_level\": 3, \"broken\": {i}");
                File.WriteAllBytes(storePath, bad);
                pendingBad[StoreCheck.Hash(bad)] = $"bad store {i}";
                badStarts++;
            }
            string mode = (i % 4) switch { 0 => "menu", 1 => "level", 2 => "endless", _ => "menu" };
            int phase = rng.Next(3);
            float seconds = phase == 2 ? 1f + (float)rng.NextDouble() * 3f : 12f;
            double at = phase switch
            {
                0 => rng.NextDouble() * startUp,
                1 => startUp * 0.9 + rng.NextDouble() * 12.0 * playRate,
                // Around the natural end: just before, during and just after the last save.
                _ => startUp * 0.9 + seconds * playRate + (rng.NextDouble() * 0.4 - 0.1),
            };
            var killAt = TimeSpan.FromSeconds(Math.Max(0.0, at));
            var r = game.Run(Args(dir, seconds, mode, clicks), killAfter: killAt);
            if (r.Killed) { killed++; perPhase[phase]++; }
            else finished++;
            string name = $"kill {i} ({mode}, {(r.Killed ? $"killed at {killAt.TotalSeconds:0.000} s, {phases[phase]}" : "ran to its end")})";
            if (r.Crashed || r.HasStackTrace) { crashes++; tally.Check(false, name, $"exit {r.ExitCode}: {Last(r.Stderr)}"); continue; }

            Dictionary<string, int>? store = null;
            // Killed before it read the bad store it was given: that one is still in place, as it should be.
            bool badInPlace = asideRun && File.Exists(storePath) && pendingBad.ContainsKey(StoreCheck.Hash(storePath));
            try { if (!badInPlace) store = StoreCheck.Read(dir); }
            catch (InvalidDataException e) { unreadable++; tally.Check(false, name, "store unreadable: " + e.Message); continue; }

            bool ok = true;
            if (!asideRun)
            {
                if (store is null) { ok = false; regressions++; tally.Check(false, name, "the store is gone"); }
                else
                {
                    foreach (var (key, was) in best)
                    {
                        bool kept = store.TryGetValue(key, out int now) && (MayOnlyGrow.Contains(key) ? now >= was : now == was);
                        if (!kept) { ok = false; regressions++; tally.Check(false, name, $"\"{key}\" went from {was} to {(store.ContainsKey(key) ? now.ToString() : "nothing")}"); }
                    }
                    foreach (var key in MayOnlyGrow) if (store.TryGetValue(key, out int v) && v > best.GetValueOrDefault(key)) best[key] = v;
                }
            }

            // Every file set aside so far is still there, byte for byte; every bad store is somewhere.
            var asides = StoreCheck.Asides(dir);
            foreach (var (file, hash) in keptAside.Where(k => k.Key.StartsWith(Path.GetFileName(dir) + "/", StringComparison.Ordinal)))
            {
                string bare = file[(Path.GetFileName(dir).Length + 1)..];
                if (!asides.TryGetValue(bare, out var now) || now != hash) { ok = false; lost++; tally.Check(false, name, $"{bare} vanished or changed"); }
            }
            foreach (var (file, hash) in asides)
            {
                keptAside[Path.GetFileName(dir) + "/" + file] = hash;
                pendingBad.Remove(hash);
            }
            if (ok) tally.Pass();
        }
        // A bad store that is neither in place nor set aside was destroyed.
        int unaccounted = pendingBad.Count(kv => !File.Exists(Path.Combine(asideDir, StoreCheck.FileName)) || StoreCheck.Hash(Path.Combine(asideDir, StoreCheck.FileName)) != kv.Key);
        lost += unaccounted;
        tally.Check(unaccounted == 0, "kill test", $"{unaccounted} bad stores neither in place nor set aside");
        tally.Figure($"kill test: {perPhase[0]} kills in start-up, {perPhase[1]} in play, {perPhase[2]} around the exit (start-up and exit take {startUp:0.00} s, a second of play {playRate * 1000:0} ms)");
        tally.Figure($"kill test: {killed} kills, {finished} runs to their end, {badStarts} bad stores set out, {keptAside.Count} files set aside; unreadable stores {unreadable}, regressions {regressions}, files lost {lost}, crashes {crashes}");
    }

    private static string[] Args(string dir, float seconds, string mode, string clicks)
    {
        var args = new List<string> { "--headless", "--data-dir", dir, "--seconds", seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "--seed", "7" };
        switch (mode)
        {
            case "menu": args.AddRange(["--script", clicks]); break;
            case "level": args.AddRange(["--start", "level:2", "--autoplay"]); break;
            default: args.AddRange(["--start", "endless", "--autoplay"]); break;
        }
        return args.ToArray();
    }

    internal static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing)" : lines[^1];
    }
}
