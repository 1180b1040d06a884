/*
 * Re-spaces the showing lines on enable and again in every LateUpdate, so a line switched on or
 * off during the frame leaves no gap or overlap.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Stacks the lines that show, evenly spaced and centred on one height, whatever is hidden.</summary>
public class StackedLines : Behaviour
{
    public RectTransform?[] lines = System.Array.Empty<RectTransform?>();
    public float middle;
    public float spacing = 80f;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        int shown = 0;
        foreach (var l in lines) if (l is not null && l.gameObject.activeSelf) shown++;
        // Half the stack's height above the middle: three shown lines with middle 0 and spacing 80
        // sit at 80, 0 and -80.
        float top = middle + (shown - 1) * spacing * 0.5f;
        int k = 0;
        foreach (var l in lines)
        {
            if (l is null || !l.gameObject.activeSelf) continue;
            var p = l.anchoredPosition;
            float y = top - k++ * spacing;
            if (Mathf.Abs(p.y - y) > 0.01f) l.anchoredPosition = new Vector2(p.x, y);
        }
    }
}
