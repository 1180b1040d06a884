using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A pool of copies of one template. An object is idle while it is inactive in the hierarchy; the pool
/// only grows, and only <see cref="RemoveFromList"/> lets go of an object.
/// </summary>
public sealed class PoolingSystem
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
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var o = pooledObjects[i];
            if (o.Exists() && !o.activeInHierarchy) return o;
        }
        return null;
    }

    public void Remove(GameObject obj)
    {
        obj.transform.SetParent(objectParent);
        obj.name = objectName;
        obj.SetActive(false);
    }

    public void RemoveFromList(GameObject obj)
    {
        if (pooledObjects.Remove(obj) && !pooledObjects.Contains(obj)) _owned.Remove(obj);
    }

    /// <summary>Whether the object is one of this pool's (idle or in use).</summary>
    public bool Owns(GameObject obj) => _owned.Contains(obj);
}
