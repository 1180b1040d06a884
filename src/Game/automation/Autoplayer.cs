using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A bot that plays like a player with perfect eyes: it reads what is on screen (the camera, the buildings,
/// where the character is and how it moves) and acts only by tapping screen points, which go through the same
/// input and tap path as a finger. For demos, soak runs and benchmarks.
///
/// Its rule of thumb: let the swing carry the character past its anchor, and while it is rising forward tap
/// the next building at the point whose rope will bite with the least jolt, then swing on.
/// A tap releases the old rope and the new one is built a moment later, so the rope the bot picks is laid
/// from where the character will be by then. A rope laid toward the anchor hangs slack, and the character
/// flies on until it is taut; the jolt then takes away the speed along the rope. The bot predicts that
/// flight, and so picks anchors that keep the character's energy, high above the street.
/// </summary>
public sealed class Autoplayer
{
    private const float Gravity = 9.81f;
    /// <summary>From the tap to the rope: the press lands in the next frame, the rope follows 0.05 s later.</summary>
    private const float RopeDelay = 0.05f + 1f / 60f;
    private const float Step = 1f / 60f;

    /// <summary>The lowest the bot lets a swing take the character (the camera stops following at −0.75).</summary>
    public float lowestSwing = -2.5f;
    /// <summary>Seconds between taps at least, so each rope is built before the next decision.</summary>
    public float tapInterval = 0.3f;
    /// <summary>Longest rope the bot lays: a very long one is many segments and a swing that drops far below the view.</summary>
    public float maxRope = 40f;

    public int Taps { get; private set; }

    private float _lastTap = -10f;
    private float _stillSince = -1f;
    private Rigidbody2D? _hand;
    private Transform? _handT;

    /// <summary>Host hook: before each frame, maybe one tap.</summary>
    public void BeforeFrame(GameHost host)
    {
        if (Decide() is { } screen) host.Scripted.Tap(screen);
    }

    /// <summary>The screen point to tap this frame, if any.</summary>
    public Vector2? Decide()
    {
        if (!GameManager.isPlayerTouchable || !GameManager.isGameStarted) return null;
        var gm = GameManager.instance;
        var rope = RuntimeRope.instance;
        if (!gm.Exists() || !rope.Exists() || !gm.lastcamera.Exists() || !gm.player.Exists()) return null;
        float now = Time.time;
        if (now - _lastTap < tapInterval) return null;
        if (!FindHand(rope!)) return null;

        var cam = gm.lastcamera!;
        Vector2 c = _handT!.position;
        Vector2 v = _hand!.velocity;
        bool attached = rope!.isChainObjectActive();
        bool frozen = gm.player!.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Static };

        if (attached)
        {
            // A swing that has died out hangs still: take any way forward.
            if (v.sqrMagnitude < 0.25f) { if (_stillSince < 0f) _stillSince = now; }
            else _stillSince = -1f;
            bool stalled = _stillSince >= 0f && now - _stillSince > 1.5f;
            Vector2 anchor = rope.pointA.Exists() ? (Vector2)rope.pointA!.position : c;
            bool rising = c.x > anchor.x + 0.3f && v.x > 0.5f && v.y > 0f;
            bool apex = c.x > anchor.x && v.x > 0f && v.y > -0.5f && v.y < 1.2f;
            if (!rising && !apex && !stalled) return null;
            if (!Best(gm, cam, c, v, out var best, out float loss, out _)) return null;
            if (best.x < anchor.x + 2.5f) return null;
            // Early in the rise only a clean bite is worth it; near the top of the swing take the best there is.
            if (!stalled && !apex && loss > 0.1f) return null;
            return Tap(cam, best, now);
        }

        // Hanging frozen at the start, or flying free: bite as soon as there is somewhere to bite.
        _stillSince = -1f;
        if (!Best(gm, cam, c, frozen ? Vector2.zero : v, out var p, out _, out _)) return null;
        return Tap(cam, p, now);
    }

    private Vector2 Tap(Camera cam, Vector2 world, float now)
    {
        _lastTap = now;
        Taps++;
        return cam.WorldToScreenPoint(new Vector3(world.x, world.y, 0f));
    }

    private bool FindHand(RuntimeRope rope)
    {
        if (_handT.Exists() && _handT == rope.pointB && _hand is not null) return true;
        _handT = rope.pointB;
        _hand = _handT.Exists() ? _handT!.GetComponent<Rigidbody2D>() : null;
        return _hand is not null;
    }

    /// <summary>
    /// The best anchor on the buildings ahead that the camera shows. Prefers anchors whose swing stays above
    /// <see cref="lowestSwing"/>; when none does (the character is falling), the one whose swing is highest.
    /// </summary>
    private bool Best(GameManager gm, Camera cam, Vector2 c, Vector2 v, out Vector2 best, out float bestLoss, out float bestScore)
    {
        best = default;
        bestLoss = 1f;
        bestScore = float.NegativeInfinity;
        Vector2 rescue = default;
        float rescueLow = float.NegativeInfinity;
        bool found = false, rescued = false;

        // Where the hand will be when the rope is laid.
        Vector2 c1 = c + v * RopeDelay + new Vector2(0f, -0.5f * Gravity * RopeDelay * RopeDelay);
        Vector2 v1 = v + new Vector2(0f, -Gravity * RopeDelay);
        float energyBefore = 0.5f * v1.sqrMagnitude;

        var camPos = cam.transform.position;
        float halfH = (0f - camPos.z) * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * cam.aspect;
        float viewTop = camPos.y + halfH * 0.92f, viewBottom = camPos.y - halfH * 0.92f;
        float viewLeft = camPos.x - halfW * 0.95f, viewRight = camPos.x + halfW * 0.95f;
        // The top-right corner of the screen is not a tap area.
        float cornerX = camPos.x + halfW * (2f * 5f / 6f - 1f) - 0.3f, cornerY = camPos.y + halfH * (2f * 4f / 5f - 1f) - 0.3f;

        var parent = gm.cloneParent.Exists() ? gm.cloneParent!.transform : null;
        int n = parent is null ? 0 : parent.childCount;
        for (int i = -1; i < n; i++)
        {
            var b = i < 0 ? gm.first_building : parent!.GetChild(i).gameObject;
            if (!b.Exists() || !b!.activeInHierarchy || !b.CompareTag("Building")) continue;
            var box = b.GetComponent<BoxCollider>();
            if (box is null || !box.enabled) continue;
            var bounds = box.bounds;
            float bx = bounds.center.x;
            if (bx < c.x + 1f || bx > viewRight || bx < viewLeft) continue;
            float top = Mathf.Min(bounds.max.y - 0.25f, viewTop);
            float bottom = Mathf.Max(bounds.min.y + 0.3f, viewBottom);
            if (top <= bottom) continue;
            for (int s = 0; s < 8; s++)
            {
                var p = new Vector2(bx, top - (top - bottom) * s / 8f);
                if (p.x >= cornerX && p.y >= cornerY) continue;
                if (Mathf.Abs(p.x - c1.x) <= 2.3f && Mathf.Abs(p.y - c1.y) <= 2.3f) continue;
                float length = Vector2.Distance(p, c1);
                if (length > maxRope) continue;
                float low = p.y - length;
                if (low > rescueLow) { rescueLow = low; rescue = p; rescued = true; }
                if (low < lowestSwing) continue;
                float loss = Bite(p, c1, v1, length, out float tangential);
                if (tangential < 0f) continue; // the swing would carry the character backwards
                float lossFraction = energyBefore > 0.01f ? loss / energyBefore : 0f;
                // Energy kept (as height it could reach) plus progress: an anchor further on is a longer stride.
                float score = (energyBefore - loss) / Gravity + 0.35f * (p.x - c.x) + 0.1f * p.y;
                if (score > bestScore) { bestScore = score; best = p; bestLoss = lossFraction; found = true; }
            }
        }
        if (!found && rescued) { best = rescue; bestLoss = 1f; found = true; }
        return found;
    }

    /// <summary>
    /// The kinetic energy (per kilogram) the rope takes when it comes taut, after the slack flight toward it,
    /// and the forward part of the motion left then (negative when the swing would go backwards).
    /// </summary>
    private static float Bite(Vector2 anchor, Vector2 c, Vector2 v, float length, out float forward)
    {
        Vector2 p = c, vel = v;
        for (int i = 0; i < 180; i++)
        {
            Vector2 r = p - anchor;
            float d = r.magnitude;
            if (d >= length - 1e-3f && (i > 0 || Vector2.Dot(vel, r) >= 0f))
            {
                Vector2 u = d > 1e-4f ? r / d : Vector2.up;
                float radial = Vector2.Dot(vel, u);
                Vector2 tangentV = vel - u * Mathf.Max(0f, radial);
                forward = tangentV.x;
                if (u.y > 0.2f) forward = -1f; // taut above the anchor: the rope would not hold the swing
                return radial > 0f ? 0.5f * radial * radial : 0f;
            }
            vel += new Vector2(0f, -Gravity * Step);
            p += vel * Step;
        }
        forward = -1f;
        return float.PositiveInfinity;
    }
}
