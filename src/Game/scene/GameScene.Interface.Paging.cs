using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

// The level panel pages: ten levels a page, turned by the arrows at the card's sides or by a swipe.
public static partial class GameScene
{
    private static void AddLevelPaging(RectTransform panel, RectTransform card, ScrollRect scroll, RectTransform content)
    {
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var pages = content.gameObject.AddComponent<LevelPages>();
        pages.viewport = scroll.viewport;
        var prev = Round("previousLevelPage", card, UiArt.Back, UiArt.Blue, UiArt.BlueDark, Left, new Vector2(-20f, 0f), 120f);
        var next = Round("nextLevelPage", card, UiArt.Next, UiArt.Blue, UiArt.BlueDark, Right, new Vector2(20f, 0f), 120f);
        var pager = panel.gameObject.AddComponent<EA_ScrollRectController>();
        pager.scrollRect = scroll;
        pager.scrollStep = 1f;
        pager.nextButton = next;
        pager.previousButton = prev;
        pages.pager = pager;
        AddDifficultyChips(panel);
    }
}
