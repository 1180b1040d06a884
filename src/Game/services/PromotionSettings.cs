using System;
using System.Globalization;
using System.IO;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Settings of analytics, remote configuration and cross-promotion, from the "Analytics", "RemoteConfig" and
/// "Promotion" sections of appsettings.json (overridable with SKYLINE_ environment variables, for example
/// SKYLINE_Promotion__Server=http://127.0.0.1:5080). Every address is empty by default, so a plain start never
/// touches the network. "Promotion:Server" is a shorthand: it fills whichever of the three addresses is unset
/// with the promotion server's routes (/collect, /config.json, /promo/).
/// </summary>
public sealed class PromotionSettings
{
    public const string DefaultBucket = "skyline-swing-promo";
    public const string DefaultFallbackLink = "https://skylineswing.example.com/more-games";
    public const string DefaultUserPropertyText = "desktop";

    public string collectorAddress { get; init; } = "";
    public double uploadIntervalSeconds { get; init; } = 10;
    public int uploadBatchSize { get; init; } = 100;
    /// <summary>The fixed text given to the sign-up-method and campaign user properties.</summary>
    public string userPropertyText { get; init; } = DefaultUserPropertyText;

    public string remoteConfigAddress { get; init; } = "";
    public double minimumFetchIntervalMinutes { get; init; } = 60;

    public string storageBaseAddress { get; init; } = "";
    public string bucket { get; init; } = DefaultBucket;
    /// <summary>The link a promotion slot opens when it has nothing of its own to show.</summary>
    public string fallbackLink { get; init; } = DefaultFallbackLink;
    public int memoryThresholdMB { get; init; } = 200;
    public double requestTimeoutSeconds { get; init; } = 10;

    private static PromotionSettings? _loaded;

    /// <summary>Read once per process; tests put their own in place with <see cref="Use"/>.</summary>
    public static PromotionSettings Current => _loaded ??= Load(AppContext.BaseDirectory);

    public static void Use(PromotionSettings? settings) => _loaded = settings;

    internal static void ResetStatics() => _loaded = null;

    public static PromotionSettings Load(string folder)
        => GameSettingsFile.Read(folder, From, () => new PromotionSettings(), "analytics upload and promotions are off");

    public static PromotionSettings From(IConfiguration config)
    {
        var analytics = config.GetSection("Analytics");
        var remote = config.GetSection("RemoteConfig");
        var promo = config.GetSection("Promotion");
        string server = (promo["Server"] ?? "").Trim().TrimEnd('/');
        string Or(string? value, string route) => !string.IsNullOrWhiteSpace(value) ? value.Trim() : server.Length > 0 ? server + route : "";
        return new PromotionSettings
        {
            collectorAddress = Or(analytics["CollectorAddress"], "/collect"),
            uploadIntervalSeconds = Number(analytics["UploadIntervalSeconds"], 10, 0.05, 3600),
            uploadBatchSize = (int)Number(analytics["BatchSize"], 100, 1, 1000),
            userPropertyText = analytics["UserPropertyText"] is { Length: > 0 } u ? u : DefaultUserPropertyText,
            remoteConfigAddress = Or(remote["Address"], "/config.json"),
            minimumFetchIntervalMinutes = Number(remote["MinimumFetchIntervalMinutes"], 60, 0, 7 * 24 * 60),
            storageBaseAddress = Or(promo["StorageBaseAddress"], "/promo/"),
            bucket = promo["Bucket"] is { Length: > 0 } b ? b.Trim() : DefaultBucket,
            fallbackLink = promo["FallbackLink"] is { Length: > 0 } f ? f.Trim() : DefaultFallbackLink,
            memoryThresholdMB = (int)Number(promo["MemoryThresholdMB"], 200, 0, 1 << 20),
            requestTimeoutSeconds = Number(promo["RequestTimeoutSeconds"], 10, 0.1, 120),
        };
    }

    private static double Number(string? text, double fallback, double min, double max)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
            return Math.Clamp(v, min, max);
        Debug.LogWarning($"Settings: '{text}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public MobileServicesSettings ToEngine() => new()
    {
        collectorAddress = collectorAddress,
        uploadInterval = TimeSpan.FromSeconds(uploadIntervalSeconds),
        uploadBatchSize = uploadBatchSize,
        remoteConfigAddress = remoteConfigAddress,
        minimumFetchInterval = TimeSpan.FromMinutes(minimumFetchIntervalMinutes),
        storageBaseAddress = storageBaseAddress,
        storageBucket = bucket,
        requestTimeout = TimeSpan.FromSeconds(requestTimeoutSeconds),
    };

    /// <summary>Hands these settings to the platform's services (once per running engine).</summary>
    public static void ApplyToServices() => MobileServices.Configure(Current.ToEngine());
}
