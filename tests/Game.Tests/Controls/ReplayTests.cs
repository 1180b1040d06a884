/*
 * Records whole headless runs, plays each recording back through the command line and requires the
 * same closing report. Record drives the game with the bot alone or with a scripted fall and paid
 * revive, while the random test presses drawn inputs; both compare the recorded state with the
 * played one through GameHost.FirstDifference. The revive scenario keeps its progress in static
 * fields that Record resets before each run. The last test takes one good recording, damages it in
 * a different way per case and expects a single error line with exit code 2.
 */
using System;
using System.IO;
using System.Text.Json.Nodes;
using CsCheck;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>Recorded runs played back headless end as they were recorded; bad replay files are refused in one line.</summary>
public class ReplayTests
{
    /// <summary>
    /// Level and Endless leave the game to the built-in autoplay; FailAndRevive needs its own
    /// player, set up in Record.
    /// </summary>
    public enum RunKind { Level, Endless, FailAndRevive }

    /// <summary>A run recorded to a file in its own data folder, with the seeded preferences it starts from.</summary>
    private static (JsonObject report, string replay) Record(GameRun run, RunKind kind, int seed)
    {
        string replay = Path.Combine(run.DataDir, "run.replay");
        var options = new HostOptions
        {
            Headless = true, Seed = seed, DataDirectory = run.DataDir, ReportPath = run.ReportPath, RecordPath = replay,
        };
        if (kind == RunKind.FailAndRevive)
        {
            // The bot plays, then a rope to the foot of a building drops the character on the street; it pays
            // ten coins to go on, and the bot plays again.
            File.WriteAllText(Path.Combine(run.DataDir, PreferenceStore.FileName), """{"coins": 30, "isTutorial": 1, "unlock_level": 5}""");
            // Has to be on disk before the run starts, since the game begins from it. Thirty coins
            // cover the price of ten for the revive.
            options.Seconds = 30;
            var bot = new Autoplayer();
            // The fields outlive a test case. Without this reset a second case would find _revived
            // already true, and the bot would play on without ever dropping the character.
            _offeredAt = -1f;
            _revived = _dropped = false;
            Assert.Equal(0, GameApp.Run(options, 5, null, player: h =>
            {
                ReviveWhenOffered(h);
                // The bot plays the first 540 frames, nine seconds at 60 a second, then rests.
                // From there one tap is made at the first suitable building; if none is in view,
                // the next frame looks again. Once the revive is tapped the bot takes over for the
                // remaining time.
                if (_revived || h.Frames < 60 * 9) bot.BeforeFrame(h);
                else if (!_dropped && FootOfABuildingAhead() is { } foot) { h.Scripted.Tap(foot); _dropped = true; }
            }));
        }
        else
        {
            options.Seconds = 25;
            Assert.Equal(0, GameApp.Run(options, kind == RunKind.Endless ? RunStart.Endless : 3, null, autoplay: true));
        }
        return (run.Report(), replay);
    }

    /// <summary>
    /// Doubles as a small state: -1 while no offer is shown, the time at which the offer was first
    /// seen, and positive infinity once it has been answered.
    /// </summary>
    private static float _offeredAt;
    /// <summary>
    /// Both go from false to true at most once per run: _dropped with the fatal tap, _revived with
    /// the tap on the revive button.
    /// </summary>
    private static bool _revived, _dropped;

    /// <summary>The screen point of the lowest visible part of a building ahead of the character: a rope there swings into the street.</summary>
    private static Vector2? FootOfABuildingAhead()
    {
        var gm = GameManager.instance;
        // Any of these may be missing while a scene is loading; null then means try again on a
        // later frame.
        if (!gm.Exists() || !gm.lastcamera.Exists() || !gm.player.Exists() || !gm.cloneParent.Exists()) return null;
        var cam = gm.lastcamera!;
        float x = gm.player!.transform.position.x;
        var parent = gm.cloneParent!.transform;
        // Takes the first child that fits, in the parent's order, which need not be the nearest
        // building.
        for (int i = 0; i < parent.childCount; i++)
        {
            var b = parent.GetChild(i).gameObject;
            if (!b.activeInHierarchy || !b.CompareTag("Building") || b.GetComponent<BoxCollider>() is not { } box) continue;
            var bounds = box.bounds;
            // Compares the centre, not the near edge, so a building that the character is just
            // passing is left out.
            if (bounds.center.x < x + 2f) continue;
            Vector2 p = cam.WorldToScreenPoint(new Vector3(bounds.center.x, bounds.min.y + 0.3f, 0f));
            // A foot below the lower edge is lifted onto the screen: a y of -40 becomes 8 and can
            // still be tapped.
            p.y = System.Math.Max(p.y, 8f);
            // In a 1280 by 720 window this allows x from 20 to 1024 and y below 360. The raycast
            // rules out points covered by the interface, where the tap would press a control
            // instead of shooting a rope.
            if (p.x > 20f && p.x < Screen.width * 0.8f && p.y < Screen.height * 0.5f
                && UIUtility.RaycastTopmost(p) is null) return p;
        }
        return null;
    }

