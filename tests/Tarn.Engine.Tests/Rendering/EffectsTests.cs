/*
 * Covers particles, line and outline geometry, and instanced draws. The particle tests run a
 * seeded system in a host with frames of 0.1 s, so counts can be predicted per step. The geometry
 * tests call the builders directly, with no host or scene. The instanced test queues draws between
 * two steps and reads the passes of the next frame.
 */
using System.Numerics;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        ParticleSystem ps = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            var go = new GameObject("Sparks");
            // The object stays inactive until setup is done, so the system wakes with its final
            // settings; PlayOnAwake, for one, would come too late otherwise.
            go.SetActive(false);
            ps = go.AddComponent<ParticleSystem>();
            // Set before setup runs, so a test can replace the seed.
            ps.RandomSeed = 1;
            setup(ps);
            go.SetActive(true);
        });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        return (host, ps);
    }

    [Fact]
    public void Emission_follows_rate_and_lifetime_and_stops_on_stop()
    {
        // A lifetime of 0.55 falls between two steps, so rounding in the summed ages cannot change
        // which step a particle dies on.
        var (host, ps) = Make(p => { p.EmissionRate = 10; p.StartLifetime = 0.55f; });
        using var _ = host;
        var counts = new List<int>();
        for (int i = 0; i < 10; i++) { host.Step(); counts.Add(ps.ParticleCount); }
        // One a tenth of a second, each living six steps (ages 0 to 0.5).
        Assert.Equal([6, 6, 6, 6], counts[^4..]);
        Assert.True(counts[0] < counts[3]);
        ps.Stop();
        // Stop only ends emission; the particles already out live on, and six steps outlast the
        // youngest.
        host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void A_one_shot_system_ends_after_its_duration_and_the_cap_holds()
    {
        // Half a second at 100 a second would make 50 particles, so the cap of 30 is reached, and
        // a lifetime of 10 keeps any from dying during the one second simulated.
        var (host, ps) = Make(p => { p.Looping = false; p.Duration = 0.5f; p.EmissionRate = 100; p.MaxParticles = 30; p.StartLifetime = 10; });
        using var _ = host;
        host.Step(10);
        Assert.False(ps.IsEmitting);
        Assert.Equal(30, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_fall_and_take_colour_and_size_over_life()
    {
        var (host, ps) = Make(p =>
        {
            // Without PlayOnAwake the single particle from Emit is the only one.
            p.PlayOnAwake = false; p.Shape = ParticleShape.Point; p.StartSpeed = 2; p.GravityModifier = 1; p.StartLifetime = 2;
            p.ColorOverLifetime = Gradient.Of((0, Color.White), (1, new Color(1, 1, 1, 0)));
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 3);
        });
        using var _ = host;
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Emit(1);
        ps.Simulate(1f);
        var snap = ps.Snapshot();
        Assert.Equal(1, snap.Count);
        // Thirty steps of a thirtieth: explicit Euler lands a little below the exact 2 - 9.81 / 2.
        Assert.Equal(5, snap.Positions[0].X, 3);
        // Adding gravity to the velocity before each move makes thirty steps fall 9.81 / 60 ≈ 0.16
        // too far, which the margin of 0.2 covers.
        Assert.InRange(snap.Positions[0].Y, 2 - 9.81f / 2 - 0.2f, 2 - 9.81f / 2);
        // One second is half of the lifetime of 2, so alpha is halfway from 1 to 0 and size
        // halfway from 1 to 3.
        Assert.Equal(0.5f, snap.Colors[0].A, 2);
        Assert.Equal(2f, snap.Sizes[0], 2);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run builds its own host and system, so equal results can come only from the seed
        // and the settings.
        Vector3[] Run()
        {
            var (host, ps) = Make(p => { p.RandomSeed = 42; p.EmissionRate = 20; });
            using var _ = host;
            host.Step(5);
            return ps.Snapshot().Positions;
        }
        Assert.Equal(Run(), Run());
    }
}

public sealed class LineAndOutlineGeometryTests
{
    [Fact]
    public void A_ribbon_faces_the_camera_and_narrows_from_start_to_end()
    {
        var line = new LineItem([new(0, 0, 0), new(10, 0, 0)], 2f, 0.5f, Color.Red, Color.Blue, false, Material.Default);
        var (v, c) = LineGeometry.Ribbon(line, new Vector3(5, 0, -10));
        // Two vertices per point, lying across the line: 0 and 1 at the start, 2 and 3 at the end.
        Assert.Equal(4, v.Length);
        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.5f, Vector3.Distance(v[2], v[3]), 4);
        // Seen from -Z the ribbon spreads along Y, the axis across both the line and the view.
        Assert.Equal(0, v[0].Z, 4);
        Assert.Equal(2f, MathF.Abs(v[0].Y - v[1].Y), 4);
        Assert.Equal(Color.Red, c[0]);
        Assert.Equal(Color.Blue, c[3]);
    }

    [Fact]
    public void A_looped_line_closes_on_its_first_point()
    {
        var line = new LineItem([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], 0.1f, 0.1f, Color.White, Color.White, true, Material.Default);
        var (v, _) = LineGeometry.Ribbon(line, new Vector3(0, 0, -5));
        // Three points plus the first one repeated make four pairs; the closing pair starts at
        // index 6.
        Assert.Equal(8, v.Length);
        Assert.Equal(v[0], v[6]);
    }

    [Fact]
    public void An_outline_hull_grows_the_mesh_by_its_width_on_every_side()
    {
        // Row vectors apply the scale first, so the corner at 0.5 goes to 1 and then to 4. The
        // width is in world units: the hull adds 0.1 along X, not 0.1 times the scale of 2.
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0);
        var hull = OutlineGeometry.Hull(new OutlineItem(Mesh.Primitive(PrimitiveType.Cube), 0, world, Color.Green, 0.1f));
        Assert.Equal(new Vector3(3 + 1.1f, 0.6f, 0.6f), Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), hull), new Vector3Comparer());
        Assert.Equal(new Vector3(3 - 1.1f, -0.6f, -0.6f), Vector3.Transform(new Vector3(-0.5f, -0.5f, -0.5f), hull), new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Nearly equal vectors must share a hash, and a constant is the simple way to guarantee
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public sealed class ImmediateDrawTests
{
    [Fact]
    public void Instanced_draws_last_one_frame_and_follow_layers_and_cameras()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            a = new GameObject("A").AddComponent<Camera>();
            b = new GameObject("B").AddComponent<Camera>();
            b.CullingMask = 1 << 3;
        });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        var mesh = Mesh.Primitive(PrimitiveType.Quad);
        var mats = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0) };
        // Takes only the first two of the three matrices. No layer is given, and B, whose mask
        // holds layer 3 alone, does not draw it.
        Graphics.DrawMeshInstanced(mesh, 0, Material.Default, mats, 2);
        // A does not draw this one because the call names B.
        Graphics.DrawMeshInstanced(mesh, 0, Material.Default, mats, layer: 3, camera: b);
        host.Step();
        var frame = RenderSystem.Of(host.Context).LastFrame!;
        var byCamera = frame.Passes.ToDictionary(p => p.Camera.Name, p => p.Instanced.Select(i => i.Count).ToArray());
        Assert.Equal([2], byCamera["A"]);
        Assert.Equal([3], byCamera["B"]);
        // Nothing was queued again, so the earlier draws must be gone.
        host.Step();
        Assert.All(RenderSystem.Of(host.Context).LastFrame!.Passes, p => Assert.Empty(p.Instanced));
    }
}
