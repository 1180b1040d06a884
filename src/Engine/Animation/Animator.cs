/*
 * Runs a controller's states on one object as a state machine that AnimationSystem steps once a
 * frame through Advance. Advance takes transitions, moves _time, samples the clip through the
 * current binding and then fires events, looping while an exit leaves frame time over. Enter makes
 * a state current and picks its clip's binding, which is cached per clip. Parameter setters just
 * store into _values, and transitions read them inside Advance. Event callbacks may call back into
 * the animator, so Play and ResetToDefault bump _version, and a frame in progress stops when it
 * sees the change.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// AnimationSystem.Update reads this for each animator to choose between the frame's scaled and
/// unscaled delta.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: the animator stands still at timeScale 0.</summary>
    Normal,
    /// <summary>Real time: for menus and pause screens that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>Where an animator is: its state and how far into it (1 = one pass of the clip; keeps growing).</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public string name { get; } = name;
    public float normalizedTime { get; } = normalizedTime;
    public float length { get; } = length;
    public bool loop { get; } = loop;
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: samples the current state's clip onto the
/// object and its children each frame, fires the clip's events, and switches states when transitions
/// allow. Runs after delayed calls and timed sequences (see <see cref="Behaviour"/> for the frame).
///
/// Events: an event at time t fires once each time playback reaches t — once per loop, even when one
/// long frame steps over it or over the loop's end, and never twice for the same pass.
/// Disabling the animator freezes its pose; enabling it again restarts the default state with the
/// controller's default parameter values, unless <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>
    /// Bounds the loop in Advance, so states whose conditions keep passing cannot cycle forever
    /// within one frame. At the limit the frame's remaining time is dropped.
    /// </summary>
    private const int MaxTransitionsPerFrame = 8;
    private const int MaxLoopsPerFrame = 64;

    private AnimatorController? _controller;
    private float _speed = 1f;
    private AnimationSystem? _system;
    /// <summary>
    /// Slot in AnimationSystem's live list, or -1 while not registered. The system writes it, also
    /// when it compacts the list.
    /// </summary>
    internal int systemIndex = -1;

    /// <summary>
    /// One float per controller parameter, in the controller's order. Bools and triggers are stored
    /// as 0 or 1, and integers as floats.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private AnimatorState? _state;
    /// <summary>
    /// Seconds into the current state after speeds apply. It is not wrapped: a looping clip of 1 s
    /// at 2.25 is in its third pass, and WrapTime turns that into 0.25 for sampling.
    /// </summary>
    private double _time;
    /// <summary>
    /// Set by Enter and cleared by Sample, so a state entered while time stands still is still
    /// posed once.
    /// </summary>
    private bool _poseDirty;
    /// <summary>
    /// Counts jumps made by Play and ResetToDefault. Transitions taken by Advance do not count, as
    /// they are part of the frame being played.
    /// </summary>
    private int _version;
    private bool _initialized;
    private ClipBinding? _binding;
    private readonly List<ClipBinding> _bindings = new(2);
    private HashSet<string>? _warned;
    private bool _rebindOnEnter;

    public AnimatorUpdateMode updateMode { get; set; }
    public bool keepAnimatorStateOnDisable { get; set; }

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            // Assigning the same controller does nothing, so it does not restart playback.
            if (_controller == value) return;
            _controller = value;
            _bindings.Clear();
            _binding = null;
            // While disabled, clearing _initialized makes the next enable reset to the new
            // controller's defaults, even with keepAnimatorStateOnDisable set.
            if (isActiveAndEnabled) ResetToDefault();
            else _initialized = false;
        }
    }

    /// <summary>Playback rate of the whole animator; 0 holds it. Negative rates are treated as 0.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public bool hasController => _controller is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        // The length reported below is the clip's own, 0 for a state without a clip, while
        // normalizedTime divides by the state's Length: 3 s into a Length of 2 gives 1.5.
        if (_state is null) return new AnimatorStateInfo("", 0f, 0f, false);
        float len = _state.Length;
        return new AnimatorStateInfo(_state.name, (float)(_time / len), _state.motion?.length ?? 0f, _state.motion?.loop ?? false);
    }

    /// <summary>Name of the state playing now ("" without a controller).</summary>
    public string currentStateName => _state?.name ?? "";

    // ---- parameters ----

    public void SetFloat(string name, float value) { int i = Param(name); if (i >= 0) _values[i] = value; }
    public void SetInteger(string name, int value) { int i = Param(name); if (i >= 0) _values[i] = value; }
    public void SetBool(string name, bool value) { int i = Param(name); if (i >= 0) _values[i] = value ? 1f : 0f; }
    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) { int i = Param(name); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name); if (i >= 0) _values[i] = 0f; }

    public float GetFloat(string name) { int i = Param(name); return i >= 0 ? _values[i] : 0f; }
    /// <summary>
    /// The cast cuts toward zero, so a parameter set to 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) { int i = Param(name); return i >= 0 ? (int)_values[i] : 0; }
    public bool GetBool(string name) { int i = Param(name); return i >= 0 && _values[i] != 0f; }

    private int Param(string name)
    {
        int i = _controller?.ParameterIndex(name) ?? -1;
        if (i < 0) { WarnOnce(name, $"Animator on {gameObject.GetPath()}: parameter '{name}' does not exist"); return -1; }
        // The array can be shorter than the controller's list, before the first reset or after a
        // parameter was added, so it is grown before the index is used.
        if (i >= _values.Length) GrowValues();
        return i;
    }

    private void GrowValues()
    {
        // Values already set are kept and only new slots get defaults: with 2 values and 3
        // parameters, slots 0 and 1 are copied and slot 2 starts at its default.
        var ps = _controller!.parameters;
        var v = new float[ps.Count];
        Array.Copy(_values, v, Math.Min(_values.Length, v.Length));
        for (int k = _values.Length; k < v.Length; k++) v[k] = ps[k].defaultValue;
        _values = v;
    }

    private void WarnOnce(string key, string message)
    {
        // Lives as long as the animator, so rebinding a clip does not repeat its warnings.
        // Parameter names are used as bare keys; the other callers add a prefix to keep their keys
        // apart.
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Debug.LogWarning(message);
    }

    // ---- playing ----

    /// <summary>Switches to the state at once, <paramref name="normalizedTime"/> passes into it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) { WarnOnce("state:" + stateName, $"Animator on {name}: state '{stateName}' could not be found"); return; }
        // Has to come before Enter, because the reset enters the default state and would replace
        // the requested one.
        if (!_initialized) ResetToDefault();
        Enter(s);
        // Set after Enter, which zeroes the time. For a Length of 2, 0.5 starts at 1 s, and events
        // before that point are not fired.
        _time = float.IsNaN(normalizedTime) ? 0 : Math.Max(0f, normalizedTime) * (double)s.Length;
        // Needed even when the same state is played again, since comparing states would not reveal
        // the restart to a running Advance.
        _version++;
    }

    private void ResetToDefault()
    {
        // Values set before this point are overwritten by the defaults below.
        _initialized = true;
        if (_controller is null) { _state = null; _binding = null; return; }
        var ps = _controller.parameters;
        if (_values.Length != ps.Count) _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].defaultValue;
        _version++;
        if (_controller.defaultState is { } d) Enter(d);
        else { _state = null; _binding = null; }
    }

    private void Enter(AnimatorState s)
    {
        // Leaves _version alone; callers that jump from outside the playback loop bump it
        // themselves. The pose is not applied here but by the next Sample.
        _state = s;
        _time = 0;
        _poseDirty = true;
        _binding = s.motion is { } clip ? BindingFor(clip, _rebindOnEnter) : null;
    }

    private void Take(AnimatorStateTransition t)
    {
        // Clears just the triggers this transition tests; other triggers stay set for later
        // transitions. This happens when the transition is taken, not when it is checked, so one
        // that passes but loses to another uses up nothing.
        var conds = t.conditions;
        var ps = _controller!.parameters;
        for (int i = 0; i < conds.Count; i++)
            if (ps[conds[i].parameter].type == AnimatorControllerParameterType.Trigger) _values[conds[i].parameter] = 0f;
        Enter(t.destinationState);
    }

    /// <summary>One frame of playback: <paramref name="dt"/> seconds before speeds apply.</summary>
    internal void Advance(float dt)
    {
        if (_controller is null || _state is null || !isActiveAndEnabled) return;
        // Passes indexes _values directly, so parameters added to the controller since the last
        // frame need their slots first.
        if (_values.Length < _controller.parameters.Count) GrowValues();
        // Written as a negation so a NaN delta also counts as standing still. Transitions are not
        // checked here, so triggers set during a pause wait until time moves.
        if (!(dt > 0f) || _speed <= 0f)
        {
            if (_poseDirty) Sample();
            return;
        }

        double remaining = dt;
        int version = _version;
        for (int guard = 0; guard < MaxTransitionsPerFrame; guard++)
        {
            var state = _state!;
            var cond = FindConditionTransition(state);
            // Taken before time moves, so the new state receives all of the remaining time and the
            // old one is not sampled again.
            if (cond is not null) { Take(cond); continue; }

            double rate = _speed * (double)Math.Max(0f, state.speed);
            double t0 = _time, t1 = t0 + remaining * rate;
            // An exit inside the step cuts it short. With 0.1 s left at rate 2 from 0.9, t1 is
            // 1.1; an exit at 1.0 plays up to 1.0 and hands (1.1 - 1.0) / 2 = 0.05 s to the next
            // state.
            var exit = FindExitTransition(state, t0, t1, out double exitAt);
            double end = exit is not null ? exitAt : t1;
            _time = end;
            Sample();
            // Fired after sampling, so callbacks see the pose at the end of the step.
            if (!FireEvents(t0, end, version)) return;
            // Sampling can also end the step: a curve may deactivate this object or a setter may
            // call Play, even in a clip without events. The state comparison catches a controller
            // set to null, which does not bump _version.
            if (_version != version || !isActiveAndEnabled || _state != state) return;
            if (exit is null) return;
            // Divides the rate out again, because the next state may have another speed. At rate 0
            // an exit already reached can still be taken, with no time left over.
            remaining = rate > 0 ? (t1 - end) / rate : 0;
            Take(exit);
        }
    }

    private AnimatorStateTransition? FindConditionTransition(AnimatorState state)
    {
        // Any-state transitions go before the state's own, and within each list the first that
        // passes wins.
        var any = _controller!.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.conditions.Count == 0 || (t.destinationState == state && !t.canTransitionToSelf)) continue;
            if (Passes(t)) return t;
        }
        var own = state.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            // Exit-time transitions are left to FindExitTransition. One with neither an exit time
            // nor conditions is therefore never taken.
            if (t.hasExitTime || t.conditions.Count == 0) continue;
            if (Passes(t)) return t;
        }
        return null;
    }

    private AnimatorStateTransition? FindExitTransition(AnimatorState state, double t0, double t1, out double at)
    {
        at = double.PositiveInfinity;
        AnimatorStateTransition? best = null;
        double len = state.Length;
        bool loops = state.motion?.loop ?? false;
        var own = state.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!t.hasExitTime) continue;
            double e = Math.Max(0f, t.exitTime) * len;
            double te;
            if (loops && t.exitTime < 1f)
            {
                // Fractional exit times recur every pass of a looping clip.
                double k = Math.Max(0, Math.Ceiling((t0 - e) / len));
                te = e + k * len;
                // Guards against rounding that leaves te just below t0, which would move time
                // backward.
                if (te < t0) te += len;
            }
            else te = Math.Max(e, t0);
            // An exit exactly at t1 counts. The earliest exit wins, and on a tie the one listed
            // first.
            if (te > t1 || te >= at || !Passes(t)) continue;
            at = te;
            best = t;
        }
        return best;
    }

    private bool Passes(AnimatorStateTransition t)
    {
        // All conditions must hold, and an empty list passes, which lets an exit-time transition
        // depend on time alone.
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            float v = _values[c.parameter];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Sample()
    {
        _poseDirty = false;
        var b = _binding;
        if (b is null) return;
        float local = b.clip.WrapTime(_time);
        var curves = b.clip.curves;
        var sinks = b.sinks;
        // Sinks pair with curves by index. Clips are shared and may gain curves after binding, so
        // both counts bound the loop; added curves wait until the clip is bound again.
        for (int i = 0; i < sinks.Length && i < curves.Count; i++)
            sinks[i]?.Apply(curves[i].curve.Evaluate(local));
    }

    /// <summary>Fires the events played over [t0, t1); false when a callback took the animator elsewhere.</summary>
    private bool FireEvents(double t0, double t1, int version)
    {
        var b = _binding;
        if (b is null || t1 <= t0) return true;
        var clip = b.clip;
        var evs = clip.events;
        if (evs.Count == 0) return true;
        double len = clip.length;

        if (!clip.loop || len <= 0)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                // An event beyond a shortened length fires at the clip's end.
                double te = Math.Min(evs[i].time, len);
                // The end is inclusive, or an exit taken exactly there would lose the event. With
                // len 1, a step from 0.98 to 1.0 fires an event at 1; the next starts at 1.0 and
                // does not repeat it. A zero-length clip fires on its first step.
                bool hit = te < len ? t0 <= te && te < t1 : t0 < len && len <= t1 || (len <= 0 && t0 <= 0);
                if (hit && !Fire(b, i, version)) return false;
            }
            return true;
        }

        bool pingPong = clip.wrapMode == WrapMode.PingPong;
        double period = pingPong ? 2 * len : len;
        long kEnd = (long)Math.Floor(t1 / period);
        // Starts one pass early because an event at the clip's end falls on the next pass's start.
        // With len 1 and an event at 1, the step from 1.0 to 1.1 finds it through k = 0.
        long kStart = Math.Max(0L, (long)Math.Floor(t0 / period) - 1);
        // After a very long step just the latest passes fire their events.
        if (kEnd - kStart > MaxLoopsPerFrame) kStart = kEnd - MaxLoopsPerFrame;
        for (long k = kStart; k <= kEnd; k++)
        {
            double baseT = k * period;
            for (int i = 0; i < evs.Count; i++)
            {
                double abs = baseT + evs[i].time;
                if (t0 <= abs && abs < t1 && !Fire(b, i, version)) return false;
            }
            if (!pingPong) continue;
            // The way back, walked in reverse to keep events in time order. With len 2 the period
            // is 4, so an event at 0.5 fires at 0.5 and again at 4 - 0.5 = 3.5.
            for (int i = evs.Count - 1; i >= 0; i--)
            {
                float te = evs[i].time;
                if (te <= 0f || te >= len) continue; // the turning points are reached once per pass
                double abs = baseT + period - te;
                if (t0 <= abs && abs < t1 && !Fire(b, i, version)) return false;
            }
        }
        return true;
    }

    private bool Fire(ClipBinding b, int eventIndex, int version)
    {
        var e = b.clip.events[eventIndex];
        var receivers = b.receivers[eventIndex];
        for (int r = 0; r < receivers.Length; r++)
        {
            var target = receivers[r].target;
            if (target.destroyed) continue;
            // Caught per receiver, so one that throws does not keep the others from being called.
            try { receivers[r].call(target, e); }
            catch (Exception ex) { EngineRuntime.Current.ReportException(ex, target); }
        }
        // Checked after all receivers have had this event; false stops the events that follow it.
        return _version == version && isActiveAndEnabled;
    }

    // ---- binding clips to this object ----

    internal sealed class ClipBinding
    {
        public readonly AnimationClip clip;
        /// <summary>
        /// Parallel to the clip's curves; null marks a target that was missing at binding time.
        /// </summary>
        public readonly PropertySink?[] sinks;
        public readonly EventReceiver[][] receivers;
        public readonly int componentCount;
        public readonly int curveCount, eventCount;

        public ClipBinding(AnimationClip clip, PropertySink?[] sinks, EventReceiver[][] receivers, int componentCount)
        {
            this.clip = clip; this.sinks = sinks; this.receivers = receivers; this.componentCount = componentCount;
            curveCount = clip.curves.Count;
            eventCount = clip.events.Count;
        }

        public bool StillValid(GameObject go, bool recheckMissing)
        {
            // Counts stand in for a full comparison: a component added to the animator's object
            // may be a new event receiver, and a changed clip no longer matches the arrays.
            if (go.components.Count != componentCount || clip.curves.Count != curveCount || clip.events.Count != eventCount) return false;
            foreach (var s in sinks)
                if (s is null ? recheckMissing : !s.TargetExists) return false;
            return true;
        }
    }

    internal readonly struct EventReceiver(Behaviour target, Action<Behaviour, AnimationEvent> call)
    {
        public readonly Behaviour target = target;
        public readonly Action<Behaviour, AnimationEvent> call = call;
    }

    /// <summary>
    /// The clip bound to this object, reusing an earlier binding while its targets exist. Targets that were
    /// missing are looked for again only when the animator is enabled, not on every state change.
    /// </summary>
    private ClipBinding BindingFor(AnimationClip clip, bool recheckMissing)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].clip != clip) continue;
            if (_bindings[i].StillValid(gameObject, recheckMissing)) return _bindings[i];
            // Dropped before the new one is added, so the list holds at most one binding per clip.
            _bindings.RemoveAt(i);
            break;
        }
        var b = Bind(clip);
        _bindings.Add(b);
        return b;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        var go = gameObject;
        var sinks = new PropertySink?[clip.curves.Count];
        for (int i = 0; i < sinks.Length; i++)
        {
            var c = clip.curves[i];
            var target = c.path.Length == 0 ? go : transform.Find(c.path)?.gameObject;
            sinks[i] = target is null ? null : c.binder.Bind(target);
            if (sinks[i] is null)
                WarnOnce($"curve:{clip.name}:{c.path}:{c.binder.Describe()}",
                    $"Animator on {go.GetPath()}: clip '{clip.name}' animates {c.binder.Describe()} on '{c.path}', which is missing");
        }

        var behaviours = new List<Behaviour>();
        // Receivers come from the animator's own object, not its children, and other animators are
        // left out.
        foreach (var comp in go.components)
            if (comp is Behaviour bh && comp is not Animator && !comp.destroyed) behaviours.Add(bh);

        var receivers = new EventReceiver[clip.events.Count][];
        var found = new List<EventReceiver>();
        for (int i = 0; i < receivers.Length; i++)
        {
            found.Clear();
            string fn = clip.events[i].functionName;
            foreach (var bh in behaviours)
                if (AnimationEventInvoker.Resolve(bh.GetType(), fn) is { } call) found.Add(new EventReceiver(bh, call));
            receivers[i] = found.ToArray();
            if (found.Count == 0)
                WarnOnce($"event:{clip.name}:{fn}", $"Animator on {go.GetPath()}: event '{fn}' of clip '{clip.name}' has no receiver");
        }
        return new ClipBinding(clip, sinks, receivers, go.components.Count);
    }

    // ---- engine hooks ----

    internal override void OnAttached() => _system = EngineRuntime.Current.animation;

    internal override void EngineEnable()
    {
        // Read by Enter, which ResetToDefault calls, so targets missing earlier are looked up
        // again on this enable only.
        _rebindOnEnter = true;
        if (!_initialized || !keepAnimatorStateOnDisable) ResetToDefault();
        else if (_state?.motion is { } clip) _binding = BindingFor(clip, recheckMissing: true);
        _rebindOnEnter = false;
        _system?.Register(this);
    }

    /// <summary>
    /// Unregister ignores an animator that has already left, so a disable followed by a destroy is
    /// fine.
    /// </summary>
    internal override void EngineDisable() => _system?.Unregister(this);

    internal override void EngineDestroy() => _system?.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneContext ctx)
    {
        base.CopySettingsFrom(source, ctx);
        var a = (Animator)source;
        // Assigned to the field, not the property, so copying does not start playback. State,
        // parameter values and bindings are not copied; the source's sinks drive the source's own
        // objects.
        _controller = a._controller;
        _speed = a._speed;
        updateMode = a.updateMode;
        keepAnimatorStateOnDisable = a.keepAnimatorStateOnDisable;
    }
}
