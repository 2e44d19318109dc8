/*
 * Calls PymTool's hall, voice and view operations directly and checks what they leave behind: a
 * sent message, a transform, rigidbody constraints, voice settings or the model on show. An
 * AvatarWorld is created first in each test, because the operations work on static state such as
 * Player and PlayerPhotonManager. Timed effects and dragging then need host steps before their
 * results can be read. The view tests set Player.PersonInfoPanerUserID before ChangeView, as that
 * id decides whose clothes the model wears.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Avatar;

/// <summary>The hall, stage and voice operations of the dress tool, and the role views outside the dressing panel.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class HallAndViewTests
{
    /// <summary>
    /// The hall is recognised by its tag, and its extent comes from the object's scale, so no
    /// collider is added here.
    /// </summary>
    private static GameObject Hall(Vector3 at, Vector3 size)
    {
        var hall = new GameObject("ConferenceHall") { Tag = PymTool.HallTag };
        hall.Transform.Position = at;
        hall.Transform.LocalScale = size;
        return hall;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Clearing_the_hall_sends_the_ids_of_the_other_players_inside(int inside)
    {
        using var w = new AvatarWorld(10);
        w.Spawn();
        Hall(new Vector3(0, 0, 50), new Vector3(10, 10, 10));
        // The hall is 10 wide around z 50, so copies at x 0, 1 and 2 are inside it, while the one
        // at z 80 is 30 away from its centre.
        for (int i = 0; i < inside; i++) w.Copy("Role_Prefab_11", new()).Transform.Position = new Vector3(i, 0, 50);
        w.Copy("Role_Prefab_11", new()).Transform.Position = new Vector3(0, 0, 80); // outside
        w.Host.Step(2);
        PymTool.Instance.ClearHall();
        var sent = w.Sent(2117);
        // The message starts with the count, followed by one id per player. The copies share the
        // id 10002, so three inside give [3, 10002, 10002, 10002]. With nobody inside no message
        // goes out, not even a zero count.
        if (inside == 0) Assert.Empty(sent);
        else Assert.Equal([inside, .. Enumerable.Repeat(10002, inside)], Assert.Single(sent));
    }

    [Fact]
    public void Leaving_the_hall_holds_the_height_for_half_a_second_then_only_x_and_z_turns_stay_locked()
    {
        using var w = new AvatarWorld(10);
        var avatar = w.Spawn();
        PymTool.Instance.OutOfHall();
        var p = avatar.Transform.LocalPosition;
        Assert.InRange(p.X, 495, 500);
        Assert.InRange(p.Z, 4710, 4720);
        // X and Z are accepted within a range but the height must be exact, since Y is the axis
        // frozen on arrival.
        Assert.Equal(36, p.Y);
        var body = avatar.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezePositionY, body.Constraints);
        // The two waits straddle the half second: at 0.45 the height is still held, at 0.55 the
        // constraints have been replaced.
        w.Host.StepSeconds(0.45f);
        Assert.Equal(RigidbodyConstraints.FreezePositionY, body.Constraints);
        w.Host.StepSeconds(0.1f);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body.Constraints);
    }

    [Fact]
    public void Leaving_team_voice_sets_the_proximity_distance_to_10_even_with_the_microphone_off()
    {
        using var w = new AvatarWorld(10);
        var voice = new LocalVoiceService();
        ClientSeams.Voice = voice;
        // Starts from a distance other than 10, so the later check proves that the call wrote the
        // value.
        PlayerPhotonManager.VoiceDistence = 25;
        PymTool.Instance.SetMicState(false);
        PymTool.Instance.JoinRanksSwitchVoice(null);
        Assert.Equal(10, PlayerPhotonManager.VoiceDistence);
        Assert.False(voice.MicOn);
        Assert.False(voice.SpeakerOn);
        Assert.Equal("", MirelEventTool.Instance.CurRanksVoiceRoomID);
    }

    [Fact]
    public void The_own_information_shows_the_dressed_view_and_another_players_the_bare_one()
    {
        using var w = new AvatarWorld(10);
        w.Spawn();
        w.Owned(2002, 2101);
        w.Dress(1, 1, 1, 2002, 2002, 2002, 2002, 0);
        w.Host.Step();
        var target = new GameObject("View", typeof(RectTransform));
        // 10001 is the local player here, so the view takes the dress sent above; 10002 further
        // down is someone else and gets the plain role prefab.
        Player.PersonInfoPanerUserID = 10001;
        PymTool.Instance.ChangeView(target, 10);
        Assert.Equal("WomanViewReloading_Prefab_Shelf(Clone)", UtilityPym.FindRoleObj()!.Name);
        Assert.Equal(["Hair-1002", "Top-1102", "Pants-1202", "Shoes-1302", "Medal-0"], AvatarWorld.Shown(UtilityPym.FindRoleObj()!));
        Player.PersonInfoPanerUserID = 10002;
        PymTool.Instance.ChangeView(target, 11);
        Assert.Equal("RoleView_Prefab_11(Clone)", UtilityPym.FindRoleObj()!.Name);
    }

    [Theory]
    [InlineData(0, 30, 10, 0, -30f)]    // mostly horizontal, right: one pixel one degree the other way
    [InlineData(0, -40, 0, 0, 40f)]
    [InlineData(0, 8, 30, 0, 0f)]       // mostly vertical: no turn
    [InlineData(350, 30, 0, 0, 0f)]     // begun more than 300 right of the area's centre
    [InlineData(-350, 30, 0, 0, 0f)]
    [InlineData(0, 30, 0, 1, 0f)]       // the right button does not turn it
    public void Dragging_across_a_role_view_turns_its_model(float startX, float dx, float dy, int button, float turned)
    {
        using var w = new AvatarWorld(11);
        Player.PersonInfoPanerUserID = 10002;
        var canvas = new GameObject("InfoCanvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var area = new GameObject("RoleView", typeof(RectTransform));
        var rect = (RectTransform)area.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(1000, 500);
        // The fully transparent image draws nothing but gives the raycaster a graphic to hit,
        // without which the drag would not reach the RoleDisplay.
        area.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var display = area.AddComponent<RoleDisplay>();
        w.Host.Step();
        PymTool.Instance.ChangeView(area, 11);
        var model = UtilityPym.FindRoleObj()!;
        w.Host.Step(2);
        var start = model.Transform.EulerAngles.Y;

        // The area is 1000 wide, so a start 350 from the centre is still on it. Those cases get no
        // turn because of the 300 limit, not because the pointer missed.
        var from = Pointer.ScreenCentre(area) + new Vector2(startX, 0);
        w.Host.Input.MousePosition = from;
        w.Host.Step();
        w.Host.Input.SetButton(button, true);
        w.Host.Step();
        // Moves in three equal parts with a step after each, so the turn has to add up over
        // frames: 30 pixels arrive as 10, 10 and 10.
        for (int i = 1; i <= 3; i++)
        {
            w.Host.Input.MousePosition = from + new Vector2(dx, dy) * (i / 3f);
            w.Host.Step();
        }
        w.Host.Input.SetButton(button, false);
        w.Host.Step();

        // Brings the difference into -180 to 180, as Euler angles may wrap. From 0 to 330: (330 +
        // 540) % 360 - 180 = 150 - 180 = -30.
        var yaw = (model.Transform.EulerAngles.Y - start + 540) % 360 - 180;
        Assert.Equal(turned, yaw, 2);
        // The sum must be back at zero after release, or the next drag would begin with this one's
        // movement.
        Assert.Equal(Vector2.Zero, display.dragSum);
    }

    [Fact]
    public void An_unknown_medal_hides_its_icon()
    {
        using var w = new AvatarWorld(10);
        var icon = new GameObject("Medal", typeof(RectTransform));
        var image = icon.AddComponent<Image>();
        // An empty table guarantees that id 99 has no entry.
        MedalTable.dict.Clear();
        icon.AddComponent<OrderItem>().RefShow(99);
        Assert.False(icon.ActiveSelf);
        Assert.Same(image, icon.GetComponent<OrderItem>()!.medalImage);
    }
}
