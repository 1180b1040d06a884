using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>What a house creative is made for.</summary>
public enum HouseAdKind { Banner, Rectangle, Interstitial, Rewarded }

/// <summary>One house ad: its picture, where a click leads (http or https only) and an optional caption.</summary>
public sealed record HouseAdCreative(string Id, HouseAdKind Kind, Texture2D Image, string? Link, string? Title);

/// <summary>
/// The house ads the local network serves: those shipped in a folder with the game and, when a server is
/// configured, those it lists at <c>{base}/ads/index.json</c>. Both use one index format:
/// <c>{"creatives":[{"id":"s1","kind":"banner|rectangle|interstitial|rewarded","image":"file.png","link":"https://..."}]}</c>.
/// Everything read from outside is capped and checked: an index is at most 64 KiB, an image at most 1 MiB and
/// a plain file name (no folders, no "..", nothing outside the folder or the server's ads path).
/// </summary>
public sealed class HouseAdInventory
{
    public const string IndexFile = "index.json";
    public const int MaxIndexBytes = 64 * 1024;
    public const int MaxImageBytes = 1024 * 1024;
    public const int MaxImagePixels = 2048 * 2048;
    public const int MaxCreatives = 64;

    private HouseAdCreative[] _items = Array.Empty<HouseAdCreative>();
    private Func<IEnumerable<HouseAdCreative>>? _pending;
    private readonly object _gate = new();

    public static HouseAdInventory Empty => new();

    public IReadOnlyList<HouseAdCreative> Items
    {
        get
        {
            if (Volatile.Read(ref _pending) is not null)
                lock (_gate) JoinPending();
            return Volatile.Read(ref _items);
        }
    }

    public int Count => Items.Count;

    /// <summary>Adds creatives; one whose id is already there replaces it (a server's copy wins over the shipped one).</summary>
    public void Add(IEnumerable<HouseAdCreative> creatives)
    {
        lock (_gate)
        {
            JoinPending();
            AddNow(creatives);
        }
    }

    /// <summary>
    /// Adds creatives that are still being read (a folder decoded on a worker thread): <paramref name="join"/>
    /// waits for them and is called once, the first time the inventory is read or added to, so whoever looks
    /// sees them as if they had been added here.
    /// </summary>
    public void AddLater(Func<IEnumerable<HouseAdCreative>> join)
    {
        ArgumentNullException.ThrowIfNull(join);
        lock (_gate)
        {
            JoinPending();
            Volatile.Write(ref _pending, join);
        }
    }

    private void JoinPending()
    {
        if (_pending is not { } join) return;
        Volatile.Write(ref _pending, null);
        AddNow(join());
    }

    private void AddNow(IEnumerable<HouseAdCreative> creatives)
    {
        var list = new List<HouseAdCreative>(_items);
        foreach (var c in creatives)
        {
            int at = list.FindIndex(x => x.Id == c.Id);
            if (at >= 0) list[at] = c;
            else if (list.Count < MaxCreatives) list.Add(c);
        }
        Volatile.Write(ref _items, list.ToArray());
    }

    /// <summary>The creatives of one kind, in the order they were added.</summary>
    public List<HouseAdCreative> OfKind(HouseAdKind kind)
    {
        var result = new List<HouseAdCreative>();
        foreach (var c in Items)
            if (c.Kind == kind) result.Add(c);
        return result;
    }

    /// <summary>One entry of an index, before its image is read.</summary>
    public sealed record Entry(string Id, HouseAdKind Kind, string Image, string? Link, string? Title);

