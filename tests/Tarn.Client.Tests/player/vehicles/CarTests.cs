/*
 * Tests the car at two levels. Speed_rules calls ChangeSpeed on a bare CarMoveMent with no world,
 * while the other tests build a VehicleWorld, summon a car through VoskLuaTool and drive it with
 * simulated clicks and keys. Summoning replaces the local player object, so a test takes the
 * avatar before the summon and reads the car from PlayerPhotonManager after it.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Vehicles;

public sealed class CarTests
{
    /// <summary>The speed rules on a 0.02 s step: from a speed, with the buttons held (or a boost running), for a time.</summary>
    [Theory]
    [InlineData("forward from rest", 0f, true, false, false, 7.5f, 15f)]
    [InlineData("forward at the limit stays", 15f, true, false, false, 2f, 15f)]
    [InlineData("coasting from 15", 15f, false, false, false, 3.75f, 0f)]
    [InlineData("coasting from 15, half way", 15f, false, false, false, 1.875f, 7.5f)]
    [InlineData("reverse from rest", 0f, false, true, false, 1.25f, -5f)]
    [InlineData("reverse stops at the limit", -5f, false, true, false, 2f, -5.08f)]
    [InlineData("braking from 10", 10f, false, true, false, 1f, 5f)]
    [InlineData("rolling back coasts to rest", -4f, false, false, false, 1f, 0f)]
    [InlineData("after a boost, forward brakes to 15", 25f, true, false, false, 2f, 15f)]
    [InlineData("after a boost, no button decays at 4", 25f, false, false, false, 1f, 21f)]
    [InlineData("while boosting, no button keeps the speed", 25f, false, false, true, 1f, 25f)]
    public void Speed_rules(string what, float start, bool forward, bool reverse, bool boosting, float seconds, float expected)
    {
        // The expected values follow from constant rates: forward gains 2 per second (15 in 7.5
        // s), coasting loses 4 (15 in 3.75 s), reverse builds 4 (5 in 1.25 s) and braking takes 5.
        // A running boost also needs the raised limit, which is set by hand here because no button
        // starts it.
        var car = new CarMoveMent { carSpeed = start, boosting = boosting };
        if (boosting) car.maxForwardSpeed = car.boostMaxSpeed;
        // Rounding keeps a float quotient just under a whole number from losing a step. Half steps
        // still shift the result a little: 1.875 s becomes 94 steps of 0.08, leaving 7.48 instead
        // of 7.5, which the tolerance of 0.1 absorbs. The -5.08 row is the limit of -5 plus one
        // such step.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) car.ChangeSpeed(0.02f, forward, reverse);
        Assert.True(MathF.Abs(expected - car.carSpeed) < 0.1f, $"{what}: {car.carSpeed}");
    }

    [Fact]
    public void Summoning_swaps_the_avatar_for_the_car_and_getting_out_restores_the_walking_controller()
    {
        using var w = new VehicleWorld();
        var walk = w.Ctr.currentMovement!;
        // A marker value: finding it again after the drive shows that the walking controller was
        // kept with its settings, not rebuilt.
        walk.movementSpeed = 3.25f;
        var avatar = w.Avatar;
        var feet = avatar.Transform.Position;
        Vosk.VoskLuaTool.Instance.SummonSportsCar(1);
        var car = PlayerPhotonManager.LocalPlayerInstance!;
        // Checked before any frame runs, so neither physics nor driving has moved the car from its
        // spawn point half a unit above the avatar's position.
        Assert.Equal(feet + new Vector3(0, 0.5f, 0), car.Transform.Position);
        w.Host.Step();
        Assert.Equal("SportsCar_Prefab_1(Clone)", car.Name);
        Assert.False(avatar.IsAlive);
        Assert.Equal(1, Player.currentCompound);
        var drive = Assert.IsType<CarMoveMent>(w.Ctr.currentMovement);
        Assert.Same(car, drive.playerPrafeb);
        Assert.Same(car, w.Ctr.RoleObj);
        // ControlManage keeps pointing at the walking controller during the drive while the
        // movement system uses the car's. Getting out relies on that same controller coming back.
        Assert.Same(walk, w.Control.characterMovement);
        Assert.Equal(RoleMoveType.MountMove, w.Ctr.currenttMoveType);
        Assert.False(w.Find("RoleMovement").ActiveSelf);
        Assert.True(w.Find("CarMovement").ActiveSelf);

        // A second summon while driving does nothing.
        Vosk.VoskLuaTool.Instance.SummonSportsCar(1);
        w.Host.Step();
        Assert.Same(car, PlayerPhotonManager.LocalPlayerInstance);

        w.Click("CarMovement/Right-Camare/GetOff");
        w.Host.Step();
        var back = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal("Role_Prefab_10(Clone)", back.Name);
        Assert.False(car.IsAlive);
        Assert.Same(walk, w.Ctr.currentMovement);
        // The avatar was destroyed on summoning and a new one is made on getting out, so the old
        // walking controller has to be bound to the new object.
        Assert.Same(back, walk.playerPrafeb);
        Assert.Equal(3.25f, walk.movementSpeed);
        Assert.Equal(RoleMoveType.RoleMove, w.Ctr.currenttMoveType);
        Assert.True(w.Find("RoleMovement").ActiveSelf);
        Assert.False(w.Find("CarMovement").ActiveSelf);
        Assert.False(Vosk.VoskLuaTool.Instance.summonSportsCar!.GetIsSummon());
    }

    [Fact]
    public void A_car_that_cannot_be_made_leaves_the_player_walking_with_the_avatar()
    {
        using var w = new VehicleWorld();
        var walk = w.Ctr.currentMovement;
        // Opened once the world is built, so the error looked for at the end comes from the failed
        // summon and not from the setup.
        using var errors = new LogCapture();
        Vosk.VoskLuaTool.Instance.SummonSportsCar(99);
        w.Host.Step();
        Assert.True(w.Avatar.IsAlive);
        Assert.Same(w.Avatar, PlayerPhotonManager.LocalPlayerInstance);
        Assert.Same(walk, w.Ctr.currentMovement);
        Assert.Equal(RoleMoveType.RoleMove, w.Ctr.currenttMoveType);
        Assert.True(w.Find("RoleMovement").ActiveSelf);
        Assert.False(w.Find("CarMovement").ActiveSelf);
        Assert.False(Vosk.VoskLuaTool.Instance.summonSportsCar!.GetIsSummon());
        Assert.True(errors.Has("无法找到人物模型路径为：SportsCar_Prefab_99"));
    }

    [Fact]
    public void The_pedals_are_held_by_press_not_hover_and_a_boost_ends_after_two_seconds_whatever_shows_its_flames()
    {
        using var w = new VehicleWorld();
        Vosk.VoskLuaTool.Instance.SummonSportsCar(1);
        w.Host.Step(10);
        var drive = (CarMoveMent)w.Ctr.currentMovement!;
        var forward = w.Find("CarMovement/Right-Camare/GoForward");

        // Hovering over the pedal holds nothing.
        w.Host.Input.MousePosition = Pointer.ScreenCentre(forward);
        w.Host.Step(10);
        Assert.False(drive.forwardHeld);
        Assert.Equal(0, drive.carSpeed);

        w.Click("CarMovement/Right-Camare/Accelerate");                     // too slow: refused
        Assert.False(drive.boosting);

        w.Host.Input.MousePosition = Pointer.ScreenCentre(forward);
        w.Host.Step();
        w.Host.Input.SetButton(0, true);
        w.Host.StepSeconds(4f);
        Assert.True(drive.forwardHeld);
        // Four seconds at 2 per second give 8. The check on the body's velocity below shows that
        // this number really moves the car along its own forward direction.
        Assert.InRange(drive.carSpeed, 7.8f, 8.2f);
        var car = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.True(Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, car.Transform.Forward) > 7);
        w.Host.Input.SetButton(0, false);
        w.Host.Step();
        Assert.False(drive.forwardHeld);

        // The one mouse pointer cannot hold the pedal and click the boost button at once, so the
        // key keeps the car going forward. At a speed of about 8 the boost that was refused at 0
        // is accepted.
        w.Host.Input.Press(KeyCode.W);                                        // the desktop's forward key
        w.Click("CarMovement/Right-Camare/Accelerate");
        Assert.True(drive.boosting);
        Assert.Equal(25, drive.maxForwardSpeed);
        Assert.True(drive.particleObj!.ActiveSelf);
        // With the flames already off, the boost must still run its time and end, which shows that
        // its state does not depend on the particle object.
        drive.particleObj.SetActive(false);                                   // hidden by other code
        w.Host.StepSeconds(0.5f);
        Assert.InRange(drive.carCamera!.FieldOfView, 75f, 80.5f);
        // Brings the time since the click to about 2.3 s, past the two seconds of the boost. By
        // then the speed limit is back at 15 and the field of view back at 60.
        w.Host.StepSeconds(1.8f);
        Assert.False(drive.boosting);
        Assert.Equal(15, drive.maxForwardSpeed);
        Assert.Equal(60, drive.carCamera.FieldOfView, 1);
        w.Host.Input.Release(KeyCode.W);
    }

    [Fact]
    public void Below_speed_1_the_stick_does_not_turn_the_car_and_reversing_turns_it_the_other_way()
    {
        using var w = new VehicleWorld();
        Vosk.VoskLuaTool.Instance.SummonSportsCar(1);
        w.Host.Step(10);
        var drive = (CarMoveMent)w.Ctr.currentMovement!;
        var car = PlayerPhotonManager.LocalPlayerInstance!.Transform;
        float Yaw() => car.EulerAngles.Y;

        var yaw = Yaw();
        w.Host.Input.Press(KeyCode.D);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(yaw, Yaw(), 1);
        w.Host.Input.Release(KeyCode.D);

        w.Host.Input.Press(KeyCode.S);
        // Longer than the 1.25 s that reverse needs to reach its limit near -5, so the car is well
        // past the speed of 1 below which the stick has no effect.
        w.Host.StepSeconds(1.5f);
        Assert.True(drive.carSpeed < -1);
        yaw = Yaw();
        w.Host.Input.Press(KeyCode.D);
        w.Host.StepSeconds(0.3f);
        // The signed shortest difference stays right across the 0/360 seam: a yaw going from 5 to
        // 350 counts as -15, not 345.
        var turned = Mathf.DeltaAngle(yaw, Yaw());
        Assert.True(turned < -5, $"turned {turned}");
        w.Host.Input.Release(KeyCode.D);
        w.Host.Input.Release(KeyCode.S);
    }
}
