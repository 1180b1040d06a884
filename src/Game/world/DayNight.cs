/*
 * The sprite's own alpha holds the fade's progress: Update eases it, Toggle only flips the target,
 * and Reset clears it at once.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A night overlay: it fades toward its darkness while night is wanted and back to clear by day.</summary>
public class DayNight : Behaviour
{
    public bool night;
    public float shiftSpeed = 0.25f;
    public float darkness = 0.75f;
    public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        SetOpacity(0f);
    }

    protected override void Update()
    {
        if (spriteRenderer is null) return;
        float target = night ? darkness : 0f;
        // Closes a fraction of the remaining gap, so the fade slows near its target: from 0, a 0.1
        // s frame adds 0.75 × 0.025 = 0.01875.
        SetOpacity(Mathf.Lerp(spriteRenderer.color.a, target, Time.deltaTime * shiftSpeed));
    }

    public void Toggle() => night = !night;

    public void Reset()
    {
        night = false;
        SetOpacity(0f);
    }

    private void SetOpacity(float a)
    {
        if (spriteRenderer is null) return;
        var c = spriteRenderer.color;
        // Red, green and blue carry over, keeping the sprite's tint.
        spriteRenderer.color = new Color(c.r, c.g, c.b, a);
    }
}
