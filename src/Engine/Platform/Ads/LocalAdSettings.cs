using System;

namespace SkylineSwing.Engine;

/// <summary>How the local ad network fails, when it is told to.</summary>
public enum AdFailureMode
{
    /// <summary>Loads succeed as the fill rate allows.</summary>
    None,
    /// <summary>Every load answers "no fill".</summary>
    NoFill,
    /// <summary>Every load hangs for the time-out and then fails.</summary>
    Timeout,
    /// <summary>Every load fails with a network error.</summary>
    Error,
    /// <summary>Every load call throws at once.</summary>
    Exception,
    /// <summary>Each load (and each rewarded show) picks one of the above at random, at the failure rate.</summary>
    Random,
}

/// <summary>The local ad network's behaviour: fill, delays and failures, so every path of the game can be seen.</summary>
public sealed record LocalAdSettings
{
    /// <summary>Share of loads that find a creative (0 to 1).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds between a load and its answer.</summary>
    public double LoadLatencySeconds { get; init; } = 0.5;

    public AdFailureMode Failure { get; init; } = AdFailureMode.None;

    /// <summary>With <see cref="AdFailureMode.Random"/>: the share of loads that fail.</summary>
    public double RandomFailureRate { get; init; } = 0.5;

    /// <summary>How long a load that times out hangs before it reports the time-out.</summary>
    public double TimeoutSeconds { get; init; } = 8.0;

    /// <summary>How long a rewarded video plays before it pays out.</summary>
    public double RewardedSeconds { get; init; } = 5.0;

    /// <summary>How long an interstitial stays up before its close button appears.</summary>
    public double CloseDelaySeconds { get; init; } = 1.0;

    /// <summary>
    /// When set, a viewer closes each full-screen ad by itself after this many seconds (a rewarded video is
    /// watched to its end first). Headless runs have no player to press the close button.
    /// </summary>
    public double? ViewerCloseSeconds { get; init; }

    /// <summary>Seed of the network's own dice (fill and random failures).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A network that answers every load with "no fill": no ad ever shows.</summary>
    public static readonly LocalAdSettings NeverFills = new() { FillRate = 0, LoadLatencySeconds = 0 };

    /// <summary>Values outside their ranges come back to the nearest sensible one.</summary>
    public LocalAdSettings Checked() => this with
    {
        FillRate = Clamp(FillRate, 0, 1, 1),
        RandomFailureRate = Clamp(RandomFailureRate, 0, 1, 0.5),
        LoadLatencySeconds = Clamp(LoadLatencySeconds, 0, 60, 0.5),
        TimeoutSeconds = Clamp(TimeoutSeconds, 0, 600, 8),
        RewardedSeconds = Clamp(RewardedSeconds, 0.5, 120, 5),
        CloseDelaySeconds = Clamp(CloseDelaySeconds, 0, 30, 1),
        ViewerCloseSeconds = ViewerCloseSeconds is { } v ? Clamp(v, 0, 600, 2) : null,
    };

    private static double Clamp(double v, double lo, double hi, double fallback)
        => double.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;
}
