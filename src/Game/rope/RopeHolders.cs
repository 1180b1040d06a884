using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The "Chains Holder" objects ropes are laid under. Each rope takes a holder, and a holder goes when its rope is
/// let go (destroyed at the end of the frame). Instead of going, a holder as a rope leaves it (a root with its
/// line and nothing under it) is switched off at that same moment and kept under a switched-off root of its own,
/// and the next rope takes it as a new one: its line and its line's drawing back to a new one's, its Start and
/// its place in the per-frame lists to come again, a new instance number on its next asking. Until then it reads
/// as gone (<see cref="IsKept"/>). A holder in any other shape is destroyed as before.
/// </summary>
public sealed class RopeHolders : IObjectKeeper
{
    public const string HolderName = "Chains Holder";
    /// <summary>The switched-off root kept holders wait under.</summary>
    public const string ParkName = "parkedRope";

    private readonly Stack<GameObject> _kept = new(2);
    private GameObject? _park;

    /// <summary>Holders waiting for a rope (tests read it).</summary>
    public int Kept => _kept.Count;

    /// <summary>A holder for a new rope: a kept one, switched on again at the end of the scene's roots, or a new one.</summary>
    public GameObject Take()
    {
        while (_kept.Count > 0)
        {
            var h = _kept.Pop();
            if (!h.Exists() || h.destroyQueued || !IsKept(h)) continue;
            h.transform.SetParent(null, false);
            h.SetActive(true);
            return h;
        }
        return new GameObject(HolderName) { keeper = this };
    }

    /// <summary>Whether the holder is one kept here, waiting for a rope: for its old rope, it is gone.</summary>
    public static bool IsKept(GameObject? holder)
        => holder is not null && holder.keeper is RopeHolders pool && !holder.activeSelf && pool._park is { } park
           && ReferenceEquals(holder.transform.parent, park.transform);

    bool IObjectKeeper.Keep(GameObject go)
    {
        var t = go.transform;
        if (t.parent is not null || t.childCount != 0 || !go.activeSelf || go.scene is null) return false;
        UseLineRenderer? line = null;
        LineRenderer? drawn = null;
        var parts = go.components;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case Transform: break;
                case UseLineRenderer l when line is null: line = l; break;
                case LineRenderer r when drawn is null: drawn = r; break;
                default: return false;
            }
        }
        // Switched off as its destruction would switch it off, then left as a new holder is left.
        go.SetActive(false);
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Behaviour b) b.StartOver();
            parts[i].ForgetInstanceId();
        }
        go.ForgetInstanceId();
        line?.StartOver(drawn);
        if (!_park.Exists())
        {
            _park = new GameObject(ParkName);
            _park.SetActive(false);
        }
        t.SetParent(_park!.transform, false);
        _kept.Push(go);
        return true;
    }
}
