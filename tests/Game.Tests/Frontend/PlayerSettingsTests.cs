/*
 * Drives the settings panel with scripted clicks and keys inside a FrontEndWorld, or loads a
 * prepared settings.json from a temporary folder, then checks what PlayerSettings holds. The
 * settings, the captured log and the game's counters are static, so tests that load a file by hand
 * call ProcessStatics.ResetAll before their folder is deleted. Those tests keep one order: write
 * the file, clear the captured log where lines are counted, load, then look at values and log
 * lines. The second class needs no file: it walks the menus with gamepad presses and gathers each
 * control the focus lands on.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>settings.json: the sound and controls panel, what it keeps, and what a hostile file falls back to.</summary>
public class PlayerSettingsTests
{
    /// <summary>
    /// A button's text sits on a child object, so it is looked up through the children; Label below
    /// reads a text component on the named object itself. A name that is not found fails the test
    /// with a null reference.
    /// </summary>
    private static string Caption(string button) => GameObject.Find(button)!.GetComponentInChildren<Engine.Text>()!.text;

    private static string Label(string name) => GameObject.Find(name)!.GetComponent<Engine.Text>()!.text;

    [Fact]
    public void The_panel_sets_volumes_and_keys_the_run_obeys_them_and_settings_json_keeps_them()
    {
        // The folder is known only once the runtime exists, so the callback fills this in. Loading
        // there, before the scene is built, lets the panel and the run start from that folder's
        // settings, and the same path is read back at the end.
        string dir = "";
        using (var w = new FrontEndWorld(beforeScene: rt => { dir = rt.DataDirectory!; PlayerSettings.Load(dir); }))
        {
            w.Script("click setting_show\nclick optionsBtnClicked_setting");
            Assert.Contains(GameScene.OptionsPanelName, w.Panels);
            Assert.Equal("MUSIC 100 %", Label("musicLabel"));

            // Each click moves a value by ten points: two downs take music from 100 to 80, one
            // takes effects to 90, one up takes the scale to 110, and the ghost flips from on to
            // off.
            w.Script("click musicDown\nclick musicDown\nclick effectsDown\nclick scaleUp\nclick ghostToggle");
            Assert.Equal("MUSIC 80 %", Label("musicLabel"));
            Assert.Equal("EFFECTS 90 %", Label("effectsLabel"));
            Assert.Equal("INTERFACE 110 %", Label("scaleLabel"));
            Assert.Equal("GHOST: OFF", Caption("ghostToggle"));
            // The volumes reach what plays: the music source answers to the music volume, the rest to the effects'.
            Assert.Equal(0.8f, AudioListener.GetGroupVolume(AudioGroup.Music), 3);
            // Compared to three decimals, since a volume reached in steps of a tenth need not be
            // the exact float 0.9.
            Assert.Equal(0.9f, AudioListener.GetGroupVolume(AudioGroup.Effects), 3);

            // Fire on F: the prompt asks, the key answers, the button shows it.
            w.Script("click bindKey_Fire");
            Assert.True(OptionsEntry.prompting);
            Assert.Equal("PRESS A KEY FOR FIRE", Label("text"));
            w.Script("key f");
            Assert.False(OptionsEntry.prompting);
            Assert.Equal("F", Caption("bindKey_Fire"));
            // A key another action has swaps: pause on A takes it from aim left, which gets P.
            w.Script("click bindKey_Pause\nkey a");
            Assert.Equal("A", Caption("bindKey_Pause"));
            Assert.Equal("P", Caption("bindKey_AimLeft"));

            // Escape while asked cancels the question only; the next one closes the panel.
            w.Script("click bindKey_AimUp\nkey escape");
            Assert.False(OptionsEntry.prompting);
            Assert.Equal("W", Caption("bindKey_AimUp"));
            Assert.Contains(GameScene.OptionsPanelName, w.Panels);
            w.Script("key escape");
            Assert.DoesNotContain(GameScene.OptionsPanelName, w.Panels);
            // The options were opened from the settings, so one more escape is sent before the
            // menus are walked to the endless run.
            w.Script("key escape");

            // In the run: Space no longer fires, F does; A pauses.
            w.EnterEndlessByMenus();
            w.Script("key right\nwait 0.5");
            // The count is a running total, so a baseline is taken: Space must leave it as it is
            // and F must raise it by exactly one.
            int ropes = GameManager.ropesCreated;
            w.Script("key space\nwait 0.3");
            Assert.Equal(ropes, GameManager.ropesCreated);
            w.Script("key f\nwait 0.3");
            Assert.Equal(ropes + 1, GameManager.ropesCreated);
            w.Script("key a\nwait 0.2");
            Assert.True(w.Shown(w.Ui.pause_panel));
            // Forces the write so the file can be read at once. This happens inside the using
            // block because the folder belongs to the world's runtime.
            PlayerSettings.Flush();
            AssertKept(dir);
        }
    }

    /// <summary>
    /// Checks the file twice: first as raw JSON, which pins the stored forms (volume as a fraction,
    /// scale as a whole percent, keys by name), then through PlayerSettings after a reset.
    /// </summary>
    private static void AssertKept(string dir)
    {
        var kept = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, PlayerSettings.FileName)))!.AsObject();
        Assert.Equal(0.8, (double)kept["musicVolume"]!, 3);
        Assert.Equal(110, (int)kept["interfaceScale"]!);
        Assert.False((bool)kept["ghost"]!);
        Assert.Equal("F", (string)kept["keys"]!["Fire"]!);

        // A new start reads them back.
        ProcessStatics.ResetAll();
        // The statics were cleared just before, so the values checked below can only have come
        // from the file.
        PlayerSettings.Load(dir);
        Assert.Equal(0.8f, PlayerSettings.musicVolume, 3);
        Assert.Equal(KeyCode.F, PlayerSettings.Key(RunKey.Fire));
        Assert.Equal(KeyCode.A, PlayerSettings.Key(RunKey.Pause));
        Assert.Equal(KeyCode.P, PlayerSettings.Key(RunKey.AimLeft));
        Assert.False(PlayerSettings.ghost);
        // Drops the changed keys and volumes, which would otherwise stay in the statics after this
        // check.
        ProcessStatics.ResetAll();
    }

    [Fact]
    public void Reset_keys_puts_every_binding_back()
    {
        using var w = new FrontEndWorld();
        // Aim down is first moved to X, so the reset has a changed binding to undo.
        w.Script("click setting_show\nclick optionsBtnClicked_setting\nclick bindKey_AimDown\nkey x\nclick resetKeys");
        // The buttons are named after the action, as in bindKey_Fire, so the table of defaults
        // also gives the list of buttons to check.
        foreach (var kv in PlayerSettings.DefaultKeys)
            Assert.Equal(PlayerSettings.KeyName(kv.Value), Caption("bindKey_" + kv.Key));
    }

    /// <summary>Each hostile or stale value falls back to its default with one log line; the sound values beside it stay.</summary>
    [Theory]
    [InlineData("""{"musicVolume": 2, "effectsVolume": 0.5}""", "musicVolume")]
    [InlineData("""{"musicVolume": "loud", "effectsVolume": 0.5}""", "musicVolume")]
    [InlineData("""{"interfaceScale": 999, "effectsVolume": 0.5}""", "interfaceScale")]
    [InlineData("""{"interfaceScale": 50, "effectsVolume": 0.5}""", "interfaceScale")]
    [InlineData("""{"ghost": "yes", "effectsVolume": 0.5}""", "ghost")]
    [InlineData("""{"keys": {"Fire": "Escape"}, "effectsVolume": 0.5}""", "keys.Fire")]
    [InlineData("""{"keys": {"Fire": "300"}, "effectsVolume": 0.5}""", "keys.Fire")]
    [InlineData("""{"keys": {"Fire": "Banana"}, "effectsVolume": 0.5}""", "keys.Fire")]
    [InlineData("""{"keys": [], "effectsVolume": 0.5}""", "keys")]
    [InlineData("""{"musicVolume": -0.1, "effectsVolume": 0.5}""", "musicVolume")]
    public void A_hostile_value_falls_back_with_one_line(string json, string name)
    {
        // The cases cover values out of range, values of the wrong type and keys that cannot be
        // bound. Escape is a real key but is refused, and "300" is a number in text, which plain
        // enum parsing would accept. The -0.1 case shows that a bad volume is replaced by the
        // default and not clamped, as clamping would give 0.
        var dir = Directory.CreateTempSubdirectory("ss-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, PlayerSettings.FileName), json);
            // The captured log outlives a single load, so it is emptied right before this one;
            // otherwise older lines would spoil the count.
            Debug.ClearCapture();
            PlayerSettings.Load(dir);
            // Only lines with the settings prefix count, so other log output does not disturb the
            // test.
            var lines = Debug.CapturedEntries().Where(e => e.message.StartsWith("Settings:", StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            // The line must name the value at fault; for a key that is its path, such as
            // keys.Fire.
            Assert.Contains(name, lines[0].message);
            // The good value beside the bad one holds.
            Assert.Equal(0.5f, PlayerSettings.effectsVolume, 3);
            // The same defaults are checked in each case, whichever value was bad, so one bad
            // value may not disturb the others. Effects at 0.5 shows that the rest of the file was
            // still used.
            Assert.Equal(PlayerSettings.DefaultVolume, PlayerSettings.musicVolume);
            Assert.Equal(PlayerSettings.DefaultInterfaceScale, PlayerSettings.interfaceScale);
            Assert.True(PlayerSettings.ghost);
            Assert.Equal(KeyCode.Space, PlayerSettings.Key(RunKey.Fire));
        }
        finally
        {
            // Runs even when an assertion fails, so the 0.5 volume read here does not leak into
            // the next test.
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_name_given_twice_keeps_its_last_value_and_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("ss-settings-").FullName;
        try
        {
            // The two values differ so that the result tells which won: 0.1 would mean the first
            // was kept, 0.5 means the last.
            File.WriteAllText(Path.Combine(dir, PlayerSettings.FileName), """{"effectsVolume": 0.1, "effectsVolume": 0.5}""");
            Debug.ClearCapture();
            PlayerSettings.Load(dir);
            // A repeated name is reported even though a usable value comes out of it, and only
            // once.
            Assert.Single(Debug.CapturedEntries(), e => e.message.StartsWith("Settings:", StringComparison.Ordinal));
            Assert.Equal(0.5f, PlayerSettings.effectsVolume, 3);
        }
        finally
        {
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"\\ud800\"")]
    [InlineData("folder")]
    [InlineData("huge")]
    public void An_unreadable_file_gives_the_defaults_with_one_line_and_is_left_as_it_is(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("ss-settings-").FullName;
        string path = Path.Combine(dir, PlayerSettings.FileName);
        try
        {
            // A directory at the file's path makes reading fail. The huge file is well-formed JSON
            // of 100,009 characters, so only its size can be the ground for turning it down.
            if (kind == "folder") Directory.CreateDirectory(path);
            else File.WriteAllText(path, kind == "huge" ? "{\"x\": \"" + new string('a', 100_000) + "\"}" : kind);
            Debug.ClearCapture();
            PlayerSettings.Load(dir);
            Assert.Single(Debug.CapturedEntries(), e => e.message.StartsWith("Settings:", StringComparison.Ordinal));
            Assert.Equal(PlayerSettings.DefaultVolume, PlayerSettings.musicVolume);
            Assert.Equal(KeyCode.Space, PlayerSettings.Key(RunKey.Fire));
            // Loading must not delete what it could not read. Only the presence of the path is
            // checked, not its content.
            Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path));
        }
        finally
        {
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Two_actions_never_share_a_key_even_when_the_file_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("ss-settings-").FullName;
        try
        {
            // Fire asks for W, aim up's default; aim up then takes a key no other action has.
            File.WriteAllText(Path.Combine(dir, PlayerSettings.FileName), """{"keys": {"Fire": "W", "Pause": "W"}}""");
            PlayerSettings.Load(dir);
            // Equal counts before and after Distinct mean that no key occurs twice. One action
            // left on None would still pass that, so None is ruled out separately.
            var keys = Enum.GetValues<RunKey>().Select(PlayerSettings.Key).ToList();
            Assert.Equal(keys.Count, keys.Distinct().Count());
            // Both Fire and Pause ask for W; Fire gets it and Pause has to end up on some other
            // key.
            Assert.Equal(KeyCode.W, PlayerSettings.Key(RunKey.Fire));
            Assert.DoesNotContain(KeyCode.None, keys);
        }
        finally
        {
            ProcessStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// In each case the expected scale is the percent divided by 100, 150 giving 1.5, so these
    /// sizes leave enough room for the full setting. The 200 percent case uses a much larger
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(100, 1280, 720, 1f)]
    [InlineData(150, 1280, 720, 1.5f)]
    [InlineData(200, 3840, 1080, 2f)]
    public void The_interface_scale_grows_the_corners_of_the_heads_up_display_as_far_as_they_have_room(int percent, int w, int h, float expected)
    {
        // Screen size and scale are set before the scene is built, so the display is laid out with
        // them from the start.
        using var world = new FrontEndWorld(beforeScene: rt => { rt.screen.Resize(w, h); PlayerSettings.SetInterfaceScale(percent); });
        // A level with a distance to reach shows the distance bar at the top centre.
        RunStart.EnterLevel(5);
        // A few frames let the display apply its scale before positions are measured.
        world.Step(3);
        var hud = world.Ui.gamePlay_panel!.GetComponent<HudScale>()!;
        Assert.Equal(expected, hud.applied, 2);
        var pause = (RectTransform)GameObject.Find("pauseBtnClicked_gamePlay")!.transform;
        var bar = (RectTransform)GameObject.Find("distance_slider")!.transform;
        var dist = (RectTransform)world.Ui.distanceObject!.transform;
        // The corners stay clear of the distance bar at the top centre.
        Assert.False(Overlap(WorldRect(dist), WorldRect(bar)));
        Assert.False(Overlap(WorldRect(pause), WorldRect(bar)));
    }

    /// <summary>
    /// Corners 0 and 2 are opposite ones, bottom left and top right, so they serve as minimum and
    /// maximum as long as the rectangle is not rotated.
    /// </summary>
    private static (Vector3 min, Vector3 max) WorldRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return (corners[0], corners[2]);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with x from 0 to
    /// 10 and from 10 to 20, the test 10 &lt; 10 fails. Depth is ignored.
    /// </summary>
    private static bool Overlap((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b)
        => a.min.x < b.max.x && b.min.x < a.max.x && a.min.y < b.max.y && b.min.y < a.max.y;
}

/// <summary>The new screens without a mouse: every control of theirs is reachable with the keys' and the pad's focus.</summary>
public class NewScreensFocusTests
{
    /// <summary>Every control the focus can reach from where it starts, moving with the d-pad (or the arrows) alone.</summary>
    private static System.Collections.Generic.HashSet<string> Reachable(FrontEndWorld w)
    {
        // The first press gives the menu a focused control to start from; the search below relies
        // on there being one.
        w.Input.PressGamepad(GamepadButton.DpadDown);
        w.Step(2);
        var seen = new System.Collections.Generic.HashSet<Selectable>();
        var todo = new System.Collections.Generic.Queue<Selectable>();
        todo.Enqueue(MenuFocus.current!);
        seen.Add(MenuFocus.current!);
        // A breadth-first search. A control is queued only the first time it is seen, so the loop
        // ends even when the focus wraps around.
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var b in new[] { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight })
            {
                // The press before this one may have moved the focus, so it is put back and all
                // four directions are tried from the same control.
                MenuFocus.Focus(from);
                w.Input.PressGamepad(b);
                w.Step(2);
                if (MenuFocus.current is { } at && seen.Add(at)) todo.Enqueue(at);
            }
        }
        return seen.Select(s => s.gameObject.name).ToHashSet();
    }

    [Fact]
    public void The_records_and_every_control_of_sound_and_controls_are_reached_with_the_pad()
    {
        using var w = new FrontEndWorld();
        Assert.Contains("recordsBtnClicked_mainMenu", Reachable(w));
        // The walk leaves the focus wherever its last press ended, so the wanted button is focused
        // again before it is pressed.
        MenuFocus.Focus(GameObject.Find("recordsBtnClicked_mainMenu")!.GetComponent<Button>());
        w.Input.PressGamepad(GamepadButton.South);
        w.Step(2);
        Assert.Contains(GameScene.RecordsPanelName, w.Panels);
        Assert.Contains("recordsBackBtnClicked", Reachable(w));
        w.Input.PressGamepad(GamepadButton.East);
        w.Step(3);
        Assert.DoesNotContain(GameScene.RecordsPanelName, w.Panels);

        w.Script("click setting_show");
        Assert.Contains("optionsBtnClicked_setting", Reachable(w));
        w.Script("click optionsBtnClicked_setting");
        // The walk uses only the d-pad and presses no control, so one result can serve all the
        // checks that follow.
        var reached = Reachable(w);
        foreach (var name in new[] { "musicDown", "musicUp", "effectsDown", "effectsUp", "scaleDown", "scaleUp", "ghostToggle", "resetKeys", "options_hide" })
            Assert.Contains(name, reached);
        foreach (RunKey k in Enum.GetValues<RunKey>()) Assert.Contains("bindKey_" + k, reached);
        // The pad presses a step, and its east button backs out of a key prompt without binding.
        MenuFocus.Focus(GameObject.Find("musicDown")!.GetComponent<Button>());
        w.Input.PressGamepad(GamepadButton.South);
        w.Step(2);
        // One step down from the full volume: 1 less 0.1.
        Assert.Equal(0.9f, PlayerSettings.musicVolume, 3);
        MenuFocus.Focus(GameObject.Find("bindKey_Fire")!.GetComponent<Button>());
        w.Input.PressGamepad(GamepadButton.South);
        w.Step(2);
        Assert.True(OptionsEntry.prompting);
        w.Input.PressGamepad(GamepadButton.East);
        w.Step(3);
        Assert.False(OptionsEntry.prompting);
        // East closed only the question, so Fire keeps its default and the panel behind stays
        // open.
        Assert.Equal(KeyCode.Space, PlayerSettings.Key(RunKey.Fire));
        Assert.Contains(GameScene.OptionsPanelName, w.Panels);
    }
}
