using System;
using System.Diagnostics;
using System.IO;
using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public string Title { get; init; } = "Skyline Swing";
    /// <summary>Frame cap; 0 leaves pacing to vsync (see <see cref="QualitySettings.vSyncCount"/>).</summary>
    public int TargetFps { get; init; }
    /// <summary>When set, the last frame drawn before the loop ends is saved here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>A TrueType font file to use instead of the one fontconfig suggests.</summary>
    public string? FontPath { get; init; }
    /// <summary>
    /// Told the windowed size and the full-screen state whenever the player toggles full screen, and once more
    /// when the window closes, so the next start can open the window the way it was left.
    /// </summary>
    public Action<int, int, bool>? DisplayChanged { get; init; }
    /// <summary>Tell the engine when the window gains or loses focus or is minimised (off while a replay plays its own).</summary>
    public bool ForwardFocus { get; init; } = true;
}

/// <summary>The window could not be opened (no display, no GL context); the message is one line, meant for the user.</summary>
public sealed class DesktopUnavailableException : Exception
{
    public DesktopUnavailableException(string message) : base(message) { }
}

/// <summary>
/// The game's window. <see cref="Run"/> calls the frame callback once per displayed frame with the real
/// seconds since the previous frame, the graphics backend and the input source:
/// <code>bool frame(float realDelta, IGraphics graphics, IInputSource input)</code>
/// The callback runs the engine frame (which draws through the graphics) and returns false to end the loop.
/// Around each call the window keeps the running engine (<see cref="EngineRuntime.Current"/>, if any) told of
/// its size, focus (SetFocus) and minimising (SetPaused). The loop also ends on the window's close button;
/// Escape never closes the window, it is the game's back key.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly DesktopOptions _options;
    private string? _screenshotRequest;
    private bool _open;
    private bool _focused = true, _minimized, _hidden;
    private int _qualityVersion = -1;

    public RaylibGraphics Graphics { get; }
    public RaylibInput Input { get; } = new();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>The number of frames the loop has presented.</summary>
    public long FramesPresented { get; private set; }

    private DesktopWindow(DesktopOptions options, RaylibGraphics graphics)
    {
        _options = options;
        Graphics = graphics;
        _open = true;
    }

    /// <summary>
    /// Gives X11 a folder for its parsed keyboard compose table, which makes the window open sooner (see
    /// ComposeCache). It sets a variable of the C library's environment: call it before the process starts any
    /// thread of its own, ahead of <see cref="Open"/>.
    /// </summary>
    public static void UseComposeCache(string folder) => ComposeCache.Use(folder);

    /// <summary>Opens the window or throws <see cref="DesktopUnavailableException"/> with a one-line reason.</summary>
    public static DesktopWindow Open(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DesktopUnavailableException("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset)");
        if (options.Width <= 0 || options.Height <= 0)
            throw new DesktopUnavailableException($"window size {options.Width}x{options.Height} is not valid");

        RaylibLog.Install();
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        flags |= QualityFlags();
        // A windowed start opens the window hidden and shows it with its first frame drawn: the first frame
        // uploads every texture the menu shows and the driver warms up on it, which the player need not watch.
        bool hideUntilDrawn = !options.Fullscreen;
        if (hideUntilDrawn) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        ComposeCache.MakeFolder();
        // The font is looked up and rasterised on workers while the window opens; only its upload needs the window.
        var graphics = new RaylibGraphics(options.FontPath);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            graphics.Dispose();
            throw new DesktopUnavailableException("could not open a window (no usable display or OpenGL context)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        var window = new DesktopWindow(options, graphics);
        window._qualityVersion = QualitySettings.version;
        window._windowedWidth = options.Width;
        window._windowedHeight = options.Height;
        window._hidden = hideUntilDrawn;
        if (options.Fullscreen) window.SetFullscreen(true);
        StartupTimeline.Mark(StartupStep.WindowOpen);
        return window;
    }

    /// <summary>
    /// The quality switches as window flags. They are read here, as the window opens, because multisampling
    /// cannot be changed on a live window: the game puts its quality choice in force before it opens one.
    /// </summary>
    private static ConfigFlags QualityFlags()
    {
        ConfigFlags flags = 0;
        if (QualitySettings.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (QualitySettings.antiAliasing > 1) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>
    /// Saves the frame being drawn (or, between frames, the next one) as a PNG once it is complete, just
    /// before it is shown. The folder is created if needed.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotRequest = Path.GetFullPath(path);
    }

    /// <summary>Runs frames until the callback returns false or the window is closed.</summary>
    public void Run(Func<float, IGraphics, IInputSource, bool> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!_open) throw new ObjectDisposedException(nameof(DesktopWindow));
        try { RunLoop(frame); }
        finally { _options.DisplayChanged?.Invoke(_windowedWidth, _windowedHeight, _fullscreen); }
    }

    private void RunLoop(Func<float, IGraphics, IInputSource, bool> frame)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            HandleDisplayKeys();
            SyncWindowState();
            double now = clock.Elapsed.TotalSeconds;
            float delta = first ? 0f : (float)(now - last);
            last = now;
            first = false;

            Raylib.BeginDrawing();
            bool keepGoing;
            try { keepGoing = frame(delta, Graphics, Input); }
            catch
            {
                Raylib.EndDrawing();
                throw;
            }
            if (!keepGoing && _options.ScreenshotPath is { Length: > 0 } finalShot) _screenshotRequest ??= Path.GetFullPath(finalShot);
            if (_screenshotRequest is { } shot)
            {
                _screenshotRequest = null;
                WriteScreenshot(shot);
            }
            Raylib.EndDrawing();
            FramesPresented++;
            if (_hidden)
            {
                _hidden = false;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            if (FramesPresented == 1) StartupTimeline.Mark(StartupStep.FirstFrameShown);
            if (!keepGoing) break;
            if (_minimized) System.Threading.Thread.Sleep(50);
        }
    }

    private void SyncWindowState()
    {
        var rt = EngineRuntime.TryCurrent;
        if (rt?.screen.requestedSize is { } asked)
        {
            rt.screen.requestedSize = null;
            if (_fullscreen) SetFullscreen(false);
            Raylib.SetWindowSize(asked.w, asked.h);
        }
        if (rt is not null)
        {
            rt.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rt.screen.fullScreen = IsFullscreen;
        }
        // Until it is shown the window has no focus to give or lose.
        if (!_hidden)
        {
            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused) { _focused = focused; if (_options.ForwardFocus) rt?.SetFocus(focused); }
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != _minimized) { _minimized = minimized; if (_options.ForwardFocus) rt?.SetPaused(minimized); }
        }
        if (_qualityVersion != QualitySettings.version)
        {
            _qualityVersion = QualitySettings.version;
            // Vsync can change on a live window; multisampling only applies at creation.
            if (QualitySettings.vSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    // ---- full screen and the window's size ----

    private bool _fullscreen;
    private int _windowedWidth, _windowedHeight;

    /// <summary>Full screen as the player sees it: borderless over the whole monitor.</summary>
    public bool IsFullscreen => _fullscreen;

    /// <summary>
    /// F11 and Alt+Enter toggle full screen. They are read from the engine's last input snapshot, so a script or a
    /// replay toggles as a player does (a frame later is not something anyone sees); the game leaves an Enter
    /// with Alt held to the window. The windowed size is remembered whenever the window is not full screen.
    /// </summary>
    private void HandleDisplayKeys()
    {
        if (EngineRuntime.TryCurrent is { } rt && FullscreenKeys(rt.input.frame))
        {
            SetFullscreen(!_fullscreen);
            _options.DisplayChanged?.Invoke(_windowedWidth, _windowedHeight, _fullscreen);
        }
        if (!_fullscreen && !Raylib.IsWindowMinimized())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w >= 320 && h >= 200) { _windowedWidth = w; _windowedHeight = h; }
        }
    }

    private static bool FullscreenKeys(InputFrame f)
        => f.keyDown[(int)KeyCode.F11] || (f.keyDown[(int)KeyCode.Return] && SkylineSwing.Engine.Input.AltHeld(f));

    /// <summary>
    /// Borderless full screen at the monitor's own resolution, rather than a video-mode switch: it is instant,
    /// leaves other windows alone, and going back restores the window where it was.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = on;
    }

    private static void WriteScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Image img = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(img, path)) Debug.LogError($"could not write the screenshot to {path}");
                else Debug.Log($"screenshot saved to {path}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"could not write the screenshot to {path}: {e.Message}");
        }
    }

    /// <summary>Unloads textures and fonts and closes the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Graphics.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The one-call way to run a frame callback in a window (see <see cref="DesktopWindow"/> for its contract).</summary>
public static class DesktopRunner
{
    /// <summary>
    /// Opens the window, runs <paramref name="frame"/> until it returns false or the window closes, then closes
    /// cleanly. Returns 0, or 2 after printing one line to stderr when no window can be opened.
    /// </summary>
    public static int Run(DesktopOptions options, Func<float, IGraphics, IInputSource, bool> frame)
    {
        DesktopWindow window;
        try { window = DesktopWindow.Open(options); }
        catch (DesktopUnavailableException e)
        {
            Console.Error.WriteLine($"skyline-swing: {e.Message}; try --headless");
            return 2;
        }
        using (window) window.Run(frame);
        return 0;
    }
}
