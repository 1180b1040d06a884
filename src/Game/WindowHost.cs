using System;
using System.IO;
using SkylineSwing.Engine;
using SkylineSwing.Engine.Desktop;

namespace SkylineSwing.Game;

/// <summary>Runs the game in a desktop window with the machine's sound device.</summary>
internal static class WindowHost
{
    /// <summary>
    /// Starts opening the sound device, which goes on while the window opens; a machine without one gets a silent
    /// game (and one log line). The device is the process's one: its end closes it (see OpenInBackground).
    /// </summary>
    public static IAudioDevice OpenAudio() => RaylibAudioDevice.OpenInBackground(closeOnDispose: false);

    /// <summary>
    /// X11's parsed keyboard compose table kept in the data folder, so the window opens sooner from the second start
    /// on. It sets a variable of the C library's environment: the game calls it before it starts threads of its own.
    /// </summary>
    public static void UseComposeCache(string dataDirectory) => DesktopWindow.UseComposeCache(Path.Combine(dataDirectory, "compose-cache"));

    public static int Run(GameHost host)
    {
        var o = host.Options;
        var desktop = new DesktopOptions
        {
            Width = o.Width,
            Height = o.Height,
            Fullscreen = o.Fullscreen,
            ScreenshotPath = o.ScreenshotPath,
            DisplayChanged = (w, h, fullscreen) => KeepDisplay(o.DataDirectory, w, h, fullscreen),
            // A replay brings its own focus changes; the real window's would make it play differently.
            ForwardFocus = o.Replay is null,
        };
        // A real window: links go to the system's browser and shares to the desktop clipboard.
        Application.linkOpener = new SystemLinkOpener();
        Clipboard.backend = new RaylibClipboard();
        int rc = DesktopRunner.Run(desktop, (dt, g, input) => host.Frame(dt, g, input));
        int finish = host.Finish();
        return rc != 0 ? rc : finish;
    }

    /// <summary>
    /// A small window that says why the game cannot start (another one has its data folder), until a key, a click,
    /// the close button or half a minute ends it. Returns false when no window could be opened.
    /// </summary>
    /// <param name="screenshotPath">With --screenshot the message is saved there and shown for a second only.</param>
    public static bool ShowMessage(string title, string text, string? screenshotPath = null)
    {
        var frame = new InputFrame();
        double shown = 0, showFor = screenshotPath is null ? 30 : 1;
        var options = new DesktopOptions { Width = 760, Height = 220, Resizable = false, Title = title, ForwardFocus = false, ScreenshotPath = screenshotPath };
        int rc = DesktopRunner.Run(options, (dt, g, input) =>
        {
            shown += dt;
            frame.Clear();
            input.Poll(frame);
            int w = 760, h = 220;
            g.BeginFrame(w, h, new Color(0.13f, 0.16f, 0.24f));
            float y = h - 40;
            foreach (var line in text.Split('\n'))
            {
                g.DrawText(line, new Vector2(30, y), 24, new Color(1f, 1f, 1f));
                y -= 34;
            }
            g.DrawText("Press any key to close.", new Vector2(30, 40), 20, new Color(0.75f, 0.8f, 0.9f));
            g.EndFrame();
            bool pressed = Array.IndexOf(frame.keyDown, true) >= 0 || Array.IndexOf(frame.mouseDown, true) >= 0;
            return !pressed && shown < showFor;
        });
        return rc == 0;
    }

    /// <summary>Opens the window as it was left: the kept size and full-screen state, unless the command line says otherwise.</summary>
    public static void ApplyKeptDisplay(HostOptions options, bool sizeGiven, bool fullscreenGiven)
    {
        var kept = DisplaySettings.Load(options.DataDirectory);
        if (!sizeGiven && kept.WindowSize is { } size) (options.Width, options.Height) = size;
        if (!fullscreenGiven && kept.Fullscreen == true) options.Fullscreen = true;
    }

    private static void KeepDisplay(string dataDirectory, int width, int height, bool fullscreen)
    {
        var kept = DisplaySettings.Load(dataDirectory);
        if (kept.WindowSize == (width, height) && kept.Fullscreen == fullscreen) return;
        kept.WindowSize = (width, height);
        kept.Fullscreen = fullscreen;
        kept.Save();
    }
}
