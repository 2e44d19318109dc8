/*
 * Drives a real room server with several clients and checks what each is told about joins,
 * refusals, properties, events, networked objects and restarts. Each test starts its own server,
 * so room names can repeat and actor numbers begin at 1 in a new room. The order of joins matters:
 * the first player in is actor 1 and the master client. A call that returns true has only been
 * sent; its outcome arrives while the harness pumps, which is why waits stand between actions and
 * asserts.
 */
using Tarn.Server.Rooms;

namespace Tarn.Realtime.Tests;

public sealed class RoomServerTests
{
    /// <summary>
    /// 200 is far above the number of players in these tests, so a room fills only through a
    /// smaller limit set elsewhere.
    /// </summary>
    private static readonly RoomOptions Standard = new() { MaxPlayers = 200, PublishUserId = true };

    [Fact]
    public async Task Players_join_create_and_leave_with_the_callbacks_in_order()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.ConnectAsync("token-10001");
        Assert.Equal("10001", a.Client.UserId);
        Assert.True(a.Client.JoinOrCreateRoom("频道1", Standard));
        await h.PumpUntil(() => a.Client.InRoom);
        // The room did not exist, so JoinOrCreateRoom reports "created" and then "joined". The
        // second player below finds it there and gets "joined" alone.
        Assert.Equal(["master", "created", "joined"], a.Calls.Calls);
        Assert.True(a.Client.LocalPlayer!.IsMasterClient);

        // No token makes a visitor with an empty user id, where a wrong token would be refused.
        var b = await h.ConnectAsync(null, nick: "游客");
        Assert.Equal("", b.Client.UserId);
        // Known already on the master server, before this client joins a room: one player, the
        // first client.
        Assert.Equal(1, b.Client.CountOfPlayersInRooms);
        Assert.True(b.Client.JoinOrCreateRoom("频道1", Standard));
        // Waits for both sides, because the joiner and the player already inside learn of the join
        // separately and in no fixed order.
        await h.PumpUntil(() => b.Client.InRoom && a.Calls.Calls.Contains("entered 2"));
        Assert.Equal(["master", "joined"], b.Calls.Calls);
        Assert.Equal(2, b.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("10001", b.Client.CurrentRoom.GetPlayer(1)!.UserId);
        Assert.Equal("", a.Client.CurrentRoom!.GetPlayer(2)!.UserId);

        // The master leaves: the other gets player-left and the master switch; the leaver is back on the master server.
        Assert.True(a.Client.LeaveRoom());
        await h.PumpUntil(() => a.Client.State == ClientState.ConnectedToMaster && b.Calls.Calls.Contains("master switched 2"));
        // The second "master" is the return after leaving; the leaver hears nothing of the switch
        // it caused.
        Assert.Equal(["master", "created", "joined", "entered 2", "left", "master"], a.Calls.Calls);
        Assert.Equal(["master", "joined", "player left 1", "master switched 2"], b.Calls.Calls);
        Assert.True(b.Client.LocalPlayer!.IsMasterClient);
        Assert.Null(a.Client.CurrentRoom);

        // Join at random finds the room that is left.
        Assert.True(a.Client.JoinRandomRoom());
        await h.PumpUntil(() => a.Client.InRoom);
        Assert.Equal("频道1", a.Client.CurrentRoom!.Name);
        // Actor numbers are not given out again while the room lives: 1 and 2 were used, so the
        // first player comes back as 3.
        Assert.Equal(3, a.Client.LocalPlayer!.ActorNumber);
    }

