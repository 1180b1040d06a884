using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Lays a rope of pooled segments along the straight line from A to B, pins neighbours together with hinge
/// joints and ties the ends with distance joints; takes the rope apart again, every segment back to the pool.
/// </summary>
public sealed class Rope2D
{
    public const string ShortRopeWarning = "Distance from pointA to pointB is very small, increase distance";

    public Transform? objHolder;
    public GameObject? availableChainsHolder;
    public PoolingSystem? ropePool;

    // Reused between ropes so building one allocates no lists.
    private readonly List<HingeJoint2D> _hinges = new(64);
    private readonly List<Transform> _transforms = new(64);
    private readonly List<DistanceJoint2D> _distanceJoints = new(8);
    // The ends' joints this rope took, so that taking it apart lets go of them as destroying the ends would.
    private DistanceJoint2D? _tieA, _tieB;
    private static readonly string[] ChainNames = MakeNames(256);

    // Segments of engine parts alone run no code of the game's while the rope is taken apart, so the hinges read
    // as a segment is switched off still stand when it is matched to the template (see MatchTemplate).
    private bool _enginePartsAlone;

    private static bool OfEnginePartsAlone(GameObject template)
    {
        var engine = typeof(Component).Assembly;
        foreach (var c in template.GetComponents<Component>())
            if (c.GetType().Assembly != engine) return false;
        return true;
    }

    /// <summary>The parts of a segment the builder sets on every rope, looked up once per segment rather than per rope.</summary>
    private sealed class SegmentParts(GameObject segment)
    {
        public readonly GameObject segment = segment;
        public readonly Renderer? renderer = segment.GetComponent<Renderer>();
        public readonly Rigidbody2D? body = segment.GetComponent<Rigidbody2D>();
        public readonly Collider2D? collider = segment.GetComponent<Collider2D>();
        // The segment's one hinge as taking the last rope apart left it (engine-part segments only): nothing
        // touches an idle segment, so it is still the segment's first hinge when the next rope takes it.
        public HingeJoint2D? hinge;

        public bool StillFits => (renderer is null || renderer.Exists()) && (body is null || body.Exists()) && (collider is null || collider.Exists());
    }

    private readonly Dictionary<GameObject, SegmentParts> _parts = new(ReferenceEqualityComparer.Instance);

    // The pool's segments the last rope took, in the order it took them, and how many objects the pool had let go of
    // by then: taking the rope apart meets its segments in the same order, and so knows each one's parts and that
    // the pool still owns it without looking either up.
    private readonly List<SegmentParts> _taken = new(64);
    private int _releasesAtBuild;

    private SegmentParts PartsOf(GameObject segment)
    {
        if (_parts.TryGetValue(segment, out var p) && p.StillFits) return p;
        p = new SegmentParts(segment);
        // Only the pool's segments come back rope after rope; a one-off copy is not remembered.
        if (ropePool is not null && ropePool.Owns(segment)) _parts[segment] = p;
        return p;
    }

