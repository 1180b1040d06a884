using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Opening the umbrella after a revive (the character floats down under it), closing it at the next rope, and
// showing the character for a run.
public partial class GameManager
{
    public void umbrella_enable()
    {
        if (playerLeftShoulder.Exists() && playerLeftShoulder!.GetComponent<HingeJoint2D>() is { } hinge)
        {
            hinge.limits = new JointAngleLimits2D(-170f, -170f);
            hinge.useLimits = true;
        }
        if (gravityHandObject.Exists() && gravityHandObject!.GetComponent<Rigidbody2D>() is { } hand) hand.gravityScale = -8f;
        if (playerLegColliderObj.Exists() && playerLegColliderObj!.GetComponent<BoxCollider2D>() is { } leg) leg.enabled = false;
        if (umbrella.Exists()) umbrella!.SetActive(true);
    }

    /// <summary>Closes the umbrella: the rope hand no longer lifts, the left arm swings free again, the legs collide.</summary>
    public void umbrella_disable()
    {
        if (gravityHandObject.Exists() && gravityHandObject!.GetComponent<Rigidbody2D>() is { } hand) hand.gravityScale = 0f;
        if (playerLeftShoulder.Exists() && playerLeftShoulder!.GetComponent<HingeJoint2D>() is { } hinge)
        {
            hinge.limits = new JointAngleLimits2D(160f, 40f);
            hinge.useLimits = false;
        }
        if (umbrella.Exists()) umbrella!.SetActive(false);
        if (playerLegColliderObj.Exists() && playerLegColliderObj!.GetComponent<BoxCollider2D>() is { } leg) leg.enabled = true;
    }

    public void playeBodyShow()
    {
        if (player.Exists()) player!.SetActive(true);
    }
}
