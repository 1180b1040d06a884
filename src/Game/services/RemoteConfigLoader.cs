using System;
using System.Globalization;
using System.Threading.Tasks;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Fetches the remote configuration once each time its object starts and hands every promotion value to the
/// image store. The configuration holds nothing else the game reads. Every outcome ends in a log line at most;
/// the game plays on, and the promotion slots fall back to their own pictures.
/// </summary>
public class RemoteConfigLoader : Behaviour
{
    /// <summary>Animated promotions are read up to this many keys, whatever "Total_GIF" claims.</summary>
    public const int MaxGifKeys = 64;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    protected override async void Start()
    {
        try
        {
            PromotionSettings.ApplyToServices();
            var status = await MobileServices.CheckAndFixDependenciesAsync();
            if (!this.Exists()) return;
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializedRemoteConfig();
            else Debug.LogError("Could not resolve all Norvel dependencies: " + status);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public void InitializedRemoteConfig()
    {
        try
        {
            if (!MobileServices.RemoteConfig.isConfigured)
            {
                Debug.Log("Remote configuration is off (no address is set); the promotion slots show their own pictures");
                return;
            }
            _ = FetchDataAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public async Task FetchDataAsync()
    {
        Debug.Log("Fetching data...");
        Task fetch = MobileServices.RemoteConfig.FetchAsync(TimeSpan.Zero);
        try { await fetch; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The outcome is read from the task and the service's record below; the reason goes to the log.
            if (e is not FetchThrottledException) Debug.LogWarning($"Remote configuration: {e.Message}");
        }
        if (!this.Exists()) return;
        await FetchComplete(fetch);
    }

    public async Task FetchComplete(Task fetchTask)
    {
        try
        {
            if (fetchTask.IsCanceled) Debug.Log("Fetch canceled.");
            else if (fetchTask.IsFaulted) Debug.Log("Fetch encountered an error.");
            else if (fetchTask.IsCompleted) Debug.Log("Fetch completed successfully!");

            var remote = MobileServices.RemoteConfig;
            var info = remote.Info;
            switch (info.lastFetchStatus)
            {
                case LastFetchStatus.Success:
                    await remote.ActivateAsync();
                    if (!this.Exists()) return;
                    SetRemoteConfigData();
                    break;
                case LastFetchStatus.Failure:
                    if (info.lastFetchFailureReason == FetchFailureReason.Throttled)
                        Debug.Log("Fetch throttled until " + info.throttledEndTime.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                    else if (info.lastFetchFailureReason == FetchFailureReason.Error)
                    {
                        Debug.Log("Fetch failed for unknown reason");
                        // An offline start still shows what an earlier start was given.
                        if (remote.hasActiveValues)
                        {
                            Debug.Log("Remote configuration: using the copy kept from an earlier start");
                            SetRemoteConfigData();
                        }
                    }
                    break;
                case LastFetchStatus.Pending:
                    Debug.Log("Latest Fetch call still pending.");
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Hands each non-empty promotion value to the image store, in the order of the keys.</summary>
    public void SetRemoteConfigData()
    {
        try
        {
            var remote = MobileServices.RemoteConfig;
            var store = PromoImageStore.instance;
            if (store is null) return;
            Hand(store, remote.GetValue("crossPromotionIcon").StringValue, PromoImageStore.CrossPromotionType.icon);
            Hand(store, remote.GetValue("crossPromotionBanner").StringValue, PromoImageStore.CrossPromotionType.banner);
            Hand(store, remote.GetValue("crossPromotionInterstitial").StringValue, PromoImageStore.CrossPromotionType.interstitial);
            double total = remote.GetValue("Total_GIF").DoubleValue;
            if (total > MaxGifKeys)
            {
                Debug.LogWarning($"Remote configuration: Total_GIF is {total.ToString(CultureInfo.InvariantCulture)}; only the first {MaxGifKeys} animated promotions are read");
                total = MaxGifKeys;
            }
            for (int i = 1; i <= total; i++)
                Hand(store, remote.GetValue("crossPromotionGIF_" + i.ToString(CultureInfo.InvariantCulture)).StringValue, PromoImageStore.CrossPromotionType.gif);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private static void Hand(PromoImageStore store, string value, PromoImageStore.CrossPromotionType type)
    {
        if (!string.IsNullOrEmpty(value)) store.SetAPINew(value, type);
    }
}
