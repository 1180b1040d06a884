using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Lays the level buttons out in pages as wide as the view: ten levels a page, five columns by two rows, so
/// the page buttons (or a swipe) turn from levels 1-10 to 11-20 at any window width.
/// </summary>
public class LevelPages : Behaviour
{
    public RectTransform? viewport;
    public int perPage = 10, columns = 5;
    public float buttonSize = 150f, gap = 40f, rowGap = 70f;
    private float _laidOutFor = -1f;

    public int Pages => (transform.childCount + perPage - 1) / perPage;

    protected override void Start() => Layout();

    /// <summary>Turns to the page of the newest open level each time the panel opens.</summary>
    public EA_ScrollRectController? pager;

    /// <summary>
    /// Laid out as the panel shows, on the page of the newest open level, so a press in its first frame finds
    /// the buttons where they are drawn.
    /// </summary>
    protected override void OnEnable()
    {
        Layout();
        int pages = Mathf.Max(1, Pages);
        if (pager is not null && pages > 1)
        {
            int page = Mathf.Clamp((GameManager.unlock_level - 1) / perPage, 0, pages - 1);
            pager.JumpTo(page / (float)(pages - 1));
        }
        ShowVisible();
    }

    protected override void LateUpdate()
    {
        Layout();
        ShowVisible();
        ShowPageDots();
    }

    /// <summary>The page indicator: a dot a page, the one turned to in gold.</summary>
    public Image?[] dots = System.Array.Empty<Image?>();

    private static readonly Color DotOn = new(1f, 0.8f, 0.2f, 1f), DotOff = new(1f, 1f, 1f, 0.45f);

    /// <summary>The page the view is turning to (0 for the first).</summary>
    public int ShownPage => pager is null || Pages < 2 ? 0 : Mathf.Clamp(Mathf.RoundToInt(pager.Target * (Pages - 1)), 0, Pages - 1);

    private void ShowPageDots()
    {
        int page = ShownPage;
        for (int i = 0; i < dots.Length; i++)
        {
            var d = dots[i];
            if (d is null) continue;
            var c = i == page ? DotOn : DotOff;
            if (d.color != c) d.color = c;
        }
    }

    /// <summary>
    /// Only the buttons the view shows take part: a level on a page out of sight can be neither seen nor
    /// pressed (while the view slides, the buttons it crosses show, clipped by the view).
    /// </summary>
    private void ShowVisible()
    {
        if (viewport is null || transform is not RectTransform content) return;
        float w = viewport.rect.width, left = content.anchoredPosition.x;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform b) continue;
            float x = left + b.anchoredPosition.x;
            bool seen = x + buttonSize > 1f && x < w - 1f;
            if (b.gameObject.activeSelf != seen) b.gameObject.SetActive(seen);
        }
    }

    private void Layout()
    {
        if (viewport is null || transform is not RectTransform content) return;
        float w = viewport.rect.width;
        if (w <= 0f || Mathf.Abs(w - _laidOutFor) < 0.5f) return;
        _laidOutFor = w;
        int pages = Mathf.Max(1, Pages);
        content.sizeDelta = new Vector2(w * pages, content.sizeDelta.y);
        int rows = (perPage + columns - 1) / columns;
        float blockW = columns * buttonSize + (columns - 1) * gap;
        float blockH = rows * buttonSize + (rows - 1) * rowGap;
        float top = (content.sizeDelta.y - blockH) * 0.5f;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform b) continue;
            int page = i / perPage, inPage = i % perPage;
            float x = page * w + (w - blockW) * 0.5f + inPage % columns * (buttonSize + gap);
            float y = -top - inPage / columns * (buttonSize + rowGap);
            b.anchoredPosition = new Vector2(x, y);
        }
    }
}