    /// <summary>
    /// The first column selects both the set-up and the call in the test below.
    /// </summary>
    public static TheoryData<string, short> Refusals => new()
    {
        { "full", RoomErrorCode.RoomFull },
        { "absent", RoomErrorCode.NoSuchRoom },
        { "random", RoomErrorCode.NoSuchRoom },
        { "exists", RoomErrorCode.RoomExists },
        { "version", RoomErrorCode.GameVersionMismatch },
        { "same user", RoomErrorCode.UserAlreadyInService },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Joins_fail_with_the_service_code(string situation, short code)
    {
        await using var h = await RoomHarness.StartAsync();
        // One player fills this room, so "full" needs no more. In "exists", "version" and "same
        // user" the room is just as full, yet the more specific code is expected, so fullness must
        // not be reported ahead of those. For "random" no room may exist at all.
        if (situation != "random") await h.JoinAsync("频道1", "token-10001", maxPlayers: 1);
        // The longer token differs from the first client's but names the same user, 10001. That is
        // a second login, not the same one linking again.
        var c = await h.ConnectAsync(situation == "same user" ? "token-10001-other-device" : "token-10002", situation == "version" ? "2.0" : "1.0");
        // "full", "version" and "same user" share the last arm: the call is the same and only the
        // token or version differs.
        var sent = situation switch
        {
            "absent" => c.Client.JoinRoom("频道9"),
            "random" => c.Client.JoinRandomRoom(),
            "exists" => c.Client.CreateRoom("频道1", Standard),
            _ => c.Client.JoinOrCreateRoom("频道1", Standard),
        };
        // True although the join will fail: the refusal comes from the server, later.
        Assert.True(sent);
        await h.PumpUntil(() => c.Calls.Failures.Count > 0);
        Assert.Equal(code, c.Calls.Failures[0].Code);
        Assert.Equal(code, c.Client.LastErrorCode);
        Assert.Equal(ClientState.ConnectedToMaster, c.Client.State);
        if (situation == "same user") Assert.Contains("10001", c.Calls.Failures[0].Message);

        // The client is on the master server again and can join elsewhere.
        Assert.True(c.Client.JoinOrCreateRoom("频道2", Standard));
        // The user is still in the first room under another login, and that bars it from any room,
        // not just that one. A second failure is therefore the right outcome here, while the
        // others get in.
        if (situation == "same user") await h.PumpUntil(() => c.Calls.Failures.Count == 2);
        else await h.PumpUntil(() => c.Client.InRoom);
    }

    [Fact]
    public async Task A_bad_token_is_refused_and_the_same_login_linking_again_replaces_its_old_link()
    {
        await using var h = await RoomHarness.StartAsync();
        // Built by hand because ConnectAsync would fail on a refused link. The harness does not
        // hold it, so it needs PumpUntilFor and its own Dispose.
        var bad = new TestClient();
        Assert.True(bad.Client.Connect(h.Settings("forged")));
        await h.PumpUntilFor(bad, () => bad.Client.State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.Refused, bad.Calls.Disconnected);
        Assert.Equal(RoomErrorCode.InvalidToken, bad.Client.LastErrorCode);
        bad.Dispose();

        var first = await h.JoinAsync("频道1", "token-10001");
        // Exactly the same token this time, so the new link takes over and the old one ends as
        // Replaced. A different token for the same user is refused instead, as the "same user"
        // case shows.
        var again = await h.JoinAsync("频道1", "token-10001");
        await h.PumpUntil(() => first.Client.State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.Replaced, first.Calls.Disconnected);
        // The old link's player has gone from the room, so the user does not count twice.
        Assert.Equal(1, again.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task Player_and_room_properties_are_merged_and_reach_late_joiners()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        a.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["hair"] = 3, ["top"] = 4, ["invisible"] = false });
        // Merged key by key into the first call: hair stays 3, top goes from 4 to 7, IsFlight is
        // added, and null removes invisible.
        a.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["top"] = 7, ["IsFlight"] = "2", ["invisible"] = null });
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["weather"] = "rain" });
        // One update arrives per call, not per key, so two calls make two entries.
        await h.PumpUntil(() => b.Calls.PlayerUpdates.Count == 2);
        Assert.Equal(1, b.Calls.PlayerUpdates[1].Player.ActorNumber);

        // Joins after the changes, so it sees the merged state and not the single updates.
        var late = await h.JoinAsync("频道1", "token-10003");
        var seen = late.Client.CurrentRoom!.GetPlayer(a.Actor)!.CustomProperties;
        Assert.Equal(new Dictionary<string, object?> { ["hair"] = 3, ["top"] = 7, ["IsFlight"] = "2" }, seen);
        Assert.Equal("rain", late.Client.CurrentRoom.CustomProperties["weather"]);
        // The setter's own copy must agree with what the server gave to the late joiner.
        Assert.Equal(seen, a.Client.LocalPlayer!.CustomProperties);
    }

    [Fact]
    public async Task Events_go_to_their_receivers_stamped_with_the_verified_sender()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        // No token: a visitor, whose user id is empty.
        var c = await h.JoinAsync("频道1");

        // The payload names another user; the stamp is the sender's own.
        Assert.True(b.Client.RaiseEvent(117, "10001"));
        Assert.True(b.Client.RaiseEvent(110, new Dictionary<string, string> { ["VehicleUserId"] = "10001", ["userId"] = "10002", ["i"] = "0" }));
        Assert.True(b.Client.RaiseEvent(1, "to the master", new RaiseEventOptions(ReceiverGroup.MasterClient)));
        Assert.True(b.Client.RaiseEvent(2, 42, new RaiseEventOptions(ReceiverGroup.All)));
        await h.PumpUntil(() => b.Calls.Events.Any(e => e.Code == 2) && a.Calls.Events.Count == 4 && c.Calls.Events.Count == 3);

        Assert.Equal([2], b.Calls.Events.Select(e => e.Code));
        // The order of arrival is the order of sending.
        Assert.Equal([117, 110, 1, 2], a.Calls.Events.Select(e => e.Code));
        Assert.Equal([117, 110, 2], c.Calls.Events.Select(e => e.Code));
        Assert.All(a.Calls.Events.Concat(c.Calls.Events), e => Assert.Equal((b.Actor, "10002"), (e.Sender, e.SenderUserId)));
        // Index 1 is event 110. Its payload must come back as the same dictionary type it was sent
        // as.
        var ride = Assert.IsType<Dictionary<string, string>>(c.Calls.Events[1].CustomData);
        Assert.Equal("10002", ride["userId"]);

        // A visitor's events carry no user id.
        c.Client.RaiseEvent(119, "10001");
        await h.PumpUntil(() => a.Calls.Events.Count == 5);
        Assert.Equal((c.Actor, ""), (a.Calls.Events[4].Sender, a.Calls.Events[4].SenderUserId));
    }

    [Fact]
    public async Task Only_cached_events_reach_a_later_joiner_and_they_go_with_their_sender()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        a.Client.RaiseEvent(117, "not cached");
        a.Client.RaiseEvent(118, "cached a", new RaiseEventOptions(Caching: EventCaching.AddToRoomCache));
        // Once this event has arrived the server has handled it, so the next one, from another
        // client, is sure to be second in the cache.
        await h.PumpUntil(() => b.Calls.Events.Count == 2);
        b.Client.RaiseEvent(119, "cached b", new RaiseEventOptions(Caching: EventCaching.AddToRoomCache));
        await h.PumpUntil(() => a.Calls.Events.Count == 1);

        var late = await h.JoinAsync("频道1", "token-10003");
        // JoinAsync has settled, so the cached events are in: 118 and 119 in the order they were
        // sent, without 117.
        Assert.Equal([118, 119], late.Calls.Events.Select(e => e.Code));
        // Kept before leaving, since Actor falls back to 0 when there is no local player.
        var leaver = b.Actor;
        b.Client.LeaveRoom();
        await h.PumpUntil(() => a.Calls.Calls.Contains("player left " + leaver));
        var later = await h.JoinAsync("频道1", "token-10004");
        // 119 went with its sender, while 118 stays because its sender is still in the room.
        Assert.Equal([118], later.Calls.Events.Select(e => e.Code));
    }

    [Fact]
    public async Task Networked_objects_have_owners_and_a_leavers_objects_go()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        var avatar = a.Client.Spawn(a.Client.AllocateViewId(), "Role_Prefab_11.prefab", new(500, 35, 4600), System.Numerics.Quaternion.Identity);
        var car = a.Client.Spawn(a.Client.AllocateViewId(), "Vehicle_Prefab_3.prefab", new(1, 2, 3), System.Numerics.Quaternion.Identity, data: ["x", 1]);
        // Allowed because this client joined first and is the master. The same call by the second
        // client, below, returns null.
        var board = a.Client.Spawn(a.Client.AllocateViewId(), "Board.prefab", default, System.Numerics.Quaternion.Identity, roomObject: true);
        Assert.NotNull(avatar);
        Assert.Null(b.Client.Spawn(b.Client.AllocateViewId(), "Board.prefab", default, System.Numerics.Quaternion.Identity, roomObject: true));
        await h.PumpUntil(() => b.Objects.Live.Count == 3);
        Assert.Equal((a.Actor, false), (b.Objects.Live[avatar!.ViewId].OwnerActor, b.Objects.Live[avatar.ViewId].IsRoomObject));
        Assert.Equal(new object?[] { "x", 1 }, b.Objects.Live[car!.ViewId].Data);
        // A room object has owner 0, no player, which is why it can outlast the one who made it.
        Assert.Equal((0, true), (b.Objects.Live[board!.ViewId].OwnerActor, b.Objects.Live[board.ViewId].IsRoomObject));

        // A later joiner finds the objects; a destroy reaches everybody; B cannot destroy A's objects.
        var c = await h.JoinAsync("频道1", "token-10003");
        Assert.Equal(3, c.Objects.Live.Count);
        // Refused by the client's own check, with no wait needed. That the server refuses it too
        // is tested in ForgedSenderTests.
        Assert.False(b.Client.Despawn(avatar.ViewId));
        Assert.True(a.Client.Despawn(car.ViewId));
        await h.PumpUntil(() => b.Objects.Live.Count == 2 && c.Objects.Live.Count == 2);

        // A leaves: its avatar goes, the room object stays and its control passes to the new master.
        a.Client.LeaveRoom();
        // The master switch must have arrived too, or the client would not yet be allowed to
        // destroy the room object below.
        await h.PumpUntil(() => b.Objects.Live.Count == 1 && c.Objects.Live.Count == 1 && b.Client.LocalPlayer!.IsMasterClient);
        Assert.True(b.Objects.Live.ContainsKey(board.ViewId));
        Assert.True(b.Client.Despawn(board.ViewId));
        await h.PumpUntil(() => c.Objects.Live.Count == 0);
        // Leaving also empties the leaver's own log, room object included.
        Assert.Empty(a.Objects.Live);
    }

    [Fact]
    public async Task The_server_refuses_templates_missing_from_its_list()
    {
        // Templates limits spawning to this one name. VerifyToken is copied because the options
        // are built anew, and tokens could not be checked without it.
        await using var h = await RoomHarness.StartAsync(o => new RoomServerOptions
        {
            VerifyToken = o.VerifyToken, Templates = new HashSet<string> { "Role_Prefab_11.prefab" },
        });
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        // The list is the server's, so the refusal does not show here but arrives later as the
        // client's last error.
        a.Client.Spawn(a.Client.AllocateViewId(), "Cheat.prefab", default, System.Numerics.Quaternion.Identity);
        var ok = a.Client.Spawn(a.Client.AllocateViewId(), "Role_Prefab_11.prefab", default, System.Numerics.Quaternion.Identity);
        await h.PumpUntil(() => b.Objects.Live.Count == 1 && a.Client.LastErrorCode == RoomErrorCode.InvalidRequest);
        // Only the allowed object reached the other player, although it was sent second.
        Assert.Equal(ok!.ViewId, b.Objects.Live.Keys.Single());
        Assert.Contains("Cheat.prefab", a.Client.LastErrorMessage);
        // The name's form is checked apart from the list: a path is rejected, and so is a name
        // without the .prefab ending.
        Assert.False(SpawnWire.IsTemplateName("../secret.prefab"));
        Assert.False(SpawnWire.IsTemplateName("Role_Prefab_11"));
    }

    [Fact]
    public async Task A_small_player_cap_bounds_every_room()
    {
        await using var h = await RoomHarness.StartAsync(o => new RoomServerOptions { VerifyToken = o.VerifyToken, PlayerCap = 2 });
        await h.JoinAsync("频道1", "token-10001", maxPlayers: 200);
        var second = await h.JoinAsync("频道1", "token-10002", maxPlayers: 200);
        // The smaller of the two limits holds: 200 was asked for and the cap is 2.
        Assert.Equal(2, second.Client.CurrentRoom!.MaxPlayers);
        var third = await h.ConnectAsync("token-10003");
        // The cap counts players in a room, not links, so a third client still reaches the master
        // server and fails only on joining.
        Assert.Equal(2, third.Client.CountOfPlayersInRooms);
        third.Client.JoinOrCreateRoom("频道1", Standard);
        await h.PumpUntil(() => third.Calls.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.RoomFull, third.Calls.Failures[0].Code);
    }

    [Fact]
    public async Task After_a_server_restart_a_client_links_again_and_rejoins()
    {
        await using var h = await RoomHarness.StartAsync();
        var a = await h.JoinAsync("频道1", "token-10001");
        var b = await h.JoinAsync("频道1", "token-10002");
        // Spawned so that the test can see the other client's objects vanish with the link.
        a.Client.Spawn(a.Client.AllocateViewId(), "Role_Prefab_11.prefab", default, System.Numerics.Quaternion.Identity);
        await h.PumpUntil(() => b.Objects.Live.Count == 1);

        // The port stays the same but the new server knows no rooms, so both clients must link and
        // join from the start.
        await h.RestartAsync();
        await h.PumpUntil(() => a.Client.State == ClientState.Disconnected && b.Client.State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.ServerClosed, a.Calls.Disconnected);
        // Losing the link clears the objects and the room on the client, with no message for each
        // of them.
        Assert.Empty(b.Objects.Live);
        Assert.Null(a.Client.CurrentRoom);

        foreach (var c in new[] { a, b })
        {
            // The client keeps its settings after a disconnect, token included, so it comes back
            // as the same user.
            Assert.True(c.Client.Connect(c.Client.Settings!));
            await h.PumpUntil(() => c.Client.State == ClientState.ConnectedToMaster);
            // One client after the other: the first creates the room anew and the second finds it,
            // giving the two players counted below.
            c.Client.JoinOrCreateRoom("频道1", Standard);
            await h.PumpUntil(() => c.Client.InRoom);
        }
        Assert.Equal(2, b.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("10001", a.Client.UserId);
    }
}
