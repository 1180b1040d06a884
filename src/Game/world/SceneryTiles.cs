using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// One layer of a backdrop: copies of a tiling strip laid side by side at the layer's depth, moved along so
/// they always cover what the camera sees there. Being deeper, the layer slides slower than the city: the
/// perspective camera gives the parallax, this only keeps the strip endless.
/// </summary>
[ExecutionOrder(100)]
public class SceneryTiles : Behaviour
{
    /// <summary>Width of one tile in world units (the sprite's width times its scale).</summary>
    public float tileWidth = 50f;

    private int _firstShown = int.MinValue;

    protected override void OnEnable() => _firstShown = int.MinValue;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        int n = transform.childCount;
        if (cam is null || n == 0 || tileWidth <= 0f) return;
        var cp = cam.transform.position;
        float distance = Mathf.Max(1f, transform.position.z - cp.z);
        float halfView = distance * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * cam.aspect;
        // The scene gives each layer enough tiles to span the view plus one, so starting at the view's left edge covers it.
        int first = Mathf.FloorToInt((cp.x - halfView) / tileWidth);
        if (first == _firstShown) return;
        _firstShown = first;
        float y = transform.position.y, z = transform.position.z;
        for (int i = 0; i < n; i++)
            transform.GetChild(i).position = new Vector3((first + i + 0.5f) * tileWidth, y, z);
    }
}
