using System;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

public class KeyboardAndGamepadPlayTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void A_level_completes_with_the_keys_or_the_pad_alone(int level, bool gamepad)
    {
        using var w = new GameWorld();
        w.EnterLevel(level);
        var player = new KeyPlayer(w.Input, gamepad);
        for (int i = 0; i < 60 * 90 && !GameManager.isGameComplete && !GameManager.isGameFail; i++)
        {
            player.BeforeFrame();
            w.Step();
        }
        Assert.True(GameManager.isGameComplete, $"level {level}: {w.Manager.lastValue:0.0} m after {player.Shots} shots, failed {GameManager.isGameFail}");
        Assert.Equal(0, Input.PressCount(InputDevice.Pointer));
        Assert.True(Input.PressCount(gamepad ? InputDevice.Gamepad : InputDevice.Keyboard) >= player.Shots);
    }

    /// <summary>
    /// A new player with only a keyboard: from an empty data folder level 1 opens the tutorial, and Space alone
    /// takes its card, fires at each pointing hand (and at nothing between them) and goes on into the level.
    /// </summary>
    [Fact]
    public void A_first_start_with_only_the_keyboard_gets_through_the_tutorial()
    {
        using var run = new GameRun();
        var script = "wait 2\n" + string.Concat(System.Linq.Enumerable.Repeat("key space\nwait 0.7\n", 40));
        var path = run.WriteFile("keys.txt", script);
        Assert.Equal(0, run.Run("--start", "level:1", "--script", path, "--seconds", "40"));
        var r = run.Report();
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(run.DataDir, PreferenceStore.FileName)))!;
        Assert.Equal(1, (int)prefs["isTutorial"]!);
        Assert.Equal(0, (int)r["inputDevice"]!["pointer"]!);
        // Past the tutorial's three ropes into the level itself (how far a blind tap every 0.7 s gets is luck).
        Assert.Equal(0, (int)r["state"]!["tutorialStep"]!);
        Assert.True((int)r["state"]!["ropesCreated"]! > 3);
    }

    /// <summary>
    /// From the main menu to the level's end with no pointer at all: the menus walked with Tab and Enter (or the
    /// d-pad and the south button), the briefing taken, the level played, the result panel shown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_main_menu_through_a_level_with_no_pointer(bool gamepad)
    {
        using var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 4); });
        foreach (var button in new[] { "ShowModeSelectionPanel", "playBtnClicked_mainMenu", "select", UI_Manager.LevelName(4) })
        {
            WalkTo(w, button, gamepad);
            w.Seconds(0.5f);
        }
        Assert.True(w.Shown(w.Ui.target_Panel), string.Join(", ", w.Panels));
        Press(w, gamepad ? null : KeyCode.Return, GamepadButton.South);
        w.Seconds(3.5f);
        var player = new KeyPlayer(w.Input, gamepad);
        for (int i = 0; i < 60 * 90 && !GameManager.isGameComplete && !GameManager.isGameFail; i++)
        {
            player.BeforeFrame();
            w.Step();
        }
        Assert.True(GameManager.isGameComplete, $"{w.Gm.lastValue:0.0} m, failed {GameManager.isGameFail}");
        w.Seconds(3f);
        Assert.True(w.Shown(w.Ui.complete_panel), string.Join(", ", w.Panels));
        Assert.Equal(0, Input.PressCount(InputDevice.Pointer));
    }

    private static void Press(FrontEndWorld w, KeyCode? key, GamepadButton button)
    {
        if (key is { } k) w.Input.PressKey(k); else w.Input.PressGamepad(button);
        w.Step(2);
    }

    /// <summary>Moves the focus to the named button as a player would (Tab, or the d-pad toward it) and presses it.</summary>
    private static void WalkTo(FrontEndWorld w, string name, bool gamepad)
    {
        for (int presses = 0; presses < 40; presses++)
        {
            var current = MenuFocus.visible ? MenuFocus.current : null;
            if (current is not null && current.gameObject.name == name)
            {
                Press(w, gamepad ? null : KeyCode.Return, GamepadButton.South);
                return;
            }
            if (!gamepad || current is null || !UIUtility.TryGetScreenCenter(GameObject.Find(name), out var to))
            {
                Press(w, gamepad ? null : KeyCode.Tab, GamepadButton.DpadDown);
                continue;
            }
            UIUtility.TryGetScreenCenter(current.gameObject, out var from);
            var d = to - from;
            var pad = Math.Abs(d.x) > Math.Abs(d.y)
                ? (d.x > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft)
                : (d.y > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
            Press(w, null, pad);
        }
        throw new InvalidOperationException($"could not walk the focus to {name}; it is on {MenuFocus.current?.gameObject.name}");
    }
}
