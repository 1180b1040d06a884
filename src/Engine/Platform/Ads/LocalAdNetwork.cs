using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace SkylineSwing.Engine;

/// <summary>
/// The ad network of this desktop: house ads drawn in the game's own window. It behaves as a phone's network
/// does where the game can tell: loads take time and may find nothing, time out or fail; every event arrives on
/// a worker thread; a full-screen ad takes the input focus from the game while it is up and gives it back when
/// it closes. Calls are made from the frame loop; the presentation state is read there too.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LocalBanner> _banners = new();
    private readonly System.Random _dice;
    private readonly CancellationTokenSource _stop = new();
    private LocalPresentation? _presenting;
    private GameObject? _driver;
    private Uri? _server;
    private HttpClient? _http;
    private int _handlerErrors;

    public LocalAdSettings Settings { get; }
    public HouseAdInventory Inventory { get; }
    public bool Initialized { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public LocalPresentation? Presenting => _presenting;

    /// <summary>Exceptions that escaped the game's own event handlers (caught here, so a worker thread never dies of them).</summary>
    public int HandlerErrors => Volatile.Read(ref _handlerErrors);

    /// <summary>Messages worth a log line (a server that failed, a broken creative), collected off the frame loop.</summary>
    public event Action<string>? Problem;

    public LocalAdNetwork(LocalAdSettings settings, HouseAdInventory inventory)
    {
        Settings = settings.Checked();
        Inventory = inventory;
        _dice = new System.Random(Settings.Seed);
    }

    /// <summary>When set before <see cref="Initialize"/>, the creatives this server lists are fetched then, in the background.</summary>
    /// <summary>Whether the device has a network; without one the server is not asked for anything.</summary>
    public Func<bool> NetworkReachable { get; set; } = static () => true;

    public void UseServer(Uri serverBase, HttpClient client)
    {
        _server = serverBase;
        _http = client;
    }

    /// <summary>The running fetch of the server's creatives, if one was started.</summary>
    public Task? ServerFetch { get; private set; }

    public void Initialize(string appId, Action<AdInitializationStatus>? done)
    {
        if (Settings.Failure == AdFailureMode.Exception) throw new AdNetworkException("the local ad network refused to start (failure mode: exception)");
        Initialized = true;
        EnsureDriver();
        if (_server is not null && _http is not null && !NetworkReachable())
            Problem?.Invoke("House ads: the device has no network; the server's creatives are not fetched");
        else if (_server is { } server && _http is { } http)
        {
            ServerFetch = Task.Run(async () =>
            {
                var problems = new List<string>();
                var fetched = await HouseAdInventory.FetchAsync(http, server, problems, _stop.Token).ConfigureAwait(false);
                Inventory.Add(fetched);
                foreach (var p in problems) Problem?.Invoke("House ads: " + p);
            });
        }
        OnWorker(() => done?.Invoke(new AdInitializationStatus(true, $"local house ads, {Inventory.Count} creatives")));
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new LocalBanner(this, unitId, size, position);
        lock (_gate) _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId);

    public IRewardedAd CreateRewardedAd(string unitId) => new LocalRewarded(this, unitId);

    /// <summary>The banners that are loaded, shown and not destroyed, for drawing.</summary>
    public void VisibleBanners(List<LocalBanner> into)
    {
        into.Clear();
        lock (_gate)
        {
            for (int i = 0; i < _banners.Count; i++)
                if (_banners[i].IsVisible) into.Add(_banners[i]);
        }
    }

    /// <summary>
    /// Advances the network by one frame's real time (game time may be stopped under it): the loads that are
    /// due answer, in the order they were asked, and the full-screen ad on screen plays on.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        _clock += Math.Max(0f, unscaledDelta);
        RunDue();
        var p = _presenting;
        if (p is null) return;
        p.Advance(unscaledDelta);
        if (Settings.ViewerCloseSeconds is { } viewer && p.Elapsed >= viewer && (p.Kind != HouseAdKind.Rewarded || p.Earned))
            p.Close();
    }

    // ---- what the ads share ----

    internal enum LoadOutcome { Fill, NoFill, Timeout, Error }

    /// <summary>Decides a load's answer on the calling thread, so one seed gives one sequence of answers.</summary>
    internal (LoadOutcome outcome, HouseAdCreative? creative) DecideLoad(HouseAdKind kind)
    {
        var mode = Settings.Failure;
        if (mode == AdFailureMode.Random)
        {
            double roll;
            lock (_dice) roll = _dice.NextDouble();
            if (roll < Settings.RandomFailureRate)
            {
                int pick;
                lock (_dice) pick = _dice.Next(0, 4);
                mode = pick switch { 0 => AdFailureMode.NoFill, 1 => AdFailureMode.Timeout, 2 => AdFailureMode.Error, _ => AdFailureMode.Exception };
            }
            else mode = AdFailureMode.None;
        }
        switch (mode)
        {
            case AdFailureMode.Exception: throw new AdNetworkException("the local ad network failed the load (failure mode: exception)");
            case AdFailureMode.NoFill: return (LoadOutcome.NoFill, null);
            case AdFailureMode.Timeout: return (LoadOutcome.Timeout, null);
            case AdFailureMode.Error: return (LoadOutcome.Error, null);
        }
        var choices = Inventory.OfKind(kind);
        double fill;
        int which;
        lock (_dice) { fill = _dice.NextDouble(); which = choices.Count > 0 ? _dice.Next(0, choices.Count) : 0; }
        if (choices.Count == 0 || fill >= Settings.FillRate) return (LoadOutcome.NoFill, null);
        return (LoadOutcome.Fill, choices[which]);
    }

    /// <summary>With random failures, a rewarded video may also fail to start.</summary>
    internal bool ShowFails()
    {
        if (Settings.Failure != AdFailureMode.Random) return false;
        lock (_dice) return _dice.NextDouble() < Settings.RandomFailureRate * 0.25;
    }

    internal double DelayOf(LoadOutcome outcome) => outcome == LoadOutcome.Timeout ? Settings.TimeoutSeconds : Settings.LoadLatencySeconds;

    // The network's own clock: the real time of the frames it has been ticked through. A load answers when
    // this clock has passed its latency, so which frame an ad becomes ready in follows from the frames' times
    // (fixed headless, recorded in a replay), never from how fast a machine or its thread pool happens to be.
    private double _clock;
    private long _asked;
    private readonly List<(double due, long order, Action work)> _due = new();
    private readonly List<Action> _ready = new();

    /// <summary>Runs <paramref name="work"/> once the network's clock has moved on by <paramref name="seconds"/>.</summary>
    internal void After(double seconds, Action work)
    {
        EnsureDriver();
        if (!_driver.Exists())
        {
            // No frame loop ticks this network (a network used on its own): real time stands in for frames.
            var token = _stop.Token;
            Task.Run(async () =>
            {
                if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds), token).ConfigureAwait(false);
                if (!token.IsCancellationRequested) work();
            }, token);
            return;
        }
        lock (_gate) _due.Add((_clock + Math.Max(0, seconds), _asked++, work));
    }

    private void RunDue()
    {
        lock (_gate)
        {
            if (_due.Count == 0) return;
            _due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
            int n = 0;
            while (n < _due.Count && _due[n].due <= _clock + 1e-9) _ready.Add(_due[n++].work);
            _due.RemoveRange(0, n);
        }
        if (_stop.IsCancellationRequested) { _ready.Clear(); return; }
        foreach (var work in _ready) work();
        _ready.Clear();
    }

    /// <summary>How long the frame loop waits for an event's handler before it gives up on it.</summary>
    private static readonly TimeSpan HandOver = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Raises an event on a worker thread; whatever the handler throws is counted, never lost silently. Raised
    /// from the frame loop, the frame waits until the handler has run: whatever the handler hands back to the
    /// frame loop is then queued before this frame ends, and is seen at the next frame on any machine, under any load.
    /// </summary>
    internal void OnWorker(Action raise)
    {
        if (_stop.IsCancellationRequested) return;
        var handedOver = EngineRuntime.TryCurrent is { } rt && rt.MainThread.IsMainThread ? new ManualResetEventSlim() : null;
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var (net, act, done) = ((LocalAdNetwork, Action, ManualResetEventSlim?))s!;
            try { act(); }
            catch (Exception e)
            {
                // Told first, counted after: whoever waits on the count finds the report already made.
                try { net.Problem?.Invoke($"an ad event handler failed: {e.GetType().Name}: {e.Message}"); }
                finally { Interlocked.Increment(ref net._handlerErrors); }
            }
            finally { done?.Set(); }
        }, (this, raise, handedOver));
        if (handedOver is null) return;
        if (handedOver.Wait(HandOver)) handedOver.Dispose();
        else Problem?.Invoke($"an ad event handler did not finish within {HandOver.TotalSeconds:0} s; the game goes on without waiting for it");
    }

    internal bool BeginPresenting(LocalPresentation p)
    {
        if (_presenting is not null) return false;
        _presenting = p;
        EnsureDriver();
        PostFocus(false);
        return true;
    }

    internal void EndPresenting(LocalPresentation p)
    {
        if (!ReferenceEquals(_presenting, p)) return;
        _presenting = null;
        PostFocus(true);
    }

    internal void Forget(LocalBanner b)
    {
        lock (_gate) _banners.Remove(b);
    }

    /// <summary>A full-screen ad is another window in front of the game: the game hears it as a focus change.</summary>
    private static void PostFocus(bool focused)
    {
        if (EngineRuntime.TryCurrent is not { } rt) return;
        rt.MainThread.Post(() => { if (EngineRuntime.TryCurrent == rt) rt.SetFocus(focused); });
    }

    private void EnsureDriver()
    {
        if (_driver.Exists() || EngineRuntime.TryCurrent is null) return;
        _driver = new GameObject("LocalAdNetwork");
        _driver.AddComponent<LocalAdDriver>().network = this;
        EngineObject.DontDestroyOnLoad(_driver);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _presenting = null;
    }
}

