/*
 * Times ways of finding scene objects near a viewer. WorldTreeBench asks a linear octree, a
 * pointer octree, a uniform grid and a plain scan which of the same random boxes a camera detector
 * sees. Its Setup fills them all, and each query first calls NextPose, which moves the shared
 * detector and zeroes the shared hit count. WorldLoaderBench moves a detector a step per frame and
 * sets the loader's refresh against a scan of the same boxes. In both classes Setup must run
 * first, and Cleanup disposes the engine context it made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Client.World;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>A registered object with nothing to show: only its box matters to a query.</summary>
internal sealed class BenchObject(Bounds bounds) : ISceneObject
{
    public Bounds Bounds { get; } = bounds;
    /// <summary>
    /// Returns false and creates nothing under the parent, so the loader's work around this call is
    /// timed rather than the building of objects.
    /// </summary>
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

    /// <summary>When set, every query takes this pose (to compare the structures' answers).</summary>
    public int? HoldPose { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Environment.ProcessId);
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock(), Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        // The fixed seed gives the same boxes and poses on each run. Values are drawn in sequence,
        // so an added or moved draw changes all later ones.
        var rng = new Random(1);
        var center = new Vector3(0, 100, 0);
        var size = new Vector3(8192, 200, 8192);
        _linear = new LinearSceneOcTree<SceneObject>(center, size, 6);
        _pointer = new SceneTree<SceneObject>(center, size, 6, true);
        _objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            // Centres lie between -4000 and 4000 on X and Z and sizes between 1 and 9, which keeps
            // the boxes inside the 8192 wide square that the trees and the grid cover.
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
        // Made once and kept in a field: a lambda written at each Trigger call would capture this
        // and allocate a delegate per query, which would show in the memory figures.
        _count = _ => _hits++;
        // The grid stores indices into _objects, so it is built after the array is filled, and the
        // array must not be reordered afterwards.
        _grid = new Grid(_objects);
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    private void NextPose()
    {
        // Without HoldPose the counter cycles through the table, so query 17 reuses the pose of
        // query 1. A held value is used directly as the index, must lie in 0 to 15, and leaves the
        // counter where it was.
        var (p, r) = _poses[HoldPose ?? _pose++ % Poses];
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

    /// <summary>The well-kept alternative a user would pick: a uniform grid of 64 m cells over the ground, each object in
    /// every cell its box touches; a query tests the objects of the cells under the camera's reach, each once.</summary>
    [Benchmark(Baseline = true)]
    public int UniformGrid()
    {
        NextPose();
        var grid = _grid;
        var p = _detector.Transform.Position;
        // The view reaches its far corners: the far distance along the view, widened by the half-angles.
        var cam = _detector.DetectorCamera!;
        // Multiplying by pi / 360 halves the angle and converts it to radians: 60 degrees gives
        // tan 30, about 0.577.
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanH = tanV * cam.Aspect;
        // Distance from the camera to a corner of the far plane. With a far distance of 600 and an
        // aspect of 1 it is 600 * sqrt(1 + 0.333 + 0.333), about 775, so the square around the
        // camera holds the view whichever way it turns.
        float reach = cam.FarClipPlane * MathF.Sqrt(1 + tanV * tanV + tanH * tanH);
        grid.Cells(p.X - reach, p.Z - reach, p.X + reach, p.Z + reach, out int x0, out int z0, out int x1, out int z1);
        // A new stamp marks all objects as unseen without clearing Seen. It is raised before use,
        // so the first query has 1 and differs from the zeros of a new array.
        int stamp = ++grid.Stamp;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (var i in grid.At(x, z))
                {
                    if (grid.Seen[i] == stamp) continue;
                    grid.Seen[i] = stamp;
                    if (_detector.IsDetected(_objects[i].Bounds)) _hits++;
                }
        return _hits;
    }

    /// <summary>Object indices by ground cell.</summary>
    public sealed class Grid
    {
        /// <summary>
        /// 128 cells of 64 starting at -4096 end at 4096, the same ground square as the trees;
        /// change these three together.
        /// </summary>
        public const float Cell = 64f, Origin = -4096f;
        public const int Side = 128;
        private readonly List<int>[] _cells = new List<int>[Side * Side];
        public readonly int[] Seen;
        public int Stamp;

        public Grid(SceneObject[] objects)
        {
            for (int i = 0; i < _cells.Length; i++) _cells[i] = new List<int>();
            Seen = new int[objects.Length];
            for (int i = 0; i < objects.Length; i++)
            {
                var b = objects[i].Bounds;
                Cells(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) _cells[z * Side + x].Add(i);
            }
        }

        /// <summary>
        /// Expects coordinates from Cells. An x of 128 would quietly read the first cell of the
        /// next row.
        /// </summary>
        public List<int> At(int x, int z) => _cells[z * Side + x];

        public void Cells(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
        {
            // Clamping sends anything outside the square to the border cells, for objects and
            // queries alike, so they still meet there. For example -4000 gives 96 / 64 = 1.5, cell
            // 1.
            static int C(float v) => Math.Clamp((int)MathF.Floor((v - Origin) / Cell), 0, Side - 1);
            x0 = C(minX); z0 = C(minZ); x1 = C(maxX); z1 = C(maxZ);
        }
    }

    private Grid _grid = null!;

    [Benchmark]
    public int BruteForce()
    {
        // Testing each box once gives the exact count that the smoke run compares the grid and the
        // pointer octree with.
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
        // Keeps the first refreshes out of the timings; measuring starts from x -3494.
        for (int i = 0; i < 3; i++) LoaderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    private void Move()
    {
        _x += 2f;
        // The walk restarts after passing 3500, so any number of iterations stays over the
        // populated ground; z follows at half of x, within 1750 either side.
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

    /// <summary>
    /// Shares Move, and with it the engine frame, with LoaderFrame, so that common cost is in both
    /// sides of the ratio.
    /// </summary>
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
