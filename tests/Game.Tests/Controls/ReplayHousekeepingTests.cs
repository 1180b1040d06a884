using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Host;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>Where replays are kept: nothing newest lost to a clock, no crash replay over another, nothing left half.</summary>
public class ReplayHousekeepingTests
{
    private static HostOptions Options(GameRun run, int frames, int recent = 2)
        => new() { Headless = true, DataDirectory = run.DataDir, Frames = frames, RecentReplays = recent };

    private static string Replays(GameRun run) => Path.Combine(run.DataDir, GameHost.ReplayFolder);

    [Fact]
    public void The_newest_runs_are_kept_when_the_clock_or_the_time_zone_went_back()
    {
        using var run = new GameRun();
        Directory.CreateDirectory(Replays(run));
        // Left by a clock that ran ahead (or a time zone further east), in the older naming by local time.
        foreach (var name in new[] { "run-29991231-235959-999.replay", "run-29991231-235958-000.replay" })
            File.WriteAllText(Path.Combine(Replays(run), name), "old");
        for (int i = 1; i <= 3; i++) Assert.Equal(0, GameApp.Run(Options(run, 10 + i), null, null));
        var kept = Directory.GetFiles(Replays(run), "*.replay").Select(f => Replay.Load(f).FrameCount).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { 12, 13 }, kept);
    }

    [Fact]
    public void Crash_replays_never_overwrite_each_other_and_keep_a_cap()
    {
        using var run = new GameRun();
        for (int i = 0; i < GameHost.CrashReplaysKept + 3; i++)
        {
            int frames = 0, at = 20 + i;
            // Several crashes within one second: each keeps its own replay.
            Assert.Throws<InvalidOperationException>(() => GameApp.Run(Options(run, 200), null, null, player: _ =>
            {
                if (++frames == at) throw new InvalidOperationException("boom");
            }));
        }
        var crashes = Directory.GetFiles(run.DataDir, "crash-*.replay");
        Assert.Equal(GameHost.CrashReplaysKept, crashes.Length);
        // The newest are the ones kept: the last crash's 32 frames are among them, the first's 19 are not.
        var counts = crashes.Select(f => Replay.Load(f).FrameCount).ToHashSet();
        Assert.Contains(19 + GameHost.CrashReplaysKept + 2, counts);
        Assert.DoesNotContain(19, counts);
    }

    [Fact]
    public void A_killed_run_keeps_its_replay_and_writes_nothing_half()
    {
        using var run = new GameRun();
        Directory.CreateDirectory(Replays(run));
        // What a full disk leaves: empty temporary files, never cleaned before.
        File.WriteAllBytes(Path.Combine(Replays(run), "run-000007-20270101-000000.replay.tmp"), []);
        File.WriteAllBytes(Path.Combine(run.DataDir, "crash-000001-20270101-000000.replay.tmp"), []);
        // A run killed mid-way: its stream of frames, the last line cut in half.
        var recorder = new ReplayRecorder("1.0", 13, 5, 1280, 720, new Dictionary<string, int> { ["coins"] = 3 },
            new Dictionary<string, string> { ["start"] = "level:2" }, Path.Combine(Replays(run), GameHost.StreamFileName));
        var frame = new InputFrame();
        for (int i = 0; i < 500; i++)
        {
            frame.mousePosition = new Vector2(i, 2 * i);
            recorder.Capture(frame, 1f / 60f, true, false, 1280, 720);
        }
        File.AppendAllText(Path.Combine(Replays(run), GameHost.StreamFileName), "500 m=1,");

        Assert.Equal(0, GameApp.Run(Options(run, 10, recent: 5), null, null));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.tmp", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Replays(run), GameHost.StreamFileName)));
        var replays = Directory.GetFiles(Replays(run), "run-*.replay").Select(Replay.Load).ToArray();
        var kept = Assert.Single(replays, r => r.Run.TryGetValue("start", out var s) && s == "level:2");
        Assert.Equal(480, kept.FrameCount);
        Assert.Equal(3, kept.Prefs["coins"]);
        Assert.Null(kept.FinalState);
        Assert.Single(replays, r => r.FrameCount == 10);
    }

    [Fact]
    public void The_recorder_streams_as_it_goes_and_stops_at_the_size_playback_takes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ss-stream-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string stream = Path.Combine(dir, "recording.part");
            var recorder = new ReplayRecorder("1.0", 13, 5, 1280, 720, new Dictionary<string, int>(), null, stream) { maxBytes = 256 * 1024 };
            var frame = new InputFrame();
            int pendingMost = 0;
            for (int i = 0; i < 100_000; i++)
            {
                frame.mousePosition = new Vector2(i * 0.37f, i);
                recorder.Capture(frame, 1f / 60f, true, false, 1280, 720);
                pendingMost = Math.Max(pendingMost, recorder.PendingChars);
            }
            // Memory holds about a second of frames; the rest is on disk, and the file stops at its cap.
            Assert.True(pendingMost < 64 * 1024, $"{pendingMost} characters waited in memory");
            Assert.True(recorder.Full);
            Assert.True(recorder.FrameCount is > 1000 and < 100_000, $"{recorder.FrameCount} frames");
            string path = Path.Combine(dir, "r.replay");
            recorder.Save(path, new System.Text.Json.Nodes.JsonObject { ["x"] = 1 });
            recorder.Dispose();
            Assert.False(File.Exists(stream));
            Assert.True(new FileInfo(path).Length <= 256 * 1024);
            var replay = Replay.Load(path);
            Assert.Equal(recorder.FrameCount, replay.FrameCount);
            // The state at the end of the run is not the state where the recording stopped: it is left out.
            Assert.Null(replay.FinalState);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_that_stops_by_itself_before_its_end_fails()
    {
        using var run = new GameRun();
        string path = run.OutsidePath("quit.replay");
        var script = run.WriteFile("quit.txt", "wait 0.5\nkey escape\nwait 0.3\nclick yesBtnClicked_quit\nwait 5\n");
        Assert.Equal(0, run.Run("--seconds", "10", "--script", script, "--record", path));
        var recorded = Replay.Load(path);
        Assert.True(recorded.FrameCount < 600, "the game did not quit");
        // Claim frames the game never played: playing it back, the game quits where the recording goes on.
        int n = recorded.FrameCount;
        string text = File.ReadAllText(path).Replace($"frames {n}\n", $"frames {n + 100}\n").Replace("end\n", $"{n + 99}\nend\n");
        File.WriteAllText(path, text);
        var (code, _, stderr) = BadInputTests.Capture(() => GameApp.Run(["--headless", "--replay", path]));
        Assert.Equal(1, code);
        Assert.Contains($"stopped after {n} of its {n + 100} frames", stderr);
    }
}
