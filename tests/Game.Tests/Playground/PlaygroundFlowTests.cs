/*
 * Checks the playground as a player reaches it: through the main menu, through the command line
 * and through a replay. The menu round trip steps an engine in-process with scripted taps and
 * keys, the banner check drives a services world, and the command-line runs go through GameRun and
 * are judged by their exit code and JSON report. Counters such as RopeCutter.cutsMade are static
 * and shared by the whole process, so the in-process round trip resets them before it compares
 * them with exact numbers.
 */
using SkylineSwing.Game.Tests.Services;
using System.Collections.Generic;
using System.IO;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Playground;

public class PlaygroundFlowTests
{
    [Fact]
    public void TheMainMenuOpensThePlaygroundAndEscapeBringsBackAMenuThatStillPlays()
    {
        Debug.consoleEnabled = false;
        ProcessStatics.ResetAll();
        using var rt = new EngineRuntime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, Seed = 5 });
        var input = new ScriptedInput();
        var gfx = new NullGraphics();
        void Step(int n = 1) { for (int i = 0; i < n; i++) rt.RunFrame(1f / 60f, gfx, input); }
        // Both scenes must be registered before the load, since the menu button and Escape later
        // switch between them by name.
        SceneManager.AddScene(GameScene.Name, GameScenes.BuildFirst);
        GameScenes.RegisterOthers();
        rt.scenes.LoadNow(GameScene.Name, -1);
        Step(3);
        // Kept so that the controller found after Escape can be shown to be a new one, which
        // proves the game scene was rebuilt and not merely shown again.
        var firstController = GameManager.instance;
        Assert.True(firstController.Exists());

        var button = GameObject.Find("Canvas/mainMenu_panel/mainMenuBtns/" + UI_Manager.PlaygroundButtonName);
        Assert.NotNull(button);
        Assert.True(UIUtility.TryGetScreenCenter(button, out var centre));
        input.Tap(centre);
        Step(3);
        Assert.Equal(PlaygroundScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(Game.Playground.instance.Exists());
        // Nothing of the game scene lingers in the playground, its controller included.
        Assert.Null(EngineObject.FindObjectOfType<GameManager>());

        input.PressKey(KeyCode.Escape);
        Step(3);
        Assert.Equal(GameScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(UI_Manager.instance.mainMenu_panel!.activeInHierarchy);
        var gm = GameManager.instance;
        Assert.NotSame(firstController, gm);
        Assert.True(gm.player.Exists());

        // And a run from that menu works: a tap on the building ahead shoots a rope.
        RunStart.EnterLevel(1);
        Step();
        input.Tap(gm.lastcamera!.WorldToScreenPoint(new Vector3(1f, 6f, 0f)));
        Step(5);
        Assert.Equal(1, GameManager.ropesCreated);

        // Back to the menu and into the playground a second time: it is built afresh and cuts as before.
        GameManager.isGameStarted = false;
        // With the started flag cleared, showing the panel brings the menu back without reloading
        // the scene.
        UI_Manager.instance.mainMenu_panel!.SetActive(true);
        Step();
        button = GameObject.Find("Canvas/mainMenu_panel/mainMenuBtns/" + UI_Manager.PlaygroundButtonName);
        Assert.True(UIUtility.TryGetScreenCenter(button, out centre));
        input.Tap(centre);
        // 30 frames are 0.5 s, which takes the new cutter past its first 0.2 s, in which it never
        // cuts.
        Step(30);
        Assert.Equal(PlaygroundScene.Name, SceneManager.GetActiveScene().name);
        var cutter = Game.Playground.instance!.cutter!;
        // TryCut only cuts while the pointer is held, so it is pressed where no rope hangs and the
        // one cut counted is the direct call below.
        input.MouseDown(Camera.main!.WorldToScreenPoint(new Vector3(0f, -3f, 0f)));
        Step();
        Assert.True(cutter.TryCut(Game.Playground.instance.rack.ropes[0].segments[6].GetComponent<Collider2D>()!));
        Assert.Equal(1, RopeCutter.cutsMade);
        ProcessStatics.ResetAll();
    }

    [Fact]
    public void AScriptedPlaygroundRunReportsTheCutsAndHowTheCharacterHangs()
    {
        using var run = new GameRun();
        // Run at the first rope, jump into it, climb a little, then swipe across the fourth rope.
        string script = run.WriteFile("play.txt", string.Join('\n',
            "wait 0.5", "hold d 0.42", "wait 0.05", "key space", "wait 1", "hold w 0.5", "wait 0.7",
            "drag 800 450 980 450 0.3", "wait 0.5"));
        // The script's waits, holds and drag add up to 3.97 s, so 5 s lets it finish.
        Assert.Equal(GameApp.ExitOk, run.Run("--start", "playground", "--script", script, "--seconds", "5"));
        var state = run.Report()["state"]!.AsObject();
        Assert.Equal(0, run.Report()["exceptions"]!["count"]!.GetValue<int>());
        Assert.Equal(PlaygroundScene.Name, state["scene"]!.GetValue<string>());
        Assert.Equal(1, state["cuts"]!.GetValue<int>());
        var hang = state["hang"]!.AsObject();
        Assert.True(hang["onRope"]!.GetValue<bool>());
        Assert.Equal("rope 1", hang["rope"]!.GetValue<string>());
        // Keeps the character off the two links at either end: with 20 links, indices 2 to 17
        // pass.
        Assert.InRange(hang["chainIndex"]!.GetValue<int>(), 2, hang["chainCount"]!.GetValue<int>() - 3);
    }

    /// <summary>
    /// One value has a letter too many, the other differs only in case, so the match must be exact.
    /// </summary>
    [Theory]
    [InlineData("playgrounds")]
    [InlineData("Playground")]
    public void AnUnknownStartIsRefusedNamingTheChoices(string value)
    {
        using var run = new GameRun();
        var err = new StringWriter();
        var old = System.Console.Error;
        // Console.Error belongs to the whole process, so the finally puts it back even when the
        // assertion throws.
        System.Console.SetError(err);
        try { Assert.Equal(GameApp.ExitUsage, run.Run("--start", value, "--frames", "1")); }
        finally { System.Console.SetError(old); }
        Assert.Contains("playground", err.ToString());
    }

    [Fact]
    public void The_marker_over_the_character_can_be_seen()
    {
        var t = PlaygroundArt.Marker.texture;
        int opaque = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.GetPixel(x, y).a > 0.5f) opaque++;
        // More than a quarter must be opaque: a 32 by 32 texture would need at least 257 such
        // pixels.
        Assert.True(opaque > t.width * t.height / 4, $"{opaque} opaque pixels of {t.width * t.height}");
    }

    [Fact]
    public void The_menus_banner_does_not_follow_into_the_playground()
    {
        using var s = new ServicesWorld();
        GameScenes.RegisterOthers();
        var banners = new List<LocalBanner>();
        // Waits until a banner really shows; otherwise the empty list at the end would prove
        // nothing.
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
        // Makes sure the recording includes hanging on a rope, so the comparison covers more than
        // an idle character.
        Assert.True((bool)recorded["state"]!["hang"]!["onRope"]!);
        string played = Path.Combine(run.DataDir, "played.json");
        // No start scene or script is passed, so both must come from the replay file.
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--replay", replay, "--report", played }));
        // Null means the two state trees agree; the rest of the reports is not compared.
        Assert.Null(GameHost.FirstDifference(recorded["state"], System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(played))!["state"], "state"));
    }
}
