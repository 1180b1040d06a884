using System;
using System.Collections.Generic;
using System.Threading;

namespace SkylineSwing.Engine;

/// <summary>
/// One running engine: the scenes, the frame loop's lists, time, input, physics, rendering, audio,
/// preferences. The static facades (Time, Input, Physics2D, PlayerPrefs, ...) read the current runtime;
/// one runtime runs at a time in a process.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    public static EngineRuntime Current => _current ?? NoEngine();

    // Out of line, so that reading Current stays a field read the callers inline.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineRuntime NoEngine() => throw new InvalidOperationException("no engine is running (create an EngineRuntime first)");
    /// <summary>The running engine, or null when none runs (code that may run outside a game: tools, tests, a settings file).</summary>
    public static EngineRuntime? TryCurrent => _current;

    internal readonly SceneRegistry scenes;
    internal readonly Scheduler scheduler;
    internal readonly BehaviourLists behaviours;
    internal readonly TimeState time = new();
    internal readonly InputState input = new();
    internal readonly PhysicsWorld2D physics2D;
    internal readonly PhysicsWorld3D physics3D;
    internal readonly RenderSystem render;
    internal readonly AnimationSystem animation;
    internal readonly AudioSystem audio;
    internal readonly UISystem ui;
    internal readonly PreferenceStore prefs;
    internal readonly ScreenState screen = new();
    internal readonly ApplicationState application = new();
    internal readonly AnalyticsChannel analytics;
    internal readonly PlatformServices platform = new();
    /// <summary>The platform's services this runtime offers (connectivity, ads, the store).</summary>
    public PlatformServices Platform => platform;
    internal readonly MobileServicesState mobile;
    public MainThreadContext MainThread { get; }

    /// <summary>
    /// Holds an object at most once, guarded by its destroyQueued flag.
    /// </summary>
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Kept so that RunFrame does not make a new delegate every frame.
    /// </summary>
    private Action<Exception>? _reportQueued;
    /// <summary>
    /// Above zero while a hierarchy is being built; the Cloner raises it and lowers it again in a
    /// finally.
    /// </summary>
    internal int deferAwake;

    private int _exceptionCount;
    private readonly List<string> _firstExceptions = new();

    /// <summary>Raised for each exception caught in a callback (after it is logged).</summary>
    public event Action<Exception>? ExceptionCaught;

    public EngineRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        if (_current is not null) _current.Dispose();
        _current = this;
        MainThread = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        scenes = new SceneRegistry(this);
        scheduler = new Scheduler(this);
        behaviours = new BehaviourLists(this);
        screen.width = options.ScreenWidth;
        screen.height = options.ScreenHeight;
        application.developerMode = options.DeveloperMode;
        Random.InitState(options.Seed);
        prefs = new PreferenceStore(options.DataDirectory);
        // A coin saved is a write of its own: the disk's time is the writer thread's, never the frame's.
        prefs.WriteInBackground();
        physics2D = new PhysicsWorld2D(this);
        physics3D = new PhysicsWorld3D(this);
        render = new RenderSystem(this);
        animation = new AnimationSystem(this);
        audio = new AudioSystem(this, options.AudioDevice);
        ui = new UISystem(this);
        mobile = new MobileServicesState(options.DataDirectory);
        // Flight mode means no service sends anything: the configuration, the pictures and the uploads ask first.
        var platformServices = platform;
        mobile.networkReachable = () =>
        {
            try { return platformServices.reachability() != NetworkReachability.NotReachable; }
            catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or PlatformNotSupportedException or InvalidOperationException) { return false; }
        };
        analytics = new AnalyticsChannel(options.DataDirectory, mobile);
    }

    public string? DataDirectory => prefs.Directory;
    public int ExceptionCount => _exceptionCount;
    public IReadOnlyList<string> FirstExceptions => _firstExceptions;
    internal bool IsDeferringAwake => deferAwake > 0;
    public int FrameCount => time.frameCount;

    /// <summary>Adds up each stage's allocation when a run asks for it (see <see cref="AllocationSampler"/>); null otherwise.</summary>
    internal AllocationSampler? allocationSampler;

    /// <summary>How long each stage of the last frame took, in stopwatch ticks, by <see cref="FramePhase"/>.</summary>
    internal readonly long[] stageTicks = new long[FramePhaseCount];
    internal const int FramePhaseCount = (int)FramePhase.SceneLoadAndPrefs + 1;
    private long _stageMark;

    /// <summary>Of the last frame's Draw stage, the ticks the graphics driver took, and of those the uploads.</summary>
    internal long driverTicks, uploadTicks;

    /// <summary>Ends a stage of the frame: its time, and its bytes when the sampler is on.</summary>
    private void Mark(FramePhase phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        stageTicks[(int)phase] = now - _stageMark;
        _stageMark = now;
        allocationSampler?.Mark(phase);
    }

    /// <summary>Runs one frame in the documented order (see <see cref="Behaviour"/>).</summary>
    public void RunFrame(float realDelta, IGraphics graphics, IInputSource? inputSource)
    {
        _stageMark = System.Diagnostics.Stopwatch.GetTimestamp();
        time.BeginFrame(realDelta);
        input.BeginFrame(inputSource, time.unscaledDeltaTime);
        MainThread.Drain(_reportQueued ??= e => ReportException(e, null));
        Mark(FramePhase.Input);
        behaviours.RunStarts();
        Mark(FramePhase.Starts);

        // The physics runs ahead of the frame's time by less than one step, and interpolating bodies are drawn
        // between their last two step poses at the frame's time: frames and steps need not line up (a 144 Hz
        // window, an uneven frame) for motion to look smooth. When they do line up, nothing is blended.
        float fdt = time.fixedDeltaTime;
        while (time.fixedTime < time.time - 1e-7)
        {
            time.inFixedStep = true;
            try
            {
                behaviours.RunFixedUpdate();
                physics2D.Step(fdt);
                physics3D.Step(fdt);
            }
            finally { time.inFixedStep = false; }
            time.fixedTime += fdt;
            physics2D.DeliverContacts();
        }
        physics2D.ShowBetweenSteps((float)(1.0 - (time.fixedTime - time.time) / fdt));
        Mark(FramePhase.FixedSteps);

        ui.ProcessPointer();
        behaviours.RunUpdate();
        Mark(FramePhase.Update);
        scheduler.RunDueInvokes();
        scheduler.RunCoroutines();
        Mark(FramePhase.InvokesAndCoroutines);
        animation.Update(time.deltaTime);
        Mark(FramePhase.Animators);
        behaviours.RunLateUpdate();
        Mark(FramePhase.LateUpdate);
        audio.Update();
        Mark(FramePhase.Audio);

        graphics.BeginFrame(screen.width, screen.height, render.ClearColor);
        render.Draw(graphics);
        ui.Draw(graphics);
        graphics.EndFrame();
        driverTicks = graphics.DriverTicks;
        uploadTicks = graphics.UploadTicks;
        Mark(FramePhase.Draw);

        DestroyPending();
        Mark(FramePhase.Destroys);
        scenes.ProcessPendingLoad();
        prefs.FlushIfDirty();
        Mark(FramePhase.SceneLoadAndPrefs);
        time.frameCount++;
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // The delayed path leaves destroyQueued unset, so a later call without delay still queues
        // the object for this frame's end.
        if (delay > 0f) { scheduler.DestroyLater(obj, delay); return; }
        if (obj.destroyQueued || obj.destroyed) return;
        obj.destroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyPending()
    {
        // Indexed rather than foreach, since an OnDestroy may queue more objects; they join the
        // end of the list and go in this same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var o = _pendingDestroy[i];
            // May already be gone together with a parent destroyed earlier in the pass.
            if (!o.destroyed) DestroyNow(o);
        }
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Deactivates while the tree is still whole, before any OnDestroy runs.
                if (go.RawActiveInHierarchy) Lifecycle.PropagateActive(go, false);
                DestroyTree(go);
                // Only the top object is unlinked; its descendants stay linked to it and go with
                // it.
                if (go.transform.parent is { } p) p.children.Remove(go.transform);
                else go.scene?.RemoveRoot(go);
                break;
            case Transform t:
                // An object cannot do without its transform, so destroying that destroys the
                // object.
                DestroyNow(t.gameObject);
                break;
            case Component c:
                // Disables only what is in effect enabled: a component not yet awoken, switched
                // off or on an inactive object skips this.
                if (c.IsAttached && c.awoken && c.EnabledFlag && c.gameObject.RawActiveInHierarchy) Lifecycle.Disable(c);
                DestroyComponent(c);
                if (c.IsAttached) c.gameObject.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // Children go before their parent's components. Both loops run over snapshots, because
        // callbacks may change the lists.
        foreach (var ch in go.transform.children.ToArray()) DestroyTree(ch.gameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.awoken && b.typeInfo.hasOnDestroy)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { ReportException(e, b); }
            }
            // Comes after OnDestroy, so anything the callback itself scheduled is dropped as well.
            scheduler.RemoveOwner(b);
            behaviours.Remove(b);
        }
        try { c.EngineDestroy(); }
        catch (Exception e) { ReportException(e, c); }
        // Set last, so that Exists() still holds for the component during its own OnDestroy.
        c.destroyed = true;
    }

    // ---- application events ----

    public void SetFocus(bool focused)
    {
        // Stored before the broadcast, so handlers that read the flag see the new value.
        application.isFocused = focused;
        behaviours.Broadcast(b => b.CallOnApplicationFocus(focused), static i => i.hasFocus);
    }

    public void SetPaused(bool paused)
    {
        application.isPaused = paused;
        behaviours.Broadcast(b => b.CallOnApplicationPause(paused), static i => i.hasPause);
    }

    public void NotifyQuit()
    {
        behaviours.Broadcast(static b => b.CallOnApplicationQuit(), static i => i.hasQuit);
        prefs.SaveAtExit();
        analytics.Flush();
        mobile.Flush(mobile.exitWait);
    }

    // ---- errors ----

    internal void ReportException(Exception e, Component? where)
    {
        // Reflection wraps what a callback threw; one layer is removed so that the log names the
        // real exception.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        _exceptionCount++;
        string path = where is not null && where.IsAttached ? where.gameObject.GetPath() : "(engine)";
        string kind = where?.GetType().Name ?? "";
        string msg = $"{e.GetType().Name} in {path}{(kind.Length > 0 ? $" ({kind})" : "")}: {e.Message}";
        // Keeps the first ten messages only, while _exceptionCount goes on counting.
        if (_firstExceptions.Count < 10) _firstExceptions.Add(msg);
        Debug.Write(LogType.Exception, msg + Environment.NewLine + e.StackTrace);
        ExceptionCaught?.Invoke(e);
    }

    public void Dispose()
    {
        if (_current != this) return;
        try { physics2D.Dispose(); audio.Dispose(); analytics.Dispose(); platform.Dispose(); mobile.Dispose(); prefs.Dispose(); }
        finally { _current = null; }
    }
}

public sealed class RuntimeOptions
{
    /// <summary>
    /// Passed to Random.InitState, so runs with the same seed start from the same random state.
    /// </summary>
    public int Seed { get; init; } = 12345;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Where preferences, analytics and logs go; null keeps preferences in memory only.</summary>
    public string? DataDirectory { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    /// <summary>Developer mode (<see cref="Debug.isDebugBuild"/>): off for a player's ordinary start.</summary>
    public bool DeveloperMode { get; init; }
}
