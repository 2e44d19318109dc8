/*
 * Runs the log and panel benchmarks briefly through a measurer passed in by the caller and prints
 * each cost beside a bare equivalent. Both methods set up their benchmark, time the two variants,
 * and clean up in a finally block so that a failed measurement still releases it.
 */
namespace Tarn.Bench;

/// <summary>One short run of each runtime-frame benchmark for the smoke mode; prints times and ratios, asserts nothing.</summary>
internal static class FrameBenchSmoke
{
    public static void Log(WorldBenchSmoke.Measurer measure)
    {
        var log = new LogBench();
        log.Setup();
        try
        {
            // The measurer times a whole batch in microseconds, so dividing by Batch gives one
            // call; the print multiplies by 1000, turning 0.2 into 200 ns.
            var call = measure(log.LogCall, 50, out var callAlloc) / LogBench.Batch;
            var bare = measure(log.BareEnqueue, 50, out _) / LogBench.Batch;
            Console.WriteLine($"log: one call {call * 1000:F0} ns, bare lock-and-enqueue {bare * 1000:F0} ns, ratio {call / bare:F1}; " +
                              $"{callAlloc / LogBench.Batch} bytes allocated per call");
        }
        finally { log.Cleanup(); }
        Console.WriteLine($"log writer: {LogBench.WriterLinesPerSecond(50_000):F0} lines per second");
    }

    public static void Panels(WorldBenchSmoke.Measurer measure)
    {
        var panels = new PanelBench();
        panels.Setup();
        try
        {
            var framework = measure(panels.OpenAndCloseCached, 50, out var alloc);
            var raw = measure(panels.SetActiveOnOff, 50, out _);
            Console.WriteLine($"panels: open and close {PanelBench.Count} cached panels {framework:F0} us, switching the objects " +
                              $"on and off {raw:F0} us, ratio {framework / raw:F2}; {alloc} bytes allocated per round");
        }
        finally { panels.Cleanup(); }
    }
}
