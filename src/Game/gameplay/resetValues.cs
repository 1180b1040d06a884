using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Remembers where a body part started, so a reset or a revive can put it back. The torso also stops the
/// tutorial at each of its trigger zones.
/// </summary>
public class resetValues : Behaviour
{
    public static resetValues? instance;

    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.identity;
    /// <summary>Set when the scene recorded the pose already (a part of a hidden character never starts).</summary>
    public bool recorded;

    internal static void ResetStatics() => instance = null;

    protected override void Start()
    {
        instance = this;
        if (!recorded) Record();
    }

    public void Record()
    {
        initialPosition = transform.position;
        initialRotation = transform.rotation;
        recorded = true;
    }

    public void resetPositions()
    {
        if (!recorded) return;
        transform.position = initialPosition;
        transform.rotation = initialRotation;
        if (GetComponent<Rigidbody2D>() is { } rb && rb.bodyType == RigidbodyType2D.Dynamic)
        {
            rb.velocity = Vector2.zero;
            rb.angularVelocity = 0f;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.name.Contains("tutorialTriggerObj", System.StringComparison.Ordinal)) return;
        if (!gameObject.name.Contains("body", System.StringComparison.Ordinal)) return;
        Time.timeScale = 0f;
        var gm = GameManager.instance;
        if (gm.Exists()) gm.show_next_tutorial();
    }
}
