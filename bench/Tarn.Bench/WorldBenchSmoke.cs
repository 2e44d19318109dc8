namespace Tarn.Bench;

/// <summary>One short run of each world benchmark for the smoke mode; prints times and ratios, asserts nothing.</summary>
internal static class WorldBenchSmoke
{
    public delegate double Measurer(Action run, int iterations, out long allocatedPerCall);

    public static void Trees(Measurer measure)
    {
        var trees = new WorldTreeBench();
        trees.Setup();
        try
        {
            var linear = measure(() => trees.LinearOcTree(), 64, out var linearAlloc);
            var pointer = measure(() => trees.PointerOcTree(), 64, out var pointerAlloc);
            var grid = measure(() => trees.UniformGrid(), 64, out _);
            var brute = measure(() => trees.BruteForce(), 16, out _);
            // Every query finds the same objects whichever structure answers it.
            var agree = true;
            for (int i = 0; i < 16; i++)
            {
                trees.HoldPose = i;
                int g = trees.UniformGrid(), p = trees.PointerOcTree(), b = trees.BruteForce();
                // The linear octree reports an object once per node it lies in, so only the others count exactly.
                if (!(g == b && p == b) && agree) Console.WriteLine($"world trees, pose {i}: grid {g}, pointer {p}, brute {b}");
                agree &= g == b && p == b;
            }
            trees.HoldPose = null;
            Console.WriteLine($"world trees: camera query over {WorldTreeBench.Count} objects: linear octree {linear:F1} us, " +
                              $"pointer octree {pointer:F1} us, uniform grid {grid:F1} us (ratios {linear / grid:F2} and {pointer / grid:F2}), brute force {brute:F1} us; " +
                              $"{linearAlloc}/{pointerAlloc} bytes allocated per query" + (agree ? "" : "; the structures DISAGREE"));
        }
        finally { trees.Cleanup(); }
    }

    public static void Loader(Measurer measure)
    {
        var loader = new WorldLoaderBench();
        loader.Setup();
        try
        {
            var frame = measure(loader.LoaderFrame, 200, out var alloc);
            var scan = measure(() => loader.ScanFrame(), 50, out _);
            Console.WriteLine($"world loader: one frame with a moving detector over {WorldLoaderBench.Count} objects {frame:F1} us, " +
                              $"scanning every box {scan:F1} us, ratio {frame / scan:F3}; {alloc} bytes allocated per frame");
        }
        finally { loader.Cleanup(); }
    }
}
