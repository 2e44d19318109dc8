/*
 * Takes the avatar into each of three gate types and reads the popup that entry opens through the
 * PopUps helper. Two gates travel between scenes: pressing a destination loads its scene, and the
 * room name must stay 频道1 throughout. The third only moves the avatar to a point in the same
 * scene. Since the popup belongs to a visit, tests step ten units aside and return whenever they
 * need a new one. Guests, riders and remote avatars cover the cases where entry must not open it.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>The three warp gates: their popups, buttons, travel without a channel change, and refusals.</summary>
[Collection(FrameCollection.Name)]
public sealed class WarpGateTests
{
    private static Vector3 Beside(ActivityWorld w) => ActivityWorld.Grounds[w.ActiveScene] + new Vector3(-20, 0, 20);

    /// <summary>
    /// The popup must be open and hold the label. The wait ends once the scene is active and its
    /// follow-up has run, and the loading panels are awaited last so that later checks see the
    /// finished landing.
    /// </summary>
    private static void Travel(ActivityWorld w, string label, string scene)
    {
        PopUps.Press(w.Host, label);
        w.Host.StepUntil(() => w.ActiveScene == scene && PhotonConnect.AfterLevel is null, 300);
        w.WaitForLoadingPanels();
    }

    [Fact]
    public void The_first_villages_gate_asks_and_lands_in_Main_at_a_plausible_saved_position_keeping_the_room()
    {
        using var w = new ActivityWorld("FreshVillage");
        // A height of 99 is just within the plausible range, so the saved position is used for the
        // landing.
        MirelEventTool.PlayerPos = new Vector3(515, 99, 4610);
        var gate = w.Volume<WarpGate_FreshVillage_ToMain_orY_island>("Gate", Beside(w));
        w.StandAt(gate.Transform.Position);
        Assert.Equal(("提示", "是否要传送到星月岛", new[] { "取消", "去星岛", "去月岛" }), PopUps.Read(w.Host));
        Travel(w, "去星岛", "Main");
        // Only x and z are compared, because the landing height may change as the avatar settles.
        Assert.Equal(new Vector2(515, 4610), new Vector2(w.Avatar.Transform.Position.X, w.Avatar.Transform.Position.Z));
        Assert.Equal("频道1", PhotonConnect.RoomName);
        Assert.Null(ActivityWorld.Panel(MirelEventTool.PopUpKey));
        Assert.Same(w.Avatar, ControlManage.instance!.movementSystemCtr!.RoleObj);
    }

    [Theory]
    [InlineData("ID,State,Path\n1,1,x\n", true)]
    [InlineData("ID,State,Path\n1,0,x\n", false)]
    public void A_visitor_at_the_first_villages_gate_sees_the_tips_while_the_guest_switch_is_shut(string table, bool tips)
    {
        using var w = new ActivityWorld("FreshVillage", buttonActive: table);
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = true;
        var gate = w.Volume<WarpGate_FreshVillage_ToMain_orY_island>("Gate", Beside(w));
        w.StandAt(gate.Transform.Position);
        Assert.Equal(tips, ActivityWorld.Panel(SceneTransmissionManager.GuestTipsPanel) is not null);
        Assert.Equal(!tips, PopUps.Read(w.Host) is not null);
    }

    [Theory]
    [InlineData("Main", new[] { "取消", "去新手村", "去月岛" })]
    [InlineData("Y_island", new[] { "取消", "去新手村", "去星岛" })]
    [InlineData("SY_island", null)]
    public void The_gate_of_Main_and_the_moon_island_offers_the_two_other_places(string scene, string[]? buttons)
    {
        using var w = new ActivityWorld(scene);
        var gate = w.Volume<WarpGate_Main_ToFreshVillage_orY_island>("Gate", Beside(w));
        w.StandAt(gate.Transform.Position);
        var popup = PopUps.Read(w.Host);
        Assert.Equal(buttons, popup?.Buttons);
        if (popup is { } p) Assert.Equal(("提示", "是否要传送"), (p.Title, p.Text));
    }

    [Fact]
    public void Riding_into_the_gate_shows_nothing_and_the_moon_islands_gate_lands_in_Main_at_its_point()
    {
        using var w = new ActivityWorld("Y_island");
        // This saved height would be plausible, yet the avatar must land at 512, 4615. It shows
        // that this gate ignores the saved position, unlike the first village's gate.
        MirelEventTool.PlayerPos = new Vector3(515, 50, 4610);
        var gate = w.Volume<WarpGate_Main_ToFreshVillage_orY_island>("Gate", Beside(w));
        ControlManage.instance!.movementSystemCtr!.currenttMoveType = RoleMoveType.MountMove;
        w.StandAt(gate.Transform.Position);
        Assert.Null(PopUps.Read(w.Host));
        ControlManage.instance.movementSystemCtr.currenttMoveType = RoleMoveType.RoleMove;
        // The mounted entry was refused, so the avatar leaves and enters again on foot to give the
        // gate a new entry to react to.
        w.StandAt(gate.Transform.Position + new Vector3(10, 0, 0));
        w.StandAt(gate.Transform.Position);
        Travel(w, "去星岛", "Main");
        Assert.Equal(new Vector2(512, 4615), new Vector2(w.Avatar.Transform.Position.X, w.Avatar.Transform.Position.Z));
        Assert.Equal("频道1", PhotonConnect.RoomName);
    }

    [Fact]
    public void Leaving_a_gate_closes_its_popup_and_a_remote_avatar_changes_nothing()
    {
        using var w = new ActivityWorld("Main");
        var gate = w.Volume<WarpGate_Main_ToFreshVillage_orY_island>("Gate", Beside(w));
        var other = new GameObject("Other") { Tag = "OtherPlayer" };
        other.AddComponent<CapsuleCollider>();
        // Gravity is off so that the remote body stays inside the gate and doesn't fall out of it.
        other.AddComponent<Rigidbody>().UseGravity = false;
        other.Transform.Position = gate.Transform.Position + new Vector3(0, 1, 0);
        Assert.Null(PopUps.Read(w.Host));
        w.StandAt(gate.Transform.Position);
        Assert.NotNull(PopUps.Read(w.Host));
        // The remote avatar leaves while the local player is still inside. Its exit must not close
        // the player's popup.
        other.Transform.Position += new Vector3(20, 0, 0);
        Assert.NotNull(PopUps.Read(w.Host));
        w.StandAt(gate.Transform.Position + new Vector3(10, 0, 0));
        Assert.Null(PopUps.Read(w.Host));
    }

    [Fact]
    public void The_shops_gate_moves_the_avatar_to_its_point_and_cancel_only_closes()
    {
        using var w = new ActivityWorld("Main");
        var gate = w.Volume<WarpGate_ShaYu>("Gate", Beside(w));
        var target = new GameObject("Shops").Transform;
        target.Position = Beside(w) + new Vector3(5, 0, 15);
        // The destination is assigned before the avatar enters, so it is in place when 确定 is
        // pressed.
        gate.teleporterPoint = target;
        w.StandAt(gate.Transform.Position);
        Assert.Equal(("提示", "是否要传送到商铺", new[] { "取消", "确定" }), PopUps.Read(w.Host));
        PopUps.Press(w.Host, "取消");
        Assert.Null(PopUps.Read(w.Host));
        // Cancelling closed the popup while the avatar stood in the gate, so it steps out and back
        // in to be asked again.
        w.StandAt(gate.Transform.Position + new Vector3(10, 0, 0));
        w.StandAt(gate.Transform.Position);
        PopUps.Read(w.Host);
        PopUps.Press(w.Host, "确定");
        // The small tolerance allows for the avatar settling at the point, which lies 15 units or
        // more from the gate and can't be mistaken for it.
        Assert.Equal(target.Position, w.Avatar.Transform.Position, new Vector3Comparer(0.3f));
        Assert.Null(PopUps.Read(w.Host));
        Assert.Equal("Main", w.ActiveScene);
    }
}
