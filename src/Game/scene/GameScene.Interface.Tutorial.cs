using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

// The tutorial's own interface: the start card that sets its first hand out, and the banner that says what
// each step wants.
public static partial class GameScene
{
    public const string TutorialStartPanelName = "tutorialStart_panel";
    public const string TutorialHintName = "tutorialHint";

    private static void BuildTutorialRun(Transform root, UI_Manager ui)
    {
        var panel = FullScreen(TutorialStartPanelName, root, 0.35f);
        var card = Card("card", panel, "LEARN TO SWING", UiArt.Green, false, new Vector2(0f, 60f), new Vector2(1100f, 560f));
        Icon("hand", card, UiArt.Hand, Color.white, Center, new Vector2(-380f, 10f), 150f);
        Label("line1", card, "TAP THE HAND TO SHOOT YOUR ROPE", 48, UiArt.Ink, TextAnchor.MiddleLeft, Center, new Vector2(80f, 60f), new Vector2(780f, 80f));
        Label("line2", card, "THE GAME WAITS FOR YOUR NEXT TAP", 48, UiArt.Ink, TextAnchor.MiddleLeft, Center, new Vector2(80f, -30f), new Vector2(780f, 80f));
        Raised("show_tutorial_1_showHand", card, "START", UiArt.Play, UiArt.Green, UiArt.GreenDark, Bottom, new Vector2(0f, 50f), new Vector2(460f, 130f), 60);
        panel.gameObject.SetActive(false);
        ui.tutorialStart_panel = panel.gameObject;

        // The step banner: under the top edge, clear of the hands (which point at the upper half of the city).
        var hint = Rect(TutorialHintName, root, Bottom, new Vector2(0f, 60f), new Vector2(1240f, 120f));
        hint.pivot = new Vector2(0.5f, 0f);
        Img(hint, UiArt.Pill, Color.white);
        var label = Rect("label", hint, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        label.offsetMin = new Vector2(40f, 8f);
        label.offsetMax = new Vector2(-40f, -8f);
        var text = Label(label, "", 48, Color.white, TextAnchor.MiddleCenter, HudOutline, 3f);
        var step = root.gameObject.AddComponent<TutorialHint>();
        step.label = text;
        step.banner = hint.gameObject;
        hint.gameObject.SetActive(false);
    }
}
