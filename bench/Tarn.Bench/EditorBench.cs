using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// The selected piece's per-frame work among 2,000 placed pieces: drop a neighbour that no longer touches, scan the
/// registry for a new one and try the vertex snap; against testing every pair of pieces' boxes by brute force.
/// </summary>
[MemoryDiagnoser]
public class EditorBench
{
    public const int Count = 2000;
    private const int Side = 45; // pieces per row; 3 units apart

    private EngineContext _ctx = null!;
    private List<ArchitecturePrefabItem> _registry = null!;
    private ArchitecturePrefabItem _selected = null!;
    private Vector3[] _poses = null!;
    private ObbShape[] _shapes = null!;
    private int _pose;
    private int _near, _snaps, _pairs;

    public int Near => _near;
    public int Snaps => _snaps;
    public int Pairs => _pairs;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-editor-" + Environment.ProcessId);
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock(), Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        var manager = new GameObject("SceneEditorManager").AddComponent<OstSceneEditorManager>();
        manager.Side = 400;
        manager.Height = 50;
        manager.InitScene();
        var root = new GameObject("ItemRoot");
        var rng = new Random(7);
        var mesh = ArchitectureMeshes.Read("architecture:Wall")!;
        for (int i = 0; i < Count; i++)
        {
            var at = new Vector3((i % Side - Side / 2) * 3f, 0, (i / Side - Side / 2) * 3f);
            Piece(root, mesh, at, rng.Next(4) * 90);
        }
        _registry = PrefabItemDataManage.Instance.architecturePrefabItems;
        _selected = Piece(root, mesh, Vector3.Zero, 0);
        _registry.Remove(_selected);
        _registry.Add(_selected);
        // Half the poses lie in the gaps between pieces (a full scan), half just beside a piece (a neighbour and a snap try).
        _poses = new Vector3[64];
        for (int i = 0; i < _poses.Length; i++)
        {
            var cell = new Vector3((rng.Next(Side) - Side / 2) * 3f, 0, (rng.Next(Count / Side) - Side / 2) * 3f);
            _poses[i] = cell + (i % 2 == 0 ? new Vector3(1.5f, 0, 1.5f) : new Vector3(0.12f, 0, 0.2f));
        }
        _shapes = new ObbShape[Count + 1];
    }

    private static ArchitecturePrefabItem Piece(GameObject root, Mesh mesh, Vector3 at, float yaw)
    {
        var go = new GameObject("Wall");
        go.SetActive(false);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        model.AddComponent<MeshFilter>().Mesh = mesh;
        var item = go.AddComponent<ArchitecturePrefabItem>();
        go.SetActive(true);
        PrefabItemDataManage.Instance.AddPrefabItemList(item);
        return item;
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>One frame of the selected piece: it has moved, so its neighbour is re-checked or searched, then the snap runs.</summary>
    [Benchmark(Baseline = true)]
    public void NearSearchFrame()
    {
        _selected.Transform.Position = _poses[_pose++ % _poses.Length];
        _selected.isAdsorbing = false;
        _selected.FindNearItem(_registry);
        if (_selected.NearPiece is { } near)
        {
            _near++;
            _selected.AdsorbToItem(near);
            if (_selected.isAdsorbing) _snaps++;
        }
    }

    /// <summary>Every pair of pieces' boxes tested with the 15-axis test, the naive way to find neighbours.</summary>
    [Benchmark]
    public void BruteForcePairs()
    {
        for (int i = 0; i < _registry.Count; i++) _shapes[i] = _registry[i].obb!.Shape;
        var pairs = 0;
        for (int i = 0; i < _registry.Count; i++)
            for (int j = i + 1; j < _registry.Count; j++)
                if (ObbShape.Intersects(_shapes[i], _shapes[j])) pairs++;
        _pairs = pairs;
    }

    /// <summary>`Tarn.Bench editor [--smoke]`: times both in one run and prints the ratio against the goals.</summary>
    public static int Run(string[] args)
    {
        var smoke = args.Contains("--smoke");
        Smoke(Program.Measure, smoke ? 200 : 2000, smoke ? 1 : 5, warmUp: !smoke);
        return 0;
    }

    internal static void Smoke(WorldBenchSmoke.Measurer measure, int frames = 200, int bruteRuns = 1, bool warmUp = false)
    {
        var bench = new EditorBench();
        bench.Setup();
        try
        {
            var frame = measure(bench.NearSearchFrame, frames, out var alloc);
            // The baseline takes seconds; one run (after a warm-up outside the smoke mode) shows the ratio.
            if (warmUp) bench.BruteForcePairs();
            var runs = new double[bruteRuns];
            for (int i = 0; i < bruteRuns; i++)
            {
                var t = System.Diagnostics.Stopwatch.GetTimestamp();
                bench.BruteForcePairs();
                runs[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            Array.Sort(runs);
            var brute = runs[bruteRuns / 2];
            Console.WriteLine($"editor: near-piece search and snap among {Count} pieces {frame:F1} us per frame (goal < 2000 us), " +
                              $"brute-force pairs {brute / 1000:F1} ms, {brute / frame:F0}x faster (goal >= 10x); {alloc} bytes allocated per frame; " +
                              $"{bench.Near} neighbours found, {bench.Snaps} snaps, {bench.Pairs} touching pairs");
        }
        finally { bench.Cleanup(); }
    }
}
