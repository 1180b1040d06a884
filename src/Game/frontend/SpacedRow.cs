using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Sets the buttons of a row that show side by side, centred, a fixed gap apart: a hidden one leaves no hole.</summary>
public class SpacedRow : Behaviour
{
    public RectTransform?[] items = System.Array.Empty<RectTransform?>();
    public float gap = 60f;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float width = 0f;
        int shown = 0;
        foreach (var it in items)
        {
            if (it is null || !it.gameObject.activeSelf) continue;
            width += it.sizeDelta.x;
            shown++;
        }
        if (shown == 0) return;
        float x = -(width + (shown - 1) * gap) * 0.5f;
        foreach (var it in items)
        {
            if (it is null || !it.gameObject.activeSelf) continue;
            // Items are centred on their anchor (pivot in the middle).
            float cx = x + it.sizeDelta.x * 0.5f;
            var p = it.anchoredPosition;
            if (Mathf.Abs(p.x - cx) > 0.01f) it.anchoredPosition = new Vector2(cx, p.y);
            x += it.sizeDelta.x + gap;
        }
    }
}
