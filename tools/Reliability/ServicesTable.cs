using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using SkylineSwing.PromoServer;

namespace SkylineSwing.Reliability;

/// <summary>
/// The services against a disk and a collector that misbehave: the event store locked by another process, the
/// data folder on a slow disk and on a full one, a poison event and an oversized one in the store. In each the
/// bot plays an endless run; the frames must stay quick (p99 under 20 ms), no event and no coin may be lost,
/// and every deliverable event must reach the collector exactly once.
/// </summary>
public static class ServicesTable
{
    private const double FrameP99LimitMs = 20;

    public static void Run(GameProcess game, string work, bool shortForm, Tally tally)
    {
        // How much wall time a second of the bot's endless play takes here, so each run outlasts its fault.
        // (start-up and exit apart), so each run outlasts its fault; the runs go on well past it all the same.
        string probeDir = Path.Combine(work, "services-rate");
        double startUp = game.Run(["--headless", "--data-dir", probeDir, "--frames", "0"]).Wall.TotalSeconds;
        double rate = Math.Max(0.001, (game.Run(Args(probeDir, 300, null)).Wall.TotalSeconds - startUp) / 300.0);
        double lockSeconds = shortForm ? 6 : 30;
        double fullSeconds = shortForm ? 6 : 20;
        double slowSeconds = shortForm ? 4 : 20;

        Locked(game, work, rate, lockSeconds, tally);
        SlowDisk(game, work, rate, slowSeconds, tally);
        FullDisk(game, work, rate, fullSeconds, tally);
        Poison(game, work, rate, tally);
    }

    private static string[] Args(string dir, double seconds, string? report = "-") =>
    [
        "--headless", "--start", "endless", "--autoplay", "--seed", "5", "--data-dir", dir,
        "--seconds", seconds.ToString("0.#", CultureInfo.InvariantCulture), .. report is null ? Array.Empty<string>() : ["--report", report],
    ];

    private static string Db(string dir) => Path.Combine(dir, "analytics", "events.db");

