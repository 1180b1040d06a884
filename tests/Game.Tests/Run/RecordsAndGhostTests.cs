/*
 * Plays levels and endless runs with the bot through GameRun, then checks what they leave in the
 * data folder: a ghost track for a won level and the entries in the records book. The screen and
 * ghost tests build a FrontEndWorld in this process instead, and use its beforeScene hook to open
 * the records or the ghost folder before the scene needs them. RecordsBook finishes loading some
 * time after Open returns, so each Open is followed by SpinUntil on its loaded flag before
 * anything is read. The book and the ghost library are static, so the tests that open them end
 * with ProcessStatics.ResetAll.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Run;

/// <summary>Racing your own best: the records of every try, the records screen, and the ghost of the best run.</summary>
public class RecordsAndGhostTests
{
    /// <summary>
    /// Reads the report afresh on each call, so the answer belongs to the latest Run on this
    /// GameRun and has to be asked for before the next one.
    /// </summary>
    private static JsonObject State(GameRun run) => run.Report()["state"]!.AsObject();

    /// <summary>
    /// Three starts share one GameRun and so one data folder, which is how the ghost written by the
    /// first win reaches the later try.
    /// </summary>
    [Fact]
    public void A_won_level_leaves_a_ghost_the_next_try_races_and_the_records_count_both()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run("--start", "level:3", "--autoplay", "--seed", "1", "--seconds", "90"));
        Assert.Equal("complete", (string)State(run)["outcome"]!);
        // No track for level 3 existed when this try started, so it had nothing to race.
        Assert.Null(State(run)["ghost"]);
        string ghostFile = Path.Combine(run.DataDir, GhostLibrary.Folder, GhostTrack.FileNameFor(3));
        Assert.True(File.Exists(ghostFile));
        // Parse takes the running build's version and code because a track from another build is
        // refused; with any other pair the result here would be null.
        var (version, code) = Application.buildVersion;
        var first = GhostTrack.Parse(File.ReadAllText(ghostFile), version, code, out var problem);
        Assert.True(first is not null, problem);

        // The second try, stopped half way through the first one's time: the ghost is where the first run was then.
        float half = first!.seconds / 2f;
        // A start of a single frame under another seed comes between the two tries. It must
        // neither disturb the ghost file nor add to the count of tries checked below.
        Assert.Equal(0, run.Run("--start", "level:3", "--autoplay", "--seed", "2", "--seconds", "90", "--frames", "1"));
        // If the first win took 40 s, this run gets 8 + 20 = 28 s. The invariant culture keeps the
        // decimal point a dot on machines that would write a comma.
        Assert.Equal(0, run.Run("--start", "level:3", "--autoplay", "--seed", "1", "--seconds", (8f + half).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var ghost = State(run)["ghost"]!.AsObject();
        Assert.True((bool)ghost["drawn"]!);
        Assert.Equal(GhostTrack.FileNameFor(3), (string)ghost["source"]!);
        // The same seed and input play the same run: the ghost and the character move together.
        var at = State(run)["characterPosition"]!;
        Assert.InRange(Math.Abs((float)at["x"]! - (float)ghost["x"]!), 0f, 0.6f);
        Assert.InRange(Math.Abs((float)at["y"]! - (float)ghost["y"]!), 0f, 0.6f);

        // The reset comes before Open so that the summary is read from the runs' folder and not
        // from a book left open earlier in this process.
        ProcessStatics.ResetAll();
        RecordsBook.Open(run.DataDir);
        SpinUntil(() => RecordsBook.loaded);
        var s = RecordsBook.Summary(3);
        Assert.Equal(2, s.tries); // the one-frame start never reached its first rope
        // The second try was stopped about half way, so it counts as a try but not as a win.
        Assert.Equal(1, s.wins);
        // The records and the ghost file store the winning time separately; to one decimal they
        // have to agree.
        Assert.Equal(first.seconds, s.bestSeconds!.Value, 1);
        Assert.InRange(s.stars, 1, 3);
        ProcessStatics.ResetAll();
    }

    [Fact]
    public void The_records_screen_shows_each_level_and_a_bar_for_each_endless_run()
    {
        using var run = new GameRun();
        // The three runs last 30, 40 and 50 seconds, so the chart has bars of different lengths to
        // scale.
        for (int seed = 1; seed <= 3; seed++)
            Assert.Equal(0, run.Run("--start", "endless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", (20 + 10 * seed).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, run.Run("--start", "level:2", "--autoplay", "--seed", "1", "--seconds", "90"));

        // The records are opened before the scene is built, on the folder the runs above have just
        // filled.
        using var w = new FrontEndWorld(beforeScene: _ => RecordsBook.Open(run.DataDir));
        SpinUntil(() => RecordsBook.loaded);
        var runs = RecordsBook.LastEndless();
        Assert.Equal(3, runs.Count);

        w.Script("click recordsBtnClicked_mainMenu");
        Assert.Contains(GameScene.RecordsPanelName, w.Panels);
        var view = w.Ui.records_panel!.GetComponent<RecordsPanel>()!;
        // One bar a run, in order, the tallest for the longest.
        for (int i = 0; i < 3; i++) Assert.Equal(runs[i] / runs.Max() * view.chartHeight, view.barHeights[i], 1);
        // Three runs fill slots 0 to 2, so the fourth bar has no run behind it and keeps a height
        // of zero.
        Assert.Equal(0f, view.barHeights[3]);
        // The cast drops the fraction and N0 groups the thousands: a best of 1234.7 reads "BEST
        // 1,234 M".
        Assert.Equal("BEST " + ((int)runs.Max()).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " M", view.endlessBest!.text);
        Assert.EndsWith(" S", view.times[1]!.text);
        // The rows count from zero, so index 1 is level 2, played once above, and index 4 below is
        // level 5, which has no time to show.
        Assert.Equal("x1", view.tries[1]!.text);
        Assert.Equal(RecordsPanel.NoTime, view.times[4]!.text);

        // The back key leaves it for the main menu.
        w.Script("key escape");
        Assert.DoesNotContain(GameScene.RecordsPanelName, w.Panels);
        Assert.True(w.Shown(w.Ui.mainMenu_panel));
        ProcessStatics.ResetAll();
    }

    [Fact]
    public void The_ghost_follows_its_path_behind_the_character_touches_nothing_and_says_how_far_ahead_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("ss-ghost-").FullName;
        try
        {
            // A ghost that flies straight ahead at 10 m/s from the start roof.
            var (version, code) = Application.buildVersion;
            // Level 0 is the key under which an endless run looks for its ghost. The 600 m follow
            // from 60 s at 10 m/s.
            var track = new GhostTrack { gameVersion = version, versionCode = code, level = 0, character = 0, seconds = 60f, distance = 600f };
            for (int i = 0; i < 60 * GhostTrack.Rate; i++)
            {
                // Sample i stands for the moment i / Rate, so at 3 s each part is at x = -6 + 30 =
                // 24. The parts share one point, which makes the expected position simple to work
                // out.
                float t = i / (float)GhostTrack.Rate;
                var s = new GhostTrack.Sample { positions = new Vector2[GhostTrack.PartPaths.Length], angles = new float[GhostTrack.PartPaths.Length] };
                for (int p = 0; p < s.positions.Length; p++) s.positions[p] = new Vector2(-6f + 10f * t, 8f);
                track.Add(s);
            }
            // The track has to be on disk before GhostLibrary.Open is pointed at this folder by
            // the world below.
            track.Save(Path.Combine(dir, GhostLibrary.Folder, GhostTrack.FileNameFor(0)));

            using var w = new FrontEndWorld(beforeScene: _ => GhostLibrary.Open(dir));
            w.EnterEndlessByMenus();
            var ghost = GhostRunner.instance!;
            Assert.False(ghost.drawn); // nothing before the run's first rope
            w.Script("key space\nwait 3");
            var log = RunLog.instance!;
            Assert.True(log.open);
            Assert.True(ghost.drawn);
            // The ghost runs on the run log's clock, not on the time since the scene began. A
            // precision of 0 compares whole metres, which absorbs the part of a frame between two
            // samples.
            Assert.Equal(-6f + 10f * log.seconds, ghost.position.x, 0);
            // Drawn only: no body, no collider, and behind every part of the character.
            var parts = ghost.GetComponentsInChildren<SpriteRenderer>();
            Assert.NotEmpty(parts);
            // Passing true searches inactive children as well, so a body or collider that is
            // merely switched off would also be found.
            Assert.Empty(ghost.GetComponentsInChildren<Rigidbody2D>(true));
            Assert.Empty(ghost.GetComponentsInChildren<Collider2D>(true));
            // The character's rearmost sprite sets the limit: a ghost part with the same order
            // would already fail the check below.
            int front = w.Gm.player!.GetComponentsInChildren<SpriteRenderer>().Min(r => r.sortingOrder);
            Assert.All(parts, r => Assert.True(r.sortingOrder < front));
            Assert.All(parts, r => Assert.True(r.color.a < 1f));
            // Ahead: the marker says by how much.
            Assert.True(ghost.marker!.activeInHierarchy);
            // The lead is cut to whole metres, not rounded: a ghost at 24 with the character at
            // 9.6 gives 14.4 and the text "GHOST +14 M".
            int ahead = (int)(ghost.position.x - w.Body.transform.position.x);
            Assert.Equal("GHOST +" + ahead + " M", ghost.markerText!.text);
            Assert.Equal(GhostTrack.FileNameFor(0), (string)GhostRunner.ReportState()!["source"]!);

            // Switched off in the settings, it goes at once.
            PlayerSettings.SetGhost(false);
            w.Step(2);
            Assert.False(ghost.drawn);
            // A ghost that is not drawn reports null rather than an empty object.
            Assert.Null(GhostRunner.ReportState());
        }
        finally
        {
            // The world is disposed on leaving the try block, then the statics are reset, and only
            // then is the folder they were opened on deleted.
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The first row is a whole track from another build. In the second, null and -1 stand for the
    /// running build's own version and code, so only the damaged text can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("0.9", 12)]
    [InlineData(null, -1)]
    public void A_ghost_from_another_version_or_a_broken_one_is_passed_over_with_one_line(string? version, int code)
    {
        var (v, c) = Application.buildVersion;
        var track = new GhostTrack { gameVersion = version ?? v, versionCode = code < 0 ? c : code, level = 4, seconds = 10f, distance = 50f };
        var s = new GhostTrack.Sample { positions = new Vector2[GhostTrack.PartPaths.Length], angles = new float[GhostTrack.PartPaths.Length] };
        track.Add(s);
        track.Add(s);
        string text = track.ToText();
        // Only the closing line is removed; the header and both samples stay intact, so the
        // missing end alone has to give the cut away.
        if (version is null) text = text.Replace("\nend\n", "\n"); // cut short
        var path = Path.Combine(Path.GetTempPath(), "ss-ghost-" + Guid.NewGuid().ToString("N") + GhostTrack.Extension);
        File.WriteAllText(path, text);
        try
        {
            Debug.consoleEnabled = false;
            // Emptied just before the load, so that the single "Ghost:" line counted below can
            // only come from this call.
            Debug.ClearCapture();
            Assert.Null(GhostTrack.Load(path, v, c));
            Assert.Single(Debug.CapturedEntries(), e => e.message.StartsWith("Ghost:", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The bad file must be kept under a new name, not overwritten, and the book must work again
    /// within the same Open.
    /// </summary>
    [Fact]
    public void A_records_file_that_is_not_a_database_is_set_aside_and_new_records_start()
    {
        var dir = Directory.CreateTempSubdirectory("ss-records-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, RecordsBook.FileName), "this is not a database, it is a long enough line of text to be read as one");
            Debug.consoleEnabled = false;
            RecordsBook.Open(dir);
            SpinUntil(() => RecordsBook.loaded);
            RecordsBook.Add(new RunRecord(5, true, 33f, 150f, 2, DateTime.UtcNow));
            // Closing before the second Open means the 33 s checked at the end come back from the
            // new file and not from memory.
            RecordsBook.Close();
            Assert.Single(Directory.GetFiles(dir, RecordsBook.FileName + ".corrupt-*"));
            RecordsBook.Open(dir);
            SpinUntil(() => RecordsBook.loaded);
            Assert.Equal(33f, RecordsBook.Summary(5).bestSeconds!.Value, 2);
        }
        finally
        {
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Polls every 5 ms for at most ten seconds. The condition is asked once more at the end, so a
    /// load that never finishes fails the test instead of hanging it.
    /// </summary>
    private static void SpinUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) System.Threading.Thread.Sleep(5);
        Assert.True(done());
    }
}
