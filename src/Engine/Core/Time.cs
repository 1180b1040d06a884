using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Game time. <see cref="deltaTime"/> and <see cref="time"/> are scaled by <see cref="timeScale"/>; at scale 0
/// nothing scaled moves (delayed calls, timed sequences, fixed steps). Inside FixedUpdate, deltaTime is the
/// fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.time;

    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.deltaTime;
    public static float time => S.inFixedStep ? (float)S.fixedTime : (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    public static float timeSinceLevelLoad => (float)(S.time - S.levelLoadTime);
    public static float realtimeSinceStartup => (float)S.unscaledTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            S.timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = Math.Max(0.0001f, value);
    }

    /// <summary>The longest frame the game will see; a longer real frame is clipped (and loses fixed steps).</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = Math.Max(0.0001f, value);
    }
}

internal sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public float deltaTime;
    public float unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public double levelLoadTime;
    public int frameCount;
    public bool inFixedStep;

    public void BeginFrame(float realDelta)
    {
        unscaledDeltaTime = Math.Clamp(realDelta, 0f, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
    }

    public void OnSceneLoaded() => levelLoadTime = time;
}
