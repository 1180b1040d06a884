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
            await using var r = new FileStream(pipe, FileMode.Open, FileAccess.Read);
            // Gone before the writer's next try, so that one finds a plain folder.
            File.Delete(pipe);
            await r.CopyToAsync(Stream.Null);
        });

        using var e = new TestEngine(dataDirectory: _dir);
        e.Runtime.prefs.retryMilliseconds = 0;
        e.Load(_ => { });
        double worst = SlowestFrameMs(e, 120, i => PlayerPrefs.SetInt("coins", i + 1));
        Assert.True(worst < 1000, $"a frame took {worst:0} ms");
        Assert.True(e.Runtime.prefs.IsDirty);

        rescue.Cancel();
        Assert.True(unblock.Wait(5000));
        Assert.True(e.Runtime.prefs.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(120, new PreferenceStore(_dir).GetInt("coins"));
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
