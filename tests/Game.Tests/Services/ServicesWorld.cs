using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace SkylineSwing.Game.Tests.Services;

/// <summary>
/// The front end's world with the services set up as the test says: what the machine's network reports, where
/// the probe goes, and a local ad network with the test's fill, delays and failures. Ad events arrive on worker
/// threads, so <see cref="Until"/> steps frames until what the test waits for has happened.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public FrontEndWorld W { get; }
    public LocalAdNetwork Network { get; }

    public ServicesWorld(LocalAdSettings? ads = null, NetworkReachability device = NetworkReachability.ReachableViaLocalAreaNetwork,
                         Uri? probe = null, ServiceSettings? settings = null, Action<PreferenceStore>? seedPrefs = null,
                         HouseAdInventory? inventory = null)
    {
        Device = device;
        Network = new LocalAdNetwork(ads ?? Instant, inventory ?? Creatives());
        W = new FrontEndWorld(seedPrefs ?? (p => { p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 3); }), rt =>
        {
            Debug.ClearCapture();
            rt.platform.Reachability = () => Device;
            rt.platform.ProbeAddress = probe;
            rt.platform.ProbeTimeout = TimeSpan.FromSeconds(1);
            rt.platform.Ads = Network;
            ServiceSettings.Current = settings ?? new ServiceSettings();
        });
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

    public EngineRuntime Runtime => W.Runtime;
    public UI_Manager Ui => UI_Manager.instance;
    public GameManager Gm => GameManager.instance;
    public Ads_Manager Ads => Ads_Manager._Instance!;
    public List<string> Panels => W.Panels;

    public void Step(int frames = 1) => W.Step(frames);
    public void Seconds(float s) => W.Seconds(s);
    public void Script(string text) => W.Script(text);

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

    public int LogCount(string text)
    {
        int n = 0;
        foreach (var e in Debug.CapturedEntries())
            if (e.message.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    public bool Logged(string text) => LogCount(text) > 0;

    /// <summary>The interstitial and the rewarded video preloaded at start-up have answered.</summary>
    public void WaitForPreload()
    {
        Until(() => Ads.IsInterstitialReady(), "the interstitial to load");
        Until(() => Ads.IsRewardedAdReady(), "the rewarded video to load");
    }

    /// <summary>The full-screen ad on screen, once it is.</summary>
    public LocalPresentation Showing(string what)
    {
        Until(() => Network.Presenting is not null, what);
        return Network.Presenting!;
    }

    /// <summary>Through the menus into level 2, up to the heads-up display.</summary>
    public void EnterLevel2()
    {
        Script("""
            click ShowModeSelectionPanel
            wait 0.1
            click playBtnClicked_mainMenu
            wait 0.1
            click select
            wait 0.1
            click Canvas/level_panel/rect/scrolRect/content/2
            wait 0.5
            click tapToPlayBtn
            wait 3.3
            """);
    }

    public void Dispose() => W.Dispose();
}
