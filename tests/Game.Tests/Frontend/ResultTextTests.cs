/*
 * Checks the texts the interface writes for a run's target: the briefing, what was left on
 * failing, what was reached on completing, and the running clock. Each test builds a
 * FrontEndWorld, uses Target to overwrite one level's goals where goals matter, sets the run's
 * progress directly, then calls the UI method and reads the labels. No run is played, so the
 * numbers are exact. A line that does not apply is expected to be a hidden label, not an empty
 * one.
 */
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The briefing, fail and complete lines of every target kind, and the heads-up formats.</summary>
public class ResultTextTests
{
    /// <summary>
    /// The numbers in these three lines match the default arguments of Target below, so changing
    /// one side means changing the other.
    /// </summary>
    private const string D = "COVER <color=yellow>150</color> METER DISTANCE";
    private const string T = "TIME <color=yellow>40</color> SECONDS";
    private const string C = "GET <color=yellow>10</color> COINS";

    /// <summary>
    /// Each row holds the kind, its three lines and whether the progress bar shows. A null line
    /// means a hidden label. Lines fill from the top in the order distance, time, coins, and only
    /// the pure coin kind has no bar.
    /// </summary>
    public static readonly TheoryData<Target_Type, string?[], bool> Briefings = new()
    {
        { Target_Type.Distance, new[] { D, null, null }, true },
        { Target_Type.Time, new[] { T, null, null }, true },
        { Target_Type.Coin, new[] { C, null, null }, false },
        { Target_Type.Distance_Time, new[] { D, T, null }, true },
        { Target_Type.Distance_Coin, new[] { D, C, null }, true },
        { Target_Type.Time_Coin, new[] { T, C, null }, true },
        { Target_Type.Distance_Time_Coin, new[] { D, T, C }, true },
    };

    /// <summary>
    /// Overwrites the fifth level's goals in place and makes it the current target, so the results
    /// do not depend on that level's own data.
    /// </summary>
    private static Level_Manager Target(FrontEndWorld w, Target_Type kind, float distance = 150, float time = 40, int coins = 10)
    {
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = kind;
        t.distance_target = distance;
        t.time_target = time;
        t.coin_target = coins;
        w.Gm.targetType = t;
        return t;
    }

    [Theory]
    [MemberData(nameof(Briefings))]
    public void Briefing_lines_and_bar_per_target_kind(Target_Type kind, string?[] lines, bool bar)
    {
        using var w = new FrontEndWorld();
        Target(w, kind);
        w.Ui.slider_checks();
        w.Ui.resetGamePlayUI();
        for (int i = 0; i < 3; i++)
        {
            var label = w.Ui.TargetTxt[i]!;
            Assert.Equal(lines[i] is not null, label.gameObject.activeSelf);
            // For a hidden label only its being hidden matters, so its leftover text is not
            // compared.
            if (lines[i] is { } text) Assert.Equal(text, label.text);
        }
        Assert.Equal(bar, w.Ui.distance_slider!.gameObject.activeSelf);
        Assert.Equal(0f, w.Ui.distance_slider.value);
        bool timed = UI_Manager.IsTimedKind(kind);
        Assert.Equal(timed, w.Ui.timerObject!.activeSelf);
        // Before the run starts, the clock already shows the full time and the remaining time
        // equals the target.
        if (timed) { Assert.Equal("40 SEC", w.Ui.timer!.text); Assert.Equal(40f, GameManager.remainingTime); }
    }

    [Fact]
    public void Endless_runs_brief_one_line_and_show_no_bar()
    {
        using var w = new FrontEndWorld();
        // Outside endless mode this kind would brief two lines and show the bar, as the table
        // above says. The endless flag has to override both.
        Target(w, Target_Type.Distance_Coin, 100000f, float.PositiveInfinity, 0);
        w.Gm.isEndlessMode = true;
        w.Ui.slider_checks();
        w.Ui.setTargetTextAll();
        Assert.Equal("SURVIVE THE <color=yellow>ENDLESS</color> GAME", w.Ui.TargetTxt[0]!.text);
        Assert.False(w.Ui.TargetTxt[1]!.gameObject.activeSelf);
        Assert.False(w.Ui.distance_slider!.gameObject.activeSelf);
    }

    /// <summary>
    /// The figures follow from the test's setup. The distance target 150.9 is cut to 150, and 150
    /// less 73.4567 gives 76.54; 12.8 seconds show as 12; 10 coins less 4 leave 6. A goal already
    /// done shows 0 whatever the progress says.
    /// </summary>
    public static readonly TheoryData<bool, bool, bool, bool, bool, string, string, string> FailCases = new()
    {
        // distance, time, coin flags; distance done, coin done; expected lines (null-free: "" = hidden)
        { true, false, false, false, false, "REMAINING DISTANCE : 76.54 M", "", "" },
        { true, false, false, true, false, "REMAINING DISTANCE : 0 M", "", "" },
        { false, true, true, false, false, "", "REMAINING TIME : 12 SEC", "REMAINING COINS : 6" },
        { false, false, true, false, true, "", "", "REMAINING COINS : 0" },
    };

