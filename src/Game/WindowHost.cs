using System;
using SkylineSwing.Engine;
using SkylineSwing.Engine.Desktop;

namespace SkylineSwing.Game;

/// <summary>Runs the game in a desktop window with the machine's sound device.</summary>
internal static class WindowHost
{
    /// <summary>Opens the sound device before the engine starts; null (and one log line) when there is none.</summary>
    public static IAudioDevice? OpenAudio() => RaylibAudioDevice.TryOpen();

    public static int Run(GameHost host)
    {
        var o = host.Options;
        var desktop = new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Fullscreen = o.Fullscreen,
            ScreenshotPath = o.ScreenshotPath,
        };
        // A real window: links go to the system's browser and shares to the desktop clipboard.
        Application.linkOpener = new SystemLinkOpener();
        Clipboard.backend = new RaylibClipboard();
        int rc = DesktopRunner.Run(desktop, (dt, g, input) => host.Frame(dt, g, input));
        int finish = host.Finish();
        return rc != 0 ? rc : finish;
    }
}
