using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>A piece of behaviour or data attached to one <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool awoken;
    // This component as a Behaviour, or null: read by the lifecycle's hot paths in place of a type check.
    internal Behaviour? behaviour;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;

    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool IsAttached => _gameObject is not null;
    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>True when the component takes part in the frame: its own flag (if any) and its object's.</summary>
    internal virtual bool IsLive => !destroyed && _gameObject is not null && _gameObject.activeInHierarchy;

    // ---- engine-side lifecycle (engine components register with their systems here) ----

    /// <summary>Called right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    // Only a behaviour can be switched off; every other component stays on. A field rather than a virtual
    // property: activation reads it for every component switched on or off.
    private protected bool enabledFlag = true;
    /// <summary>Whether the component counts as enabled for OnEnable/OnDisable (components without a flag always are).</summary>
    internal bool EnabledFlag => enabledFlag;

    /// <summary>
    /// Copies this component's configuration from <paramref name="source"/> during Instantiate.
    /// The default copies public and [SerializeField] fields, remapping references into the copied
    /// hierarchy; engine components extend it with their own settings.
    /// </summary>
    internal virtual void CopySettingsFrom(Component source, CloneContext ctx) => FieldCopier.Copy(source, this, ctx);
}

/// <summary>Builds components by type for AddComponent(Type) and Instantiate, without reflection at each call.</summary>
internal static class ComponentFactory
{
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    public static Component CreateTransform(Type type) => Create(type, allowTransform: true);

    public static Component Create(Type type, bool allowTransform = false)
    {
        lock (Factories)
        {
            if (!Factories.TryGetValue(type, out var f))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    throw new ArgumentException($"{type.Name} is not a concrete component type");
                if (!allowTransform && typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("an object has exactly one Transform");
                var ctor = type.GetConstructor(Type.EmptyTypes) ?? throw new ArgumentException($"{type.Name} needs a parameterless constructor");
                var newExpr = System.Linq.Expressions.Expression.New(ctor);
                f = System.Linq.Expressions.Expression.Lambda<Func<Component>>(newExpr).Compile();
                Factories[type] = f;
            }
            return f();
        }
    }
}
