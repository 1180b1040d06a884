using System;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The settings of the connectivity probe and the ads: the "Connectivity" and "Ads" sections of appsettings.json,
/// overridable by environment variables (SKYLINE_Ads__Failure=random). A value that does not parse keeps its
/// default, with a warning.
/// </summary>
public sealed record ServiceSettings
{
    public const string DefaultProbeAddress = "https://www.gstatic.com/generate_204";

    // Connectivity
    public Uri? ProbeAddress { get; init; } = new(DefaultProbeAddress);
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Headless runs (tests, CI, the bot) send no probe unless this is set.</summary>
    public bool ProbeWhenHeadless { get; init; }
    /// <summary>"auto" asks the machine; "none", "lan" or "carrier" pretend (flight mode for a curious player).</summary>
    public string DeviceState { get; init; } = "auto";

    // Ads: what the scene object sets
    public bool UseBanner { get; init; } = true;
    public bool UseInterstitial { get; init; } = true;
    public bool UseRewardedVideo { get; init; } = true;
    public bool UseTestIds { get; init; }
    public Ads_Manager.gamePlatform Platform { get; init; } = Ads_Manager.gamePlatform.Android;
    public string AppId { get; init; } = AdIds.AndroidAppId;
    public string BannerId { get; init; } = AdIds.AndroidBanner;
    public string LargeBannerId { get; init; } = "";
    public string InterstitialId { get; init; } = AdIds.AndroidInterstitial;
    public string RewardedVideoId { get; init; } = AdIds.AndroidRewarded;

    // Ads: the local network
    public LocalAdSettings Network { get; init; } = new();
    /// <summary>In headless runs nobody presses close: a full-screen ad closes itself after this long.</summary>
    public double HeadlessViewerSeconds { get; init; } = 2.0;
    public string HouseAdsFolder { get; init; } = "houseads";
    /// <summary>When set, house ads are also fetched from {ServerBase}/ads/index.json.</summary>
    public Uri? ServerBase { get; init; }

    private static ServiceSettings? _current;

    /// <summary>Read once per process from the settings file beside the executable.</summary>
    public static ServiceSettings Current
    {
        get => _current ??= Load(AppContext.BaseDirectory);
        set => _current = value;
    }

    internal static void ResetStatics() => _current = null;

    public static ServiceSettings Load(string folder)
        => GameSettingsFile.Read(folder, From, () => new ServiceSettings(), "the probe and the ads use their defaults");

    public static ServiceSettings From(IConfiguration config)
    {
        var c = config.GetSection("Connectivity");
        var a = config.GetSection("Ads");
        var d = new ServiceSettings();
        var net = new LocalAdSettings();
        return new ServiceSettings
        {
            ProbeAddress = c["ProbeAddress"] is { } pa ? (pa.Trim().Length == 0 ? null : WebAddress("Connectivity:ProbeAddress", pa, d.ProbeAddress)) : d.ProbeAddress,
            ProbeTimeout = TimeSpan.FromSeconds(Number("Connectivity:TimeoutSeconds", c["TimeoutSeconds"], 10, 0.1, 120)),
            ProbeWhenHeadless = Flag("Connectivity:ProbeWhenHeadless", c["ProbeWhenHeadless"], false),
            DeviceState = c["DeviceState"] is not { } ds ? d.DeviceState
                : ds.Trim().ToLowerInvariant() is "auto" or "none" or "lan" or "carrier" ? ds.Trim().ToLowerInvariant() : Warn("Connectivity:DeviceState", ds, d.DeviceState),
            UseBanner = Flag("Ads:UseBanner", a["UseBanner"], true),
            UseInterstitial = Flag("Ads:UseInterstitial", a["UseInterstitial"], true),
            UseRewardedVideo = Flag("Ads:UseRewardedVideo", a["UseRewardedVideo"], true),
            UseTestIds = Flag("Ads:UseTestIds", a["UseTestIds"], false),
            Platform = a["Platform"] is { } p && Enum.TryParse<Ads_Manager.gamePlatform>(p, true, out var gp) ? gp : d.Platform,
            AppId = Text(a["AppId"], d.AppId),
            BannerId = Text(a["BannerId"], d.BannerId),
            LargeBannerId = Text(a["LargeBannerId"], d.LargeBannerId),
            InterstitialId = Text(a["InterstitialId"], d.InterstitialId),
            RewardedVideoId = Text(a["RewardedVideoId"], d.RewardedVideoId),
            Network = new LocalAdSettings
            {
                FillRate = Number("Ads:FillRate", a["FillRate"], net.FillRate, 0, 1),
                LoadLatencySeconds = Number("Ads:LoadLatencySeconds", a["LoadLatencySeconds"], net.LoadLatencySeconds, 0, 60),
                Failure = a["Failure"] is { } f ? (Enum.TryParse<AdFailureMode>(f, true, out var fm) && Enum.IsDefined(fm) ? fm : Warn("Ads:Failure", f, AdFailureMode.None)) : AdFailureMode.None,
                RandomFailureRate = Number("Ads:RandomFailureRate", a["RandomFailureRate"], net.RandomFailureRate, 0, 1),
                TimeoutSeconds = Number("Ads:TimeoutSeconds", a["TimeoutSeconds"], net.TimeoutSeconds, 0, 600),
                RewardedSeconds = Number("Ads:RewardedSeconds", a["RewardedSeconds"], net.RewardedSeconds, 0.5, 120),
                CloseDelaySeconds = Number("Ads:CloseDelaySeconds", a["CloseDelaySeconds"], net.CloseDelaySeconds, 0, 30),
                Seed = (int)Number("Ads:Seed", a["Seed"], net.Seed, int.MinValue, int.MaxValue),
            },
            HeadlessViewerSeconds = Number("Ads:HeadlessViewerSeconds", a["HeadlessViewerSeconds"], d.HeadlessViewerSeconds, 0, 600),
            HouseAdsFolder = Text(a["HouseAdsFolder"], d.HouseAdsFolder),
            ServerBase = a["ServerBase"] is { Length: > 0 } sb && sb.Trim().Length > 0 ? WebAddress("Ads:ServerBase", sb, null) : null,
        };
    }

