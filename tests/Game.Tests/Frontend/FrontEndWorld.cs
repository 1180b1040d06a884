using System.Linq;
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>
/// The real game scene on a headless engine with its own data folder, driven by the same command scripts
/// (click, key, wait) the command line plays.
/// </summary>
public sealed class FrontEndWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ss-front-" + Guid.NewGuid().ToString("N"));
    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    private readonly NullGraphics _graphics = new();

    /// <param name="beforeScene">Runs after the engine starts and before the scene loads (platform services, settings).</param>
    public FrontEndWorld(Action<PreferenceStore>? seedPrefs = null, Action<EngineRuntime>? beforeScene = null)
    {
        Debug.consoleEnabled = false;
        Directory.CreateDirectory(DataDir);
        ProcessStatics.ResetAll();
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, Seed = 7, DataDirectory = DataDir });
        seedPrefs?.Invoke(Runtime.prefs);
        beforeScene?.Invoke(Runtime);
        SceneManager.AddScene(GameScene.Name, GameScene.Build);
        Runtime.scenes.LoadNow(GameScene.Name, -1);
        Step();
    }

    public UI_Manager Ui => UI_Manager.instance;
    public GameManager Gm => GameManager.instance;
    public GameObject Body => Gm.getPlayerBody()!;

    /// <summary>The main menu of a player past the tutorial, with this many coins and levels open.</summary>
    public static FrontEndWorld Menu(int coins = 0, int unlocked = 3)
        => new(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", unlocked); p.SetInt("coins", coins); });

    /// <summary>The texts a player sees under <paramref name="root"/> now.</summary>
    public static IEnumerable<string> ShownTexts(GameObject root)
        => root.GetComponentsInChildren<Engine.Text>(false).Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame, _graphics, Input);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Frame - 1e-4f));

    /// <summary>Plays a script to its end (one command per line), plus a frame for the last press to land.</summary>
    public void Script(string text)
    {
        var runner = new ScriptRunner(ScriptRunner.Parse(text.Split('\n'), "test"))
        {
            ResolveClick = static target => UIUtility.TryGetScreenCenter(GameObject.Find(target), out var c) ? c : null,
        };
        Debug.ClearCapture();
        int guard = 0;
        while (!runner.Finished && guard++ < 100_000)
        {
            runner.Advance(Frame, Input);
            Step();
        }
        Step(2);
        foreach (var e in Debug.CapturedEntries())
            if (e.message.Contains("skipped", StringComparison.Ordinal)) throw new InvalidOperationException(e.message);
    }

    /// <summary>Main menu → modes → endless → character → briefing tap, through the 3-2-1 into the run.</summary>
    public void EnterEndlessByMenus() => Script("""
        click ShowModeSelectionPanel
        click playBtnClicked_mainMenuEndless
        click select
        wait 0.3
        click tapToPlayBtn
        wait 3.3
        """);

    /// <summary>Level 5 made a distance-and-time level of this many seconds, entered and started, its clock running.</summary>
    public static FrontEndWorld TimedLevel(float time)
    {
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        var t = w.Ui.levels[4]!.GetComponent<Level_Manager>()!;
        t.target = Target_Type.Distance_Time;
        t.time_target = time;
        t.distance_target = 5f;
        w.Ui.levelsBtnClicked_level(5);
        w.Seconds(0.3f);
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        GameManager.isTimerPlayable = true;
        return w;
    }

    public List<string> Panels => FrontEndReport.ActivePanels();

    public bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;

    /// <summary>Hides every panel of the canvas and shows exactly these.</summary>
    public void ShowOnly(params GameObject?[] panels)
    {
        var root = Ui.transform;
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).gameObject.name != "infoTxt") root.GetChild(i).gameObject.SetActive(false);
        foreach (var p in panels) p?.SetActive(true);
    }

    public List<JsonObject> AnalyticsLines()
    {
        Analytics.Flush();
        var path = Path.Combine(DataDir, "analytics", "engine.jsonl");
        var list = new List<JsonObject>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
            if (line.Length > 0) list.Add(JsonNode.Parse(line)!.AsObject());
        return list;
    }

    public List<string> EventNames()
    {
        var names = new List<string>();
        foreach (var e in AnalyticsLines()) names.Add((string)e["name"]!);
        return names;
    }

    /// <summary>The preference file as written to disk.</summary>
    public JsonObject PrefsFile()
    {
        Runtime.prefs.Save();
        return JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, PreferenceStore.FileName)))!.AsObject();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessStatics.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
