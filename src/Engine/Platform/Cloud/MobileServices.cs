using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>What a dependency check found. The last member is the "not checked yet" value.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// Where the mobile services reach out to. Every address is empty by default: a run that configures none
/// makes no network traffic at all (tests, CI, a player's first start).
/// </summary>
public sealed class MobileServicesSettings
{
    /// <summary>The analytics collector (POST of event batches); empty keeps events in the store only.</summary>
    public string collectorAddress { get; init; } = "";
    public TimeSpan uploadInterval { get; init; } = TimeSpan.FromSeconds(10);
    public int uploadBatchSize { get; init; } = 100;

    /// <summary>The remote configuration document (GET); empty switches remote configuration off.</summary>
    public string remoteConfigAddress { get; init; } = "";
    /// <summary>The throttle: a second fetch sooner than this after the last one is refused.</summary>
    public TimeSpan minimumFetchInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Where storage addresses of the bucket are served from (http or https, ending in a folder).</summary>
    public string storageBaseAddress { get; init; } = "";
    /// <summary>The bucket's name in "gs://bucket/path" addresses.</summary>
    public string storageBucket { get; init; } = "";

    /// <summary>How long one request may take, headers and body, before it counts as failed.</summary>
    public TimeSpan requestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// The platform's mobile services as the game sees them: a dependency check, a second analytics channel with
/// a durable store and an uploader, remote configuration and cloud file storage. One set per running engine;
/// nothing here touches the scene, and every result that the game acts on is handed back on the main thread
/// by the caller's own await.
/// </summary>
public static class MobileServices
{
    private static MobileServicesState State => EngineRuntime.Current.mobile;

    /// <summary>Applies the settings (once per runtime; later calls with the same settings do nothing).</summary>
    public static void Configure(MobileServicesSettings settings) => State.Configure(settings);

    public static MobileServicesSettings settings => State.settings;

    /// <summary>
    /// Opens the analytics store and checks its schema, off the main thread. Repeated calls share one check.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => State.CheckAsync();

    public static RemoteConfigService RemoteConfig => State.remoteConfig;
    public static CloudStorageService Storage => State.storage;
    public static AnalyticsEventStore? EventStore => State.store;
    public static AnalyticsUploader? Uploader => State.uploader;

    /// <summary>
    /// Records one event of the mobile analytics channel with text parameters. Never blocks on the network and
    /// never throws: until the store is open, events wait in memory and are written when it opens.
    /// </summary>
    public static void LogEvent(string name, params (string key, string value)[] parameters)
    {
        string json;
        try { json = TextParameters(parameters); }
        catch (ArgumentException e)
        {
            State.Refuse("mobile", name, e.Message);
            return;
        }
        State.Record("mobile", name, json, DateTime.UtcNow);
    }

    /// <summary>Waits until every event raised so far is in the store (or the time is up); true when none waits.</summary>
    public static bool FlushEvents(TimeSpan timeout) => State.Flush(timeout);

    /// <summary>Collection off drops the mobile channel's events at once (they are never stored).</summary>
    public static void SetAnalyticsCollectionEnabled(bool enabled) => State.collectionEnabled = enabled;

    /// <summary>A user property, sent with every batch the uploader delivers.</summary>
    public static void SetUserProperty(string name, string value) => State.userProperties[name] = value;

    /// <summary>How long without an event before the collector should count a new visit (sent with every batch).</summary>
    public static void SetSessionTimeoutDuration(TimeSpan timeout) => State.sessionTimeout = timeout;