    private static void ReviveWhenOffered(GameHost host)
    {
        var ui = UI_Manager.instance;
        // Hiding the panel clears the timer, so a later offer is timed afresh.
        if (!ui.Exists() || !ui!.rewarded_panel.Exists() || !ui.rewarded_panel!.activeInHierarchy) { _offeredAt = -1f; return; }
        if (_offeredAt < 0f) _offeredAt = Time.unscaledTime;
        // Waits one second of unscaled time after the offer appears. After the tap the difference
        // is minus infinity, so this also returns on every later frame while the panel stays open,
        // and the button is tapped only once.
        if (Time.unscaledTime - _offeredAt < 1f) return;
        _offeredAt = float.PositiveInfinity;
        _revived = true;
        // Runs inside the player callback, so a missing button stops the run with a failed
        // assertion.
        Assert.True(UIUtility.TryGetScreenCenter(GameObject.Find("Revive_at_coins"), out var c));
        host.Scripted.Tap(c);
    }

    private static JsonObject Replay(string replayPath, string reportPath, out int rc)
    {
        // Uses the same command line as a player would, without a data folder option. The exit
        // code is handed out so that the caller can assert it after the report has been read.
        rc = GameApp.Run(new[] { "--headless", "--replay", replayPath, "--report", reportPath });
        return JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
    }

