using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The umbrella's canopy in the air. The rope hand's lift holds up less than half of the character's weight; the
/// rest is the canopy's drag, which grows with the square of the speed, so an open umbrella lets the character
/// down at a steady walking pace however fast it was falling, and slows the drift forward only a little. The
/// canopy hangs from the hand and the figure hangs from the canopy, so its drag slows every part of the figure
/// alike and never strains the joints.
/// </summary>
public class UmbrellaCanopy : Behaviour
{
    /// <summary>Drag against falling and rising, newtons per (m/s)²: the first character floats down at about 1.7 m/s.</summary>
    public float verticalDrag = 48f;
    /// <summary>Drag against the drift sideways, newtons per (m/s)².</summary>
    public float horizontalDrag = 2f;
    /// <summary>The rigid bodies of the figure the canopy holds (scene).</summary>
    public List<Rigidbody2D> figure = new();

    protected override void FixedUpdate()
    {
        float mass = 0f;
        Vector2 momentum = Vector2.zero;
        foreach (var rb in figure)
        {
            if (rb.bodyType != RigidbodyType2D.Dynamic || !rb.gameObject.activeInHierarchy) return;
            mass += rb.mass;
            momentum += rb.mass * rb.velocity;
        }
        if (mass <= 0f) return;
        var v = momentum / mass;
        float dt = Time.fixedDeltaTime;
        // Never more than stops the figure within the step: the drag slows, it does not push back.
        float ax = Mathf.Min(horizontalDrag * v.x * v.x / mass, Mathf.Abs(v.x) / dt) * -Mathf.Sign(v.x);
        float ay = Mathf.Min(verticalDrag * v.y * v.y / mass, Mathf.Abs(v.y) / dt) * -Mathf.Sign(v.y);
        foreach (var rb in figure) rb.AddForce(new Vector2(ax, ay) * rb.mass);
    }
}