    /// <summary>The parameters as JSON; throws <see cref="ArgumentException"/> for a bad name, broken text or too much of it.</summary>
    internal static string TextParameters((string key, string value)[] parameters)
    {
        long length = 0;
        foreach (var (k, v) in parameters)
        {
            if (AnalyticsLimits.NameProblem(k) is { } p) throw new ArgumentException("a parameter: " + p.Replace("its name", "the parameter's name", StringComparison.Ordinal));
            length += (k?.Length ?? 0) + (v?.Length ?? 0);
        }
        if (length > AnalyticsLimits.MaxParametersBytes) throw new ArgumentException($"its parameters are longer than {AnalyticsLimits.MaxParametersBytes} bytes");
        var buffer = new System.IO.MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in parameters) writer.WriteString(k ?? "", v ?? "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/// <summary>The per-runtime half of <see cref="MobileServices"/>.</summary>
internal sealed class MobileServicesState : IDisposable
{
    /// <summary>Events waiting in memory for the store (not open yet, locked, on a full disk): the newest ones.</summary>
    internal int pendingCapacity = 20_000;
    /// <summary>The store keeps at most this many events no collector has taken: the newest.</summary>
    internal int storedCapacity = 20_000;
    /// <summary>How long the end of a run waits for the writer to store what is still in memory.</summary>
    internal TimeSpan exitWait = TimeSpan.FromSeconds(5);
    private const int WriteBatch = 256;

    private readonly string? _dataDirectory;
    private readonly object _gate = new();
    // Every event in the order it was raised, until the writer has committed it: one queue, one writer, so the
    // store's order is the order of raising, also for events raised while the store was still opening.
    private readonly Queue<(long seq, string id, string channel, string name, string parameters, DateTime time)> _pending = new();
    private long _nextSeq;
    private bool _queueCapLogged, _storeCapLogged;
    private readonly TaskCompletionSource<DependencyStatus> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private System.Threading.Thread? _writer;
    private bool _writerBusy;
    private bool _configured;
    private bool _disposed;
    private bool _noStore;
    private HttpClient? _http;
    private int _raised, _stored, _dropped;
    private readonly HashSet<string> _refusedNames = new(StringComparer.Ordinal);

    public MobileServicesSettings settings { get; private set; } = new();
    public volatile bool collectionEnabled = true;
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> userProperties = new(StringComparer.Ordinal);
    public TimeSpan sessionTimeout = TimeSpan.FromMinutes(30);
    public AnalyticsEventStore? store { get; private set; }
    public AnalyticsUploader? uploader { get; private set; }
    public RemoteConfigService remoteConfig { get; private set; }
    public CloudStorageService storage { get; private set; }

    /// <summary>Whether the device has a network at all (flight mode: no service sends anything).</summary>
    internal Func<bool> networkReachable = static () => true;

    public MobileServicesState(string? dataDirectory)
    {
        _dataDirectory = dataDirectory;
        remoteConfig = new RemoteConfigService(settings, null, dataDirectory);
        storage = new CloudStorageService(settings, null);
    }

    public void Configure(MobileServicesSettings s)
    {
        lock (_gate)
        {
            if (_configured) return;
            _configured = true;
            settings = s;
            bool anyAddress = s.collectorAddress.Length > 0 || s.remoteConfigAddress.Length > 0 || s.storageBaseAddress.Length > 0;
            if (anyAddress) _http = CreateHttpClient(s);
            remoteConfig = new RemoteConfigService(s, _http, _dataDirectory) { networkReachable = () => networkReachable() };
            storage = new CloudStorageService(s, _http) { networkReachable = () => networkReachable() };
        }
    }

    /// <summary>
    /// One client for every service: no redirects (a redirect could lead a download out of its bucket), a
    /// bounded connect time, and no client-wide timeout (each request carries its own).
    /// </summary>
    internal static HttpClient CreateHttpClient(MobileServicesSettings s)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = s.requestTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxResponseHeadersLength = 64,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Starts the event writer, which opens the store first; the task ends after the first try. A store that is
    /// only busy (another process holds its lock) is tried again in the background while events wait in memory;
    /// one that cannot be opened at all is replaced by a store in memory for this run, so the services stay on.
    /// </summary>
    public Task<DependencyStatus> CheckAsync()
    {
        lock (_gate)
        {
            if (_writer is null && !_disposed)
            {
                _writer = new System.Threading.Thread(WriterLoop) { IsBackground = true, Name = "analytics event writer" };
                _writer.Start();
            }
        }
        return _check.Task;
    }

    /// <summary>Events raised, committed to the store, and dropped (refused when made, or past a cap), by this run.</summary>
    public (int raised, int stored, int waiting, int dropped) Figures()
    {
        lock (_gate) return (_raised, _stored, _pending.Count, _dropped);
    }

    /// <summary>An event refused when it was made: counted, and one line for each name refused.</summary>
    public void Refuse(string channel, string? name, string problem)
    {
        lock (_gate)
        {
            _dropped++;
            // An event raised every frame must not fill the log.
            if (_refusedNames.Count < 64 && _refusedNames.Add(name ?? "")) Debug.LogWarning($"Analytics: the {channel} event '{AnalyticsLimits.Shown(name)}' is not recorded: {problem}");
        }
    }

    public void Record(string channel, string name, string parameters, DateTime time)
    {
        if (!collectionEnabled) return;
        if (AnalyticsLimits.Problem(name, parameters) is { } problem)
        {
            Refuse(channel, name, problem);
            return;
        }
        lock (_gate)
        {
            _raised++;
            if (_pending.Count >= pendingCapacity)
            {
                _pending.Dequeue();
                _dropped++;
                if (!_queueCapLogged) Debug.LogWarning($"Analytics: {pendingCapacity} events wait for the store; the oldest are dropped");
                _queueCapLogged = true;
            }
            _pending.Enqueue((_nextSeq++, Guid.NewGuid().ToString("N"), channel, name, parameters, time));
            if (_writer is not null) System.Threading.Monitor.PulseAll(_gate);
        }
    }

    private void WriterLoop()
    {
        var opened = OpenStore();
        _check.TrySetResult(opened);
        if (opened != DependencyStatus.Available) return;
        var batch = new List<(string id, string channel, string name, string parameters, DateTime time)>(WriteBatch);
        long lastSeq = -1;
        string? trouble = null;
        while (true)
        {
            AnalyticsEventStore? s;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_disposed) System.Threading.Monitor.Wait(_gate);
                if (_pending.Count == 0) return;
                s = store;
                if (s is null) return;
                batch.Clear();
                foreach (var e in _pending)
                {
                    batch.Add((e.id, e.channel, e.name, e.parameters, e.time));
                    lastSeq = e.seq;
                    if (batch.Count == WriteBatch) break;
                }
                _writerBusy = true;
            }
            bool ok = false;
            int dropped = 0;
            try
            {
                s.AddBatch(batch);
                ok = true;
                dropped = s.KeepNewest(storedCapacity);
                if (trouble is not null) Debug.Log("Analytics: events are stored again");
                trouble = null;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or System.IO.IOException or InvalidOperationException)
            {
                // Locked by another process, a full disk, an I/O error: the events wait in memory and go in later.
                if (e.Message != trouble)
                    Debug.LogWarning($"Analytics: events cannot be stored yet ({e.Message}); they wait in memory and are stored when they can be");
                trouble = e.Message;
            }
            catch (ObjectDisposedException) { return; }
            lock (_gate)
            {
                _writerBusy = false;
                if (ok)
                {
                    // By sequence, not by count: the queue's cap may have dropped some of this batch from its head meanwhile.
                    while (_pending.Count > 0 && _pending.Peek().seq <= lastSeq) _pending.Dequeue();
                    _stored += batch.Count;
                    if (dropped > 0 && !_storeCapLogged)
                        Debug.LogWarning($"Analytics: {s.path} holds {storedCapacity} events no collector has taken; the oldest are dropped to keep it at that");
                    _storeCapLogged |= dropped > 0;
                    _dropped += dropped;
                }
                System.Threading.Monitor.PulseAll(_gate);
                if (!ok && !_disposed) System.Threading.Monitor.Wait(_gate, 500);
            }
        }
    }

