/*
 * Runs the character panel, where the player browses previews, buys with coins and selects, and
 * the hint that leads to a character due for unlocking. One index drives it: it picks the preview
 * in menu_player, the body in gm.players and the ownership key. Browse moves the index and wakes
 * the preview, whose playerHealth.OnEnable calls back into updatePlayerHealthSlider to refresh
 * price, button and bars. Ownership lives in PlayerPrefs under "player" plus the index, the
 * selection under plain "player". The hint starts on the complete panel, carries on here while
 * isCharacterTutorialStart is set, and ends in buy.
 */
using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

// Character selection and the coin shop: browsing re-binds play to the shown character at once.
public partial class UI_Manager
{
    public void character_selection_mainmenu()
    {
        Hide(ModeSelectionPanel);
        // The balance is read again on each opening, since coins may have changed since the panel
        // was last shown.
        if (coin_text_for_charcter_panel.Exists()) coin_text_for_charcter_panel!.text = Whole(Wallet.Balance);
        Show(character_panel);
        ButtonSound();
    }

    public void character_selection_back_mainmenu() { Hide(character_panel); ButtonSound(); }

    public void character_selection_back_modeselection() { Show(ModeSelectionPanel); Hide(character_panel); ButtonSound(); }

    public void nextBtnClicked_playerSelection() => Browse(+1);

    public void previousBtnClicked_playerSelection() => Browse(-1);

    /// <summary>
    /// Wraps at both ends of gm.players: with 5 characters, stepping +1 from 4 gives 5 and so 0,
    /// and stepping -1 from 0 gives -1 and so 4. The menu_player lookups have their own range check
    /// because that array may be shorter.
    /// </summary>
    private void Browse(int step)
    {
        var gm = GameManager.instance;
        if (!gm.Exists() || gm.players.Count == 0) return;
        SetActiveAt(gm.players, index, false);
        if (index >= 0 && index < menu_player.Length && menu_player[index].Exists()) menu_player[index]!.SetActive(false);
        index += step;
        if (index > gm.players.Count - 1) index = 0;
        if (index < 0) index = gm.players.Count - 1;
        // Waking the preview runs its OnEnable, which reads index, so index must already hold its
        // new, wrapped value here.
        if (index < menu_player.Length && menu_player[index].Exists()) menu_player[index]!.SetActive(true);
        currentplayer = index;
        SetActiveAt(gm.players, index, true);
        PlayerPrefs.SetInt("player", currentplayer);

        gm.player = gm.getNewPlayers();
        // A character shown for the first time has its body switched off still (only the selected one is
        // woken at start); the rope and the camera find the body by name among the active objects.
        if (gm.player.Exists() && !gm.player!.activeSelf) gm.player.SetActive(true);
        gm.lastPlayerTransform = gm.player.Exists() ? gm.player!.transform : null;
        gm.get_references();
        if (RuntimeRope.instance.Exists()) RuntimeRope.instance!.rope_references();
        if (cameraMove.instance.Exists()) cameraMove.instance.camera_referneces();
        // The newly shown character waits on the start roof, frozen like the first one, until its first rope:
        // woken as it was, it fell to the street behind the menu and the next run started on the road.
        character_heli_reset();
        gm.ParkOnStartRoof();
        checkNextPreviousBtnForTutorial();
        ButtonSound();
    }

    private static void SetActiveAt(System.Collections.Generic.List<GameObject?> list, int i, bool active)
    {
        if (i >= 0 && i < list.Count && list[i].Exists()) list[i]!.SetActive(active);
    }