    private static string[] MakeNames(int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = "chain " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    internal static string ChainName(int number) => number - 1 < ChainNames.Length ? ChainNames[number - 1] : "chain " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Initialize(GameObject chainObject, int count)
    {
        if (!availableChainsHolder.Exists())
            availableChainsHolder = GameObject.Find("Available Chains Holder") ?? new GameObject("Available Chains Holder");
        ropePool = new PoolingSystem(chainObject, count, "availableChain", availableChainsHolder!.transform);
        _enginePartsAlone = OfEnginePartsAlone(chainObject);
    }

    /// <summary>Half the drawn width of the segment template along x: the rope's spacing is 1.9 of it.</summary>
    public static float HalfWidth(GameObject chainObject)
    {
        var r = chainObject.GetComponent<Renderer>();
        return r is null ? 0f : r.bounds.extents.x;
    }

    /// <summary>The angle of the line through both ends, folded into −90°..90° so either end may be on the left.</summary>
    public static float SegmentAngle(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        if (dx == 0f) return dy == 0f ? 0f : 90f;
        return MathF.Atan(dy / dx) * Mathf.Rad2Deg;
    }

    public void CreateRopeWithDelay(GameObject objectsHolder, GameObject chainObject, Transform pointA, Transform pointB,
        bool lockFirstChain, bool lockLastChain, bool connectToA, bool connectToB, bool hideEndObjects, bool useLineRenderer,
        Material? ropeMat, float ropeWidth, float delay, Transform? airPlane)
    {
        objHolder = objectsHolder.transform;
        _tieA = _tieB = null;
        _taken.Clear();
        _releasesAtBuild = ropePool?.releases ?? 0;
        float e = HalfWidth(chainObject);
        float s = 1.9f * e;
        Vector3 a = pointA.position, b = pointB.position;
        float d = Vector2.Distance(a, b);
        int n = s > 0f ? (int)(d / s) : 0;
        // The holder gets about n + 1 segments: room for them at once, not in doublings.
        objectsHolder.transform.EnsureChildCapacity(n + 2);

        UseLineRenderer? line = null;
        if (useLineRenderer)
        {
            line = objectsHolder.AddComponent<UseLineRenderer>();
            line.ropeMaterial = ropeMat;
            line.width = ropeWidth;
            line.ExpectChains(n + 1);
        }

        var rotation = Quaternion.Euler(0f, 0f, SegmentAngle(a, b));
        int k = n;
        int i = 0;
        int idle = 0;
        GameObject? previous = null;
        // The first hinge of the segment before, looked up once: only this builder adds or drops hinges here.
        HingeJoint2D? previousHinge = null;
        while (true)
        {
            // An idle segment is laid out while still switched off, so its body enters the physics world where
            // the rope needs it (and, for an end, already a trigger), instead of where the last rope left it.
            var seg = ropePool is not null ? ropePool.Take(ref idle, out _) : EngineObject.Instantiate(chainObject);
            var parts = PartsOf(seg);
            if (ropePool is not null) _taken.Add(parts);
            var sr = parts.renderer;
            if (sr is not null) sr.enabled = !useLineRenderer;
            var rb = parts.body;
            if (rb is not null) { rb.velocity = Vector2.zero; rb.angularVelocity = 0f; }
            Vector3 p = previous is not null ? previous.transform.position : a;
            seg.transform.SetPositionAndRotation(previous is not null ? p + (b - p) / k : a, rotation);
            seg.name = ChainName(i + 1);
            k = s > 0f ? (int)(Vector2.Distance(seg.transform.position, b) / s) : 0;
            bool last = k <= 0;
            // The ends are triggers; a last segment is an end only when the link before it keeps its hinge (the
            // second segment's is replaced below, so a rope of two is too short).
            if (previous is null || (last && i != 1 && previousHinge is not null))
            {
                var col = parts.collider;
                if (col is not null) col.isTrigger = true;
                if (hideEndObjects && sr is not null) sr.enabled = false;
            }
            // The first link is turned round: the second segment holds it with a hinge of its own. That hinge is
            // added while the segment is still off, so it is not made against the world first.
            HingeJoint2D? turned = null;
            if (i == 1 && previousHinge is not null)
            {
                turned = seg.AddComponent<HingeJoint2D>();
                turned.enabled = false;
            }
            if (!seg.activeSelf) seg.SetActive(true);
            var segmentHinge = parts.hinge is { } kept && kept.Exists() && ReferenceEquals(kept.gameObject, seg)
                ? kept : seg.GetComponent<HingeJoint2D>();
            parts.hinge = null; // the rope may drop it; taking the rope apart says again which hinge it has

            if (previous is null)
            {
                if (connectToA)
                {
                    var dj = LastFreeDistanceJoint(pointA);
                    if (dj is not null)
                    {
                        dj.distance = 0.01f;
                        dj.connectedBody = rb;
                        _tieA = dj;
                    }
                    var arb = pointA.GetComponent<Rigidbody2D>();
                    if (arb is not null) arb.isKinematic = true;
                }
                else if (rb is not null)
                {
                    rb.isKinematic = false;
                    rb.constraints = RigidbodyConstraints2D.FreezePosition;
                }
            }

            if (useLineRenderer)
            {
                if (!line.Exists()) return;
                line!.AddChain(seg.transform);
            }

            if (previous is not null)
            {
                var h = previousHinge;
                Vector3 pp = previous.transform.position;
                Vector3 u = (seg.transform.position - pp).normalized;
                Vector3 w = pp + u * e;
                if (h is not null)
                {
                    h.anchor = previous.transform.InverseTransformPoint(w);
                    h.connectedAnchor = seg.transform.InverseTransformPoint(w);
                    h.connectedBody = rb;
                    // The first link's hinge is replaced below, so it is never switched on; the last link's gets new
                    // anchors below, so it joins the simulation with the joints that wait for the next step.
                    if (turned is null)
                    {
                        if (last && connectToB) h.EnableAtNextStep();
                        else h.enabled = true;
                    }
                    if (turned is not null)
                    {
                        var h2 = turned;
                        h2.limits = new JointAngleLimits2D(5f, -5f);
                        h2.useLimits = true;
                        if (connectToA)
                        {
                            h2.anchor = seg.transform.InverseTransformPoint(pp);
                        }
                        else
                        {
                            h2.anchor = -h.anchor;
                            h2.connectedAnchor = -h.connectedAnchor;
                        }
                        h2.connectedBody = previous.GetComponent<Rigidbody2D>();
                        EngineObject.DestroyImmediate(h);
                        previousHinge = previous.GetComponent<HingeJoint2D>();
                        h2.EnableAtNextStep();
                    }
                }
            }

            if (last)
            {
                var ph = previousHinge;
                if (ph is null)
                {
                    Debug.LogWarning(ShortRopeWarning);
                    if (objectsHolder.Exists()) seg.transform.SetParent(objectsHolder.transform);
                    return;
                }
                ph.useLimits = false;
                if (connectToB)
                {
                    ph.connectedAnchor = Vector2.zero;
                    ph.anchor = previous!.transform.InverseTransformPoint(seg.transform.position);
                }
                if (connectToB)
                {
                    var dj = LastFreeDistanceJoint(pointB) ?? pointB.gameObject.AddComponent<DistanceJoint2D>();
                    dj.connectedBody = rb;
                    _tieB = dj;
                }
                else if (lockLastChain && rb is not null)
                {
                    rb.isKinematic = true;
                }
                if (segmentHinge is not null) EngineObject.DestroyImmediate(segmentHinge);
            }

            if (!objectsHolder.Exists()) return;
            seg.transform.SetParent(objectsHolder.transform);
            i++;
            previous = seg;
            previousHinge = segmentHinge;
            if (last) return;
        }
    }

    /// <summary>Of the end's own distance joints and those of its active descendants, the last one still free.</summary>
    private DistanceJoint2D? LastFreeDistanceJoint(Transform end)
    {
        _distanceJoints.Clear();
        end.gameObject.GetComponentsInChildren(false, _distanceJoints);
        for (int j = _distanceJoints.Count - 1; j >= 0; j--)
            if (_distanceJoints[j].connectedBody is null) return _distanceJoints[j];
        return null;
    }

    /// <summary>
    /// Takes the rope built last apart: every segment goes back to the pool, set back to the template's state
    /// (the ends were made triggers and lost or gained hinges), and the holder is destroyed at the end of the frame.
    /// The joints that tied the ends to A and B are let go as if the ends had been destroyed.
    /// </summary>
    public void Remove()
    {
        if (!objHolder.Exists()) return;
        var holder = objHolder!.gameObject;
        _transforms.Clear();
        CollectActive(holder.transform, _transforms);
        var template = ropePool?.original;
        bool hasTemplate = template.Exists();
        var model = hasTemplate ? new TemplateParts(template!) : default;
        bool sameOwners = ropePool is not null && ropePool.releases == _releasesAtBuild;
        int next = 0;
        for (int j = 0; j < _transforms.Count; j++)
        {
            var go = _transforms[j].gameObject;
            if (ReferenceEquals(go, holder) || !go.Exists()) continue;
            SegmentParts? taken = null;
            if (sameOwners && next < _taken.Count && ReferenceEquals(_taken[next].segment, go)) taken = _taken[next++];
            if (ropePool is not null && hasTemplate && (taken is not null || ropePool.Owns(go)))
            {
                var parts = taken is not null && taken.StillFits ? taken : PartsOf(go);
                LetGoOfTies(parts.body);
                go.GetComponents(_hinges);
                if (_hinges.Count > 0) _hinges[0].enabled = false;
                ropePool.GiveBack(go);
                MatchTemplate(go, model, parts);
            }
            else
            {
                ropePool?.RemoveFromList(go);
                EngineObject.Destroy(go);
            }
        }
        ropePool?.RemoveFromList(holder);
        EngineObject.Destroy(holder);
        _tieA = _tieB = null;
        _taken.Clear();
    }

    /// <summary>The holder and its active descendants, parents before children (as GetComponentsInChildren gives their transforms).</summary>
    private static void CollectActive(Transform t, List<Transform> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) CollectActive(t.GetChild(i), into);
    }