    private DependencyStatus OpenStore()
    {
        if (_dataDirectory is null) { lock (_gate) _noStore = true; return DependencyStatus.UnavailableMissing; }
        AnalyticsEventStore? opened = null;
        string? busy = null;
        while (opened is null)
        {
            lock (_gate) if (_disposed) return DependencyStatus.UnavailableOther;
            string? problem;
            try
            {
                opened = AnalyticsEventStore.Open(_dataDirectory, out var status);
                if (status == DependencyStatus.Available) break;
                opened.Dispose();
                opened = null;
                problem = "it was written by another version of the game";
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 5 or 6 or 10 or 13) // SQLITE_BUSY, SQLITE_LOCKED, SQLITE_IOERR, SQLITE_FULL
            {
                // Another process holds it, or the disk is full: the services go on, the events wait, the store is
                // tried again (a store in memory would lose them at exit, when the disk has room again by then).
                if (busy is null)
                {
                    Debug.LogWarning($"Analytics: the event store cannot be opened yet ({e.Message}); events wait in memory until it can be");
                    _check.TrySetResult(DependencyStatus.Available);
                }
                busy = e.Message;
                lock (_gate) if (!_disposed) System.Threading.Monitor.Wait(_gate, 500);
                continue;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or System.IO.IOException or UnauthorizedAccessException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
                problem = e.Message;
            }
            // Not to be opened at all: this run keeps its events in a store in memory, and the services stay on.
            try
            {
                opened = AnalyticsEventStore.OpenInMemory();
                Debug.LogWarning($"Analytics: cannot open the event store ({problem}); events stay in memory for this run");
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
                Debug.LogWarning($"Analytics: cannot open the event store ({problem}) nor keep one in memory ({e.Message}); events are not kept");
                lock (_gate)
                {
                    _noStore = true;
                    _pending.Clear();
                }
                return DependencyStatus.UnavailableOther;
            }
        }
        lock (_gate)
        {
            if (_disposed) { opened.Dispose(); return DependencyStatus.UnavailableOther; }
            store = opened;
        }
        if (busy is not null) Debug.Log("Analytics: the event store is open now");
        if (settings.collectorAddress.Length > 0 && _http is not null)
        {
            var up = new AnalyticsUploader(opened, _http, settings, this);
            lock (_gate) uploader = up;
            up.Start();
        }
        return DependencyStatus.Available;
    }

