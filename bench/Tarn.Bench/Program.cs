/*
 * Dispatches on the first argument to a load test, a server mode, one named bench, the smoke pass
 * or, failing those, BenchmarkDotNet. The smoke pass first runs hand-written comparisons, timed by
 * Measure or handed Measure as a delegate, and then CallEach, which finds benchmark classes by
 * reflection and calls their methods once. The process exit code is the result: zero for success,
 * and in the smoke pass the first non-zero code among the local benches and the three load tests.
 */
using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Tarn.Bench;

public static class Program
{
    /// <summary>`--smoke` runs each benchmark briefly once and prints its ratio and allocations (CI); the goals are reported, not asserted; otherwise BenchmarkDotNet runs them.</summary>
    public static async Task<int> Main(string[] args)
    {
        // With no arguments FirstOrDefault gives null, which matches no case and falls through to
        // the checks below. Only the first argument is matched, so "backend --smoke" goes to the
        // backend load and not to the smoke pass.
        switch (args.FirstOrDefault())
        {
            // The backend load test runs its servers in child processes of this program.
            case "backend": return await Backend.BackendLoad.RunAsync(args);
            // The mode needs a second argument; without one, args[1] throws before the server
            // starts.
            case "backend-server": return await Backend.BackendLoad.ServeBackendAsync(args[1]);
            case "echo-server": return await Backend.BackendLoad.ServeEchoAsync();
            case "control": return Control.ControlBench.Run(args);
            case "editor": return EditorBench.Run(args);
            case "worldframe": return WorldFrameBench.Run(args);
            case "lua": Lua(); return 0;
            case "hud": return UI.HudFrameBench.Run(args);
            case "startup": return Startup.StartupBenchSmoke.RunFull(args);
            case "rooms": return await Rooms.RoomsLoad.RunAsync(args);
            case "rooms-server": return await Rooms.RoomsLoad.ServeRoomsAsync();
            case "relay-server": return await Rooms.RoomsLoad.ServeRelayAsync();
            case "voice": return await Voice.VoiceLoad.RunAsync(args);
            case "voice-server": return await Voice.VoiceLoad.ServeVoiceAsync();
            case "voice-bare-server": return await Voice.VoiceLoad.ServeBareAsync();
        }
        if (args.Contains("--smoke"))
        {
            // What is left after removing "--smoke" becomes class filters. The three load tests
            // run only when "--smoke" stands alone, so a filtered run stays short. An earlier
            // failure does not stop the later loads; the first non-zero code in this order is
            // returned.
            var code = Smoke(args.Where(a => a != "--smoke").ToArray());
            var backend = args.Length == 1 ? await Backend.BackendLoad.RunAsync(["backend", "--smoke"]) : 0;
            var rooms = args.Length == 1 ? await Rooms.RoomsLoad.RunAsync(["rooms", "--smoke"]) : 0;
            var voice = args.Length == 1 ? await Voice.VoiceLoad.RunAsync(["voice", "--smoke"]) : 0;
            return code != 0 ? code : backend != 0 ? backend : rooms != 0 ? rooms : voice;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Smoke(string[] filters)
    {
        // Filters apply only to the reflected benchmark classes, so a filtered run skips the
        // hand-written comparisons below.
        if (filters.Length > 0) return CallEach(filters);
        var frame = new FrameBench();
        frame.Setup();
        try
        {
            // The three measures share one set-up FrameBench. With engine 30 us, delegates 20 us
            // and empty frame 5 us, the printed ratio is 1.50 and the behaviours' own share (30 -
            // 5) / 20 = 1.25.
            var engine = Measure(frame.EngineFrame, 200, out var allocated);
            var plain = Measure(frame.PlainDelegates, 200, out _);
            var empty = Measure(frame.EmptyFrame, 200, out var emptyAllocated);
            Console.WriteLine($"frame: {FrameBench.Count} behaviours {engine:F1} us, {FrameBench.Count} delegates {plain:F1} us, " +
                              $"ratio {engine / plain:F2} (goal <= 2), {allocated} bytes allocated per frame (goal 0); " +
                              $"an empty world's frame {empty:F1} us ({emptyAllocated} bytes), so the behaviours' own share {(engine - empty) / plain:F2}× the delegates");
        }
        finally { frame.Cleanup(); }
        WorldBenchSmoke.Trees(Measure);
        WorldBenchSmoke.Loader(Measure);
        FrameBenchSmoke.Log(Measure);
        FrameBenchSmoke.Panels(Measure);
        // A non-zero result here ends the smoke pass with code 1, before the later benches and
        // CallEach run.
        if (PhysicsSmoke.Run(Console.Out) != 0) return 1;
        Control.ControlBench.Run(["--smoke"]);
        NetBenchSmoke.Framing(Measure);
        DataFiles.DataFilesBenchSmoke.Run(Measure);
        Startup.StartupBenchSmoke.Run();
        UI.UiBenchSmoke.Run(Measure);
        EditorBench.Smoke(Measure);
        Lua();
        UI.HudFrameBench.Run(["hud", "--frames", "100"]);
        WorldSceneFps.Run();
        WorldFrameBench.Run(["worldframe", "--frames", "60"]);
        RenderFps.Run(smoke: true);
        return CallEach([]);
    }

    /// <summary>The bound scripts' frame beside a bare Lua state and C# behaviours (`lua` runs it alone).</summary>
    private static void Lua()
    {
        var lua = new LuaBench();
        lua.Setup();
        try
        {
            var script = Measure(lua.ScriptFrame, 100, out var scriptAlloc);
            var csharp = Measure(lua.CSharpFrame, 100, out var csharpAlloc);
            var raw = Measure(lua.RawLuaCalls, 100, out _);
            var loop = Measure(lua.LuaLoop, 100, out _);
            Console.WriteLine($"lua: {LuaBench.Count} bound scripts' update {script:F1} us a frame, the same {LuaBench.Count} calls into a bare Lua state {raw:F1} us " +
                              $"(ratio {script / raw:F1}), a loop inside Lua {loop:F1} us; C# behaviours {csharp:F1} us (ratio {script / csharp:F1}); " +
                              $"{scriptAlloc}/{csharpAlloc} bytes allocated per frame");
        }
        finally { lua.Cleanup(); }
    }

    /// <summary>Calls every benchmark method once (those of classes matching a filter, when given), so CI sees they still run.</summary>
    private static int CallEach(string[] filters)
    {
        var failed = 0;
        // GetMethods sees public methods only, so a benchmark must be public to be found. Sorting
        // by full name keeps the output order the same from run to run.
        foreach (var type in typeof(Program).Assembly.GetTypes().Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)).OrderBy(t => t.FullName))
        {
            // A filter is a case-sensitive substring of the full name, namespace included, and one
            // match is enough: "Rooms" selects each benchmark class under a Rooms namespace.
            if (filters.Length > 0 && !filters.Any(f => type.FullName!.Contains(f, StringComparison.Ordinal))) continue;
            // The class needs a public parameterless constructor. One instance serves all its
            // benchmark methods, so state left by one is seen by the next.
            var obj = Activator.CreateInstance(type)!;
            Invoke<GlobalSetupAttribute>(type, obj);
            foreach (var m in type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            {
                var sw = Stopwatch.StartNew();
                // Reflection wraps whatever the benchmark throws in TargetInvocationException, so
                // the real message is in InnerException. The failure is counted and the remaining
                // methods still run.
                try { m.Invoke(obj, null); Console.WriteLine($"smoke: {type.Name}.{m.Name} ok in {sw.ElapsedMilliseconds} ms"); }
                catch (TargetInvocationException e) { failed++; Console.WriteLine($"smoke: {type.Name}.{m.Name} FAILED: {e.InnerException?.Message}"); }
            }
            Invoke<GlobalCleanupAttribute>(type, obj);
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Calls the public methods marked with T without arguments; a class that has none is left as
    /// it is.
    /// </summary>
    private static void Invoke<T>(Type type, object obj) where T : Attribute
    {
        foreach (var m in type.GetMethods().Where(m => m.GetCustomAttribute<T>() is not null)) m.Invoke(obj, null);
    }

    /// <summary>Median microseconds of one call, and bytes allocated by one call after warm-up.</summary>
    internal static double Measure(Action run, int iterations, out long allocatedPerCall)
    {
        // Twenty unmeasured calls let JIT compilation and lazy set-up finish first. The allocation
        // counter belongs to the current thread, so work that run hands to other threads is not
        // counted.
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
        // The median keeps a few slow samples, such as a garbage collection, from moving the
        // result. For 200 samples it is index 100, the upper of the middle two; iterations must be
        // at least 1.
        return samples[iterations / 2];
    }
}
