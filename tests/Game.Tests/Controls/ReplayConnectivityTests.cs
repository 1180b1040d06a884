using System.IO;
using System.Text.Json.Nodes;
using System.Threading;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>
/// The connectivity a recorded run saw is part of its recording: an answer from outside enters at a frame's
/// input snapshot, and a replay plays those answers at their frames instead of asking this machine.
/// </summary>
public class ReplayConnectivityTests
{
    [Fact]
    public void A_run_that_went_offline_replays_offline_at_the_same_frame_without_asking_the_network()
    {
        using var run = new GameRun();
        string replay = Path.Combine(run.DataDir, "run.replay");
        var options = new HostOptions { Headless = true, Seed = 3, DataDirectory = run.DataDir, ReportPath = run.ReportPath, RecordPath = replay, Seconds = 8 };
        bool told = false;
        int answeredAt = -1;
        // Halfway through, a probe's answer comes back from a worker thread: offline.
        Assert.Equal(0, GameApp.Run(options, 3, null, autoplay: true, player: h =>
        {
            if (h.Frames == 240 && !told)
            {
                told = true;
                var gate = PlatformServices.Current.Connectivity;
                var t = new Thread(() => gate.Arrive(false));
                t.Start();
                t.Join();
            }
            if (answeredAt < 0 && told && !I_InternetConnect.isInternetAvailable) answeredAt = h.Frames;
        }));
        var recorded = run.Report();
        Assert.False((bool)recorded["state"]!["internetAvailable"]!);
        // The answer entered at the next frame's snapshot, and the file says so with that frame.
        Assert.Equal(241, answeredAt);
        var lines = File.ReadAllLines(replay);
        Assert.Contains(lines, l => l.StartsWith("0 ", System.StringComparison.Ordinal) && l.Contains(" net=1", System.StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("240 ", System.StringComparison.Ordinal) && l.Contains(" net=0", System.StringComparison.Ordinal));

        // Played back: no probe is started, the recorded answers stand, and the run ends as recorded.
        string report = Path.Combine(run.DataDir, "played.json");
        int rc = GameApp.Run(new[] { "--headless", "--replay", replay, "--report", report });
        Assert.Equal(0, rc);
        var played = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Null(GameHost.FirstDifference(recorded["state"], played["state"], "state"));
        Assert.Equal(0, Internet.InternetManager.running);
    }
}