    [Theory]
    [MemberData(nameof(FailCases))]
    public void Fail_lines_show_what_was_left(bool dist, bool time, bool coin, bool distDone, bool coinDone, string l1, string l2, string l3)
    {
        using var w = new FrontEndWorld();
        Target(w, Target_Type.Distance_Time_Coin, 150.9f, 40f, 10);
        // The target names all three goals in every case, so it is these flags that decide which
        // lines appear. They are static, so each one is set each time.
        GameManager.isTarget_distance = dist; GameManager.isTarget_time = time; GameManager.isTarget_coin = coin;
        GameManager.isTarget_distance_done = distDone; GameManager.isTarget_coin_done = coinDone;
        w.Gm.target_distance = 73.4567f;
        w.Gm.target_time = 12.8f;
        w.Gm.target_coin = 4;
        // Starts from another colour to prove that writing the line turns it white.
        w.Ui.distance_txt_fail!.color = Color.red;
        w.Ui.setFailPanelText();
        AssertLine(w.Ui.distance_txt_fail, l1);
        AssertLine(w.Ui.time_txt_fail!, l2);
        AssertLine(w.Ui.coin_txt_fail!, l3);
        if (dist) Assert.Equal(Color.white, w.Ui.distance_txt_fail.color);
    }

    /// <summary>What is left is told to the centimetre: a settle of a hair's breadth on the roof shows no fraction.</summary>
    [Theory]
    [InlineData(0.0001f, "REMAINING DISTANCE : 150 M")]
    [InlineData(0.00008f, "REMAINING DISTANCE : 150 M")]
    [InlineData(100.5f, "REMAINING DISTANCE : 49.5 M")]
    [InlineData(149.996f, "REMAINING DISTANCE : 0 M")]
    public void The_distance_left_shows_no_drift(float covered, string line)
    {
        // What is left is rounded to two decimals and trailing zeros are dropped: 150 less 0.0001
        // is 149.9999, which reads 150 where cutting would give 149.99, and 150 less 149.996 is
        // 0.004, which reads 0.
        using var w = new FrontEndWorld();
        Target(w, Target_Type.Distance, 150f, 0f, 0);
        GameManager.isTarget_distance = true;
        GameManager.isTarget_distance_done = false;
        w.Gm.target_distance = covered;
        w.Ui.setFailPanelText();
        AssertLine(w.Ui.distance_txt_fail!, line);
    }

    [Fact]
    public void Complete_lines_state_the_target()
    {
        using var w = new FrontEndWorld();
        Target(w, Target_Type.Distance_Time_Coin, 150.9f, 40f, 10);
        GameManager.isTarget_distance = GameManager.isTarget_time = GameManager.isTarget_coin = true;
        // Completed lines drop fractions as well: 7.2 seconds read 7 and the 150.9 target reads
        // 150.
        w.Gm.target_time = 7.2f;
        w.Ui.setCompletePanelText();
        AssertLine(w.Ui.distance_txt_complete!, "DISTANCE COMPLETED : 150 M");
        AssertLine(w.Ui.time_txt_complete!, "REMAINING TIME : 7 SEC");
        AssertLine(w.Ui.coin_txt_complete!, "Coins COLLECTED : 10");
        // The time line is showing from the first call, so the second must actively hide it.
        GameManager.isTarget_time = false;
        w.Ui.setCompletePanelText();
        AssertLine(w.Ui.time_txt_complete!, "");
    }

    /// <summary>
    /// The seconds are floored, not cut toward zero: -0.3 gives -1, where cutting would give 0.
    /// </summary>
    [Theory]
    [InlineData(12.7f, "12 SEC")]
    [InlineData(-0.3f, "-1 SEC")]
    [InlineData(30f, "30 SEC")]
    public void Timer_shows_floored_seconds(float time, string text)
    {
        using var w = new FrontEndWorld();
        w.Ui.setTimerText(time);
        Assert.Equal(text, w.Ui.timer!.text);
    }

    [Fact]
    public void Last_five_seconds_start_the_warning_and_lower_the_music()
    {
        using var w = new FrontEndWorld();
        Target(w, Target_Type.Time, time: 30f);
        w.Ui.slider_checks();
        w.Ui.gamePlay_panel!.SetActive(true);
        var warning = w.Ui.gamePlay_panel.GetComponent<AudioSource>()!;
        // One second of silence, 44100 samples at 44100 per second, gives the warning source a
        // clip to play.
        warning.clip = AudioClip.Create("beep", new float[44100], 1, 44100);
        w.Ui.setTimerText(6f);
        Assert.False(warning.isPlaying);
        // For a timed target the bar shows time used: 30 less 6 is 24.
        Assert.Equal(24f, w.Ui.distance_slider!.value, 3);
        w.Ui.setTimerText(5f);
        // At 6 seconds the warning was silent and at exactly 5 it plays, so the limit itself
        // counts as within the last seconds.
        Assert.True(warning.isPlaying);
        Assert.Equal(0.075f, w.Ui.gamePlayMusic!.volume, 4);
    }

    /// <summary>
    /// An empty expectation means the label must be hidden; its text is then not read.
    /// </summary>
    private static void AssertLine(Engine.Text label, string expected)
    {
        Assert.Equal(expected.Length > 0, label.gameObject.activeSelf);
        if (expected.Length > 0) Assert.Equal(expected, label.text);
    }
}
