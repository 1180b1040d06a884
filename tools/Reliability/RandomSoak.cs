using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;

namespace SkylineSwing.Reliability;

/// <summary>
/// The bot plays an endless run while a script hammers the game with random taps (on and off the window),
/// keys and clicks on every button of the interface, with --strict: any exception ends the run with exit 1.
/// A run that ends early (a random click on quit, say) is followed by another until the game time is reached.
/// </summary>
public static class RandomSoak
{
    private static readonly string[] Keys =
    [
        "escape", "space", "return", "left", "right", "up", "down", "backspace", "tab", "delete",
        "a", "d", "j", "k", "l", "m", "p", "q", "r", "s", "w", "z", "0", "1", "9", "F1", "F5", "F11", "F12", "LeftShift", "RightControl", "LeftAlt",
    ];

    private static readonly string[] FlowButtons =
    [
        "ShowModeSelectionPanel", "playBtnClicked_mainMenu", "playBtnClicked_mainMenuEndless", "select", "next",
        "previousBtnClicked_playerSelection", "playBtnClicked_level", "1", "2", "3", "tapToPlayBtn",
        "pauseBtnClicked_gamePlay", "resumeBtnClicked_pause", "restartBtnClicked_pause", "mainMenuBtnClicked_pause",
        "Revive_at_coins", "showRewardedVideoBtnClicked_rewarded", "noThanksBtnClicked_rewarded",
        "retryBtnClicked_fail", "mainMenuBtnClicked_fail",
    ];

    private const string Walk = """
        click backBtnClicked_playground
        wait 0.3
        click mainMenuBtnClicked_fail
        wait 0.5
        click noBtnClicked_quit
        click ShowModeSelectionPanel
        click playBtnClicked_mainMenuEndless
        click select
        wait 0.3
        click nocahspasnelof
        click previousBtnClicked_playerSelection
        click select
        wait 0.3
        click nocahspasnelof
        click previousBtnClicked_playerSelection
        click select
        wait 0.5
        click tapToPlayBtn

        """;

    /// <summary>A stretch of game time this long with no distance gained and no run started is a game that is stuck.</summary>
    private const int StallMinutes = 3;

    public static void Run(GameProcess game, string work, double gameSeconds, Random rng, Tally tally)
    {
        string dir = Path.Combine(work, "soak");
        Directory.CreateDirectory(dir);
        var buttons = ButtonNames(game, Path.Combine(work, "soak-dump"));
        double played = 0;
        int runs = 0, taps = 0, keys = 0, clicks = 0, exceptions = 0, ropes = 0, stalls = 0, runStarts = 0, progressMinutes = 0;
        double progressMetres = 0;
        var frameMs = new List<double>();
        while (played < gameSeconds - 1e-3)
        {
            double chunk = Math.Min(gameSeconds - played, 600);
            var (text, t, k, c) = Script(rng, chunk, buttons);
            string script = Path.Combine(work, $"soak-{runs}.txt");
            File.WriteAllText(script, text);
            string report = Path.Combine(work, $"soak-{runs}.json");
            var r = game.Run(["--headless", "--data-dir", dir, "--seed", rng.Next(1, 1_000_000).ToString(CultureInfo.InvariantCulture),
                "--start", "endless", "--autoplay", "--script", script, "--seconds", chunk.ToString("0.###", CultureInfo.InvariantCulture),
                "--strict", "--report", report]);
            runs++;
            string name = $"soak run {runs}";
            if (r.ExitCode != 0 || r.HasStackTrace || !File.Exists(report))
            {
                tally.Check(false, name, $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}");
                break;
            }
            var rep = JsonNode.Parse(File.ReadAllText(report))!;
            double seconds = (double)rep["gameSeconds"]!;
            int ex = (int)rep["exceptions"]!["count"]!;
            exceptions += ex;
            ropes += (int?)rep["state"]?["ropesCreated"] ?? 0;
            frameMs.Add((double)rep["frameMs"]!["p99"]!);
            // A run that ended early played only part of its script: count the inputs in proportion.
            double share = Math.Clamp(seconds / chunk, 0, 1);
            taps += (int)(t * share); keys += (int)(k * share); clicks += (int)(c * share);
            played += Math.Max(seconds, 1.0);
            try { StoreCheck.Read(dir); tally.Check(ex == 0, name, $"{ex} exceptions"); }
            catch (InvalidDataException e) { tally.Check(false, name, "store unreadable: " + e.Message); }
            // Play goes on: in every stretch of a few minutes the character gains distance or a new run starts.
            var minutes = rep["state"]?["progressPerMinute"]?.AsArray().Select(m => ((double)m![0]!, (int)m[1]!)).ToList() ?? [];
            if (minutes.Count > 0 && seconds < chunk - 1) minutes.RemoveAt(minutes.Count - 1);
            int window = Math.Min(StallMinutes, minutes.Count);
            for (int at = 0; window > 0 && at + window <= minutes.Count; at++)
            {
                var stretch = minutes.Skip(at).Take(window).ToList();
                if (stretch.Any(m => m.Item1 > 0 || m.Item2 > 0)) continue;
                stalls++;
                tally.Check(false, name, $"play stopped: no distance and no new run from minute {at} to {at + window} of the run");
                break;
            }
            foreach (var (metres, started) in minutes) { progressMetres += metres; runStarts += started; }
            progressMinutes += minutes.Count;
        }
        tally.Figure($"random-input soak: {played:0} s of game time in {runs} runs, {taps} random taps, {keys} keys, {clicks} clicks on {buttons.Count} buttons, {ropes} ropes fired; exceptions {exceptions}, worst p99 frame {(frameMs.Count > 0 ? frameMs.Max() : 0):0.0} ms");
        tally.Figure($"random-input soak: progress in {progressMinutes} minutes: {progressMetres:0} m covered, {runStarts} new runs; stretches of {StallMinutes} minutes with neither: {stalls}");
    }

