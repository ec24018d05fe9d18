namespace Slingtruck.Engine;

/// <summary>The time state of one world. Game code reads it through the static <see cref="Time"/> facade.</summary>
public sealed class TimeState
{
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Longest scaled frame step, and so the cap of physics catch-up per frame.</summary>
    public float MaximumDeltaTime = 1f / 3f;
    public int TargetFrameRate = 60;

    public double TimeAsDouble;            // scaled game time at the start of this frame
    public double UnscaledTimeAsDouble;    // unscaled time at the start of this frame
    public double FixedTimeAsDouble;       // scaled time of the current / last fixed step
    public float DeltaTime;                // scaled frame step
    public float UnscaledDeltaTime;        // real frame step
    public int FrameCount;
    public bool InFixedStep;
    public double RealtimeSinceStartup;    // unscaled, advanced by the host (real or fixed)
    internal double fixedAccumulator;

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        RealtimeSinceStartup += unscaledDelta;
        float scale = TimeScale < 0 || float.IsNaN(TimeScale) ? 0 : TimeScale;
        float scaled = (float)Math.Min(unscaledDelta * scale, MaximumDeltaTime);
        DeltaTime = scaled;
        TimeAsDouble += scaled;
        FrameCount++;
    }
}

/// <summary>Frame time of the current world, as game code reads it.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    /// <summary>Scaled frame step; inside FixedUpdate the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value > 0.0001f ? value : 0.0001f; }
    public static float FixedUnscaledDeltaTime => S.TimeScale > 0 ? S.FixedDeltaTime / S.TimeScale : S.FixedDeltaTime;
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) { Debug.LogWarning($"Time scale {value} is invalid; using 0"); value = 0; }
            if (value > 100f) value = 100f;
            S.TimeScale = value;
        }
    }
    /// <summary>Scaled game time since start-up; inside FixedUpdate the fixed-step time.</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTimeAsDouble : S.TimeAsDouble);
    public static double TimeAsDouble => S.InFixedStep ? S.FixedTimeAsDouble : S.TimeAsDouble;
    public static float UnscaledTime => (float)S.UnscaledTimeAsDouble;
    public static float FixedTime => (float)S.FixedTimeAsDouble;
    public static int FrameCount => S.FrameCount;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSinceStartup;
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = Math.Max(value, 0.001f); }
    public static bool InFixedTimeStep => S.InFixedStep;
}
