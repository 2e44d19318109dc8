/*
 * Answers the conference and live-stream requests of game links from the shared WorldState.
 * Register ties each request type to a handler, which reads or changes the state inside one Locked
 * call and only then sends its reply and any pushes. The administrator flag is tested only when a
 * conference is opened; muting, closing and putting out work on whichever conference the caller
 * hosts. PushConferenceAsync takes its own snapshot, so it has to run after the change it
 * announces.
 */
using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>Conference hall and live streams; only conference administrators open, mute, close and put out.</summary>
internal sealed class ConferenceHandlers : IMessageHandlers
{
    private readonly Store _store;
    private readonly WorldState _world;
    private readonly GameLinks _links;

    public ConferenceHandlers(Store store, WorldState world, GameLinks links)
    {
        _store = store;
        _world = world;
        _links = links;
    }

    public void Register(MessageTable t)
    {
        t.On<StartConferenceRequest>(StartConference);
        t.On<JoinConferenceRequest>(JoinOrQuitConference);
        t.On<CloseConferenceRequest>(CloseConference);
        t.On<ConferenceInfoRequest>(ConferenceInfo);
        t.On<SilenceAllRequest>(SilenceAll);
        t.On<SpeakingRequest>(Speaking);
        t.On<StreamingRequest>(Streaming);
        t.On<OutOfHallRequest>(OutOfTheHall);
    }

    /// <summary>
    /// Looked up again on each call, so nothing is cached on the link. A user without an account
    /// gives null, which is not equal to true and counts as no administrator.
    /// </summary>
    private bool IsAdmin(GameConnection c) => _store.FindAccount(c.UserId)?.ConferenceAdmin == true;

    private async ValueTask StartConference(GameConnection c, StartConferenceRequest m)
    {
        var room = m.Room;
        if (!IsAdmin(c))
        {
            await c.FailAsync(StartConferenceRequest.Id, Codes.Forbidden, "没有主持权限");
            return;
        }
        if (room.Length is 0 or > 64)
        {
            await c.FailAsync(StartConferenceRequest.Id, Codes.BadRequest, "房间名错误");
            return;
        }
        // Lookup and creation share one Locked call, so two requests for the same new room cannot
        // both find it free. Null means that another user hosts the room.
        var conference = _world.Locked(w =>
        {
            var existing = w.ConferenceIn(room);
            if (existing is not null)
            {
                // The host walking back into the hall takes part again.
                if (existing.Host != c.UserId) return null;
                // TryAdd leaves the speaking flag alone when the host never left; only a host who
                // had quit starts again as not speaking.
                existing.Participants.TryAdd(c.UserId, false);
                return existing;
            }
            var made = new Conference { Room = room, Host = c.UserId };
            made.Participants[c.UserId] = false;
            w.Add(made);
            return made;
        });
        if (conference is null)
        {
            await c.FailAsync(StartConferenceRequest.Id, Codes.Refused, "会议已存在");
            return;
        }
        await c.SendAsync(new StartConferenceReply(room, (int)conference.Host));
        await PushConferenceAsync(room);
    }

