/*
 * Checks how remote configuration behaves when the fetch succeeds, is throttled, fails or finds an
 * earlier copy, and that promotions keep working when the event store or the disk does not. Each
 * test prepares a loopback server and sometimes the preference directory, builds a world through
 * PromotionFlowTests.World and steps it until images or log lines show the outcome. Files that
 * must exist at start-up are planted in the callback World takes. Much of the evidence is the
 * captured log, so the message texts matched here have to change together with the code that
 * writes them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>Fetch, activation, the throttle, the kept copy, and how the loader reads the keys.</summary>
public class RemoteConfigTests
{
    private static RemoteConfigLoader Loader() => GameObject.Find(GameScene.ServicesName)!.GetComponent<RemoteConfigLoader>()!;

    /// <summary>
    /// The server's own request count is the proof: it stays at 1 after the second fetch, and the
    /// images already loaded stay at 2 rather than being added again.
    /// </summary>
    [Fact]
    public void A_second_fetch_inside_the_interval_is_throttled_and_adds_nothing()
    {
        using var server = LoopbackServer.Promo();
        using var w = PromotionFlowTests.World(server.Settings());
        Assert.True(w.StepUntil(() => PromoImageStore.icons.Count == 2 && PromoImageStore.banners.Count == 2));
        Assert.Equal(1, server.Count("/config.json"));
        Assert.True(System.Threading.SpinWait.SpinUntil(() => MobileServices.RemoteConfig.CopyWritten.IsCompleted, 5000));
        var copy = RemoteConfigService.ParseDocument(File.ReadAllBytes(Path.Combine(w.DataDir, RemoteConfigService.CopyFileName)));
        Assert.Equal("1", copy["Total_GIF"]);

        // Empties the captured log so that the waits below can match only lines from the second
        // fetch.
        Debug.ClearCapture();
        // The task is dropped because the world has to be stepped meanwhile; the log line tells
        // when the fetch has ended.
        _ = Loader().FetchDataAsync();
        Assert.True(w.StepUntil(() => Waiting.Logged("Fetch throttled until ")));
        var line = Debug.CapturedEntries().First(e => e.message.StartsWith("Fetch throttled until ", StringComparison.Ordinal)).message;
        var until = DateTime.Parse(line["Fetch throttled until ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The interval is about an hour. The range of 58 to 61 minutes absorbs the time the test
        // itself takes and any rounding in the printed time.
        Assert.InRange((until - DateTime.Now).TotalMinutes, 58, 61);
        Assert.True(Waiting.Logged("Fetch encountered an error."));
        // Gives a stray request or a repeated download two seconds to show up before the counts
        // are read.
        w.Seconds(2f);
        Assert.Equal(1, server.Count("/config.json"));
        Assert.Equal(2, PromoImageStore.icons.Count);
    }

    [Fact]
    public void An_offline_start_applies_the_copy_an_earlier_start_kept()
    {
        using var images = LoopbackServer.Promo();
        // Only the configuration address refuses connections; the images still come from a working
        // server, so icons can appear only if the planted copy supplied the keys.
        var settings = new PromotionSettings { remoteConfigAddress = LoopbackServer.RefusedAddress() + "config.json", storageBaseAddress = images.Url("promo/"), requestTimeoutSeconds = 3 };
        using var w = PromotionFlowTests.World(settings, prefs => File.WriteAllText(Path.Combine(prefs.Directory!, RemoteConfigService.CopyFileName), PromoSample.Config()));
        Assert.True(w.StepUntil(() => PromoImageStore.icons.Count == 2));
        Assert.True(Waiting.Logged("Fetch failed for unknown reason"));
        Assert.True(Waiting.Logged("using the copy kept from an earlier start"));
    }

    /// <summary>
    /// A status of 0 stands for a server that takes the request and does not answer. Both cases
    /// must end in the same log line, with no images, no copy for a later start and no exception.
    /// </summary>
    [Theory]
    [InlineData("an error status", 500)]
    [InlineData("silence", 0)]
    public void A_configuration_server_that_fails_leaves_no_promotions_and_no_copy(string @case, int status)
    {
        using var server = LoopbackServer.Bare(app => app.MapGet("/config.json", async (HttpContext c) =>
        {
            if (status > 0) { c.Response.StatusCode = status; return; }
            // The 30 s wait far outlasts the 1 s request timeout set below, and RequestAborted
            // ends it early once the client gives up.
            try { await System.Threading.Tasks.Task.Delay(30_000, c.RequestAborted); } catch (OperationCanceledException) { }
        }));
        var settings = new PromotionSettings { remoteConfigAddress = server.Url("config.json"), storageBaseAddress = server.Url("promo/"), requestTimeoutSeconds = 1 };
        using var w = PromotionFlowTests.World(settings);
        Assert.True(w.StepUntil(() => Waiting.Logged("Fetch failed for unknown reason")), @case);
        Assert.Empty(PromoImageStore.icons);
        Assert.False(File.Exists(Path.Combine(w.DataDir, RemoteConfigService.CopyFileName)));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    /// <summary>
    /// Two ways to make the store's path unusable: a valid database with a schema number the store
    /// does not accept, and a directory standing where the file should be. In both the store falls
    /// back to memory, and uploading from it still works.
    /// </summary>
    [Theory]
    [InlineData("a database of another schema")]
    [InlineData("a folder where the database goes")]
    public void A_store_that_cannot_be_opened_keeps_the_events_in_memory_and_the_other_services_on(string @case)
    {
        using var server = LoopbackServer.Promo();
        string file = "";
        using var w = PromotionFlowTests.World(server.Settings(), prefs =>
        {
            string folder = Path.Combine(prefs.Directory!, "analytics");
            Directory.CreateDirectory(folder);
            file = Path.Combine(folder, AnalyticsEventStore.FileName);
            if (@case == "a folder where the database goes") { Directory.CreateDirectory(file); return; }
            // Without pooling the file is released on dispose, so no handle of this test is open
            // when the store tries the file.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            // Setting the number writes a database header but creates no table, which is why the
            // check at the end expects 0 rows in sqlite_master.
            cmd.CommandText = "PRAGMA user_version = 9;";
            cmd.ExecuteNonQuery();
        });
        // Remote configuration and promotions do not depend on where the events are kept.
        Assert.True(w.StepUntil(() => PromoImageStore.icons.Count == 2), @case);
        Assert.True(GameObject.Find(GameScene.ServicesName)!.GetComponent<AnalyticsManager>()!.analyticsInitialized);
        Assert.True(Waiting.Logged("events stay in memory for this run", LogType.Warning));
        Assert.Equal(":memory:", MobileServices.EventStore!.path);
        // The events kept in memory still go to the collector.
        Assert.True(w.StepUntil(() => server.Collector!.uniqueCount >= 1 && MobileServices.Uploader!.accepted >= 1), @case);
        Assert.Equal(DependencyStatus.Available, Loader().dependencyStatus);
        // The file is left as it was.
        if (@case == "a database of another schema")
        {
            // Read-only mode keeps the check itself from creating or changing the file.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False;Mode=ReadOnly");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master;";
            Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
        }
        else Assert.True(Directory.Exists(file));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    /// <summary>
    /// Blocks the writer of the copy on a named pipe and measures the longest gap between two
    /// checks of the step loop. If the write ran on the frame, one step would stall until the
    /// reader appears after about 4 s, far over the 1000 ms limit.
    /// </summary>
    [Fact]
    public void The_copy_for_the_next_start_is_written_off_the_frame_and_a_hung_disk_holds_up_nothing()
    {
        // The test needs mkfifo and cat, so it returns at once on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var server = LoopbackServer.Promo();
        string pipe = "";
        using var rescue = new System.Threading.CancellationTokenSource();
        System.Threading.Tasks.Task? unblock = null;
        using var w = PromotionFlowTests.World(server.Settings(), prefs =>
        {
            // A pipe where the copy's temporary file goes: opening it waits for a reader, as a hung disk would.
            pipe = Path.Combine(prefs.Directory!, RemoteConfigService.CopyFileName + ".tmp");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            unblock = System.Threading.Tasks.Task.Run(async () =>
            {
                // Cancelling only shortens the delay; the reader starts either way, so a blocked
                // writer is let go even if the stepping itself hangs.
                try { await System.Threading.Tasks.Task.Delay(4000, rescue.Token); } catch (OperationCanceledException) { }
                using var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", [pipe]) { RedirectStandardOutput = true })!;
                await cat.StandardOutput.ReadToEndAsync();
            });
        });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double worst = 0;
        bool arrived = w.StepUntil(() =>
        {
            // The time since the previous check covers the step in between, and the restart below
            // begins the next measurement.
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            return PromoImageStore.icons.Count == 2;
        }, 3);
        Assert.True(arrived, "the promotions waited for the copy");
        Assert.True(worst < 1000, $"a step took {worst:0} ms");
        rescue.Cancel();
        // The game never holds the pipe open (it writes plain files only), so the reader is let go here.
        using (File.Open(pipe!, FileMode.Open, FileAccess.Write)) { }
        // The reader ends once it has been connected and the last writer has closed the pipe.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => unblock!.IsCompleted, 5000));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    /// <summary>
    /// Serializing a string yields a quoted, escaped JSON literal, so the key's value in the
    /// document is text that itself holds JSON, with one-element lists for each property.
    /// </summary>
    private static string Gif(int frame) => System.Text.Json.JsonSerializer.Serialize(
        "{\"name\":[\"g" + frame + "\"],\"imageURL\":[\"gs://skyline-swing-promo/gif/harbour-hop-" + frame + ".png\"],\"priority\":[1],\"repitition\":[1]}");

    /// <summary>
    /// The total limits which numbered keys are read: 3 with an empty second key gives g1 and g3,
    /// 2.5 reads keys 1 and 2 but not 3, and the text "2" works like the number. A total of 0 or a
    /// missing one gives none.
    /// </summary>
    [Theory]
    [InlineData("{\"Total_GIF\":3,\"crossPromotionGIF_1\":G1,\"crossPromotionGIF_2\":\"\",\"crossPromotionGIF_3\":G3}", new[] { "g1", "g3" })]
    [InlineData("{\"Total_GIF\":2.5,\"crossPromotionGIF_1\":G1,\"crossPromotionGIF_2\":G2,\"crossPromotionGIF_3\":G3}", new[] { "g1", "g2" })]
    [InlineData("{\"Total_GIF\":\"2\",\"crossPromotionGIF_1\":G1,\"crossPromotionGIF_2\":G2}", new[] { "g1", "g2" })]
    [InlineData("{\"Total_GIF\":0,\"crossPromotionGIF_1\":G1}", new string[0])]
    [InlineData("{\"crossPromotionGIF_1\":G1}", new string[0])]
    public void Animated_promotions_are_read_up_to_Total_GIF_skipping_empty_keys(string template, string[] expected)
    {
        // The replacements are case-sensitive, so G1 matches neither the key crossPromotionGIF_1
        // nor the lower-case g1 inside the inserted text.
        string doc = template.Replace("G1", Gif(1)).Replace("G2", Gif(2)).Replace("G3", Gif(3));
        using var images = LoopbackServer.Promo();
        using var config = LoopbackServer.Bare(app => app.MapGet("/config.json", () => Results.Text(doc, "application/json")));
        using var w = PromotionFlowTests.World(new PromotionSettings { remoteConfigAddress = config.Url("config.json"), storageBaseAddress = images.Url("promo/") });
        // For an empty expectation the list conditions hold from the first check, so the log line
        // is what makes the wait cover the fetch.
        Assert.True(w.StepUntil(() => PromoImageStore.gif.Count == expected.Length && PromoImageStore.gif.All(g => g.Count == 1) && Waiting.Logged("Fetch completed successfully!")));
        // Leaves time for an unwanted extra promotion, such as the third key in the 2.5 case, to
        // arrive and spoil the comparison.
        w.Seconds(1.2f);
        Assert.Equal(expected, PromoImageStore.gif.Select(g => g[0].name));
        // No icon value: no icon downloads, and the icon slots keep the fallback link.
        Assert.Empty(PromoImageStore.icons);
        Assert.DoesNotContain(images.Requests, r => r.Contains("/icons/", StringComparison.Ordinal));
        Assert.Null(PromotionFlowTests.Slot("crossPromotionIcon_1").shown);
    }
}
