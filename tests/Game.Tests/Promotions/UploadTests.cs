/*
 * Tests that analytics events leave the durable store only when the collector has confirmed them,
 * or when they are set aside as undeliverable. Most tests fill a store in a private directory,
 * call UploadOnceAsync by hand against a loopback collector and compare the ids left in the store
 * with those the collector saw. Others open damaged or newer databases, play the game offline, or
 * kill a real game process while a request is pending. Event ids tie the two sides together, so
 * they are read from the store before an upload can delete them.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkylineSwing.Engine;
using SkylineSwing.PromoServer;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>The durable analytics store and its uploader, against collectors good and bad, and a real kill.</summary>
public class UploadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and no
    /// database is shared between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-upload-" + Guid.NewGuid().ToString("N"));

    public UploadTests()
    {
        Directory.CreateDirectory(_dir);
        SkylineSwing.Engine.Debug.consoleEnabled = false;
    }

    /// <summary>
    /// Pooled connections can keep the database file open after their owner is disposed, so the
    /// pools are cleared before the directory is deleted. A directory that still cannot be removed
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens the store under the test's directory and adds events named event0, event1 and so on.
    /// The caller disposes it; opening the same directory later finds the events again, which the
    /// kill test relies on.
    /// </summary>
    private AnalyticsEventStore Store(int events)
    {
        var store = AnalyticsEventStore.Open(_dir, out var status);
        Assert.Equal(DependencyStatus.Available, status);
        for (int i = 0; i < events; i++) store.Add("mobile", "event" + i, "{\"Status\":\"show\"}", DateTime.UtcNow);
        return store;
    }

    /// <summary>
    /// The short default timeout of 1.5 s lets the silent collector fail quickly. It goes to the
    /// uploader through its settings, while the HTTP client is built by the caller from default
    /// settings.
    /// </summary>
    private static AnalyticsUploader Uploader(AnalyticsEventStore store, string collector, HttpClient http, int batch = 100, double timeout = 1.5)
        => new(store, http, new MobileServicesSettings { collectorAddress = collector, uploadBatchSize = batch, requestTimeout = TimeSpan.FromSeconds(timeout) });

    /// <summary>
    /// With 250 events and a batch size of 100, the calls send 100, 100 and 50, and the fourth
    /// finds nothing to send.
    /// </summary>
    [Fact]
    public async Task Accepted_events_are_deleted_and_a_second_upload_sends_nothing()
    {
        await using var server = LoopbackServer.Promo();
        using var store = Store(250);
        using var http = MobileServicesState.CreateHttpClient(new MobileServicesSettings());
        var up = Uploader(store, server.Url("collect"), http);
        Assert.Equal(100, await up.UploadOnceAsync(default));
        Assert.Equal(100, await up.UploadOnceAsync(default));
        Assert.Equal(50, await up.UploadOnceAsync(default));
        Assert.Equal(0, await up.UploadOnceAsync(default));
        Assert.Equal(0, store.Count);
        Assert.Equal(250, server.Collector!.uniqueCount);
        Assert.Equal(0, server.Collector.duplicateCount);
        Assert.Equal(250, up.accepted);
    }

    public static IEnumerable<object[]> Faults() => new[]
    {
        new object[] { "refused" }, new object[] { "unknown name" }, new object[] { "error status" }, new object[] { "silence" },
        new object[] { "huge reply" }, new object[] { "reply is not JSON" }, new object[] { "reply without a list" }, new object[] { "reply of ids never sent" },
    };

    /// <summary>
    /// Whatever goes wrong, all 40 events must still be stored and none counted as accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_batch_the_collector_did_not_take_stays_stored(string fault)
    {
        await using var server = LoopbackServer.Bare(app =>
        {
            app.MapPost("/error", () => Results.StatusCode(503));
            app.MapPost("/silence", async (HttpContext c) => { try { await Task.Delay(30_000, c.RequestAborted); } catch (OperationCanceledException) { } });
            // The reply is valid JSON of a little over 2 MiB, so only its size can make the
            // uploader reject it.
            app.MapPost("/huge", () => Results.Text("{\"accepted\":[\"" + new string('a', 2 * 1024 * 1024) + "\"]}", "application/json"));
            app.MapPost("/text", () => Results.Text("<html>ok</html>", "text/html"));
            // The property is there but holds a string instead of an array.
            app.MapPost("/nolist", () => Results.Json(new { accepted = "all" }));
            app.MapPost("/strangers", () => Results.Json(new { accepted = new[] { "x", "y", "z" } }));
        });
        string address = fault switch
        {
            "refused" => LoopbackServer.RefusedAddress() + "collect",
            "unknown name" => LoopbackServer.UnknownNameAddress + "collect",
            "error status" => server.Url("error"),
            "silence" => server.Url("silence"),
            "huge reply" => server.Url("huge"),
            "reply is not JSON" => server.Url("text"),
            "reply without a list" => server.Url("nolist"),
            _ => server.Url("strangers"),
        };
        using var store = Store(40);
        using var http = MobileServicesState.CreateHttpClient(new MobileServicesSettings());
        var up = Uploader(store, address, http);
        // A well-formed reply with unknown ids is no error: the call returns 40, the number sent,
        // although nothing is deleted. The return value therefore does not tell how many events
        // were accepted.
        if (fault == "reply of ids never sent") Assert.Equal(40, await up.UploadOnceAsync(default));
        else await Assert.ThrowsAnyAsync<Exception>(() => up.UploadOnceAsync(default));
        Assert.Equal(40, store.Count);
        Assert.Equal(0, up.accepted);
    }

    /// <summary>A collector that counts every id it is sent and refuses (413) any batch holding the event named "refused".</summary>
    private static LoopbackServer Picky(System.Collections.Concurrent.ConcurrentDictionary<string, int> seen) => LoopbackServer.Bare(app =>
        app.MapPost("/collect", async (HttpContext c) =>
        {
            using var doc = await JsonDocument.ParseAsync(c.Request.Body);
            var events = doc.RootElement.GetProperty("events").EnumerateArray().ToArray();
            // The batch is turned away before any id is counted, so good events that shared it
            // with the refused one leave no trace and may be sent again without looking like
            // repeats.
            if (events.Any(e => e.GetProperty("name").GetString() == "refused")) return Results.StatusCode(413);
            var ids = events.Select(e => e.GetProperty("id").GetString()!).ToArray();
            // Counts deliveries per id, so an event sent twice in accepted batches shows up as 2.
            foreach (var id in ids) seen.AddOrUpdate(id, 1, (_, n) => n + 1);
            return Results.Json(new { accepted = ids });
        }));

    /// <summary>
    /// Places one bad event between 120 earlier and 130 later good ones. With batches of 50 it
    /// falls in the third, among good events on both sides, so the uploader has to isolate it
    /// without losing or repeating its neighbours.
    /// </summary>
    [Theory]
    [InlineData("parameters that are not JSON")]
    [InlineData("too big to send")]
    [InlineData("refused by the collector")]
    [InlineData("a name no collector takes")]
    public async Task One_undeliverable_event_is_set_aside_and_every_other_is_uploaded_exactly_once(string poison)
    {
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await using var server = Picky(seen);
        using var store = Store(120);
        // Only the first two cases spoil the parameters: one is cut-off JSON, the other holds
        // 65,536 characters of text. The remaining cases differ by name alone.
        string poisonParameters = poison switch
        {
            "parameters that are not JSON" => "{\"Status\": sho",
            "too big to send" => "{\"Status\":\"" + new string('x', 64 * 1024) + "\"}",
            _ => "{}",
        };
        string poisonName = poison switch { "refused by the collector" => "refused", "a name no collector takes" => "", _ => "poison" };
        store.Add("mobile", poisonName, poisonParameters, DateTime.UtcNow);
        for (int i = 0; i < 130; i++) store.Add("mobile", "later" + i, "{}", DateTime.UtcNow);
        // Taken before the first upload, since delivered events disappear from the store.
        var good = store.Oldest(1000).Where(e => e.name != poisonName).Select(e => e.id).ToArray();

        using var http = MobileServicesState.CreateHttpClient(new MobileServicesSettings());
        var up = Uploader(store, server.Url("collect"), http, batch: 50);
        SkylineSwing.Engine.Debug.ClearCapture();
        // Undisturbed batches would need five or six rounds; the limit of 40 leaves room for
        // failed and smaller ones and still ends the loop if the store does not empty.
        for (int i = 0; i < 40 && store.Count > 0; i++)
        {
            try { await up.UploadOnceAsync(default); }
            catch (Exception) { /* a failed batch stays and goes again */ }
        }
        Assert.Equal(0, store.Count);
        Assert.Equal(250, good.Length);
        Assert.All(good, id => Assert.Equal(1, seen.GetValueOrDefault(id)));
        // Together with the check above, this shows that the bad event was not in any batch the
        // collector accepted. Picky refuses only by name, so in the other cases the uploader
        // itself must have kept it back.
        Assert.Equal(250, seen.Count);
        Assert.Equal(1, store.SetAsideCount);
        Assert.Equal(1, up.setAside);
        Assert.Single(SkylineSwing.Engine.Debug.CapturedEntries(), l => l.message.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_the_ids_the_collector_names_are_deleted()
    {
        using var store = Store(10);
        var ids = store.Oldest(10).Select(e => e.id).ToArray();
        // Names the first four ids and one that was not sent. The next assertion expects the other
        // six still stored in their order, with the unknown id having no effect.
        await using var server = LoopbackServer.Bare(app => app.MapPost("/collect", () => Results.Json(new { accepted = ids.Take(4).Append("stranger") })));
        using var http = MobileServicesState.CreateHttpClient(new MobileServicesSettings());
        await Uploader(store, server.Url("collect"), http).UploadOnceAsync(default);
        Assert.Equal(ids.Skip(4), store.Oldest(100).Select(e => e.id));
    }

    /// <summary>
    /// The two cases end differently: a file that is no database is renamed with a .corrupt- suffix
    /// and replaced by a usable store, while a database with a newer schema number is reported as
    /// needing an update.
    /// </summary>
    [Fact]
    public void A_damaged_database_is_kept_aside_and_one_of_a_newer_schema_is_left_alone()
    {
        string folder = Path.Combine(_dir, "analytics");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AnalyticsEventStore.FileName), "this is not a database, but it is somebody's file");
        using (var store = AnalyticsEventStore.Open(_dir, out var status))
        {
            Assert.Equal(DependencyStatus.Available, status);
            store.Add("mobile", "after", "{}", DateTime.UtcNow);
            Assert.Equal(1, store.Count);
        }
        Assert.Single(Directory.GetFiles(folder, AnalyticsEventStore.FileName + ".corrupt-*"));

        // This is the fresh database the store has just created at the usual path; raising its
        // schema number turns it into the newer one.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, AnalyticsEventStore.FileName) + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 9;";
            cmd.ExecuteNonQuery();
        }
        using (var newer = AnalyticsEventStore.Open(_dir, out var status2))
            Assert.Equal(DependencyStatus.UnavailableUpdateRequired, status2);
    }

    /// <summary>
    /// The collector's address refuses connections, so the events have to stay in the store while
    /// the uploader keeps failing.
    /// </summary>
    [Fact]
    public void Events_sent_in_play_reach_the_store_on_both_channels_and_survive_an_offline_start()
    {
        using (var w = PromotionFlowTests.World(new PromotionSettings { collectorAddress = LoopbackServer.RefusedAddress() + "collect", uploadIntervalSeconds = 0.05 }))
        {
            // The event is raised during start-up, so the world is stepped until it has been
            // stored.
            Assert.True(w.StepUntil(() => PromotionFlowTests.StoredCount("successIntegration") == 1));
            w.Script("""
                click ShowModeSelectionPanel
                click playBtnClicked_mainMenuEndless
                """);
            Assert.Equal(1, PromotionFlowTests.StoredCount("game_start"));
            Assert.Equal(1, PromotionFlowTests.StoredCount("game_started_VC_13"));
            Assert.Contains("game_started_VC_13", w.EventNames());
            Thread.Sleep(300); // the uploader tries and fails meanwhile
            // The three are successIntegration, game_start and game_started_VC_13, each checked
            // above. The pause before this spans several upload intervals of 0.05 s, so a failed
            // attempt that dropped events would show here.
            Assert.True(MobileServices.EventStore!.Count >= 3);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>The game as built in its own folder (the copy beside the tests resolves its libraries differently).</summary>
    private static string GameDll() => BuiltGame.Dll();

    /// <summary>
    /// Runs the built game as a separate headless process on the given data directory, with a run
    /// time so long that the tests end it by killing it. Batches of 100 fix the counts that the
    /// kill test expects.
    /// </summary>
    private static Process StartGame(string dataDir, string collector)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameDll(), "--headless", "--seconds", "100000", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["SKYLINE_Analytics__CollectorAddress"] = collector;
        psi.Environment["SKYLINE_Analytics__UploadIntervalSeconds"] = "0.05";
        psi.Environment["SKYLINE_Analytics__BatchSize"] = "100";
        var p = Process.Start(psi)!;
        // Both streams are redirected, so they must be read even though the text is dropped;
        // otherwise the game would block once a pipe's buffer was full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Kills the game after the collector has recorded a batch but before the game learns of it,
    /// the moment when the two sides disagree. A second run on the same directory must deliver
    /// everything, with the collector recognising the repeated ids.
    /// </summary>
    [Fact]
    public async Task A_kill_in_the_middle_of_an_upload_loses_no_event_and_the_collector_counts_each_once()
    {
        const int Prefilled = 1000;
        string[] ids;
        using (var store = Store(Prefilled)) ids = store.Oldest(Prefilled).Select(e => e.id).ToArray();
        // Lets go of the database file before another process opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var inFlight = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var collector = new Collector
        {
            // The third batch is recorded, then its answer is held back until the game is dead.
            beforeReply = batch => batch == 3 ? HoldAsync() : Task.CompletedTask,
        };
        // Tells the test that the batch is recorded, then waits for release. Once release is set
        // it returns at once, so it cannot hold up the second run.
        async Task HoldAsync()
        {
            inFlight.TrySetResult();
            await release.Task;
        }
        await using var server = LoopbackServer.Promo(collector: collector);

        var first = StartGame(_dir, server.Url("collect"));
        try
        {
            // Whichever task ends first decides: the signal from the collector, or a 60 s limit
            // that fails the test instead of letting it hang.
            Assert.True(await Task.WhenAny(inFlight.Task, Task.Delay(60_000)) == inFlight.Task, "the game never uploaded");
            first.Kill(entireProcessTree: true); // SIGKILL, mid-request
            Assert.True(first.WaitForExit(10_000));
        }
        finally { if (!first.HasExited) first.Kill(true); }
        release.TrySetResult();
        // Three batches of 100 were recorded, the third among them although its reply never
        // reached the game, whose store therefore still holds those 100 events.
        Assert.Equal(300, collector.uniqueCount);

        var second = StartGame(_dir, server.Url("collect"));
        try
        {
            // Waits for the prefilled ids rather than for a total, because the game also raises
            // events of its own.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !ids.All(collector.Has)) await Task.Delay(50);
        }
        finally
        {
            second.Kill(true);
            second.WaitForExit(10_000);
        }

        Assert.All(ids, id => Assert.True(collector.Has(id), "lost: " + id));
        // The held batch went again after the restart; the collector took it once.
        Assert.True(collector.duplicateCount >= 100, $"{collector.duplicateCount} repeats");
        // Each event received is either new or a repeat, so the total less the repeats must equal
        // the unique ids.
        Assert.Equal(collector.receivedCount - collector.duplicateCount, collector.uniqueCount);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var after = AnalyticsEventStore.Open(_dir, out _);
        var left = after.Oldest(100_000).Select(e => e.id).ToHashSet();
        // Fails if a prefilled id is still stored; events the game raised itself may remain.
        Assert.DoesNotContain(ids, left.Contains);
    }
}
