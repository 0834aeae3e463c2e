namespace Engine;

/// <summary>Frame time. Advanced once per frame by the runtime; values stay fixed during a frame.</summary>
public static class Time
{
    /// <summary>The longest frame the scaled clock accepts; a stall beyond it counts as this much.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public static double Now { get; private set; }
    /// <summary>Unscaled seconds since start, advanced by frames.</summary>
    public static double UnscaledNow { get; private set; }
    /// <summary>Seconds of the real clock since start (the manual clock under a headless host).</summary>
    public static double RealTimeSinceStartup => EngineRuntime.Clock.Seconds;

    public static int FrameCount { get; private set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;

    internal static void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Now += DeltaTime;
        UnscaledNow += UnscaledDeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        TimeScale = 1f;
        Now = UnscaledNow = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
    }
}

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock moved by hand (headless runs and tests).</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);
}