    public static TheoryData<RunKind, int> Runs()
    {
        var d = new TheoryData<RunKind, int>();
        // Three kinds with seeds 1 to 5 make fifteen cases.
        foreach (var kind in Enum.GetValues<RunKind>())
            for (int seed = 1; seed <= 5; seed++) d.Add(kind, seed);
        return d;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_bot_run_played_back_ends_in_the_recorded_state(RunKind kind, int seed)
    {
        using var run = new GameRun();
        var (recorded, replay) = Record(run, kind, seed);
        var rs = recorded["state"]!.AsObject();
        if (kind == RunKind.FailAndRevive)
        {
            // Makes sure the scenario took place; a run in which the character never fell would
            // replay correctly and test nothing about reviving.
            Assert.True((bool)rs["isRewardedShown"]!, "the run was not revived: " + rs.ToJsonString());
            // 30 to start with, ten paid for the revive, and whatever the bot picked up on its way.
            Assert.Equal(20 + (int)rs["coinsTaken"]!, (int)rs["prefs"]!["coins"]!);
            Assert.True((int)rs["roadContacts"]! >= 1);
        }
        // Equal end states mean little if hardly any input was recorded, so the run must have had
        // more than three pointer inputs.
        Assert.True((int)recorded["inputDevice"]!["pointer"]! > 3);

        var played = Replay(replay, Path.Combine(run.DataDir, "replayed.json"), out int rc);
        Assert.Equal(0, rc);
        Assert.Equal((int)recorded["frames"]!, (int)played["frames"]!);
        // Everything the game reports: distance, coins, outcome, flags, positions, the preferences written.
        Assert.Null(GameHost.FirstDifference(rs, played["state"], "state"));
        // Compares the input counts as well, since lost or doubled input could still lead to the
        // same state.
        Assert.True(JsonNode.DeepEquals(recorded["inputDevice"], played["inputDevice"]));
    }

    /// <summary>Random presses of every kind, at random frames, in a level: the replay ends in the same state.</summary>
    [Fact]
    public void Random_input_recorded_and_played_back_gives_the_same_state()
    {
        // A kind of press, two fractions from 0 to 1 that serve as position or as choice of key,
        // and the number of frames to wait afterwards.
        var press = Gen.Select(Gen.Int[0, 5], Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Int[1, 40]);
        // One thread only: the game lives in static instances, and runs side by side would disturb
        // each other.
        press.Array[3, 14].Sample(presses =>
        {
            using var run = new GameRun();
            string replay = Path.Combine(run.DataDir, "random.replay");
            int next = 0, wait = 0;
            void Player(GameHost host)
            {
                // A wait of n skips n calls: with n = 2, a press on frame 10 is followed by the
                // next on frame 13. Five seconds are about 300 frames, so a long list with long
                // waits may not be used up.
                if (wait-- > 0 || next >= presses.Length) return;
                var (kind, fx, fy, frames) = presses[next++];
                wait = frames;
                var s = host.Scripted;
                switch (kind)
                {
                    // The fractions are scaled to the 1280 by 720 window of a headless run.
                    case 0: s.Tap(new Vector2(fx * 1280f, fy * 720f)); break;
                    case 1: s.PressKey(fx < 0.5f ? KeyCode.Space : KeyCode.Return); break;
                    case 2: s.PressKey(fy < 0.5f ? KeyCode.LeftArrow : KeyCode.UpArrow); break;
                    case 3: s.PressGamepad(fx < 0.7f ? GamepadButton.South : GamepadButton.Start); break;
                    // Maps 0 to 1 onto -1 to 1, so 0.75 becomes 0.5. Nothing here lets the stick
                    // go again; it changes only with another draw of this kind.
                    case 4: s.SetStick(new Vector2(fx * 2f - 1f, fy * 2f - 1f)); break;
                    default: s.MouseMove(new Vector2(fx * 1280f, fy * 720f)); break;
                }
            }
            var options = new HostOptions { Headless = true, Seed = 7, DataDirectory = run.DataDir, ReportPath = run.ReportPath, RecordPath = replay, Seconds = 5 };
            Assert.Equal(0, GameApp.Run(options, 3, null, player: Player));
            var recorded = run.Report();
            var played = Replay(replay, Path.Combine(run.DataDir, "replayed.json"), out int rc);
            Assert.Equal(0, rc);
            Assert.Null(GameHost.FirstDifference(recorded["state"], played["state"], "state"));
            Assert.True(JsonNode.DeepEquals(recorded["inputDevice"], played["inputDevice"]));
        }, iter: 6, threads: 1);
    }

    /// <summary>
    /// Keeps the text and not the path, so it stays usable after the run that made it has been
    /// disposed.
    /// </summary>
    private static string? _good;

    /// <summary>A real recording of a few frames, made once.</summary>
    private static string GoodReplay()
    {
        if (_good is not null) return _good;
        using var run = new GameRun();
        string path = run.OutsidePath("good.replay");
        Assert.Equal(0, run.Run("--frames", "30", "--record", path, "--start", "level:3"));
        return _good = File.ReadAllText(path);
    }

    /// <summary>
    /// The first string labels the case and can select how the file is damaged; the second is the
    /// text to put in. The recording has frames 0 to 29, so a line for frame 30 lies past its end.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "another format version", "skyline-swing-replay 2\n" },
        { "another game version", "game 0.9 12" },
        { "truncated", "CUT" },
        { "garbage", "\u0001\u00ff PK not a replay" },
        { "empty", "" },
        { "a future frame count", "29 kd=Space\n30 ku=Space" },
        { "frames out of order", "12 kd=Space\n11 ku=Space" },
        { "an unknown key", "5 kd=Banana" },
        { "a stick out of reach", "5 gl=3,0" },
        { "a field of no meaning", "5 zz=1" },
        { "preferences that are not numbers", "prefs {\"coins\": \"many\"}" },
        { "a repeated preference", "prefs {\"coins\": 1, \"coins\": 2}" },
        { "half a surrogate pair in a preference", "prefs {\"\\ud800\": 1}" },
        { "a repeated key in the closing state", "state {\"frames\": 1, \"frames\": 2}" },
        { "half a surrogate pair in the closing state", "state {\"name\": \"\\udfff\"}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_in_one_line_with_exit_code_two(string what, string edit)
    {
        string good = GoodReplay();
        // Named cases come first, then edits that replace a whole prefs or state line, where the
        // dot stops at the line break. The remaining edits go in just before the closing end line.
        // Dollar signs are doubled because a regex replacement would read them as group
        // references.
        string text = what switch
        {
            "another format version" => edit + good[(good.IndexOf('\n') + 1)..],
            "another game version" => good.Replace("game 1.0 13", edit),
            "truncated" => good[..(good.Length / 2)],
            "garbage" or "empty" => edit,
            _ when edit.StartsWith("prefs ", StringComparison.Ordinal) => System.Text.RegularExpressions.Regex.Replace(good, "prefs .*", edit.Replace("$", "$$")),
            _ when edit.StartsWith("state ", StringComparison.Ordinal) => System.Text.RegularExpressions.Regex.Replace(good, "state .*", edit),
            _ => good.Replace("end\n", edit + "\nend\n"),
        };
        using var run = new GameRun();
        var path = run.WriteFile("bad.replay", text);
        // Written as raw bytes because 0xff and 0xfe cannot occur in UTF-8 text, so no string
        // could produce them.
        if (what == "garbage") File.WriteAllBytes(path, new byte[] { 0x50, 0x4b, 0x03, 0x04, 0xff, 0xfe, 0x00, 0x9c });
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int rc;
        try { rc = GameApp.Run(new[] { "--headless", "--replay", path }); }
        finally { Console.SetError(old); }
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        var lines = err.ToString().Trim().Split('\n');
        Assert.True(rc == 2, $"{what}: exit {rc}, {err}");
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0]);
        // A version mismatch must name the version found in the file; the other refusals must name
        // the file.
        Assert.Contains(what == "another game version" ? "version 0.9" : "bad.replay", lines[0]);
    }
}
