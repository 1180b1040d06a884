using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The sky slowly turns and swings between two tints, there and back every 2 × <see cref="duration"/> seconds
/// of game time. It writes the sky material's "_Tint", "_Exposure" and "_Rotation"; the sky picture shows the
/// tint (and the rotation as a drift of its texture).
/// </summary>
public class Skybox : Behaviour
{
    public float cloudSpeed = 1f;
    public Color colorOne = Color.white;
    public Color colorTwo = Color.white;
    public float duration = 20f;
    /// <summary>The sky's material; the renderer's own when not set.</summary>
    public Material? skyMaterial;

    private float _startTime;

    protected override void Start()
    {
        if (skyMaterial is null && GetComponent<SpriteRenderer>() is { } r) skyMaterial = r.material;
        Reset();
    }

    public void Reset()
    {
        _startTime = Time.time;
        if (skyMaterial is null) return;
        SetTint(colorOne);
        skyMaterial.SetFloat("_Exposure", 1f);
        skyMaterial.SetFloat("_Rotation", 0f);
    }

    protected override void Update()
    {
        if (skyMaterial is null) return;
        Apply(Time.time - _startTime);
    }

    /// <summary>The sky's state <paramref name="t"/> seconds after its start.</summary>
    public void Apply(float t)
    {
        if (skyMaterial is null) return;
        float rotation = t * cloudSpeed;
        skyMaterial.SetFloat("_Rotation", rotation);
        skyMaterial.mainTextureOffset = new Vector2(rotation / 360f % 1f, 0f);
        SetTint(TintAt(t));
    }

    /// <summary>The tint <paramref name="t"/> seconds after the start: <see cref="colorOne"/> at 0, <see cref="colorTwo"/> at <see cref="duration"/>.</summary>
    public Color TintAt(float t)
    {
        if (!(duration > 0f)) return colorOne;
        float p = Mathf.PingPong(t, duration);
        return Color.Lerp(colorOne, colorTwo, p / duration);
    }

    private void SetTint(Color c)
    {
        skyMaterial!.SetColor("_Tint", c);
        skyMaterial.color = c;
    }
}
