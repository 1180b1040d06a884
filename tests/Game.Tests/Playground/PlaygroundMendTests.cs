using System.Collections.Generic;
using System.IO;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Services;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

/// <summary>The playground as a player finds it: ropes that snap once, a marker to see, no banner over it, replays.</summary>
public class PlaygroundMendTests
{
    /// <summary>
    /// Runs right from the start with D held throughout, jumps at the breakable rope 4 and keeps D held while
    /// hanging, the swing that tears it. Returns the game times of the breaks.
    /// </summary>
    private static List<float> CatchRopeFourRunning(PlaygroundWorld w, float seconds, out bool caught)
    {
        var breaks = new List<float>();
        caught = false;
        w.StepSeconds(0.5f);
        w.Input.KeyDown(KeyCode.D);
        int seen = Breakable.breaksMade;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // At full speed, just short of the rope.
            if (i == 168) w.Input.PressKey(KeyCode.Space);
            w.Step();
            caught |= w.Climber.onRope && w.Rack.RopeOf(RopeControl.collidedChain!)?.name == "rope 4";
            for (; seen < Breakable.breaksMade; seen++) breaks.Add(Time.time);
        }
        w.Input.KeyUp(KeyCode.D);
        w.Step();
        return breaks;
    }

    [Fact]
    public void A_rope_caught_running_snaps_at_most_once_in_a_fifth_of_a_second_and_the_fallen_piece_is_let_go()
    {
        using var w = new PlaygroundWorld();
        var breaks = CatchRopeFourRunning(w, 5f, out bool caught);
        Assert.True(caught, "the character never caught rope 4");
        Assert.True(breaks.Count >= 1, "the swing never tore the rope");
        for (int i = 1; i < breaks.Count; i++)
            Assert.True(breaks[i] - breaks[i - 1] >= Breakable.RopeQuietTime - 1e-4f, $"snaps {breaks[i - 1]:0.000} and {breaks[i]:0.000}");
        // Nothing holds the piece below the snap: the character is not left hanging on it.
        Assert.False(w.Climber.onRope && !w.Climber.HangsFromTheTop());
    }

    [Fact]
    public void The_marker_over_the_character_can_be_seen()
    {
        var t = PlaygroundArt.Marker.texture;
        int opaque = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.GetPixel(x, y).a > 0.5f) opaque++;
        Assert.True(opaque > t.width * t.height / 4, $"{opaque} opaque pixels of {t.width * t.height}");
    }

    [Fact]
    public void The_menus_banner_does_not_follow_into_the_playground()
    {
        using var s = new ServicesWorld();
        GameScenes.RegisterOthers();
        var banners = new List<LocalBanner>();
        s.Until(() => { s.Network.VisibleBanners(banners); return banners.Count > 0; }, "the menu's banner");
        s.Script("click " + UI_Manager.PlaygroundButtonName);
        s.Step(3);
        Assert.True(Game.Playground.instance.Exists());
        s.Network.VisibleBanners(banners);
        Assert.Empty(banners);
    }

    [Fact]
    public void A_recorded_playground_run_plays_back_as_recorded()
    {
        using var run = new GameRun();
        string replay = run.OutsidePath("yard.replay");
        string script = run.WriteFile("climb.txt", "wait 1.5\nhold d 0.42\nwait 0.05\nkey space\nwait 1\nhold w 0.9\n");
        Assert.Equal(0, run.Run("--start", "playground", "--script", script, "--seconds", "4", "--record", replay));
        Assert.Contains("run start playground", File.ReadAllText(replay));
        var recorded = run.Report();
        Assert.True((bool)recorded["state"]!["hang"]!["onRope"]!);
        string played = Path.Combine(run.DataDir, "played.json");
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--replay", replay, "--report", played }));
        Assert.Null(GameHost.FirstDifference(recorded["state"], System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(played))!["state"], "state"));
    }
}
