using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>
/// Sends the durable store's events to the collector in batches, oldest first, and deletes only the ids the
/// collector's reply lists as accepted. A batch that fails (refused, timed out, an error status, a reply that
/// is not the expected JSON) stays in the store and goes again later, after a growing pause. Runs on its own
/// worker; the game's frame never waits for it.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    /// <summary>Replies are short lists of ids: anything bigger is not a collector talking.</summary>
    public const int MaxReplyBytes = 256 * 1024;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    private readonly AnalyticsEventStore _store;
    private readonly HttpClient _http;
    private readonly Uri? _collector;
    private readonly MobileServicesSettings _settings;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private string? _lastProblem;
    private int _accepted;
    private int _batches;

    /// <summary>Events the collector accepted (and that were deleted) since start.</summary>
    public int accepted => Volatile.Read(ref _accepted);
    /// <summary>Batches that reached the collector and got a usable reply.</summary>
    public int batches => Volatile.Read(ref _batches);

    private readonly MobileServicesState? _state;

    internal AnalyticsUploader(AnalyticsEventStore store, HttpClient http, MobileServicesSettings settings, MobileServicesState? state = null)
    {
        _state = state;
        _store = store;
        _http = http;
        _settings = settings;
        _collector = WebAddress.Parse(settings.collectorAddress);
        if (_collector is null && settings.collectorAddress.Length > 0)
            Debug.LogWarning($"Analytics: the collector address '{settings.collectorAddress}' is not an http or https address; nothing is uploaded");
    }

    public void Start()
    {
        if (_collector is null || _loop is not null) return;
        _loop = Task.Run(() => LoopAsync(_stop.Token));
    }

    private async Task LoopAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(pause, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            bool ok;
            int sent = 0;
            try
            {
                sent = await UploadOnceAsync(stop).ConfigureAwait(false);
                ok = true;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is UploadException or HttpRequestException or OperationCanceledException or IOException or Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
            {
                ok = false;
                string problem = e is OperationCanceledException ? "the collector did not answer in time" : e.Message;
                // One line per new kind of trouble: an offline evening must not fill the log.
                if (problem != _lastProblem) Debug.LogWarning($"Analytics: upload failed: {problem}; the events stay stored and go later");
                _lastProblem = problem;
            }
            if (ok) _lastProblem = null;
            // A full batch means more are waiting: go on at once. Otherwise wait the interval, longer after failures.
            if (ok) pause = sent >= _settings.uploadBatchSize ? TimeSpan.Zero : _settings.uploadInterval;
            else pause = pause < _settings.uploadInterval ? _settings.uploadInterval : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxBackoff.Ticks));
        }
    }

    /// <summary>Sends one batch; returns how many events it held (0 when the store is empty).</summary>
    public async Task<int> UploadOnceAsync(CancellationToken cancel)
    {
        if (_collector is null) return 0;
        var batch = _store.Oldest(Math.Max(1, _settings.uploadBatchSize));
        if (batch.Count == 0) return 0;
        var sentIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in batch) sentIds.Add(e.id);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_settings.requestTimeout);
        using var content = new ByteArrayContent(BatchBody(batch, _state));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(_collector, content, timeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new UploadException($"the collector answered {(int)response.StatusCode} {response.ReasonPhrase}");
        byte[] reply = await HttpBody.ReadCappedAsync(response, MaxReplyBytes, timeout.Token).ConfigureAwait(false);

        var accepted = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(reply, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("accepted", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new UploadException("the collector's reply has no \"accepted\" list");
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && item.GetString() is { } id && sentIds.Remove(id)) accepted.Add(id);
        }
        catch (JsonException e)
        {
            throw new UploadException($"the collector's reply is not JSON ({e.Message})");
        }
        int removed = _store.Delete(accepted);
        Interlocked.Add(ref _accepted, removed);
        Interlocked.Increment(ref _batches);
        return batch.Count;
    }

    internal static byte[] BatchBody(List<StoredEvent> batch, MobileServicesState? state)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (state is not null)
            {
                w.WriteNumber("sessionTimeoutSeconds", (long)state.sessionTimeout.TotalSeconds);
                w.WriteStartObject("userProperties");
                foreach (var (k, v) in state.userProperties) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteString("id", e.id);
                w.WriteString("time", e.timeUtc);
                w.WriteString("channel", e.channel);
                w.WriteString("name", e.name);
                w.WritePropertyName("parameters");
                w.WriteRawValue(e.parametersJson, skipInputValidation: false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}

/// <summary>The collector did not take a batch.</summary>
public sealed class UploadException(string message) : Exception(message);
