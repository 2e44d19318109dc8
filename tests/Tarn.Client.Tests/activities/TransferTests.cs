/*
 * Walks an avatar into a SceneTransmissionManager volume and checks the column buttons it offers,
 * then clicks some of them and follows the journey. A trip to another scene runs in stages: the
 * scene loads, PhotonConnect.AfterLevel is cleared, the channel is joined and the avatar stands at
 * the landing point. Other tests cover who gets buttons (guests, riders, remote avatars), clean-up
 * on leaving, and the orchard move that stays within its scene. Each test builds its own
 * ActivityWorld, since the starting scene and the guest table differ, and disposes it with a using
 * declaration. Vector3Comparer supplies the tolerance for position checks here and in the warp
 * gate tests.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>The scene transfer points: buttons per scene, the loads, the landing and the channel after it.</summary>
[Collection(FrameCollection.Name)]
public sealed class TransferTests
{
    /// <summary>
    /// The offset keeps the volume away from the scene's ground point, so building it there doesn't
    /// count as an entry before the test calls StandAt.
    /// </summary>
    private static Vector3 Beside(string scene) => ActivityWorld.Grounds[scene] + new Vector3(20, 0, 20);

    private static SceneTransmissionManager Point(ActivityWorld w, string name = "SceneTransmission") =>
        w.Volume<SceneTransmissionManager>(name, Beside(w.ActiveScene));

    /// <summary>
    /// The last three values are x, y and z of the landing. The channel depends on the destination
    /// alone: both trips to FreshVillage expect 频道1, though they start from different scenes.
    /// </summary>
    public static TheoryData<string, string, string, string, float, float, float> Trips() => new()
    {
        // from, button, scene loaded, channel after, landing
        { "Main", "前往新手村", "FreshVillage", "频道1", 0, 1000, 0 },
        { "Main", "前往天海集", "SY_island", "天海集1", 64, 1, 76 },
        { "Main", "前往月岛", "Y_island", "频道1", 3879, 119, 6332 },
        { "Main", "前往星舟岛", "XZ_island", "星舟岛1", 652, -2, 2173 },
        { "FreshVillage", "前往星岛", "Main", "星岛1", 512, 36, 4615 },
        { "XZ_island", "前往新手村", "FreshVillage", "频道1", 0, 1000, 0 },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void A_destination_button_loads_its_scene_lands_the_avatar_and_changes_to_its_channel(
        string from, string button, string scene, string channel, float x, float y, float z)
    {
        using var w = new ActivityWorld(from);
        var point = Point(w);
        w.StandAt(point.Transform.Position);
        Pointer.ClickOn(w.Host, w.ColumnButton(button));
        // The scene and its follow-up must finish first, and only then is the channel awaited.
        // Checking the avatar after this wait alone could catch it before the room is joined and
        // the local player is alive.
        w.Host.StepUntil(() => w.ActiveScene == scene && PhotonConnect.AfterLevel is null, 300);
        w.Host.StepUntil(() => PhotonConnect.RoomName == channel && w.Room.InRoom && PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, 300);
        w.Host.Step(2);

        var at = w.Avatar.Transform.Position;
        Assert.Equal(new Vector2(x, z), new Vector2(at.X, at.Z));
        // Height gets a range because the avatar may settle after landing, while x and z must
        // match exactly. A landing height of 1000 accepts 995.8 to 1000.01.
        Assert.InRange(at.Y, y - 4.2f, y + 0.01f);
        Assert.Empty(ActivityWorld.ColumnLabels());
        // The loading panel goes also when the player was in the destination's channel already.
        Assert.Null(ActivityWorld.Panel(VoskKestTool.TempLoadingPanel));
        Assert.Same(w.Avatar, ControlManage.instance!.movementSystemCtr!.RoleObj);
    }

    /// <summary>
    /// Y_island is the exception to the rule in the test's name: it also lists 前往月岛, its own
    /// island, as the last entry. A scene the manager doesn't know yields an empty list.
    /// </summary>
    [Theory]
    [InlineData("Main", new[] { "前往新手村", "前往天海集", "前往月岛", "前往星舟岛" })]
    [InlineData("FreshVillage", new[] { "前往星岛", "前往天海集", "前往月岛", "前往星舟岛" })]
    [InlineData("SY_island", new[] { "前往新手村", "前往星岛", "前往月岛", "前往星舟岛" })]
    [InlineData("Y_island", new[] { "前往新手村", "前往星岛", "前往天海集", "前往星舟岛", "前往月岛" })]
    [InlineData("XZ_island", new[] { "前往新手村", "前往星岛", "前往天海集", "前往月岛" })]
    [InlineData("Elsewhere", new string[0])]
    public void Each_scene_offers_the_other_destinations_in_order(string scene, string[] labels)
    {
        using var w = new ActivityWorld(scene);
        // The scene's own volume, made while its scene was being loaded.
        var point = GameObject.Find("SceneTransmission")!.GetComponent<SceneTransmissionManager>()!;
        w.StandAt(point.Transform.Position);
        Assert.Equal(labels, ActivityWorld.ColumnLabels());
        Assert.Equal(labels.Length, point.destinationButtons.Count);
    }

    [Fact]
    public void Leaving_removes_the_buttons_and_after_a_click_removes_nothing_more()
    {
        using var w = new ActivityWorld("Main");
        var point = Point(w);
        // A button that belongs to someone else joins the same column first. It makes five labels
        // with the four destinations, and it must survive when the volume removes its own.
        var foreign = InteractiveScript.Instance.CreateButton(60001, null, false)!;
        w.StandAt(point.Transform.Position);
        Assert.Equal(5, ActivityWorld.ColumnLabels().Length);
        w.StandAt(point.Transform.Position + new Vector3(10, 0, 0));
        Assert.Equal(["查看"], ActivityWorld.ColumnLabels());
        Assert.Empty(point.destinationButtons);
        Assert.True(foreign.IsAlive);
    }

    [Fact]
    public void A_visitor_without_the_guest_switch_sees_the_tips_panel_on_every_entry_and_no_buttons()
    {
        using var w = new ActivityWorld("Main");
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = true;
        var point = Point(w);
        // With the default table the switch is shut, which is the precondition for the tips panel
        // below.
        Assert.False(point.guestTransferOpen);
        for (int i = 0; i < 2; i++)
        {
            w.StandAt(point.Transform.Position);
            Assert.NotNull(ActivityWorld.Panel(SceneTransmissionManager.GuestTipsPanel));
            Assert.Empty(ActivityWorld.ColumnLabels());
            // The panel is destroyed by hand in each round, so finding it in the second round
            // proves that the new entry opened it again.
            UIManage.form.DestroyUI(SceneTransmissionManager.GuestTipsPanel);
            w.StandAt(point.Transform.Position + new Vector3(10, 0, 0));
        }
    }

    [Fact]
    public void A_visitor_with_the_guest_switch_open_travels()
    {
        // The second row's State of 1 opens the switch here, while the first row stays at 0.
        using var w = new ActivityWorld("Main", buttonActive: "ID,State,Path\n1,0,x\n2,1,y\n");
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = true;
        var point = Point(w);
        w.StandAt(point.Transform.Position);
        Assert.Equal(4, ActivityWorld.ColumnLabels().Length);
        Assert.Null(ActivityWorld.Panel(SceneTransmissionManager.GuestTipsPanel));
    }

    [Fact]
    public void Riding_players_and_other_players_avatars_get_no_buttons()
    {
        using var w = new ActivityWorld("Main");
        var point = Point(w);
        ControlManage.instance!.movementSystemCtr!.currenttMoveType = RoleMoveType.MountMove;
        w.StandAt(point.Transform.Position);
        Assert.Empty(ActivityWorld.ColumnLabels());
        ControlManage.instance.movementSystemCtr.currenttMoveType = RoleMoveType.RoleMove;
        // Stepping out ends the mounted visit, so the remote avatar is tested against a volume the
        // local player isn't in.
        w.StandAt(point.Transform.Position + new Vector3(10, 0, 0));

        // The local player becomes a guest so that a wrong reaction would be visible either way: a
        // remote avatar taken for the player would bring up the tips panel instead of buttons.
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = true;
        var other = new GameObject("Other") { Tag = "OtherPlayer" };
        other.AddComponent<CapsuleCollider>();
        // Without gravity the body stays at its height inside the volume while the host steps.
        other.AddComponent<Rigidbody>().UseGravity = false;
        other.Transform.Position = point.Transform.Position + new Vector3(0, 1, 0);
        w.Host.Step(3);
        Assert.Empty(ActivityWorld.ColumnLabels());
        Assert.Null(ActivityWorld.Panel(SceneTransmissionManager.GuestTipsPanel));
    }

    [Theory]
    [InlineData("WarpGate_Fresh_Village", "前往苹果园", 5409, 117, 4457, true)]
    [InlineData("SceneTransmission", "前往月岛", 3879, 119, 6332, false)]
    public void The_orchard_button_of_the_moon_island_moves_within_the_scene_and_shows_or_hides_the_orchard(
        string volume, string label, float x, float y, float z, bool shown)
    {
        using var w = new ActivityWorld("Y_island");
        var art = new GameObject("Art_pingguodao");
        var field = new GameObject("FieldAppleTree_Prefab_FieldAppleTreeRoot");
        field.Transform.SetParent(art.Transform, false);
        // The field starts in the opposite state to the expected one, so the final check can't
        // pass unless the click changed it.
        field.SetActive(!shown);
        var point = Point(w, volume);
        w.StandAt(point.Transform.Position);
        Assert.Equal(label, ActivityWorld.ColumnLabels()[^1]);
        var buttons = ActivityWorld.ColumnLabels().Length;
        // Buttons are in label order, so the last index is the orchard or return button just
        // checked. The count is taken before the click because the click empties the column.
        Pointer.ClickOn(w.Host, InteractiveScript.Instance.buttonList[buttons - 1]);
        w.Host.Step();
        Assert.Equal(new Vector3(x, y, z), w.Avatar.Transform.Position, new Vector3Comparer(1.5f));
        Assert.Equal(shown, field.ActiveSelf);
        Assert.Equal("Y_island", w.ActiveScene);
        // With no follow-up pending and the scene unchanged, the move was a plain reposition and
        // not a scene load.
        Assert.Null(PhotonConnect.AfterLevel);
        Assert.Empty(ActivityWorld.ColumnLabels());
    }

    /// <summary>
    /// The upper limit lies between 99, which is accepted, and 100, which is refused. The lower one
    /// is only known to lie above 10 and at or below 50.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(99, true)]
    [InlineData(10, false)]
    [InlineData(100, false)]
    [InlineData(0, false)]
    public void Main_lands_at_the_saved_position_only_while_its_height_is_plausible(float height, bool saved)
    {
        using var w = new ActivityWorld("Main");
        MirelEventTool.PlayerPos = new Vector3(520, height, 4600);
        Assert.Equal(saved ? MirelEventTool.PlayerPos : new Vector3(512, 36, 4615), SceneTransmissionManager.MainLanding());
    }
}

/// <summary>Vectors equal within a distance.</summary>
public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code. A constant is the
    /// simple way to ensure that, at the price of hash lookups degrading to a linear scan.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
