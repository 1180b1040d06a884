using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Tap ray casts against <see cref="BoxCollider"/>s, and the force-only 3D bodies.
/// Broad phase: world boxes sorted by their left edge, rebuilt on the next cast after any collider
/// was added, removed, resized or moved (the watched transforms tell us). A cast first clips the ray to
/// the box around everything, then walks only the boxes whose x range meets the ray's; unusually wide
/// boxes are kept aside and always tested, so one wide box does not widen every search.
/// </summary>
internal sealed class PhysicsWorld3D : ITransformWatcher
{
    /// <summary>
    /// Bounds as they were at the last rebuild. Depth is left out because candidates are culled by
    /// x and y only; the exact test deals with z.
    /// </summary>
    private struct Entry
    {
        public float minX, maxX, minY, maxY;
        public BoxCollider collider;
    }

    // A cached delegate: sorting with a comparer object wraps it in a new delegate on every call.
    private static readonly Comparison<Entry> ByMinX = (a, b) => a.minX.CompareTo(b.minX);

    private readonly List<BoxCollider> _colliders = new();
    /// <summary>
    /// Number of registered colliders per transform, so that removing one of two on the same object
    /// keeps the transform watched.
    /// </summary>
    private readonly Dictionary<Transform, int> _watched = new();
    private readonly List<Rigidbody> _bodies = new();
    private Entry[] _entries = Array.Empty<Entry>();
    private int _count;
    private Entry[] _wide = Array.Empty<Entry>();
    private int _wideCount;
    private float[] _widths = Array.Empty<float>();
    /// <summary>
    /// Widest box in the sorted array; Raycast needs it to know how far left of the ray a box that
    /// still reaches it can start.
    /// </summary>
    private float _maxNarrowWidth;
    private Bounds _all;
    private bool _dirty = true;

    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal bool queriesHitTriggers = true;

    /// <summary>Exact box tests made by ray casts (the broad phase's measure of work).</summary>
    internal long boxTests;
    internal int rebuilds;

    public PhysicsWorld3D(EngineRuntime rt) { }

    internal void Step(float dt)
    {
        var g = gravity;
        // Gravity was read once above, so each body in this step gets the same value.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt, g);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        _bodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        _bodies.Remove(rb);
    }

    // ---- colliders ----

    internal void Register(BoxCollider c)
    {
        // A second registration would list the collider twice and raise the watch count with no
        // matching removal.
        if (c.registered) return;
        c.registered = true;
        _colliders.Add(c);
        var t = c.transform;
        _watched.TryGetValue(t, out int n);
        _watched[t] = n + 1;
        t.watcher = this;
        _dirty = true;
    }

    internal void Unregister(BoxCollider c)
    {
        if (!c.registered) return;
        c.registered = false;
        _colliders.Remove(c);
        var t = c.transform;
        if (_watched.TryGetValue(t, out int n))
        {
            // The watcher is cleared with the last collider, and only if it is still this world.
            if (n <= 1) { _watched.Remove(t); if (t.watcher == this) t.watcher = null; }
            else _watched[t] = n - 1;
        }
        _dirty = true;
    }

    public void TransformChanged(Transform t) => _dirty = true;

    internal void MarkDirty() => _dirty = true;

