/*
 * Runs a GameHost without a window over one-object scenes and checks what comes out: exit codes,
 * frame counts, the report, application events, scripted taps and the default data folder. Host
 * wires up a scene whose callback attaches a small probe behaviour. Tests that only need the
 * outcome pass the host to HeadlessHost.Run; those that must act between frames call Start and
 * then Frame themselves. AppListener and PointerLog write to static lists, which their tests clear
 * before making the host.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace SkylineSwing.Engine.Tests.Hosting;

public class GameHostTests
{
    /// <summary>
    /// A new GUID on every call keeps one run's data from being found by another. Only the path is
    /// made here, not the folder.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "ss-host-" + Guid.NewGuid().ToString("N"));

    private sealed class Faulty : Behaviour
    {
        protected override void Update()
        {
            // One frame throws rather than all from the third on, so a run that carries on still
            // ends with an exception count of 1.
            if (Time.frameCount == 3) throw new InvalidOperationException("broken on purpose");
        }
    }

    private sealed class AppListener : Behaviour
    {
        /// <summary>
        /// Static because the scene callback creates the listener and the test keeps no reference
        /// to it.
        /// </summary>
        public static readonly List<string> heard = new();
        protected override void OnApplicationFocus(bool focused) => heard.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => heard.Add("pause " + paused);
    }

    private sealed class Collector : Behaviour
    {
        protected override void Update()
        {
            // A forced collection halfway through the ten frames gives the report something to
            // count, however little the run allocates.
            if (Time.frameCount == 5) GC.Collect();
        }
    }

    [Fact]
    public void TheReportCountsTheCollectionsOfPlayAndTheirLongestPause()
    {
        using var host = Host(new HostOptions { Frames = 10, DataDirectory = TempDir() },
            _ => new GameObject("collector").AddComponent<Collector>());
        Assert.Equal(0, HeadlessHost.Run(host));
        var r = host.BuildReport();
        // At least one, not exactly one: the runtime may add collections of its own to the forced
        // one.
        Assert.True((int)r["gcCollections"]! >= 1, r.ToJsonString());
        Assert.True((double)r["gcMaxPauseMs"]! > 0, r.ToJsonString());
    }

    /// <summary>
    /// The build callback is only wrapped here, not run. The scene is added under the same "s" that
    /// the host gets as its last argument, so change both together.
    /// </summary>
    private static GameHost Host(HostOptions o, Action<Scene> build)
    {
        Debug.consoleEnabled = false;
        return new GameHost(o, () => SceneManager.AddScene("s", build), "s");
    }

    /// <summary>
    /// Not strict: exit code 0 and all 20 frames. Strict: exit code 1 with the count at 4, the
    /// throw having come at Time.frameCount 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 20)]
    [InlineData(true, 1, 4)]
    public void StrictStopsAtTheFirstExceptionOtherwiseTheRunGoesOn(bool strict, int exitCode, int frames)
    {
        using var host = Host(new HostOptions { Frames = 20, Strict = strict, DataDirectory = TempDir() },
            _ => new GameObject("faulty").AddComponent<Faulty>());
        Assert.Equal(exitCode, HeadlessHost.Run(host));
        Assert.Equal(frames, host.Frames);
        Assert.Equal(1, host.Runtime.ExceptionCount);
        // The match is case-sensitive, so it is the object's name "faulty" that must appear, not
        // the type name Faulty.
        Assert.Contains("faulty", host.Runtime.FirstExceptions[0]);
    }

    [Fact]
    public void FocusAndPauseReachBehavioursAndQuitStopsTheRun()
    {
        AppListener.heard.Clear();
        using var host = Host(new HostOptions { Frames = 100, DataDirectory = TempDir() },
            _ => new GameObject("listener").AddComponent<AppListener>());
        host.Start();
        host.Frame(GameHost.HeadlessFrameTime, NullGraphics.Instance, null);
        host.Runtime.SetFocus(false);
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        // The whole list is compared, so an extra event from Start or the first frame would fail
        // here too.
        Assert.Equal(new[] { "focus False", "pause True", "pause False" }, AppListener.heard);

        Application.Quit();
        // False tells the caller to stop, long before the limit of 100 frames.
        Assert.False(host.Frame(GameHost.HeadlessFrameTime, NullGraphics.Instance, null));
    }

    /// <summary>
    /// Sets a position and no buttons, so any press the log sees must come from the script.
    /// </summary>
    private sealed class IdleMouse : IInputSource
    {
        public void Poll(InputFrame frame) => frame.mousePosition = new Vector2(640, 360); // a real pointer resting mid-window
    }

    private sealed class PointerLog : Behaviour
    {
        public static readonly List<string> seen = new();
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) seen.Add($"down {Input.mousePosition.x},{Input.mousePosition.y}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"up {Input.mousePosition.x},{Input.mousePosition.y}");
        }
    }

    [Fact]
    public void ScriptedTapsPressAndReleaseWhereTheScriptSaysEvenWithAWindowPointer()
    {
        PointerLog.seen.Clear();
        using var host = Host(new HostOptions { Frames = 10, DataDirectory = TempDir() },
            _ => new GameObject("log").AddComponent<PointerLog>());
        host.Start();
        var device = new IdleMouse();
        host.Scripted.Tap(new Vector2(100, 50));
        // The tap is queued before these frames and needs more than one, since press and release
        // are seen separately. Had the device's pointer won, the log would read 640,360.
        for (int i = 0; i < 4; i++) host.Frame(GameHost.HeadlessFrameTime, NullGraphics.Instance, device);
        Assert.Equal(new[] { "down 100,50", "up 100,50" }, PointerLog.seen);
    }

    [Fact]
    public void DataFolderFollowsXdgDataHome()
    {
        // The variable belongs to the whole process, so the finally block puts it back even when
        // an assertion fails; a null old value removes it again.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/skyline-swing", HostOptions.DefaultDataDirectory());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/not/allowed");
            // A relative path is passed over for the folder under the user's home. Only the ending
            // is compared because the home path differs between machines.
            Assert.EndsWith(Path.Combine(".local", "share", "skyline-swing"), HostOptions.DefaultDataDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
