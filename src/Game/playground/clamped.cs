using SkylineSwing.Engine;

namespace SkylineSwing.Game;

#pragma warning disable CS8981 // the game has always called it so

/// <summary>Keeps the parent's scroll view springy while its content is near the middle and hard-stopped near the ends.</summary>
public class clamped : Behaviour
#pragma warning restore CS8981
{
    public const float Reach = 490f;

    protected override void Update()
    {
        var parent = transform.parent;
        if (parent?.gameObject.GetComponent<ScrollRect>() is not { } scroll) return;
        float x = transform.localPosition.x;
        scroll.movementType = x > -Reach && x < Reach ? ScrollRect.MovementType.Elastic : ScrollRect.MovementType.Clamped;
    }
}
