namespace RailStrike.Engine;

/// <summary>Game time as the running host keeps it. All game code reads time here.</summary>
public static class Time
{
    static TimeState S => Runtime.Current.TimeState;

    /// <summary>Scaled seconds since start; fixed-step time inside FixedUpdate.</summary>
    public static float time => S.inFixedStep ? (float)S.fixedTime : (float)S.time;
    /// <summary>Scaled seconds of this frame; the fixed step inside FixedUpdate.</summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static double timeAsDouble => S.time;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    /// <summary>Real seconds since the host started, read from its clock now.</summary>
    public static float realtimeSinceStartup => (float)Runtime.Current.Clock.RealSeconds;
    public static double realtimeSinceStartupAsDouble => Runtime.Current.Clock.RealSeconds;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float fixedTime => (float)S.fixedTime;
    public static float fixedUnscaledDeltaTime => S.fixedDeltaTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;
    /// <summary>Longest frame counted; a longer stall is cut to this (not in the start-up frames, <see cref="Runtime.StartUpFrames"/>).</summary>
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    /// <summary>0 freezes game time and fixed steps; real time goes on.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = MathF.Max(0f, float.IsNaN(value) ? 0f : value);
    }
}

internal sealed class TimeState
{
    public double time, unscaledTime, fixedTime, lastReal;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedStep;
    public double accumulator;
    public int maxFixedStepsPerFrame = 8;
}
