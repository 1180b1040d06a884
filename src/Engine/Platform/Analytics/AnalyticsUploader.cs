using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text;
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
    private int _setAside;
    private int _batchLimit;
    private bool _again;

    /// <summary>The largest event sent on its own; one past it is set aside before it is ever sent.</summary>
    public const int MaxEventBytes = 16 * 1024;

    /// <summary>Events set aside as undeliverable since start (their rows wait in the store's set_aside table).</summary>
    public int setAside => Volatile.Read(ref _setAside);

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
        _batchLimit = Math.Max(1, settings.uploadBatchSize);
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
            catch (ObjectDisposedException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong, the loop goes on: one batch's trouble never ends the uploads.
                ok = false;
                string problem = e is OperationCanceledException ? "the collector did not answer in time" : e.Message;
                // One line per new kind of trouble: an offline evening must not fill the log.
                if (problem != _lastProblem) Debug.LogWarning($"Analytics: upload failed: {problem}; the events stay stored and go later");
                _lastProblem = problem;
            }
            if (ok) _lastProblem = null;
            // A full batch means more are waiting: go on at once. Otherwise wait the interval, longer after failures.
            if (ok) pause = sent >= _settings.uploadBatchSize || _again ? TimeSpan.Zero : _settings.uploadInterval;
            else pause = pause < _settings.uploadInterval ? _settings.uploadInterval : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxBackoff.Ticks));
            _again = false;
        }
    }

    /// <summary>
    /// Sends one batch; returns how many events it held (0 when the store is empty or the device is offline).
    /// An event no collector can take (parameters that are not JSON, a bad name, too big) is set aside before it
    /// is sent; a batch the collector refuses as it is (400, 413, 422) is sent again in halves, down to the one
    /// event that is refused alone, which is set aside. The rest go on.
    /// </summary>
    public async Task<int> UploadOnceAsync(CancellationToken cancel)
    {
        if (_collector is null) return 0;
        if (_state is not null && !_state.networkReachable()) return 0;
        var batch = _store.Oldest(_batchLimit);
        if (batch.Count == 0) return 0;
        var undeliverable = new List<(string id, string reason)>();
        batch.RemoveAll(e =>
        {
            if (Undeliverable(e) is not { } why) return false;
            undeliverable.Add((e.id, why));
            return true;
        });
        if (undeliverable.Count > 0)
        {
            SetAside(undeliverable);
            _again = true;
            if (batch.Count == 0) return undeliverable.Count;
        }
        var sentIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in batch) sentIds.Add(e.id);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_settings.requestTimeout);
        using var content = new ByteArrayContent(BatchBody(batch, _state));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(_collector, content, timeout.Token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        if (code is 400 or 413 or 422)
        {
            // The collector will never take this batch as it is: halve it until the event it refuses stands alone.
            string refusal = $"the collector answered {code} {response.ReasonPhrase}";
            if (batch.Count == 1) SetAside([(batch[0].id, refusal)]);
            else _batchLimit = Math.Max(1, batch.Count / 2);
            _again = true;
            return batch.Count;
        }
        if (!response.IsSuccessStatusCode)
            throw new UploadException($"the collector answered {code} {response.ReasonPhrase}");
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
        // A batch that went through: back to full batches (a refused one may come again, and is halved again).
        _batchLimit = Math.Max(1, _settings.uploadBatchSize);
        return batch.Count;
    }

    /// <summary>Why no collector could take this event as it is, or null.</summary>
    internal static string? Undeliverable(StoredEvent e)
    {
        if (AnalyticsLimits.NameProblem(e.name) is { } name) return name;
        if (e.parametersJson.Length * 3L + e.name.Length * 3L + 256 > MaxEventBytes
            && Encoding.UTF8.GetByteCount(e.parametersJson) + Encoding.UTF8.GetByteCount(e.name) + 256 > MaxEventBytes)
            return $"it is larger than the {MaxEventBytes} bytes an event may take";
        try
        {
            using var doc = JsonDocument.Parse(e.parametersJson, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "its parameters are not a JSON object";
        }
        catch (JsonException) { return "its parameters are not JSON"; }
        return null;
    }

    private void SetAside(List<(string id, string reason)> events)
    {
        int moved = _store.SetAside(events);
        int before = Interlocked.Add(ref _setAside, moved) - moved;
        // Counted always, told once: a store full of such events must not fill the log.
        if (before == 0 && moved > 0)
            Debug.LogWarning($"Analytics: an event cannot be delivered ({events[0].reason}); it is set aside in the store with any others like it, and the rest are uploaded");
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
