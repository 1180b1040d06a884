namespace SkylineSwing.Game;

/// <summary>The class-wide state of analytics, remote configuration and the promotions, back to a new process's.</summary>
internal static class PromotionStatics
{
    public static void ResetAll()
    {
        AnalyticsManager.ResetStatics();
        PromoImageStore.ResetStatics();
        CrossPromitionAD.ResetStatics();
        CrossPromotionBanner.ResetStatics();
        PromotionSettings.ResetStatics();
        MainMenu_panelScript.ResetPromotionStatics();
    }
}
