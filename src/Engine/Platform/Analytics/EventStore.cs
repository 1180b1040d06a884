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
/// folder. Every event is committed before <see cref="Add"/> returns, with its own id, so a killed process loses
/// nothing it had sent, and a collector that sees an event twice (sent, accepted, killed before the delete) can
/// tell. The main thread adds; the uploader's worker reads and deletes; one lock keeps them apart.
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

    private static AnalyticsEventStore OpenFile(string file, out DependencyStatus status)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            // WAL with NORMAL keeps every commit across a killed process (only a power cut can take the last ones).
            Exec(db, "PRAGMA synchronous=NORMAL;");
            long version = Scalar(db, "PRAGMA user_version;");
            if (version == 0)
            {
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
                version = SchemaVersion;
            }
            status = version == SchemaVersion ? DependencyStatus.Available : DependencyStatus.UnavailableUpdateRequired;
            if (status != DependencyStatus.Available)
                Debug.LogWarning($"Analytics: {file} has schema {version}, this build writes {SchemaVersion}; the file is left as it is");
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

    public int Count
    {
        get
        {
            lock (_gate)
            {
                var db = _db ?? throw new ObjectDisposedException(nameof(AnalyticsEventStore));
                return (int)Scalar(db, "SELECT COUNT(*) FROM events;");
            }
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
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
