using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On the level-complete panel: when the level just won is one after which a character becomes due (levels 8
/// and 15), that character is not owned yet and the wallet can pay for it, the panel's next button gets the
/// pointing hand, and pressing it leads to the character panel and the new character. Without the coins the
/// hint would lead into a panel whose back button it locks, with nothing to buy: it waits for a later win.
/// </summary>
public class CharacterUnlockHint : Behaviour
{
    protected override void OnEnable()
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists() || !ui.isCharacterUnlockTutorialValid() || !ui.CanPayForDueCharacter()) return;
        ui.inLevelCompleteOnlyNextButtonEnable();
    }
}

public partial class UI_Manager
{
    /// <summary>Whether the wallet covers the price of the character due after the current level.</summary>
    public bool CanPayForDueCharacter()
    {
        for (int i = 0; i < characterUnlockLevelIndex.Length && i < characterUnlockIndex.Length; i++)
        {
            if (GameManager.current_level != characterUnlockLevelIndex[i]) continue;
            int c = characterUnlockIndex[i];
            int price = c >= 0 && c < menu_player.Length && menu_player[c].Exists()
                ? menu_player[c]!.GetComponent<playerHealth>()?.price ?? 0
                : 0;
            return Wallet.Balance >= price;
        }
        return false;
    }
}
