using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time, read on the main thread. The main loop advances it once at the start of each frame; inside
/// FixedUpdate, <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
[ScriptVisible]
public static class Time
{
    static double s_delta, s_unscaledDelta, s_elapsed, s_unscaledElapsed, s_fixedElapsed;
    static double s_simulatedRealtime = -1;
    static readonly Stopwatch s_clock = Stopwatch.StartNew();
    static float s_timeScale = 1f;

    /// <summary>Waits compare times with this slack so that sums of float steps (0.1 + 0.1 + 0.1) reach 0.3.</summary>
    internal const double Tolerance = 1e-6;

    public static float DeltaTime => (float)(InFixedStep ? FixedDeltaTimeAsDouble : s_delta);
    public static float UnscaledDeltaTime => (float)s_unscaledDelta;
    public static float FixedDeltaTime { get => (float)FixedDeltaTimeAsDouble; set => FixedDeltaTimeAsDouble = Math.Max(0.0001, value); }
    internal static double FixedDeltaTimeAsDouble { get; private set; } = 0.02;

    /// <summary>Scaled game time since start-up (the frame's time; inside FixedUpdate, the fixed step's time).</summary>
    public static float Elapsed => (float)ElapsedAsDouble;
    public static double ElapsedAsDouble => InFixedStep ? s_fixedElapsed : s_elapsed;
    public static float UnscaledElapsed => (float)s_unscaledElapsed;
    public static float FixedElapsed => (float)s_fixedElapsed;

    /// <summary>Real seconds since start-up; under deterministic time, the simulated unscaled time.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;
    public static double RealtimeAsDouble => s_simulatedRealtime >= 0 ? s_simulatedRealtime : s_clock.Elapsed.TotalSeconds;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    public static bool InFixedStep { get; private set; }

    /// <summary>Largest frame time the game sees; longer stalls are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void BeginFrame(double unscaledDelta, bool deterministic)
    {
        FrameCount++;
        unscaledDelta = Math.Min(unscaledDelta, MaximumDeltaTime);
        s_unscaledDelta = unscaledDelta;
        s_delta = unscaledDelta * s_timeScale;
        s_unscaledElapsed += unscaledDelta;
        s_elapsed += s_delta;
        if (deterministic) s_simulatedRealtime = s_unscaledElapsed;
    }

    internal static void EnterFixedStep()
    {
        InFixedStep = true;
        s_fixedElapsed += FixedDeltaTimeAsDouble;
    }

    internal static void ExitFixedStep() => InFixedStep = false;

    /// <summary>Fixed time lags frame time by less than one step; it catches up through the steps.</summary>
    internal static double FixedLag => s_elapsed - s_fixedElapsed;

    internal static void SkipFixedTo(double elapsed) => s_fixedElapsed = elapsed;

    internal static void Reset()
    {
        s_delta = s_unscaledDelta = s_elapsed = s_unscaledElapsed = s_fixedElapsed = 0;
        s_simulatedRealtime = -1;
        s_timeScale = 1f;
        FixedDeltaTimeAsDouble = 0.02;
        FrameCount = 0;
        InFixedStep = false;
        s_clock.Restart();
    }
}
