using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Tarn.Bench;

public static class Program
{
    /// <summary>`--smoke` runs each benchmark briefly once and prints its ratio and allocations (CI); the goals are reported, not asserted; otherwise BenchmarkDotNet runs them.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--smoke")) return Smoke();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Smoke()
    {
        var frame = new FrameBench();
        frame.Setup();
        try
        {
            var engine = Measure(frame.EngineFrame, 200, out var allocated);
            var plain = Measure(frame.PlainDelegates, 200, out _);
            Console.WriteLine($"frame: {FrameBench.Count} behaviours {engine:F1} us, {FrameBench.Count} delegates {plain:F1} us, " +
                              $"ratio {engine / plain:F2} (goal <= 2), {allocated} bytes allocated per frame (goal 0)");
        }
        finally { frame.Cleanup(); }
        WorldBenchSmoke.Trees(Measure);
        WorldBenchSmoke.Loader(Measure);
        WorldSceneFps.Run();
        return 0;
    }

    /// <summary>Median microseconds of one call, and bytes allocated by one call after warm-up.</summary>
    internal static double Measure(Action run, int iterations, out long allocatedPerCall)
    {
        for (int i = 0; i < 20; i++) run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        allocatedPerCall = GC.GetAllocatedBytesForCurrentThread() - before;
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            var t = Stopwatch.GetTimestamp();
            run();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Array.Sort(samples);
        return samples[iterations / 2];
    }
}
