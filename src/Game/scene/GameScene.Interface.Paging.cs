/*
 * Turns the level list into pages. AddLevelPaging puts LevelPages on the scrolled content and an
 * EA_ScrollRectController on the panel, links the two, and gives them the arrows and page dots. It
 * needs a scroll view whose viewport is already set, and it finishes by adding the difficulty
 * chips to the same panel.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

// The level panel pages: ten levels a page, turned by the arrows at the card's sides or by a swipe.
public static partial class GameScene
{
    private static void AddLevelPaging(RectTransform panel, RectTransform card, ScrollRect scroll, RectTransform content)
    {
        // Without inertia or elastic movement the list neither glides on after a swipe nor passes
        // its ends.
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
        // One dot a page under the card, the shown page's bright.
        pages.dots = new Image?[(LevelCount + pages.perPage - 1) / pages.perPage];
        // The dot count is rounded up, so 20 levels at ten a page give 2 dots and 21 give 3. Two
        // dots make a strip 152 wide.
        var dots = Rect("pageDots", panel, Center, new Vector2(0f, -300f), new Vector2(56f * pages.dots.Length + 40f, 48f));
        Img(dots, UiArt.Pill, new Color(0.05f, 0.08f, 0.2f, 0.6f));
        for (int i = 0; i < pages.dots.Length; i++)
        {
            // Offsets are taken from the middle of the row, which keeps it centred: two dots sit
            // at -28 and 28, three at -56, 0 and 56.
            var dot = Rect("page" + (i + 1), dots, Center, new Vector2((i - (pages.dots.Length - 1) * 0.5f) * 56f, 0f), new Vector2(28f, 28f));
            var img = Img(dot, UiArt.Circle, Color.white);
            img.type = Image.Type.Simple;
            pages.dots[i] = img;
        }
        AddDifficultyChips(panel);
    }
}
