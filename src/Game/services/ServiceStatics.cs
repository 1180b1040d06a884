namespace SkylineSwing.Game;

/// <summary>The class-wide state of the connectivity and ad classes, back to program start.</summary>
internal static class ServiceStatics
{
    internal static void ResetAll()
    {
        I_InternetConnect.ResetStatics();
        Internet.ResetStatics();
        Ads_Manager.ResetStatics();
        Ads.ResetStatics();
        ServiceSettings.ResetStatics();
        HouseAdScreen.ResetStatics();
    }
}
