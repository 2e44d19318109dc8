/*
 * Checks the walking controller one movement step at a time, and its fall speed over a long run.
 * Fixture builds a ControlWorld and swaps the controller's ground and ceiling sensors for fakes,
 * so the test decides what the controller senses. The table and jump tests then write the state,
 * momentum and stick by hand, call Movement directly and read the state and momentum back. The
 * long fall keeps the world's own sensors and runs whole host frames instead.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Control;

/// <summary>The walking controller's state table and momentum step against a ground sensor the test sets.</summary>
public sealed class MovementStateTests
{
    /// <summary>
    /// Answers with the values the test set and keeps what the controller last passed in, so no
    /// collider decides the outcome.
    /// </summary>
    private sealed class FakeGround : IGroundSensor
    {
        public bool Grounded;
        public Vector3 Normal = Vector3.UnitY;
        public bool Extended;
        public Vector3 Velocity;
        /// <summary>
        /// Does nothing, so a probe during Movement leaves the ground the test chose in place.
        /// </summary>
        public void CheckForGround() { }
        public bool IsGrounded() => Grounded;
        public Vector3 GetGroundNormal() => Normal;
        public void SetExtendSensorRange(bool extend) => Extended = extend;
        public void SetVelocity(Vector3 velocity) => Velocity = velocity;
    }

    private sealed class FakeCeiling : ICeilingDetector
    {
        public bool Hit;
        public bool HitCeiling() => Hit;
        /// <summary>
        /// Drops the hit, so a test that needs the ceiling for a further step has to set Hit again
        /// once this has been called.
        /// </summary>
        public void ResetFlags() => Hit = false;
    }

    /// <summary>
    /// Flat and Steep both count as grounded and differ only in the normal the sensor reports.
    /// </summary>
    public enum Ground { None, Flat, Steep }

    /// <summary>
    /// Normal of a slope 85 degrees from level, about (0.996, 0.087, 0): nearly a wall, facing +x.
    /// A slide on it therefore gains x and loses y, which is what the Sliding rows are checked for.
    /// </summary>
    private static readonly Vector3 Steep = Vector3.Normalize(new Vector3(MathF.Sin(85 * MathF.PI / 180), MathF.Cos(85 * MathF.PI / 180), 0));

    // from, ground, ceiling, momentum before (world), stick forward, state after, momentum after (world)
    public static TheoryData<ControllerState, Ground, bool, Vector3, bool, ControllerState, Vector3> Steps => new()
    {
        // On flat ground nothing changes; gravity does not pile up while grounded.
        { ControllerState.Grounded, Ground.Flat, false, Vector3.Zero, false, ControllerState.Grounded, Vector3.Zero },
        // Ground friction 100: 3 → 1 in one step of 0.02 s.
        { ControllerState.Grounded, Ground.Flat, false, new(0, 0, 3), false, ControllerState.Grounded, new(0, 0, 1) },
        // Walking off a ledge carries the stick velocity (4 forward) into the fall, then air friction and gravity.
        { ControllerState.Grounded, Ground.None, false, Vector3.Zero, true, ControllerState.Falling, new(0, -0.4f, 3.99f) },
        { ControllerState.Grounded, Ground.Steep, false, Vector3.Zero, false, ControllerState.Sliding, new(float.NaN, float.NaN, 0) },
        { ControllerState.Grounded, Ground.Flat, false, new(0, 2, 0), false, ControllerState.Rising, new(0, 1.6f, 0) },
        { ControllerState.Sliding, Ground.Flat, false, Vector3.Zero, false, ControllerState.Grounded, Vector3.Zero },
        { ControllerState.Sliding, Ground.None, false, Vector3.Zero, false, ControllerState.Falling, new(0, -0.4f, 0) },
        { ControllerState.Falling, Ground.Flat, false, new(0, -3, 0), false, ControllerState.Grounded, Vector3.Zero },
        { ControllerState.Falling, Ground.Steep, false, new(0, -3, 0), false, ControllerState.Sliding, new(float.NaN, float.NaN, 0) },
        // Air friction 0.5: 3 → 2.99; gravity 20 adds −0.4.
        { ControllerState.Falling, Ground.None, false, new(0, 0, 3), false, ControllerState.Falling, new(0, -0.4f, 2.99f) },
        // The fall stops at 9 down (no saw-tooth back to 5).
        { ControllerState.Falling, Ground.None, false, new(0, -8.9f, 0), false, ControllerState.Falling, new(0, -9f, 0) },
        { ControllerState.Falling, Ground.None, false, new(0, -9f, 0), false, ControllerState.Falling, new(0, -9f, 0) },
        // Air control from rest: 4 × 0.02 × 2 = 0.16, less air friction 0.01.
        { ControllerState.Falling, Ground.None, false, Vector3.Zero, true, ControllerState.Falling, new(0, -0.4f, 0.15f) },
        // Already faster than the walking speed: steering forward adds nothing, friction still applies.
        { ControllerState.Falling, Ground.None, false, new(0, 0, 6), true, ControllerState.Falling, new(0, -0.4f, 5.99f) },
        { ControllerState.Falling, Ground.None, false, new(0, 3, 0), false, ControllerState.Rising, new(0, 2.6f, 0) },
        { ControllerState.Rising, Ground.None, false, new(0, 3, 0), false, ControllerState.Rising, new(0, 2.6f, 0) },
        // A ceiling takes the upward part away before gravity.
        { ControllerState.Rising, Ground.None, true, new(0, 3, 1), false, ControllerState.Falling, new(0, -0.4f, 0.99f) },
        { ControllerState.Rising, Ground.Flat, false, new(0, -1, 0), false, ControllerState.Grounded, Vector3.Zero },
        { ControllerState.Jumping, Ground.None, true, new(0, 5, 0), false, ControllerState.Falling, new(0, -0.4f, 0) },
    };

    private static (ControlWorld, FakeGround, FakeCeiling) Fixture()
    {
        var w = new ControlWorld();
        // The numbers in Steps hold for this frame time only: gravity 20 × 0.02 gives the 0.4
        // taken off there.
        w.Host.FrameTime = 0.02f;
        w.Host.Step(2);
        var ground = new FakeGround();
        var ceiling = new FakeCeiling();
        // The fakes go in after the two host steps, so nothing in those frames can overwrite them.
        w.Walk.mover = ground;
        w.Walk.ceilingDetector = ceiling;
        return (w, ground, ceiling);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void One_physics_step(ControllerState from, Ground ground, bool ceiling, Vector3 before, bool stick,
        ControllerState to, Vector3 after)
    {
        var (w, g, c) = Fixture();
        using var _ = w;
        g.Grounded = ground != Ground.None;
        g.Normal = ground == Ground.Steep ? Steep : Vector3.UnitY;
        c.Hit = ceiling;
        w.Walk.controllerState = from;
        // The jump starts now, so in the Jumping row its duration has not run out and the ceiling
        // is what ends it.
        w.Walk.jumpStartTime = Time.GameTime;
        w.Walk.SetMomentum(before);
        // The last walking velocity and the stick have to agree: stick (0, 1) is the same heading
        // as 4 along world +z.
        w.Walk.lastMovementVelocity = stick ? new Vector3(0, 0, 4) : Vector3.Zero;
        w.Walk.leftJoystickBuoy!.dir = stick ? new Vector2(0, 1) : Vector2.Zero;
        w.Walk.Movement();
        Assert.Equal(to, w.Walk.controllerState);
        var m = w.Walk.GetMomentum();
        // The expected vector holds NaN for a slide, and a distance to NaN is never below 1e-3, so
        // a slide is judged by its direction alone.
        if (to == ControllerState.Sliding)
        {
            // Pulled down along the slope: away from the wall side, downward.
            Assert.True(m.Y < 0 && m.X > 0, $"slide momentum {m}");
            return;
        }
        Assert.True(Vector3.Distance(after, m) < 1e-3f, $"momentum {m}, expected {after}");
        // The sensor's extended range must be on exactly when the step ends grounded; slides have
        // returned before this check.
        Assert.Equal(w.Walk.IsGrounded(), g.Extended);
    }

    [Fact]
    public void Jumping_ends_after_its_duration_or_on_release()
    {
        var (w, g, _) = Fixture();
        using var __ = w;
        g.Grounded = false;
        w.Walk.controllerState = ControllerState.Jumping;
        // A start time of now keeps the jump inside its duration, so the first step shows a held
        // jump going on.
        w.Walk.jumpStartTime = Time.GameTime;
        w.Walk.Movement();
        Assert.Equal(ControllerState.Jumping, w.Walk.controllerState);
        // Held jumping keeps the upward speed at the jump speed.
        Assert.Equal(5f, w.Walk.GetMomentum().Y, 3);
        w.Walk.jumpKeyReleased = true;
        w.Walk.Movement();
        Assert.Equal(ControllerState.Rising, w.Walk.controllerState);

        w.Walk.controllerState = ControllerState.Jumping;
        // Moving the start back makes the jump 0.25 s old without running the host clock.
        w.Walk.jumpStartTime = Time.GameTime - 0.25f;
        w.Walk.Movement();
        Assert.Equal(ControllerState.Rising, w.Walk.controllerState);
    }

    [Fact]
    public void A_long_fall_is_capped_at_nine()
    {
        using var w = new ControlWorld(start: new Vector3(0, 60, 0), withGround: false);
        float fastest = 0;
        for (int i = 0; i < 180; i++)
        {
            w.Host.Step();
            fastest = MathF.Min(fastest, w.Walk.GetMomentum().Y);
            // Gravity 20 reaches 9 after 0.45 s, about 27 steps at 60 a second, so the speed must
            // have settled long before step 60.
            if (i > 60) Assert.Equal(-9f, w.Walk.GetMomentum().Y, 3);
        }
        // The minimum over the whole fall also catches a speed that overshoots 9 in the early
        // steps, before the check in the loop begins.
        Assert.Equal(-9f, fastest, 3);
        Assert.Equal(ControllerState.Falling, w.Walk.controllerState);
    }
}
