using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Tarn.Bench;

/// <summary>
/// Runs the benchmarks with BenchmarkDotNet (ratios against each class's baseline), or with "--smoke" calls every
/// benchmark method once, the way CI checks that they still run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--smoke")) return Smoke(args.Where(a => a != "--smoke").ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Smoke(string[] filters)
    {
        var failed = 0;
        foreach (var type in typeof(Program).Assembly.GetTypes().Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)).OrderBy(t => t.FullName))
        {
            if (filters.Length > 0 && !filters.Any(f => type.FullName!.Contains(f, StringComparison.Ordinal))) continue;
            var obj = Activator.CreateInstance(type)!;
            Invoke<GlobalSetupAttribute>(type, obj);
            foreach (var m in type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            {
                var sw = Stopwatch.StartNew();
                try { m.Invoke(obj, null); Console.WriteLine($"smoke: {type.Name}.{m.Name} ok in {sw.ElapsedMilliseconds} ms"); }
                catch (TargetInvocationException e) { failed++; Console.WriteLine($"smoke: {type.Name}.{m.Name} FAILED: {e.InnerException?.Message}"); }
            }
            Invoke<GlobalCleanupAttribute>(type, obj);
        }
        return failed == 0 ? 0 : 1;
    }

    private static void Invoke<T>(Type type, object obj) where T : Attribute
    {
        foreach (var m in type.GetMethods().Where(m => m.GetCustomAttribute<T>() is not null)) m.Invoke(obj, null);
    }
}
