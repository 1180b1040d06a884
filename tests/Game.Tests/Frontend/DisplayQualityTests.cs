/*
 * Checks how the smooth edges and vsync choices travel from the settings panel and the JSON files
 * into QualitySettings, and that starting a game leaves them in place. One test clicks through the
 * menus and reads display.json back, one loads pairs of files from a temporary folder, and one
 * runs the game headless. QualitySettings is shared by the whole process, so the tests that load a
 * choice from a file finish with ResetAll and then Apply, in that order.
 */
using System;
using System.IO;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

public class DisplayQualityTests
{
    private static string Caption(string button) => GameObject.Find(button)!.GetComponentInChildren<Engine.Text>()!.text;

    [Fact]
    public void TheSettingsRowSwitchesSmoothEdgesAndVsyncKeepsThemInDisplayJsonAndTheRunDoesNotUndoThem()
    {
        using var w = new FrontEndWorld();
        var file = Path.Combine(w.DataDir, DisplaySettings.FileName);
        File.WriteAllText(file, "{\"width\": 1600, \"fullscreen\": true}"); // the window's own keys, written by the window code
        w.Script("click setting_show");
        // Neither choice has been made yet, so the captions show the defaults: smoothing off,
        // vsync on.
        Assert.Equal(QualityEntry.SmoothEdgesOff, Caption("smoothEdgesBtnClicked_setting"));
        Assert.Equal(QualityEntry.VSyncOn, Caption("vsyncBtnClicked_setting"));
        Assert.False(GameObject.Find("nextStartNote").Exists());

        w.Script("click smoothEdgesBtnClicked_setting\nclick vsyncBtnClicked_setting");
        Assert.Equal(QualityEntry.SmoothEdgesOn, Caption("smoothEdgesBtnClicked_setting"));
        Assert.Equal(QualityEntry.VSyncOff, Caption("vsyncBtnClicked_setting"));
        // Multisampling is fixed for the window's life: the player is told when it takes effect.
        Assert.True(GameObject.Find("nextStartNote").Exists());
        Assert.Equal(DisplayQuality.SmoothEdgesSamples, QualitySettings.antiAliasing);
        Assert.Equal(0, QualitySettings.vSyncCount);
        // Parses the file itself, to show that the two choices were merged in and that width and
        // fullscreen survived the save.
        var o = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(DisplayQuality.SmoothEdgesSamples, (int)o["antiAliasing"]!);
        Assert.False((bool)o["vsync"]!);
        Assert.Equal(1600, (int)o["width"]!);
        Assert.True((bool)o["fullscreen"]!);

        // Back to what the window opened with: the note goes.
        w.Script("click smoothEdgesBtnClicked_setting");
        // Vsync is still changed at this point and yet the note is gone: it follows smooth edges
        // alone, whose value went from 0 to SmoothEdgesSamples and back.
        Assert.False(GameObject.Find("nextStartNote").Exists());
        Assert.Equal(0, QualitySettings.antiAliasing);

        w.Script("click setting_hide");
        w.EnterEndlessByMenus();
        Assert.True(GameManager.isGameStarted);
        Assert.Equal(0, QualitySettings.vSyncCount); // the game manager's start applies the choice, not its own defaults
    }

    /// <summary>The game's defaults (appsettings.json), the player's display.json on top, as read before a window opens.</summary>
    [Theory]
    [InlineData(null, null, 0, 1)]
    [InlineData("{\"Display\": {\"AntiAliasing\": 4, \"VSync\": false}}", null, 4, 0)]
    [InlineData("{\"Display\": {\"AntiAliasing\": 4, \"VSync\": false}}", "{\"antiAliasing\": 0, \"vsync\": true}", 0, 1)]
    [InlineData("{\"Display\": {\"AntiAliasing\": 4}}", "{\"vsync\": false}", 4, 0)]
    [InlineData("{\"Display\": {\"AntiAliasing\": \"lots\", \"VSync\": \"maybe\"}}", null, 0, 1)]
    [InlineData("{\"Display\": {\"AntiAliasing\": 8}}", "not json", 8, 1)]
    public void TheChoiceInForceBeforeTheWindowOpens(string? appsettings, string? display, int aa, int vsync)
    {
        string settingsDir = Path.Combine(Path.GetTempPath(), "ss-quality-" + Guid.NewGuid().ToString("N"));
        string dataDir = Path.Combine(settingsDir, "data");
        Directory.CreateDirectory(dataDir);
        try
        {
            // A null leaves the file out. Keys fall back one at a time: with AntiAliasing 4 in
            // appsettings and just vsync false in display.json, the result is 4 and 0. Unusable
            // values such as "lots", or a display.json that is not JSON, are passed over the same
            // way.
            if (appsettings is not null) File.WriteAllText(Path.Combine(settingsDir, "appsettings.json"), appsettings);
            if (display is not null) File.WriteAllText(Path.Combine(dataDir, DisplaySettings.FileName), display);
            ProcessStatics.ResetAll();
            QualitySettings.antiAliasing = 99; // whatever was there before
            DisplayQuality.Load(dataDir, settingsDir);
            Assert.Equal(aa, QualitySettings.antiAliasing);
            Assert.Equal(vsync, QualitySettings.vSyncCount);
            // A loaded value counts as the one the window opens with, so nothing is left waiting
            // for the next start, even at 4 or 8.
            Assert.False(DisplayQuality.smoothEdgesPending);
        }
        finally
        {
            ProcessStatics.ResetAll();
            DisplayQuality.Apply();
            Directory.Delete(settingsDir, true);
        }
    }

    [Fact]
    public void AHeadlessRunKeepsThePlayersChoiceThroughTheGameManagersStart()
    {
        using var run = new GameRun();
        run.WriteFile(DisplaySettings.FileName, "{\"antiAliasing\": 4, \"vsync\": false}");
        // The settings file has to be in the run's folder before this call, and the statics are
        // read after it returns, once the game manager has started.
        Assert.Equal(0, run.Run("--frames", "30"));
        Assert.Equal(4, QualitySettings.antiAliasing);
        Assert.Equal(0, QualitySettings.vSyncCount);
        ProcessStatics.ResetAll();
        DisplayQuality.Apply();
    }
}
