namespace Tarn.Engine.Hosting;

/// <summary>
/// Runs an engine context without a window: scripted input, no drawing unless a render backend is given, and by
/// default a manual clock that advances a fixed step per frame, so "after 0.3 s" is a known number of frames.
/// </summary>
public class HeadlessHost : IDisposable
{
    private readonly FrameLoop _loop;

    /// <param name="options">The context's settings; the host supplies the clock and the input.</param>
    /// <param name="realTime">Frames take the real time that passed (paced by <see cref="RunAsync"/>) instead of a manual clock.</param>
    public HeadlessHost(EngineOptions options, float frameTime = 1f / 60f, ScriptedInput? input = null, bool realTime = false)
    {
        Input = input ?? new ScriptedInput();
        Clock = realTime ? null : new ManualClock();
        Context = new EngineContext(options with { Clock = Clock ?? options.Clock ?? new StopwatchClock(), Input = Input });
        _loop = new FrameLoop(Context, Clock, frameTime);
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }
    public ScriptedInput Input { get; }
    /// <summary>The manual clock, or null for a real-time host.</summary>
    public ManualClock? Clock { get; }
    public float FrameTime { get => _loop.FixedDelta; set => _loop.FixedDelta = value; }
    public int Frame => Context.Clock.FrameCount;
    /// <summary>Runs before each frame with the index of the frame this host runs (0 for its first).</summary>
    public Action<int>? BeforeFrame { get => _loop.BeforeFrame; set => _loop.BeforeFrame = value; }
    /// <summary>Frames this host has run.</summary>
    public int FramesRun => _loop.Frame;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _loop.RunFrame();
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        Context.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    /// <summary>Steps for a span of game time, rounded up to whole frames.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>
    /// Runs frames until the game quits, <paramref name="maxFrames"/> ran or <paramref name="cancel"/> fires. A manual
    /// clock runs them back to back; real time paces them at <see cref="FrameTime"/>. Returns the frames run.
    /// </summary>
    public async Task<int> RunAsync(int? maxFrames = null, CancellationToken cancel = default)
    {
        int start = _loop.Frame;
        bool More() => !Context.QuitRequested && (maxFrames is null || _loop.Frame - start < maxFrames) && !cancel.IsCancellationRequested;
        if (Clock is not null)
        {
            while (More()) _loop.RunFrame();
            return _loop.Frame - start;
        }
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(FrameTime));
        try
        {
            while (More() && await timer.WaitForNextTickAsync(cancel).ConfigureAwait(true)) _loop.RunFrame();
        }
        catch (OperationCanceledException) { } // asked to stop: the caller quits normally
        return _loop.Frame - start;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Context.Dispose();
    }
}
