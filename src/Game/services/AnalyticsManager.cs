using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The mobile analytics channel: checks the services once its object starts, configures collection and
/// reports that the integration works, and carries the cross-promotion funnel (loaded, shown, clicked).
/// Nothing here ever interrupts the caller: a failure to record is dropped.
/// </summary>
public class AnalyticsManager : Behaviour
{
    /// <summary>The funnel steps; their names are sent as the "Status" value.</summary>
    public enum statusOfAPI { loaded = 0, show = 1, clicked = 2 }

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool analyticsInitialized;

    public static AnalyticsManager? Instance;

    /// <summary>The manager of the loaded scenes, found on first use; null when the scene has none.</summary>
    public static AnalyticsManager? instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<AnalyticsManager>();
            return Instance.Exists() ? Instance : null;
        }
    }

    internal static void ResetStatics() => Instance = null;

    protected override async void Start()
    {
        try
        {
            PromotionSettings.ApplyToServices();
            var status = await MobileServices.CheckAndFixDependenciesAsync();
            if (!this.Exists()) return;
            dependencyStatus = status;
            if (status == DependencyStatus.Available)
            {
                InitializeAnalytics();
                MobileServices.LogEvent("successIntegration");
            }
            else Debug.LogError("Could not resolve all Norvel dependencies: " + status);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game goes on without the service.
        }
    }

    public void InitializeAnalytics()
    {
        try
        {
            MobileServices.SetAnalyticsCollectionEnabled(true);
            string text = PromotionSettings.Current.userPropertyText;
            MobileServices.SetUserProperty("sign_up_method", text);
            MobileServices.SetUserProperty("campaign", text);
            MobileServices.SetSessionTimeoutDuration(new TimeSpan(0, 30, 0));
            analyticsInitialized = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>One funnel event: the promotion's name, with "Status" = loaded, show or clicked.</summary>
    public void SendAnalytics(string name, statusOfAPI status)
    {
        try { MobileServices.LogEvent(name, ("Status", status.ToString())); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
