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
        => State.Record("mobile", name, TextParameters(parameters), DateTime.UtcNow);

    /// <summary>Collection off drops the mobile channel's events at once (they are never stored).</summary>
    public static void SetAnalyticsCollectionEnabled(bool enabled) => State.collectionEnabled = enabled;

    /// <summary>A user property, sent with every batch the uploader delivers.</summary>
    public static void SetUserProperty(string name, string value) => State.userProperties[name] = value;

    /// <summary>How long without an event before the collector should count a new visit (sent with every batch).</summary>
    public static void SetSessionTimeoutDuration(TimeSpan timeout) => State.sessionTimeout = timeout;

    internal static string TextParameters((string key, string value)[] parameters)
    {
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
    /// <summary>Events kept in memory while the store is not open (or cannot be): the most recent ones.</summary>
    private const int PendingCapacity = 1024;

    private readonly string? _dataDirectory;
    private readonly object _gate = new();
    private readonly List<(string channel, string name, string parameters, DateTime time)> _pending = new();
    private Task<DependencyStatus>? _check;
    private bool _configured;
    private bool _storeFailed;
    private bool _disposed;
    private HttpClient? _http;

    public MobileServicesSettings settings { get; private set; } = new();
    public volatile bool collectionEnabled = true;
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> userProperties = new(StringComparer.Ordinal);
    public TimeSpan sessionTimeout = TimeSpan.FromMinutes(30);
    public AnalyticsEventStore? store { get; private set; }
    public AnalyticsUploader? uploader { get; private set; }
    public RemoteConfigService remoteConfig { get; private set; }
    public CloudStorageService storage { get; private set; }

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
            remoteConfig = new RemoteConfigService(s, _http, _dataDirectory);
            storage = new CloudStorageService(s, _http);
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

    public Task<DependencyStatus> CheckAsync()
    {
        lock (_gate)
        {
            return _check ??= Task.Run(OpenStore);
        }
    }

    private DependencyStatus OpenStore()
    {
        if (_dataDirectory is null) return DependencyStatus.UnavailableMissing;
        AnalyticsEventStore opened;
        DependencyStatus status;
        try
        {
            opened = AnalyticsEventStore.Open(_dataDirectory, out status);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or System.IO.IOException or UnauthorizedAccessException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Debug.LogWarning($"Analytics: cannot open the event store: {e.Message}; events stay in memory");
            lock (_gate) _storeFailed = true;
            return e is UnauthorizedAccessException ? DependencyStatus.UnavailablePermission : DependencyStatus.UnavailableOther;
        }
        if (status != DependencyStatus.Available)
        {
            opened.Dispose();
            lock (_gate) _storeFailed = true;
            return status;
        }
        List<(string channel, string name, string parameters, DateTime time)> waiting;
        lock (_gate)
        {
            if (_disposed) { opened.Dispose(); return DependencyStatus.UnavailableOther; }
            store = opened;
            waiting = new(_pending);
            _pending.Clear();
        }
        foreach (var e in waiting) TryAdd(opened, e.channel, e.name, e.parameters, e.time);
        if (settings.collectorAddress.Length > 0 && _http is not null)
        {
            var up = new AnalyticsUploader(opened, _http, settings, this);
            lock (_gate) uploader = up;
            up.Start();
        }
        return DependencyStatus.Available;
    }

    public void Record(string channel, string name, string parameters, DateTime time)
    {
        if (!collectionEnabled) return;
        AnalyticsEventStore? s;
        lock (_gate)
        {
            s = store;
            if (s is null)
            {
                if (_storeFailed) return;
                if (_pending.Count == PendingCapacity) _pending.RemoveAt(0);
                _pending.Add((channel, name, parameters, time));
                return;
            }
        }
        TryAdd(s, channel, name, parameters, time);
    }

    private static void TryAdd(AnalyticsEventStore s, string channel, string name, string parameters, DateTime time)
    {
        try { s.Add(channel, name, parameters, time); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            Debug.LogWarning($"Analytics: event '{name}' not stored: {e.Message}");
        }
    }

    public void Dispose()
    {
        AnalyticsUploader? up;
        AnalyticsEventStore? s;
        lock (_gate)
        {
            up = uploader;
            s = store;
            uploader = null;
            store = null;
            _storeFailed = true;
            _disposed = true;
        }
        up?.Dispose();
        s?.Dispose();
        _http?.Dispose();
    }
}
