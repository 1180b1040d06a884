/*
 * Builds a dark panel at the lower left with a title and an empty log text, and hands the panel
 * and the text to the Developer component on the canvas root.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

// The development overlay: a canvas of its own, drawn over everything, hidden until F3.
public static partial class GameScene
{
    public const string DeveloperOverlayName = "Developer";

    private static void BuildDeveloperOverlay()
    {
        var root = new GameObject(DeveloperOverlayName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        // Above HouseAdSortingOrder, which is 100, so an ad cannot cover the log.
        canvas.sortingOrder = 1000;
        ReferenceScaler(root);
        var dev = root.AddComponent<Developer>();

        var panel = Rect("panel", root.transform, BottomLeft, BottomLeft, BottomLeft, new Vector2(24f, 24f), new Vector2(1040f, 290f));
        Img(panel, UiArt.White, new Color(0.03f, 0.05f, 0.12f, 0.82f));
        var head = Rect("title", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(-40f, 44f));
        var title = Label(head, "DEVELOPER  (F3 to close)", 30, UiArt.Gold, TextAnchor.MiddleLeft);
        var body = Rect("log", panel, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        // The log fills the panel less these insets: 1000 by 216 units, starting 6 below the
        // title, which ends 54 from the top.
        body.offsetMin = new Vector2(20f, 14f);
        body.offsetMax = new Vector2(-20f, -60f);
        dev.log = Label(body, "", 32, Color.white, TextAnchor.UpperLeft, new Color(0f, 0f, 0f, 0.6f), 2f);
        dev.log.resizeTextForBestFit = false;
        title.raycastTarget = false;
        // Only the panel is hidden. Developer sits on the root, which stays active, so the script
        // can still run and bring the panel back.
        panel.gameObject.SetActive(false);
        dev.panel = panel.gameObject;
    }
}
