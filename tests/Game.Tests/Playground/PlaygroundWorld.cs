using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game.Tests.Playground;

/// <summary>
/// The rope playground scene built in-process on a headless engine (the game scene registered beside it, so
/// the way back works), stepped at 1/60 s and driven by scripted keys and pointer drags.
/// </summary>
public sealed class PlaygroundWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    private readonly NullGraphics _graphics = new();

    /// <param name="beforeStart">Runs on the built scene before its first frame (settings a scene could have).</param>
    public PlaygroundWorld(Action<Game.Playground>? beforeStart = null)
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        ProcessStatics.ResetAll();
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, Seed = 3 });
        SceneManager.AddScene(GameScene.Name, GameScenes.BuildFirst);
        GameScenes.RegisterOthers();
        Runtime.scenes.LoadNow(PlaygroundScene.Name, -1);
        beforeStart?.Invoke(Scene);
        // A moment for the ropes to hang still (and past the cutter's first 0.2 s, in which it never cuts).
        StepSeconds(0.5f);
    }

    public Game.Playground Scene => Game.Playground.instance!;
    public RopeRack Rack => Scene.rack;
    public GameObject Character => Scene.character!;
    public RopeControl Climber => Scene.Climber!;
    public PlayerControl Runner => Scene.Runner!;
    public RopeCutter Cutter => Scene.cutter!;
    public Rigidbody2D Body => Character.GetComponent<Rigidbody2D>()!;
    public Camera Camera => Camera.main!;

    public RopeRack.Rope Rope(string name) => Rack.ropes.Find(r => r.name == name)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame, _graphics, Input);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public Vector2 ScreenOf(float x, float y) => Camera.WorldToScreenPoint(new Vector3(x, y, 0f));

    /// <summary>Holds a key for a time, stepping the frames.</summary>
    public void Hold(KeyCode key, float seconds)
    {
        Input.KeyDown(key);
        StepSeconds(seconds);
        Input.KeyUp(key);
        Step();
    }

    public void Press(KeyCode key, int framesAfter = 1)
    {
        Input.PressKey(key);
        Step(framesAfter + 1);
    }

    /// <summary>A left-button swipe between two world points over a time, as a player's mouse makes it.</summary>
    public void Swipe(float x1, float y1, float x2, float y2, float seconds = 0.2f, int button = 0)
    {
        var from = ScreenOf(x1, y1);
        var to = ScreenOf(x2, y2);
        Input.MouseDown(from, button);
        Step();
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / Frame));
        for (int i = 1; i <= frames; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        Input.MouseUp(to, button);
        Step();
    }

    /// <summary>Runs at the rope from the start and jumps into it: the character hangs on it after this.</summary>
    public void CatchFirstRope()
    {
        Input.KeyDown(KeyCode.D);
        for (int i = 0; i < 120 && Character.transform.position.x < -9.4f; i++) Step();
        Input.KeyUp(KeyCode.D);
        Press(KeyCode.Space, 0);
        for (int i = 0; i < 90 && !Climber.onRope; i++) Step();
    }

    /// <summary>Segments of a rope that a cut or break has let go of (hinge off).</summary>
    public static int LinksLetGo(RopeRack.Rope rope)
    {
        int n = 0;
        foreach (var s in rope.segments)
            if (s.Exists() && s.GetComponent<HingeJoint2D>() is { enabled: false }) n++;
        return n;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessStatics.ResetAll();
    }
}
