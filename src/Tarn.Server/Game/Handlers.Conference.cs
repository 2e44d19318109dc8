/*
 * Serves conference and live-stream messages by reading their fields straight from the packet.
 * RegisterConferenceHandlers maps message ids to handlers; each one reads its fields in wire
 * order, works on the world state inside one Locked call, then writes the reply and any pushes.
 * The order of reads and writes is the message layout, so moving one changes the protocol. The
 * administrator flag guards opening only, while muting, closing and putting out apply to the
 * conference that the caller hosts.
 */
using Tarn.Server.Protocol;

namespace Tarn.Server.Game;

/// <summary>Conference hall and live streams; only conference administrators open, mute, close and put out.</summary>
internal sealed partial class GameServer
{
    /// <summary>
    /// Id of the message the server sends unasked when a conference changes or closes; it has no
    /// handler below.
    /// </summary>
    public const int ConferencePush = 2120;

    /// <summary>
    /// The numbers are the wire ids of the requests, so changing one cuts off clients that send the
    /// old id.
    /// </summary>
    partial void RegisterConferenceHandlers()
    {
        On(2101, StartConference);
        On(2103, JoinOrQuitConference);
        On(2107, CloseConference);
        On(2109, ConferenceInfo);
        On(2111, SilenceAll);
        On(2113, Speaking);
        On(2115, Streaming);
        On(2117, OutOfTheHall);
    }

    /// <summary>
    /// A missing account gives null, which does not equal true, so it counts as no administrator.
    /// </summary>
    private bool IsAdmin(GameConnection c) => _store.FindAccount(c.UserId)?.ConferenceAdmin == true;