    /// <summary>A preview became active: its select/buy state and attribute bars.</summary>
    public void updatePlayerHealthSlider(playerHealth player)
    {
        // For index 3 the key is "player3"; only a stored 1 counts as owned, and a missing key
        // reads as 0. Showing an owned character is enough to store it as the selection.
        bool owned = PlayerPrefs.GetInt("player" + Whole(index), 0) == 1;
        ShowSelectOrBuy(owned);
        if (owned) PlayerPrefs.SetInt("player", index);
        else if (selectPlayerBtn.Exists() && selectPlayerBtn!.transform.Find("buy/buyTxt")?.gameObject.GetComponent<UiText>() is { } price)
            price.text = Whole(player.price);
        var bars = getHealthParent();
        if (!bars.Exists()) return;
        float[] values = { player.power, player.skill, player.stamina };
        // Rows are matched by position, so the children of the bar parent must stay in the order
        // power, skill, stamina. Each slider sits on its row's first child; missing rows or
        // sliders are skipped.
        for (int i = 0; i < 3 && i < bars!.transform.childCount; i++)
        {
            var row = bars.transform.GetChild(i);
            if (row.childCount > 0 && row.GetChild(0).gameObject.GetComponent<Slider>() is { } s) s.value = values[i];
        }
    }

    /// <summary>
    /// A failed lookup is not remembered, so the search by name repeats on later calls until the
    /// object is found, and again if the cached one is destroyed.
    /// </summary>
    public GameObject? getHealthParent()
    {
        if (!healthParent.Exists()) healthParent = GameObject.Find("healthDetail");
        return healthParent;
    }

    /// <summary>
    /// The same button serves both cases. Buying does not leave the panel: it takes a second press,
    /// now finding the character owned, to go on to select_mainmenu.
    /// </summary>
    public void select_or_buy_player()
    {
        CharacterChosenBanner();
        if (PlayerPrefs.GetInt("player" + Whole(index), 0) == 1) select_mainmenu();
        else buy();
    }

    public void buy()
    {
        if (index < 0 || index >= menu_player.Length || !menu_player[index].Exists()) return;
        // A preview without a playerHealth component costs 0.
        int price = menu_player[index]!.GetComponent<playerHealth>()?.price ?? 0;
        var label = character_panel.Exists() ? character_panel!.transform.Find("noEnoughCoin")?.gameObject.GetComponent<UiText>() : null;
        // Buying the character the hint leads to ends the hint: its hands go and the back button works again.
        bool wasDue = isThisCharcterWillUnlock();
        if (!Wallet.TrySpend(price))
        {
            if (label is not null) { label.color = new Color(1f, 0f, 0f, 1f); label.text = "Not Enough Coins !"; }
        }
        else
        {
            ShowSelectOrBuy(true);
            // Ownership is stored only after the spend has succeeded, so a refused purchase leaves
            // the character locked.
            PlayerPrefs.SetInt("player" + Whole(index), 1);
            PlayerPrefs.SetInt("player", index);
            if (coin_text_for_charcter_panel.Exists()) coin_text_for_charcter_panel!.text = Whole(Wallet.Balance);
            if (label is not null) { label.color = new Color(0f, 1f, 0f, 1f); label.text = "Character Purchased !"; }
        }
        // Switching the label off and on enables it afresh, even when it is still showing from an
        // earlier press.
        if (label is not null) { label.gameObject.SetActive(false); label.gameObject.SetActive(true); }
        // After a successful purchase the second test is false because the character is now owned,
        // so wasDue has to be taken before the spend. A refused purchase of the due character ends
        // the hint as well, which gives the back button back to a player short of coins.
        if (wasDue || isThisCharcterWillUnlock())
        {
            SetHand("next", false);
            SetHand("select", false);
            SetInteractable("select", true);
            SetInteractable("back_btn", true);
            isCharacterTutorialStart = false;
        }
    }

    /// <summary>
    /// The two arrays are read in pairs: if entry i holds level 5 and character 2, the result is
    /// true at level 5 while "player2" is not 1, whichever character is on show.
    /// </summary>
    public bool isCharacterUnlockTutorialValid()
    {
        for (int i = 0; i < characterUnlockLevelIndex.Length && i < characterUnlockIndex.Length; i++)
            if (GameManager.current_level == characterUnlockLevelIndex[i] && PlayerPrefs.GetInt("player" + Whole(characterUnlockIndex[i]), 0) == 0)
                return true;
        return false;
    }

