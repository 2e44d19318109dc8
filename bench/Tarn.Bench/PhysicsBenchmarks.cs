/*
 * Compares the engine's physics with the bare Jitter2 library on two scenes: spheres dropped on a
 * height field, and rays cast among static boxes. PhysicsScenes builds each scene through engine
 * components and again directly in a library World, from the same numbers, so both sides get
 * matching work. The two benchmark classes time them under BenchmarkDotNet, while PhysicsSmoke
 * does a short stopwatch pass and also checks that the ray queries agree. Game objects are made in
 * the current engine context, so NewContext comes before any engine scene is built.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>Scenes shared by the physics benchmarks and their smoke run.</summary>
internal static class PhysicsScenes
{
    public const int Bodies = 1000, Statics = 5000, Rays = 10_000;
    public const int FieldSamples = 64;
    public const float FieldSize = 64f;

    public static EngineContext NewContext()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var ctx = new EngineContext(new EngineOptions
        {
            Clock = new ManualClock(),
            Paths = new EnginePaths(dir, Path.Combine(dir, "StreamingAssets"), AppContext.BaseDirectory),
        });
        ctx.MakeCurrent();
        return ctx;
    }

    public static float[,] Heights()
    {
        // Rows are z and columns x. Heights stay within ±1.5, below the lowest spheres, whose
        // centres start at y = 4.
        var h = new float[FieldSamples, FieldSamples];
        for (int z = 0; z < FieldSamples; z++)
            for (int x = 0; x < FieldSamples; x++)
                h[z, x] = 1.5f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f);
        return h;
    }

    /// <summary>Start of body <paramref name="i"/>: a 10 × 10 × 10 lattice above the middle of the field.</summary>
    public static Vector3 Start(int i) => new(12f + (i % 10) * 4f, 4f + (i / 100) * 1.5f, 12f + (i / 10 % 10) * 4f);

    /// <summary>1,000 dynamic spheres over a height field, in the engine.</summary>
    public static List<Rigidbody> EngineBodies()
    {
        var field = new GameObject("Field");
        field.AddComponent<HeightFieldCollider>().SetHeights(Heights(), FieldSize, FieldSize);
        var list = new List<Rigidbody>(Bodies);
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("Ball");
            // Body 123 starts at x = 12 + 3 × 4 = 24, y = 4 + 1 × 1.5 = 5.5 and z = 12 + 2 × 4 =
            // 20: the units digit picks x, the tens z and the hundreds the layer.
            go.Transform.Position = Start(i);
            go.AddComponent<SphereCollider>();
            list.Add(go.AddComponent<Rigidbody>());
        }
        Physics.SyncTransforms();
        return list;
    }

    /// <summary>The same scene built on the physics library alone.</summary>
    public static (World world, List<RigidBody> bodies) RawBodies()
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 2 };
        var h = Heights();
        var verts = new JVector[FieldSamples * FieldSamples];
        // Dividing by FieldSamples - 1 puts the first sample at 0 and the last at FieldSize: x =
        // 63 gives 63 / 63 × 64 = 64. The triangles below rely on the index z × 64 + x.
        for (int z = 0; z < FieldSamples; z++)
            for (int x = 0; x < FieldSamples; x++)
                verts[z * FieldSamples + x] = new JVector(x / (float)(FieldSamples - 1) * FieldSize, h[z, x], z / (float)(FieldSamples - 1) * FieldSize);
        var idx = new List<int>();
        for (int z = 0; z < FieldSamples - 1; z++)
            for (int x = 0; x < FieldSamples - 1; x++)
            {
                // Corners a and b are neighbours along x; c and d are the same pair one row
                // further in z. Both triangles are wound to face up, as (c - a) × (d - a) points
                // along +y. Stopping one short of the last sample gives 63 × 63 cells, or 7,938
                // triangles.
                int a = z * FieldSamples + x, b = a + 1, c = a + FieldSamples, d = c + 1;
                idx.AddRange([a, c, d, a, d, b]);
            }
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // Preserve leaves the body's mass and inertia alone: a static body does not respond to
        // forces, and flat triangles have no volume to derive them from.
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(verts, idx.ToArray(), true)), MassInertiaUpdateMode.Preserve);
        var bodies = new List<RigidBody>(Bodies);
        for (int i = 0; i < Bodies; i++)
        {
            var b = world.CreateRigidBody();
            // Radius 0.5 leaves a gap of 0.5 between layers 1.5 apart, so no spheres overlap at
            // the start.
            b.AddShape(new SphereShape(0.5f));
            var p = Start(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            bodies.Add(b);
        }
        return (world, bodies);
    }

    /// <summary>5,000 static boxes scattered over 200 × 200 m and 10,000 rays of 50 m among them.</summary>
    public static (List<Collider> colliders, Ray[] rays) RayScene()
    {
        // The fixed seed repeats the same boxes and rays in every run. The rays draw from this
        // generator after the boxes, so adding or removing a draw per box changes the rays too.
        var rnd = new Random(7);
        var colliders = new List<Collider>(Statics);
        for (int i = 0; i < Statics; i++)
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(rnd.NextSingle() * 200 - 100, rnd.NextSingle() * 10, rnd.NextSingle() * 200 - 100);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * 6.28f, 0, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f + rnd.NextSingle() * 2, 0.5f + rnd.NextSingle() * 2, 0.5f + rnd.NextSingle() * 2);
            colliders.Add(box);
        }
        var rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var o = new Vector3(rnd.NextSingle() * 200 - 100, rnd.NextSingle() * 10, rnd.NextSingle() * 200 - 100);
            // The y part stays within ±0.2 against ±1 for x and z, which favours level rays
            // through a layer of centres only 10 high. The vector is not normalised here.
            var d = new Vector3(rnd.NextSingle() * 2 - 1, (rnd.NextSingle() * 2 - 1) * 0.2f, rnd.NextSingle() * 2 - 1);
            rays[i] = new Ray(o, d);
        }
        Physics.SyncTransforms();
        return (colliders, rays);
    }

    public const float RayLength = 50f;

    /// <summary>The ray scene's boxes as static bodies of a bare physics-library world, for its own ray cast.</summary>
    public static World RawRayWorld(List<Collider> colliders)
    {
        var world = new World();
        foreach (var c in colliders)
        {
            // The cast throws for anything but a BoxCollider. Only size, position and rotation are
            // carried over, the properties RayScene sets.
            var box = (BoxCollider)c;
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(box.Size.X, box.Size.Y, box.Size.Z), MassInertiaUpdateMode.Preserve);
            var p = c.Transform.Position; var q = c.Transform.Rotation;
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        }
        world.Step(0.01f, false); // the tree takes the bodies' bounds
        return world;
    }

    // The game's rule, as the engine applies it: a ray that starts inside a box does not report that box.
    private static readonly Jitter2.Collision.DynamicTree.RayCastFilterPost s_notInside = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    /// <summary>The library's own nearest-hit ray cast with only the game's inside rule: what bounds the engine's.</summary>
    public static bool RawRay(World world, Ray ray, out float distance)
    {
        // A unit direction makes lambda a distance, comparable with RayLength and the engine's hit
        // distance; with a direction of length 2, a hit 10 units away would give 5.
        var d = Vector3.Normalize(ray.Direction);
        var hit = world.DynamicTree.RayCast(new JVector(ray.Origin.X, ray.Origin.Y, ray.Origin.Z), new JVector(d.X, d.Y, d.Z), RayLength, null, s_notInside, out _, out _, out var lambda);
        distance = lambda;
        return hit;
    }

    /// <summary>The naive query: test the ray against every collider and keep the nearest.</summary>
    public static bool BruteForce(List<Collider> colliders, Ray ray, out float distance)
    {
        // The maximum lets the first hit within range win, and it is what a miss leaves behind, so
        // the distance has meaning only when the result is true.
        distance = float.MaxValue;
        var found = false;
        foreach (var c in colliders)
            if (c.Raycast(ray, out var hit, RayLength) && hit.Distance < distance) { distance = hit.Distance; found = true; }
        return found;
    }
}

/// <summary>One fixed step of 1,000 dynamic bodies over a height field, against the library's bare step.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private EngineContext _ctx = null!;
    private List<Rigidbody> _engine = null!;
    private World _raw = null!;
    private List<RigidBody> _rawBodies = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = PhysicsScenes.NewContext();
        _engine = PhysicsScenes.EngineBodies();
        (_raw, _rawBodies) = PhysicsScenes.RawBodies();
    }

    // Every iteration starts from the drop, so bodies are awake and falling onto the field.
    [IterationSetup]
    public void Reset()
    {
        _ctx.MakeCurrent();
        // Both scenes return to the same lattice with no linear velocity, so the two step
        // benchmarks start each iteration from equal heights and speeds.
        for (int i = 0; i < _engine.Count; i++) { _engine[i].Position = PhysicsScenes.Start(i); _engine[i].Velocity = Vector3.Zero; }
        for (int i = 0; i < _rawBodies.Count; i++)
        {
            var p = PhysicsScenes.Start(i);
            _rawBodies[i].Position = new JVector(p.X, p.Y, p.Z);
            _rawBodies[i].Velocity = JVector.Zero;
        }
    }

    /// <summary>
    /// One Reset covers 25 steps, or 25 × 0.02 = 0.5 s of simulated time; a higher count would let
    /// the bodies fall further and change the work measured. Passing false keeps the library's step
    /// on the calling thread.
    /// </summary>
    [Benchmark(Baseline = true)]
    [InvocationCount(25, 1)]
    public void LibraryStep() => _raw.Step(0.02f, false);

    [Benchmark]
    [InvocationCount(25, 1)]
    public void EngineFixedStep() => _ctx.RunFrame(0.02f);

    [GlobalCleanup]
    public void Cleanup() { _ctx.Dispose(); _raw.Dispose(); }
}

/// <summary>Time per ray: the engine's query against the physics library's own ray cast on the same boxes (the
/// bound), and against a loop over every collider.</summary>
public class RaycastBenchmark
{
    /// <summary>
    /// Brute force tries 5,000 colliders per ray, so 50 rays already mean 250,000 tests; 10,000
    /// rays would mean 50 million.
    /// </summary>
    private const int BruteRays = 50;
    private EngineContext _ctx = null!;
    private List<Collider> _colliders = null!;
    private Ray[] _rays = null!;
    private World _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = PhysicsScenes.NewContext();
        (_colliders, _rays) = PhysicsScenes.RayScene();
        _raw = PhysicsScenes.RawRayWorld(_colliders);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of one call by its ray count, so results read as time
    /// per ray although BruteForcePerRay casts fewer. Returning the hit count keeps the casts from
    /// being optimised away.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = PhysicsScenes.Rays)]
    public int LibraryRayCastPerRay()
    {
        int hits = 0;
        foreach (var r in _rays) if (PhysicsScenes.RawRay(_raw, r, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = BruteRays)]
    public int BruteForcePerRay()
    {
        _ctx.MakeCurrent();
        int hits = 0;
        for (int i = 0; i < BruteRays; i++) if (PhysicsScenes.BruteForce(_colliders, _rays[i], out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScenes.Rays)]
    public int BroadPhasePerRay()
    {
        _ctx.MakeCurrent();
        int hits = 0;
        foreach (var r in _rays) if (Physics.Raycast(r, out _, PhysicsScenes.RayLength, LayerMask.Everything)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _ctx.Dispose();
    }
}

/// <summary>One quick pass of both benchmarks with a stopwatch, for CI: prints the times and ratios.</summary>
public static class PhysicsSmoke
{
    /// <summary>
    /// Returns 1 only when the ray results disagree; the timings are printed and decide nothing.
    /// </summary>
    public static int Run(TextWriter output)
    {
        var failed = false;
        using (var ctx = PhysicsScenes.NewContext())
        {
            var bodies = PhysicsScenes.EngineBodies();
            var (raw, _) = PhysicsScenes.RawBodies();
            const int steps = 10;
            for (int i = 0; i < 20; i++) { ctx.RunFrame(0.02f); raw.Step(0.02f, false); } // warm up, both falling the same way
            // Interleaved, so both see the same machine state; both scenes fall the same way.
            double engine = 0, library = 0;
            for (int i = 0; i < steps; i++)
            {
                engine += Time(() => ctx.RunFrame(0.02f));
                library += Time(() => raw.Step(0.02f, false));
            }
            engine /= steps; library /= steps;
            // With the 30 earlier steps this makes 2.6 s, while free fall at 9.81 from the top
            // layer at 17.5 to the field's lowest point takes about 2 s.
            for (int i = 0; i < 100; i++) { ctx.RunFrame(0.02f); raw.Step(0.02f, false); } // let them land
            // Counts allocations of the calling thread only. The steps are called directly, not
            // through Time, so no delegate or Stopwatch enters the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            ctx.RunFrame(0.02f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            raw.Step(0.02f, false);
            var rawAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine(FormattableString.Invariant(
                $"physics step, {bodies.Count} bodies over a height field: engine {engine:F2} ms, library alone {library:F2} ms, ratio {engine / library:F2}; bytes allocated by a step once they landed: engine {allocated}, library alone {rawAllocated}"));
            raw.Dispose();
        }
        using (var ctx = PhysicsScenes.NewContext())
        {
            var (colliders, rays) = PhysicsScenes.RayScene();
            const int brute = 50;
            var agree = true;
            for (int i = 0; i < brute; i++)
            {
                var b = PhysicsScenes.BruteForce(colliders, rays[i], out var bd);
                var f = Physics.Raycast(rays[i], out var fh, PhysicsScenes.RayLength, LayerMask.Everything);
                // Both must hit or both miss, and distances are compared only on a hit, to within
                // 0.001: 12.3400 and 12.3405 agree, 12.340 and 12.342 do not.
                agree &= b == f && (!b || MathF.Abs(bd - fh.Distance) < 1e-3f);
            }
            using var raw = PhysicsScenes.RawRayWorld(colliders);
            for (int i = 0; i < brute; i++)
            {
                var f = Physics.Raycast(rays[i], out var fh, PhysicsScenes.RayLength, LayerMask.Everything);
                var l = PhysicsScenes.RawRay(raw, rays[i], out var ld);
                if (!(f == l && (!f || MathF.Abs(ld - fh.Distance) < 1e-3f)))
                {
                    // Prints the first mismatch only, and none if the brute-force check above has
                    // already cleared agree.
                    if (agree) output.WriteLine(FormattableString.Invariant($"raycast {i}: engine {f} {fh.Distance}, library {l} {ld}"));
                    agree = false;
                }
            }
            // Each total is divided by its own ray count, 50 here and 10,000 for the next two,
            // giving milliseconds per ray; the output multiplies by 1,000 for µs.
            var bruteMs = Time(() => { for (int i = 0; i < brute; i++) PhysicsScenes.BruteForce(colliders, rays[i], out _); }) / brute;
            var fastMs = Time(() => { foreach (var r in rays) Physics.Raycast(r, out _, PhysicsScenes.RayLength, LayerMask.Everything); }) / rays.Length;
            var libraryMs = Time(() => { foreach (var r in rays) PhysicsScenes.RawRay(raw, r, out _); }) / rays.Length;
            output.WriteLine(FormattableString.Invariant(
                $"raycast against {colliders.Count} static colliders: engine {fastMs * 1000:F2} µs, the library's own ray cast {libraryMs * 1000:F2} µs (ratio {fastMs / libraryMs:F2}), every collider {bruteMs * 1000:F1} µs"));
            if (!agree) { output.WriteLine("raycast: the engine, the library and brute force disagree"); failed = true; }
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Runs the action once and returns wall-clock milliseconds with their fraction; averaging is
    /// left to the caller.
    /// </summary>
    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
