using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Xunit;

namespace SkylineSwing.Engine.Tests.Platform;

// The engine's main-thread context is this test's thread: an await here would wait for frames nobody runs.
#pragma warning disable xUnit1031

/// <summary>
/// A frame never waits on a disk or a lock: the preference file and the analytics store are written by threads
/// of their own, and what they could not write yet is written, in order, once they can.
/// </summary>
public class DiskOffTheFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-offframe-" + Guid.NewGuid().ToString("N"));

    public DiskOffTheFrameTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static double SlowestFrameMs(TestEngine e, int frames, Action<int> each)
    {
        double worst = 0;
        for (int i = 0; i < frames; i++)
        {
            each(i);
            long t0 = Stopwatch.GetTimestamp();
            e.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return worst;
    }

    [Fact]
    public void A_preference_write_that_hangs_holds_up_no_frame_and_the_newest_values_are_saved_after()
    {
        if (OperatingSystem.IsWindows()) return;
        // A pipe where the temporary file goes: opening it for writing waits until someone reads, as a hung disk would.
        string pipe = Path.Combine(_dir, PreferenceStore.FileName + ".tmp");
        using (var mk = Process.Start("mkfifo", pipe)) mk.WaitForExit();
        Assert.True(File.Exists(pipe));
        // Should a frame wait on it, a reader comes along after 3 s, so a failure fails instead of hanging.
        using var rescue = new CancellationTokenSource();
        var unblock = Task.Run(async () =>
        {
            try { await Task.Delay(3000, rescue.Token); } catch (OperationCanceledException) { }
            // Read by another process (.NET's own open would take a lock the writer's handle holds).
            using var cat = Process.Start(new ProcessStartInfo("cat", [pipe]) { RedirectStandardOutput = true })!;
            await cat.StandardOutput.ReadToEndAsync();
            await cat.WaitForExitAsync();
        });

        using var e = new TestEngine(dataDirectory: _dir);
        e.Runtime.prefs.retryMilliseconds = 300;
        e.Load(_ => { });
        double worst = SlowestFrameMs(e, 120, i => PlayerPrefs.SetInt("coins", i + 1));
        Assert.True(worst < 1000, $"a frame took {worst:0} ms");
        Assert.True(e.Runtime.prefs.IsDirty);

        // The disk comes back: that one write ends (into the pipe), the pipe goes, and the next values are saved.
        rescue.Cancel();
        Assert.True(unblock.Wait(5000));
        if (File.Exists(pipe)) File.Delete(pipe);
        PlayerPrefs.SetInt("coins", 121);
        e.Step();
        Assert.True(e.Runtime.prefs.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(121, new PreferenceStore(_dir).GetInt("coins"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_save_at_quit_keeps_trying_for_a_moment_and_says_so_when_the_changes_are_lost(bool roomComesBack)
    {
        // A folder where the temporary file goes: every write fails until it is gone.
        string blocker = Path.Combine(_dir, PreferenceStore.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        using var e = new TestEngine(dataDirectory: _dir);
        e.Load(_ => { });
        PlayerPrefs.SetInt("coins", 9);
        e.Step();
        Assert.False(e.Runtime.prefs.WaitForWrites(TimeSpan.FromMilliseconds(200)));
        if (roomComesBack) _ = Task.Run(async () => { await Task.Delay(600); Directory.Delete(blocker); });
        var sw = Stopwatch.StartNew();
        e.Runtime.prefs.SaveAtExit();
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.3, 4);
        bool lost = Debug.CapturedEntries().Any(l => l.message.Contains("this session's changes are lost", StringComparison.Ordinal));
        Assert.Equal(!roomComesBack, lost);
        if (roomComesBack) Assert.Equal(9, new PreferenceStore(_dir).GetInt("coins"));
    }

    [Fact]
    public void Events_raised_while_another_process_holds_the_store_locked_cost_no_frame_and_are_stored_in_order()
    {
        using var e = new TestEngine(dataDirectory: _dir);
        e.Load(_ => { });
        var check = MobileServices.CheckAndFixDependenciesAsync();
        Assert.True(check.Wait(5000));
        Assert.Equal(DependencyStatus.Available, check.Result);

        using var other = new SqliteConnection($"Data Source={Path.Combine(_dir, "analytics", AnalyticsEventStore.FileName)};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE;"; begin.ExecuteNonQuery(); }

        double worst = SlowestFrameMs(e, 60, i => Analytics.CustomEvent("locked_" + i, "i", i));
        Assert.True(worst < 500, $"a frame took {worst:0} ms");
        Assert.False(MobileServices.FlushEvents(TimeSpan.FromMilliseconds(300)));

        using (var commit = other.CreateCommand()) { commit.CommandText = "COMMIT;"; commit.ExecuteNonQuery(); }
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(10)));
        var names = MobileServices.EventStore!.Oldest(1000).Select(s => s.name).ToArray();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "locked_" + i), names);
        Assert.Equal((60, 60, 0, 0), e.Runtime.mobile.Figures());
    }

    [Fact]
    public void A_lock_that_outlasts_the_memory_queue_keeps_the_newest_events_once_each_and_says_so_once()
    {
        using var e = new TestEngine(dataDirectory: _dir);
        e.Runtime.mobile.pendingCapacity = 50;
        e.Load(_ => { });
        var check = MobileServices.CheckAndFixDependenciesAsync();
        Assert.True(check.Wait(5000));
        using var other = new SqliteConnection($"Data Source={Path.Combine(_dir, "analytics", AnalyticsEventStore.FileName)};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE;"; begin.ExecuteNonQuery(); }
        for (int i = 0; i < 120; i++)
        {
            Analytics.CustomEvent("queued_" + i);
            if (i % 10 == 0) Thread.Sleep(20); // the writer keeps trying meanwhile
        }
        using (var commit = other.CreateCommand()) { commit.CommandText = "COMMIT;"; commit.ExecuteNonQuery(); }
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(10)));
        // The newest fifty, each once and in order; the one the writer had in hand when the queue overflowed may
        // come first (it was on its way into the store already).
        var stored = MobileServices.EventStore!.Oldest(1000).Select(s => int.Parse(s.name["queued_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(70, 50), stored.TakeLast(50));
        Assert.InRange(stored.Length, 50, 51);
        Assert.Equal(stored.OrderBy(i => i).Distinct(), stored);
        Assert.Single(Debug.CapturedEntries(), l => l.message.Contains("the oldest are dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_raised_before_and_while_the_store_opens_keep_the_order_they_were_raised_in()
    {
        using var e = new TestEngine(dataDirectory: _dir);
        e.Load(_ => { });
        for (int i = 0; i < 50; i++) Analytics.CustomEvent("early_" + i);
        var check = MobileServices.CheckAndFixDependenciesAsync();
        for (int i = 0; i < 50; i++) Analytics.CustomEvent("during_" + i);
        Assert.True(check.Wait(5000));
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(5)));
        var expected = Enumerable.Range(0, 50).Select(i => "early_" + i).Concat(Enumerable.Range(0, 50).Select(i => "during_" + i));
        Assert.Equal(expected, MobileServices.EventStore!.Oldest(1000).Select(s => s.name));
    }
}
