using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>A registered object with nothing to show: only its box matters to a query.</summary>
internal sealed class BenchObject(Bounds bounds) : ISceneObject
{
    public Bounds Bounds { get; } = bounds;
    public bool OnShow(Transform parent) => false;
    public void OnHide() { }
}

/// <summary>Camera queries over 100,000 objects: linear octree and pointer octree against testing every object.</summary>
[MemoryDiagnoser]
public class WorldTreeBench
{
    public const int Count = 100_000;
    private const int Poses = 16;

    private EngineContext _ctx = null!;
    private SceneObject[] _objects = null!;
    private LinearSceneOcTree<SceneObject> _linear = null!;
    private SceneTree<SceneObject> _pointer = null!;
    private SceneCameraDetector _detector = null!;
    private (Vector3 pos, Quaternion rot)[] _poses = null!;
    private int _pose;
    private int _hits;
    private TriggerHandle<SceneObject> _count = null!;

    public int LastHits => _hits;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Environment.ProcessId);
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock(), Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        var rng = new Random(1);
        var center = new Vector3(0, 100, 0);
        var size = new Vector3(8192, 200, 8192);
        _linear = new LinearSceneOcTree<SceneObject>(center, size, 6);
        _pointer = new SceneTree<SceneObject>(center, size, 6, true);
        _objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3(rng.NextSingle() * 8000 - 4000, rng.NextSingle() * 190 + 5, rng.NextSingle() * 8000 - 4000);
            var s = new Vector3(rng.NextSingle() * 8 + 1, rng.NextSingle() * 8 + 1, rng.NextSingle() * 8 + 1);
            _objects[i] = new SceneObject(new BenchObject(new Bounds(p, s)));
        }
        // Each tree keeps its own back-references in the wrapper, so each gets its own wrappers.
        foreach (var o in _objects) _pointer.Add(o);
        foreach (var o in _objects) _linear.Add(new SceneObject(o.TargetObj));

        var go = new GameObject("bench camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 600f;
        _detector = go.AddComponent<SceneCameraDetector>();
        _detector.DetectorCamera = cam;
        _poses = new (Vector3, Quaternion)[Poses];
        for (int i = 0; i < Poses; i++)
            _poses[i] = (new Vector3(rng.NextSingle() * 6000 - 3000, 30, rng.NextSingle() * 6000 - 3000), VectorMath.Euler(10, rng.NextSingle() * 360, 0));
        _count = _ => _hits++;
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    private void NextPose()
    {
        var (p, r) = _poses[_pose++ % Poses];
        _detector.Transform.SetPositionAndRotation(p, r);
        _hits = 0;
    }

    [Benchmark]
    public int LinearOcTree()
    {
        NextPose();
        _linear.Trigger(_detector, _count);
        return _hits;
    }

    [Benchmark]
    public int PointerOcTree()
    {
        NextPose();
        _pointer.Trigger(_detector, _count);
        return _hits;
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        NextPose();
        var objs = _objects;
        for (int i = 0; i < objs.Length; i++)
            if (_detector.IsDetected(objs[i].Bounds)) _hits++;
        return _hits;
    }
}

/// <summary>One loader frame with a detector that moves every frame, against testing every object's box each frame.</summary>
[MemoryDiagnoser]
public class WorldLoaderBench
{
    public const int Count = 20_000;

    private EngineContext _ctx = null!;
    private ManualClock _clock = null!;
    private SceneObjectLoadController _loader = null!;
    private SceneTransformDetector _detector = null!;
    private BenchObject[] _objects = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-loader-" + Environment.ProcessId);
        _clock = new ManualClock();
        _ctx = new EngineContext(new EngineOptions { Clock = _clock, Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        var go = new GameObject("loader");
        _loader = go.AddComponent<SceneObjectLoadController>();
        _loader.Init(new Vector3(0, 50, 0), new Vector3(8192, 100, 8192), false, 25, 15, 0f, 0f, TreeType.LinearQuadTree, 6);
        var rng = new Random(2);
        _objects = new BenchObject[Count];
        for (int i = 0; i < Count; i++)
        {
            _objects[i] = new BenchObject(new Bounds(new Vector3(rng.NextSingle() * 8000 - 4000, 10, rng.NextSingle() * 8000 - 4000), new Vector3(6, 6, 6)));
            _loader.AddSceneBlockObject(_objects[i]);
        }
        _detector = new GameObject("detector").AddComponent<SceneTransformDetector>();
        _detector.DetectorSize = new Vector3(200, 50, 200);
        _x = -3500;
        for (int i = 0; i < 3; i++) LoaderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    private void Move()
    {
        _x += 2f;
        if (_x > 3500) _x = -3500;
        _detector.Transform.Position = new Vector3(_x, 10, _x * 0.5f);
        _clock.Advance(1f / 60f);
        _ctx.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void LoaderFrame()
    {
        Move();
        _loader.RefreshDetector(_detector);
    }

    [Benchmark(Baseline = true)]
    public int ScanFrame()
    {
        Move();
        int hits = 0;
        var objs = _objects;
        for (int i = 0; i < objs.Length; i++)
            if (_detector.IsDetected(objs[i].Bounds)) hits++;
        return hits;
    }
}
