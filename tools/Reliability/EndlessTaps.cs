/*
 * Plays random taps into endless runs of the game and judges each run by the JSON report it
 * prints. Run writes a script made by Taps, starts the game with it in a data folder of its own,
 * and gives the tally one check per run. Totals and worst values gathered across the runs go into
 * a single closing figure. Scripts and game seeds come from the same Random, so the order of its
 * draws decides what is played.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;

namespace SkylineSwing.Reliability;

/// <summary>
/// Random taps over endless runs, under --strict, with no bot: the runs fall, are offered a revive, restart by
/// themselves. Every run must end with no exception, no rope link ever stretched past twice the spacing it was
/// laid at, no rope laid while the body lay on the street, and the character never below the street.
/// </summary>
public static class EndlessTaps
{
    public static void Run(GameProcess game, string work, int runs, double seconds, Random rng, Tally tally)
    {
        string dir = Path.Combine(work, "taps");
        Directory.CreateDirectory(dir);
        int ropes = 0, dropped = 0, taps = 0, failed = 0, leftForPlayground = 0;
        // Neutral starting values for Max and Min below; with no measured run the lowest height
        // stays infinite.
        double worstLinkRatio = 0, lowestAboveStreet = double.PositiveInfinity;
        for (int i = 0; i < runs; i++)
        {
            var (script, n) = Taps(rng, seconds);
            taps += n;
            string file = Path.Combine(dir, $"taps-{i}.txt");
            File.WriteAllText(file, script);
            // Drawn after the script's numbers, from 1 to 999999. It is repeated in the check's
            // name, so a failed run can be matched to its seed.
            string seed = rng.Next(1, 1_000_000).ToString(CultureInfo.InvariantCulture);
            var r = game.Run(["--headless", "--data-dir", Path.Combine(dir, $"data-{i}"), "--seed", seed, "--start", "endless",
                "--script", file, "--seconds", seconds.ToString("0.###", CultureInfo.InvariantCulture), "--strict", "--report", "-"]);
            string name = $"endless taps run {i + 1} (seed {seed})";
            JsonNode? rep = null;
            // Output that is not JSON leaves rep null, and so s null, which the next test counts
            // as a failed run.
            try { rep = JsonNode.Parse(r.Stdout); } catch (System.Text.Json.JsonException) { }
            var s = rep?["state"];
            if (r.ExitCode != 0 || r.HasStackTrace || s is null)
            {
                tally.Check(false, name, $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}");
                failed++;
                continue;
            }
            int exceptions = (int)rep!["exceptions"]!["count"]!;
            if (s["longestRopeLink"] is null || s["ropeSegmentSpacing"] is null || s["streetY"] is null)
            {
                // A tap found the main menu's PLAYGROUND button: the game scene's figures went with it.
                bool yard = (string?)s["scene"] == "Playground";
                // Such a run passes if it had no exceptions, but it adds nothing to the rope and
                // height figures; its taps are already counted.
                if (yard) leftForPlayground++;
                tally.Check(yard && exceptions == 0, name, yard ? $"{exceptions} exceptions" : "the report has no rope or street figures");
                if (!yard || exceptions != 0) failed++;
                continue;
            }
            double link = (double)s["longestRopeLink"]!, spacing = (double)s["ropeSegmentSpacing"]!;
            int onStreet = (int)s["ropesLaidOnStreet"]!;
            // With no lowest height reported, infinity stands in: it cannot fall below the street
            // and does not change the minimum.
            double lowest = (double?)s["lowestCharacterY"] ?? double.PositiveInfinity, street = (double)s["streetY"]!;
            ropes += (int)s["ropesCreated"]!;
            dropped += (int)s["ropesDropped"]!;
            worstLinkRatio = Math.Max(worstLinkRatio, link / spacing);
            lowestAboveStreet = Math.Min(lowestAboveStreet, lowest - street);
            var why = new StringBuilder();
            if (exceptions != 0) why.Append($"{exceptions} exceptions; ");
            // The limit itself passes: with a spacing of 0.5, a link of 1.0 is accepted and 1.1 is
            // not.
            if (link > 2 * spacing) why.Append($"a rope link stretched to {link} (spacing {spacing}); ");
            if (onStreet != 0) why.Append($"{onStreet} ropes laid with the body on the street; ");
            if (lowest < street) why.Append($"the character went down to y {lowest}, below the street at {street}; ");
            // An empty text means the run passed; otherwise it holds each broken rule, so one run
            // can report several at once and still count as one failure.
            tally.Check(why.Length == 0, name, why.ToString());
            if (why.Length > 0) failed++;
        }
        tally.Figure($"endless random taps: {runs} runs of {seconds:0} s, {taps} taps, {ropes} ropes laid, {dropped} asked for and dropped as the run moved on; "
            + $"longest link {worstLinkRatio:0.00}x the spacing, lowest {lowestAboveStreet:0.00} above the street; "
            + (leftForPlayground > 0 ? $"{leftForPlayground} runs ended in the playground (a tap on the menu's button); " : "") + $"{failed} runs failed");
    }

    private static (string text, int taps) Taps(Random rng, double seconds)
    {
        var b = new StringBuilder("# random taps\n");
        int n = 0;
        // Time advances by the random wait plus 2/60 s a tap, about 0.158 s on average, so 10
        // seconds give around 63 taps. The last wait may run past the end.
        for (double t = 0; t < seconds; n++)
        {
            double wait = rng.NextDouble() * 0.25;
            t += wait + 2.0 / 60.0;
            // The invariant culture keeps a point as the decimal mark whatever the machine's
            // language.
            b.Append(CultureInfo.InvariantCulture, $"wait {wait:0.###}\ntap {rng.NextDouble() * 1280:0.#} {rng.NextDouble() * 720:0.#}\n");
        }
        return (b.ToString(), n);
    }
}
