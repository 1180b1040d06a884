using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>What happens to a clip after its last key.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds its last pose.</summary>
    Once,
    Loop,
    /// <summary>Plays forward, then backward, and again.</summary>
    PingPong,
    /// <summary>Like Once; kept for readability where a clip is meant to hold its end pose.</summary>
    ClampForever,
}

/// <summary>Properties a clip can key directly, besides generic setters.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>Local rotation about z, in euler degrees.</summary>
    LocalRotationZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Colour channels of the object's <see cref="IColorTarget"/> (a sprite or a UI graphic).</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: on while the curve is at 0.5 or more.</summary>
    Active,
}

public enum ColorChannel { R, G, B, A }

/// <summary>Something with a tint a clip can animate: sprite renderers and UI graphics implement it.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>A named call at a time in a clip, sent to the behaviours on the animator's object.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;
}

/// <summary>
/// Keyed curves on objects under the animator (by relative path, "" = the animator's own object)
/// and named events. Clips are shared between animators; each animator binds them to its own objects.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<CurveBinding> curves = new();
    internal readonly List<AnimationEvent> events = new();
    private float _length = -1f;

    public string name { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    public AnimationClip(string name = "") { this.name = name; }

    /// <summary>Looping clips (Loop or PingPong) never finish on their own.</summary>
    public bool loop
    {
        get => wrapMode is WrapMode.Loop or WrapMode.PingPong;
        set => wrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    /// <summary>Seconds; by default the last key or event. Setting it fixes the length (a loop with a pause at its end).</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var c in curves) l = Math.Max(l, c.curve.duration);
            foreach (var e in events) l = Math.Max(l, e.time);
            return l;
        }
        set => _length = float.IsNaN(value) ? -1f : Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add(new CurveBinding(path ?? "", curve, new BuiltInBinder(property)));
        return this;
    }

    /// <summary>Keys any float on a component of type <typeparamref name="T"/> (an image's fill, a slider's value).</summary>
    public AnimationClip SetCurve<T>(string path, Action<T, float> setter, AnimationCurve curve) where T : class
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add(new CurveBinding(path ?? "", curve, new FloatBinder<T>(setter)));
        return this;
    }

    /// <summary>Keys one channel of a colour reached through accessors, for targets that are not <see cref="IColorTarget"/>.</summary>
    public AnimationClip SetCurve<T>(string path, ColorChannel channel, Func<T, Color> get, Action<T, Color> set, AnimationCurve curve) where T : class
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add(new CurveBinding(path ?? "", curve, new ColorBinder<T>(channel, get, set)));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
        => AddEvent(new AnimationEvent { time = time, functionName = functionName });

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentException.ThrowIfNullOrEmpty(e.functionName);
        if (float.IsNaN(e.time) || e.time < 0f) throw new ArgumentOutOfRangeException(nameof(e), "event times are zero or later");
        int i = events.Count;
        while (i > 0 && events[i - 1].time > e.time) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>Clip-local time for an unwrapped play time.</summary>
    internal float WrapTime(double t)
    {
        float len = length;
        if (len <= 0f) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                double m = t % len;
                return (float)(m < 0 ? m + len : m);
            case WrapMode.PingPong:
                double p = t % (2.0 * len);
                if (p < 0) p += 2.0 * len;
                return (float)(p <= len ? p : 2.0 * len - p);
            default:
                return (float)Math.Clamp(t, 0.0, len);
        }
    }

    public override string ToString() => name;
}

internal readonly struct CurveBinding(string path, AnimationCurve curve, PropertyBinder binder)
{
    public readonly string path = path;
    public readonly AnimationCurve curve = curve;
    public readonly PropertyBinder binder = binder;
}

/// <summary>Finds the thing a curve drives on one object; done once per animator and clip.</summary>
internal abstract class PropertyBinder
{
    public abstract PropertySink? Bind(GameObject go);
    public abstract string Describe();
}

internal abstract class PropertySink
{
    public abstract void Apply(float value);
    public abstract bool TargetExists { get; }
}

internal sealed class BuiltInBinder(AnimatedProperty property) : PropertyBinder
{
    public override PropertySink? Bind(GameObject go) => property switch
    {
        AnimatedProperty.Active => new ActiveSink(go),
        >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA =>
            go.GetComponent<IColorTarget>() is { } c ? new ColorTargetSink(c, (ColorChannel)(property - AnimatedProperty.ColorR)) : null,
        _ => new TransformSink(go.transform, property),
    };

    public override string Describe() => property.ToString();

    private sealed class TransformSink(Transform t, AnimatedProperty p) : PropertySink
    {
        public override bool TargetExists => t.Exists();

        public override void Apply(float v)
        {
            switch (p)
            {
                case AnimatedProperty.LocalPositionX: { var q = t.localPosition; q.x = v; t.localPosition = q; break; }
                case AnimatedProperty.LocalPositionY: { var q = t.localPosition; q.y = v; t.localPosition = q; break; }
                case AnimatedProperty.LocalPositionZ: { var q = t.localPosition; q.z = v; t.localPosition = q; break; }
                case AnimatedProperty.LocalRotationZ: { var e = t.localEulerAngles; e.z = v; t.localEulerAngles = e; break; }
                case AnimatedProperty.LocalScaleX: { var s = t.localScale; s.x = v; t.localScale = s; break; }
                case AnimatedProperty.LocalScaleY: { var s = t.localScale; s.y = v; t.localScale = s; break; }
                case AnimatedProperty.LocalScaleZ: { var s = t.localScale; s.z = v; t.localScale = s; break; }
            }
        }
    }

    private sealed class ActiveSink(GameObject go) : PropertySink
    {
        public override bool TargetExists => go.Exists();
        public override void Apply(float v) => go.SetActive(v >= 0.5f);
    }

    private sealed class ColorTargetSink(IColorTarget target, ColorChannel ch) : PropertySink
    {
        public override bool TargetExists => target is not EngineObject o || o.Exists();
        public override void Apply(float v) => target.color = ColorChannels.With(target.color, ch, v);
    }
}

internal sealed class FloatBinder<T>(Action<T, float> setter) : PropertyBinder where T : class
{
    public override PropertySink? Bind(GameObject go) => go.GetComponent<T>() is { } c ? new Sink(c, setter) : null;
    public override string Describe() => $"{typeof(T).Name} float";

    private sealed class Sink(T target, Action<T, float> setter) : PropertySink
    {
        public override bool TargetExists => target is not EngineObject o || o.Exists();
        public override void Apply(float v) => setter(target, v);
    }
}

internal sealed class ColorBinder<T>(ColorChannel ch, Func<T, Color> get, Action<T, Color> set) : PropertyBinder where T : class
{
    public override PropertySink? Bind(GameObject go) => go.GetComponent<T>() is { } c ? new Sink(c, ch, get, set) : null;
    public override string Describe() => $"{typeof(T).Name} colour {ch}";

    private sealed class Sink(T target, ColorChannel ch, Func<T, Color> get, Action<T, Color> set) : PropertySink
    {
        public override bool TargetExists => target is not EngineObject o || o.Exists();
        public override void Apply(float v) => set(target, ColorChannels.With(get(target), ch, v));
    }
}

internal static class ColorChannels
{
    public static Color With(Color c, ColorChannel ch, float v)
    {
        switch (ch)
        {
            case ColorChannel.R: c.r = v; break;
            case ColorChannel.G: c.g = v; break;
            case ColorChannel.B: c.b = v; break;
            default: c.a = v; break;
        }
        return c;
    }
}
