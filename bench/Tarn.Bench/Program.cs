using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Tarn.Bench;

public static class Program
{
    /// <summary>"--smoke" runs every benchmark once (CI); anything else goes to the benchmark runner.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--smoke")) return Smoke();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Smoke()
    {
        var failed = 0;
        foreach (var type in typeof(Program).Assembly.GetTypes().Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute)))))
        {
            var instance = Activator.CreateInstance(type)!;
            void Run<TAttr>() where TAttr : Attribute
            {
                foreach (var m in type.GetMethods().Where(m => m.IsDefined(typeof(TAttr)))) m.Invoke(instance, null);
            }
            try
            {
                Run<GlobalSetupAttribute>();
                foreach (var m in type.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute)))) m.Invoke(instance, null);
                Run<GlobalCleanupAttribute>();
            }
            catch (TargetInvocationException e)
            {
                failed++;
                Console.Error.WriteLine($"{type.Name}: {e.InnerException?.Message ?? e.Message}");
            }
        }
        Console.WriteLine(failed == 0 ? "smoke ok" : $"smoke: {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