    private static string Text(string? v, string fallback) => v is null ? fallback : v.Trim();

    private static bool Flag(string name, string? v, bool fallback)
    {
        if (v is null) return fallback;
        if (bool.TryParse(v.Trim(), out var b)) return b;
        return Warn(name, v, fallback);
    }

    private static double Number(string name, string? v, double fallback, double lo, double hi)
    {
        if (v is null) return fallback;
        if (double.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return Math.Clamp(d, lo, hi);
        return Warn(name, v, fallback);
    }

    private static Uri? WebAddress(string name, string v, Uri? fallback)
    {
        if (Uri.TryCreate(v.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)) return u;
        return Warn(name, v, fallback);
    }

    private static T Warn<T>(string name, string? v, T fallback)
    {
        Debug.LogWarning($"Settings: {name} = '{v}' is not usable; using {fallback?.ToString() ?? "none"}");
        return fallback;
    }

    /// <summary>What the device state setting makes the machine report.</summary>
    public Func<NetworkReachability> Reachability() => DeviceState switch
    {
        "none" => static () => NetworkReachability.NotReachable,
        "lan" => static () => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => static () => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => MachineNetwork.Reachability,
    };
}

/// <summary>Puts the probe and the ad network in place for a run of the game, before its scene loads.</summary>
public static class ServiceHost
{
    private static HttpClient? _houseAdClient;

    /// <summary>
    /// A window run probes the configured address; a headless run probes only when told to, so tests and CI
    /// send nothing to the internet. The ads come from the local network in both; headless, a viewer closes them.
    /// </summary>
    /// <param name="adsCloseThemselves">Full-screen ads close by themselves (a headless viewer); by default when headless.</param>
    public static void Configure(EngineRuntime runtime, ServiceSettings s, bool headless, string baseFolder, bool? adsCloseThemselves = null)
    {
        var platform = runtime.Platform;
        platform.Reachability = s.Reachability();
        platform.ProbeAddress = !headless || s.ProbeWhenHeadless ? s.ProbeAddress : null;
        platform.ProbeTimeout = s.ProbeTimeout;

        var main = runtime.MainThread;
        var inventory = new HouseAdInventory();
        var folder = Path.IsPathRooted(s.HouseAdsFolder) ? s.HouseAdsFolder : Path.Combine(baseFolder, s.HouseAdsFolder);
        // The shipped pictures are decoded on a worker while the scene is built; the first look at the
        // inventory (the ad network's start, in the scene's wake-up) waits for them.
        var loading = Task.Run(() =>
        {
            var problems = new System.Collections.Generic.List<string>();
            return (creatives: HouseAdInventory.LoadFolder(folder, problems), problems);
        });
        inventory.AddLater(() =>
        {
            var (creatives, problems) = loading.GetAwaiter().GetResult();
            foreach (var p in problems)
            {
                if (main.IsMainThread) Debug.LogWarning("House ads: " + p);
                else main.Post(() => Debug.LogWarning("House ads: " + p));
            }
            return creatives;
        });

        var network = new LocalAdNetwork(s.Network with { ViewerCloseSeconds = adsCloseThemselves ?? headless ? s.HeadlessViewerSeconds : null }, inventory);
        network.Problem += message => main.Post(() => Debug.LogWarning(message));
        var reachability = platform.Reachability;
        network.NetworkReachable = () => reachability() != NetworkReachability.NotReachable;
        if (s.ServerBase is { } server)
        {
            _houseAdClient ??= HouseAdInventory.CreateClient();
            network.UseServer(server, _houseAdClient);
        }
        platform.Ads = network;
    }
}
