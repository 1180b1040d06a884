using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are cached and
/// recomputed lazily: a node that is dirty has only dirty descendants, so marking stops early.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    internal readonly ChildList children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>
    /// Starts true so that the first read computes the world values.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.identity;
    private Vector3 _worldScale = Vector3.one;

    /// <summary>Bumped on every change of this transform or of one of its ancestors.</summary>
    internal int version;

    /// <summary>Told when this transform or an ancestor changes (a system caching world poses, e.g. the tap ray broad phase).</summary>
    internal ITransformWatcher? watcher;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    /// <summary>Room for this many children at once, for a holder about to be given many (a rope's segments).</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);

    public Transform GetChild(int index)
    {
        // The casts turn a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{gameObject.name} has {children.Count} children, no child {index}");
        return children[index];
    }

    // ---- local ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalised on entry so that repeated products, as in Rotate, do not drift away from unit
        // length.
        set { _localRotation = value.normalized; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world ----

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        // With a parent at (10,0,0), unturned and at scale 2, setting (14,0,0) stores a local
        // (2,0,0); Refresh gives back 10 + 2 * 2 = 14.
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // Removes the parent's turn from the wanted one: under a parent turned 90 degrees about z,
        // a world turn of 30 is stored as -60.
        set { _localRotation = (_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value).normalized; MarkDirty(); }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        // Scale, then rotate, then move; InverseTransformPoint undoes the steps in reverse order.
        return _worldPosition + _worldRotation * Vector3.Scale(_worldScale, p);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>The four corners of a local rectangle in the object's plane, in world space (as four TransformPoint calls give them).</summary>
    internal void TransformRect(float x0, float y0, float x1, float y1, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        Refresh();
        // One matrix serves all four corners. They come out in order around the edge: (x0,y0),
        // (x1,y0), (x1,y1), (x0,y1).
        var m = new RotationMatrix(_worldRotation);
        var s = _worldScale;
        a = _worldPosition + m.Rotate(Vector3.Scale(s, new Vector3(x0, y0, 0f)));
        b = _worldPosition + m.Rotate(Vector3.Scale(s, new Vector3(x1, y0, 0f)));
        c = _worldPosition + m.Rotate(Vector3.Scale(s, new Vector3(x1, y1, 0f)));
        d = _worldPosition + m.Rotate(Vector3.Scale(s, new Vector3(x0, y1, 0f)));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        Vector3 local = Quaternion.Inverse(_worldRotation) * (p - _worldPosition);
        return new Vector3(SafeDiv(local.x, _worldScale.x), SafeDiv(local.y, _worldScale.y), SafeDiv(local.z, _worldScale.z));
    }

    /// <summary>
    /// Rotates only, so length is kept; TransformVector also applies the scale, and neither adds
    /// the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) { Refresh(); return _worldRotation * Vector3.Scale(_worldScale, v); }

    /// <summary>
    /// An axis flattened to scale 0 has no inverse; giving 0 keeps infinities and NaN from that
    /// division out of the stored local values.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    /// <summary>
    /// A delta relative to self follows the object's own axes but is not scaled, so it is a
    /// distance in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true)
        => position = relativeToSelf ? position + TransformDirection(delta) : position + delta;

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));

    public void Rotate(Vector3 eulers, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns around the object's own axes, on the left around the
        // world's.
        if (relativeToSelf) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void LookAt(Vector3 target)
    {
        // Only the screen-plane case is needed: turn right (x) toward the target around z.
        Vector3 d = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays.
        // Otherwise a target straight up, such as d = (0,5,0), gives 90 degrees, and any earlier
        // turn about x or y is replaced.
        if (d.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg);
    }

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"cannot parent {gameObject.name} under its own descendant");

        // Between two frames that sit at the world's origin unturned and unscaled (scene roots, holders) the
        // local pose already is the world pose; only the rotation is normalised again, as the full path does.
        bool plain = worldPositionStays && IsPlainFrame(_parent) && IsPlainFrame(newParent);
        if (plain) worldPositionStays = false;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        if (_parent is not null) _parent.children.RemoveUnique(this, ref _parent._childRemovedAt);
        else go.scene?.RemoveRoot(go);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            go.scene = newParent.gameObject.scene;
        }
        else
        {
            go.scene ??= EngineRuntime.Current.scenes.activeSceneInternal;
            go.scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = (newParent is null ? wr : Quaternion.Inverse(newParent.rotation) * wr).normalized;
            if (newParent is not null)
            {
                var ps = newParent.lossyScale;
                _localScale = new Vector3(SafeDiv(ws.x, ps.x), SafeDiv(ws.y, ps.y), SafeDiv(ws.z, ps.z));
            }
            else _localScale = ws;
        }
        else if (plain) _localRotation = _localRotation.normalized;
        ForceDirty();
        OnParentChanged();

        bool parentActive = newParent is null ? go.scene is not null : newParent.gameObject.RawActiveInHierarchy;
        bool shouldBeActive = go.activeSelf && parentActive;
        if (shouldBeActive != go.RawActiveInHierarchy) Lifecycle.PropagateActive(go, shouldBeActive);
    }

    /// <summary>True for the scene root (null) and for a transform whose world pose is the identity.</summary>
    private static bool IsPlainFrame(Transform? t)
    {
        if (t is null) return true;
        t.Refresh();
        var p = t._worldPosition; var r = t._worldRotation; var s = t._worldScale;
        // The comparison is exact on purpose, since the shortcut must not move anything. A
        // rotation with w = -1 is the same turn yet fails, and simply takes the full path.
        return p.x == 0f && p.y == 0f && p.z == 0f && r.x == 0f && r.y == 0f && r.z == 0f && r.w == 1f
            && s.x == 1f && s.y == 1f && s.z == 1f;
    }

    private int _childRemovedAt;

    /// <summary>Hook for RectTransform and renderers that care about re-parenting.</summary>
    internal virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent is null ? gameObject.scene?.RootIndex(gameObject) ?? 0 : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent.children;
        list.Remove(this);
        // The clamp sees the count after the removal: with three children, int.MaxValue becomes 2,
        // which is the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            // Each round matches one segment among the direct children. For "a/b", the first finds
            // "a" and moves start to 2; the second finds no slash, takes "b" and stops. The first
            // of several equal names wins, and a missing segment gives null.
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var ch in current.children)
                if (span.SequenceEqual(ch.gameObject.name.AsSpan())) { next = ch; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// This is the live list, so re-parenting a child while enumerating it makes the enumeration
    /// throw; copy it first.
    /// </summary>
    public IEnumerable<Transform> Children() => children;

    // ---- cache ----

    private void MarkDirty()
    {
        // Counted and reported before the early exit, so repeated changes to this node all
        // register. Its descendants are not told again until a world read has cleaned this node.
        version++;
        watcher?.TransformChanged(this);
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>
    /// Goes through the whole subtree with no early exit, so that every descendant's version and
    /// watcher register the change even where nodes were already dirty.
    /// </summary>
    private void ForceDirty()
    {
        version++;
        watcher?.TransformChanged(this);
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].ForceDirty();
    }

    // The clean case (most reads) is a flag test inlined at the caller; the recompute stays out of line.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty) Recompute();
    }

    private void Recompute()
    {
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = Vector3.Scale(_parent._worldScale, _localScale);
            _worldPosition = _parent._worldPosition + _parent._worldRotation * Vector3.Scale(_parent._worldScale, _localPosition);
        }
        _dirty = false;
    }

    /// <summary>
    /// Physics write-back: sets the world pose without the caller paying for an inverse read later.
    /// Parents must be written before their children.
    /// </summary>
    internal void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
        }
        else
        {
            // Solved against the parent's present world pose, so writing the parent afterwards
            // would carry this child away from the pose just set. The root case above stores the
            // rotation as given, without normalising.
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = (Quaternion.Inverse(_parent.rotation) * worldRotation).normalized;
        }
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        ForceDirty();
    }

    /// <summary>
    /// Does not take this out of a former parent's list, check for loops, update scene or active
    /// state, or call OnParentChanged. Use it only on a transform that is in no parent's list yet,
    /// and settle the rest in the caller.
    /// </summary>
    internal void SetParentRaw(Transform? p)
    {
        _parent = p;
        p?.children.Add(this);
        ForceDirty();
    }

    internal override void CopySettingsFrom(Component source, CloneContext ctx) => CopyLocalFrom((Transform)source);
}

/// <summary>Receives change notices from the transforms it watches.</summary>
internal interface ITransformWatcher
{
    /// <summary>
    /// Called before the dirty flag is set, so a world pose read inside the call can still be the
    /// old one. Note the change here and read the pose later.
    /// </summary>
    void TransformChanged(Transform t);
}
