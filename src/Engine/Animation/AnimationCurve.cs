using System;

namespace SkylineSwing.Engine;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,
    /// <summary>Cubic Hermite using the keys' tangents (zero tangents ease in and out).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    /// <summary>Interpolation of the segment that starts at this key.</summary>
    public KeyInterpolation interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        this.time = time; this.value = value; this.interpolation = interpolation;
        inTangent = outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
        interpolation = KeyInterpolation.Smooth;
    }
}

/// <summary>Keyed float over time. Before the first key and after the last the end values hold.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])value.Clone();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => Keys(KeyInterpolation.Linear, timeStart, valueStart, timeEnd, valueEnd);

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => Keys(KeyInterpolation.Smooth, timeStart, valueStart, timeEnd, valueEnd);

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, KeyInterpolation.Constant));

    /// <summary>Keys from time/value pairs, all with one interpolation.</summary>
    public static AnimationCurve Keys(KeyInterpolation interpolation, params float[] timeValuePairs)
    {
        if (timeValuePairs.Length % 2 != 0) throw new ArgumentException("keys come in time/value pairs", nameof(timeValuePairs));
        var k = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1], interpolation);
        return new AnimationCurve(k);
    }

    /// <summary>Keys that hold their value: on/off flags, sprite indices.</summary>
    public static AnimationCurve Steps(params float[] timeValuePairs) => Keys(KeyInterpolation.Constant, timeValuePairs);

    /// <summary>Gives smooth keys Catmull-Rom tangents so the curve flows through them instead of easing at each.</summary>
    public AnimationCurve AutoTangents()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            float slope;
            if (i == 0 || i == _keys.Length - 1) slope = 0f;
            else
            {
                float dt = _keys[i + 1].time - _keys[i - 1].time;
                slope = dt > 0 ? (_keys[i + 1].value - _keys[i - 1].value) / dt : 0f;
            }
            _keys[i].inTangent = _keys[i].outTangent = slope;
        }
        return this;
    }

    public void AddKey(Keyframe key)
    {
        var k = new Keyframe[_keys.Length + 1];
        _keys.CopyTo(k, 0);
        k[^1] = key;
        Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
        _keys = k;
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time || k.Length == 1) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float t = (time - a.time) / span;
        switch (a.interpolation)
        {
            case KeyInterpolation.Constant: return a.value;
            case KeyInterpolation.Linear: return a.value + (b.value - a.value) * t;
            default:
                float t2 = t * t, t3 = t2 * t;
                float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
                return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
        }
    }
}
