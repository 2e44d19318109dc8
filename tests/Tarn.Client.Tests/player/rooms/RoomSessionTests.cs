/*
 * Runs the room connection and the player avatars against a local room service, with web requests
 * answered by a fake transport. A test signs in a member through the HudWorld, sets the role if it
 * matters, and calls Connect, after which the local avatar normally stands in its room. Other adds
 * a remote player's avatar by hand. Much of the state is static, on PhotonConnect,
 * PlayerPhotonManager and Player, so the constructor and Dispose set and restore what the tests
 * share. Outcomes are read from pushed messages, recorded web requests, voice state and the
 * avatars themselves.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Hud;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Rooms;

/// <summary>The room session and the avatars over the local room service: the templates as the game makes them,
/// other players' avatars as the service would hand them over.</summary>
[Collection(FrameCollection.Name)]
public sealed class RoomSessionTests : IDisposable
{
    private readonly HudWorld _w = new();
    private readonly FakeWebTransport _web = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the transport that was in
    /// place before the fake replaces it.
    /// </summary>
    private readonly IWebTransport _realWeb = ClientSeams.WebTransport;

    public RoomSessionTests()
    {
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:9";
    }

    /// <summary>
    /// The delegates are static and would reach into the next test, so they are cleared whether or
    /// not this test set them. The world goes last, after the seams are back.
    /// </summary>
    public void Dispose()
    {
        ClientSeams.WebTransport = _realWeb;
        PostManage.ipConfig = "";
        PlayerPhotonManager.VoiceLevel = null;
        PlayerPhotonManager.SyncDress = null;
        _w.Dispose();
    }

    /// <summary>
    /// The member and the casting role have to be set before this call, because the three steps
    /// join the room and make the avatar from them.
    /// </summary>
    private PhotonConnect Connect()
    {
        var connect = new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        _w.Host.Step(3);
        return connect;
    }

    /// <summary>Another player's avatar as the room service makes it: the template, woken knowing its owner.</summary>
    private static PlayerPhotonManager Other(string userId, string nick, Vector3 at, Dictionary<string, object?>? properties = null, int role = 11)
    {
        var template = AssetsManage.Instance.LoadAsset<GameObject>($"Role_Prefab_{role}.prefab")!;
        // The member number is the user id modulo 1000, so "10002" becomes member 2. An event
        // meant to come from this player has to carry the same number.
        var owner = new RoomMember(int.Parse(userId, System.Globalization.CultureInfo.InvariantCulture) % 1000, userId, nick, false,
            properties ?? new Dictionary<string, object?>());
        var copy = RoomView.Spawn(template, at, Quaternion.Identity, v => { v.Owner = owner; v.IsMine = false; });
        return copy.GetComponent<PlayerPhotonManager>()!;
    }

    /// <summary>
    /// The twelve role templates, numbered 0 to 11.
    /// </summary>
    public static TheoryData<int> Roles() => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Roles))]
    public void Every_role_makes_a_jointed_avatar_with_its_labels_marker_and_animator(int role)
    {
        _w.Member();
        Player.castingRole = role;
        PhotonConnect.PlayerName = "小明";
        _w.Room.NickName = "小明";
        Connect();

        var avatar = PlayerPhotonManager.LocalPlayerInstance;
        Assert.NotNull(avatar);
        Assert.Equal("Role_Prefab_" + role, avatar!.Name);
        Assert.Equal("频道1", PhotonConnect.RoomName);
        Assert.Equal(PhotonConnect.playerPos, avatar.Transform.Position);
        // The limbs and labels hang under the avatar's first child, not under its root.
        var body = avatar.Transform.GetChild(0);
        foreach (var limb in new[] { "LegL", "LegR", "ArmL", "ArmR", "Torso" }) Assert.NotNull(body.Find(limb));
        var me = avatar.GetComponent<PlayerPhotonManager>()!;
        Assert.Same(body, me.textMesh!.Transform.Parent);
        Assert.Equal("小明", me.textMesh.Text);
        Assert.Equal("玩家ID:10001", me.idTextMesh!.Text);
        Assert.Equal(Tags.Untagged, me.textMesh.GameObject.Tag);
        Assert.Equal(false, _w.Room.LocalPlayer!.CustomProperties[RoomProperties.Invisible]);
        var marker = me.minMapMarker!;
        // The suffix is stripped so that the check holds with or without the copy's name ending.
        Assert.Equal("MyMinPlay", marker.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(PlayerPhotonManager.MinMapLayerIndex, marker.Layer);
        Assert.Equal(15f, marker.Transform.LocalPosition.Y, 3);

        var animator = avatar.GetComponent<Animator>()!;
        foreach (var p in new[] { "IsMove", "IsJump", "IsFalling", "IsIdle", "IsRide", "IsDrive" }) Assert.True(animator.HasParameter(p), p);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The avatar's animation states set "IsMove" from the walking controller's session flag.
        TarnSDK.Player.isMove = true;
        _w.Host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        // isMove is not switched off first, so Ride has to win over Move.
        animator.SetBool("IsRide", true);
        _w.Host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Ride"));
    }

    [Fact]
    public void The_avatar_announces_the_player_once_the_bind_before_the_role_then_mail_after_a_second_and_the_room_id_after_1_7_s()
    {
        _w.Member("10001");
        Player.castingRole = 11;
        Connect();
        // Filtering keeps the order of pushing, so this checks that 1015 comes before 1035 and
        // that each was sent once, while other messages are ignored.
        Assert.Equal([1015, 1035], _w.Pack.Pushed.Select(p => p.packHead).Where(id => id is 1035 or 1015).ToArray());
        // Checks either side of the delays: by 1.05 s the one-second message is out and the room
        // id is not; another 0.7 s makes 1.75 s, just past its 1.7 s.
        _w.Host.StepSeconds(1.05f);
        Assert.Contains(_w.Pack.Pushed, p => p.packHead == 1109);
        Assert.DoesNotContain(_w.Pack.Pushed, p => p.packHead == PhotonConnect.UserIdMessage);
        _w.Host.StepSeconds(0.7f);
        var announce = Assert.Single(_w.Pack.Pushed, p => p.packHead == PhotonConnect.UserIdMessage);
        // The message is read from its start again, since writing it has moved the position on.
        announce.Rewind();
        Assert.Equal(10001, announce.ReadInt());

        // A switch by name makes the avatar again but announces nothing more.
        MirelEventTool.Instance.ChangeChannel("频道3", null);
        // Two seconds outlast the 1.7 s delay, so a repeated announcement would have arrived by
        // now.
        _w.Host.StepSeconds(2f);
        Assert.Equal("频道3", PhotonConnect.RoomName);
        Assert.Single(_w.Pack.Pushed, p => p.packHead == 1015);
        Assert.Single(_w.Pack.Pushed, p => p.packHead == PhotonConnect.UserIdMessage);
    }

    [Fact]
    public void A_visitor_gets_an_avatar_but_no_announcement()
    {
        _w.Member("", guest: true);
        GMEVoice.UserId = null;
        Player.castingRole = 10;
        Connect();
        // Waits beyond the longest announcement delay, 1.7 s, so that the absence below means
        // something.
        _w.Host.StepSeconds(2f);
        Assert.NotNull(PlayerPhotonManager.LocalPlayerInstance);
        Assert.DoesNotContain(_w.Pack.Pushed, p => p.packHead is 1015 or 1035 or 1109 or PhotonConnect.UserIdMessage);
    }

    [Fact]
    public void The_same_room_name_changes_nothing_not_even_the_stored_action()
    {
        _w.Member();
        Connect();
        Action kept = () => { };
        PhotonConnect.pendingRoomAction = kept;
        PhotonConnect.ChangeRoomByRoomName("频道1", () => { });
        // The name has to be compared before the action is stored; otherwise the new action would
        // replace the waiting one without a room change to run it.
        Assert.Same(kept, PhotonConnect.pendingRoomAction);
        Assert.False(PhotonConnect.isSwitchingRoom);
    }

    [Fact]
    public void A_room_creation_that_keeps_failing_stops_after_its_bound_and_tells_the_player()
    {
        _w.Member();
        var attempts = new List<string>();
        // Refuses every creation and records the name asked for, so both the number of attempts
        // and their order can be checked.
        _w.Room.CreateFailure = name => { attempts.Add(name); return (Tarn.Realtime.RoomErrorCode.InvalidRequest, "no"); };
        Connect();
        _w.Host.StepUntil(() => attempts.Count > PhotonConnect.MaxCreateRetries, 60);
        // A few more steps, so that an attempt beyond the bound would show up in the count.
        _w.Host.Step(5);
        Assert.Equal(PhotonConnect.MaxCreateRetries + 1, attempts.Count);
        // Each retry moves on to the next channel name instead of repeating the refused one.
        Assert.Equal(["频道1", "频道2", "频道3"], attempts.Take(3));
        Assert.Equal(PhotonConnect.ConnectFailedText, HudWorld.Notice());
        Assert.Null(PlayerPhotonManager.LocalPlayerInstance);
    }

    [Fact]
    public void Changing_the_avatar_to_a_template_that_cannot_be_made_keeps_the_old_one()
    {
        _w.Member();
        Player.castingRole = 11;
        Connect();
        var old = PlayerPhotonManager.LocalPlayerInstance!;

        // The new avatar has to exist before the old one is given up; a template that cannot be
        // made returns null and leaves the player as it was.
        Assert.Null(PhotonConnect.ChangePlayerPrefab("NoSuch_Prefab"));
        _w.Host.Step();
        Assert.True(old.IsAlive);
        Assert.Same(old, PlayerPhotonManager.LocalPlayerInstance);

        old.Transform.Position = new Vector3(3, 2, 1);
        var swapped = PhotonConnect.ChangePlayerPrefab("Role_Prefab_10");
        // The step lets the removal of the old avatar take effect before IsAlive is read.
        _w.Host.Step();
        Assert.NotNull(swapped);
        Assert.False(old.IsAlive);
        Assert.Same(swapped, PlayerPhotonManager.LocalPlayerInstance);
        Assert.Equal(new Vector3(3, 2, 1), swapped!.Transform.Position);
    }

    [Fact]
    public void An_area_switch_leaves_a_local_stand_in_and_makes_the_new_avatar_where_it_stood()
    {
        _w.Member();
        Player.castingRole = 11;
        var connect = Connect();
        var old = PlayerPhotonManager.LocalPlayerInstance!;
        var bound = new List<GameObject>();
        PhotonConnect.BindControl = bound.Add;

        connect.SwitchChannelByArea("TT_Yd_02");
        var standIn = connect.areaSwitchPlaceholder!;
        Assert.True(standIn.ActiveSelf);
        Assert.Null(standIn.GetComponent<PlayerPhotonManager>());
        Assert.Null(standIn.GetComponent<RoomView>());
        Assert.Contains(standIn, bound);
        standIn.Transform.Position = new Vector3(40, 5, 60); // the player walks on meanwhile
        _w.Host.Step(3);

        Assert.Equal("TT_Yd_02", PhotonConnect.RoomName);
        Assert.False(old.IsAlive);
        Assert.False(standIn.IsAlive);
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal(new Vector3(40, 5, 60), avatar.Transform.Position);
        Assert.False(connect.isAreaSwitch);
        // This delegate is static and Dispose does not touch it, so the test clears it itself.
        PhotonConnect.BindControl = null;

        // After a failed join the area switches stay off.
        PhotonConnect.isLocalSignin = true;
        connect.SwitchChannelByArea("TT_Yd_03");
        Assert.Equal("TT_Yd_02", PhotonConnect.RoomName);
    }

    [Theory]
    [InlineData("Y_island", "TT_Yd_07", true)]
    [InlineData("Y_island", "Beach", false)]
    [InlineData("Main", "TT_Yd_07", false)]
    public void Landing_on_an_area_terrain_of_the_island_switches_to_its_room_a_second_later(string scene, string terrain, bool switches)
    {
        _w.LoadScene(scene);
        _w.Member();
        Connect();
        var ground = new GameObject(terrain);
        // Heights of zero make flat ground 200 by 200. Placed at -100 on both axes it has the
        // avatar above its middle.
        ground.AddComponent<HeightFieldCollider>().SetHeights(new float[2, 2], 200, 200);
        ground.Transform.Position = new Vector3(-100, 0, -100);
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        avatar.Transform.Position = new Vector3(0, 0.5f, 0);
        avatar.GetComponent<Rigidbody>()!.UseGravity = true;
        // Half a unit of fall fits in 0.6 s, but the second of waiting after landing does not, so
        // no case has switched yet. At 1.8 s it has passed, and only the island scene with an area
        // terrain may change rooms.
        _w.Host.StepSeconds(0.6f);
        Assert.Equal("频道1", PhotonConnect.RoomName);
        _w.Host.StepSeconds(1.2f);
        Assert.Equal(switches ? terrain : "频道1", PhotonConnect.RoomName);
    }

    [Fact]
    public void A_lost_link_is_tried_again_every_2_s_even_after_an_earlier_session_logged_out()
    {
        _w.Member();
        // Connecting has to turn this flag on again, or the lost link below would not be retried.
        PhotonConnect.isConnecting = false; // as the log-out of the last session left it
        Connect();
        _w.Room.Disconnect();
        // Checks either side of the two-second wait: still offline at 1.9 s, back in the room at
        // 2.2 s.
        _w.Host.StepSeconds(1.9f);
        Assert.False(_w.Room.IsConnected);
        _w.Host.StepSeconds(0.3f);
        Assert.True(_w.Room.InRoom);
        Assert.Equal("频道1", PhotonConnect.RoomName);
        Assert.NotNull(PlayerPhotonManager.LocalPlayerInstance);
        // The flag is still set after the room has been joined again, so it does not mean that a
        // retry is running.
        Assert.True(PhotonConnect.photonConnect!.isReconnecting);
    }

    [Fact]
    public void A_second_connection_object_runs_the_landing_action_once_and_goes()
    {
        _w.Member();
        var first = Connect();
        var ran = 0;
        PhotonConnect.AfterLevel = () => ran++;
        var second = new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        // The extra object runs the waiting action, clears it and is destroyed. Its going must not
        // take the shared reference or the room connection with it, which the last two checks
        // cover.
        _w.Host.Step(2);
        Assert.Equal(1, ran);
        Assert.Null(PhotonConnect.AfterLevel);
        Assert.False(second.IsAlive);
        Assert.Same(first, PhotonConnect.photonConnect);
        Assert.True(ClientSeams.Rooms.InRoom);
    }

    [Theory]
    [InlineData("游客", "", "Untagged")]
    [InlineData("小红", "玩家ID:10002", "NamePanel")]
    public void Another_players_label_names_it_and_a_guest_shows_no_id(string nick, string idLine, string tag)
    {
        _w.Member();
        Connect();
        // One unit away keeps the avatar inside the distances at which it would be muted or
        // hidden.
        var other = Other("10002", nick, PlayerPhotonManager.LocalPlayerInstance!.Transform.Position + Vector3.UnitX);
        Assert.Equal(nick, other.textMesh!.Text);
        Assert.Equal(idLine, other.idTextMesh!.Text);
        Assert.Equal(tag, other.textMesh.GameObject.Tag);
        Assert.Equal(PlayerPhotonManager.OtherPlayerTag, other.GameObject.Tag);
        // All axes are frozen, so local physics neither moves nor turns a remote avatar.
        Assert.Equal(RigidbodyConstraints.FreezeAll, other.GetComponent<Rigidbody>()!.Constraints);
        Assert.Equal("OtherMinPlay", other.minMapMarker!.Name.Replace("(Clone)", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both limits are exclusive: at exactly 10 the player is still heard and at exactly 30 still
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(10.5f, true, true)]
    [InlineData(10f, false, true)]
    [InlineData(30f, true, true)]
    [InlineData(30.5f, true, false)]
    public void Distance_mutes_beyond_10_and_hides_beyond_30(float distance, bool muted, bool shown)
    {
        _w.Member();
        Connect();
        _w.Voice.EnterRoom("频道1", "x");
        var me = PlayerPhotonManager.LocalPlayerInstance!;
        var other = Other("10002", "小红", me.Transform.Position + new Vector3(distance, 0, 0));
        _w.Host.Step(3);
        // The voice id is the user id followed by four zeros, so 10002 is muted as 100020000.
        Assert.Equal(muted, _w.Voice.BlackList.Contains("100020000"));
        // Hiding switches off the children and not the avatar itself, which must still notice when
        // it comes near again.
        Assert.All(other.Transform.Children, c => Assert.Equal(shown, c.GameObject.ActiveSelf));

        other.Transform.Position = me.Transform.Position + Vector3.UnitX;
        _w.Host.Step(3);
        Assert.Empty(_w.Voice.BlackList);
        Assert.All(other.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_speaking_indicator_shows_above_a_level_of_5(int level, bool shown)
    {
        _w.Member();
        Connect();
        // Gives the level to the other player's voice id and 0 to any other, so the local
        // indicator has to stay off.
        PlayerPhotonManager.VoiceLevel = openId => openId == "100020000" ? level : 0;
        var other = Other("10002", "小红", PlayerPhotonManager.LocalPlayerInstance!.Transform.Position + Vector3.UnitX);
        _w.Host.Step(3);
        // The indicator is the first child of the name label. It needs a level above 5, so 5
        // itself keeps it off.
        Assert.Equal(shown, other.textMesh!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(PlayerPhotonManager.Instance!.textMesh!.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false, true)]   // through the camera-turning surface that covers the world
    [InlineData(1, false, false)]
    [InlineData(0, true, false)]   // the jump button lies over the avatar
    public void Tapping_another_players_avatar_asks_for_its_card_on_the_phone_login_only_and_not_through_a_button(int platform, bool underButton, bool asked)
    {
        _w.Member(platform: platform);
        Connect();
        // A player taps once the loading screen has gone.
        _w.Host.StepUntil(() => HudWorld.Panel(Vosk.VoskKestTool.LoadedPanel) is null, 300);
        var me = PlayerPhotonManager.LocalPlayerInstance!;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = me.Transform.Position + new Vector3(0, 1.5f, -4);
        // The camera stands behind and above the local avatar and looks at a point 0.9 up and 6
        // ahead.
        cam.Transform.LookAt(me.Transform.Position + new Vector3(0, 0.9f, 6));
        var jump = GameObject.Find("Fixation/PlayerControl/RoleMovement/Jump")!;
        var at = underButton ? Tarn.Testing.Pointer.ScreenCentre(jump) : (Vector2?)null;
        // The other avatar is placed along this ray: through the jump button's centre for the
        // covered case, otherwise along the camera's line of sight.
        var aim = at is { } p ? cam.ScreenPointToRay(new Vector3(p, 0)) : new Ray(cam.Transform.Position, Vector3.Normalize(me.Transform.Position + new Vector3(0, 0.9f, 6) - cam.Transform.Position));
        // Ten units along the ray, lowered by 0.9, so the ray meets the avatar 0.9 above its
        // origin and not at its feet.
        var other = Other("10002", "小红", aim.GetPoint(10f) - new Vector3(0, 0.9f, 0));
        _w.Host.Step(2);

        var screen = cam.WorldToScreenPoint(other.Transform.Position + new Vector3(0, 0.9f, 0));
        _w.Host.Input.MousePosition = new Vector2(screen.X, screen.Y);
        _w.Host.Step();
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(_w.Host.Input.MousePosition, hits);
        // Confirms the set-up before tapping: the topmost interface hit is the jump button exactly
        // in the case that wants it there.
        Assert.Equal(underButton, hits[0].GameObject!.Transform.IsChildOf(jump.Transform));
        // Press and release each get a frame, so together they count as one tap.
        _w.Host.Input.SetButton(0, true);
        _w.Host.Step();
        _w.Host.Input.SetButton(0, false);
        _w.Host.Step();

        var card = _w.Pack.Pushed.Where(p => p.packHead == 1001).ToList();
        Assert.Equal(asked ? 1 : 0, card.Count);
        if (!asked) return;
        card[0].Rewind();
        Assert.Equal(10002, card[0].ReadInt());
        Assert.Equal(10002, Player.PersonInfoPanerUserID);
    }

    [Fact]
    public void Another_players_invisibility_moves_its_avatar_off_the_seen_layers_and_back_with_its_minimap_marker()
    {
        _w.Member();
        Connect();
        var properties = new Dictionary<string, object?> { [RoomProperties.Invisible] = true };
        var other = Other("10002", "小红", Vector3.Zero, properties);
        var hidden = LayerMask.NameToLayer(PlayerPhotonManager.InvisibleLayer);
        // Inactive children are included, since a part switched on later would otherwise be seen.
        Assert.All(other.GetComponentsInChildren<Transform>(true), t => Assert.Equal(hidden, t.GameObject.Layer));

        // The property changes before the event arrives, so the avatar finds the new value when it
        // handles the event. The event comes from member 2, which is 10002 modulo 1000.
        properties[RoomProperties.Invisible] = false;
        _w.Room.ReceiveEvent(new RoomEventData(PhotonConnect.Invisible, "10002", 2, "10002"));
        _w.Host.Step(2);
        Assert.Equal(2, other.GameObject.Layer);
        Assert.Equal(2, other.textMesh!.GameObject.Layer);
        // The marker returns to the minimap's own layer and not to layer 2 like the rest of the
        // avatar.
        Assert.Equal(PlayerPhotonManager.MinMapLayerIndex, other.minMapMarker!.Layer);
    }

    [Fact]
    public void Another_players_dress_reads_its_properties_with_missing_slots_as_0()
    {
        _w.Member();
        Connect();
        var dressed = new List<List<int>>();
        // Has to be set before the avatar is made, because the dress is read as it appears,
        // without a step.
        PlayerPhotonManager.SyncDress = (list, _) => dressed.Add(list);
        var other = Other("10002", "小红", Vector3.Zero, new() { ["hair"] = 7, ["pants"] = "12", ["medal"] = null });
        // Five slots in a fixed order, hair first and pants third. The text "12" is read as a
        // number, and both a missing slot and a null one give 0. Single also proves that the dress
        // was sent once.
        Assert.Equal([7, 0, 12, 0, 0], dressed.Single());
        Assert.Equal(0, other.GetDressNum("shoes"));
    }

    [Theory]
    [InlineData("Main", 5f, true)]
    [InlineData("Main", -10.5f, false)]
    [InlineData("FreshVillage", 5f, false)]
    public void Quitting_reports_the_position_only_in_Main_above_minus_10_but_always_keeps_it(string scene, float y, bool posted)
    {
        _w.LoadScene(scene);
        _w.Member();
        Connect();
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        avatar.Transform.Position = new Vector3(12, y, 34);
        _w.Host.Context.DoQuit();
        // The position is kept in every case; the scene and height decide only whether it is also
        // posted. At -10.5 the avatar counts as having fallen out of the world's range and nothing
        // is sent.
        Assert.Equal(new Vector3(12, y, 34), PhotonConnect.playerPos);
        var reports = _web.Requests.Where(r => r.Url.AbsolutePath == PlayerPhotonManager.UpdatePointPath).ToList();
        Assert.Equal(posted ? 1 : 0, reports.Count);
        if (posted) Assert.Contains("\"userY\":\"5\"", System.Text.Encoding.UTF8.GetString(reports[0].RawBody!), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"code\":\"200\",\"result\":\"True\"}", false)]
    [InlineData("{\"code\":\"200\",\"result\":\"False\"}", true)]
    [InlineData("{\"code\":\"200\"}", false)]
    [InlineData("not json", false)]
    public void A_play_time_check_that_says_no_logs_the_player_off(string reply, bool off)
    {
        _w.Member();
        var connect = Connect();
        // Set after Connect, so the reply under test does not answer requests made while
        // connecting.
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, reply));
        connect.ForcedOffline();
        _w.Host.StepUntil(() => _web.Requests.Count > 0, 60);
        // The request has only gone out at this point; the further steps let the reply be handled.
        _w.Host.Step(5);
        Assert.Contains("\"userId\":\"10001\"", System.Text.Encoding.UTF8.GetString(_web.Requests.Last().RawBody!), StringComparison.Ordinal);
        // Only an explicit "False" logs the player off. A reply without a result, or one that
        // cannot be parsed, leaves the session running and shows no notice.
        Assert.Equal(off, !PhotonConnect.isConnecting);
        Assert.Equal(off ? PhotonConnect.TimeUpText : null, HudWorld.Notice());
    }
}
