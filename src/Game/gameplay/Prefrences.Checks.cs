using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Values a hand-edited or damaged store can hold that the game would choke on, put right once at load.
public partial class Prefrences
{
    private void MendStoredValues()
    {
        // Level 1 is always playable; at 0 or below no level button would ever start.
        if (PlayerPrefs.HasKey("unlock_level") && PlayerPrefs.GetInt("unlock_level") < 1)
        {
            Debug.LogWarning($"Preferences: \"unlock_level\" was {PlayerPrefs.GetInt("unlock_level")}; level 1 is always unlocked, so it is 1 again");
            PlayerPrefs.SetInt("unlock_level", 1);
        }

        // A character number that names no character would leave no one to play: the first one plays.
        var gm = FindObjectOfType<GameManager>();
        int characters = gm.Exists() ? gm!.players.Count : 0;
        int player = PlayerPrefs.GetInt("player", 0);
        if (characters > 0 && (player < 0 || player >= characters))
        {
            Debug.LogWarning($"Preferences: \"player\" was {player}, which names none of the {characters} characters; playing the first");
            PlayerPrefs.SetInt("player", 0);
        }
    }
}
