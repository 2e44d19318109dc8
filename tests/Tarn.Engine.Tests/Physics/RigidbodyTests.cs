/*
 * Runs the rigid-body simulation without a window and checks where bodies end up. A test builds
 * objects with the Make helpers, sets up the body that Body() returns, advances time, then reads
 * the transform or velocity. Time moves through the host's Step and StepSeconds, or through
 * Context.RunFrame(0.02f) where the numbers depend on a single frame. The Make calls take no host,
 * so the host has to exist before them; the field initializer sees to that.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Xunit;

namespace Tarn.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// bodies or sleep states carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Falling_sphere_comes_to_rest_on_the_ground_and_the_transform_follows()
    {
        Make.Ground();
        var ball = Make.Sphere(new Vector3(0, 3, 0), 0.5f);
        var rb = ball.Body();
        _host.StepSeconds(3f);
        // The centre should rest one radius, 0.5, above the ground; the 0.05 either way leaves
        // room for contact softness.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// The masks are written as plain numbers and cast below. 126 is 112 | 14, so the second row
    /// joins the other two.
    /// </summary>
    [Theory]
    [InlineData(112, false, true)]  // rotation frozen, position free
    [InlineData(126, true, true)]   // everything frozen
    [InlineData(14, true, false)]   // position frozen, rotation free
    public void Constraints_hold_under_forces_and_torques(int constraints, bool positionFixed, bool rotationFixed)
    {
        var box = Make.Box(new Vector3(0, 5, 0), Vector3.One);
        var rb = box.Body();
        rb.Constraints = (RigidbodyConstraints)constraints;
        var start = box.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            rb.AddForce(new Vector3(30, 10, -20));
            rb.AddTorque(new Vector3(5, 7, 3));
            // The point lies one unit along X from the centre, so this push also twists: (1,0,0) ×
            // (0,0,20) = (0,-20,0). That tries the frozen rotation by a second route besides
            // AddTorque. The position is read again on each pass, so the lever stays one unit long
            // while the box moves.
            rb.AddForceAtPosition(new Vector3(0, 0, 20), box.Transform.Position + Vector3.UnitX, ForceMode.Force);
            _host.Step();
        }
        var moved = Vector3.Distance(start, box.Transform.Position);
        var turned = VectorMath.Angle(Quaternion.Identity, box.Transform.Rotation);
        // The else branches matter as much as the limits: a mask that froze too much would pass
        // without them.
        if (positionFixed) Assert.True(moved < 1e-3f, $"moved {moved}"); else Assert.True(moved > 0.5f);
        if (rotationFixed) Assert.True(turned < 0.01f, $"turned {turned}°"); else Assert.True(turned > 5f);
    }

    [Fact]
    public void Single_frozen_axes_keep_only_that_axis()
    {
        var box = Make.Box(new Vector3(0, 5, 0), Vector3.One);
        var rb = box.Body();
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 5, 1);
        // Read before any step, so the frozen component has to be dropped by the property itself
        // and not by the solver.
        Assert.Equal(0f, rb.Velocity.Y);
        _host.StepSeconds(0.5f);
        var p = box.Transform.Position;
        Assert.Equal(5f, p.Y, 3);
        // Half a second at speed 1 gives about 0.5 on the free axes; 0.3 leaves room for losses.
        Assert.True(p.X > 0.3f && p.Z > 0.3f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.02f)]          // F·dt / m over one step
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]   // a·dt
    [InlineData(ForceMode.Impulse, 2f, 1f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]    // Δv, mass ignored
    public void Force_modes_change_velocity_as_expected_over_one_step(ForceMode mode, float amount, float expectedSpeed)
    {
        var box = Make.Box(Vector3.Zero, Vector3.One);
        // A mass other than 1 is what separates Force from Acceleration and Impulse from
        // VelocityChange; gravity is off so that nothing else changes the speed.
        var rb = box.Body(mass: 2f, gravity: false);
        rb.AngularDrag = 0;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        _host.Context.RunFrame(0.02f);
        // Two decimals are just enough to tell 0.02 from 0.04, the closest pair of expected
        // speeds.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void Fast_sphere_with_continuous_detection_does_not_pass_through_a_thin_wall()
    {
        // The wall is 0.1 thick and the ball 0.2 across, while at speed 50 a step of 0.02 s covers
        // a whole unit. Checking only the end position of a step could therefore miss the wall.
        Make.Box(new Vector3(10, 0, 0), new Vector3(0.1f, 4, 4), name: "Wall");
        var ball = Make.Sphere(Vector3.Zero, 0.1f);
        var rb = ball.Body(gravity: false);
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // The cast the game code makes before moving sees the wall ahead.
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitX, out var ahead, 50f));
        // The cast starts inside the ball's own collider, yet the hit must be the wall, so an
        // overlap at the start may not count as the first hit.
        Assert.Equal("Wall", ahead.Collider.Name);
        rb.Velocity = new Vector3(50, 0, 0);
        _host.StepSeconds(1f);
        Assert.True(ball.Transform.Position.X < 10f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Capsule_resting_on_a_height_field_stays_still()
    {
        var terrain = new GameObject("Terrain");
        // Twenty-one samples over 20 units make cells of one unit, and this offset centres the
        // field on the world origin.
        terrain.Transform.Position = new Vector3(-10, 0, -10);
        var heights = new float[21, 21];
        for (int z = 0; z <= 20; z++) for (int x = 0; x <= 20; x++) heights[z, x] = 0.02f * x; // a gentle slope
        terrain.AddComponent<HeightFieldCollider>().SetHeights(heights, 20, 20);

        var body = new GameObject("Player");
        body.Transform.Position = new Vector3(0.3f, 1.5f, 0.3f);
        body.AddComponent<CapsuleCollider>();
        var rb = body.Body();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        _host.StepSeconds(2f);
        var settled = body.Transform.Position;
        // The sample point is relative to the terrain's corner: world 0.3 less -10 is 10.3. With
        // 0.02 of rise per unit the ground there is about 0.206 high, so the capsule's centre
        // should settle near 1.206.
        var ground = terrain.GetComponent<HeightFieldCollider>()!.SampleHeight(10.3f, 10.3f);
        Assert.InRange(settled.Y, ground + 0.9f, ground + 1.1f);
        // Comparing two settled moments leaves out the initial drop and catches a slow slide down
        // the slope.
        _host.StepSeconds(2f);
        Assert.True(Vector3.Distance(settled, body.Transform.Position) < 0.02f, $"drifted from {settled} to {body.Transform.Position}");
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_dynamic_body_and_ends_where_asked()
    {
        Make.Ground();
        var pusher = Make.Box(new Vector3(-2, 0.5f, 0), Vector3.One, name: "Pusher");
        var kin = pusher.Body();
        kin.IsKinematic = true;
        var crate = Make.Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        crate.Body();
        // Each frame moves the target by 0.05, from -1.95 to 1. The boxes touch when the pusher
        // reaches -1, at i = 20, and at the end its front face is at 1.5, so the crate's centre
        // should be near 2.
        for (int i = 1; i <= 60; i++)
        {
            kin.MovePosition(new Vector3(-2 + i * 0.05f, 0.5f, 0));
            _host.Context.RunFrame(0.02f);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
        // Without a move it stays put; a velocity set on it does not carry it away.
        kin.Velocity = new Vector3(5, 0, 0);
        // At speed 5 a body that obeyed its velocity would be at 3.5 by now.
        _host.StepSeconds(0.5f);
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
    }

    [Fact]
    public void Trigger_children_do_not_change_how_a_body_turns()
    {
        Vector3 Spin(bool withSensor)
        {
            var box = Make.Box(new Vector3(withSensor ? 10 : -10, 0, 0), new Vector3(1, 1, 1));
            if (withSensor)
            {
                // Three units off centre and 4 in radius, this sphere would change the inertia
                // greatly if triggers counted. It reaches down to x = 9, well away from the plain
                // box at -10.
                var sensor = Make.Sphere(box.Transform.Position + new Vector3(3, 0, 0), 4f, trigger: true);
                sensor.Transform.SetParent(box.Transform);
            }
            var rb = box.Body(mass: 2f, gravity: false);
            // Parenting, adding the body and syncing come before the torque, so the sensor is
            // already part of the hierarchy when the spin is worked out.
            Engine.Physics.SyncTransforms();
            rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
            return rb.AngularVelocity;
        }
        var plain = Spin(false);
        // Keeps two zero results from passing the comparison below. A solid unit cube of mass 2
        // has inertia 2/6, so an impulse of 1 gives about 3 rad/s.
        Assert.True(plain.Y > 0.5f);
        QueryTests.AssertNear(plain, Spin(true), 1e-3f);
    }

    [Fact]
    public void Sleep_and_wake()
    {
        var ball = Make.Sphere(new Vector3(0, 5, 0), 0.5f);
        var rb = ball.Body();
        _host.Step();
        rb.Sleep();
        _host.Step(3);
        Assert.True(rb.IsSleeping());
        var y = ball.Transform.Position.Y;
        _host.Step(10);
        // Exact equality is intended: a sleeping body is not integrated, so not even rounding may
        // change its height.
        Assert.Equal(y, ball.Transform.Position.Y);
        rb.WakeUp();
        _host.Step(10);
        Assert.False(rb.IsSleeping());
        Assert.True(ball.Transform.Position.Y < y);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_drag_slows_it()
    {
        var ball = Make.Sphere(Vector3.Zero, 0.5f);
        var rb = ball.Body(gravity: false);
        rb.Velocity = new Vector3(0, 0, 1);
        ball.Transform.Position = new Vector3(0, 0, 7);
        _host.Context.RunFrame(0.02f);
        Assert.Equal(7.02f, rb.Position.Z, 3);   // moved there, then on at its velocity, which the move kept
        Assert.Equal(1f, rb.Velocity.Z, 3);
        rb.Velocity = Vector3.Zero;

        rb.Velocity = new Vector3(10, 0, 0);
        // Drag is set after the teleport check, which expects the speed to stay at 1; a drag of 5
        // would have cut it to about 0.91 in that frame.
        rb.Drag = 5f;
        _host.StepSeconds(1f);
        // The formula comes to about 0.085.
        Assert.InRange(rb.Velocity.X, 0.01f, 0.2f); // about 10 / (1 + 5·0.02)^50
    }

    [Fact]
    public void Gravity_off_and_disabled_body_keep_still()
    {
        var floating = Make.Sphere(new Vector3(0, 5, 0), 0.5f).Body(gravity: false);
        var held = Make.Sphere(new Vector3(3, 5, 0), 0.5f);
        held.Body();
        held.SetActive(false);
        _host.StepSeconds(0.5f);
        Assert.Equal(5f, floating.Transform.Position.Y, 4);
        Assert.Equal(5f, held.Transform.Position.Y, 4);
        held.SetActive(true);
        _host.StepSeconds(0.5f);
        // Half a second of free fall is about 1.2 units, so the reactivated body should be near
        // 3.8.
        Assert.True(held.Transform.Position.Y < 4.5f);
    }
}
