using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SkylineSwing.PromoServer;

public sealed class PromoServerOptions
{
    /// <summary>The folder served: config.json, promo/ (the storage bucket), ads/ (house ads and their index).</summary>
    public string Folder { get; set; } = "";
    public string Urls { get; set; } = "";
    /// <summary>Collected events go to this JSON-lines file too (and its ids are known again after a restart).</summary>
    public string? CollectFile { get; set; }
    /// <summary>A batch of events larger than this is refused.</summary>
    public long MaxCollectBytes { get; set; } = 1024 * 1024;
}

/// <summary>
/// The promotion server: one folder served over HTTP under one base address. GET /probe answers 204 (the
/// connectivity probe); GET /config.json is the remote configuration; GET /promo/&lt;path&gt; are the promotion
/// images (the storage bucket); GET /ads/index.json and /ads/&lt;file&gt; are the house-ad creatives; POST /collect
/// takes a batch of analytics events and answers the ids it accepted, keeping each id once.
/// </summary>
public static class PromoServerApp
{
    public static WebApplication Build(PromoServerOptions options, Collector? collector = null)
    {
        string root = Path.GetFullPath(options.Folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.WebHost.UseUrls(options.Urls.Length > 0 ? options.Urls : "http://127.0.0.1:5080");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxCollectBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        // A start that fails (a port in use) is told in one line by the caller; the host's own report is a trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // The log is the operator's: it goes to standard error, standard output keeps the "serving" lines.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        collector ??= new Collector(options.CollectFile);
        builder.Services.AddSingleton(collector);
        var app = builder.Build();
        var log = app.Logger;
        collector.problem += message => log.LogWarning("{Problem}", message);

        app.MapGet("/probe", () => Results.NoContent());
        app.MapGet("/config.json", () => ServeFile(root, "config.json"));
        app.MapGet("/promo/{**path}", (string? path) => ServeFile(Path.Combine(root, "promo"), path));
        app.MapGet("/ads/{**path}", (string? path) => ServeFile(Path.Combine(root, "ads"), path));
        app.MapPost("/collect", (HttpContext context, Collector c) => c.HandleAsync(context));
        app.MapGet("/collect/stats", (Collector c) => Results.Json(new { events = c.uniqueCount, received = c.receivedCount, duplicates = c.duplicateCount }));
        return app;
    }

    /// <summary>What is wrong with a --urls value (URLs separated by ';'), or null.</summary>
    public static string? UrlsProblem(string urls)
    {
        foreach (var part in urls.Split(';', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0) return $"'{urls}' holds an empty address";
            // Kestrel's own forms: http://host:port, with * or + for every address.
            string probe = part.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            int port = -1;
            var m = System.Text.RegularExpressions.Regex.Match(probe, @"^https?://(\[[^\]]*\]|[^:/\[\]]+)(?::(\d{1,5}))?/?$");
            if (!m.Success) return $"'{part}' is not an http:// or https:// address (such as http://127.0.0.1:5080)";
            if (m.Groups[2].Success) port = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (port > 65535) return $"'{part}': port {port} is not a port (0 to 65535)";
        }
        return null;
    }

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".json"] = "application/json",
        [".gif"] = "image/gif",
    };

    /// <summary>A file of the folder; anything that would step outside it, hidden, or of an unknown kind is not found.</summary>
    internal static IResult ServeFile(string folder, string? relative)
    {
        if (!TryResolve(folder, relative, out var full)) return Results.NotFound();
        if (!ContentTypes.TryGetValue(Path.GetExtension(full), out var type)) return Results.NotFound();
        if (!File.Exists(full)) return Results.NotFound();
        return Results.File(full, type);
    }

    internal static bool TryResolve(string folder, string? relative, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(relative) || relative.Length > 512) return false;
        var parts = relative.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part.StartsWith('.') || part.Contains('\\') || part.Contains(':') || part.Contains('\0')) return false;
        }
        string rootFull = Path.GetFullPath(folder);
        string candidate = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(parts)));
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }
}

/// <summary>
/// The analytics collector: keeps every event id once. A batch is {"events":[{"id":"...", ...}]}; the answer
/// lists the ids taken ({"accepted":[...]}), repeats included (the sender may delete them: they are already
/// here), so an event sent again after a lost answer is counted once.
/// </summary>
public sealed class Collector
{
    public const int MaxIdLength = 128;

