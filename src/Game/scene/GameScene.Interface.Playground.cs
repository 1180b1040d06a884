using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

public static partial class GameScene
{
    /// <summary>The main menu's ways into the rope playground and the records, bottom left, clear of the ad banner at the top right.</summary>
    private static void BuildPlaygroundButton(Transform menuButtons)
    {
        var b = Raised(UI_Manager.PlaygroundButtonName, menuButtons, "PLAYGROUND", null, UiArt.Purple, UiArt.PurpleDark, BottomLeft, new Vector2(36f, 36f), new Vector2(330f, 104f), 40);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0f);
        // The records, above it.
        var r = Raised("recordsBtnClicked_mainMenu", menuButtons, "RECORDS", UiArt.Trophy, UiArt.Green, UiArt.GreenDark, BottomLeft, new Vector2(36f, 160f), new Vector2(330f, 104f), 40);
        r.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0f);
    }
}