    private async ValueTask StartConference(GameConnection c, PacketReader r)
    {
        // The leading int is read only to move the reader on to the room name; the caller's
        // identity comes from the link's UserId.
        r.ReadInt();
        var room = r.ReadString();
        if (!IsAdmin(c))
        {
            await Error(c, r.Id, Codes.Forbidden, "没有主持权限");
            return;
        }
        if (room.Length is 0 or > 64)
        {
            await Error(c, r.Id, Codes.BadRequest, "房间名错误");
            return;
        }
        var conference = _world.Locked(w =>
        {
            var existing = w.ConferenceIn(room);
            // The host gets the existing conference back unchanged and is answered as if it had
            // just been opened; for anyone else null leads to the refusal below.
            if (existing is not null) return existing.Host == c.UserId ? existing : null;
            var made = new Conference { Room = room, Host = c.UserId };
            made.Participants[c.UserId] = false;
            w.Add(made);
            return made;
        });
        if (conference is null)
        {
            await Error(c, r.Id, Codes.Refused, "会议已存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteString(room).WriteInt((int)conference.Host));
    }

    private async ValueTask JoinOrQuitConference(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        // Only 1 means join; any other value takes the caller out.
        var join = r.ReadInt() == 1;
        var room = r.ReadString();
        var count = _world.Locked(w =>
        {
            var conf = w.ConferenceIn(room);
            // A missing room gives -1, which no real count can be; 0 is valid and means that the
            // last participant has left.
            if (conf is null) return -1;
            if (join) conf.Participants.TryAdd(c.UserId, false);
            else conf.Participants.Remove(c.UserId);
            return conf.Participants.Count;
        });
        if (count < 0)
        {
            await Error(c, r.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(join ? 1 : 0).WriteString(room).WriteInt(count));
        await PushConferenceAsync(room);
    }

    private async ValueTask CloseConference(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var closed = _world.Locked(w =>
        {
            // The packet names no room that is used here: the host's user id finds the conference,
            // so a caller who hosts none gets NotFound.
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is not null) w.Remove(conf);
            return conf;
        });
        if (closed is null)
        {
            await Error(c, r.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteString(closed.Room));
        // The removed conference still holds its participants, who are told with host 0 that the
        // room is gone. The packet is passed as a factory, so no PacketWriter is shared between
        // users.
        foreach (var user in closed.Participants.Keys)
            await PushToUserAsync(user, () => new PacketWriter(ConferencePush).WriteString(closed.Room).WriteInt(0).WriteInt(0).WriteInt(0));
    }

    private async ValueTask ConferenceInfo(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var room = r.ReadString();
        // ToList copies the sorted pairs under the lock, so the reply can be written afterwards
        // without holding it.
        var snapshot = _world.Locked(w => w.ConferenceIn(room) is { } conf
            ? (conf.Host, conf.Silenced, conf.Participants.OrderBy(p => p.Key).ToList())
            : ((long, bool, List<KeyValuePair<long, bool>>)?)null);
        if (snapshot is not { } s)
        {
            await Error(c, r.Id, Codes.NotFound, "会议不存在");
            return;
        }
        // The count comes before the pairs and is taken from the same copy, so the two always
        // agree: two participants give the count 2 and then four ints, an id and a speaking flag
        // for each.
        var w = Ok(r).WriteString(room).WriteInt((int)s.Item1).WriteInt(s.Item2 ? 1 : 0).WriteInt(s.Item3.Count);
        foreach (var (user, speaking) in s.Item3) w.WriteInt((int)user).WriteInt(speaking ? 1 : 0);
        await c.SendAsync(w);
    }

    private async ValueTask SilenceAll(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var flag = r.ReadInt() == 1;
        var room = _world.Locked(w =>
        {
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is null) return null;
            // Stored on the conference so that Speaking can refuse guests later; clearing the
            // current flags alone would let them start again at once.
            conf.Silenced = flag;
            if (flag)
                foreach (var user in conf.Participants.Keys.ToList())
                    if (user != conf.Host) conf.Participants[user] = false;
            return conf.Room;
        });
        if (room is null)
        {
            await Error(c, r.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(flag ? 1 : 0));
        await PushConferenceAsync(room);
    }

    private async ValueTask Speaking(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var speaking = r.ReadInt() == 1;
        var room = r.ReadString();
        var result = _world.Locked(w =>
        {
            var conf = w.ConferenceIn(room);
            // The membership test also protects the assignment below, which would otherwise add an
            // outsider to the participants.
            if (conf is null || !conf.Participants.ContainsKey(c.UserId)) return Codes.NotFound;
            // Applies only to a guest who wants to start: stopping is allowed during a mute, and
            // the host is exempt.
            if (speaking && conf.Silenced && conf.Host != c.UserId) return Codes.Refused;
            conf.Participants[c.UserId] = speaking;
            return Codes.Ok;
        });
        if (result != Codes.Ok)
        {
            await Error(c, r.Id, result, result == Codes.Refused ? "全体禁言中" : "未加入会议");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(speaking ? 1 : 0));
    }

    private async ValueTask Streaming(GameConnection c, PacketReader r)
    {
        r.ReadInt();
        var join = r.ReadInt() == 1;
        var name = r.ReadString();
        if (name.Length is 0 or > 64)
        {
            await Error(c, r.Id, Codes.BadRequest, "直播间名错误");
            return;
        }
        // The change and the count share one Locked call, so the number sent back includes the
        // caller's own joining or leaving.
        var viewers = _world.Locked(w =>
        {
            var set = w.Stream(name);
            if (join) set.Add(c.UserId);
            else set.Remove(c.UserId);
            return set.Count;
        });
        await c.SendAsync(Ok(r).WriteInt(join ? 1 : 0).WriteString(name).WriteInt(viewers));
    }

    /// <summary>2117: int count, then count user ids; only the host's own conference, never the host.</summary>
    private async ValueTask OutOfTheHall(GameConnection c, PacketReader r)
    {
        // The count is the first int here; unlike the other handlers, this one skips nothing
        // before its fields.
        var count = r.ReadInt();
        // Checked before the array is allocated, because the number comes from the client: 200 is
        // accepted, 201 and -1 are refused. A count of 0 passes and simply removes nobody.
        if (count is < 0 or > 200)
        {
            await Error(c, r.Id, Codes.BadRequest, "人数错误");
            return;
        }
        var users = new long[count];
        for (var i = 0; i < count; i++) users[i] = r.ReadInt();
        var outcome = _world.Locked(w =>
        {
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is null) return ((string?)null, 0);
            // Counts successful removals only. If the host is 7 and 8 is a participant, the ids 7,
            // 8, 8 give 1, since the host is skipped and the second 8 is no longer there.
            var removed = users.Count(u => u != conf.Host && conf.Participants.Remove(u));
            return (conf.Room, removed);
        });
        if (outcome.Item1 is null)
        {
            await Error(c, r.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(Ok(r).WriteInt(outcome.Item2));
        foreach (var u in users)
            await PushToUserAsync(u, () => new PacketWriter(ConferencePush).WriteString(outcome.Item1).WriteInt(0).WriteInt(0).WriteInt(0));
        // Runs after the removal, so those who remain receive the reduced count.
        await PushConferenceAsync(outcome.Item1);
    }

    /// <summary>2120 to every participant: string room, int host, int mute-all, int participant count (host 0 when closed).</summary>
    private async Task PushConferenceAsync(string room)
    {
        // Copies host, mute state and ids in one Locked call, so every participant is sent the
        // same state. The result is null when the room has been closed in the meantime, and
        // nothing is pushed.
        var snapshot = _world.Locked(w => w.ConferenceIn(room) is { } conf ? (conf.Host, conf.Silenced, conf.Participants.Keys.ToList()) : ((long, bool, List<long>)?)null);
        if (snapshot is not { } s) return;
        foreach (var user in s.Item3)
            await PushToUserAsync(user, () => new PacketWriter(ConferencePush).WriteString(room).WriteInt((int)s.Item1).WriteInt(s.Item2 ? 1 : 0).WriteInt(s.Item3.Count));
    }
}
