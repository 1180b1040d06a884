using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>The aim reticle in a run, the menu focus, the pad's back key and the pause when the window loses focus.</summary>
public class ReticleAndFocusTests
{
    private static FrontEndWorld InEndlessRun()
    {
        var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        w.EnterEndlessByMenus();
        return w;
    }

    private static SpriteRenderer Mark => AimReticle.instance!.mark!;

    [Fact]
    public void The_reticle_shows_for_the_keys_hides_for_the_mouse_and_a_shot_ropes_where_it_aims()
    {
        using var w = InEndlessRun();
        var aim = AimReticle.instance!;
        Assert.True(aim.Aiming);
        // Mouse players never see it.
        w.Step(5);
        Assert.False(Mark.enabled);
        // At rest it sits on a roof.
        w.Input.PressKey(KeyCode.UpArrow);
        w.Step(3);
        Assert.True(Mark.enabled);
        Assert.True(aim.Snapped);
        Vector3 target = aim.AimPoint;
        w.Input.PressKey(KeyCode.Space);
        w.Seconds(0.3f);
        var rope = RuntimeRope.instance!;
        Assert.True(rope.isChainObjectActive());
        Assert.True(Vector2.Distance(rope.pointA!.position, target) < 0.3f, $"rope anchored at {rope.pointA.position}, aimed at {target}");
        Assert.Equal(1, aim.Shots);
        // A click elsewhere: the mouse has the game again.
        w.Input.Tap(new Vector2(5f, 5f));
        w.Step(3);
        Assert.False(Mark.enabled);
    }

    [Theory]
    [InlineData("right", 1, 0)]
    [InlineData("left", -1, 0)]
    [InlineData("up", 0, 1)]
    [InlineData("down", 0, -1)]
    [InlineData("stick", 1, 1)]
    [InlineData("dpad", 0, -1)]
    public void The_keys_the_stick_and_the_dpad_move_the_aim_that_way(string how, int dx, int dy)
    {
        using var w = InEndlessRun();
        var aim = AimReticle.instance!;
        Vector2 before = aim.viewPoint;
        const int frames = 20;
        switch (how)
        {
            case "stick":
                w.Input.SetStick(new Vector2(0.8f, 0.8f));
                w.Step(frames);
                w.Input.SetStick(Vector2.zero);
                break;
            case "dpad":
                w.Input.GamepadDown(GamepadButton.DpadDown);
                w.Step(frames);
                w.Input.GamepadUp(GamepadButton.DpadDown);
                break;
            default:
                var key = ScriptRunner.ParseKey(how)!.Value;
                w.Input.KeyDown(key);
                w.Step(frames);
                w.Input.KeyUp(key);
                break;
        }
        w.Step();
        Vector2 moved = aim.viewPoint - before;
        Assert.True(System.Math.Sign(moved.x) == dx && System.Math.Sign(moved.y) == dy, $"{how} moved the aim by {moved}");
        // Under a third of a second is well under the view: the aim is steered, not thrown.
        Assert.True(moved.magnitude < 0.4f);
    }