/// <summary>Ticks the network's full-screen ad from the frame loop, in real time.</summary>
public sealed class LocalAdDriver : Behaviour
{
    public LocalAdNetwork? network;

    protected override void Update() => network?.Tick(Time.unscaledDeltaTime);
}

/// <summary>What the ads of the local network share: a load that answers later on a worker thread.</summary>
public abstract class LocalAd
{
    private readonly object _gate = new();
    private int _generation;
    private bool _loaded;
    private bool _destroyed;
    private HouseAdCreative? _creative;

    internal LocalAdNetwork Network { get; }
    public string UnitId { get; }
    public abstract HouseAdKind Kind { get; }

    protected LocalAd(LocalAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public bool Destroyed { get { lock (_gate) return _destroyed; } }
    public HouseAdCreative? Creative { get { lock (_gate) return _creative; } }
    protected bool Loaded { get { lock (_gate) return _loaded && !_destroyed; } }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (outcome, creative) = Network.DecideLoad(Kind);
        int gen;
        lock (_gate)
        {
            if (_destroyed) return;
            gen = ++_generation;
            _loaded = false;
        }
        Network.After(Network.DelayOf(outcome), () =>
        {
            lock (_gate)
            {
                // A later load or a destroy made this answer stale.
                if (_destroyed || gen != _generation) return;
                _loaded = outcome == LocalAdNetwork.LoadOutcome.Fill;
                if (_loaded) _creative = creative;
            }
            if (outcome == LocalAdNetwork.LoadOutcome.Fill) RaiseLoaded();
            else RaiseFailed(outcome switch
            {
                LocalAdNetwork.LoadOutcome.NoFill => new AdError(AdErrorCode.NoFill, "No fill."),
                LocalAdNetwork.LoadOutcome.Timeout => new AdError(AdErrorCode.Timeout, "The ad request timed out."),
                _ => new AdError(AdErrorCode.NetworkError, "Network error."),
            });
        });
    }

