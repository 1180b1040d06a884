using SkylineSwing.Engine;

// In a namespace of its own: as SkylineSwing.Game.Environment it would hide System.Environment from all the
// game's code and tests.
namespace SkylineSwing.Game.World;

/// <summary>Keeps a background level with the camera: 14 units left of it, at its own height and depth.</summary>
public class Environment : Behaviour
{
    public float leftOfCamera = 14f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var p = transform.position;
        transform.position = new Vector3(cam.transform.position.x - leftOfCamera, p.y, p.z);
    }
}
