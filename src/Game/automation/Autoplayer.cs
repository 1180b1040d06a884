using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A bot that plays like a player with perfect eyes: it reads what is on screen (the camera, the buildings,
/// where the character is and how it moves) and acts only by tapping screen points, which go through the same
/// input and tap path as a finger. For demos, soak runs and benchmarks.
///
/// Its rule of thumb: ride each swing through the bottom and let go on the way up, once the rope is well
/// past the vertical (35° keeps the swings brisk), so the character leaves rising and forward; pick the next anchor so that its swing's
/// lowest point stays clear of the street, and otherwise stay on the rope and let the swing build.
/// A tap releases the old rope and the new one is built a moment later, so the rope the bot picks is laid
/// from where the character will be by then. A rope laid toward the anchor hangs slack, and the character
/// flies on until it is taut; the jolt then takes away the speed along the rope. The bot predicts that
/// flight, and so picks anchors that keep the character's energy.
/// </summary>
public sealed partial class Autoplayer
{
    private const float Gravity = 9.81f;
    /// <summary>From the tap to the rope: the press lands in the next frame, the rope follows 0.05 s later.</summary>
    private const float RopeDelay = 0.05f + 1f / 60f;
    private const float Step = 1f / 60f;

    /// <summary>The street: touching it ends a run.</summary>
    public float streetLine = -5.5f;
    /// <summary>How far above the street a rope's lowest point (at the hand) must stay: the body and legs hang below the hand.</summary>
    public float clearance = 2.4f;
    /// <summary>Angle past the vertical, on the upswing, at which the bot lets go.</summary>
    public float releaseAngle = 35f;
    /// <summary>Seconds between taps at least, so each rope is built before the next decision.</summary>
    public float tapInterval = 0.3f;
    /// <summary>Longest rope the bot lays: a very long one is many segments and a swing that drops far below the view.</summary>
    public float maxRope = 40f;
    /// <summary>How much a unit of stride is worth against a unit of height the swing keeps.</summary>
    public float ProgressWeight = 0.35f;

    public int Taps { get; private set; }

    private float LowestSwing => streetLine + clearance;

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
        // An endless run that ran out of revive time starts over at its briefing: tap it, as a player would.
        if (BriefingTap() is { } briefing) return briefing;
        if (InTutorial()) return TutorialTap();
        if (!GameManager.isPlayerTouchable || !GameManager.isGameStarted) return null;
        var gm = GameManager.instance;
        var rope = RuntimeRope.instance;
        if (!gm.Exists() || !rope.Exists() || !gm.lastcamera.Exists() || !gm.player.Exists()) return null;
        float now = Time.time;
        if (now - _lastTap < tapInterval) return null;
        if (!FindHand(rope!)) return null;

        var cam = gm.lastcamera!;
        Vector2 c = _handT!.position;
        // The torso's motion: the hand jerks under the swing assist's pushes, the body carries the swing.
        var bodyRb = gm.player!.GetComponent<Rigidbody2D>();
        Vector2 v = bodyRb is { bodyType: RigidbodyType2D.Dynamic } ? bodyRb.velocity : _hand!.velocity;
        bool attached = rope!.isChainObjectActive();
        bool frozen = bodyRb is { bodyType: RigidbodyType2D.Static };

        if (attached)
        {
            // A swing that has died out hangs still: take any way forward.
            if (v.sqrMagnitude < 0.25f) { if (_stillSince < 0f) _stillSince = now; }
            else _stillSince = -1f;
            bool stalled = _stillSince >= 0f && now - _stillSince > 1.5f;
            Vector2 anchor = rope.pointA.Exists() ? (Vector2)rope.pointA!.position : c;
            if (!ReleaseNow(c - anchor, v) && !stalled) return null;
            // Hanging still with nothing safe in reach, a lower swing forward beats waiting for ever.
            bool found = Best(gm, cam, c, v, attached: !stalled, out var best);
            if (found && best.x >= anchor.x + 1.5f) return Tap(cam, best, now);
            // Nothing worth taking from here, but the throw of this swing carries the character to a roof it
            // cannot reach yet: let go into the sky and pick that roof in the air, rather than swing on and wait.
            if (!stalled && FlightReaches(gm, cam, gm.player.transform.position, v, anchor.x + 1.5f, tapInterval + RopeDelay, SkyMargin) && SkyPoint(cam) is { } sky) return TapScreen(sky, now);
            return null;
        }

        // Hanging frozen at the start, or flying free: bite where it is safe to bite, unless the flight comes a moment
        // later to a better catch (a rope caught far ahead goes slack and the jolt takes the swing away; caught
        // with the anchor nearly above, it keeps it); while the flight still comes to a safe roof, wait for it,
        // and only then take whatever keeps the swing highest.
        _stillSince = -1f;
        Vector2 moving = frozen ? Vector2.zero : v;
        if (Best(gm, cam, c, moving, attached: true, out var p))
        {
            if (!frozen && BetterLater(gm, cam, c, v, _bestValue + WaitGain)) return null;
            return Tap(cam, p, now);
        }
        if (!frozen && FlightReaches(gm, cam, gm.player.transform.position, v, c.x)) return null;
        if (!Best(gm, cam, c, moving, attached: false, out p)) return null;
        return Tap(cam, p, now);
    }

    private float _briefingSeen = -1f;

    /// <summary>The centre of the briefing's tap area once it has shown for a moment, as long as it shows.</summary>
    private Vector2? BriefingTap()
    {
        var ui = UI_Manager.instance;
        if (!ui.Exists() || !ui.target_Panel.Exists() || !ui.target_Panel!.activeInHierarchy) { _briefingSeen = -1f; return null; }
        float now = Time.unscaledTime;
        if (_briefingSeen < 0f) _briefingSeen = now;
        if (now - _briefingSeen < 1f || now - _lastBriefingTap < 1f) return null;
        var area = ui.target_Panel.transform.Find("tapToPlayBtn");
        if (area is null || !UIUtility.TryGetScreenCenter(area.gameObject, out var centre)) return null;
        _lastBriefingTap = now;
        return centre;
    }

    private float _lastBriefingTap = -10f;

    /// <summary>
    /// The release rule, for the hand at <paramref name="fromAnchor"/> from the anchor moving at <paramref name="v"/>:
    /// on the upswing ahead of the anchor once the rope is <see cref="releaseAngle"/> past the vertical, or at
    /// the top of a swing too small to get there.
    /// </summary>
    public bool ReleaseNow(Vector2 fromAnchor, Vector2 v)
    {
        if (fromAnchor.x <= 0f || v.x <= 0f) return false;
        float angle = Mathf.Atan2(fromAnchor.x, -fromAnchor.y) * Mathf.Rad2Deg;
        if (v.y > 0f && angle >= releaseAngle) return true;
        return angle > 10f && v.y < 0.3f && v.y > -1.5f;
    }

    private Vector2 Tap(Camera cam, Vector2 world, float now) => TapScreen(cam.WorldToScreenPoint(new Vector3(world.x, world.y, 0f)), now);

    private Vector2 TapScreen(Vector2 screen, float now)
    {
        _lastTap = now;
        Taps++;
        return screen;
    }

    /// <summary>How long ahead the bot follows a throw, and in what steps.</summary>
    private const float FlightLook = 1.6f, FlightStep = 0.1f, HandSwing = 1f;
    /// <summary>How much higher than the street's clearance the swing of a roof picked before letting go must stay.</summary>
    private const float SkyMargin = 1.5f;

    /// <summary>
    /// Whether a free flight of the body from <paramref name="c"/> moving at <paramref name="v"/> comes, while
    /// still well above the street, to a point from which a safe anchor beyond <paramref name="beyondX"/> is in
    /// reach, as the camera following the character will show it then.
    /// </summary>
    private bool FlightReaches(GameManager gm, Camera cam, Vector2 c, Vector2 v, float beyondX, float from = FlightStep, float margin = 0f)
    {
        if (v.x <= 0f) return false;
        for (float t = from; t <= FlightLook; t += FlightStep)
        {
            // The body flies as thrown; the release spins the figure about it, so the hand may then be anywhere
            // within an arm of it, down to a metre below.
            var p = c + v * t + new Vector2(0f, -0.5f * Gravity * t * t - HandSwing);
            var pv = v + new Vector2(0f, -Gravity * t);
            if (p.y < LowestSwing + 1f) return false;
            if (Best(gm, cam, p, pv, attached: true, out var anchor, p - c, margin) && anchor.x >= beyondX) return true;
        }
        return false;
    }

    /// <summary>What the anchor the last <see cref="Best"/> found is worth, comparable along a flight.</summary>
    private float _bestValue;

    /// <summary>How much more (in metres of the score) a later catch of the same flight must be worth to wait for it.</summary>
    private const float WaitGain = 0.5f;

    /// <summary>
    /// Whether, flying on from <paramref name="c"/> at <paramref name="v"/>, the hand comes within the next
    /// moments to a point where some anchor is worth more than <paramref name="worth"/>: a rope caught with the
    /// anchor nearly above keeps the swing, one caught far ahead goes slack and jolts.
    /// </summary>
    private bool BetterLater(GameManager gm, Camera cam, Vector2 c, Vector2 v, float worth)
    {
        for (float t = FlightStep; t <= FlightLook; t += FlightStep)
        {
            var p = c + v * t + new Vector2(0f, -0.5f * Gravity * t * t);
            var pv = v + new Vector2(0f, -Gravity * t);
            if (p.y < LowestSwing + 1f) return false;
            if (Best(gm, cam, p, pv, attached: true, out _, p - c) && _bestValue > worth) return true;
        }
        return false;
    }

    /// <summary>A point of the screen's upper half where a tap meets the sky, not a building or the plane; null when there is none.</summary>
    private static Vector2? SkyPoint(Camera cam)
    {
        for (int i = 0; i < SkyTries.Length; i++)
        {
            var screen = new Vector2(Screen.width * SkyTries[i].x, Screen.height * SkyTries[i].y);
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)
                && !hit.collider!.gameObject.CompareTag("Building") && hit.collider.gameObject.name != "airPlane"
                && hit.collider.gameObject.name != "emptyCollider")
                return screen;
        }
        return null;
    }

    /// <summary>Where the bot looks for sky, as shares of the screen: the upper middle first, clear of the corner that takes no taps.</summary>
    private static readonly Vector2[] SkyTries = { new(0.45f, 0.75f), new(0.25f, 0.75f), new(0.6f, 0.7f), new(0.1f, 0.7f), new(0.35f, 0.6f) };

    private bool FindHand(RuntimeRope rope)
    {
        if (_handT.Exists() && _handT == rope.pointB && _hand is not null) return true;
        _handT = rope.pointB;
        _hand = _handT.Exists() ? _handT!.GetComponent<Rigidbody2D>() : null;
        return _hand is not null;
    }

    /// <summary>
    /// The best anchor on the buildings ahead that the camera shows, among those whose swing keeps the hand at
    /// least <see cref="LowestSwing"/> high. On a swinging rope the bot would rather swing on than take a worse one;
    /// flying free or hanging still with nothing that safe in reach, it takes the anchor whose swing stays highest.
    /// </summary>
    private bool Best(GameManager gm, Camera cam, Vector2 c, Vector2 v, bool attached, out Vector2 best, Vector2 viewShift = default, float margin = 0f)
    {
        best = default;
        float bestScore = float.NegativeInfinity;
        Vector2 rescue = default;
        float rescueLow = float.NegativeInfinity;
        bool found = false, rescued = false;

        // Where the hand will be when the rope is laid.
        Vector2 c1 = c + v * RopeDelay + new Vector2(0f, -0.5f * Gravity * RopeDelay * RopeDelay);
        Vector2 v1 = v + new Vector2(0f, -Gravity * RopeDelay);
        float energyBefore = 0.5f * v1.sqrMagnitude;

        var camPos = cam.transform.position + new Vector3(viewShift.x, viewShift.y, 0f);
        float halfH = (0f - camPos.z) * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * cam.aspect;
        float viewTop = camPos.y + halfH * 0.92f, viewBottom = camPos.y - halfH * 0.92f;
        float viewLeft = camPos.x - halfW * 0.95f, viewRight = camPos.x + halfW * 0.95f;
        // The top-right corner of the screen is not a tap area.
        float cornerX = camPos.x + halfW * (2f * 5f / 6f - 1f) - 0.3f, cornerY = camPos.y + halfH * (2f * 4f / 5f - 1f) - 0.3f;

        for (int slot = 0, n = gm.BuildingSlots; slot < n; slot++)
        {
            if (!gm.TryGetBuilding(slot, out var bounds)) continue;
            if (bounds.center.x < c.x + 1f || bounds.min.x > viewRight || bounds.max.x < viewLeft) continue;
            float top = Mathf.Min(bounds.max.y - 0.25f, viewTop);
            float bottom = Mathf.Max(bounds.min.y + 0.3f, viewBottom);
            if (top <= bottom) continue;
            for (int s = 0; s < 30; s++)
            {
                // Ten heights down the facade, each at its left edge, middle and right edge.
                float bx = Mathf.Lerp(bounds.min.x + 0.3f, bounds.max.x - 0.3f, (s % 3) * 0.5f);
                if (bx > viewRight || bx < viewLeft) continue;
                var p = new Vector2(bx, top - (top - bottom) * (s / 3) / 10f);
                if (p.x >= cornerX && p.y >= cornerY) continue;
                if (Mathf.Abs(p.x - c1.x) <= 2.3f && Mathf.Abs(p.y - c1.y) <= 2.3f) continue;
                float length = Vector2.Distance(p, c1);
                if (length > maxRope) continue;
                float low = p.y - length;
                if (low > rescueLow) { rescueLow = low; rescue = p; rescued = true; }
                if (low < LowestSwing + margin) continue;
                float loss = Bite(p, c1, v1, length, out float forward);
                if (forward < 0f) continue; // the swing would carry the character backwards
                // Energy kept (as height it could reach), progress (an anchor further on is a longer stride) and
                // a margin over the street.
                float score = (energyBefore - loss) / Gravity + ProgressWeight * (p.x - c.x) + 0.1f * p.y + 0.15f * (low - LowestSwing);
                score += PickupsOnSwing(gm, p, c1, length);
                if (score > bestScore) { bestScore = score; best = p; found = true; }
            }
        }
        if (!found && rescued && !attached) { best = rescue; found = true; }
        // The same worth in terms that hold from one moment of a flight to the next: the height the swing keeps
        // above the ground and how far on the anchor is, rather than how far from here.
        _bestValue = bestScore + c1.y + ProgressWeight * c.x;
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