    private static long Rows(string dir, string table = "events")
    {
        if (!File.Exists(Db(dir))) return 0;
        using var db = new SqliteConnection($"Data Source={Db(dir)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table};";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>A first, short run makes the data folder and its stores, as a player's earlier start would have.</summary>
    private static void Prepare(GameProcess game, string dir)
    {
        Directory.CreateDirectory(dir);
        game.Run(["--headless", "--data-dir", dir, "--seconds", "2"]);
    }

    /// <summary>
    /// The run's own checks: it ended cleanly, its frames were quick, every event it raised is in the store
    /// (the store grew by exactly that many), and the wallet it ended with is the one in prefs.json.
    /// </summary>
    private static void Check(string name, string dir, GameResult r, long rowsBefore, Tally tally, bool collected = false)
    {
        if (r.ExitCode != 0 || r.HasStackTrace) { tally.Check(false, name, $"exit {r.ExitCode}: {KillTest.Last(r.Stderr)}"); return; }
        JsonObject report;
        try { report = JsonNode.Parse(r.Stdout)!.AsObject(); }
        catch (JsonException e) { tally.Check(false, name, "no report: " + e.Message); return; }
        double p99 = (double)report["frameMs"]!["p99"]!, max = (double)report["frameMs"]!["max"]!;
        var a = report["analytics"]!;
        int raised = (int)a["raised"]!, stored = (int)a["stored"]!, waiting = (int)a["waiting"]!, dropped = (int)a["dropped"]!;
        long rows = Rows(dir);
        int wallet = (int)report["state"]!["wallet"]!;
        int kept = StoreCheck.Read(dir)?.GetValueOrDefault("coins") ?? -1;
        var problems = new List<string>();
        if (p99 >= FrameP99LimitMs) problems.Add($"frame p99 {p99} ms");
        if (stored != raised || waiting != 0 || dropped != 0) problems.Add($"events raised {raised}, stored {stored}, waiting {waiting}, dropped {dropped}");
        if (!collected && rows != rowsBefore + raised) problems.Add($"the store holds {rows} events, {rowsBefore} before and {raised} raised");
        if (kept != wallet) problems.Add($"the wallet ended at {wallet} coins, prefs.json holds {kept}");
        tally.Check(problems.Count == 0, name, string.Join("; ", problems));
        tally.Figure($"{name}: frame p99 {p99:0.###} ms (max {max:0.#} ms), {raised} events raised and {stored} stored, {kept} coins in prefs.json of {wallet} in the wallet, {(double)report["gameSeconds"]!:0} s of play in {r.Wall.TotalSeconds:0.0} s");
    }

    private static void Locked(GameProcess game, string work, double rate, double lockSeconds, Tally tally)
    {
        string dir = Path.Combine(work, "services-locked");
        Prepare(game, dir);
        long before = Rows(dir);
        // Another process holds the write lock from before the start until well into the run.
        using var holder = new SqliteConnection($"Data Source={Db(dir)};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE;"; begin.ExecuteNonQuery(); }
        var release = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(lockSeconds));
            using var commit = holder.CreateCommand();
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        });
        var r = game.Run(Args(dir, (lockSeconds * 2 + 6) / rate));
        release.Wait();
        Check($"events.db locked for {lockSeconds:0} s", dir, r, before, tally);
    }

    /// <summary>A small library that makes every fsync and fdatasync of the process take this long, as a slow disk's do.</summary>
    private static string? SlowDiskShim(string work)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string source = Path.Combine(work, "slow-fsync.c"), library = Path.Combine(work, "slow-fsync.so");
        File.WriteAllText(source, """
            #define _GNU_SOURCE
            #include <dlfcn.h>
            #include <stdlib.h>
            #include <time.h>
            static void slow(void) {
                const char *s = getenv("SLOW_FSYNC_MS");
                long ms = s ? atol(s) : 200;
                struct timespec t = { ms / 1000, (ms % 1000) * 1000000L };
                nanosleep(&t, 0);
            }
            int fsync(int fd) { static int (*real)(int); if (!real) real = dlsym(RTLD_NEXT, "fsync"); slow(); return real(fd); }
            int fdatasync(int fd) { static int (*real)(int); if (!real) real = dlsym(RTLD_NEXT, "fdatasync"); slow(); return real(fd); }
            """);
        try
        {
            using var cc = Process.Start(new ProcessStartInfo("cc", ["-shared", "-fPIC", "-O2", "-o", library, source, "-ldl"]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (cc is null) return null;
            cc.WaitForExit(60_000);
            return cc.ExitCode == 0 && File.Exists(library) ? library : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    private static void SlowDisk(GameProcess game, string work, double rate, double seconds, Tally tally)
    {
        string? shim = SlowDiskShim(work);
        if (shim is null) { tally.Figure("slow disk: skipped (no C compiler to build the slow-fsync library)"); return; }
        string dir = Path.Combine(work, "services-slow");
        Prepare(game, dir);
        long before = Rows(dir);
        var r = game.Run(Args(dir, seconds / rate), env: new Dictionary<string, string> { ["LD_PRELOAD"] = shim, ["SLOW_FSYNC_MS"] = "250" });
        Check("a slow disk (every fsync 250 ms)", dir, r, before, tally);
    }

    private static void FullDisk(GameProcess game, string work, double rate, double fullSeconds, Tally tally)
    {
        string dir = Path.Combine(work, "services-full");
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !Mount(dir))
        {
            tally.Figure("full disk: skipped (a small disk of its own needs root to mount)");
            return;
        }
        try
        {
            Prepare(game, dir);
            long before = Rows(dir);
            // Every free block taken: the game starts on a full disk, and the space comes back in the middle of the run.
            string filler = Path.Combine(dir, "filler");
            using (var f = new FileStream(filler, FileMode.Create))
            {
                var block = new byte[64 * 1024];
                try { while (true) f.Write(block); }
                catch (IOException) { }
            }
            var free = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(fullSeconds));
                File.Delete(filler);
            });
            // The store's retry comes every 5 s: the run goes on past that after the space is back.
            var r = game.Run(Args(dir, (fullSeconds * 1.6 + 9) / rate));
            free.Wait();
            Check($"a full disk for {fullSeconds:0} s", dir, r, before, tally);
        }
        finally { Unmount(dir); }
    }

    private static bool Mount(string dir) => Exec("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", dir);

    private static void Unmount(string dir)
    {
        SqliteConnection.ClearAllPools();
        Exec("umount", dir);
    }

    private static bool Exec(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null) return false;
            p.WaitForExit(30_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// A store holding 300 events, one of them with parameters that are not JSON and one of 2 MiB (past what a
    /// collector takes in a batch): both are set aside, every other event reaches the collector exactly once.
    /// </summary>
    private static void Poison(GameProcess game, string work, double rate, Tally tally)
    {
        string dir = Path.Combine(work, "services-poison");
        Prepare(game, dir);
        var good = new List<string>();
        using (var db = new SqliteConnection($"Data Source={Db(dir)};Pooling=False"))
        {
            db.Open();
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO events (id, time, channel, name, parameters) VALUES ($id, $time, 'mobile', $name, $parameters);";
            var id = cmd.Parameters.Add("$id", SqliteType.Text);
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var parameters = cmd.Parameters.Add("$parameters", SqliteType.Text);
            cmd.Parameters.AddWithValue("$time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            for (int i = 0; i < 300; i++)
            {
                id.Value = $"stored-{i:000}";
                (name.Value, parameters.Value) = i switch
                {
                    100 => ("poison", "{\"Status\": sho"),
                    200 => ("oversized", "{\"Status\":\"" + new string('x', 2 * 1024 * 1024) + "\"}"),
                    _ => ("stored", "{\"Status\":\"show\"}"),
                };
                if (i is not (100 or 200)) good.Add((string)id.Value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        SqliteConnection.ClearAllPools();

        var collector = new Collector();
        var app = PromoServerApp.Build(new PromoServerOptions { Folder = work, Urls = "http://127.0.0.1:0" }, collector);
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        try
        {
            string url = app.Urls.First().TrimEnd('/') + "/collect";
            var r = game.Run(Args(dir, 6 / rate), env: new Dictionary<string, string>
            {
                ["SKYLINE_Analytics__CollectorAddress"] = url, ["SKYLINE_Analytics__UploadIntervalSeconds"] = "0.05", ["SKYLINE_Analytics__BatchSize"] = "50",
            });
            Check("a poison event and a 2 MiB one in the store", dir, r, 0, tally, collected: true);
            int missing = good.Count(g => !collector.Has(g));
            long setAside = Rows(dir, "set_aside");
            bool ok = missing == 0 && collector.duplicateCount == 0 && setAside == 2 && !collector.Has("stored-100") && !collector.Has("stored-200");
            tally.Check(ok, "undeliverable events", $"{missing} of {good.Count} good events not uploaded, {collector.duplicateCount} uploaded twice, {setAside} set aside");
            tally.Figure($"undeliverable events: {good.Count - missing} of {good.Count} good events uploaded, {collector.duplicateCount} twice; {setAside} set aside ({collector.uniqueCount} events collected in all)");
        }
        finally
        {
            Task.Run(async () => { await app.StopAsync(); await app.DisposeAsync(); }).GetAwaiter().GetResult();
        }
    }
}
