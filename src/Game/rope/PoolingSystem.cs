using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A pool of copies of one template. An object is idle while it is inactive in the hierarchy; the pool
/// only grows, and only <see cref="RemoveFromList"/> lets go of an object. Taken and given back as
/// <see cref="IObjectPool"/> says.
/// </summary>
public sealed class PoolingSystem : IObjectPool
{
    public List<GameObject> pooledObjects = new();
    public GameObject? original;
    public string objectName = "ObjectName";
    public Transform? objectParent;
    // The same objects as pooledObjects, for asking "is this one of ours" without walking the list.
    private readonly HashSet<GameObject> _owned = new(ReferenceEqualityComparer.Instance);

    public PoolingSystem(GameObject obj, int initialSize, string name, Transform? parent)
    {
        original = obj;
        objectName = name;
        objectParent = parent;
        for (int i = 0; i < initialSize; i++)
        {
            var copy = EngineObject.Instantiate(obj, Vector3.zero, Quaternion.identity);
            copy.name = name;
            copy.transform.SetParent(parent);
            copy.SetActive(false);
            pooledObjects.Add(copy);
            _owned.Add(copy);
        }
    }

    /// <summary>An idle object made active, or a fresh copy of the template when every object is in use.</summary>
    public GameObject Create()
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var o = pooledObjects[i];
            if (o.Exists() && !o.activeInHierarchy)
            {
                o.SetActive(true);
                return o;
            }
        }
        var copy = EngineObject.Instantiate(original!, Vector3.zero, Quaternion.identity);
        pooledObjects.Add(copy);
        _owned.Add(copy);
        copy.name = objectName;
        copy.transform.SetParent(objectParent);
        return copy;
    }

    /// <summary>An idle object, left switched off for the caller to set up before it switches it on; null when every object is in use.</summary>
    public GameObject? FindIdle()
    {
        int from = 0;
        return FindIdle(ref from);
    }

    /// <summary>
    /// The first idle object at or after <paramref name="from"/>, which is moved past it. A caller taking several
    /// in a row (a rope's segments) passes the same cursor and so never walks the objects it has just taken again.
    /// </summary>
    public GameObject? FindIdle(ref int from)
    {
        for (int i = Math.Max(0, from); i < pooledObjects.Count; i++)
        {
            var o = pooledObjects[i];
            if (o.Exists() && !o.activeInHierarchy) { from = i + 1; return o; }
        }
        from = pooledObjects.Count;
        return null;
    }

    /// <summary>
    /// The first idle copy in list order (or from <paramref name="from"/> on, which is moved past it: a caller taking
    /// several in a row passes the same cursor), reset and left switched off for the caller to set up and switch
    /// on; when every copy is in use, a new one as <see cref="Create"/> makes it.
    /// </summary>
    public GameObject Take(ref int from, out bool reused)
    {
        var idle = FindIdle(ref from);
        reused = idle is not null;
        if (idle is null) return Create();
        PooledCopy.ResetToTemplate(idle, original!);
        return idle;
    }

    GameObject IObjectPool.Take(GameObject template, out bool reused)
    {
        if (!ReferenceEquals(template, original)) throw new ArgumentException($"this pool holds copies of {original?.name}, not of {template.name}", nameof(template));
        int from = 0;
        return Take(ref from, out reused);
    }

    /// <summary>An object of this pool's back to it (see <see cref="Remove"/>); false, nothing done, for any other.</summary>
    public bool GiveBack(GameObject copy)
    {
        if (!_owned.Contains(copy)) return false;
        Remove(copy);
        return true;
    }

    public void Remove(GameObject obj)
    {
        obj.transform.SetParent(objectParent);
        obj.name = objectName;
        obj.SetActive(false);
    }

    public void RemoveFromList(GameObject obj)
    {
        // Never one of ours (a rope's holder, a one-off copy): nothing to look for in the list.
        if (!_owned.Contains(obj)) return;
        if (pooledObjects.Remove(obj) && !pooledObjects.Contains(obj) && _owned.Remove(obj)) releases++;
    }

    /// <summary>How many objects the pool has let go of so far: while it stays the same, an object it owned still is.</summary>
    public int releases { get; private set; }

    /// <summary>Whether the object is one of this pool's (idle or in use).</summary>
    public bool Owns(GameObject obj) => _owned.Contains(obj);
}
