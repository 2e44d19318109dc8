/*
 * Tests putting the player back into a scene's start area and summoning a vehicle. A reposition
 * runs from PlayerRePos through a popup to the button press, which moves the avatar or the ridden
 * vehicle and starts a cooldown. The tests step the host by seconds to cross that cooldown, so the
 * order and size of the steps matter. Summoning is checked through notices and a fake room service
 * that records what was spawned. A last test covers finding the ground below a point.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

/// <summary>
/// These tests rely on static flags in EventManager and on singleton tools, so they share a
/// collection and xUnit does not run them in parallel with each other.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class RePosAndVehicleTests : IDisposable
{
    private readonly HudWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static MirelEventTool Tool => MirelEventTool.Instance;

    // Scene, x range, z range, avatar height.
    public static TheoryData<string, float, float, float, float, float> Areas => new()
    {
        { "FreshVillage", -6, -3, -5, 7, 1000 },
        { "shenhecj", -6, -4, 4, 9, 999 },
        { "Y_island", 3880, 3884, 6338, 6344, 121 },
        { "Main", 500, 520, 4590, 4620, 36 },
        { "SY_island", 62, 66, 80, 84, 1 },
        { "XZ_island", 650, 654, 2170, 2174, -2 },
    };

    /// <summary>
    /// The target is picked within the scene's x and z ranges, so those are checked as ranges,
    /// while the height is exact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void A_reposition_asks_then_puts_the_avatar_in_the_scene_area_once_every_300_seconds(string scene, float x0, float x1, float z0, float z1, float y)
    {
        _w.LoadScene(scene);
        _w.Member();
        var avatar = _w.Avatar(new Vector3(1, 2, 3));
        // The second round proves that the cooldown really ends and that a reposition works again
        // afterwards.
        for (var round = 0; round < 2; round++)
        {
            Tool.PlayerRePos();
            var popup = _w.PopUp();
            Assert.Equal(("通知", "是否重置玩家位置\n(每5分钟可重置一次)！"), (popup!.Value.Title, popup.Value.Text));
            Assert.Equal(["拒绝", "同意"], popup.Value.Buttons);
            _w.PressPopUp("同意");
            var p = avatar.Transform.LocalPosition;
            Assert.InRange(p.X, x0, x1);
            Assert.InRange(p.Z, z0, z1);
            Assert.Equal(y, p.Y);
            // In this scene the coordinates are whole numbers, so rounding must not change them.
            if (scene == "Y_island") Assert.Equal((MathF.Round(p.X), MathF.Round(p.Z)), (p.X, p.Z));
            // Right after the move just the height is frozen. The normal constraint is back within
            // 0.6 seconds.
            Assert.Equal(RigidbodyConstraints.FreezePositionY, avatar.GetComponent<Rigidbody>()!.Constraints);
            Assert.Null(HudWorld.Panel(MirelEventTool.PopUpKey));
            _w.Host.StepSeconds(0.6f);
            Assert.Equal(RigidbodyConstraints.FreezeRotation, avatar.GetComponent<Rigidbody>()!.Constraints);

            // Within the cooldown nothing is offered; after it, the popup comes again.
            _w.Host.StepSeconds(290);
            // About 290.6 seconds have passed since the press, which is still under 300. The 10
            // seconds below bring it to about 300.6, so the next round is offered the popup.
            Tool.PlayerRePos();
            Assert.Null(_w.PopUp());
            _w.Host.StepSeconds(10);
        }
    }

    [Fact]
    public void Refusing_starts_no_cooldown_and_other_scenes_offer_nothing()
    {
        _w.LoadScene("Main");
        _w.Member();
        var avatar = _w.Avatar(new Vector3(1, 2, 3));
        Tool.PlayerRePos();
        Assert.NotNull(_w.PopUp());
        _w.PressPopUp("拒绝");
        // Refusing leaves the flag unset and the avatar in place, so asking again at once brings
        // the popup back.
        Assert.False(EventManager.isRePos);
        Assert.Equal(new Vector3(1, 2, 3), avatar.Transform.LocalPosition);
        Tool.PlayerRePos();
        Assert.NotNull(_w.PopUp());
        _w.PressPopUp("拒绝");

        // This scene has no start area, so no popup opens even though an avatar is present and no
        // cooldown is running.
        _w.LoadScene("Elsewhere");
        _w.Avatar(Vector3.Zero);
        Tool.PlayerRePos();
        Assert.Null(_w.PopUp());
    }

    [Fact]
    public void A_ridden_vehicle_is_moved_keeping_its_height()
    {
        _w.LoadScene("Main");
        _w.Member();
        var avatar = _w.Avatar(new Vector3(1, 2, 3));
        Tool.PlayerRePos();
        Assert.NotNull(_w.PopUp());
        // Summoned and boarded after the popup opened.
        var vehicle = new GameObject("Vehicle");
        // Sharing the avatar's parent keeps both local positions in the same space.
        vehicle.Transform.SetParent(avatar.Transform.Parent, false);
        vehicle.Transform.LocalPosition = new Vector3(0, 55, 0);
        var shared = vehicle.AddComponent<VehiclePhotonManager>();
        _w.Host.Step(); // the vehicle starts before anyone rides it
        shared.Ride();
        // The vehicle is set after the popup opened, so this passes only if the choice between
        // avatar and vehicle is made when the button is pressed.
        VehiclePhotonManager.LocalVehicleInstance = vehicle;
        _w.PressPopUp("同意");
        // Height 55 is kept, unlike the avatar's fixed height of 36 in this scene; x still lands
        // in the 500 to 520 range. The avatar itself does not move.
        Assert.Equal(55, vehicle.Transform.LocalPosition.Y);
        Assert.InRange(vehicle.Transform.LocalPosition.X, 500, 520);
        Assert.Equal(new Vector3(1, 2, 3), avatar.Transform.LocalPosition);
    }

    [Fact]
    public void Summoning_needs_a_play_scene_and_a_chosen_vehicle_and_replaces_one_left_standing()
    {
        _w.LoadScene("FreshVillage");
        _w.Member();
        _w.Avatar(new Vector3(0, 10, 0));
        // The scene is checked before the vehicle: number 0 gives the scene notice here and the
        // "choose a vehicle" notice in Main.
        Tool.SummonVehicle(0);
        Assert.Equal("只能在主场景召唤飞行器！", HudWorld.Notice());
        _w.CloseNotice();

        _w.LoadScene("Main");
        var avatar = _w.Avatar(new Vector3(0, 10, 0));
        Tool.SummonVehicle(0);
        Assert.Equal("请在背包选择载具！", HudWorld.Notice());
        _w.CloseNotice();

        var spawned = new List<string>();
        // Must be replaced before the first valid summon, so that the spawn is recorded and yields
        // an object.
        ClientSeams.Rooms = SpawnRoom(spawned);
        Tool.SummonVehicle(4);
        // The address is built from the vehicle number, and the spawn point lies two units along z
        // from the avatar at (0, 10, 0).
        Assert.Equal(["Vehicle_Prefab_4.prefab@<0, 10, 2>"], spawned);
        Assert.Equal(8, Tool.curHeight);
        Assert.True(EventManager.isSummonVehicl);
        var first = VehiclePhotonManager.LocalVehicleInstance;
        Tool.SummonVehicle(4); // already out
        Assert.Single(spawned);
        // A different number destroys the standing vehicle and spawns a new one, while repeating
        // number 4 above spawned nothing.
        Tool.SummonVehicle(5); // replaces the one not ridden
        Assert.Equal(2, spawned.Count);
        // Destruction takes effect with the frame, so the old vehicle is checked after a step.
        _w.Host.Step();
        Assert.False(first!.IsAlive);
        Assert.Equal(5, Player.currentCompound);
        Assert.Null(HudWorld.Notice());
        _ = avatar;
    }

    [Fact]
    public void The_ground_below_a_point_or_the_point_itself()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        _w.Host.Step();
        // The box is one unit high and centred on the origin, so its top is at 0.5. It reaches 50
        // units to each side, so a ray at x = 300 misses it and the point comes back unchanged.
        Assert.Equal(0.5f, Tool.GetRaycastPosition(new Vector3(3, 20, 4)).Y, 3);
        Assert.Equal(new Vector3(300, 20, 4), Tool.GetRaycastPosition(new Vector3(300, 20, 4)));
    }

    /// <summary>
    /// Room service whose maker records the address and position as text and returns an object with
    /// a VehiclePhotonManager, so summoning has something to work with. The invariant culture keeps
    /// the recorded text the same on every machine.
    /// </summary>
    private static LocalRoomService SpawnRoom(List<string> spawned) => new()
    {
        Maker = (address, position) =>
        {
            spawned.Add(address + "@" + position.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
            var go = new GameObject(address);
            go.AddComponent<VehiclePhotonManager>();
            go.Transform.Position = position;
            return go;
        },
    };
}