    [Fact]
    public void The_aim_keys_leave_the_menu_focus_alone_in_a_run_and_the_pause_takes_it_back()
    {
        using var w = InEndlessRun();
        w.Input.PressKey(KeyCode.DownArrow);
        w.Step(2);
        Assert.True(MenuFocus.suspended);
        Assert.False(MenuFocus.visible);
        // The pad's start button pauses; on the pause panel the arrows walk its buttons.
        w.Input.PressGamepad(GamepadButton.Start);
        w.Step(3);
        Assert.True(w.Shown(w.Ui.pause_panel));
        Assert.False(AimReticle.instance!.Aiming);
        w.Input.PressKey(KeyCode.DownArrow);
        w.Step(2);
        Assert.True(MenuFocus.visible);
        Assert.True(MenuFocus.current!.transform.IsChildOf(w.Ui.pause_panel!.transform));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menus_walk_with_the_keys_or_the_pad_from_the_main_menu_into_the_modes(bool pad)
    {
        using var w = new FrontEndWorld();
        void Press(KeyCode key, GamepadButton button)
        {
            if (pad) w.Input.PressGamepad(button); else w.Input.PressKey(key);
            w.Step(2);
        }
        Assert.False(MenuFocus.visible);
        // The first press shows the focus, on the screen's main button.
        Press(KeyCode.DownArrow, GamepadButton.DpadDown);
        Assert.True(MenuFocus.visible);
        Assert.Equal("ShowModeSelectionPanel", MenuFocus.current!.gameObject.name);
        // Down goes to the row of small buttons, up comes back.
        Press(KeyCode.DownArrow, GamepadButton.DpadDown);
        Assert.NotEqual("ShowModeSelectionPanel", MenuFocus.current!.gameObject.name);
        Press(KeyCode.UpArrow, GamepadButton.DpadUp);
        Assert.Equal("ShowModeSelectionPanel", MenuFocus.current!.gameObject.name);
        Press(KeyCode.Return, GamepadButton.South);
        w.Seconds(0.5f);
        Assert.True(w.Shown(w.Ui.ModeSelectionPanel));
        // The focus moves onto the new panel; the pad's east button (or Escape) walks back.
        Assert.True(MenuFocus.current!.transform.IsChildOf(w.Ui.ModeSelectionPanel!.transform));
        if (pad) { w.Input.PressGamepad(GamepadButton.East); w.Step(3); }
        else w.Script("key escape");
        Assert.False(w.Shown(w.Ui.ModeSelectionPanel));
    }

    [Fact]
    public void Enter_takes_the_briefing_and_a_key_in_the_countdown_does_not_pause()
    {
        using var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        w.Script("""
            click ShowModeSelectionPanel
            click playBtnClicked_mainMenuEndless
            click select
            wait 0.3
            """);
        Assert.True(w.Shown(w.Ui.target_Panel));
        w.Script("key enter");
        Assert.False(w.Shown(w.Ui.target_Panel));
        Assert.True(w.Shown(w.Ui.threeTwoOne_panel));
        w.Script("key space\nwait 0.5\nkey enter");
        Assert.False(w.Shown(w.Ui.pause_panel));
        w.Seconds(3f);
        Assert.True(AimReticle.instance!.Aiming);
    }

    [Fact]
    public void Tab_walks_every_button_of_the_screen_and_a_mouse_move_hides_the_ring()
    {
        using var w = new FrontEndWorld();
        w.Input.PressKey(KeyCode.Tab);
        w.Step(2);
        var first = MenuFocus.current;
        var seen = new System.Collections.Generic.HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            seen.Add(MenuFocus.current!.gameObject.name);
            w.Input.PressKey(KeyCode.Tab);
            w.Step(2);
        }
        // The main menu's PLAY, its quit button and its row of five.
        Assert.True(seen.Count >= 7, string.Join(", ", seen));
        w.Input.MouseMove(new Vector2(300f, 300f));
        w.Step();
        Assert.False(MenuFocus.visible);
        Assert.NotNull(first);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_run_but_not_a_menu()
    {
        using (var menu = new FrontEndWorld())
        {
            menu.Runtime.SetFocus(false);
            menu.Step();
            Assert.True(menu.Shown(menu.Ui.mainMenu_panel));
            Assert.False(menu.Shown(menu.Ui.pause_panel));
        }
        using var w = InEndlessRun();
        w.Runtime.SetFocus(false);
        w.Step();
        Assert.True(w.Shown(w.Ui.pause_panel));
        Assert.False(GameManager.isPlayerTouchable);
        w.Runtime.SetFocus(true);
        w.Step();
        // Back in the window the player finds the pause panel, and resumes when ready.
        Assert.True(w.Shown(w.Ui.pause_panel));
    }

    [Fact]
    public void After_a_resize_the_layout_and_the_taps_follow_the_window()
    {
        using var run = new GameRun();
        // PLAY sits centred, below the middle (under the character): in the 800x600 window at (400, 193); in the
        // old 1280x720 layout that point is beside the button.
        var script = run.WriteFile("resize.txt", "wait 0.5\nresize 800 600\nwait 0.5\ntap 400 195\nwait 0.5\n");
        Assert.Equal(0, run.Run("--script", script, "--seconds", "2"));
        var panels = run.Report()["state"]!["panels"]!.AsArray();
        Assert.Contains(panels, p => ((string)p!).Contains("Mode", System.StringComparison.OrdinalIgnoreCase));
    }
}