    private readonly ConcurrentDictionary<string, string> _events = new(StringComparer.Ordinal);
    private readonly string? _file;
    private readonly object _fileGate = new();
    private int _received;
    private int _duplicates;
    private int _batches;

    /// <summary>Runs after a batch is recorded and before its answer goes out (tests hold answers back here).</summary>
    public Func<int, Task>? beforeReply { get; set; }

    /// <summary>Every request the collector turns down, and why (the server logs it).</summary>
    public event Action<string>? problem;

    private void Problem(string message) => problem?.Invoke("collector: " + message);

    /// <summary>Why events cannot be kept in this file (it cannot be opened to append to), or null.</summary>
    public static string? FileProblem(string file)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot keep events in '{file}': {e.Message}";
        }
    }

    public Collector(string? file = null)
    {
        _file = file;
        if (file is null || !File.Exists(file)) return;
        foreach (var line in File.ReadLines(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("id", out var id) && id.GetString() is { } s) _events.TryAdd(s, line);
            }
            catch (JsonException) { }
        }
    }

    public int uniqueCount => _events.Count;
    public int receivedCount => Volatile.Read(ref _received);
    public int duplicateCount => Volatile.Read(ref _duplicates);
    public int batchCount => Volatile.Read(ref _batches);
    public bool Has(string id) => _events.ContainsKey(id);
    public IEnumerable<string> Ids => _events.Keys;

    internal async Task<IResult> HandleAsync(HttpContext context)
    {
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(context.Request.Body, new JsonDocumentOptions { MaxDepth = 16 }, context.RequestAborted);
        }
        catch (JsonException e)
        {
            Problem($"a batch from {context.Connection.RemoteIpAddress} is not JSON ({e.Message}); refused with 400");
            return Results.BadRequest(new { error = "the body is not JSON" });
        }
        // Kestrel's own refusal: 413 for a body past the limit, 400 for a broken one (a bad chunk).
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            Problem($"a batch from {context.Connection.RemoteIpAddress} is refused with {e.StatusCode} ({e.Message})");
            return Results.StatusCode(e.StatusCode);
        }
        // The sender went away in the middle of its batch: nobody to answer.
        catch (Exception) when (context.RequestAborted.IsCancellationRequested) { return Results.Empty; }
        var accepted = new List<string>();
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                Problem($"a batch from {context.Connection.RemoteIpAddress} is not {{\"events\":[...]}}; refused with 400");
                return Results.BadRequest(new { error = "expected {\"events\":[...]}" });
            }
            // New events are kept (in the file, when there is one) before they count as taken: a collector that
            // cannot keep an event must never answer that it has, or the sender deletes what nobody kept.
            var fresh = new List<(string id, string raw)>();
            var seenHere = new HashSet<string>(StringComparer.Ordinal);
            int repeats = 0, skipped = 0;
            foreach (var e in events.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String) { skipped++; continue; }
                string id = idElement.GetString()!;
                if (id.Length == 0 || id.Length > MaxIdLength) { skipped++; continue; }
                if (_events.ContainsKey(id) || !seenHere.Add(id)) repeats++;
                else fresh.Add((id, e.GetRawText()));
                accepted.Add(id);
            }
            if (skipped > 0) Problem($"{skipped} events of a batch have no usable id and are not taken");
            if (_file is not null && fresh.Count > 0)
            {
                try
                {
                    lock (_fileGate) File.AppendAllLines(_file, fresh.ConvertAll(f => f.raw));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Problem($"cannot keep {fresh.Count} events in {_file}: {ex.Message}; the batch is refused with 503 and none of it counts as taken");
                    return Results.Json(new { error = "the collector cannot keep events now" }, statusCode: StatusCodes.Status503ServiceUnavailable);
                }
            }
            foreach (var (id, raw) in fresh)
                if (!_events.TryAdd(id, raw)) repeats++;
            Interlocked.Add(ref _received, accepted.Count);
            Interlocked.Add(ref _duplicates, repeats);
        }
        int batch = Interlocked.Increment(ref _batches);
        if (beforeReply is { } hold) await hold(batch);
        return Results.Json(new { accepted });
    }
}
