/*
 * Runs the reliability suites one after another against one game executable and turns their shared
 * tally into the exit code. Options are parsed first, then the game is located, and only then is a
 * work folder made under the temp path; a failure in the first two steps returns 2, so 1 is left
 * to mean failed checks. The kill, soak and taps suites draw from one random generator in that
 * order, so the same seed gives the later ones different choices when --only skips an earlier one.
 */
using System;
using System.Globalization;
using System.IO;

namespace SkylineSwing.Reliability;

/// <summary>
/// The reliability suite: kill test, hostile store table, command-line and script table, random-input soak, run
/// against the built game. Ends with the line "N passed, N failed"; exit code 1 when anything failed.
/// </summary>
public static class Program
{
    /// <summary>
    /// The names listed under --only must match the string patterns in Main, which select the
    /// suites.
    /// </summary>
    private const string Usage = """
        reliability [--short] [--game PATH] [--kills N] [--soak-seconds S] [--seed N] [--only NAME] [--keep]
          --short          the CI form: 20 kills, one try of two instances, a 2-minute soak, shorter service faults,
                           3 runs of endless taps, a small replay table
          --game PATH      the game executable (default: the build in src/Game/bin/Debug or Release)
          --kills N        kills of the kill test (default 500)
          --soak-seconds S game seconds of the random-input soak (default 3600)
          --seed N         seed of the suite's own random choices (printed, so a failure can be replayed)
          --only NAME      run one suite: kill, store, cli, two, special, json, record, house, soak, services,
                           taps or replay
          --keep           keep the work folder (printed) for a look afterwards
        """;

    public static int Main(string[] args)
    {
        // The mask keeps the default seed within 0 to 65535 even when the tick count is negative,
        // so the printed value is accepted by --seed, which takes digits only.
        int kills = 500, seed = Environment.TickCount & 0xFFFF, tapRuns = 20, tries = 3;
        double tapSeconds = 600;
        double soakSeconds = 3600;
        string? gamePath = null, only = null;
        bool keep = false, shortForm = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the option's value and moves the loop index past it: with "--kills 20" at
            // index 0 it returns "20", leaves i at 1, and the loop goes on at 2. When no value
            // follows, i has not moved, so the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // Options apply from left to right: "--short --kills 50" makes 50 kills, but
                    // "--kills 50 --short" makes 20.
                    case "--short": kills = 20; soakSeconds = 120; shortForm = true; tapRuns = 3; tapSeconds = 120; tries = 1; break;
                    case "--game": gamePath = Next(); break;
                    case "--kills": kills = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    // The invariant culture makes "1.5" mean the same on every machine, whatever
                    // its decimal separator.
                    case "--soak-seconds": soakSeconds = double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--only": only = Next(); break;
                    case "--keep": keep = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"error: {e.Message} (see --help)");
                return 2;
            }
        }
        gamePath ??= GameProcess.FindBuilt();
        if (gamePath is null || !File.Exists(gamePath))
        {
            Console.Error.WriteLine("error: no built game found; build it first (dotnet build SkylineSwing.slnx) or give --game PATH");
            return 2;
        }

        var game = new GameProcess(gamePath);
        var tally = new Tally();
        var rng = new Random(seed);
        string work = Path.Combine(Path.GetTempPath(), "skyline-reliability-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        Console.WriteLine($"reliability suite: seed {seed}, game {gamePath}, work folder {work}");
        var started = DateTime.UtcNow;
        try
        {
            if (only is null or "store") Timed("hostile store table", () => HostileStoreTable.Run(game, work, tally));
            if (only is null or "cli") Timed("command-line and script table", () => CommandLineTable.Run(game, work, tally));
            if (only is null or "kill") Timed("kill test", () => KillTest.Run(game, work, kills, rng, tally));
            if (only is null or "two") Timed("two instances", () => TwoInstances.Run(game, work, tally, tries));
            if (only is null or "special") Timed("special files", () => SpecialFileTable.Run(game, work, tally));
            if (only is null or "json") Timed("repeated keys and half surrogate pairs", () => RepeatedKeyTable.Run(game, work, tally));
            if (only is null or "record") Timed("--record targets", () => RecordTargetTable.Run(game, work, tally));
            if (only is null or "house") Timed("replay housekeeping", () => Housekeeping.Run(game, work, tally, 12));
            if (only is null or "soak") Timed("random-input soak", () => RandomSoak.Run(game, work, soakSeconds, rng, tally));
            if (only is null or "services") Timed("services under faults", () => ServicesTable.Run(game, work, shortForm, tally));
            if (only is null or "taps") Timed("endless random taps", () => EndlessTaps.Run(game, work, tapRuns, tapSeconds, rng, tally));
            // The last suite takes a flag for the full table, hence the negation; the services
            // suite takes the short flag as it is.
            if (only is null or "replay") Timed("replay contract", () => ReplayContract.Run(game, work, !shortForm, tally));
        }
        finally
        {
            // Runs even when a suite throws; in that case the remaining suites and the totals
            // below are skipped.
            if (!keep) TryDelete(work);
        }
        Console.WriteLine($"reliability suite took {(DateTime.UtcNow - started).TotalSeconds:0} s");
        Console.WriteLine($"{tally.Passed} passed, {tally.Failed} failed");
        return tally.Failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The heading comes before the suite runs, so the suite's own output appears beneath it; a
    /// suite that throws gets no time line.
    /// </summary>
    private static void Timed(string name, Action suite)
    {
        Console.WriteLine($"== {name}");
        var t0 = DateTime.UtcNow;
        suite();
        Console.WriteLine($"   ({(DateTime.UtcNow - t0).TotalSeconds:0.0} s)");
    }

    /// <summary>
    /// Swallows I/O and access errors, because it is called from a finally block, where a new
    /// exception would replace the one a suite threw, or turn a finished run into a crash.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
                Permissions.Open(d);
            Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
