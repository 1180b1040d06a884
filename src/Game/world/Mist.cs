using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Mist drifting over the horizon: its texture scrolls sideways and wraps from 1 back to -1.</summary>
public class Mist : Behaviour
{
    public float scrollSpeed = 0.5f;
    public float offset;
    public Renderer? rend;
    /// <summary>The "Offset:" line of every frame is for looking at the mist closely; off by default.</summary>
    public bool logOffset;

    protected override void Start() => rend ??= GetComponent<Renderer>();

    protected override void Update()
    {
        Advance(Time.deltaTime);
        if (rend is not null) rend.material.mainTextureOffset = new Vector2(offset, 0f);
        if (logOffset) Debug.Log("Offset: " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One frame's scroll.</summary>
    public void Advance(float dt)
    {
        offset += dt * scrollSpeed;
        if (offset >= 1f) offset = -1f;
    }
}
