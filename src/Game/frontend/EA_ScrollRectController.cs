using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Pages a horizontal scroll view: the page buttons or a swipe move its target a page on, and the view eases
/// there. In step mode the target moves by <see cref="scrollStep"/> between 0 (left end) and 1 (right end);
/// in manual mode it walks the listed positions of <see cref="manualScrolls"/>.
/// </summary>
public class EA_ScrollRectController : Behaviour
{
    public ScrollRect? scrollRect;
    public bool useManualScrolls;
    public float[] manualScrolls = System.Array.Empty<float>();
    public int scrollIndex;
    public float scrollTo;
    public float scrollStep = 0.1f;
    public float scrollSpeed = 12f;
    public Button? nextButton, previousButton;
    public bool scroll = true;
    public Vector3 mouseA, mouseB;
    /// <summary>A press that moves less than this many pixels is a tap, not a swipe (a click on a level must not page).</summary>
    public float swipeThreshold = 20f;

    private bool _pressed;

    /// <summary>Where the view is heading.</summary>
    public float Target => useManualScrolls && manualScrolls.Length > 0
        ? manualScrolls[Mathf.Clamp(scrollIndex, 0, manualScrolls.Length - 1)]
        : scrollTo;

    protected override void Start()
    {
        if (scrollRect is not null) scrollTo = scrollRect.horizontalNormalizedPosition;
        ShowButtons();
    }

    protected override void Update()
    {
        if (scroll && scrollRect is not null)
            scrollRect.horizontalNormalizedPosition = Mathf.Lerp(scrollRect.horizontalNormalizedPosition, Target, Time.deltaTime * scrollSpeed);
        SwipeTest();
    }

    private void SwipeTest()
    {
        if (Input.GetMouseButtonDown(0)) { mouseA = Input.mousePosition; mouseB = mouseA; _pressed = true; }
        else if (Input.GetMouseButton(0) && _pressed) mouseB = Input.mousePosition;
        if (!Input.GetMouseButtonUp(0) || !_pressed) return;
        _pressed = false;
        Swipe(mouseA, mouseB);
    }

    /// <summary>A release after a press at <paramref name="from"/> that was last held at <paramref name="to"/>.</summary>
    public void Swipe(Vector3 from, Vector3 to)
    {
        Vector3 d = from - to;
        if (d.magnitude >= swipeThreshold)
        {
            var n = d.normalized;
            if (n.x < 0f) Previous();
            else if (n.x > 0f) Next();
        }
        scroll = true;
    }

    public void Next()
    {
        if (useManualScrolls)
        {
            scrollIndex += 1;
            if (scrollIndex >= manualScrolls.Length - 1) { scrollIndex = Mathf.Max(0, manualScrolls.Length - 1); SetShown(nextButton, false); }
        }
        else
        {
            scrollTo += scrollStep;
            if (scrollTo >= 1f - 1e-4f) { scrollTo = 1f; SetShown(nextButton, false); }
        }
        SetShown(previousButton, true);
        scroll = true;
        CancelInvoke(nameof(Adjust));
        Invoke(nameof(Adjust), 1f);
    }

    public void Previous()
    {
        if (useManualScrolls)
        {
            scrollIndex -= 1;
            if (scrollIndex <= 0) { scrollIndex = 0; SetShown(previousButton, false); }
        }
        else
        {
            scrollTo -= scrollStep;
            if (scrollTo <= 1e-4f) { scrollTo = 0f; SetShown(previousButton, false); }
        }
        SetShown(nextButton, true);
        scroll = true;
        CancelInvoke(nameof(Adjust));
        Invoke(nameof(Adjust), 1f);
    }

    /// <summary>Straight to a position in step mode, with no easing (a panel opening on a page).</summary>
    public void JumpTo(float position)
    {
        scrollTo = Mathf.Clamp01(position);
        CancelInvoke(nameof(Adjust));
        Adjust();
        ShowButtons();
    }

    public void Adjust()
    {
        scroll = false;
        if (scrollRect is not null) scrollRect.horizontalNormalizedPosition = Target;
    }

    /// <summary>The page buttons as the target stands: each hidden at its end.</summary>
    private void ShowButtons()
    {
        float t = Target;
        bool atStart = useManualScrolls ? scrollIndex <= 0 : t <= 1e-4f;
        bool atEnd = useManualScrolls ? scrollIndex >= manualScrolls.Length - 1 : t >= 1f - 1e-4f;
        SetShown(previousButton, !atStart);
        SetShown(nextButton, !atEnd);
    }

    private static void SetShown(Button? b, bool on)
    {
        if (b is not null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }
}
