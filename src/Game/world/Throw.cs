using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A developer push: T shoves the object's 3D body along its up direction.</summary>
public class Throw : Behaviour
{
    public float force = 1000f;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.T)) return;
        if (GetComponent<Rigidbody>() is { } rb) rb.AddForce(transform.up * force);
    }
}
