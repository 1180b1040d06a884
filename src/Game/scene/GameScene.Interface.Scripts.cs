using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The small interface scripts, each where a player meets it.
public static partial class GameScene
{
    private static void PlaceInterfaceScripts(UI_Manager ui)
    {
        ui.gameObject.AddComponent<CanvasManager>();
        ui.ModeSelectionPanel?.AddComponent<Mode_panelScript>();
        var over = new[] { ui.ModeSelectionPanel, ui.character_panel, ui.level_panel };
        var parts = new[] { ui.mainMenuBtns, ui.mainMenu_panel?.transform.Find("title")?.gameObject, ui.mainMenu_panel?.transform.Find("subtitle")?.gameObject };
        foreach (var panel in over)
        {
            if (panel is null) continue;
            var aside = panel.AddComponent<MenuAside>();
            aside.panels = over;
            aside.menuParts = parts;
        }
        ui.character_panel?.AddComponent<Character_panelScript>();

        // Short notes hide themselves after a moment; the back key closes them at once (the front end's own
        // back key, so that the same press does not also ask to quit).
        ui.shopComingSoonTxt?.AddComponent<MessageBox>();

        // The tutorial's START shows a moment after its card, so the tap that opened the card cannot also
        // press it; it hides again with the card.
        if (ui.tutorialStart_panel?.transform.Find("card/show_tutorial_1_showHand")?.gameObject is { } start)
        {
            var show = ui.tutorialStart_panel.AddComponent<I_StateChanger>();
            show.action = I_StateChanger.Action.activateWhenShown;
            show.timeDelay = 0.4f;
            show.targetObject = start;
            var hide = ui.tutorialStart_panel.AddComponent<I_StateChanger>();
            hide.action = I_StateChanger.Action.deactivateWhenHidden;
            hide.targetObject = start;
            start.SetActive(false);
        }

        // The development overlay's own tools: the scene switcher and the three-finger reload, and the
        // screen's size in its lines.
        if (GameObject.Find(DeveloperOverlayName) is { } dev)
        {
            var tools = new GameObject("tools");
            tools.transform.SetParent(dev.GetComponent<Developer>()!.panel!.transform, false);
            tools.AddComponent<Menu>();
            tools.AddComponent<Restart>();
            dev.AddComponent<Device_Size>();
        }
    }
}
