using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The plane that crosses the sky behind the city. It flies right at its own pace; once it is more than
/// <see cref="Leapfrog"/> units from the character either way, it comes round again somewhere behind the
/// character, at a new height, depth and speed. A tap on it hangs the rope from it: the rope's end is its
/// hook, the point on the play plane where the plane is seen.
/// </summary>
[ExecutionOrder(120)]
public class airPlaneMove : Behaviour
{
    public const float Leapfrog = 40f;

    public Transform? player;
    public List<Transform?> newplayer = new();
    public float speedMultiplyer = 3f;
    /// <summary>The rope's end on the play plane; the rope controller anchors to it.</summary>
    public Transform? hook;
    /// <summary>Where the plane is drawn (its place, when not set).</summary>
    public Transform? look;

    // The plane draws from a sequence of its own: scenery in the sky must not shift how the run's own random
    // choices (gaps, release spins) fall for a seed.
    private readonly System.Random _random = new(PlaneSeed);
    private const int PlaneSeed = 1947;

    private int Draw(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    protected override void OnEnable()
    {
        int c = UI_Manager.currentplayer;
        player = c >= 0 && c < newplayer.Count ? newplayer[c] : null;
    }

    protected override void LateUpdate()
    {
        // The selected character may change while the plane flies (the character panel re-binds play).
        int c = UI_Manager.currentplayer;
        if (c >= 0 && c < newplayer.Count && newplayer[c] != player) player = newplayer[c];

        var cam = Camera.main;
        Vector3 right = cam is not null ? cam.transform.right : Vector3.right;
        float step = speedMultiplyer * Time.deltaTime;
        transform.position += right * step;
        if (player.Exists())
        {
            float px = player!.position.x, x = transform.position.x;
            if (px > x + Leapfrog || x > px + Leapfrog)
            {
                int a = Draw(20, 50), b = Draw(1, 6), depth = Draw(0, 20);
                transform.position = new Vector3(px - a, b, depth);
                speedMultiplyer = Draw(3, 6);
            }
        }
        MoveHook(cam, step);
    }

    /// <summary>
    /// While a rope hangs from the hook it travels with the plane (as far as the plane seems to move at its
    /// depth); otherwise it sits where the camera sees the plane, ready for a tap.
    /// </summary>
    private void MoveHook(Camera? cam, float step)
    {
        if (!hook.Exists() || cam is null) return;
        var rope = RuntimeRope.instance;
        bool hanging = rope.Exists() && rope!.isChainObjectActive() && rope.pointA == hook;
        Vector3 eye = cam.transform.position;
        Vector3 p = look.Exists() ? look!.position : transform.position;
        float t = (0f - eye.z) / Mathf.Max(0.01f, p.z - eye.z);
        if (hanging)
        {
            hook!.position += Vector3.right * (step * t);
            return;
        }
        hook!.position = new Vector3(eye.x + (p.x - eye.x) * t, eye.y + (p.y - eye.y) * t, 0f);
    }
}
