/*
 * Checks how the game's network clients behave when the network is missing, endless or
 * misdirected. The first test runs a front-end world with the device state "none" against a
 * working promotion server, and reads the server's request queue to show that nothing arrived. The
 * theory points one client at a time at routes served by Drip, whose answer never ends, and
 * measures that the client gives up near its one-second limit. The last test gives the house-ad
 * client a redirect to a second server and shows that this server stays untouched.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;
using Debug = SkylineSwing.Engine.Debug;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>Offline is offline: a device without a network sends nothing, and no client waits for ever on a server that drips.</summary>
public class OfflineTests
{
    /// <summary>
    /// The promotion server is up and reachable throughout, so an empty request queue can come only
    /// from the clients holding back, not from failed connections. The world is declared after the
    /// server and is therefore disposed first, while the addresses it was given still answer.
    /// </summary>
    [Fact]
    public void With_the_device_in_flight_mode_no_service_sends_anything_and_the_events_stay_stored()
    {
        using var server = LoopbackServer.Promo();
        using var w = new FrontEndWorld(prefs =>
        {
            // With an interval of 0.05 seconds, the two-second wait below spans about 40 upload
            // intervals, so an uploader that ignored the device state would have ample time to
            // show itself.
            PromotionSettings.Use(server.Settings(uploadSeconds: 0.05));
            // An earlier start's configuration, so the offline start has promotions it could try to download.
            File.WriteAllText(Path.Combine(prefs.Directory!, RemoteConfigService.CopyFileName), PromoSample.Config());
        }, rt => ServiceHost.Configure(rt, new ServiceSettings { DeviceState = "none", ServerBase = server.Base }, headless: true, AppContext.BaseDirectory));

        // Waiting for a stored event first shows that analytics is running; without that, an empty
        // request queue would prove nothing.
        Assert.True(w.StepUntil(() => PromotionFlowTests.StoredCount("successIntegration") == 1));
        w.StepUntil(() => false, 2); // two seconds of wall time for anything that would go out
        Assert.Empty(server.Requests);
        Assert.True(PromotionFlowTests.StoredCount("game_start") == 1);
        Assert.Equal(0, MobileServices.Uploader!.accepted);
        // This message shows that the stored configuration was read and the download was declined,
        // rather than there being no promotions to fetch.
        Assert.True(Waiting.Logged("promotion images are not downloaded"));
        Assert.False(I_InternetConnect.isInternetAvailable);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    /// <summary>Headers at once, then one byte every tenth of a second, for as long as the client keeps reading.</summary>
    private static async Task Drip(HttpContext ctx)
    {
        ctx.Response.ContentType = "application/json";
        try
        {
            // Flushing before any body byte sends the headers off alone. A client whose limit
            // covers just the wait for headers would count the request as answered and then read
            // for ever.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                // The bytes form "{{{{…", which never becomes a complete JSON document, and the
                // steady trickle keeps the connection from ever looking idle. Nothing but a limit
                // on the whole answer ends the read.
                await ctx.Response.Body.WriteAsync("{"u8.ToArray(), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(100, ctx.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    }

    /// <summary>
    /// One case per client, chosen by the label in the switch below. They share the one-second
    /// limit but report it differently: a TimeoutException, a StorageException, a cancellation, or
    /// a line in a list of problems. A label that matches no named case runs the house-ad branch,
    /// so a new client needs its own case.
    /// </summary>
    [Theory]
    [InlineData("remote configuration")]
    [InlineData("promotion image")]
    [InlineData("collector's reply")]
    [InlineData("house-ad index")]
    public async Task A_server_that_drips_its_answer_is_cut_off_by_the_time_out_of_the_whole_answer(string client)
    {
        await using var server = LoopbackServer.Bare(app =>
        {
            app.MapGet("/config.json", Drip);
            app.MapGet("/promo/{name}", Drip);
            app.MapPost("/collect", Drip);
            app.MapGet("/ads/index.json", Drip);
        });
        var settings = new MobileServicesSettings
        {
            remoteConfigAddress = server.Url("config.json"), storageBaseAddress = server.Url("promo/"), storageBucket = PromoSample.Bucket,
            collectorAddress = server.Url("collect"), requestTimeout = TimeSpan.FromSeconds(1),
        };
        using var http = MobileServicesState.CreateHttpClient(settings);
        string dir = Path.Combine(Path.GetTempPath(), "ss-drip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var sw = Stopwatch.StartNew();
        try
        {
            switch (client)
            {
                case "remote configuration":
                    await Assert.ThrowsAsync<TimeoutException>(() => new RemoteConfigService(settings, http, null).FetchAsync(TimeSpan.Zero));
                    break;
                case "promotion image":
                    var storage = new CloudStorageService(settings, http);
                    // StorageException could stand for other failures too, so the message is
                    // checked as well to tie it to the time-out.
                    var e = await Assert.ThrowsAsync<StorageException>(() => storage.GetBytesAsync(storage.GetReferenceFromUrl($"gs://{PromoSample.Bucket}/a.png"), 1 << 20));
                    Assert.Contains("in time", e.Message);
                    break;
                case "collector's reply":
                    using (var store = AnalyticsEventStore.Open(dir, out _))
                    {
                        store.Add("mobile", "e", "{}", DateTime.UtcNow);
                        // The default token can never be cancelled, so the cancellation has to
                        // come from the time-out itself. ThrowsAnyAsync also accepts derived types
                        // such as TaskCanceledException, which ThrowsAsync would reject.
                        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new AnalyticsUploader(store, http, settings).UploadOnceAsync(default));
                        // An unconfirmed event must stay in the store, or a slow collector would
                        // lose it.
                        Assert.Equal(1, store.Count);
                    }
                    break;
                default:
                    var problems = new List<string>();
                    // This client takes its limit as an argument rather than from the settings
                    // above, and it does not throw: it returns an empty list and adds the reason
                    // to problems.
                    using (var ads = HouseAdInventory.CreateClient())
                        Assert.Empty(await HouseAdInventory.FetchAsync(ads, server.Base, problems, default, TimeSpan.FromSeconds(1)));
                    Assert.Contains(problems, p => p.Contains("in time", StringComparison.Ordinal));
                    break;
            }
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open after the store is
            // disposed, which can make deleting the folder fail, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // The limit is one second. The lower bound rules out a client that failed at once for
        // another reason; the upper bound leaves room for a slow machine yet still catches a
        // client that keeps reading.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.5, 5);
    }

    [Fact]
    public async Task The_house_ad_client_follows_no_redirect()
    {
        // A valid index with one creative: if the redirect were followed, the fetch could return
        // that creative and the check for an empty result would notice.
        byte[] index = System.Text.Encoding.UTF8.GetBytes("""{"creatives":[{"id":"x","kind":"banner","image":"b.png"}]}""");
        await using var elsewhere = LoopbackServer.Bare(app => app.MapGet("/ads/index.json", () => Results.Bytes(index, "application/json")));
        await using var server = LoopbackServer.Bare(app => app.MapGet("/ads/index.json", () => Results.Redirect(elsewhere.Url("ads/index.json"))));
        var problems = new List<string>();
        using var client = HouseAdInventory.CreateClient();
        Assert.Empty(await HouseAdInventory.FetchAsync(client, server.Base, problems));
        // Results.Redirect answers 302 by default, so finding that number shows the client saw the
        // redirect and treated it as a problem.
        Assert.Contains(problems, p => p.Contains("302", StringComparison.Ordinal));
        Assert.Empty(elsewhere.Requests);
    }
}
