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

    protected Behaviour() { typeInfo = BehaviourTypeInfo.Of(this); behaviour = this; }

    /// <summary>
    /// Which callbacks this object's class overrides, asked once a class (<see cref="BehaviourTypeInfo.Of"/>): a
    /// delegate to a callback binds to the override a call reaches, so one declared outside Behaviour is the class's own.
    /// </summary>
    internal BehaviourTypeInfo DescribeClass()
    {
        static bool Own(Delegate callback) => callback.Method.DeclaringType != typeof(Behaviour);
        return new BehaviourTypeInfo(GetType())
        {
            hasAwake = Own(Awake), hasOnEnable = Own(OnEnable), hasStart = Own(Start),
            hasFixedUpdate = Own(FixedUpdate), hasUpdate = Own(Update), hasLateUpdate = Own(LateUpdate),
            hasOnDisable = Own(OnDisable), hasOnDestroy = Own(OnDestroy),
            hasPause = Own(OnApplicationPause), hasFocus = Own(OnApplicationFocus), hasQuit = Own(OnApplicationQuit),
            hasCollisionEnter = Own(OnCollisionEnter2D), hasCollisionExit = Own(OnCollisionExit2D),
            hasTriggerEnter = Own(OnTriggerEnter2D), hasTriggerExit = Own(OnTriggerExit2D),
        };
    }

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
    public bool hasAwake { get; init; }
    public bool hasOnEnable { get; init; }
    public bool hasStart { get; init; }
    public bool hasFixedUpdate { get; init; }
    public bool hasUpdate { get; init; }
    public bool hasLateUpdate { get; init; }
    public bool hasOnDisable { get; init; }
    public bool hasOnDestroy { get; init; }
    public bool hasPause { get; init; }
    public bool hasFocus { get; init; }
    public bool hasQuit { get; init; }
    public bool hasCollisionEnter { get; init; }
    public bool hasCollisionExit { get; init; }
    public bool hasTriggerEnter { get; init; }
    public bool hasTriggerExit { get; init; }

    internal BehaviourTypeInfo(Type t)
    {
        var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
        executionOrder = attr?.Order ?? 0;
    }

    public static BehaviourTypeInfo Of(Behaviour b)
    {
        var t = b.GetType();
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = b.DescribeClass();
            return info;
        }
    }
}
