using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Microsoft.Data.Sqlite;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>One try of a level or of endless, as the records keep it.</summary>
/// <param name="level">The level (1 to 20), or 0 for endless.</param>
/// <param name="seconds">Time played, from the first rope to the end of the try.</param>
/// <param name="stars">0 for a try that was not won, else 1 to 3.</param>
public readonly record struct RunRecord(int level, bool won, float seconds, float distance, int stars, DateTime atUtc);

/// <summary>What the records screen shows of one level.</summary>
public readonly record struct LevelSummary(int tries, int wins, float? bestSeconds, float bestDistance, int stars);

/// <summary>
/// The player's records: every try of a level or of endless, kept in records.db (SQLite) in the data folder, one
/// committed row a try, so a killed game loses at most the try it was in. The frame never waits on the file: the
/// rows are read and written by a worker thread of the book's own, in order; what the screens show comes from
/// the copy in memory, which a new try joins at once.
/// </summary>
public static class RecordsBook
{
    public const string FileName = "records.db";
    public const int ChartRuns = 50;

    private static readonly object _gate = new();
    private static readonly List<RunRecord> _runs = new();
    private static BlockingCollection<Action<SqliteConnection>>? _queue;
    private static Thread? _worker;
    private static ManualResetEventSlim? _loaded;
    /// <summary>Bumped when the records change (a try added, the file read), so the screen redraws only then.</summary>
    public static int version;

    internal static void ResetStatics()
    {
        Close();
        lock (_gate) _runs.Clear();
        version = 0;
    }

    /// <summary>Starts reading the records of <paramref name="dataDirectory"/> on the book's worker.</summary>
    public static void Open(string? dataDirectory)
    {
        Close();
        lock (_gate) _runs.Clear();
        version++;
        if (string.IsNullOrEmpty(dataDirectory)) return;
        string path = Path.Combine(dataDirectory, FileName);
        var queue = new BlockingCollection<Action<SqliteConnection>>();
        var loaded = new ManualResetEventSlim(false);
        _queue = queue;
        _loaded = loaded;
        _worker = new Thread(() => Work(path, queue, loaded)) { IsBackground = true, Name = "records" };
        _worker.Start();
    }

