/*
 * Exercises the house-ad download and the local ad network over real HTTP, with a loopback server
 * whose handler each test writes itself. The download tests pass the server's address through
 * Fetch, then check both the creatives that came back and the problem texts collected on the way.
 * The network tests build their own LocalAdNetwork and step a ServicesWorld until an event from
 * another thread has been seen. Lists and counters written by those threads are updated under a
 * lock or through Interlocked.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>House ads fetched from a server of the test's own, and the local network's own rules.</summary>
public class HouseAdServerTests
{
    /// <summary>
    /// Encodes a picture that really decodes, using the engine's own writer. The default size is
    /// tiny because the download tests check which creatives survive, not their dimensions.
    /// </summary>
    private static byte[] Png(int w = 8, int h = 4)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.white);
        return PngWriter.Encode(t);
    }

    /// <summary>
    /// The content type has to be set before the first write, since that write sends the headers.
    /// No length is announced to the client.
    /// </summary>
    private static async Task Send(HttpContext ctx, string type, byte[] body)
    {
        ctx.Response.ContentType = type;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>
    /// Blocks until the fetch is done. Task.Run keeps its continuations off any synchronization
    /// context of the test thread, which could not run them while it waits here. The timeout
    /// applies to each request separately, so an index followed by images may take longer in total.
    /// </summary>
    private static List<HouseAdCreative> Fetch(Uri server, List<string> problems, double timeoutSeconds = 2)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };
        return Task.Run(() => HouseAdInventory.FetchAsync(client, server, problems)).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_server_index_brings_its_creatives_and_drops_what_is_unsafe_or_broken()
    {
        // One case for each entry: s1 is whole, s2 climbs out of the folder, s3 has a script link,
        // s4 an unknown kind, s5 bytes that are no picture, and s6 an image the server lacks. Only
        // s1 and s3 may survive.
        const string index = """
            {"creatives":[
              {"id":"s1","kind":"interstitial","image":"full.png","link":"https://example.com/a"},
              {"id":"s2","kind":"banner","image":"../secret.png","link":"https://example.com/b"},
              {"id":"s3","kind":"rewarded","image":"video.png","link":"javascript:alert(1)"},
              {"id":"s4","kind":"popup","image":"full.png"},
              {"id":"s5","kind":"rectangle","image":"garbage.png"},
              {"id":"s6","kind":"banner","image":"missing.png"}
            ]}
            """;
        var seen = new List<string>();
        using var server = new LoopbackServer(async ctx =>
        {
            // Requests can be handled on different threads at once, and a List does not stand
            // concurrent adds.
            lock (seen) seen.Add(ctx.Request.Path);
            switch (ctx.Request.Path.Value)
            {
                case "/ads/index.json": await Send(ctx, "application/json", Encoding.UTF8.GetBytes(index)); break;
                case "/ads/full.png": case "/ads/video.png": await Send(ctx, "image/png", Png()); break;
                // Status and content type claim a good image, so only decoding the bytes can
                // reveal the fault.
                case "/ads/garbage.png": await Send(ctx, "image/png", Encoding.UTF8.GetBytes("this is not a picture at all")); break;
                default: ctx.Response.StatusCode = 404; break;
            }
        });
        var problems = new List<string>();
        var got = Fetch(server.Address, problems);

        // The order of the index is kept, which the checks on got[0] and got[1] rely on.
        Assert.Equal(new[] { "s1", "s3" }, got.ConvertAll(c => c.Id));
        Assert.Equal("https://example.com/a", got[0].Link);
        Assert.Null(got[1].Link); // the script link is dropped, the picture kept
        // The name must be refused before any request goes out. Resolved against /ads/ it would
        // have become /secret.png, which this search would find.
        Assert.DoesNotContain(seen, p => p.Contains("secret", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("not a plain file name", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("unknown kind", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("not a readable image", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("404", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whatever the fault, Fetch must return an empty list and at least one problem instead of
    /// throwing. Two rows have no case in the switch: "refused" never reaches the handler, and
    /// "huge image" falls through to the code below it.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("error status")]
    [InlineData("silence")]
    [InlineData("huge index")]
    [InlineData("huge image")]
    [InlineData("not json")]
    [InlineData("deep json")]
    public void A_failing_or_hostile_server_costs_only_its_own_creatives(string fault)
    {
        using var server = new LoopbackServer(async ctx =>
        {
            string path = ctx.Request.Path.Value ?? "";
            switch (fault)
            {
                case "error status": ctx.Response.StatusCode = 500; return;
                case "silence": await LoopbackServer.Silence(ctx); return;
                case "huge index": await Send(ctx, "application/json", new byte[HouseAdInventory.MaxIndexBytes + 10]); return;
                case "not json": await Send(ctx, "application/json", Encoding.UTF8.GetBytes("<html>hello</html>")); return;
                // The brackets balance, so the text is well formed; the 5000 levels of nesting are
                // what the reader has to survive.
                case "deep json": await Send(ctx, "application/json", Encoding.UTF8.GetBytes("{\"creatives\":" + new string('[', 5000) + new string(']', 5000) + "}")); return;
            }
            // The index is valid here so that the fetch goes on to ask for big.png.
            if (path.EndsWith("index.json", StringComparison.Ordinal))
                await Send(ctx, "application/json", Encoding.UTF8.GetBytes("""{"creatives":[{"id":"big","kind":"banner","image":"big.png"}]}"""));
            else
            {
                // An endless image, sent without a length: the cap must stop it while it streams.
                var chunk = new byte[64 * 1024];
                // The loop ends when the client hangs up. A write under way at that moment may
                // throw either exception, and both are the expected end.
                try { while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted); }
                catch (Exception e) when (e is OperationCanceledException or System.IO.IOException) { }
            }
        });
        var address = fault == "refused" ? LoopbackServer.RefusingAddress() : server.Address;
        var problems = new List<string>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var got = Fetch(address, problems, timeoutSeconds: 1);
        Assert.Empty(got);
        Assert.NotEmpty(problems);
        // With one second for each request and at most an index and one image to ask for, ten
        // seconds leaves room for a slow machine yet still catches a fetch that hangs.
        Assert.True(sw.Elapsed.TotalSeconds < 10);
    }

    [Fact]
    public void The_network_fetches_the_server_creatives_at_start_up_and_serves_them()
    {
        using var server = new LoopbackServer(async ctx =>
        {
            if (ctx.Request.Path == "/ads/index.json")
                await Send(ctx, "application/json", Encoding.UTF8.GetBytes("""{"creatives":[{"id":"srv","kind":"interstitial","image":"i.png","link":"https://example.com/"}]}"""));
            else await Send(ctx, "image/png", Png(16, 9));
        });
        // This world supplies the runtime and the frame stepping; the network under test is the
        // separate one below. Its inventory starts empty, so a filled load can only come from the
        // server.
        using var w = new ServicesWorld(inventory: new HouseAdInventory());
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var net = new LocalAdNetwork(ServicesWorld.Instant, new HouseAdInventory());
        // The server is named before Initialize, because the fetch belongs to start-up;
        // ServerFetch is read only afterwards.
        net.UseServer(server.Address, client);
        net.Initialize("test-app", null);
        w.Until(() => net.ServerFetch!.IsCompleted, "the server's index and image");
        Assert.Single(net.Inventory.OfKind(HouseAdKind.Interstitial));
        var ad = net.CreateInterstitial("unit");
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref loaded);
        ad.LoadAd(new AdRequest());
        w.Until(() => Volatile.Read(ref loaded) == 1, "the server's creative to fill the load");
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Events_arrive_on_a_worker_thread_and_a_destroyed_ad_hears_nothing_more()
    {
        using var w = new ServicesWorld();
        int main = Environment.CurrentManagedThreadId;
        // The delay of 0.2 seconds keeps both loads pending while one ad is destroyed. With
        // Instant's zero latency the event could arrive before Destroy.
        var net = new LocalAdNetwork(ServicesWorld.Instant with { LoadLatencySeconds = 0.2 }, ServicesWorld.Creatives());
        var live = net.CreateRewardedAd("u");
        var gone = net.CreateRewardedAd("u");
        // A thread value of zero means no event yet, as managed thread ids are positive.
        int thread = 0, goneEvents = 0;
        live.OnAdLoaded += (_, _) => Volatile.Write(ref thread, Environment.CurrentManagedThreadId);
        gone.OnAdLoaded += (_, _) => Interlocked.Increment(ref goneEvents);
        gone.OnAdFailedToLoad += (_, _) => Interlocked.Increment(ref goneEvents);
        live.LoadAd(new AdRequest());
        gone.LoadAd(new AdRequest());
        gone.Destroy();
        w.Until(() => Volatile.Read(ref thread) != 0, "the load");
        Assert.NotEqual(main, thread);
        // An event that must not come cannot be waited for, so frames run for another 300 ms. Both
        // loads began together, so a stray event would be due by then.
        w.Settle(300);
        Assert.Equal(0, Volatile.Read(ref goneEvents));
        Assert.False(gone.IsLoaded());
    }

    [Fact]
    public void A_handler_that_throws_is_counted_and_the_network_goes_on()
    {
        using var w = new ServicesWorld();
        var net = new LocalAdNetwork(ServicesWorld.Instant, ServicesWorld.Creatives());
        string? problem = null;
        net.Problem += p => problem = p;
        var ad = net.CreateInterstitial("u");
        // The exception is raised inside the network's own event call, so the test sees it only
        // through HandlerErrors and Problem. The load itself must still stand.
        ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("handler bug");
        ad.LoadAd(new AdRequest());
        w.Until(() => net.HandlerErrors == 1, "the failing handler");
        Assert.Contains("handler bug", problem);
        Assert.True(ad.IsLoaded());
    }

    /// <summary>
    /// Values below 0 rise to 0 and values above 1 fall to 1. NaN compares false with both bounds,
    /// so a plain clamp would let it through; it has to become 1.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0.0)]
    [InlineData(2.0, 1.0)]
    [InlineData(double.NaN, 1.0)]
    public void Fill_rates_out_of_range_come_back_into_it(double given, double used)
        => Assert.Equal(used, new LocalAdSettings { FillRate = given }.Checked().FillRate);
}
