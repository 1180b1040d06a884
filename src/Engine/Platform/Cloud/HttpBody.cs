using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>A body was longer than the reader allows.</summary>
public sealed class TooLargeException(string message) : IOException(message);

internal static class HttpBody
{
    /// <summary>
    /// Reads a response body, failing as soon as it passes <paramref name="maxBytes"/>: a declared length over
    /// the cap fails before a byte is read, and a body without one (or lying about it) fails while streaming,
    /// so a 50 MiB answer never sits in memory.
    /// </summary>
    public static async Task<byte[]> ReadCappedAsync(HttpResponseMessage response, long maxBytes, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new TooLargeException($"the answer is {declared} bytes, more than the {maxBytes} allowed");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return await ReadCappedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
    }

    public static async Task<byte[]> ReadCappedAsync(Stream stream, long maxBytes, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes)
                throw new TooLargeException($"the answer is longer than the {maxBytes} bytes allowed");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

internal static class WebAddress
{
    /// <summary>An absolute http or https address with a host, or null.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}
