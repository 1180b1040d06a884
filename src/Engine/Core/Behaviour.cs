using System;
using System.Collections;

namespace SkylineSwing.Engine;

/// <summary>
/// A component with an enabled flag and the game's callbacks.
///
/// Lifecycle, as the engine calls it:
/// <list type="number">
/// <item><c>Awake</c> once, when the object first becomes active in a loaded scene (for a scene being built:
///   after every object exists, in [ExecutionOrder] order, then hierarchy order); objects created or
///   activated during Awake are woken at once.</item>
/// <item><c>OnEnable</c> each time the behaviour becomes enabled and its object active; <c>OnDisable</c> on the reverse.</item>
/// <item><c>Start</c> once, at the start of the first frame in which the behaviour is live, before its first Update.</item>
/// <item>Each frame: input snapshot, main-thread queue, Start, fixed steps (<c>FixedUpdate</c>, physics step,
///   contact callbacks; as many as bring the physics level with or up to one step past the frame's time),
///   interpolating bodies drawn between their last two steps, <c>Update</c>, due delayed calls and timed sequences, animators, <c>LateUpdate</c>,
///   draw, end-of-frame destroys, preference flush.</item>
/// <item><c>OnDestroy</c> when the component or its object is destroyed (after OnDisable).</item>
/// </list>
/// Deactivating the object stops its timed sequences; delayed calls are cancelled only by CancelInvoke or destruction.
/// An exception thrown by a callback is logged with the object's path and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    // Its Start has run (the game's behaviours keep a start flag of their own under the name `started`).
    internal bool startDone;
    internal bool inStartQueue;
    // Set once the behaviour has started a timed sequence, so switching off one that never did skips the search for them.
    internal bool hasRoutines;
    internal BehaviourTypeInfo typeInfo;

    protected Behaviour() { typeInfo = BehaviourTypeInfo.Of(GetType()); behaviour = this; }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed || !IsAttached || !gameObject.RawActiveInHierarchy || !awoken) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && IsAttached && gameObject.activeInHierarchy;

    internal override bool IsLive => isActiveAndEnabled;
    internal void SetEnabledSilently(bool v) => enabledFlag = v;

    // ---- the game's callbacks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void CallOnCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void CallOnTriggerEnter2D(Collider2D c) => OnTriggerEnter2D(c);
    internal void CallOnTriggerExit2D(Collider2D c) => OnTriggerExit2D(c);

    // ---- delayed calls ----

    /// <summary>Calls the method of this name (no parameters) after <paramref name="time"/> seconds of scaled game time.</summary>
    public void Invoke(string methodName, float time) => EngineRuntime.Current.scheduler.Invoke(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
        => EngineRuntime.Current.scheduler.Invoke(this, methodName, time, repeatRate);

    public void CancelInvoke() => EngineRuntime.Current.scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => EngineRuntime.Current.scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking() => EngineRuntime.Current.scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => EngineRuntime.Current.scheduler.IsInvoking(this, methodName);

    // ---- timed sequences ----

    /// <summary>Runs the sequence at once up to its first wait, then resumes it on later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRuntime.Current.scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) => EngineRuntime.Current.scheduler.StopCoroutine(this, routine);
    public void StopCoroutine(IEnumerator? routine) => EngineRuntime.Current.scheduler.StopCoroutine(this, routine);
    public void StopAllCoroutines() => EngineRuntime.Current.scheduler.StopAll(this);

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly System.Collections.Generic.Dictionary<Type, BehaviourTypeInfo> Cache = new();

    public readonly int executionOrder;
    public readonly bool hasAwake, hasOnEnable, hasStart, hasFixedUpdate, hasUpdate, hasLateUpdate, hasOnDisable, hasOnDestroy;
    public readonly bool hasPause, hasFocus, hasQuit, hasCollisionEnter, hasCollisionExit, hasTriggerEnter, hasTriggerExit;

    private BehaviourTypeInfo(Type t)
    {
        var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
        executionOrder = attr?.Order ?? 0;
        // The methods each class from the type up to Behaviour declares, read once: one query a class level instead
        // of a search of the whole hierarchy per callback (reflection is slow in the native build).
        var levels = new System.Collections.Generic.List<System.Reflection.MethodInfo[]>();
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
            levels.Add(c.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
                | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly));
        // True when the most derived method of that name overrides Behaviour's callback.
        bool Over(string n)
        {
            foreach (var methods in levels)
                foreach (var m in methods)
                    if (m.Name == n) return m.GetBaseDefinition().DeclaringType == typeof(Behaviour);
            return false;
        }
        hasAwake = Over("Awake"); hasOnEnable = Over("OnEnable"); hasStart = Over("Start");
        hasFixedUpdate = Over("FixedUpdate"); hasUpdate = Over("Update"); hasLateUpdate = Over("LateUpdate");
        hasOnDisable = Over("OnDisable"); hasOnDestroy = Over("OnDestroy");
        hasPause = Over("OnApplicationPause"); hasFocus = Over("OnApplicationFocus"); hasQuit = Over("OnApplicationQuit");
        hasCollisionEnter = Over("OnCollisionEnter2D"); hasCollisionExit = Over("OnCollisionExit2D");
        hasTriggerEnter = Over("OnTriggerEnter2D"); hasTriggerExit = Over("OnTriggerExit2D");
    }

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }
}