    /// <summary>
    /// Flag 1 joins and any other value quits. A host who quits stays the conference's Host, and
    /// the room stays open even with nobody in it.
    /// </summary>
    private async ValueTask JoinOrQuitConference(GameConnection c, JoinConferenceRequest m)
    {
        var join = m.Flag == 1;
        var count = _world.Locked(w =>
        {
            var conf = w.ConferenceIn(m.Room);
            // Marks a missing room with -1, because 0 is a genuine count once the last participant
            // has quit.
            if (conf is null) return -1;
            if (join) conf.Participants.TryAdd(c.UserId, false);
            else conf.Participants.Remove(c.UserId);
            return conf.Participants.Count;
        });
        if (count < 0)
        {
            await c.FailAsync(JoinConferenceRequest.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(new JoinConferenceReply(join ? 1 : 0, m.Room, count));
        // Someone who has just quit is no longer in the snapshot and learns the new count from the
        // reply alone; someone who joined gets both the reply and this push.
        await PushConferenceAsync(m.Room);
    }

    /// <summary>
    /// The request's own fields are not read: the conference is found through its host, so only the
    /// host can close it.
    /// </summary>
    private async ValueTask CloseConference(GameConnection c, CloseConferenceRequest m)
    {
        var closed = _world.Locked(w =>
        {
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is not null) w.Remove(conf);
            return conf;
        });
        if (closed is null)
        {
            await c.FailAsync(CloseConferenceRequest.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(new CloseConferenceReply(closed.Room));
        // The room has left the world state by now and PushConferenceAsync would find nothing, so
        // the participants are taken from the removed object. Host 0 in the push tells them that
        // the room is closed.
        foreach (var user in closed.Participants.Keys)
            await _links.PushToUserAsync(user, new ConferencePush(closed.Room, 0, 0, 0));
    }

    private async ValueTask ConferenceInfo(GameConnection c, ConferenceInfoRequest m)
    {
        // The whole reply is built inside the lock, and ToList runs the query there; a lazy query
        // would read the participants later, while other requests may be changing them. Sorting by
        // user id gives the list a stable order.
        var reply = _world.Locked(w => w.ConferenceIn(m.Room) is { } conf
            ? new ConferenceInfoReply(m.Room, (int)conf.Host, conf.Silenced ? 1 : 0,
                conf.Participants.OrderBy(p => p.Key).Select(p => new Participant((int)p.Key, p.Value ? 1 : 0)).ToList())
            : null);
        if (reply is null)
        {
            await c.FailAsync(ConferenceInfoRequest.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(reply);
    }

    /// <summary>
    /// Muting lasts: Silenced makes Speaking refuse later requests, while the loop stops those who
    /// speak now. With host 7 and guests 8 and 9 all speaking, flag 1 leaves 7 speaking and sets 8
    /// and 9 to false. Lifting the mute does not give them their flags back.
    /// </summary>
    private async ValueTask SilenceAll(GameConnection c, SilenceAllRequest m)
    {
        var flag = m.Flag == 1;
        var room = _world.Locked(w =>
        {
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is null) return null;
            conf.Silenced = flag;
            // The keys are copied first, so the loop does not enumerate the dictionary it writes
            // to.
            if (flag)
                foreach (var user in conf.Participants.Keys.ToList())
                    if (user != conf.Host) conf.Participants[user] = false;
            return conf.Room;
        });
        if (room is null)
        {
            await c.FailAsync(SilenceAllRequest.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(new SilenceAllReply(flag ? 1 : 0));
        await PushConferenceAsync(room);
    }

    /// <summary>
    /// Sends no push; other participants see the new flag when they ask for ConferenceInfo.
    /// </summary>
    private async ValueTask Speaking(GameConnection c, SpeakingRequest m)
    {
        var speaking = m.Flag == 1;
        var result = _world.Locked(w =>
        {
            var conf = w.ConferenceIn(m.Room);
            // An unknown room and a room the caller has not joined give the same answer. Without
            // this test the assignment below would add the caller as a participant.
            if (conf is null || !conf.Participants.ContainsKey(c.UserId)) return Codes.NotFound;
            // The mute stops guests from starting only: a guest may still send flag 0, and the
            // host may always speak.
            if (speaking && conf.Silenced && conf.Host != c.UserId) return Codes.Refused;
            conf.Participants[c.UserId] = speaking;
            return Codes.Ok;
        });
        if (result != Codes.Ok)
        {
            await c.FailAsync(SpeakingRequest.Id, result, result == Codes.Refused ? "全体禁言中" : "未加入会议");
            return;
        }
        await c.SendAsync(new SpeakingReply(speaking ? 1 : 0));
    }

    private async ValueTask Streaming(GameConnection c, StreamingRequest m)
    {
        var join = m.Flag == 1;
        if (m.Name.Length is 0 or > 64)
        {
            await c.FailAsync(StreamingRequest.Id, Codes.BadRequest, "直播间名错误");
            return;
        }
        // The name is checked before this call, so an empty one or one of more than 64 characters
        // never reaches the stream state.
        var viewers = _world.Locked(w => w.JoinStream(m.Name, c.UserId, join));
        await c.SendAsync(new StreamingReply(join ? 1 : 0, m.Name, viewers));
    }

    /// <summary>Only the host's own conference, never the host.</summary>
    private async ValueTask OutOfTheHall(GameConnection c, OutOfHallRequest m)
    {
        if (m.Count is < 0 or > OutOfHallRequest.MaxUsers)
        {
            await c.FailAsync(OutOfHallRequest.Id, Codes.BadRequest, "人数错误");
            return;
        }
        var outcome = _world.Locked(w =>
        {
            var conf = w.ConferenceHostedBy(c.UserId);
            if (conf is null) return ((string?)null, 0);
            // The host test comes first, so Remove is never tried on the host, and Count adds up
            // only the removals that succeed. With host 7 and guest 8, the list 7, 8, 8, 9 gives
            // 1: the second 8 is already gone and 9 never joined.
            var removed = m.Users.Count(u => u != conf.Host && conf.Participants.Remove(u));
            return (conf.Room, removed);
        });
        if (outcome.Item1 is not { } room)
        {
            await c.FailAsync(OutOfHallRequest.Id, Codes.NotFound, "会议不存在");
            return;
        }
        await c.SendAsync(new OutOfHallReply(outcome.Item2));
        foreach (var u in m.Users)
            await _links.PushToUserAsync(u, new ConferencePush(room, 0, 0, 0));
        await PushConferenceAsync(room);
    }

    /// <summary>2120 to every participant: the room, its host, mute-all and the participant count.</summary>
    private async Task PushConferenceAsync(string room)
    {
        // The participant ids are copied under the lock, so the awaited sends below run outside it
        // and on a list that no longer changes.
        var snapshot = _world.Locked(w => w.ConferenceIn(room) is { } conf ? (conf.Host, conf.Silenced, conf.Participants.Keys.ToList()) : ((long, bool, List<long>)?)null);
        // The room may have been closed since the caller's own Locked call; then there is nothing
        // left to announce.
        if (snapshot is not { } s) return;
        var push = new ConferencePush(room, (int)s.Item1, s.Item2 ? 1 : 0, s.Item3.Count);
        foreach (var user in s.Item3) await _links.PushToUserAsync(user, push);
    }
}
