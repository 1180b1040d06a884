/*
 * Checks replays at two levels: frames captured by ReplayRecorder must come back unchanged through
 * Replay.Parse and ReplayPlayer, and whole runs through GameApp.Run must keep, write or refuse
 * replay files as expected. The round trip draws frames from AnyFrame, records them, keeps them in
 * a list, then steps a player and compares pair by pair with AssertSame. The tests that start the
 * game judge it by exit code, error text, report and the files left behind. Exit code 1 marks a
 * playback that differs from its recording, 2 a start that was refused.
 */
using System;
using System.Collections.Generic;
using System.IO;
using CsCheck;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>The replay file itself: what the recorder writes reads back frame for frame; where replays are kept.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// AnyFrame indexes this with n, n + 1 and n + 2, so the held, pressed and released keys of one
    /// frame differ. With n = 2 they are Escape, A and UpArrow.
    /// </summary>
    private static readonly KeyCode[] SomeKeys = { KeyCode.Space, KeyCode.Return, KeyCode.Escape, KeyCode.A, KeyCode.UpArrow, KeyCode.F11, KeyCode.LeftShift };

    /// <summary>A frame of random input of every kind the engine knows.</summary>
    private static readonly Gen<Action<InputFrame>> AnyFrame =
        Gen.Select(Gen.Int[0, 1 << 12], Gen.Float[-2000f, 2000f], Gen.Float[-1f, 1f], Gen.Int[0, 3])
            .Select(t => (Action<InputFrame>)(f =>
            {
                // Each of the low twelve bits switches one input on by itself, so different kinds
                // of input meet in one frame. For example, bits = 72 is 64 + 8: a scroll and a
                // held key, with the other ten flags off.
                var (bits, x, s, n) = t;
                // The factor gives y digits of its own, so the file must carry full float
                // precision to pass the exact comparison later.
                f.mousePosition = new Vector2(x, x * 0.37f);
                f.mouseHeld[0] = (bits & 1) != 0; f.mouseDown[1] = (bits & 2) != 0; f.mouseUp[2] = (bits & 4) != 0;
                f.keyHeld[(int)SomeKeys[n]] = (bits & 8) != 0;
                f.keyDown[(int)SomeKeys[(n + 1) % SomeKeys.Length]] = (bits & 16) != 0;
                f.keyUp[(int)SomeKeys[(n + 2) % SomeKeys.Length]] = (bits & 32) != 0;
                if ((bits & 64) != 0) f.scrollDelta = s * 3f;
                // One touch at most per frame; n picks both its finger and its phase, and the
                // delta has opposite signs on its two axes.
                if ((bits & 128) != 0) f.touches.Add(new Touch { fingerId = n, position = new Vector2(x, 7f), deltaPosition = new Vector2(s, -s), phase = (TouchPhase)n, tapCount = 1 });
                f.gamepad.connected = (bits & 256) != 0;
                // Held takes buttons 0 to 3 and down takes 4 to 7, so the two never fall on the
                // same button in one frame.
                f.gamepad.held[n] = (bits & 512) != 0; f.gamepad.down[n + 4] = (bits & 1024) != 0; f.gamepad.up[(int)GamepadButton.Start] = (bits & 2048) != 0;
                // With s between -1 and 1 all four stick components stay in that range; a replay
                // holding a stick out of reach is refused when read.
                f.gamepad.leftStick = new Vector2(s, -s * 0.5f);
                f.gamepad.rightStick = new Vector2(-s, s);
            }));

    /// <summary>
    /// Compares without any tolerance, because a replay that is off by the last bit of a float
    /// could drift away from its run. The frame number appears only in the failure messages of the
    /// mouse position and the sticks.
    /// </summary>
    private static void AssertSame(InputFrame a, InputFrame b, int frame)
    {
        string at = $"frame {frame}";
        Assert.True(a.mousePosition.x == b.mousePosition.x && a.mousePosition.y == b.mousePosition.y, at);
        Assert.Equal(a.mouseHeld, b.mouseHeld); Assert.Equal(a.mouseDown, b.mouseDown); Assert.Equal(a.mouseUp, b.mouseUp);
        Assert.Equal(a.keyHeld, b.keyHeld); Assert.Equal(a.keyDown, b.keyDown); Assert.Equal(a.keyUp, b.keyUp);
        Assert.Equal(a.scrollDelta, b.scrollDelta);
        Assert.Equal(a.touches, b.touches);
        Assert.Equal(a.gamepad.connected, b.gamepad.connected);
        Assert.Equal(a.gamepad.held, b.gamepad.held); Assert.Equal(a.gamepad.down, b.gamepad.down); Assert.Equal(a.gamepad.up, b.gamepad.up);
        Assert.True(a.gamepad.leftStick.x == b.gamepad.leftStick.x && a.gamepad.leftStick.y == b.gamepad.leftStick.y, at);
        Assert.True(a.gamepad.rightStick.x == b.gamepad.rightStick.x && a.gamepad.rightStick.y == b.gamepad.rightStick.y, at);
    }

    /// <summary>The header's preferences read as they always did: what the serializer made of a sorted dictionary.</summary>
    [Fact]
    public void The_preferences_line_is_written_as_the_serializer_wrote_it()
    {
        // The keys cover what a hand-written JSON writer gets wrong: an empty name, quotes, a tab,
        // a line separator, markup characters and a letter outside ASCII. The values include both
        // ends of the int range.
        var prefs = new Dictionary<string, int>
        {
            ["unlock_level"] = 3, ["coins"] = -12, ["Zed"] = int.MaxValue, [""] = 0, ["caf\u00e9 <b> & 'q' \"x\""] = int.MinValue, ["a\tb\u2028"] = 7,
        };
        // Ordinal order goes by character code, so the empty key comes first and "Zed" stands
        // before "coins", whatever the culture of the machine.
        var sorted = new SortedDictionary<string, int>(prefs, StringComparer.Ordinal);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(sorted), ReplayRecorder.PrefsJson(prefs));
        Assert.Equal("{}", ReplayRecorder.PrefsJson(new Dictionary<string, int>()));
    }

    [Fact]
    public void Every_frame_recorded_reads_back_bit_for_bit_with_its_time_focus_and_size()
    {
        // Beside the input, each draw has a frame time of up to 0.1 s, three flag bits and whether
        // the frame is repeated. Bit 1 takes the focus away, bit 2 pauses and bit 4 shrinks the
        // window.
        var frame = Gen.Select(AnyFrame, Gen.Float[0f, 0.1f], Gen.Int[0, 7], Gen.Bool);
        Gen.Select(frame.Array[1, 60], Gen.Int).Sample((frames, seed) =>
        {
            var prefs = new Dictionary<string, int> { ["coins"] = 12, ["unlock_level"] = 3 };
            var recorder = new ReplayRecorder("1.0", 13, seed, 1280, 720, prefs, new Dictionary<string, string> { ["start"] = "level:3" });
            var expected = new List<(InputFrame f, float dt, bool focus, bool pause, int w)>();
            foreach (var (fill, dt, flags, repeat) in frames)
            {
                // Runs of identical frames are what a recording is mostly made of.
                for (int r = 0; r < (repeat ? 3 : 1); r++)
                {
                    // A new frame for each repeat, since the expected list keeps the reference;
                    // refilling one object would change entries already stored. The fill action
                    // holds its drawn values, so it writes the same input each time.
                    var f = new InputFrame();
                    fill(f);
                    // Presses, releases, touches and scroll belong to a single frame, so repeats
                    // drop them and keep what lasts: held keys and buttons, positions and sticks.
                    // The second and third frames of a run are therefore identical.
                    if (r > 0) { Array.Clear(f.mouseDown); Array.Clear(f.keyDown); Array.Clear(f.keyUp); Array.Clear(f.mouseUp); f.touches.Clear(); f.scrollDelta = 0f; Array.Clear(f.gamepad.down); Array.Clear(f.gamepad.up); }
                    int w = (flags & 4) != 0 ? 800 : 1280;
                    // Width and height change together. With flags = 5 the frame is unfocused, not
                    // paused and 800 by 600.
                    recorder.Capture(f, dt, (flags & 1) == 0, (flags & 2) != 0, w, w == 800 ? 600 : 720);
                    expected.Add((f, dt, (flags & 1) == 0, (flags & 2) != 0, w));
                }
            }
            var replay = Replay.Parse(recorder.ToText(null), "test");
            Assert.Equal(seed, replay.Seed);
            Assert.Equal(expected.Count, replay.FrameCount);
            Assert.Equal(12, replay.Prefs["coins"]);
            Assert.Equal("level:3", replay.Run["start"]);
            var player = new ReplayPlayer(replay);
            for (int i = 0; i < expected.Count; i++)
            {
                // NextFrame moves the player on before Poll reads the input; the time, focus,
                // pause and size checked below belong to that same frame.
                player.NextFrame();
                // Starting from an empty frame shows up a field that Poll fails to fill; a reused
                // one could hide it behind the previous frame's value.
                var got = new InputFrame();
                player.Poll(got);
                var e = expected[i];
                AssertSame(e.f, got, i);
                Assert.Equal(e.dt, player.FrameTime);
                Assert.Equal(e.focus, player.Focused);
                Assert.Equal(e.pause, player.Paused);
                Assert.Equal(e.w, player.ScreenSize.w);
            }
            // The player counts as finished once the last frame has been taken, without a further
            // NextFrame.
            Assert.True(player.Finished);
        }, iter: 200);
    }

    [Fact]
    public void The_data_folder_keeps_the_last_few_runs_and_a_run_that_throws_leaves_its_replay_beside_the_log()
    {
        using var run = new GameRun();
        for (int i = 0; i < 3; i++)
        {
            // Three runs against a limit of two, so the last one has to push a replay out of the
            // folder.
            var options = new HostOptions { Headless = true, DataDirectory = run.DataDir, Frames = 10, RecentReplays = 2 };
            Assert.Equal(0, GameApp.Run(options, null, null));
        }
        var kept = Directory.GetFiles(Path.Combine(run.DataDir, GameHost.ReplayFolder), "*" + GameHost.ReplayExtension);
        Assert.Equal(2, kept.Length);
        foreach (var f in kept) Assert.Equal(10, Replay.Load(f).FrameCount);

        // A fault the frame loop does not catch: the replay of the frames so far is written before the run dies.
        int frames = 0;
        var crashing = new HostOptions { Headless = true, DataDirectory = run.DataDir, Frames = 100 };
        Assert.Throws<InvalidOperationException>(() => GameApp.Run(crashing, 3, null, player: _ =>
        {
            // The 40th call throws before that frame is recorded, which is why the crash replay
            // holds 39 frames.
            if (++frames == 40) throw new InvalidOperationException("boom");
        }));
        // Crash replays lie in the data folder itself, not in the subfolder of recent runs.
        var crash = Directory.GetFiles(run.DataDir, "crash-*" + GameHost.ReplayExtension);
        Assert.Single(crash);
        Assert.True(File.Exists(Path.Combine(run.DataDir, GameHost.LogFileName)));
        var replay = Replay.Load(crash[0]);
        Assert.Equal(39, replay.FrameCount);
        Assert.Equal("level:3", replay.Run["start"]);
    }

    [Fact]
    public void A_replay_never_touches_the_progress_of_the_folder_it_is_played_in()
    {
        using var run = new GameRun();
        string replay = run.OutsidePath("r.replay");
        // These preferences go into the recording's header; the later write of 12 and 99 lets the
        // test tell the recorded values from the folder's own.
        File.WriteAllText(Path.Combine(run.DataDir, PreferenceStore.FileName), """{"unlock_level": 7, "coins": 3}""");
        Assert.Equal(0, run.Run("--frames", "20", "--record", replay));
        // Progress made since then stays as it is.
        File.WriteAllText(Path.Combine(run.DataDir, PreferenceStore.FileName), """{"unlock_level": 12, "coins": 99}""");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Playing into a folder that already has preferences is refused with exit code 2.
        // Console.Error is shared by the whole process, so it is put back even when the assertion
        // fails.
        try { Assert.Equal(2, run.Run("--replay", replay)); }
        finally { Console.SetError(old); }
        Assert.Contains("already holds preferences", err.ToString());
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--replay", replay, "--report", run.ReportPath }));
        // The playback reports level 7 from the recording, not the 12 now on disk.
        Assert.Equal(7, (int)run.Report()["state"]!["prefs"]!["unlock_level"]!);
        // A replay can be stopped early to look at a moment of it.
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--replay", replay, "--frames", "5", "--report", run.ReportPath }));
        Assert.Equal(5, (int)run.Report()["frames"]!);
        Assert.Contains("\"coins\": 99", File.ReadAllText(Path.Combine(run.DataDir, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_replay_that_ends_differently_from_its_recording_fails_and_names_the_figure()
    {
        using var run = new GameRun();
        string replay = run.OutsidePath("r.replay");
        Assert.Equal(0, run.Run("--frames", "20", "--record", replay, "--start", "level:3"));
        string text = File.ReadAllText(replay);
        var edited = System.Text.RegularExpressions.Regex.Replace(text, "\"ropesCreated\":0", "\"ropesCreated\":4");
        // Guards the edit: had the pattern matched nothing, the replay would be unchanged and the
        // test would prove nothing.
        Assert.NotEqual(text, edited);
        File.WriteAllText(replay, edited);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(1, GameApp.Run(new[] { "--headless", "--replay", replay })); }
        finally { Console.SetError(old); }
        // The message gives the recorded value first, here the edited 4, then the value the
        // playback reached.
        Assert.Contains("state.ropesCreated: was 4, now 0", err.ToString());
    }

    [Theory]
    [InlineData("--record", "", "--record needs a file name")]
    [InlineData("--autoplay", null, "cannot be combined")]
    [InlineData("--record", "x.replay", "cannot be used together")]
    public void Replay_options_that_contradict_each_other_are_refused(string option, string? value, string message)
    {
        using var run = new GameRun();
        var args = new List<string> { "--replay", "some.replay", option };
        if (value is not null) args.Add(value);
        // The empty file name is tested without a replay, leaving only --record and its empty
        // value; otherwise the clash of the two options could be reported instead.
        if (option == "--record" && value == "") args.RemoveRange(0, 2);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, GameApp.Run(args.ToArray())); }
        finally { Console.SetError(old); }
        Assert.Contains(message, err.ToString());
    }
}
