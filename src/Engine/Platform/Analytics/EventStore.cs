using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Microsoft.Data.Sqlite;

namespace SkylineSwing.Engine;

/// <summary>One event as the durable store keeps it until a collector has accepted it.</summary>
public sealed record StoredEvent(long seq, string id, DateTime timeUtc, string channel, string name, string parametersJson);

/// <summary>
/// The second analytics channel's durable store: one SQLite database (<c>analytics/events.db</c>) in the data
/// folder. Every event has its own id, so a collector that sees an event twice (sent, accepted, killed before the
/// delete) can tell. The event writer's thread adds; the uploader's worker reads and deletes; one lock keeps them
/// apart. The game's frame never calls in here.
/// </summary>
public sealed class AnalyticsEventStore : IDisposable
{
    public const string FileName = "events.db";
    /// <summary>The layout this build writes; a database stamped with another one is left alone.</summary>
    public const int SchemaVersion = 1;

    private readonly object _gate = new();
    private SqliteConnection? _db;

    public string path { get; }

    private AnalyticsEventStore(string path, SqliteConnection db)
    {
        this.path = path;
        _db = db;
    }

    /// <summary>
    /// Opens (or creates) the store. A file that is not a database is moved aside and a new one started, so a
    /// damaged file never stops the game from recording; a database of another schema is not touched.
    /// </summary>
    public static AnalyticsEventStore Open(string dataDirectory, out DependencyStatus status)
    {
        string folder = Path.Combine(dataDirectory, AnalyticsChannel.FolderName);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, FileName);
        try
        {
            return OpenFile(file, out status);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            string aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(file, aside);
            Debug.LogWarning($"Analytics: {file} is not a readable database ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting a new one");
            return OpenFile(file, out status);
        }
    }

    /// <summary>
    /// A store that lives in memory for this run only (when the file cannot be opened): the same events, kept,
    /// capped and uploaded alike, gone at exit.
    /// </summary>
    public static AnalyticsEventStore OpenInMemory()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        try
        {
            db.Open();
            CreateTables(db, 0);
            return new AnalyticsEventStore(":memory:", db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void CreateTables(SqliteConnection db, long version)
    {
        if (version == 0)
            Exec(db, """
                CREATE TABLE IF NOT EXISTS events (
                    seq INTEGER PRIMARY KEY AUTOINCREMENT,
                    id TEXT NOT NULL UNIQUE,
                    time TEXT NOT NULL,
                    channel TEXT NOT NULL,
                    name TEXT NOT NULL,
                    parameters TEXT NOT NULL);
                PRAGMA user_version = 1;
                """);
        // Events no collector will ever take (not JSON, refused as they are) wait here, out of the uploads' way;
        // a build that does not know the table leaves it alone. Made only when missing: another process may
        // hold the write lock at start-up, and reading the schema does not wait for it.
        if (Scalar(db, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'set_aside';") == 0)
            Exec(db, """
                CREATE TABLE IF NOT EXISTS set_aside (
                    seq INTEGER PRIMARY KEY,
                    id TEXT NOT NULL,
                    time TEXT NOT NULL,
                    channel TEXT NOT NULL,
                    name TEXT NOT NULL,
                    parameters TEXT NOT NULL,
                    reason TEXT NOT NULL);
                """);
    }

    private static AnalyticsEventStore OpenFile(string file, out DependencyStatus status)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 1 }.ToString());
        try
        {
            db.Open();
            if (!string.Equals(Text(db, "PRAGMA journal_mode;"), "wal", StringComparison.OrdinalIgnoreCase))
                Exec(db, "PRAGMA journal_mode=WAL;");
            // WAL with NORMAL keeps every commit across a killed process (only a power cut can take the last ones).
            Exec(db, "PRAGMA synchronous=NORMAL;");
            long version = Scalar(db, "PRAGMA user_version;");
            status = version is 0 or SchemaVersion ? DependencyStatus.Available : DependencyStatus.UnavailableUpdateRequired;
            if (status != DependencyStatus.Available)
                Debug.LogWarning($"Analytics: {file} has schema {version}, this build writes {SchemaVersion}; the file is left as it is");
            else CreateTables(db, version);
            return new AnalyticsEventStore(file, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Commits one event; returns its id.</summary>
    public string Add(string channel, string name, string parametersJson, DateTime timeUtc)
    {
        string id = Guid.NewGuid().ToString("N");
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO events (id, time, channel, name, parameters) VALUES ($id, $time, $channel, $name, $parameters);";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$time", timeUtc.ToString("O", CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$channel", channel);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$parameters", parametersJson);
            cmd.ExecuteNonQuery();
        }
        return id;
    }

    /// <summary>
    /// Commits events in one transaction, in the order given (their sequence numbers keep it); a failure
    /// (the database locked by another process, a full disk) commits none of them and throws.
    /// </summary>
    public void AddBatch(IReadOnlyList<(string id, string channel, string name, string parameters, DateTime time)> events)
    {
        if (events.Count == 0) return;
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR IGNORE INTO events (id, time, channel, name, parameters) VALUES ($id, $time, $channel, $name, $parameters);";
            var id = cmd.Parameters.Add("$id", SqliteType.Text);
            var time = cmd.Parameters.Add("$time", SqliteType.Text);
            var channel = cmd.Parameters.Add("$channel", SqliteType.Text);
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var parameters = cmd.Parameters.Add("$parameters", SqliteType.Text);
            foreach (var e in events)
            {
                id.Value = e.id;
                time.Value = e.time.ToString("O", CultureInfo.InvariantCulture);
                channel.Value = e.channel;
                name.Value = e.name;
                parameters.Value = e.parameters;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>Keeps the newest <paramref name="max"/> events and drops the older ones; returns how many went.</summary>
    public int KeepNewest(int max)
    {
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var cmd = db.CreateCommand();
            // The sequence only grows, so the newest are the highest numbers (gaps left by uploads only keep fewer).
            cmd.CommandText = "DELETE FROM events WHERE seq <= (SELECT MAX(seq) FROM events) - $max;";
            cmd.Parameters.AddWithValue("$max", max);
            return cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Moves events out of the uploads' way, each with the reason no collector takes it.</summary>
    public int SetAside(IReadOnlyCollection<(string id, string reason)> events)
    {
        if (events.Count == 0) return 0;
        int moved = 0;
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var tx = db.BeginTransaction();
            using var copy = db.CreateCommand();
            copy.Transaction = tx;
            copy.CommandText = "INSERT OR REPLACE INTO set_aside (seq, id, time, channel, name, parameters, reason) SELECT seq, id, time, channel, name, parameters, $reason FROM events WHERE id = $id;";
            var cid = copy.Parameters.Add("$id", SqliteType.Text);
            var reason = copy.Parameters.Add("$reason", SqliteType.Text);
            using var delete = db.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM events WHERE id = $id;";
            var did = delete.Parameters.Add("$id", SqliteType.Text);
            foreach (var (id, why) in events)
            {
                cid.Value = id;
                reason.Value = why;
                copy.ExecuteNonQuery();
                did.Value = id;
                moved += delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return moved;
    }

    /// <summary>Events set aside as undeliverable (in this file, by any run).</summary>
    public int SetAsideCount => (int)Query("SELECT COUNT(*) FROM set_aside;");

    /// <summary>The oldest events, at most <paramref name="max"/>.</summary>
    public List<StoredEvent> Oldest(int max)
    {
        var list = new List<StoredEvent>();
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT seq, id, time, channel, name, parameters FROM events ORDER BY seq LIMIT $max;";
            cmd.Parameters.AddWithValue("$max", max);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                DateTime.TryParse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t);
                list.Add(new StoredEvent(r.GetInt64(0), r.GetString(1), t, r.GetString(3), r.GetString(4), r.GetString(5)));
            }
        }
        return list;
    }

    /// <summary>Deletes these ids in one transaction; returns how many were there.</summary>
    public int Delete(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0) return 0;
        int removed = 0;
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM events WHERE id = $id;";
            var p = cmd.Parameters.Add("$id", SqliteType.Text);
            foreach (var id in ids)
            {
                p.Value = id;
                removed += cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return removed;
    }

    public int Count => (int)Query("SELECT COUNT(*) FROM events;");

    private long Query(string sql)
    {
        lock (_gate)
        {
            var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
            return Scalar(db, sql);
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Text(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _db?.Dispose();
            _db = null;
        }
    }
}