    public void Destroy()
    {
        lock (_gate)
        {
            _destroyed = true;
            _loaded = false;
        }
        OnDestroyed();
    }

    /// <summary>A full-screen ad is used up once shown.</summary>
    protected void Consume()
    {
        lock (_gate) _loaded = false;
    }

    protected virtual void OnDestroyed() { }
    protected abstract void RaiseLoaded();
    protected abstract void RaiseFailed(AdError error);

    /// <summary>A click on the creative opens its link (only http or https) and leaves the game for the browser.</summary>
    internal void Click()
    {
        if (Creative?.Link is { } link && Application.OpenURL(link)) RaiseLeftApplication();
    }

    protected virtual void RaiseLeftApplication() { }
}

public sealed class LocalBanner : LocalAd, IBannerView
{
    private volatile bool _hidden;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeftApplication;

    public AdSize Size { get; }
    public AdPosition Position { get; private set; }

    public override HouseAdKind Kind => Size.IsMediumRectangle ? HouseAdKind.Rectangle : HouseAdKind.Banner;

    internal LocalBanner(LocalAdNetwork network, string unitId, AdSize size, AdPosition position) : base(network, unitId)
    {
        Size = size;
        Position = position;
    }

    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => !_hidden && Loaded;

    public void Show() => _hidden = false;
    public void Hide() => _hidden = true;
    public void SetPosition(AdPosition position) => Position = position;

    protected override void OnDestroyed() => Network.Forget(this);
    protected override void RaiseLoaded() => Network.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    protected override void RaiseFailed(AdError error) => Network.OnWorker(() => OnAdFailedToLoad?.Invoke(this, error));

    /// <summary>A click on a banner opens it, leaves for the link, and closes it again when the player is back.</summary>
    internal new void Click()
    {
        Network.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        base.Click();
        Network.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void ClickFromView() => Click();

    protected override void RaiseLeftApplication() => Network.OnWorker(() => OnAdLeftApplication?.Invoke(this, EventArgs.Empty));
}

public sealed class LocalInterstitial : LocalAd, IInterstitialAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeftApplication;

    public override HouseAdKind Kind => HouseAdKind.Interstitial;

    internal LocalInterstitial(LocalAdNetwork network, string unitId) : base(network, unitId) { }

    public bool IsLoaded() => Loaded;

