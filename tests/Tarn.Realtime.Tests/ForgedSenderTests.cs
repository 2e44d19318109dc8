/*
 * Writes raw messages past the checks of the client API and looks at what other players then see.
 * In the first test a third player forges streams, destroys and spawns against the first one's
 * avatar, and an ordinary event sent last shows when to look. The second sends bytes that do not
 * parse and checks that the sender gets an error but keeps its place in the room. RoomHarness
 * supplies the server and moves the messages.
 */
using System.Numerics;

namespace Tarn.Realtime.Tests;

/// <summary>A modified client sends what the game never sends: the server must keep every stamp its own.</summary>
public sealed class ForgedSenderTests
{
    /// <summary>
    /// The operation byte comes first and the body follows, the same layout as the rows of
    /// Malformed.
    /// </summary>
    private static byte[] Message(Op op, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.Byte((byte)op);
        body(w);
        return w.ToArray();
    }

    [Fact]
    public async Task Objects_of_others_cannot_be_streamed_destroyed_or_claimed()
    {
        await using var h = await RoomHarness.StartAsync();
        var owner = await h.JoinAsync("频道1", "token-10001");
        var watcher = await h.JoinAsync("频道1", "token-10002");
        var forger = await h.JoinAsync("频道1", "token-10003");
        var avatar = owner.Client.Spawn(owner.Client.AllocateViewId(), "Role_Prefab_11.prefab", default, Quaternion.Identity)!;
        // The avatar must be known in the room before it is attacked, or the forgeries would fail
        // merely for want of a target.
        await h.PumpUntil(() => watcher.Objects.Live.Count == 1 && forger.Objects.Live.Count == 1);

        // Streams and destroys of the owner's avatar; an object in the owner's view range; one claiming the owner.
        forger.Client.SendRaw(Message(Op.Stream, w => { w.Int(avatar.ViewId); w.Blob([1, 2, 3]); }), reliable: false);
        forger.Client.SendRaw(Message(Op.Destroy, w => w.Int(avatar.ViewId)));
        forger.Client.SendRaw(Message(Op.Instantiate, w => SpawnWire.Write(w, avatar with { ViewId = avatar.ViewId + 1 })));
        // View ids are split into ranges by actor. The forger joined third, so it is actor 3 and
        // this is 3 * ViewIdsPerActor + 1, an id it may use. The spawn is therefore accepted, but
        // with owner and creator set to 3 and not to the owner's number as sent.
        var claimedId = forger.Actor * RealtimeProtocol.ViewIdsPerActor + 1;
        forger.Client.SendRaw(Message(Op.Instantiate, w => SpawnWire.Write(w, avatar with { ViewId = claimedId, OwnerActor = owner.Actor, CreatorActor = owner.Actor })));
        // A room object from a player who is not the master client.
        forger.Client.SendRaw(Message(Op.Instantiate, w => SpawnWire.Write(w, avatar with { ViewId = claimedId + 1, IsRoomObject = true, OwnerActor = 0 })));
        // Sent after the forgeries, so its arrival marks them as handled. It also names user 10001
        // in its payload, while the stamp must say 10003.
        forger.Client.RaiseEvent(121, "10001", new RaiseEventOptions(ReceiverGroup.All));
        // Two live objects are the avatar and the forger's own spawn; the other two spawns must
        // not add to them.
        await h.PumpUntil(() => watcher.Calls.Events.Count == 1 && forger.Calls.Events.Count == 1 && watcher.Objects.Live.Count == 2);
        owner.Client.SendStream(avatar.ViewId, [9]);
        await h.PumpUntil(() => watcher.Objects.Streams.Count > 0);

        // One entry, the owner's: the forger's [1, 2, 3] for the same view was not passed on.
        Assert.Equal([(avatar.ViewId, owner.Actor)], watcher.Objects.Streams.Select(s => (s.View, s.Sender)));
        Assert.Equal([9], watcher.Objects.Streams[0].Data);
        Assert.True(watcher.Objects.Live.ContainsKey(avatar.ViewId));
        Assert.Equal(forger.Actor, watcher.Objects.Live[claimedId].OwnerActor);
        Assert.Equal(forger.Actor, watcher.Objects.Live[claimedId].CreatorActor);
        Assert.False(watcher.Objects.Live.ContainsKey(claimedId + 1));
        Assert.Equal((forger.Actor, "10003"), (watcher.Calls.Events[0].Sender, watcher.Calls.Events[0].SenderUserId));
    }

    /// <summary>
    /// The text is a label, which the test also sends as the payload of its follow-up event.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty table count beyond the message", [(byte)Op.SetPlayerProperties, 0xff, 0x00] },
        { "unknown value tag", [(byte)Op.RaiseEvent, 117, 0, 0, 99] },
        { "trailing bytes", [(byte)Op.LeaveRoom, 1] },
        { "unknown operation", [200] },
        { "text longer than its message", [(byte)Op.JoinRoom, 0x10, 0x00, 0x41] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_messages_are_refused_and_the_room_goes_on(string what, byte[] message)
    {
        await using var h = await RoomHarness.StartAsync();
        var sender = await h.JoinAsync("频道1", "token-10001");
        var other = await h.JoinAsync("频道1", "token-10002");
        sender.Client.SendRaw(message);
        // The refusal shows as an error code on the sender, not as a disconnect.
        await h.PumpUntil(() => sender.Client.LastErrorCode == RoomErrorCode.InvalidRequest, rounds: 500);
        // A valid event over the same link, received by the other player, proves that both the
        // link and the room still work.
        Assert.True(sender.Client.RaiseEvent(117, what));
        await h.PumpUntil(() => other.Calls.Events.Count == 1);
        Assert.True(sender.Client.InRoom);
    }
}
