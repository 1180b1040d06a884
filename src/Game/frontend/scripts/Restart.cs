using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Development: a click on this object's collider, or more than two fingers on the screen, reloads the scene.</summary>
public class Restart : Behaviour
{
    protected override void Update()
    {
        if (Input.touchCount > 2) { Reload(); return; }
        if (!Input.GetMouseButtonDown(0) || GetComponent<BoxCollider>() is not { enabled: true } box) return;
        var cam = Camera.main;
        if (cam is null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) && hit.collider == box) Reload();
    }

    private static void Reload() => SceneLoads.Load(SceneManager.GetActiveScene().name, async: false);
}