    /// <summary>
    /// Adds to isCharacterUnlockTutorialValid the condition that the due character is the one now
    /// shown.
    /// </summary>
    public bool isThisCharcterWillUnlock()
    {
        for (int i = 0; i < characterUnlockLevelIndex.Length && i < characterUnlockIndex.Length; i++)
            if (GameManager.current_level == characterUnlockLevelIndex[i] && PlayerPrefs.GetInt("player" + Whole(characterUnlockIndex[i]), 0) == 0
                && index == characterUnlockIndex[i])
                return true;
        return false;
    }

    /// <summary>
    /// While the hint runs, the hand points at "next" until the due character is reached, then at
    /// "select", which is enabled only there so that no other character can be bought or chosen.
    /// </summary>
    public void checkNextPreviousBtnForTutorial()
    {
        if (!isCharacterTutorialStart) return;
        bool w = isThisCharcterWillUnlock();
        SetHand("next", !w);
        SetHand("select", w);
        SetInteractable("select", w);
    }

    /// <summary>
    /// The hand switched on here is also a signal: CharacterHintDue reads it, and Load_Level_Data
    /// then opens the character panel instead of the next level.
    /// </summary>
    public void inLevelCompleteOnlyNextButtonEnable()
    {
        var next = getNextBtnForComplete();
        next?.transform.Find("handTutorial")?.gameObject.SetActive(true);
        SetCompleteMenuInteractable(false);
        isCharacterTutorialStart = true;
    }

    /// <summary>
    /// Load_Level_Data calls this before raising current_level, so the level still matches its
    /// entry in characterUnlockLevelIndex while the player browses.
    /// </summary>
    public void showCharacterPanelWithNextArrow()
    {
        Show(mainMenu_panel);
        Show(character_panel);
        gamePlay_hide();
        SetInteractable("back_btn", false);
        SetHand("next", true);
        SetInteractable("select", false);
        HideLargeBanner();
    }

    /// <summary>
    /// Hiding the hand makes the next press load the next level. isCharacterTutorialStart stays
    /// set, as the character panel still needs it.
    /// </summary>
    public void resetLevelCompleteButtons()
    {
        var next = getNextBtnForComplete();
        next?.transform.Find("handTutorial")?.gameObject.SetActive(false);
        SetCompleteMenuInteractable(true);
    }

    private void SetCompleteMenuInteractable(bool on)
    {
        if (!complete_panel.Exists() || complete_panel!.transform.childCount == 0) return;
        if (complete_panel.transform.GetChild(0).Find("mainMenu")?.gameObject.GetComponent<Button>() is { } b) b.interactable = on;
    }

    private void SetHand(string button, bool shown)
        => CharacterPanelChild(button)?.Find("handTutorial")?.gameObject.SetActive(shown);

    private void SetInteractable(string button, bool on)
    {
        if (CharacterPanelChild(button)?.gameObject.GetComponent<Button>() is { } b) b.interactable = on;
    }

    /// <summary>
    /// Gives null when the panel or the named child is missing, which turns SetHand and
    /// SetInteractable into no-ops.
    /// </summary>
    private Transform? CharacterPanelChild(string name) => character_panel.Exists() ? character_panel!.transform.Find(name) : null;
}

/// <summary>A character's attributes and price, on its menu preview.</summary>
public class playerHealth : Behaviour
{
    public float power;
    public float skill;
    public float stamina;
    public int price;

    /// <summary>
    /// Describes the preview using the manager's current index, not one of its own, so index must
    /// be set before the preview is activated.
    /// </summary>
    protected override void OnEnable()
    {
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.updatePlayerHealthSlider(this);
    }
}
