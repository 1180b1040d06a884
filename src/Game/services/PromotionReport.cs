using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The report's view of the services: promotions held, analytics events stored and delivered.</summary>
public static class PromotionReport
{
    public static void Fill(JsonObject state)
    {
        state["promotions"] = new JsonObject
        {
            ["icons"] = PromoImageStore.icons.Count,
            ["banners"] = PromoImageStore.banners.Count,
            ["interstitials"] = PromoImageStore.interstitials.Count,
            ["animated"] = PromoImageStore.gif.Count,
        };
        // Only with a collector set: the store opens off the main thread, so its count at exit is not a
        // figure of the run itself, and a default run's report stays the same for the same seed and script.
        if (MobileServices.Uploader is not { } uploader) return;
        int? stored = null;
        try { stored = MobileServices.EventStore?.Count; }
        catch (System.Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or System.ObjectDisposedException) { }
        state["analyticsEvents"] = new JsonObject
        {
            ["stored"] = stored,
            ["uploaded"] = uploader.accepted,
        };
    }
}