    private void Rebuild()
    {
        _dirty = false;
        rebuilds++;
        int n = _colliders.Count;
        if (_entries.Length < n) { _entries = new Entry[Math.Max(n, _entries.Length * 2)]; _widths = new float[_entries.Length]; }
        _count = 0;
        _wideCount = 0;
        _maxNarrowWidth = 0f;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            var b = c.bounds;
            if (i == 0) _all = b; else _all.Encapsulate(b);
            Vector3 mn = b.min, mx = b.max;
            _entries[i] = new Entry { minX = mn.x, maxX = mx.x, minY = mn.y, maxY = mx.y, collider = c };
            _widths[i] = mx.x - mn.x;
        }
        Array.Sort(_widths, 0, n);
        float median = _widths[n / 2];
        // Anything far wider than the typical box (a backdrop, a road) is tested on every cast instead.
        float wideLimit = MathF.Max(median * 8f, 1e-3f);
        if (_wide.Length < n) _wide = new Entry[_entries.Length];
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            float w = e.maxX - e.minX;
            if (w > wideLimit) { _wide[_wideCount++] = e; continue; }
            _entries[_count++] = e;
            if (w > _maxNarrowWidth) _maxNarrowWidth = w;
        }
        _entries.AsSpan(0, _count).Sort(ByMinX);
    }

    internal bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (_dirty) Rebuild();
        // Written as a negation so that NaN is rejected along with zero and negative distances.
        if (_count + _wideCount == 0 || !(maxDistance > 0f)) return false;
        Vector3 o = ray.origin, d = ray.direction;
        if (d.sqrMagnitude < 0.5f) return false; // Ray keeps its direction unit length; zero stays zero
        float t0 = 0f, t1 = maxDistance;
        // Must come before the ranges below: maxDistance may be infinite, and clipping against the
        // finite bounds makes t1 finite.
        if (!Clip(o, d, _all, ref t0, ref t1)) return false;
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

        float xa = o.x + d.x * t0, xb = o.x + d.x * t1;
        float ya = o.y + d.y * t0, yb = o.y + d.y * t1;
        float loX = MathF.Min(xa, xb) - 1e-4f, hiX = MathF.Max(xa, xb) + 1e-4f;
        float loY = MathF.Min(ya, yb) - 1e-4f, hiY = MathF.Max(ya, yb) + 1e-4f;

        float best = maxDistance;
        bool found = false;
        // Boxes starting further left cannot reach the ray: with loX 10 and a widest box of 3 the
        // search starts at minX 7, since one at 6.5 ends by 9.5.
        for (int i = LowerBound(loX - _maxNarrowWidth); i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            // Sorted by minX, so the remaining boxes start beyond the ray too.
            if (e.minX > hiX) break;
            if (e.maxX < loX || e.maxY < loY || e.minY > hiY) continue;
            Test(e.collider, o, d, layerMask, hitTriggers, ref best, ref found, ref hit);
        }
        for (int i = 0; i < _wideCount; i++)
        {
            ref readonly var e = ref _wide[i];
            if (e.maxY < loY || e.minY > hiY) continue;
            Test(e.collider, o, d, layerMask, hitTriggers, ref best, ref found, ref hit);
        }
        return found;
    }

    private void Test(BoxCollider c, Vector3 o, Vector3 d, int layerMask, bool hitTriggers, ref float best, ref bool found, ref RaycastHit hit)
    {
        if (!c.registered || (c.isTrigger && !hitTriggers)) return;
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return;
        boxTests++;
        // Passing best as the limit makes the box test itself reject anything farther than the
        // current hit.
        if (!c.IntersectRay(o, d, best, out float dist, out Vector3 n)) return;
        // On a tie the box tested first stays; without a hit yet, one at exactly maxDistance still
        // counts.
        if (found && dist >= best) return;
        best = dist;
        found = true;
        hit = new RaycastHit { collider = c, distance = dist, point = o + d * dist, normal = n };
    }

    /// <summary>
    /// First index whose minX is not below x, or _count if there is none: for 1, 3, 3, 8 and x = 3
    /// it returns 1.
    /// </summary>
    private int LowerBound(float x)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_entries[mid].minX < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Narrows [t0, t1] to the part of the ray inside <paramref name="b"/>.</summary>
    private static bool Clip(Vector3 o, Vector3 d, Bounds b, ref float t0, ref float t1)
    {
        Vector3 mn = b.min, mx = b.max;
        // Each axis narrows the interval left by the one before, and the first miss ends the test.
        // The small margin keeps flat bounds and grazing rays from being lost to rounding.
        return Slab(o.x, d.x, mn.x - 1e-4f, mx.x + 1e-4f, ref t0, ref t1)
            && Slab(o.y, d.y, mn.y - 1e-4f, mx.y + 1e-4f, ref t0, ref t1)
            && Slab(o.z, d.z, mn.z - 1e-4f, mx.z + 1e-4f, ref t0, ref t1);

        static bool Slab(float o, float d, float mn, float mx, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-12f) return o >= mn && o <= mx;
            float a = (mn - o) / d, b = (mx - o) / d;
            if (a > b) (a, b) = (b, a);
            // Since t0 starts at 0, bounds wholly behind the origin leave t1 below t0 and fail.
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }
}
