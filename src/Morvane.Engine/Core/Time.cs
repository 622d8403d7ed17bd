namespace Morvane.Engine;

/// <summary>Frame time. Scaled time drives game logic; unscaled time follows the clock (or the fixed step when deterministic).</summary>
public static class Time
{
    static Time() => EngineContext.Register("time", StateLifetime.Run, Reset, order: 10);

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)s_time;
    public static float UnscaledTime => (float)s_unscaledTime;
    public static double TimeAsDouble => s_time;
    public static double UnscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Tolerance for "has this much time passed", so sums of frame steps meet whole-second waits exactly.</summary>
    internal const double Epsilon = 1e-5;
    static double s_time, s_unscaledTime;
    /// <summary>Seconds of the real clock since start, whatever the mode.</summary>
    public static float RealtimeSinceStartup => (float)s_clock.Elapsed.TotalSeconds;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>Multiplies game time; 0 pauses what waits on game time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>When set, every frame advances exactly 1 / target frame rate instead of following the clock.</summary>
    public static bool Deterministic { get; set; }

    /// <summary>Frames per second the loop aims for; 60 when set to 0 or less.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    static float s_timeScale = 1f;
    static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();
    static double s_lastClock;
    static float s_fixedAccumulator;

    internal static float FrameInterval => 1f / (TargetFrameRate > 0 ? TargetFrameRate : 60);

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        s_time = s_unscaledTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        FixedDeltaTime = 0.02f;
        TargetFrameRate = 60;
        s_fixedAccumulator = 0;
        s_lastClock = s_clock.Elapsed.TotalSeconds;
    }

    internal static void BeginFrame()
    {
        float unscaled;
        var now = s_clock.Elapsed.TotalSeconds;
        if (Deterministic) unscaled = FrameInterval;
        else unscaled = (float)Math.Min(now - s_lastClock, 0.25);
        s_lastClock = now;
        if (FrameCount == 0 && !Deterministic) unscaled = FrameInterval;
        UnscaledDeltaTime = unscaled;
        s_unscaledTime += unscaled;
        DeltaTime = unscaled * s_timeScale;
        s_time += DeltaTime;
        s_fixedAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>Number of fixed steps due this frame.</summary>
    internal static int TakeFixedSteps()
    {
        int n = 0;
        while (s_fixedAccumulator >= FixedDeltaTime - 1e-6f && n < 10) { s_fixedAccumulator -= FixedDeltaTime; n++; }
        if (n == 10) s_fixedAccumulator = 0;
        return n;
    }
}
