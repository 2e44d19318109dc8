using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>Source of real time for a host: the wall clock in a window, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock advanced by hand.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame timing of one engine context.</summary>
public sealed class FrameClock
{
    private readonly IClock _real;
    private double _smooth = 1.0 / 60;

    internal FrameClock(IClock real) => _real = real;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => _real.Now;
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; internal set; }
    /// <summary>Slack for comparing clock times, so sums of float frame steps reach "after 0.1 s" on the expected frame.</summary>
    public const double TimeEpsilon = 1e-5;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public double FixedTime { get; internal set; }
    public float SmoothDeltaTime => (float)_smooth;
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        var d = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = d;
        UnscaledTime += d;
        DeltaTime = d * TimeScale;
        Time += DeltaTime;
        _smooth += (DeltaTime - _smooth) * 0.2;
    }
}

/// <summary>Frame timing of the current engine context.</summary>
public static class Time
{
    private static FrameClock C => EngineContext.Current.Clock;

    /// <summary>Scaled seconds of the last frame; the fixed step while inside a fixed update.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime => (float)C.Time;
    public static double GameTimeAsDouble => C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = Math.Max(0.0001f, value); }
    public static float FixedTime => (float)C.FixedTime;
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}
