using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame
/// (<see cref="Destroy(EngineObject, float)"/>) or immediate (<see cref="DestroyImmediate"/>);
/// a destroyed object reports <c>Exists()</c> false.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    internal bool destroyed;
    internal bool destroyQueued;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    internal bool IsAlive => !destroyed;

    /// <summary>Destroy has been called on it and its end of frame has not come yet: it still exists, but not for long.</summary>
    public bool destroyPending => destroyQueued && !destroyed;

    private static int _lastInstanceId;
    private int _instanceId;

    /// <summary>A number no other object of this process shares, given on first asking.</summary>
    public int GetInstanceID()
    {
        if (_instanceId == 0) _instanceId = System.Threading.Interlocked.Increment(ref _lastInstanceId);
        return _instanceId;
    }

    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        EngineRuntime.Current.scenes.MarkPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject
        => Cloner.Instantiate(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, true, position, rotation);

    /// <summary>First active component of the type, in hierarchy order of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineRuntime.Current.scenes.CollectObjectsOfType(list, includeInactive);
        return list;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class ExistenceExtensions
{
    /// <summary>False for null and for an object that has been destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.destroyed;
}

/// <summary>Marks a private field as configuration: copied by Instantiate like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>Keeps a public field out of Instantiate's configuration copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedAttribute : Attribute { }

/// <summary>
/// Orders Awake/OnEnable at scene load and the per-frame calls between classes: lower runs first,
/// equal orders run in hierarchy (or creation) order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
