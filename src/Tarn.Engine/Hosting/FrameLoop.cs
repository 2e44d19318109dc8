using System.Diagnostics;

namespace Tarn.Engine.Hosting;

/// <summary>
/// The loop every host shares: each frame takes either a fixed step of a manual clock (repeatable runs) or the real
/// time since the last frame, clamped so a stall does not become one huge step, then runs the before-frame hook and the
/// context's frame.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The longest real-time frame handed to the engine, in seconds.</summary>
    public const float MaxRealDelta = 0.25f;

    private readonly Stopwatch? _stopwatch;
    private double _last;

    /// <param name="manualClock">Advanced by <paramref name="fixedDelta"/> each frame; null for real time.</param>
    public FrameLoop(EngineContext context, ManualClock? manualClock, float fixedDelta = 1f / 60f)
    {
        Context = context;
        ManualClock = manualClock;
        FixedDelta = fixedDelta;
        if (manualClock is null) _stopwatch = Stopwatch.StartNew();
    }

    public EngineContext Context { get; }
    public ManualClock? ManualClock { get; }
    /// <summary>The step of a manual-clock frame, and the pace a real-time host aims for.</summary>
    public float FixedDelta { get; set; }
    /// <summary>Frames this loop has run.</summary>
    public int Frame { get; private set; }
    /// <summary>Runs before each frame with the frame's index (0 for the first).</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>Runs one frame; returns the delta it ran with.</summary>
    public float RunFrame()
    {
        float dt;
        if (ManualClock is not null) { ManualClock.Advance(FixedDelta); dt = FixedDelta; }
        else
        {
            var now = _stopwatch!.Elapsed.TotalSeconds;
            dt = (float)Math.Clamp(now - _last, 0, MaxRealDelta);
            _last = now;
        }
        Context.MakeCurrent();
        BeforeFrame?.Invoke(Frame);
        Context.RunFrame(dt);
        Frame++;
        return dt;
    }
}
