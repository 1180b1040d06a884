/*
 * Pairs button names with the actions they run, as a lazy sequence that does no work until it is
 * enumerated. Most entries call UI_Manager directly, while the paging and clock-bonus entries find
 * their component through Pager and ClockBonus.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

public static partial class GameScene
{
    /// <summary>The operations of the buttons the tutorial, paging, mode and clock-bonus parts add, beside the front end's own.</summary>
    private static IEnumerable<KeyValuePair<string, Action>> ExtraOperations(UI_Manager ui, GameManager? gm)
    {
        yield return new("show_tutorial_1_showHand", ui.startTutorialBtnClicked);
        // The pager is looked up at each click, not when the pair is made; without one the click
        // does nothing.
        yield return new("nextLevelPage", () => Pager(ui)?.Next());
        yield return new("nextModeBtnClicked", ui.nextModeBtnClicked);
        yield return new("previousModeBtnClicked", ui.previousModeBtnClicked);
        yield return new("nextDifficultyBtnClicked", ui.nextDifficultyBtnClicked);
        yield return new("previousDifficultyBtnClicked", ui.previousDifficultyBtnClicked);
        // ButtonClick runs after the purchase attempt whatever its outcome, even when no
        // clock-bonus card is found.
        yield return new("buyClockBonus", () => { ClockBonus(ui)?.Purchase(); ui.ButtonClick(); });
        yield return new("upgradeClockBonus", () => { ClockBonus(ui)?.Upgrade(); ui.ButtonClick(); });
        yield return new("easy", () => ui.easyMediumHardBtnClicked("easy"));
        yield return new("medium", () => ui.easyMediumHardBtnClicked("medium"));
        yield return new("hard", () => ui.easyMediumHardBtnClicked("hard"));
        yield return new("previousLevelPage", () => Pager(ui)?.Previous());
    }

    private static EA_ScrollRectController? Pager(UI_Manager ui)
        => ui.level_panel.Exists() ? ui.level_panel!.GetComponent<EA_ScrollRectController>() : null;

    /// <summary>
    /// Depends on the card's object name set in AddClockBonus; if that changes, this returns null
    /// and both buttons stop buying.
    /// </summary>
    private static EA_ValuableItemController? ClockBonus(UI_Manager ui)
        => ui.ModeSelectionPanel?.transform.Find("clockBonus")?.gameObject.GetComponent<EA_ValuableItemController>();
}
