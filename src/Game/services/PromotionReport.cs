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
        int? stored = null;
        try { stored = MobileServices.EventStore?.Count; }
        catch (System.Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or System.ObjectDisposedException) { }
        state["analyticsEvents"] = new JsonObject
        {
            ["stored"] = stored,
            ["uploaded"] = MobileServices.Uploader?.accepted ?? 0,
        };
    }
}
