using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the last fetch did.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus lastFetchStatus { get; internal set; } = LastFetchStatus.Failure;
    public FetchFailureReason lastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    /// <summary>When a throttled fetch may be tried again (UTC).</summary>
    public DateTime throttledEndTime { get; internal set; }
    /// <summary>When the current values were fetched (UTC); default when none ever were.</summary>
    public DateTime fetchTime { get; internal set; }
}

/// <summary>One configuration value: the text it was given as, read as text or as a number.</summary>
public readonly struct ConfigValue(string? text)
{
    public string StringValue => text ?? "";
    /// <summary>The value as a number; 0 when it is not one (NaN and infinities are not numbers here).</summary>
    public double DoubleValue => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0d;
}

/// <summary>The fetch was refused because the last one was too recent.</summary>
public sealed class FetchThrottledException(DateTime until) : Exception($"fetch throttled until {until:yyyy-MM-dd HH:mm:ss} UTC")
{
    public DateTime until { get; } = until;
}

/// <summary>
/// Remote configuration: a JSON object of keys fetched from one address. A fetch only fetches; activation
/// makes the fetched values current and keeps a copy in the data folder (<c>remote-config.json</c>), which
/// the next start reads first, so an offline start still has the last values it was given. After a successful
/// fetch, another within the minimum fetch interval is refused (the throttle).
/// </summary>
public sealed class RemoteConfigService
{
    public const string CopyFileName = "remote-config.json";
    /// <summary>A configuration is a page of keys; anything longer is refused while it is read.</summary>
    public const int MaxDocumentBytes = 256 * 1024;
    public const int MaxKeys = 1024;
    private const int MaxDepth = 32;

    private readonly HttpClient? _http;
    private readonly Uri? _address;
    private readonly TimeSpan _minimumInterval;
    private readonly TimeSpan _timeout;
    private readonly string? _copyPath;
    private readonly object _gate = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _lastSuccessUtc = DateTime.MinValue;

    public ConfigInfo Info { get; } = new();

    /// <summary>Whether the device has a network; without one nothing is fetched (flight mode sends nothing).</summary>
    internal Func<bool> networkReachable = static () => true;

    /// <summary>The clock the throttle reads (tests move it).</summary>
    internal Func<DateTime> utcNow = static () => DateTime.UtcNow;

    internal RemoteConfigService(MobileServicesSettings settings, HttpClient? http, string? dataDirectory)
    {
        _http = http;
        _address = WebAddress.Parse(settings.remoteConfigAddress);
        if (_address is null && settings.remoteConfigAddress.Length > 0)
            Debug.LogWarning($"Remote configuration: '{settings.remoteConfigAddress}' is not an http or https address; remote configuration is off");
        _minimumInterval = settings.minimumFetchInterval;
        _timeout = settings.requestTimeout;
        _copyPath = dataDirectory is null ? null : Path.Combine(dataDirectory, CopyFileName);
        if (_address is not null) LoadCopy();
    }

    /// <summary>An address is set: fetching can reach something.</summary>
    public bool isConfigured => _address is not null && _http is not null;