    /// <summary>
    /// Reads an index. Entries with a missing id, an unknown kind, an image that is not a plain file name or a
    /// link that is not http/https are skipped (a bad link only loses the link); problems are returned to log.
    /// </summary>
    public static List<Entry> ParseIndex(ReadOnlySpan<byte> json, List<string> problems)
    {
        var entries = new List<Entry>();
        if (json.Length > MaxIndexBytes) { problems.Add($"the index is larger than {MaxIndexBytes} bytes"); return entries; }
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problems.Add("the index has no \"creatives\" list");
                return entries;
            }
            foreach (var item in list.EnumerateArray())
            {
                if (entries.Count >= MaxCreatives) { problems.Add($"only the first {MaxCreatives} creatives are used"); break; }
                if (item.ValueKind != JsonValueKind.Object) continue;
                string? id = Str(item, "id"), kind = Str(item, "kind"), image = Str(item, "image");
                if (string.IsNullOrWhiteSpace(id) || id.Length > 64) { problems.Add("a creative without a usable id"); continue; }
                if (!TryKind(kind, out var k)) { problems.Add($"creative '{id}': unknown kind '{kind}'"); continue; }
                if (!IsPlainFileName(image)) { problems.Add($"creative '{id}': '{image}' is not a plain file name"); continue; }
                string? link = Str(item, "link");
                if (link is not null && !IsWebAddress(link)) { problems.Add($"creative '{id}': the link is not a web address and is dropped"); link = null; }
                string? title = Str(item, "title");
                if (title is { Length: > 80 }) title = title[..80];
                entries.Add(new Entry(id, k, image!, link, title));
            }
        }
        catch (JsonException e)
        {
            problems.Add($"the index is not valid JSON ({e.Message})");
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON whose text is not: half of a surrogate pair in a name or a value.
            problems.Add($"the index holds text that is not text ({e.Message})");
        }
        return entries;
    }

    /// <summary>Reads the shipped creatives of a folder; a missing folder or index is simply no creatives.</summary>
    public static List<HouseAdCreative> LoadFolder(string folder, List<string> problems)
    {
        var result = new List<HouseAdCreative>();
        var indexPath = Path.Combine(folder, IndexFile);
        if (RegularFile.KindOf(indexPath) == PathKind.Missing) return result;
        try
        {
            var root = Path.GetFullPath(folder);
            foreach (var e in ParseIndex(RegularFile.ReadAllBytes(indexPath, MaxIndexBytes), problems))
            {
                var file = Path.GetFullPath(Path.Combine(root, e.Image));
                if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    problems.Add($"creative '{e.Id}': no image {e.Image}");
                    continue;
                }
                byte[] image;
                try { image = RegularFile.ReadAllBytes(file, MaxImageBytes); }
                catch (IOException ex) { problems.Add($"creative '{e.Id}': {e.Image}: {ex.Message}"); continue; }
                if (Decode(e, image, problems) is { } c) result.Add(c);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"cannot read the house ads in {folder}: {ex.Message}");
        }
        return result;
    }

    /// <summary>How long one request to the ad server may take, from the request to the body's last byte.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The client for an ad server: no redirects (a creative comes from the server's own ads path or not at
    /// all), a bounded connect time, and no client-wide time-out (each request carries one over its whole body).
    /// </summary>
    public static HttpClient CreateClient(TimeSpan? connectTimeout = null) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = connectTimeout ?? DefaultTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Fetches the creatives a server lists. Every failure (refused, no such name, an error status, a redirect,
    /// silence or a slow drip past <paramref name="timeout"/>, a body past its cap, bytes that are not an image)
    /// loses that item only.
    /// </summary>
    public static async Task<List<HouseAdCreative>> FetchAsync(HttpClient client, Uri serverBase, List<string> problems, CancellationToken cancel = default, TimeSpan? timeout = null)
    {
        var result = new List<HouseAdCreative>();
        var adsBase = new Uri(EnsureSlash(serverBase), "ads/");
        var limit = timeout ?? DefaultTimeout;
        byte[]? index = await GetCapped(client, new Uri(adsBase, IndexFile), MaxIndexBytes, problems, cancel, limit).ConfigureAwait(false);
        if (index is null) return result;
        foreach (var e in ParseIndex(index, problems))
        {
            var bytes = await GetCapped(client, new Uri(adsBase, Uri.EscapeDataString(e.Image)), MaxImageBytes, problems, cancel, limit).ConfigureAwait(false);
            if (bytes is not null && Decode(e, bytes, problems) is { } c) result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// GET with a cap enforced while the body streams in and a time-out over the whole answer, body included
    /// (a server that drips a byte a second is cut off like one that says nothing); null (and a problem) on any failure.
    /// </summary>
    public static async Task<byte[]?> GetCapped(HttpClient client, Uri address, int maxBytes, List<string> problems, CancellationToken cancel, TimeSpan? timeout = null)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(timeout ?? DefaultTimeout);
        var token = whole.Token;
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                problems.Add($"{address}: {(int)response.StatusCode} {response.ReasonPhrase}");
                return null;
            }
            if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
            {
                problems.Add($"{address}: {declared} bytes is more than the {maxBytes} allowed");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    problems.Add($"{address}: more than the {maxBytes} bytes allowed");
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            problems.Add($"{address}: {(e is OperationCanceledException && !cancel.IsCancellationRequested ? "no whole answer in time" : e.Message)}");
            return null;
        }
    }

    private static HouseAdCreative? Decode(Entry e, byte[] bytes, List<string> problems)
    {
        var tex = new Texture2D(1, 1) { name = "house-ad-" + e.Id };
        if (!tex.LoadImage(bytes, MaxImagePixels))
        {
            problems.Add($"creative '{e.Id}': {e.Image} is not a readable image");
            return null;
        }
        return new HouseAdCreative(e.Id, e.Kind, tex, e.Link, e.Title);
    }

    private static string? Str(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool TryKind(string? s, out HouseAdKind kind)
    {
        switch (s)
        {
            case "banner": kind = HouseAdKind.Banner; return true;
            case "rectangle": kind = HouseAdKind.Rectangle; return true;
            case "interstitial": kind = HouseAdKind.Interstitial; return true;
            case "rewarded": kind = HouseAdKind.Rewarded; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>A name with no folder part and nothing that could climb out of the folder.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 128) return false;
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    public static bool IsWebAddress(string s)
        => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    private static Uri EnsureSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
}
