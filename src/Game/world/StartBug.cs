using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A zone behind the start: a character that ends up here is put back at x 0 by the next tap to continue.</summary>
public class StartBug : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.name != "body") return;
        Debug.Log("StarBug");
        var gm = GameManager.instance;
        if (gm.Exists()) gm.ForceReset();
    }
}
