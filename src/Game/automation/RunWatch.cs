using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Watches a run the way a tester would, after the camera has moved each frame: is the character on screen, how
/// low has it been, how far apart have two linked rope segments ever been. The run report shows the figures.
/// </summary>
[ExecutionOrder(1000)]
public sealed class RunWatch : Behaviour
{
    public static RunWatch? instance;

    public int framesInPlay;
    public int framesInView;
    public float lowestCharacterY = float.PositiveInfinity;
    public float longestRopeLink;

    private Transform? _holder;
    private int _segments;

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    public float characterInViewFraction => framesInPlay == 0 ? 1f : (float)framesInView / framesInPlay;

    protected override void LateUpdate()
    {
        if (!GameManager.isGameStarted) return;
        var gm = GameManager.instance;
        if (!gm.Exists() || !gm.player.Exists() || !gm.lastcamera.Exists()) return;
        var body = gm.player!.transform.position;
        framesInPlay++;
        var vp = gm.lastcamera!.WorldToViewportPoint(body);
        if (vp.z > 0f && vp.x >= 0f && vp.x <= 1f && vp.y >= 0f && vp.y <= 1f) framesInView++;
        if (body.y < lowestCharacterY) lowestCharacterY = body.y;
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive())
        {
            var holder = rope.chainsHolder!.transform;
            // A rope is built whole within one frame; once it is taken apart its remaining children are no longer
            // neighbours, so only a rope with all its segments is measured.
            if (holder != _holder) { _holder = holder; _segments = holder.childCount; }
            if (holder.childCount != _segments) return;
            for (int i = 1; i < holder.childCount; i++)
            {
                float d = Vector2.Distance(holder.GetChild(i - 1).position, holder.GetChild(i).position);
                if (d > longestRopeLink) longestRopeLink = d;
            }
        }
    }
}
