using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the transition then consumes it).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, int parameter, float threshold);

public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultValue { get; }

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        this.name = name; this.type = type; this.defaultValue = defaultValue;
    }
}

/// <summary>A switch from one state to another: when its conditions hold, and (optionally) at an exit time.</summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController _owner;
    internal readonly List<AnimatorCondition> conditions = new();

    public AnimatorState destinationState { get; }
    /// <summary>Waits for <see cref="exitTime"/> (normalized: 1 = the end of the clip's first pass).</summary>
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to. Off by default, so a held condition does not restart the state every frame.</summary>
    public bool canTransitionToSelf { get; set; }

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        destinationState = destination;
    }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Adds a condition on a parameter the controller already declares.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        int index = _owner.ParameterIndex(parameter);
        if (index < 0) throw new ArgumentException($"the controller {_owner.name} has no parameter '{parameter}' (add it first)", nameof(parameter));
        var type = _owner.parameters[index].type;
        bool boolish = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        if (boolish != (mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot))
            throw new ArgumentException($"condition {mode} does not apply to the {type} parameter '{parameter}'", nameof(mode));
        conditions.Add(new AnimatorCondition(mode, index, threshold));
        return this;
    }

    /// <summary>Shorthand for a trigger or bool condition.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> transitions = new();
    private readonly AnimatorController _owner;

    public string name { get; }
    public AnimationClip? motion { get; set; }
    /// <summary>Playback rate of this state, multiplied by the animator's speed. Negative rates are treated as 0.</summary>
    public float speed { get; set; } = 1f;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? motion)
    {
        _owner = owner;
        this.name = name;
        this.motion = motion;
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(_owner, destination) { hasExitTime = hasExitTime };
        transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddExitTimeTransition(AnimatorState destination, float exitTime = 1f)
    {
        var t = AddTransition(destination, hasExitTime: true);
        t.exitTime = exitTime;
        return t;
    }

    /// <summary>Seconds of one pass; a state without a clip lasts one second, so exit times still mean something.</summary>
    internal float Length => motion is { } m && m.length > 0f ? m.length : 1f;

    public override string ToString() => name;
}

/// <summary>
/// States with clips, the transitions between them and the parameters that drive them. A controller is
/// shared by every animator that uses it; each animator keeps its own parameter values and current state.
/// Transitions switch at once (no blending).
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyStateTransitions = new();
    internal readonly List<AnimatorControllerParameter> parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);

    public string name { get; set; }
    /// <summary>The state an animator enters when it is enabled; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorController(string name = "") { this.name = name; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_stateByName.ContainsKey(name)) throw new ArgumentException($"the controller {this.name} already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, clip);
        states.Add(s);
        _stateByName[name] = s;
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _stateByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>A transition checked from whichever state is playing, before that state's own transitions.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(this, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"the controller {this.name} already has a parameter '{name}'", nameof(name));
        if (type == AnimatorControllerParameterType.Trigger) defaultValue = 0f;
        _parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        return this;
    }

    internal int ParameterIndex(string name) => name is not null && _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public override string ToString() => name;
}
