/*
 * Checks that colliders take their shape from template JSON, transform scale, height arrays and
 * meshes, and that queries and the simulation meet that shape where arithmetic says it should be.
 * Tests build objects under a headless host and probe them with rays or shape queries, in several
 * cases without any step in between. Where a body has to fall, the host is stepped first and the
 * resting height shows where the surface is. Expected heights on height fields come from
 * SampleHeight, so the sampled surface and the one that rays hit must agree.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

public sealed class ColliderTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The box is 1 high and centred 0.5 up, so the object's origin lies on its lower face.
    /// Constraints 112 must read back as FreezeRotation, and direction 0 lays the handle's capsule
    /// along X.
    /// </summary>
    private const string Crate = """
    {
      "name": "Crate", "layer": 9, "position": [0, 3, 0],
      "components": [
        { "type": "Rigidbody", "mass": 3, "constraints": 112, "drag": 0.5, "useGravity": true },
        { "type": "BoxCollider", "size": [2, 1, 2], "center": [0, 0.5, 0] }
      ],
      "children": [
        { "name": "Sensor", "components": [ { "type": "SphereCollider", "radius": 2, "isTrigger": true } ] },
        { "name": "Handle", "position": [1.5, 0.5, 0], "components": [ { "type": "CapsuleCollider", "radius": 0.2, "height": 1, "direction": 0 } ] }
      ]
    }
    """;

    [Fact]
    public void Colliders_and_bodies_come_from_template_fields_and_every_clone_is_simulated()
    {
        var template = Template.FromJson(Crate);
        Make.Ground();
        var a = EngineObject.Instantiate(template.Prototype);
        // The given pose replaces the template's position, so the copies fall 5 m apart and do not
        // touch: the first reaches x = 2 with its handle, the second starts at x = 4.
        var b = EngineObject.Instantiate(template.Prototype, new Vector3(5, 3, 0), Quaternion.Identity);

        var rb = a.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints);
        Assert.Equal(0.5f, rb.Drag);
        var box = a.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 1, 2), box.Size);
        Assert.Equal(new Vector3(0, 0.5f, 0), box.Center);
        Assert.True(a.Transform.Find("Sensor")!.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(0, a.Transform.Find("Handle")!.GetComponent<CapsuleCollider>()!.Direction);

        _host.StepSeconds(2f);
        // Both copies fell and rest on the box's lower face (centre offset 0.5, half height 0.5).
        Assert.InRange(a.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(b.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Equal(5f, b.Transform.Position.X, 2);
        // Child colliders move with their body; the sideways capsule sticks out along X.
        Assert.True(Engine.Physics.Raycast(new Vector3(6.5f, 5, 0), -Vector3.UnitY, out var hit, 10f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The ray drops at x = 5 + 1.5, the handle's centre. Triggers have to be ignored, or the
        // sensor's sphere of radius 2, which is about 1.3 high there, would be hit first.
        Assert.Equal("Handle", hit.Collider.Name);
        // The handle has no body of its own, so the hit names the body on its parent.
        Assert.Same(b.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The capsule's axis is 0.5 above the object and its radius is 0.2, so its top is at 0.7.
        Assert.InRange(hit.Point.Y, 0.65f, 0.75f);
    }

    [Theory]
    [InlineData("[0, 0, 0, 0, 2, 0, 0, 0, 0]", true)]
    [InlineData("[0, 0, 0]", false)] // fewer heights than samples: no surface, no failure
    public void Height_fields_come_from_template_fields(string heights, bool solid)
    {
        // With two dollar signs single braces stay literal JSON and only double braces insert a
        // value. Nine heights make a 3 by 3 grid with samples 2 apart, so the value 2 sits at (2,
        // 2), beside the ray at (2.1, 2.1).
        var t = Template.FromJson($$"""
        { "name": "Hill", "components": [ { "type": "HeightFieldCollider", "samplesX": 3, "samplesZ": 3, "width": 4, "depth": 4, "heights": {{heights}} } ] }
        """);
        var hill = EngineObject.Instantiate(t.Prototype);
        Assert.Equal(solid, Engine.Physics.Raycast(new Vector3(2.1f, 5, 2.1f), -Vector3.UnitY, out var hit, 10f));
        if (solid) Assert.Equal(hill.GetComponent<HeightFieldCollider>()!.SampleHeight(2.1f, 2.1f), hit.Point.Y, 3);
    }

    [Fact]
    public void Scaled_objects_scale_their_colliders()
    {
        var go = Make.Box(Vector3.Zero, Vector3.One);
        go.Transform.LocalScale = new Vector3(4, 1, 1);
        var ball = Make.Sphere(new Vector3(0, 0, 5), 0.5f);
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 10f));
        // Scaled by 4 the unit box reaches from x = -2 to 2, so a ray from -5 travels 3.
        Assert.Equal(3f, hit.Distance, 3);
        // The ray starts at z = 0.6, just outside the box's face at 0.5. The ball's radius becomes
        // 1.5, which puts its near side at 5 - 1.5 = 3.5, and 3.5 - 0.6 = 2.9.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0.6f), Vector3.UnitZ, out var s, 10f));
        Assert.Equal(2.9f, s.Distance, 3); // radius 0.5 × largest scale 3

        go.Transform.LocalScale = new Vector3(2, 1, 1);
        // Hands the new scale to the physics world without a step. The box now ends at x = -1, so
        // the distance grows from 3 to 4.
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 10f));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Height_field_and_mesh_colliders_are_hit_from_above_where_the_surface_is()
    {
        var terrain = new GameObject("Terrain");
        terrain.Transform.Position = new Vector3(-5, 0, -5);
        var field = terrain.AddComponent<HeightFieldCollider>();
        // Samples lie 5 apart with a peak of 2 in the middle. The field's corner is at world (-5,
        // -5), so the checks below subtract 5 to go from field to world coordinates and add 5 to
        // go back.
        field.SetHeights(new float[,] { { 0, 0, 0 }, { 0, 2, 0 }, { 0, 0, 0 } }, 10, 10);
        // Points on both triangles of a cell, near the peak and down the slopes, and exactly on the peak vertex,
        // a shared diagonal and a line between cells, where a ray touches only triangle edges.
        foreach (var (x, z) in new[] { (4.9f, 5.05f), (5.1f, 4.9f), (7.5f, 5.2f), (2.2f, 8.1f), (8.8f, 1.3f), (5f, 5f), (7.5f, 7.5f), (2.5f, 5f), (5f, 1f) })
        {
            Assert.True(Engine.Physics.Raycast(new Vector3(x - 5, 10, z - 5), -Vector3.UnitY, out var down, 20f), $"no hit at {x},{z}");
            Assert.Equal(field.SampleHeight(x, z), down.Point.Y, 3);
            Assert.True(down.Normal.Y > 0.5f);
            // A ray through an edge or vertex touches several triangles, yet the collider may be
            // reported just once.
            Assert.Single(Engine.Physics.RaycastAll(new Vector3(x - 5, 10, z - 5), -Vector3.UnitY, 20f));
            // The surface is one-sided: from below, rays pass.
            Assert.False(Engine.Physics.Raycast(new Vector3(x - 5, -5, z - 5), Vector3.UnitY, 20f), $"hit from below at {x},{z}");
        }
        // Shape queries meet the triangles too: a ground check by sphere cast, and overlaps reporting the field once.
        Assert.True(Engine.Physics.SphereCast(new Vector3(-4, 5, -4), 0.5f, -Vector3.UnitY, out var sweep, 20f));
        Assert.Same(field, sweep.Collider);
        Assert.Equal(field.SampleHeight(sweep.Point.X + 5, sweep.Point.Z + 5), sweep.Point.Y, 2); // the touch point lies on the surface
        // The sphere started at y = 5 and moved straight down, so its centre at the touch is 5
        // minus the distance.
        Assert.Equal(0.5f, Vector3.Distance(sweep.Point, new Vector3(-4, 5 - sweep.Distance, -4)), 2); // one radius from the sphere's centre
        // The peak is at world (0, 2, 0). A sphere of radius 0.3 centred there overlaps it, while
        // one centred at 2.5 ends at 2.2 and stays clear.
        Assert.Equal([field], Engine.Physics.OverlapSphere(new Vector3(0, 2f, 0), 0.3f));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 2.5f, 0), 0.3f));
        // The capsule stands at field point (2, 2), where the surface is between 0 and 0.8 high,
        // so its axis from y = -1 to 1 passes right through the triangles.
        Assert.Equal([field], Engine.Physics.OverlapCapsule(new Vector3(-3, -1, -3), new Vector3(-3, 1, -3), 0.2f));

        var plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        plane.Transform.Position = new Vector3(30, 1, 0);
        Assert.NotNull(plane.GetComponent<MeshCollider>());
        var ball = Make.Sphere(new Vector3(30.3f, 3, 0.4f), 0.5f);
        ball.Body();
        _host.StepSeconds(3f);
        // The plane is at y = 1 and the radius is 0.5, so the ball rests near 1.5; the range
        // leaves a little room for sinking in.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Fact]
    public void Mesh_colliders_of_primitive_meshes_are_hit_from_outside_on_every_face()
    {
        var cube = new GameObject("MeshCube");
        cube.AddComponent<MeshFilter>().Mesh = Mesh.Primitive(PrimitiveType.Cube);
        cube.AddComponent<MeshCollider>();
        // The scale changes after the collider was added and must still count: the faces move out
        // to ±1.
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Multiplying by One - Abs(d) clears the offset along the ray, so the start stays
            // exactly 5 from the centre. For d = UnitX it is (5, 0.2, 0.3), and the face at 1 is
            // hit after 4.
            Assert.True(Engine.Physics.Raycast(d * 5 + new Vector3(0.1f, 0.2f, 0.3f) * (Vector3.One - Abs(d)), -d, out var hit, 10f), $"missed the face facing {d}");
            Assert.Equal(4f, hit.Distance, 3);
            QueryTests.AssertNear(d, hit.Normal);
        }
        var plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        plane.Transform.Position = new Vector3(20, 0, 0);
        // The ray comes down away from the plane's centre, so a hit there shows that the mesh has
        // width and is not just met at its middle.
        Assert.True(Engine.Physics.Raycast(new Vector3(21.3f, 3, 0.7f), -Vector3.UnitY, out var top, 10f));
        Assert.Same(plane.GetComponent<MeshCollider>(), top.Collider);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
