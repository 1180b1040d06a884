using System;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>A file of the bucket: its path inside the bucket and the web address it is fetched from.</summary>
public sealed record StorageReference(string path, Uri address);

/// <summary>A storage address was refused or a download failed.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Cloud file storage: files of one bucket, named by storage addresses ("gs://bucket/path/file.png", or a path
/// inside the bucket, or a web address under the bucket's base), fetched from the configured base address.
/// An address resolves only inside its bucket: no "..", no other bucket, host or scheme, no escapes that could
/// hide either. Downloads are capped while the body is read.
/// </summary>
public sealed class CloudStorageService
{
    public const int MaxAddressLength = 1024;

    private readonly HttpClient? _http;
    private readonly Uri? _base;
    private readonly string _bucket;
    private readonly TimeSpan _timeout;

    internal CloudStorageService(MobileServicesSettings settings, HttpClient? http)
    {
        _http = http;
        _bucket = settings.storageBucket.Trim();
        _timeout = settings.requestTimeout;
        var b = WebAddress.Parse(settings.storageBaseAddress);
        if (b is null && settings.storageBaseAddress.Length > 0)
            Debug.LogWarning($"Storage: '{settings.storageBaseAddress}' is not an http or https address; promotion images are off");
        if (b is not null && !b.AbsolutePath.EndsWith('/')) b = new Uri(b.AbsoluteUri + "/");
        if (b is not null && (b.Query.Length > 0 || b.Fragment.Length > 0)) b = null;
        _base = b;
    }

    public bool isConfigured => _base is not null && _http is not null;

    /// <summary>Whether the device has a network; without one nothing is downloaded (flight mode sends nothing).</summary>
    internal Func<bool> networkReachable = static () => true;

    /// <summary>Maps a storage address onto the base; throws <see cref="StorageException"/> for one that would leave the bucket.</summary>
    public StorageReference GetReferenceFromUrl(string? storageAddress)
    {
        if (_base is null) throw new StorageException("no storage address is set");
        string text = storageAddress?.Trim() ?? "";
        if (text.Length == 0) throw new StorageException("the storage address is empty");
        if (text.Length > MaxAddressLength) throw new StorageException("the storage address is too long");
        string path;
        if (text.StartsWith("gs://", StringComparison.OrdinalIgnoreCase))
        {
            string rest = text.Substring(5);
            int slash = rest.IndexOf('/');
            string bucket = slash < 0 ? rest : rest.Substring(0, slash);
            if (_bucket.Length == 0 || !string.Equals(bucket, _bucket, StringComparison.OrdinalIgnoreCase))
                throw new StorageException($"'{Shorten(text)}' is not in the bucket {_bucket}");
            path = slash < 0 ? "" : rest.Substring(slash + 1);
        }
        else if (text.Contains("://", StringComparison.Ordinal) || text.StartsWith("//", StringComparison.Ordinal) || HasScheme(text))
        {
            // A web address is taken only when it already points under the bucket's base.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var abs)
                || abs.Scheme != _base.Scheme || !string.Equals(abs.Authority, _base.Authority, StringComparison.OrdinalIgnoreCase)
                || abs.Query.Length > 0 || abs.Fragment.Length > 0 || !text.StartsWith(_base.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
                throw new StorageException($"'{Shorten(text)}' is not an address of the bucket");
            string raw = text.Substring(_base.GetLeftPart(UriPartial.Authority).Length);
            if (!raw.StartsWith(_base.AbsolutePath, StringComparison.Ordinal))
                throw new StorageException($"'{Shorten(text)}' is not an address of the bucket");
            path = raw.Substring(_base.AbsolutePath.Length);
        }
        else path = text;

        var segments = path.Split('/');
        var sb = new StringBuilder(_base.AbsoluteUri);
        for (int i = 0; i < segments.Length; i++)
        {
            string s = segments[i];
            if (!SafeSegment(s)) throw new StorageException($"'{Shorten(text)}' leaves its bucket or names no file");
            if (i > 0) sb.Append('/');
            sb.Append(Uri.EscapeDataString(s));
        }
        return new StorageReference(string.Join('/', segments), new Uri(sb.ToString()));
    }

    /// <summary>A plain file or folder name: no "." or "..", no separators, escapes, queries or control characters.</summary>
    private static bool SafeSegment(string s)
    {
        if (s.Length == 0 || s == "." || s == "..") return false;
        foreach (char c in s)
            if (c < 0x20 || c == 0x7f || c is '\\' or '%' or '?' or '#' or ':' or '\0') return false;
        return true;
    }

    private static bool HasScheme(string s)
    {
        int colon = s.IndexOf(':');
        return colon > 0 && colon < 16;
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s.Substring(0, 117) + "...";

    /// <summary>
    /// The file's bytes, at most <paramref name="maxBytes"/>: a longer file fails the task while it streams in,
    /// whether or not the server declared its length.
    /// </summary>
    public async Task<byte[]> GetBytesAsync(StorageReference reference, long maxBytes, CancellationToken cancel = default)
    {
        if (_http is null) throw new StorageException("no storage address is set");
        if (!networkReachable()) throw new StorageException($"{reference.path}: the device has no network");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_timeout);
        try
        {
            using var response = await _http.GetAsync(reference.address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new StorageException($"{reference.path}: the storage answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return await HttpBody.ReadCappedAsync(response, maxBytes, timeout.Token).ConfigureAwait(false);
        }
        catch (TooLargeException e) { throw new StorageException($"{reference.path}: {e.Message}", e); }
        catch (HttpRequestException e) { throw new StorageException($"{reference.path}: {e.Message}", e); }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new StorageException($"{reference.path}: the storage did not answer in time", e);
        }
        catch (System.IO.IOException e) { throw new StorageException($"{reference.path}: {e.Message}", e); }
    }
}