    /// <summary>Values are current (activated now or read from the copy of an earlier run).</summary>
    public bool hasActiveValues
    {
        get { lock (_gate) return _active.Count > 0; }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate) return new ConfigValue(_active.TryGetValue(key, out var v) ? v : null);
    }

    /// <summary>
    /// Fetches the document. The task faults when nothing is configured, when throttled (with
    /// <see cref="FetchThrottledException"/>), or when the fetch fails; <see cref="Info"/> says which.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (!isConfigured) throw new InvalidOperationException("no remote configuration address is set");
        if (!networkReachable())
        {
            lock (_gate)
            {
                Info.lastFetchStatus = LastFetchStatus.Failure;
                Info.lastFetchFailureReason = FetchFailureReason.Error;
            }
            throw new HttpRequestException("the device has no network");
        }
        var now = utcNow();
        lock (_gate)
        {
            // Asking for fresher values than the throttle allows is refused; the cache time can only ask for older.
            var interval = cacheExpiration > _minimumInterval ? cacheExpiration : _minimumInterval;
            if (_lastSuccessUtc != DateTime.MinValue && now - _lastSuccessUtc < interval)
            {
                Info.lastFetchStatus = LastFetchStatus.Failure;
                Info.lastFetchFailureReason = FetchFailureReason.Throttled;
                Info.throttledEndTime = _lastSuccessUtc + interval;
                throw new FetchThrottledException(Info.throttledEndTime);
            }
            Info.lastFetchStatus = LastFetchStatus.Pending;
        }
        try
        {
            using var timeout = new CancellationTokenSource(_timeout);
            using var response = await _http!.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the configuration address answered {(int)response.StatusCode} {response.ReasonPhrase}");
            byte[] body = await HttpBody.ReadCappedAsync(response, MaxDocumentBytes, timeout.Token).ConfigureAwait(false);
            var values = ParseDocument(body);
            lock (_gate)
            {
                _fetched = values;
                _lastSuccessUtc = now;
                Info.fetchTime = now;
                Info.lastFetchStatus = LastFetchStatus.Success;
            }
        }
        catch (Exception e) when (e is not FetchThrottledException)
        {
            lock (_gate)
            {
                Info.lastFetchStatus = LastFetchStatus.Failure;
                Info.lastFetchFailureReason = FetchFailureReason.Error;
            }
            if (e is OperationCanceledException) throw new TimeoutException("the configuration address did not answer in time", e);
            throw;
        }
    }

    /// <summary>Makes the fetched values current and stores the copy; false when nothing new was fetched.</summary>
    public Task<bool> ActivateAsync()
    {
        Dictionary<string, string> values;
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            values = _fetched;
            _active = values;
            _fetched = null;
        }
        // The copy is for the next start: it is written off the frame, and the values are current at once.
        CopyWritten = Task.Run(() => WriteCopy(values));
        return Task.FromResult(true);
    }

    /// <summary>The write of the last activation's copy (tests wait for it).</summary>
    internal Task CopyWritten { get; private set; } = Task.CompletedTask;

    private readonly object _copyGate = new();

    /// <summary>
    /// Reads a configuration document: one JSON object whose members are the keys. Text stays text, numbers
    /// and flags keep their JSON spelling, an object or array given as a value is kept as its JSON text, null
    /// is empty. Throws <see cref="FormatException"/> for anything else.
    /// </summary>
    public static Dictionary<string, string> ParseDocument(ReadOnlyMemory<byte> json)
    {
        // A byte-order mark is how some editors save UTF-8; it is not part of the JSON (the preference file takes one too).
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false }); }
        catch (JsonException e) { throw new FormatException($"the configuration is not valid JSON ({e.Message})", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the configuration is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of keys");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (values.Count >= MaxKeys) throw new FormatException($"the configuration has more than {MaxKeys} keys");
                    values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString() ?? "",
                        JsonValueKind.Null => "",
                        _ => p.Value.GetRawText(),
                    };
                }
            }
            catch (InvalidOperationException e)
            {
                // Text that is not UTF-8 only shows when a name or value is read.
                throw new FormatException($"the configuration is not valid JSON ({e.Message})", e);
            }
            return values;
        }
    }

    private void LoadCopy()
    {
        if (_copyPath is null || RegularFile.KindOf(_copyPath) == PathKind.Missing) return;
        try
        {
            byte[] bytes;
            try { bytes = RegularFile.ReadAllBytes(_copyPath, MaxDocumentBytes); }
            catch (IOException e) when (e is not FileNotFoundException) { throw new FormatException(e.Message, e); }
            var values = ParseDocument(bytes);
            lock (_gate) _active = values;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Remote configuration: the stored copy {_copyPath} cannot be read ({e.Message}); it is replaced at the next activation");
        }
    }

    private void WriteCopy(Dictionary<string, string> values)
    {
        if (_copyPath is null) return;
        lock (_copyGate) WriteCopyNow(values);
    }

    private void WriteCopyNow(Dictionary<string, string> values)
    {
        string temp = _copyPath! + ".tmp";
        try
        {
            using (var file = RegularFile.CreateStream(temp))
            {
                using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _copyPath!, overwrite: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"Remote configuration: cannot keep a copy in {_copyPath}: {e.Message}");
        }
    }
}
