using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The coins and power-ups of the run in the report, and the character it is played with.</summary>
public static class PickupReport
{
    public static void Fill(JsonObject state)
    {
        state["coinsCollected"] = GameManager.noOfCoins;
        state["wallet"] = PlayerPrefs.GetInt(Wallet.Key, 0);
        state["powerUpsTaken"] = new JsonObject
        {
            ["magnet"] = powerUps_trigger.magnetsTaken,
            ["force"] = powerUps_trigger.forcesTaken,
            ["rocket"] = powerUps_trigger.rocketsTaken,
        };
        state["coinsTaken"] = powerUps_trigger.coinsTaken;
        state["character"] = UI_Manager.currentplayer;
        var gm = GameManager.instance;
        if (gm.Exists()) state["pickupsPlaced"] = gm.pickupsPlaced;
    }
}
