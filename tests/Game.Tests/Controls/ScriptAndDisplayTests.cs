/*
 * Tests script lines by parsing them singly and by stepping a runner through 60 simulated frames,
 * and tests the display settings file by writing, loading and saving it in a temporary folder. No
 * game is started: the objects are driven directly. Script commands pass from ScriptRunner into
 * ScriptedInput, which fills an InputFrame; kept settings pass from the file into HostOptions.
 */
using System;
using System.IO;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

/// <summary>The gamepad script commands and the display settings kept between starts.</summary>
public class ScriptAndDisplayTests
{
    [Theory]
    [InlineData("gamepad south", null)]
    [InlineData("gamepad START", null)]
    [InlineData("gamepad dpad-left", null)]
    [InlineData("stick 1 -0.5 0.25", null)]
    [InlineData("stick 0 0 0", null)]
    [InlineData("resize 800 600", null)]
    [InlineData("gamepad", "takes one button name")]
    [InlineData("gamepad turbo", "unknown gamepad button 'turbo'")]
    [InlineData("stick 2 0 1", "from -1 to 1")]
    [InlineData("stick 0.5 0.5", "takes X and Y")]
    [InlineData("stick 0 0 -1", "negative")]
    [InlineData("stick 0 NaN 1", "not a number")]
    [InlineData("resize 10 10", "320x200")]
    [InlineData("resize 800.5 600", "whole pixels")]
    public void Gamepad_stick_and_resize_lines_parse_or_name_their_fault(string line, string? fault)
    {
        if (fault is null)
        {
            Assert.Single(ScriptRunner.Parse(new[] { line }));
            return;
        }
        var e = Assert.Throws<FormatException>(() => ScriptRunner.Parse(new[] { "wait 1", line }, "pad.txt"));
        Assert.Contains("pad.txt:2", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_stick_is_held_for_its_seconds_then_springs_back_and_the_pad_counts_as_a_device()
    {
        var input = new ScriptedInput();
        var runner = new ScriptRunner(ScriptRunner.Parse(new[] { "stick 0.5 1 0.5", "gamepad south" }));
        var frame = new InputFrame();
        int held = 0, pressed = 0;
        // Sixty steps of 1/60 make one second: the stick's 0.5 s takes about 30 frames, leaving
        // time for the button and for the stick to return. The order in the loop matters, as Poll
        // reads what Advance has just put into the input.
        for (int i = 0; i < 60; i++)
        {
            runner.Advance(1f / 60f, input);
            frame.Clear();
            input.Poll(frame);
            if (frame.gamepad.leftStick.y == 1f) held++;
            if (frame.gamepad.down[(int)GamepadButton.South]) pressed++;
            Assert.True(frame.gamepad.connected);
        }
        // Adding up 1/60 in floats may end the hold a frame early or late, hence 29 to 31.
        Assert.InRange(held, 29, 31);
        Assert.Equal(1, pressed);
        Assert.Equal(Vector2.zero, frame.gamepad.leftStick);
    }

    [Fact]
    public void Display_settings_keep_what_they_do_not_know_and_shrug_off_a_broken_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ss-display-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, DisplaySettings.FileName);
            File.WriteAllText(path, """{"antiAliasing": 4, "vsync": true, "width": 99999, "height": 700}""");
            var s = DisplaySettings.Load(dir);
            Assert.Null(s.WindowSize); // 99999 wide is no window
            s.WindowSize = (1600, 900);
            s.Fullscreen = true;
            // Save must carry over antiAliasing and vsync, which were in the file but are not set
            // here, next to the new size.
            Assert.True(s.Save());
            var again = DisplaySettings.Load(dir);
            Assert.Equal((1600, 900), again.WindowSize);
            Assert.True(again.Fullscreen);
            Assert.Equal(4, again.GetInt("antiAliasing"));
            Assert.True(again.GetBool("vsync"));

            // Text that is not JSON must load as settings with nothing in them and not throw, so a
            // damaged file does not block a start.
            File.WriteAllText(path, "{ not json");
            var broken = DisplaySettings.Load(dir);
            Assert.Null(broken.WindowSize);
            Assert.Null(broken.Fullscreen);

            // The next start opens as the window was left, unless the command line says otherwise.
            var options = new HostOptions { DataDirectory = dir };
            File.WriteAllText(path, """{"width": 1600, "height": 900, "fullscreen": true}""");
            WindowHost.ApplyKeptDisplay(options, sizeGiven: false, fullscreenGiven: false);
            Assert.Equal((1600, 900, true), (options.Width, options.Height, options.Fullscreen));
            // A size given by the caller wins over the file: 800x600 stays although 1600x900 is
            // stored.
            var given = new HostOptions { DataDirectory = dir, Width = 800, Height = 600 };
            WindowHost.ApplyKeptDisplay(given, sizeGiven: true, fullscreenGiven: false);
            Assert.Equal((800, 600), (given.Width, given.Height));
        }
        finally { Directory.Delete(dir, true); }
    }
}