    /// <summary>Writes what is queued and stops the worker (at most two seconds): at exit, and before another folder.</summary>
    public static void Close()
    {
        var queue = _queue;
        var worker = _worker;
        _queue = null;
        _worker = null;
        _loaded = null;
        if (queue is null) return;
        queue.CompleteAdding();
        worker?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>True once the file has been read (or found missing or unusable).</summary>
    public static bool loaded => _loaded is not { } l || l.IsSet;

    /// <summary>Adds a finished try: to the screen at once, to the file on the worker.</summary>
    public static void Add(RunRecord run)
    {
        lock (_gate) _runs.Add(run);
        version++;
        var queue = _queue;
        if (queue is null || queue.IsAddingCompleted) return;
        try { queue.Add(db => Insert(db, run)); }
        catch (InvalidOperationException) { }
    }

    public static LevelSummary Summary(int level)
    {
        int tries = 0, wins = 0, stars = 0;
        float? best = null;
        float distance = 0f;
        lock (_gate)
        {
            foreach (var r in _runs)
            {
                if (r.level != level) continue;
                tries++;
                if (r.distance > distance) distance = r.distance;
                if (!r.won) continue;
                wins++;
                if (best is null || r.seconds < best) best = r.seconds;
                if (r.stars > stars) stars = r.stars;
            }
        }
        return new LevelSummary(tries, wins, best, distance, stars);
    }

    /// <summary>The distances of the last <paramref name="count"/> endless runs, oldest first.</summary>
    public static List<float> LastEndless(int count = ChartRuns)
    {
        var list = new List<float>(count);
        lock (_gate)
        {
            for (int i = _runs.Count - 1; i >= 0 && list.Count < count; i--)
                if (_runs[i].level == 0) list.Add(_runs[i].distance);
        }
        list.Reverse();
        return list;
    }

    /// <summary>Stars of a won try: by the share of the clock left on a level with one, else by the time it took.</summary>
    public static int Stars(float seconds, float? clock)
    {
        if (clock is { } c && c > 0f && float.IsFinite(c))
        {
            float left = 1f - seconds / c;
            return left >= 0.4f ? 3 : left >= 0.15f ? 2 : 1;
        }
        return seconds <= 60f ? 3 : seconds <= 120f ? 2 : 1;
    }

    // ---- the worker ----

    private static void Work(string path, BlockingCollection<Action<SqliteConnection>> queue, ManualResetEventSlim loaded)
    {
        SqliteConnection? db = null;
        try
        {
            db = OpenDatabase(path);
            var rows = db is null ? new List<RunRecord>() : ReadAll(db);
            lock (_gate) _runs.InsertRange(0, rows);
            Interlocked.Increment(ref version);
        }
        finally { loaded.Set(); }
        foreach (var job in queue.GetConsumingEnumerable())
        {
            if (db is null) continue;
            try { job(db); }
            catch (SqliteException e)
            {
                Debug.LogWarning($"Records: cannot write to {path} ({e.Message}); this try shows until the game closes");
            }
        }
        db?.Dispose();
    }

    private static SqliteConnection? OpenDatabase(string path)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                if (Directory.Exists(path)) throw new IOException("a folder has its name");
                db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                db.Open();
                Exec(db, "PRAGMA busy_timeout = 5000");
                Exec(db, "CREATE TABLE IF NOT EXISTS runs (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, won INTEGER NOT NULL, "
                       + "seconds REAL NOT NULL, distance REAL NOT NULL, stars INTEGER NOT NULL, at TEXT NOT NULL)");
                return db;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is 11 or 26) // corrupt, not a database
            {
                db?.Dispose();
                string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try
                {
                    File.Move(path, aside);
                    Debug.LogWarning($"Records: {path} is not a readable database ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting new records");
                }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"Records: {path} is not a readable database and cannot be set aside ({m.Message}); records stay in memory");
                    return null;
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                db?.Dispose();
                Debug.LogWarning($"Records: cannot open {path} ({e.Message}); records stay in memory for this run");
                return null;
            }
        }
        return null;
    }

    private static List<RunRecord> ReadAll(SqliteConnection db)
    {
        var rows = new List<RunRecord>();
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT level, won, seconds, distance, stars, at FROM runs ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // A row a hand or another build left out of range is skipped, not shown.
                if (r.IsDBNull(0) || r.IsDBNull(2) || r.IsDBNull(3)) continue;
                long level = r.GetInt64(0);
                double seconds = r.GetDouble(2), distance = r.GetDouble(3);
                if (level is < 0 or > GameScene.LevelCount || !double.IsFinite(seconds) || seconds < 0 || !double.IsFinite(distance) || distance < 0) continue;
                long stars = r.IsDBNull(4) ? 0 : Math.Clamp(r.GetInt64(4), 0, 3);
                DateTime.TryParse(r.IsDBNull(5) ? "" : r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at);
                rows.Add(new RunRecord((int)level, !r.IsDBNull(1) && r.GetInt64(1) != 0, (float)seconds, (float)distance, (int)stars, at));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            Debug.LogWarning($"Records: cannot read the records ({e.Message}); showing what was read");
        }
        return rows;
    }

    private static void Insert(SqliteConnection db, RunRecord run)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO runs (level, won, seconds, distance, stars, at) VALUES ($level, $won, $seconds, $distance, $stars, $at)";
        cmd.Parameters.AddWithValue("$level", run.level);
        cmd.Parameters.AddWithValue("$won", run.won ? 1 : 0);
        cmd.Parameters.AddWithValue("$seconds", (double)run.seconds);
        cmd.Parameters.AddWithValue("$distance", (double)run.distance);
        cmd.Parameters.AddWithValue("$stars", run.stars);
        cmd.Parameters.AddWithValue("$at", run.atUtc.ToString("O", CultureInfo.InvariantCulture));
        cmd.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
