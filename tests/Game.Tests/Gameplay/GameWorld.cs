using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game.Tests.Gameplay;

/// <summary>
/// The real game scene built in-process on a headless engine, stepped at 1/60 s; taps go through
/// scripted input and the controller's own tap path.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    private readonly NullGraphics _graphics = new();

    public GameWorld(Action<PreferenceStore>? seedPrefs = null, bool withCanvas = false, int width = 1280, int height = 720)
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        ProcessStatics.ResetAll();
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, Seed = 3 });
        seedPrefs?.Invoke(Runtime.prefs);
        SceneManager.AddScene(GameScene.Name, scene =>
        {
            GameScene.Build(scene);
            if (withCanvas && GameObject.Find("Canvas") is null)
            {
                var canvas = new GameObject("Canvas");
                var ui = canvas.AddComponent<UI_Manager>();
                var gamePlay = new GameObject("GamePlay");
                gamePlay.transform.SetParent(canvas.transform);
                ui.gamePlay_panel = gamePlay;
            }
        });
        Runtime.scenes.LoadNow(GameScene.Name, -1);
    }

    public GameManager Manager => GameManager.instance;
    public RuntimeRope Rope => RuntimeRope.instance!;
    public Camera Camera => Manager.lastcamera!;

    /// <summary>Opens the run's gate and switches taps on, as the level start does.</summary>
    public void EnterLevel(int level = 1)
    {
        RunStart.EnterLevel(level);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame, _graphics, Input);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreenPoint(world);

    /// <summary>A mouse tap at a world point on the play plane; the press lands in the next frame.</summary>
    public void TapWorld(float x, float y) => Input.Tap(ScreenOf(new Vector3(x, y, 0f)));

    public void TapScreen(float x, float y) => Input.Tap(new Vector2(x, y));

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessStatics.ResetAll();
    }
}