    /// <summary>The names of every button of the interface, from the scene dump.</summary>
    private static List<string> ButtonNames(GameProcess game, string dir)
    {
        var r = game.Run(["--headless", "--data-dir", dir, "--frames", "0", "--dump-scene"]);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in r.Stdout.Split('\n'))
        {
            var cols = line.Split('\t');
            if (cols.Length < 5 || !cols[^1].Contains("Button", StringComparison.Ordinal)) continue;
            string path = cols[0];
            names.Add(path[(path.LastIndexOf('/') + 1)..]);
        }
        return names.ToList();
    }

    private static (string text, int taps, int keys, int clicks) Script(Random rng, double seconds, List<string> buttons)
    {
        var b = new StringBuilder("# random input\n");
        int taps = 0, keys = 0, clicks = 0;
        double t = 0, walkAt = 60 + rng.NextDouble() * 60;
        while (t < seconds)
        {
            if (t >= walkAt)
            {
                // Now and then the way a player gets back into play from wherever the noise left the game (the
                // playground, a result panel, the menus); its clicks on what is not shown do nothing. A game with no
                // way forward stays stuck through it, and the progress check sees that.
                b.Append(Walk);
                t += 1.5;
                walkAt = t + 60 + rng.NextDouble() * 60;
            }
            double wait = rng.NextDouble() * 0.25;
            t += wait + 2.0 / 60.0;
            b.Append(CultureInfo.InvariantCulture, $"wait {wait:0.###}\n");
            int roll = rng.Next(100);
            if (roll < 55)
            {
                // Mostly inside the window, sometimes well outside it.
                double x = rng.NextDouble() * 1600 - 160, y = rng.NextDouble() * 1000 - 140;
                b.Append(CultureInfo.InvariantCulture, $"tap {x:0.#} {y:0.#}\n");
                taps++;
            }
            else if (roll < 80)
            {
                b.Append("key ").Append(Keys[rng.Next(Keys.Length)]).Append('\n');
                keys++;
            }
            else
            {
                // Half of the clicks go to the buttons of a run's way (start, pause, fail, revive, levels, characters):
                // odd orders of those are where a run can get stuck.
                string target = rng.Next(10) == 0 ? "no/such/button"
                    : rng.Next(2) == 0 ? FlowButtons[rng.Next(FlowButtons.Length)]
                    : buttons.Count > 0 ? buttons[rng.Next(buttons.Count)] : "no/such/button";
                b.Append("click ").Append(target).Append('\n');
                clicks++;
            }
        }
        return (b.ToString(), taps, keys, clicks);
    }
}
