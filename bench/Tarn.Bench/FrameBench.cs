/*
 * Measures what 10,000 component updates cost in an engine frame, beside the same additions made
 * through bare delegates and a frame of a context given no objects. Setup builds two contexts,
 * each with its own manual clock, plus the delegate array, and runs a few frames of both before
 * timing. The current context is shared state: EngineFrame relies on the populated one being
 * current, so EmptyFrame switches away and then puts it back.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>One headless frame over 10,000 behaviours that override Update, against calling 10,000 delegates; and
/// the same frame of an empty world, the engine's fixed cost a frame whatever it holds.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Count = 10_000;

    private sealed class Spinner : MonoBehaviour
    {
        public float Angle;
        protected override void Update() => Angle += 0.5f;
    }

    private sealed class Target { public float Angle; public void Step() => Angle += 0.5f; }

    private EngineContext _ctx = null!;
    private EngineContext _empty = null!;
    private ManualClock _emptyClock = null!;
    private ManualClock _clock = null!;
    private Action[] _delegates = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Environment.ProcessId);
        _clock = new ManualClock();
        _ctx = new EngineContext(new EngineOptions { Clock = _clock, Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        for (int i = 0; i < Count; i++) new GameObject("o" + i).AddComponent<Spinner>();
        _delegates = new Action[Count];
        // Each delegate is bound to a Target of its own, so the baseline also visits 10,000
        // separate heap objects.
        for (int i = 0; i < Count; i++) _delegates[i] = new Target().Step;
        for (int i = 0; i < 3; i++) EngineFrame(); // starts run, lists settle
        _emptyClock = new ManualClock();
        _empty = new EngineContext(new EngineOptions { Clock = _emptyClock, Paths = new EnginePaths(dir, dir, dir) });
        for (int i = 0; i < 3; i++) EmptyFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        _empty.Dispose();
    }

    [Benchmark]
    public void EmptyFrame()
    {
        _empty.MakeCurrent();
        _emptyClock.Advance(1f / 60f);
        _empty.RunFrame(1f / 60f);
        _ctx.MakeCurrent();
    }

    [Benchmark]
    public void EngineFrame()
    {
        // The clock moves by the same 1/60 s, about 16.7 ms, that RunFrame receives.
        _clock.Advance(1f / 60f);
        _ctx.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegates()
    {
        var d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }
}
