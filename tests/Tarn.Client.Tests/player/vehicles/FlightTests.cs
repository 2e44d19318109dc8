/*
 * Tests the flying vehicle from mounting to getting off: switching of controls, take-off, climb,
 * descent, landing and steering. Each test gets its own VehicleWorld, mounts with SummonAndRide
 * and then works the real buttons, keys or stick by stepping frames. Flight state lives in static
 * members of PlayerFlight and is mirrored in the player's room properties, where IsFlight reads 1
 * from the take-off click and 2 on the ground. Waits of about 1.6 s after the Flight click let the
 * take-off finish, since the flight buttons and handlers are used after it.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Vehicles;

public sealed class FlightTests : IDisposable
{
    private readonly VehicleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Riding_switches_the_controls_and_the_camera_to_the_vehicle_and_getting_off_gives_walking_back()
    {
        var walk = _w.Ctr.currentMovement;
        var shared = _w.SummonAndRide();
        Assert.IsType<VehicleMovement>(_w.Ctr.currentMovement);
        // Unlike the car, the vehicle also replaces ControlManage's controller, so both references
        // must point to the same object.
        Assert.Same(_w.Ctr.currentMovement, _w.Control.characterMovement);
        Assert.Equal(RoleMoveType.MountMove, _w.Ctr.currenttMoveType);
        Assert.False(_w.Find("RoleMovement").ActiveSelf);
        Assert.True(_w.Find("VehicleMovement/Flight").ActiveInHierarchy);
        Assert.False(_w.Find("VehicleMovement/Left-Rocker").ActiveSelf);
        Assert.Equal(shared.Vec3Length, _w.Panel.GetComponent<CCameraFollow>()!.Vec3Length);
        Assert.Same(shared.seat, _w.Avatar.Transform.Parent);
        Assert.True(EventManager.isInVehicle);
        Assert.True(_w.Avatar.GetComponent<Animator>()!.GetBool("IsRide"));
        // The owner's properties hold the empty seat table.
        Assert.Equal("0", _w.Properties["SitPlayerID0"]);
        Assert.Equal("2", _w.Properties["IsFlight"]);

        _w.Click("VehicleMovement/Ride");
        _w.Host.Step();
        Assert.Null(VehiclePhotonManager.LocalVehicleInstance);
        Assert.False(shared.IsAlive);
        Assert.IsType<CharacterMovement>(_w.Ctr.currentMovement);
        // Getting off makes a fresh CharacterMovement, so a reference taken before the ride is
        // stale afterwards.
        Assert.NotSame(walk, _w.Ctr.currentMovement);
        Assert.Equal(RoleMoveType.RoleMove, _w.Ctr.currenttMoveType);
        Assert.True(_w.Find("RoleMovement").ActiveSelf);
        Assert.False(_w.Find("VehicleMovement").ActiveSelf);
        Assert.True(_w.Avatar.IsAlive);
        Assert.Equal(3, _w.Panel.GetComponent<CCameraFollow>()!.Vec3Length);
        Assert.False(_w.Avatar.GetComponent<Animator>()!.GetBool("IsRide"));
        Assert.False(EventManager.isInVehicle);
    }

    [Fact]
    public void Take_off_rises_to_flight_height_and_holding_descend_lands_near_the_ground()
    {
        var shared = _w.SummonAndRide();
        // Heights are compared with this starting point, because the vehicle does not stand at
        // zero.
        var start = _w.Vehicle.Position.Y;
        _w.Click("VehicleMovement/Flight");
        Assert.True(PlayerFlight.isClick);
        Assert.Equal("1", _w.Properties["IsFlight"]);
        _w.Host.StepSeconds(0.75f);
        Assert.InRange(_w.Vehicle.Position.Y, start + 1, start + 8);          // on the way up, eased
        _w.Host.StepSeconds(0.8f);
        // The flight height above the start, less the height the vehicle already stands at.
        Assert.Equal(start + shared.FilghtHight - PlayerFlight.flyHieght, _w.Vehicle.Position.Y, 2);
        Assert.True(PlayerFlight.isFlight);
        Assert.False(PlayerFlight.isClick);
        Assert.True(_w.Find("VehicleMovement/Right-Camare/FlyUp").ActiveSelf);
        Assert.False(_w.Find("VehicleMovement/Flight").ActiveSelf);
        Assert.True(_w.Find("VehicleMovement/Left-Rocker").ActiveSelf);
        // In the air the vehicle's collider stands in for the avatar's capsule, which has to come
        // back on landing or the player would walk without one.
        Assert.False(_w.Avatar.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(shared.VehicleCollider!.Enabled);
        Assert.InRange(shared.VehicleHight, 8.5f, 9.5f);

        // Held down it sinks at 10 per second, nose down, and lands once under 1.5 above the ground.
        var down = _w.Find("VehicleMovement/Right-Camare/FlyDown");
        var handler = down.GetComponent<FlyDownHandler>()!;
        _w.Host.Input.MousePosition = Pointer.ScreenCentre(down);
        // The pointer rests on the button for a frame before the press, so the press lands on it.
        _w.Host.Step();
        _w.Host.Input.SetButton(0, true);
        _w.Host.StepSeconds(0.3f);
        // Positive pitch is nose down here; the climb uses negative values.
        Assert.InRange(handler.flyPitch, 25f, 32f);
        Assert.True(PlayerFlight.isFlight);
        // From about 9 up, sinking at 10 per second reaches the landing height of 1.5 in roughly
        // three quarters of a second, part of which has already passed.
        _w.Host.StepUntil(() => !PlayerFlight.isFlight, 120);
        _w.Host.Input.SetButton(0, false);
        _w.Host.Step();
        Assert.InRange(shared.VehicleHight, 1.2f, 1.6f);
        Assert.True(_w.Find("VehicleMovement/Flight").ActiveSelf);
        Assert.True(_w.Find("VehicleMovement/Ride").ActiveSelf);
        Assert.False(down.ActiveSelf);
        Assert.False(_w.Find("VehicleMovement/Left-Rocker").ActiveSelf);
        Assert.True(_w.Avatar.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal("2", _w.Properties["IsFlight"]);
        // Landing leaves the nose tilted; it levels out over the following second.
        _w.Host.StepSeconds(1.1f);
        Assert.Equal(0, _w.Vehicle.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void A_second_press_during_take_off_only_pulses_and_the_landing_puts_the_vehicle_on_the_ground()
    {
        var shared = _w.SummonAndRide();
        var start = _w.Vehicle.Position.Y;
        _w.Click("VehicleMovement/Flight");
        _w.Host.StepSeconds(0.2f);
        Assert.False(PlayerFlight.Flight(_w.Find("VehicleMovement/Flight")));   // a take-off runs
        _w.Host.StepSeconds(1.5f);
        // Still exactly 9 above the start, so the refused second call neither restarted the climb
        // nor added to it.
        Assert.Equal(start + 9, _w.Vehicle.Position.Y, 2);

        var landed = 0;
        var flight = _w.Find("VehicleMovement/Flight");
        // Land accepts the call at once and finishes later. The IsFlight property and the landing
        // effect change immediately, whereas the callback and the isFlight flag wait for
        // touchdown.
        Assert.True(PlayerFlight.Land(flight, () => landed++));
        Assert.Equal("2", _w.Properties["IsFlight"]);
        Assert.NotNull(GameObject.Find("FlightDown(Clone)"));
        _w.Host.StepSeconds(0.6f);
        // The callback must run exactly once, since it counts up on every call.
        Assert.Equal(1, landed);
        Assert.False(PlayerFlight.isFlight);
        // On the ground measured below it, not under it.
        Assert.InRange(_w.Vehicle.Position.Y, start - 0.1f, start + 0.1f);
        Assert.True(flight.Transform.Find("FlightImage/up")!.GameObject.ActiveSelf);
        Assert.True(flight.ActiveSelf);
        // The landing effect outlives the touchdown and is gone one frame later.
        _w.Host.Step();
        Assert.Null(GameObject.Find("FlightDown(Clone)"));
        _ = shared;
    }

    [Theory]
    [InlineData(Rank.N, 38f)]
    [InlineData(Rank.R, 42f)]
    [InlineData(Rank.SR, 46f)]
    [InlineData(Rank.SSR, 50f)]
    [InlineData(Rank.UR, 50f)]
    [InlineData(Rank.FlyPig, 20f)]
    [InlineData((Rank)9, 50f)] // an unknown rank keeps the ceiling it had
    public void The_climb_stops_at_the_ceiling_of_the_rank_with_the_nose_up_just_past_30(Rank rank, float ceiling)
    {
        var shared = _w.SummonAndRide();
        // Set after mounting and before take-off, and the climb button's ceiling must reflect it
        // once the vehicle is up.
        shared.rank = rank;
        _w.Click("VehicleMovement/Flight");
        _w.Host.StepSeconds(1.6f);
        var up = _w.Find("VehicleMovement/Right-Camare/FlyUp").GetComponent<FlyUpHandler>()!;
        Assert.Equal(ceiling, up.climbCeiling);

        _w.Host.Input.Press(KeyCode.Space);                                 // the desktop key holds the climb button
        _w.Host.StepSeconds(0.5f);
        Assert.InRange(up.flyPitch, -32f, -30f);
        // Euler angles are read back between 0 and 360, so a pitch of -30 appears as 330.
        Assert.InRange(_w.Vehicle.LocalEulerAngles.X, 327f, 331f);
        // Allows the whole height at 10 per second plus a spare second, although the climb starts
        // at about 9. For a ceiling of 50 that is 6 s, so the vehicle is held at the ceiling, not
        // still on its way.
        _w.Host.StepSeconds(ceiling / 10f + 1f);
        Assert.InRange(shared.VehicleHight, ceiling, ceiling + 0.3f);
        _w.Host.Input.Release(KeyCode.Space);
        _w.Host.StepSeconds(0.6f);
        Assert.Equal(0, up.flyPitch, 2);
        Assert.False(up.isOnClick);
    }

    [Fact]
    public void The_vehicle_moves_only_on_a_dragged_or_pushed_stick_at_its_rank_speed_and_stops_at_once()
    {
        // Vehicle 13 brings the rank SR itself, so the speed below comes from the summoned
        // vehicle's own data.
        var shared = _w.SummonAndRide(13);
        Assert.Equal(Rank.SR, shared.rank);
        _w.Click("VehicleMovement/Flight");
        _w.Host.StepSeconds(1.6f);
        var body = shared.GetComponent<Rigidbody>()!;
        var stick = _w.Find("VehicleMovement/Left-Rocker/Rocker").GetComponent<LeftJoystick>()!;

        // A press alone leaves the stick's distance at 0: nothing moves.
        _w.Host.Input.MousePosition = Pointer.ScreenCentre(stick.GameObject);
        _w.Host.Step();
        _w.Host.Input.SetButton(0, true);
        _w.Host.Step(3);
        Assert.True(stick.isOnclick);
        Assert.Equal(Vector3.Zero, new Vector3(body.Velocity.X, 0, body.Velocity.Z));
        _w.Host.Input.SetButton(0, false);
        _w.Host.Step();

        var from = _w.Vehicle.Position;
        _w.Host.Input.Press(KeyCode.W);
        _w.Host.StepSeconds(1f);
        var horizontal = new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length();
        // For SR the factor is 13, used directly as the horizontal speed. The distance check is
        // looser, at 8, to leave room for the start from rest.
        Assert.Equal(VehicleMovement.RankFactor(Rank.SR), horizontal, 1);
        Assert.True(Vector3.Distance(from, _w.Vehicle.Position) > 8);
        Assert.True(shared.Transform.Find("ParticleEffects")!.GameObject.ActiveSelf);
        _w.Host.Input.Release(KeyCode.W);
        // Three frames are enough to reach zero: the vehicle does not coast as the car does.
        _w.Host.Step(3);
        Assert.Equal(0, new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length(), 3);
    }

    /// <summary>
    /// An undefined rank falls to a factor of 1, slow but not stuck, whereas for the climb ceiling
    /// an undefined rank changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Rank.N, 10f)]
    [InlineData(Rank.R, 12f)]
    [InlineData(Rank.SR, 13f)]
    [InlineData(Rank.SSR, 14f)]
    [InlineData(Rank.UR, 15f)]
    [InlineData(Rank.FlyPig, 10f)]
    [InlineData((Rank)7, 1f)]
    public void Rank_speed_factors(Rank rank, float factor) => Assert.Equal(factor, VehicleMovement.RankFactor(rank));

    [Fact]
    public void The_bridge_takes_the_player_off_and_runs_the_action_once_the_vehicle_is_gone()
    {
        var shared = _w.SummonAndRide();
        var ran = 0;
        MirelEventTool.Instance.UnRideVehicle(() => ran++);
        // The action must not run inside the call, because the vehicle still exists then. It runs
        // in the next frame, when the vehicle is gone and walking is restored.
        Assert.Equal(0, ran);
        _w.Host.Step();
        Assert.Equal(1, ran);
        Assert.False(shared.IsAlive);
        Assert.True(_w.Avatar.IsAlive);
        Assert.IsType<CharacterMovement>(_w.Ctr.currentMovement);
        Assert.True(_w.Avatar.GetComponent<CapsuleCollider>()!.Enabled);
        MirelEventTool.Instance.UnRideVehicle(() => ran++);                  // none out: nothing
        _w.Host.Step();
        // With no vehicle out the action is dropped, neither run at once nor kept for a later
        // frame.
        Assert.Equal(1, ran);
    }
}
