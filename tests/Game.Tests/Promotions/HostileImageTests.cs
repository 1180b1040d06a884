using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>Promotion images that are broken, oversized, not images at all, or that never come.</summary>
public class HostileImageTests
{
    /// <summary>
    /// Fifty times the cap of 1048576 bytes that the expected log lines name, and exactly 800 of
    /// the 64 KiB chunks that Stream writes, so a declared length matches the body.
    /// </summary>
    private const int FiftyMiB = 50 * 1024 * 1024;

    /// <summary>A PNG whose header claims 60000 x 60000 pixels (14 GB decoded) around a few bytes of data.</summary>
    internal static byte[] Bomb()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Width and height come first in the header, four bytes each. Bit depth 8 with colour type
        // 6 means four bytes per pixel, so 60000 x 60000 x 4 gives 14.4 billion bytes.
        BE(ihdr, 0, 60000); BE(ihdr, 4, 60000);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", new byte[] { 0x78, 0x9c, 0x63, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01 });
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 60000 becomes 00 00 EA 60.
    /// </summary>
    private static void BE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// therefore has length 0, a checksum over four bytes and 12 bytes in all. Correct checksums
    /// matter here: a decoder must not be able to turn the file down for a bad one before it meets
    /// the claimed size.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        // The usual bitwise CRC-32: it starts with all bits set, takes in the lowest bit first and
        // is inverted when written.
        uint crc = 0xffffffff;
        foreach (byte x in body)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xedb88320u : crc >> 1;
        }
        var c = new byte[4]; BE(c, 0, ~crc); s.Write(c);
    }

    /// <summary>
    /// With a declared length the client can refuse on the header alone; without one it has to
    /// count the bytes as they arrive. The two routes that use this expect different log messages.
    /// </summary>
    private static async Task Stream(HttpContext ctx, long total, bool declareLength)
    {
        ctx.Response.ContentType = "image/png";
        if (declareLength) ctx.Response.ContentLength = total;
        var chunk = new byte[64 * 1024];
        long n = 0;
        try
        {
            // The client is expected to hang up long before the total is reached. That ends the
            // loop or makes the write throw, and the catch treats both as a normal end.
            while (n < total && !ctx.RequestAborted.IsCancellationRequested)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                n += chunk.Length;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
    }

    /// <summary>An endless body that counts what was taken from it.</summary>
    private sealed class Endless : Stream
    {
        public long taken;
        /// <summary>
        /// Claims to have filled the buffer and never returns 0, so the reader meets no end of
        /// stream. Stream's default ReadAsync comes down to this method, so asynchronous reads are
        /// counted too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { taken += count; return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task The_cap_stops_reading_as_soon_as_a_body_passes_it()
    {
        var body = new Endless();
        await Assert.ThrowsAsync<TooLargeException>(() => HttpBody.ReadCappedAsync(body, PromoImageStore.MaxDownloadBytes, default));
        // The lower bound shows that the reader did not give up before the cap, and the upper one
        // allows an overshoot of one 64 KiB buffer at most.
        Assert.InRange(body.taken, PromoImageStore.MaxDownloadBytes, PromoImageStore.MaxDownloadBytes + 64 * 1024);
    }

    [Fact]
    public void Bad_images_are_not_shown_and_every_failure_is_logged()
    {
        byte[] good = PromoSample.Png(PromoSample.GifFrame(0));
        using var server = LoopbackServer.Bare(app =>
        {
            app.MapGet("/promo/good.png", () => Results.Bytes(good, "image/png"));
            app.MapGet("/promo/truncated.png", () => Results.Bytes(good[..(good.Length / 2)], "image/png"));
            app.MapGet("/promo/page.png", () => Results.Text("<html><body>not here</body></html>", "text/html"));
            app.MapGet("/promo/bomb.png", () => Results.Bytes(Bomb(), "image/png"));
            app.MapGet("/promo/huge-declared.png", (HttpContext c) => Stream(c, FiftyMiB, true));
            app.MapGet("/promo/huge-chunked.png", (HttpContext c) => Stream(c, FiftyMiB, false));
            app.MapGet("/promo/error.png", () => Results.StatusCode(500));
            app.MapGet("/promo/silent.png", async (HttpContext c) => { try { await Task.Delay(30_000, c.RequestAborted); } catch (OperationCanceledException) { } });
            // missing.png: no route, 404
        });
        string[] files = { "good", "truncated", "page", "bomb", "huge-declared", "huge-chunked", "error", "silent", "missing" };
        string value = System.Text.Json.JsonSerializer.Serialize(new
        {
            name = files,
            imageURL = files.Select(f => $"gs://{PromoSample.Bucket}/{f}.png").ToArray(),
            imageUTM = new[] { "https://skylineswing.example.com/x" },
            priority = Enumerable.Range(1, files.Length).ToArray(),
            repitition = new[] { 1 },
        });
        using var config = LoopbackServer.Bare(app => app.MapGet("/config.json", () => Results.Json(new Dictionary<string, string> { ["crossPromotionBanner"] = value })));

        var settings = new PromotionSettings { remoteConfigAddress = config.Url("config.json"), storageBaseAddress = server.Url("promo/"), requestTimeoutSeconds = 1.5 };
        using var w = PromotionFlowTests.World(settings);
        Debug.ClearCapture();
        Assert.True(w.StepUntil(() => Waiting.Logged("silent.png") && Debug.CapturedEntries().Count(e => e.message.Contains("is not a picture; it is not shown", StringComparison.Ordinal)) == 3, 15));
        w.Seconds(1.2f);

        // Only the picture that decodes is shown: a grey stand-in would still open its link when tapped.
        Assert.Equal(new[] { "good" }, PromoImageStore.banners.Select(b => b.name));
        Assert.Equal(256, PromoImageStore.banners[0].sprite.texture.width);
        foreach (var (f, why) in new[] { ("huge-declared", "more than the 1048576"), ("huge-chunked", "longer than the 1048576"), ("error", "500"), ("silent", "in time"), ("missing", "404") })
            Assert.True(Debug.CapturedEntries().Any(e => e.type == LogType.Error && e.message.Contains($"{f}.png: ", StringComparison.Ordinal) && e.message.Contains(why, StringComparison.Ordinal)), f);
        Assert.Equal(4, PromotionFlowTests.StoredCount("good", "loaded") + PromotionFlowTests.StoredCount("truncated", "loaded") + PromotionFlowTests.StoredCount("page", "loaded") + PromotionFlowTests.StoredCount("bomb", "loaded"));
        Assert.Equal(0, PromotionFlowTests.StoredCount("error", "loaded"));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_decoded_image_budget_holds_at_every_moment_of_a_batch_that_arrives_at_once()
    {
        // Forty pictures of the largest size allowed (16 MiB each decoded, a few kilobytes as files), all asked
        // for at once: six fit the 96 MiB, and no more than six are ever held or being decoded.
        var big = new Texture2D(2048, 2048);
        byte[] png = PromoSample.Png(big);
        Assert.True(png.Length < PromoImageStore.MaxDownloadBytes);
        using var server = LoopbackServer.Bare(app => app.MapGet("/promo/{name}", () => Results.Bytes(png, "image/png")));
        string Value(string prefix, int n) => System.Text.Json.JsonSerializer.Serialize(new
        {
            name = new[] { prefix },
            imageURL = Enumerable.Range(0, n).Select(i => $"gs://{PromoSample.Bucket}/{prefix}{i}.png").ToArray(),
            priority = new[] { 1 },
            repitition = new[] { 1 },
        });
        using var config = LoopbackServer.Bare(app => app.MapGet("/config.json", () => Results.Json(new Dictionary<string, string>
        {
            ["crossPromotionBanner"] = Value("b", 24),
            ["crossPromotionInterstitial"] = Value("i", 16),
        })));
        var settings = new PromotionSettings { remoteConfigAddress = config.Url("config.json"), storageBaseAddress = server.Url("promo/"), requestTimeoutSeconds = 5 };
        using var w = PromotionFlowTests.World(settings);
        Assert.True(w.StepUntil(() => server.Count("/promo/") == 40 && Waiting.Logged("image budget")
            && PromoImageStore.banners.Count + PromoImageStore.interstitials.Count == 6, 20));
        Thread.Sleep(500);
        w.Seconds(2.5f);
        Assert.Equal(6, PromoImageStore.banners.Count + PromoImageStore.interstitials.Count);
        Assert.InRange(PromoImageStore.decodedPeakKB, 1, PromoImageStore.DecodedBudgetKB);
        Assert.Single(Debug.CapturedEntries(), e => e.message.Contains("image budget", StringComparison.Ordinal));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("unknown name")]
    public void A_storage_that_cannot_be_reached_fails_each_download_with_a_log_line(string @case)
    {
        // The address is made here, not in the case: a refused one holds a fresh port, and the case's name stays the same.
        string storageBase = @case == "refused" ? LoopbackServer.RefusedAddress() : LoopbackServer.UnknownNameAddress;
        using var config = LoopbackServer.Bare(app => app.MapGet("/config.json", () => Results.Text(PromoSample.Config(), "application/json")));
        var settings = new PromotionSettings { remoteConfigAddress = config.Url("config.json"), storageBaseAddress = storageBase + "promo/", requestTimeoutSeconds = 3 };
        using var w = PromotionFlowTests.World(settings);
        Debug.ClearCapture();
        Assert.True(w.StepUntil(() => PromoImageStore.gif.Count == 1 && Waiting.Logged("Promotions: cannot download"), 15), @case);
        w.StepUntil(() => false, 1.5);
        w.Seconds(1.2f);
        // Eleven pictures fail the same way: one line, with the service's name, says so.
        Assert.Single(Debug.CapturedEntries(), e => e.type == LogType.Error && e.message.Contains(".png: ", StringComparison.Ordinal));
        Assert.Single(Debug.CapturedEntries(), e => e.message.StartsWith("Promotions: cannot download ", StringComparison.Ordinal));
        Assert.Empty(PromoImageStore.icons);
        Assert.Empty(PromoImageStore.banners);
        Assert.Single(PromoImageStore.gif);
        Assert.Empty(PromoImageStore.gif[0]); // an animated promotion whose frames all failed keeps its empty list
        Assert.Equal(0, w.Runtime.ExceptionCount);
        Assert.Null(PromotionFlowTests.Slot("crossPromotionBanner").shown);
    }
}
