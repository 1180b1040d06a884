using System;

namespace SkylineSwing.Engine;

// The ad network client as the game sees it: initialise once, then banners at an anchor of the screen,
// interstitials and rewarded videos. Every event is raised on a worker thread, never on the frame loop,
// as a phone's ad network does; a handler that touches the game must hand its work to the main thread.

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The size of a banner in density-independent units.</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The standard banner, 320 by 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 by 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    public bool IsMediumRectangle => this == MediumRectangle;
}

/// <summary>What is asked of the network with a load; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Why a load or a show failed.</summary>
public enum AdErrorCode { Internal, InvalidRequest, NetworkError, NoFill, Timeout, NotReady }

public sealed class AdError(AdErrorCode code, string message) : EventArgs
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public string GetMessage() => Message;
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What a rewarded video pays out.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>Raised by a call into the network that failed outright (the game guards every such call).</summary>
public sealed class AdNetworkException(string message) : Exception(message);

public sealed class AdInitializationStatus(bool ready, string description)
{
    public bool Ready { get; } = ready;
    public string Description { get; } = description;
}

public interface IAdNetwork
{
    /// <summary>Starts the network for an application; <paramref name="done"/> is called on a worker thread.</summary>
    void Initialize(string appId, Action<AdInitializationStatus>? done);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewardedAd(string unitId);
}

public interface IBannerView
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdError>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeftApplication;

    /// <summary>Loads a creative; the banner shows once loaded unless hidden.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void SetPosition(AdPosition position);
    void Destroy();
}

public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdError>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeftApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdError>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdError>? OnAdFailedToShow;
    event EventHandler? OnAdClosed;
    event EventHandler<Reward>? OnUserEarnedReward;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}