    /// <summary>Waits until every event raised so far is committed (or the time is up); true when none waits.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending.Count > 0 || _writerBusy)
            {
                if (_writer is null || _noStore) return _pending.Count == 0;
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                System.Threading.Monitor.Wait(_gate, (int)Math.Min(left, 100));
            }
            return true;
        }
    }

    public void Dispose()
    {
        AnalyticsUploader? up;
        AnalyticsEventStore? s;
        bool started;
        lock (_gate) started = _writer is not null && !_noStore;
        // What is still in memory goes to the store first, for a bounded time.
        if (started && !Flush(exitWait))
        {
            int left;
            lock (_gate) left = _pending.Count;
            Debug.LogWarning($"Analytics: {left} events could not be stored before exit and are lost");
        }
        lock (_gate)
        {
            _disposed = true;
            System.Threading.Monitor.PulseAll(_gate);
        }
        _writer?.Join(2000);
        lock (_gate)
        {
            up = uploader;
            s = store;
            uploader = null;
            store = null;
        }
        up?.Dispose();
        s?.Dispose();
        _http?.Dispose();
    }
}

/// <summary>
/// What an analytics event may be, on both channels, checked when it is made: a name and parameter names of 1 to
/// <see cref="MaxNameLength"/> characters of text (no control characters, no broken UTF-16), parameters of at
/// most <see cref="MaxParametersBytes"/> bytes of JSON. What is past these never reaches a store.
/// </summary>
public static class AnalyticsLimits
{
    public const int MaxNameLength = 100;
    public const int MaxParametersBytes = 4096;

    /// <summary>What is wrong with a name, or null.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it has no name";
        if (name.Length > MaxNameLength) return $"its name is {name.Length} characters long, more than {MaxNameLength}";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return "its name holds a control character";
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "its name is not valid text";
        }
        return null;
    }

    internal static string? Problem(string? name, string parametersJson)
    {
        if (NameProblem(name) is { } p) return p;
        int bytes = Encoding.UTF8.GetByteCount(parametersJson);
        return bytes > MaxParametersBytes ? $"its parameters take {bytes} bytes, more than {MaxParametersBytes}" : null;
    }

    /// <summary>A name as a log line may show it.</summary>
    public static string Shown(string? name)
    {
        if (name is null) return "";
        var sb = new StringBuilder(Math.Min(name.Length, 60));
        foreach (char c in name)
        {
            if (sb.Length >= 57) { sb.Append("..."); break; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
