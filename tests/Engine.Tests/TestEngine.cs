using System;
using SkylineSwing.Engine;

// Every test class is in the assembly's one collection, one test at a time (see TestLanes).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = -1)]

namespace SkylineSwing.Engine.Tests;

/// <summary>
/// How the tests share a process. One engine runs at a time in a process (EngineRuntime.Current, the log), so
/// every test class is in the assembly's one collection and runs one test at a time: a new class is there unless
/// it says otherwise. A class that touches no engine object, the runtime or the log (plain values and
/// functions) may say [Collection(TestLanes.Beside)] and runs beside the rest.
/// </summary>
public static class TestLanes
{
    public const string Beside = "Beside the engine";
}

/// <summary>A fresh engine per test, stepped at a fixed 1/60 s with scripted input and no window.</summary>
public sealed class TestEngine : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public NullGraphics Graphics { get; } = new();

    public TestEngine(int width = 1280, int height = 720, string? dataDirectory = null, int seed = 1)
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, DataDirectory = dataDirectory, Seed = seed });
    }

    /// <summary>Builds a scene with <paramref name="build"/> and loads it (objects woken as at a real load).</summary>
    public void Load(Action<Scene> build, string name = "Test")
    {
        SceneManager.AddScene(name, build);
        Runtime.scenes.LoadNow(name, -1);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame, Graphics, Input);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public void Dispose() => Runtime.Dispose();
}