    /// <summary>
    /// Shows the loaded interstitial. One that cannot show (not loaded, or another full-screen ad is up) throws:
    /// the interstitial has no failed-to-show event, and a caller waiting for its close must not wait for ever.
    /// </summary>
    public void Show()
    {
        if (!Loaded || Creative is not { } creative) throw new AdNetworkException("The interstitial is not loaded.");
        var p = new LocalPresentation(this, creative, Network.Settings.CloseDelaySeconds, 0);
        if (!Network.BeginPresenting(p)) throw new AdNetworkException("Another full-screen ad is showing.");
        Consume();
        Network.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    internal void Closed() => Network.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected override void RaiseLoaded() => Network.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    protected override void RaiseFailed(AdError error) => Network.OnWorker(() => OnAdFailedToLoad?.Invoke(this, error));
    protected override void RaiseLeftApplication() => Network.OnWorker(() => OnAdLeftApplication?.Invoke(this, EventArgs.Empty));
}

public sealed class LocalRewarded : LocalAd, IRewardedAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdError>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdError>? OnAdFailedToShow;
    public event EventHandler? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public override HouseAdKind Kind => HouseAdKind.Rewarded;

    internal LocalRewarded(LocalAdNetwork network, string unitId) : base(network, unitId) { }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || Creative is not { } creative)
        {
            Network.OnWorker(() => OnAdFailedToShow?.Invoke(this, new AdError(AdErrorCode.NotReady, "The rewarded ad is not loaded.")));
            return;
        }
        if (Network.ShowFails())
        {
            Consume();
            Network.OnWorker(() => OnAdFailedToShow?.Invoke(this, new AdError(AdErrorCode.Internal, "The video could not be played.")));
            return;
        }
        var p = new LocalPresentation(this, creative, 0, Network.Settings.RewardedSeconds);
        if (!Network.BeginPresenting(p))
        {
            Network.OnWorker(() => OnAdFailedToShow?.Invoke(this, new AdError(AdErrorCode.Internal, "Another full-screen ad is showing.")));
            return;
        }
        Consume();
        Network.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    internal void Earned() => Network.OnWorker(() => OnUserEarnedReward?.Invoke(this, new Reward("revive", 1)));
    internal void Closed() => Network.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    protected override void RaiseLoaded() => Network.OnWorker(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    protected override void RaiseFailed(AdError error) => Network.OnWorker(() => OnAdFailedToLoad?.Invoke(this, error));
}

/// <summary>
/// A full-screen ad on screen. An interstitial can be closed once its close delay has passed; a rewarded video
/// plays for its length, pays out at the end and can then be closed; skipping it earlier forfeits the reward.
/// </summary>
public sealed class LocalPresentation
{
    private readonly LocalAd _ad;
    private bool _closed;

    public HouseAdCreative Creative { get; }
    public HouseAdKind Kind => _ad.Kind;
    public double CloseDelay { get; }
    /// <summary>Length of the video (0 for an interstitial).</summary>
    public double Duration { get; }
    public double Elapsed { get; private set; }
    public bool Earned { get; private set; }
    public bool Closed => _closed;

    internal LocalPresentation(LocalAd ad, HouseAdCreative creative, double closeDelay, double duration)
    {
        _ad = ad;
        Creative = creative;
        CloseDelay = closeDelay;
        Duration = duration;
    }

    /// <summary>0 to 1 through the video.</summary>
    public float Progress => Duration <= 0 ? 1f : (float)Math.Clamp(Elapsed / Duration, 0, 1);

    /// <summary>The close button is there (the interstitial's delay passed, or the video finished).</summary>
    public bool CanClose => Kind == HouseAdKind.Rewarded ? Earned : Elapsed >= CloseDelay;

    /// <summary>The skip button of a video that is still playing.</summary>
    public bool CanSkip => Kind == HouseAdKind.Rewarded && !Earned && !_closed;

    public double SecondsLeft => Math.Max(0, Duration - Elapsed);

    internal void Advance(float dt)
    {
        if (_closed) return;
        Elapsed += Math.Max(0f, dt);
        if (Kind == HouseAdKind.Rewarded && !Earned && Elapsed >= Duration)
        {
            Earned = true;
            ((LocalRewarded)_ad).Earned();
        }
    }

    /// <summary>The close button: ends the ad (only once it may be closed).</summary>
    public void Close()
    {
        if (_closed || !CanClose) return;
        End();
    }

    /// <summary>The skip button: the video stops and pays nothing.</summary>
    public void Skip()
    {
        if (!CanSkip) return;
        End();
    }

    public void Click() => _ad.Click();

    private void End()
    {
        _closed = true;
        _ad.Network.EndPresenting(this);
        if (_ad is LocalInterstitial i) i.Closed();
        else if (_ad is LocalRewarded r) r.Closed();
    }
}
