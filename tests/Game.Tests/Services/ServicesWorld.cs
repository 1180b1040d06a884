using System;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.IO;
using SkylineSwing.Engine;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// The real game scene on a headless engine with the services set up as the test says: what the machine's
/// network reports, where the probe goes, and a local ad network with the test's fill, delays and failures.
/// Ad events arrive on worker threads, so the helpers step frames until what the test waits for has happened.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ss-svc-" + Guid.NewGuid().ToString("N"));
    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public LocalAdNetwork Network { get; }
    private readonly NullGraphics _graphics = new();

    public ServicesWorld(LocalAdSettings? ads = null, NetworkReachability device = NetworkReachability.ReachableViaLocalAreaNetwork,
                         Uri? probe = null, ServiceSettings? settings = null, Action<PreferenceStore>? seedPrefs = null,
                         HouseAdInventory? inventory = null)
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        Directory.CreateDirectory(DataDir);
        ProcessStatics.ResetAll();
        Runtime = new EngineRuntime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720, Seed = 7, DataDirectory = DataDir });
        Device = device;
        Runtime.platform.Reachability = () => Device;
        Runtime.platform.ProbeAddress = probe;
        Runtime.platform.ProbeTimeout = TimeSpan.FromSeconds(1);
        Network = new LocalAdNetwork(ads ?? Instant, inventory ?? Creatives());
        Runtime.platform.Ads = Network;
        ServiceSettings.Current = settings ?? new ServiceSettings();
        (seedPrefs ?? (p => p.SetInt("isTutorial", 1)))(Runtime.prefs);
        SceneManager.AddScene(GameScene.Name, GameScene.Build);
        Runtime.scenes.LoadNow(GameScene.Name, -1);
        Step();
    }

    /// <summary>What the machine's interfaces say; a test may pull the cable or plug it back in.</summary>
    public NetworkReachability Device { get; set; }

    /// <summary>Loads answer at once and always fill; nobody closes a full-screen ad but the test.</summary>
    public static LocalAdSettings Instant => new() { LoadLatencySeconds = 0, CloseDelaySeconds = 0.5, RewardedSeconds = 2 };

    /// <summary>One small creative of each kind.</summary>
    public static HouseAdInventory Creatives()
    {
        var inv = new HouseAdInventory();
        foreach (HouseAdKind k in Enum.GetValues<HouseAdKind>())
        {
            var t = new Texture2D(32, 16);
            t.Fill(Color.white);
            inv.Add(new[] { new HouseAdCreative("t-" + k, k, t, "https://skylineswing.example.com/", null) });
        }
        return inv;
    }

    public UI_Manager Ui => UI_Manager.instance;
    public GameManager Gm => GameManager.instance;
    public Ads_Manager Ads => Ads_Manager._Instance!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame, _graphics, Input);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Frame - 1e-4f));

    /// <summary>Steps frames until the condition holds; fails after a few seconds of real time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("waited in vain for: " + what);
            Step();
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>Steps a little real time so that events already on their way arrive.</summary>
    public void Settle(int ms = 100)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { Step(); System.Threading.Thread.Sleep(2); }
    }

    public bool Logged(string text)
    {
        foreach (var e in Debug.CapturedEntries())
            if (e.message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Click(string path)
    {
        var go = GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);
        if (!UIUtility.TryGetScreenCenter(go, out var c)) throw new InvalidOperationException(path + " is not on screen");
        Input.Tap(c);
        Step(2);
    }

    /// <summary>The interstitial and the rewarded video preloaded at start-up have answered.</summary>
    public void WaitForPreload()
    {
        Until(() => Ads.IsInterstitialReady(), "the interstitial to load");
        Until(() => Ads.IsRewardedAdReady(), "the rewarded video to load");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessStatics.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
