/*
 * Loads the built game scene without a display and checks its object tree against what the
 * front-end code relies on: names, child order, bound fields and panels that fit the screen.
 * LoadedGameScene creates a runtime, registers and loads the scene, and then advances only when
 * Step is called. Tests of pure structure look objects up straight after loading, while those
 * about what is visible step first so that start-up code and animations have run. Lookups begin at
 * a root object and go down through direct children, as the front end does.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using SkylineSwing.Engine;
using Xunit;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game.Tests.Scene;

/// <summary>The game scene loaded headless in a runtime of its own, at a chosen screen size.</summary>
internal sealed class LoadedGameScene : IDisposable
{
    /// <summary>
    /// The same graphics and input objects are handed to every frame, so they live as long as the
    /// scene.
    /// </summary>
    private readonly NullGraphics _graphics = new();
    private readonly ScriptedInput _input = new();
    public EngineRuntime Runtime { get; }
    public int Width { get; }
    public int Height { get; }

    public LoadedGameScene(int width = 1280, int height = 720)
    {
        Debug.consoleEnabled = false;
        Width = width;
        Height = height;
        // The fixed seed keeps anything drawn from the runtime's random numbers the same from run
        // to run.
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        // The name has to be registered with its builder before LoadNow can ask for it.
        SceneManager.AddScene(GameScene.Name, GameScene.Build);
        Runtime.scenes.LoadNow(GameScene.Name, -1);
    }

    /// <summary>
    /// Each frame advances the game by a fixed 1/60 second whatever the real time taken, so 30
    /// frames are half a second of animation.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(1f / 60f, _graphics, _input);
    }

    public GameObject Canvas => Root("Canvas");

    /// <summary>
    /// Searches only the top level of the active scene and returns the first match. A missing name
    /// throws, so the failure states which root was absent instead of surfacing later as a null.
    /// </summary>
    public GameObject Root(string name)
    {
        foreach (var go in Runtime.scenes.activeSceneInternal.GetRootGameObjects())
            if (go.name == name) return go;
        throw new Xunit.Sdk.XunitException($"no root object '{name}'");
    }

    public void Dispose() => Runtime.Dispose();
}

public class InterfaceTests
{
    /// <summary>Objects the front end finds by name or child index, as paths from the root object named first.</summary>
    public static readonly TheoryData<string> NamedPaths = new()
    {
        "Canvas/GamePlay/distanceObject/distanceCover", "Canvas/GamePlay/timerObject/timer", "Canvas/GamePlay/coinObject/coinTxt",
        "Canvas/GamePlay/distance_slider", "Canvas/GamePlay/pauseBtnClicked_gamePlay", "Canvas/GamePlay/tutorial_extra",
        "Canvas/GamePlay/slider_megnet", "Canvas/GamePlay/slider_force", "Canvas/GamePlay/slider_rocket",
        "Canvas/CongrateText",
        "Canvas/mainMenu_panel/commingSoon", "Canvas/mainMenu_panel/mainMenuBtns/ShowModeSelectionPanel",
        "Canvas/ModeSelectionPanel/bar/coin_text", "Canvas/ModeSelectionPanel/playBtnClicked_mainMenu", "Canvas/ModeSelectionPanel/playBtnClicked_mainMenuEndless",
        "Canvas/character_panel/next/handTutorial", "Canvas/character_panel/select/handTutorial", "Canvas/character_panel/back_btn",
        "Canvas/character_panel/noEnoughCoin", "Canvas/character_panel/select/select_txt", "Canvas/character_panel/select/buy/buyTxt",
        "Canvas/level_panel/rect/scrolRect/content/1/TutorialBtn", "Canvas/level_panel/backBtnClick_level", "Canvas/level_panel/playBtnClicked_level",
        "Canvas/target_Panel/tapToPlayBtn", "Canvas/threeTwoOne_panel/threeTwoOneClickedAfterRewarded",
        "Canvas/Rewarded_panel/card/showRewardedVideoBtnClicked_rewarded", "Canvas/Rewarded_panel/card/Revive_at_coins", "Canvas/Rewarded_panel/card/noThanksBtnClicked_rewarded",
        "Canvas/Rewarded_panel/card/rewardedStatus", "Canvas/Rewarded_panel/Endless/DialogBox/commingSoon", "Canvas/Rewarded_panel/Endless/DialogBox/timerTrack/timerBar",
        "Canvas/complete_panel/card/retry/handTutorial", "Canvas/complete_panel/card/mainMenu",
        "Canvas/rateUspanel/Panel/starParent", "Canvas/loading_panel", "Canvas/pause_panel", "Canvas/fail_panel", "Canvas/quit_panel",
        "Canvas/setting_panel", "Canvas/tutorial_panel", "Canvas/completeTutorial_panel", "Canvas/noRewardedpanel", "Canvas/not_enough_coins",
        "healthDetail",
    };

    /// <summary>
    /// Every path is a case of its own with a freshly loaded scene, so one missing object does not
    /// hide the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedPaths))]
    public void Named_object_exists_under_its_parent(string path)
    {
        using var scene = new LoadedGameScene();
        Assert.NotNull(Resolve(scene, path));
    }

    /// <summary>
    /// Follows a path such as Canvas/GamePlay/timerObject: the part before the first slash picks
    /// the root, and each later part a child of the object found before. A path without a slash is
    /// the root itself. A missing child gives null, while a missing root throws in Root.
    /// </summary>
    private static GameObject? Resolve(LoadedGameScene scene, string path)
    {
        int slash = path.IndexOf('/');
        var root = scene.Root(slash < 0 ? path : path[..slash]);
        if (slash < 0) return root;
        // Every step must be a direct child: the front end walks the same chain.
        Transform t = root.transform;
        foreach (var part in path[(slash + 1)..].Split('/'))
        {
            Transform? next = null;
            // The search stops at the first child with the name, so among siblings of the same
            // name the earlier one wins. Hidden children are found as well.
            for (int i = 0; i < t.childCount && next is null; i++)
                if (t.GetChild(i).gameObject.name == part) next = t.GetChild(i);
            if (next is null) return null;
            t = next;
        }
        return t.gameObject;
    }

    [Fact]
    public void Level_buttons_child_indices_and_the_lists_the_code_walks_are_in_order()
    {
        using var scene = new LoadedGameScene();
        var content = Resolve(scene, "Canvas/level_panel/rect/scrolRect/content")!;
        // The container carries a Level_Manager of its own, besides the one on each button.
        Assert.NotNull(content.GetComponent<Level_Manager>());
        Assert.Equal(GameScene.LevelCount, content.transform.childCount);
        for (int i = 0; i < content.transform.childCount; i++)
        {
            var b = content.transform.GetChild(i).gameObject;
            // Names count from 1 and indices from 0, so child 0 is called 1. Reordering the
            // buttons would break this link between position and level.
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), b.name);
            Assert.NotNull(b.GetComponent<Image>());
            Assert.NotNull(b.GetComponent<Outline>());
            Assert.NotNull(b.GetComponent<Animator>());
            Assert.NotNull(b.GetComponent<Button>());
            var target = b.GetComponent<Level_Manager>();
            Assert.NotNull(target);
            Assert.NotEqual(Target_Type.none, target!.target);
            Assert.NotNull(b.transform.Find("lock"));
        }

        var stats = scene.Root("healthDetail").transform;
        Assert.True(stats.childCount >= 3);
        // More than three rows are allowed, but the first three must each hold their slider on
        // their first child.
        for (int i = 0; i < 3; i++) Assert.NotNull(stats.GetChild(i).GetChild(0).gameObject.GetComponent<Slider>());

        var stars = Resolve(scene, "Canvas/rateUspanel/Panel/starParent")!.transform;
        Assert.Equal(5, stars.childCount);
        for (int i = 0; i < 5; i++)
        {
            // The star itself takes the click, while the picture sits on its first child.
            Assert.NotNull(stars.GetChild(i).gameObject.GetComponent<Button>());
            Assert.NotNull(stars.GetChild(i).GetChild(0).gameObject.GetComponent<Image>());
        }

        // The card is reached by index, not by name, so another child placed ahead of it in the
        // panel would break the lookup.
        var completeFirst = Resolve(scene, "Canvas/complete_panel")!.transform.GetChild(0);
        Assert.NotNull(completeFirst.Find("retry"));
        Assert.NotNull(completeFirst.Find("mainMenu"));
        // The sound manager repaints the toggle's first child.
        Assert.NotNull(Resolve(scene, "Canvas/mainMenu_panel/mainMenuBtns/soundBtnClicked")!.transform.GetChild(0).gameObject.GetComponent<Image>());
    }

    [Fact]
    public void Only_the_main_menu_shows_at_start_and_every_front_end_field_is_bound()
    {
        using var scene = new LoadedGameScene();
        // One frame lets the start-up code run before the active flags are read.
        scene.Step();
        var canvas = scene.Canvas.transform;
        var ui = scene.Canvas.GetComponent<UI_Manager>()!;
        for (int i = 0; i < canvas.childCount; i++)
        {
            var child = canvas.GetChild(i).gameObject;
            bool expected = child == ui.mainMenu_panel || child == ui.infoTxt!.gameObject;
            Assert.True(expected == child.activeSelf, $"{child.name} active: {child.activeSelf}");
        }
        // This root lies outside the canvas walked above and is hidden by disabling its Canvas
        // component.
        Assert.False(scene.Root("healthDetail").GetComponent<Canvas>()!.enabled);

        // Runtime state and what the world half supplies are left out.
        var skip = new HashSet<string> { nameof(UI_Manager.confetti), nameof(UI_Manager.confettiParticles), nameof(UI_Manager.gamePlayMusic) };
        // Reflection brings a newly added public field under this check without a change here. A
        // field that is filled elsewhere has to be added to the skip set.
        foreach (var f in typeof(UI_Manager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (skip.Contains(f.Name)) continue;
            var v = f.GetValue(ui);
            // Only references to objects and components count; numbers, strings and the like pass
            // through unchecked. Arrays of such references are checked slot by slot, so a gap is
            // reported with its index.
            if (f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType))
                Assert.True(v is not null, $"{f.Name} is not bound");
            else if (v is Array a && (f.FieldType.GetElementType() == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType.GetElementType())))
                for (int i = 0; i < a.Length; i++) Assert.True(a.GetValue(i) is not null, $"{f.Name}[{i}] is not bound");
        }
        for (int i = 0; i < ui.levels.Length; i++) Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.levels[i]!.name);
        Assert.Equal(GameScene.LevelCount, ui.levels.Length);
        // The set folds repeated references together, so a count of 3 means three different texts.
        Assert.Equal(3, new HashSet<UiText?>(ui.TargetTxt).Count);
        // Being bound is not enough for these fields: they must point at the particular object
        // that the panel layout implies.
        Assert.Equal(ui.selectPlayerBtn, ui.character_panel!.transform.Find("select")!.gameObject);
        Assert.Equal(ui.tapToPlayBtn!.transform.parent!.gameObject, ui.target_Panel);
        Assert.Equal("GamePlay", ui.gamePlay_panel!.name);
        Assert.Equal("Rewarded_panel", ui.rewarded_panel!.name);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Each_panel_shown_on_its_own_fits_inside_the_screen(int width, int height)
    {
        using var scene = new LoadedGameScene(width, height);
        scene.Step();
        var names = new List<string>();
        var canvas = scene.Canvas.transform;
        for (int i = 0; i < canvas.childCount; i++) names.Add(canvas.GetChild(i).gameObject.name);
        // These two are nested deeper than the canvas's direct children, so the loop above does
        // not pick them up.
        names.Add("Endless");
        names.Add("slider_megnet");

        // Misfits are collected over all panels, so that a single run lists every one.
        var problems = new List<string>();
        foreach (var name in names)
        {
            // The call returns false when the panel cannot be shown, and the name then serves as
            // the failure message.
            Assert.True(ShowOnlyPanel.Apply(name), name);
            // Half a second lets the pop-in animations reach their full size.
            scene.Step(30);
            int drawn = 0;
            foreach (var root in new[] { scene.Canvas, scene.Root("healthDetail") })
            {
                // The stats live under a second root, which counts only for panels that switch its
                // canvas on.
                if (!root.GetComponent<Canvas>()!.enabled) continue;
                foreach (var g in root.GetComponentsInChildren<Graphic>(false))
                {
                    // Disabled or fully transparent graphics, and empty texts below, put nothing
                    // on screen, so they are neither measured nor counted as drawn.
                    if (!g.isActiveAndEnabled || g.color.a <= 0f) continue;
                    if (g is UiText t && t.text.Length == 0) continue;
                    drawn++;
                    var r = g.rectTransform.GetScreenRect();
                    // One pixel of slack absorbs rounding: at a width of 1280 a right edge of 1281
                    // passes, while 1281.5 is reported.
                    if (r.xMin < -1f || r.yMin < -1f || r.xMax > width + 1f || r.yMax > height + 1f)
                        problems.Add($"{name}: {Path(g.transform)} at {r}");
                }
            }
            // A panel that drew nothing would pass the bounds check with nothing measured, so at
            // least one graphic is demanded. The two exempt names may be empty.
            Assert.True(drawn > 0 || name is "clapAudio" or "infoTxt", $"{name} draws nothing");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Climbs to the root by recursion and joins the names on the way back, giving for instance
    /// Canvas/GamePlay/timerObject.
    /// </summary>
    private static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
