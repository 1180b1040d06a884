/*
 * Checks the timings under "startup" in the run's report, then two things that go on around the
 * opening of the window: the sound device and the choice of compose cache folder. The timing tests
 * read the report through Step, one from runs inside the test process and one from the built game
 * started as its own process. The sound and cache tests call the desktop host's classes directly,
 * with no game run.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using SkylineSwing.Engine.Desktop;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>The start's steps in the report, and what opens beside the window while it opens.</summary>
public class StartupTests
{
    /// <summary>
    /// An absent step casts to null and fails here with the whole startup object in the message.
    /// </summary>
    private static double Step(JsonNode startup, string name)
        => (double?)startup[name] ?? throw new Xunit.Sdk.XunitException($"the report's startup has no {name}: {startup.ToJsonString()}");

    [Fact]
    public void A_headless_run_reports_its_own_steps_in_order_and_none_of_the_windows()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--frames", "2"));
        var first = run.Report()["startup"]!;
        double ready = Step(first, "dataFolderReadyMs"), built = Step(first, "sceneBuiltMs"), drawn = Step(first, "processStartToFirstFrameMs");
        Assert.True(ready > 0 && ready <= built && built <= drawn, first.ToJsonString());
        foreach (var windowOnly in new[] { "audioOpenMs", "windowOpenMs", "firstFrameShownMs" })
            Assert.Null(first[windowOnly]);

        // A second run in the same process times its own start, not the first one's.
        Assert.Equal(0, run.Run("--frames", "2"));
        var second = run.Report()["startup"]!;
        // Times count from the start of the process, so they grow from run to run: if the first
        // run drew at 900 ms, the second's folder must be ready later than that.
        Assert.True(Step(second, "dataFolderReadyMs") > drawn, second.ToJsonString());
    }

    [Fact]
    public void The_programs_entry_comes_first_in_a_process_of_its_own()
    {
        string data = Path.Combine(Path.GetTempPath(), "ss-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = BuiltGame.Run("--headless", "--frames", "1", "--data-dir", data, "--report", "-");
            Assert.True(code == 0, stderr);
            // Standard output is parsed whole, so any other text printed there would fail the
            // test.
            var startup = JsonNode.Parse(stdout)!["startup"]!;
            string[] order = ["mainEnteredMs", "dataFolderReadyMs", "sceneBuiltMs", "processStartToFirstFrameMs"];
            var times = order.Select(name => Step(startup, name)).ToArray();
            // Pairs each time with the next, three pairs for four steps; equal times pass.
            Assert.True(times.Zip(times.Skip(1)).All(p => p.First <= p.Second), startup.ToJsonString());
        }
        finally
        {
            // A folder that is missing or still in use must not hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_sound_device_opened_in_the_background_plays_or_is_silent_once_it_is_known()
    {
        // Whether this machine has a sound output is its own business: either way the device must say so plainly.
        Debug.ClearCapture();
        // 4410 samples at 44100 a second make a tenth of a second of silence.
        var clip = AudioClip.Create("beep", new float[4410], 1, 44100);
        using (var device = RaylibAudioDevice.OpenInBackground())
        {
            int voice = device.Play(clip, 1f, loop: false);
            device.Update();
            device.Prepare(clip);
            // Counted after three calls on the device, so without sound the message must come
            // once, not once a call.
            var said = Debug.CapturedEntries().Count(e => e.message == "audio: no sound device; the game runs silent");
            if (device.isAvailable)
            {
                Assert.NotEqual(0, voice);
                Assert.Equal(0, said);
            }
            else
            {
                Assert.Equal(0, voice);
                Assert.Equal(1, said);
            }
        }
    }

    [Theory]
    [InlineData(null, false, "/data/compose-cache")]           // the player has no cache: the game's folder
    [InlineData("/their/cache", false, null)]                  // their XCOMPOSECACHE stands
    [InlineData(null, true, null)]                             // their ~/.compose-cache is what Xlib uses already
    public void The_compose_cache_is_the_games_only_where_the_player_has_none(string? theirs, bool homeCache, string? expected)
    {
        // The last argument answers whether a path exists, so the result does not depend on this
        // machine's home folder.
        string? chosen = ComposeCache.FolderToUse("/data/compose-cache", theirs, "/home/p", path => homeCache && path == "/home/p/.compose-cache");
        Assert.Equal(expected, chosen);
    }
}