    private void LetGoOfTies(Rigidbody2D? rb)
    {
        if (rb is null) return;
        if (_tieA.Exists() && ReferenceEquals(_tieA!.connectedBody, rb)) _tieA.ReleaseConnectedBody();
        if (_tieB.Exists() && ReferenceEquals(_tieB!.connectedBody, rb)) _tieB.ReleaseConnectedBody();
    }

    /// <summary>The template's parts a returning segment is matched to, looked up once per rope.</summary>
    private readonly struct TemplateParts(GameObject template)
    {
        public readonly HingeJoint2D? hinge = template.GetComponent<HingeJoint2D>();
        public readonly Collider2D? collider = template.GetComponent<Collider2D>();
        public readonly Rigidbody2D? body = template.GetComponent<Rigidbody2D>();
        public readonly Renderer? renderer = template.GetComponent<Renderer>();
    }

    private static bool Same(JointAngleLimits2D a, JointAngleLimits2D b) => a.min.Equals(b.min) && a.max.Equals(b.max);
    private static bool Same(JointMotor2D a, JointMotor2D b) => a.motorSpeed.Equals(b.motorSpeed) && a.maxMotorTorque.Equals(b.maxMotorTorque);

    /// <summary>
    /// An idle segment as a fresh copy of the template would be: one disabled hinge with the template's limits,
    /// the template's collider and body settings. The segment is inactive here, so nothing touches the physics.
    /// <see cref="_hinges"/> holds its hinges as read before it was switched off.
    /// </summary>
    private void MatchTemplate(GameObject segment, in TemplateParts template, SegmentParts parts)
    {
        // A segment of engine parts alone runs no code of the game's as it is switched off, so the hinges read
        // before still stand; any other may have had its hinges changed by its own behaviours meanwhile.
        if (!_enginePartsAlone) segment.GetComponents(_hinges);
        var model = template.hinge;
        for (int j = _hinges.Count - 1; j >= 1; j--) EngineObject.DestroyImmediate(_hinges[j]);
        if (model is not null)
        {
            // Most segments come back as they went out: only what differs from the template is set again.
            var h = _hinges.Count > 0 ? _hinges[0] : segment.AddComponent<HingeJoint2D>();
            if (_enginePartsAlone) parts.hinge = h;
            h.enabled = false;
            if (h.useLimits != model.useLimits) h.useLimits = model.useLimits;
            if (!Same(h.limits, model.limits)) h.limits = model.limits;
            if (h.useMotor != model.useMotor) h.useMotor = model.useMotor;
            if (!Same(h.motor, model.motor)) h.motor = model.motor;
            if (h.enableCollision != model.enableCollision) h.enableCollision = model.enableCollision;
            if (!h.breakForce.Equals(model.breakForce)) h.breakForce = model.breakForce;
            if (h.autoConfigureConnectedAnchor != model.autoConfigureConnectedAnchor) h.autoConfigureConnectedAnchor = model.autoConfigureConnectedAnchor;
        }
        else if (_hinges.Count > 0) EngineObject.DestroyImmediate(_hinges[0]);

        if (template.collider is { } modelCollider && parts.collider is { } col) col.isTrigger = modelCollider.isTrigger;

        var rb = parts.body;
        var modelRb = template.body;
        if (rb is not null && modelRb is not null)
        {
            rb.bodyType = modelRb.bodyType;
            rb.constraints = modelRb.constraints;
        }
        if (template.renderer is { } mr && parts.renderer is { } r) r.enabled = mr.enabled;
    }
}
