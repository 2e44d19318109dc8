/*
 * Keeps rooms of linked players in memory and relays messages between them. OnConnectionRequest
 * checks a caller and registers a Link, OnReceive picks a handler by the first byte, and
 * OnUnlinked drops the link. Handlers read the whole message, check it, change the Link or Room,
 * then answer. Outgoing messages are built in the one shared _out buffer: Begin clears it, writes
 * follow, and Send or SendToRoom passes on what it holds, so a message must be sent before the
 * next Begin. The _links and _rooms tables carry no locks; the public properties read separate
 * counters instead.
 */
using Microsoft.Extensions.Hosting;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tarn.Realtime;

namespace Tarn.Server.Rooms;

/// <summary>
/// The realtime room server over UDP: a master server with service-wide counts, rooms joined or created by name,
/// player and room properties, custom events and networked objects. Every event, property change and stream is
/// stamped with the sender's actor and verified user id; nothing in a message can name another sender.
/// All room state lives on one thread that reads the network; <see cref="StartAsync"/> and <see cref="StopAsync"/>
/// are the host's.
/// </summary>
public sealed class RoomServer : UdpHost
{
    private readonly RoomServerOptions _options;
    /// <summary>
    /// Keyed by NetPeer.Id, which LiteNetLib hands out again after a disconnect; that is why the
    /// event handlers also compare link.Peer with the event's peer.
    /// </summary>
    private readonly Dictionary<int, Link> _links = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly WireWriter _out = new(1024);
    private LobbyStats _lastStats;
    private long _nextStats;
    /// <summary>
    /// Equals the sum of Players.Count over the rooms: only Enter raises it and only LeaveRoom
    /// lowers it.
    /// </summary>
    private int _playersInRooms;
    private long _messagesIn, _messagesOut;
    /// <summary>
    /// Copies of the dictionary counts for callers on other threads, who must not touch the
    /// dictionaries. Refresh them after every add or remove.
    /// </summary>
    private volatile int _linkCount, _roomCount;

    public RoomServer(RoomServerOptions options)
        : base("room server", options.Host, options.Port, RealtimeProtocol.ChannelCount, options.DisconnectTimeoutMs, options.Log)
    {
        _options = options;
        Listener.ConnectionRequestEvent += OnConnectionRequest;
        Listener.PeerConnectedEvent += OnLinked;
        Listener.PeerDisconnectedEvent += (peer, _) => OnUnlinked(peer);
        Listener.NetworkReceiveEvent += OnReceive;
    }

    public int LinkCount => _linkCount;
    public int RoomCount => _roomCount;
    /// <summary>Messages read and sent (per receiving link) since the start.</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    protected override void OnTurn()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextStats) return;
        // The deadline is in Stopwatch ticks and counts from now, so a late turn causes no burst.
        // At a frequency of 10,000,000, an interval of 2 s adds 20,000,000.
        _nextStats = now + (long)(_options.StatsInterval.TotalSeconds * Stopwatch.Frequency);
        PushStats();
    }

    // ---- links ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // Each check rejects with a coded reason before Accept, so a refused caller never gets an
        // entry in _links.
        ConnectRequest hello;
        try { hello = ConnectRequest.Read(request.Data.GetRemainingBytesSpan()); }
        catch (WireFormatException)
        {
            request.Reject(ConnectRefusal.Write(RoomErrorCode.UnsupportedClient, "not a room client"));
            return;
        }
        if (hello.AppId != _options.AppId || hello.ProtocolVersion != RealtimeProtocol.Version)
        {
            request.Reject(ConnectRefusal.Write(RoomErrorCode.UnsupportedClient, "another application or protocol version"));
            return;
        }
        if (hello.GameVersion.Length == 0)
        {
            request.Reject(ConnectRefusal.Write(RoomErrorCode.InvalidRequest, "no game version"));
            return;
        }
        if (_links.Count >= _options.MaxLinks)
        {
            request.Reject(ConnectRefusal.Write(RoomErrorCode.ServiceFull, "the service is full"));
            return;
        }
        // An empty token is accepted as a visitor and leaves userId empty; a token that is present
        // must verify, or the link is refused.
        var userId = "";
        if (hello.Token.Length > 0)
        {
            string? verified;
            // A throwing check counts as a refused token, so an error in the callback neither lets
            // the caller in nor escapes into the network loop. Only the exception type is logged.
            try { verified = _options.VerifyToken(hello.Token); }
            catch (Exception e)
            {
                Log("room token check failed: " + e.GetType().Name);
                verified = null;
            }
            if (verified is null)
            {
                request.Reject(ConnectRefusal.Write(RoomErrorCode.InvalidToken, "login token unknown or expired"));
                return;
            }
            userId = verified;
        }
        var peer = request.Accept();
        // The same login linking again (a reconnect before the old link timed out) replaces the old link.
        if (hello.Token.Length > 0)
            foreach (var old in _links.Values.Where(l => l.Token == hello.Token).ToList())
            {
                // Dropping first lets the old room hear of the departure and frees the user id for
                // CanJoin. The ToList above is needed because Drop removes from _links.
                Drop(old);
                Net.DisconnectPeer(old.Peer, ConnectRefusal.Write(RoomErrorCode.UserAlreadyInService, "replaced by a new link of the same login"));
            }
        _links[peer.Id] = new Link(peer, userId, hello.Token, hello.NickName, hello.GameVersion);
        _linkCount = _links.Count;
    }

    /// <summary>
    /// The welcome waits for this event, as the handshake is complete only now. A link dropped or
    /// replaced meanwhile fails the lookup or the peer comparison.
    /// </summary>
    private void OnLinked(NetPeer peer)
    {
        if (!_links.TryGetValue(peer.Id, out var link) || link.Peer != peer) return;
        SendWelcome(link);
        Log($"room link {peer.Id} user {(link.UserId.Length == 0 ? "visitor" : link.UserId)}");
    }

    private void OnUnlinked(NetPeer peer)
    {
        if (_links.TryGetValue(peer.Id, out var link) && link.Peer == peer) Drop(link);
    }

    /// <summary>
    /// The one way out of _links, reached from a disconnect or a replacement. Closed makes a second
    /// call harmless and stops Send to this link.
    /// </summary>
    private void Drop(Link link)
    {
        if (link.Closed) return;
        link.Closed = true;
        if (link.Room is not null) LeaveRoom(link);
        _links.Remove(link.Peer.Id);
        _linkCount = _links.Count;
    }

    private void SendWelcome(Link link)
    {
        var s = Stats();
        Begin(Op.Welcome);
        _out.String(link.UserId, RealtimeProtocol.MaxNameBytes);
        _out.Int(s.PlayersOnline);
        _out.Int(s.PlayersInRooms);
        _out.Int(s.Rooms);
        Send(link);
    }

    private LobbyStats Stats() => new(_links.Count, _playersInRooms, _rooms.Count);

    private void PushStats()
    {
        var s = Stats();
        // Unchanged figures are not sent again. Links outside a room get the new ones; a link
        // still connecting is passed over and gets its counts in the welcome.
        if (s == _lastStats) return;
        _lastStats = s;
        Begin(Op.LobbyStats);
        _out.Int(s.PlayersOnline);
        _out.Int(s.PlayersInRooms);
        _out.Int(s.Rooms);
        foreach (var link in _links.Values)
            if (link.Room is null && link.Peer.ConnectionState == ConnectionState.Connected) Send(link);
    }

    // ---- receiving ----

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_links.TryGetValue(peer.Id, out var link) || link.Peer != peer || link.Closed) return;
        _messagesIn++;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0) return;
        if (data.Length > RealtimeProtocol.MaxMessageBytes)
        {
            Refuse(link, RoomErrorCode.InvalidRequest, "message too large");
            return;
        }
        // The first byte is the operation, the rest its arguments. Handlers finish reading before
        // they change state, so a malformed message reaches the catch with nothing half applied,
        // and the link stays up.
        var op = (Op)data[0];
        try
        {
            var r = new WireReader(data[1..]);
            switch (op)
            {
                case Op.JoinRandom: JoinRandom(link, ref r); break;
                case Op.JoinRoom or Op.CreateRoom or Op.JoinOrCreate: JoinByName(link, op, ref r); break;
                case Op.LeaveRoom:
                    r.End();
                    if (link.Room is null) { Refuse(link, RoomErrorCode.WrongState, "not in a room"); break; }
                    LeaveRoom(link);
                    // Back in the lobby, the player needs current counts, which PushStats would
                    // not send again while they stay the same.
                    SendWelcome(link);
                    break;
                case Op.SetPlayerProperties: SetPlayerProperties(link, ref r); break;
                case Op.SetRoomProperties: SetRoomProperties(link, ref r); break;
                case Op.RaiseEvent: RaiseEvent(link, data[1..], method != DeliveryMethod.Unreliable && method != DeliveryMethod.Sequenced); break;
                case Op.Instantiate: Instantiate(link, ref r); break;
                case Op.Destroy: Destroy(link, ref r); break;
                case Op.Stream: Stream(link, ref r); break;
                default: Refuse(link, RoomErrorCode.InvalidRequest, $"unknown operation {(byte)op}"); break;
            }
        }
        catch (WireFormatException e)
        {
            Refuse(link, RoomErrorCode.InvalidRequest, e.Message);
        }
    }

    // ---- matchmaking ----

    private void JoinRandom(Link link, ref WireReader r)
    {
        r.String(RealtimeProtocol.MaxNameBytes);
        r.End();
        if (!CanJoin(link, Op.JoinRandom)) return;
        // Takes the first match in the dictionary's enumeration order, not a random one. The
        // string read above is discarded.
        var room = _rooms.Values.FirstOrDefault(x => x.GameVersion == link.GameVersion && !x.IsFull);
        if (room is null) JoinFailed(link, Op.JoinRandom, RoomErrorCode.NoSuchRoom, "no open room");
        else Enter(link, room, created: false);
    }

    private void JoinByName(Link link, Op op, ref WireReader r)
    {
        var name = r.String(RealtimeProtocol.MaxNameBytes);
        // Only CreateRoom and JoinOrCreate carry options. The null for JoinRoom is never
        // dereferenced, because that case returns before options is used.
        RoomOptions? options = op == Op.JoinRoom ? null : RoomOptionsWire.Read(ref r);
        r.End();
        if (!CanJoin(link, op)) return;
        if (name.Length == 0 || name.Any(char.IsControl))
        {
            JoinFailed(link, op, RoomErrorCode.InvalidRequest, "bad room name");
            return;
        }
        if (_rooms.TryGetValue(name, out var room))
        {
            // JoinOrCreate enters an existing room as it stands; the options sent with it are
            // ignored.
            if (op == Op.CreateRoom) { JoinFailed(link, op, RoomErrorCode.RoomExists, $"room {name} exists"); return; }
            if (room.GameVersion != link.GameVersion) { JoinFailed(link, op, RoomErrorCode.GameVersionMismatch, $"room {name} is for game version {room.GameVersion}"); return; }
            if (room.IsFull) { JoinFailed(link, op, RoomErrorCode.RoomFull, $"room {name} is full"); return; }
            Enter(link, room, created: false);
            return;
        }
        if (op == Op.JoinRoom) { JoinFailed(link, op, RoomErrorCode.NoSuchRoom, $"no room {name}"); return; }
        var max = options!.MaxPlayers;
        // 0 means no limit, so Math.Min alone would let it escape the cap. With a cap of 8, a wish
        // for 0 or 20 gives 8 and a wish for 4 stays 4; a cap of 0 leaves the wish alone.
        if (_options.PlayerCap > 0) max = max == 0 ? _options.PlayerCap : Math.Min(max, _options.PlayerCap);
        room = new Room(name, link.GameVersion, max, options.PublishUserId);
        if (options.CustomRoomProperties is { } props) Merge(room.Properties, props);
        _rooms[name] = room;
        _roomCount = _rooms.Count;
        Log($"room created: {name} (max {max})");
        Enter(link, room, created: true);
    }

    private bool CanJoin(Link link, Op op)
    {
        if (link.Room is not null)
        {
            JoinFailed(link, op, RoomErrorCode.WrongState, "already in a room");
            return false;
        }
        // Refuses while another open link has the same user id, even one outside a room or with a
        // different token. Visitors share the empty id and are exempt.
        if (link.UserId.Length > 0 && _links.Values.Any(l => l != link && !l.Closed && l.UserId == link.UserId))
        {
            JoinFailed(link, op, RoomErrorCode.UserAlreadyInService, $"user {link.UserId} is already in the service");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Puts the link in the room, sends it a Joined snapshot and tells the others. Callers have
    /// already checked that the link is in no room and that this one has space.
    /// </summary>
    private void Enter(Link link, Room room, bool created)
    {
        link.Room = room;
        // Actor numbers rise from 1 and are not reused within a room. Properties and view count
        // belong to the stay in one room, so they start afresh.
        link.Actor = room.NextActor++;
        link.ViewCount = 0;
        link.Properties.Clear();
        if (room.Players.Count == 0) room.Master = link.Actor;
        // Added before the snapshot is written, so the joiner finds itself in the player list.
        room.Players.Add(link);
        _playersInRooms++;

        Begin(Op.Joined);
        _out.Bool(created);
        _out.String(room.Name, RealtimeProtocol.MaxNameBytes);
        _out.Byte(room.MaxPlayers);
        _out.Bool(room.PublishUserId);
        _out.Int(link.Actor);
        _out.Int(room.Master);
        WireValues.WriteTable(_out, room.Properties);
        _out.UShort((ushort)room.Players.Count);
        foreach (var p in room.Players) new PlayerInfo(p.Actor, p.NickName, room.PublishedId(p), p.Properties).Write(_out);
        _out.UShort((ushort)room.Views.Count);
        foreach (var v in room.Views.Values) SpawnWire.Write(_out, v.Spawn);
        _out.UShort((ushort)room.Cache.Count);
        // Cached messages were stored without their operation byte, so they can follow one another
        // inside this message.
        foreach (var e in room.Cache) _out.Raw(e.Message);
        Send(link);
        Log($"room {room.Name}: actor {link.Actor} joined ({room.Players.Count} players)");

        Begin(Op.PlayerEntered);
        new PlayerInfo(link.Actor, link.NickName, room.PublishedId(link), link.Properties).Write(_out);
        SendToRoom(room, except: link);
    }

    /// <summary>
    /// Removes the player first, so the broadcasts below reach only those who stay. The player's
    /// own objects are despawned, while room objects remain for the master.
    /// </summary>
    private void LeaveRoom(Link link)
    {
        var room = link.Room!;
        room.Players.Remove(link);
        link.Room = null;
        _playersInRooms--;
        foreach (var id in room.Views.Where(v => !v.Value.Spawn.IsRoomObject && v.Value.Spawn.OwnerActor == link.Actor).Select(v => v.Key).ToList())
        {
            room.Views.Remove(id);
            Begin(Op.Despawned);
            _out.Int(id);
            SendToRoom(room);
        }
        room.Cache.RemoveAll(e => e.Sender == link.Actor);
        Log($"room {room.Name}: actor {link.Actor} left ({room.Players.Count} players)");
        // An empty room goes at once with its properties, objects and cache; a later one of that
        // name starts again from actor 1. Past this point Min has at least one player.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomCount = _rooms.Count;
            return;
        }
        Begin(Op.PlayerLeft);
        _out.Int(link.Actor);
        SendToRoom(room);
        if (room.Master == link.Actor)
        {
            // The lowest actor number is the longest-present player: with 2, 5 and 7 left, 2 takes
            // over.
            room.Master = room.Players.Min(p => p.Actor);
            Begin(Op.MasterSwitched);
            _out.Int(room.Master);
            SendToRoom(room);
        }
    }

    private void JoinFailed(Link link, Op request, short code, string message)
    {
        Begin(Op.JoinFailed);
        _out.Byte((byte)request);
        _out.Short(code);
        _out.String(message);
        Send(link);
    }

    private void Refuse(Link link, short code, string message)
    {
        Begin(Op.Refused);
        _out.Short(code);
        _out.String(message);
        Send(link);
    }

    // ---- properties and events ----

    private void SetPlayerProperties(Link link, ref WireReader r)
    {
        var changes = WireValues.ReadTable(ref r);
        r.End();
        if (link.Room is not { } room) { Refuse(link, RoomErrorCode.WrongState, "not in a room"); return; }
        // The broadcast carries only the changes, nulls for removed keys included, and goes to the
        // sender too.
        if (!Merge(link.Properties, changes)) { Refuse(link, RoomErrorCode.InvalidRequest, "too many properties"); return; }
        Begin(Op.PlayerProperties);
        _out.Int(link.Actor);
        WireValues.WriteTable(_out, changes);
        SendToRoom(room);
    }

    private void SetRoomProperties(Link link, ref WireReader r)
    {
        var changes = WireValues.ReadTable(ref r);
        r.End();
        // Any player in the room may change its properties, not just the master.
        if (link.Room is not { } room) { Refuse(link, RoomErrorCode.WrongState, "not in a room"); return; }
        if (!Merge(room.Properties, changes)) { Refuse(link, RoomErrorCode.InvalidRequest, "too many properties"); return; }
        Begin(Op.RoomProperties);
        WireValues.WriteTable(_out, changes);
        SendToRoom(room);
    }

    private void RaiseEvent(Link link, ReadOnlySpan<byte> body, bool reliable)
    {
        var r = new WireReader(body);
        var code = r.Byte();
        var receivers = (ReceiverGroup)r.Byte();
        var caching = (EventCaching)r.Byte();
        // The value is read only to check its form; its bytes are then relayed untouched. If 17 of
        // 20 bytes remain after the three options, the payload starts at 3.
        var payloadStart = body.Length - r.Remaining;
        WireValues.Read(ref r);
        r.End();
        if (link.Room is not { } room) { Refuse(link, RoomErrorCode.WrongState, "not in a room"); return; }
        // The enum casts above accept any byte, so the upper bounds are checked here.
        if (receivers > ReceiverGroup.MasterClient || caching > EventCaching.AddToRoomCache) { Refuse(link, RoomErrorCode.InvalidRequest, "bad event options"); return; }
        Begin(Op.Event);
        _out.Byte(code);
        _out.Int(link.Actor);
        _out.String(room.PublishedId(link), RealtimeProtocol.MaxNameBytes);
        _out.Raw(body[payloadStart..]);
        if (caching == EventCaching.AddToRoomCache)
        {
            // A full cache refuses the event outright: it is neither stored nor relayed.
            if (room.Cache.Count >= _options.MaxCachedEvents) { Refuse(link, RoomErrorCode.InvalidRequest, "event cache is full"); return; }
            // Leaves out the operation byte, since Enter lists these entries inside its Joined
            // message.
            room.Cache.Add(new CachedEvent(link.Actor, _out.Span[1..].ToArray()));
        }
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        var channel = reliable ? RealtimeProtocol.ReliableChannel : RealtimeProtocol.StreamChannel;
        switch (receivers)
        {
            case ReceiverGroup.Others: SendToRoom(room, except: link, method, channel); break;
            case ReceiverGroup.All: SendToRoom(room, null, method, channel); break;
            case ReceiverGroup.MasterClient:
                if (room.Player(room.Master) is { } master) Send(master, method, channel);
                break;
        }
    }

    // ---- networked objects ----

    private void Instantiate(Link link, ref WireReader r)
    {
        var claimed = SpawnWire.Read(ref r);
        r.End();
        if (link.Room is not { } room) { Refuse(link, RoomErrorCode.WrongState, "not in a room"); return; }
        // The first failing check supplies the reason. An id must lie in the sender's block, its
        // first number excluded: were ViewIdsPerActor 1000, actor 3 could use 3001 to 3999. A null
        // Templates admits any well-formed template name.
        var why = claimed.ViewId / RealtimeProtocol.ViewIdsPerActor != link.Actor || claimed.ViewId % RealtimeProtocol.ViewIdsPerActor == 0 ? "view id outside the sender's range"
            : room.Views.ContainsKey(claimed.ViewId) ? "view id in use"
            : !SpawnWire.IsTemplateName(claimed.Template) || _options.Templates is { } allowed && !allowed.Contains(claimed.Template) ? $"template {claimed.Template} is not in the catalog"
            : claimed.IsRoomObject && room.Master != link.Actor ? "only the master client makes room objects"
            : link.ViewCount >= _options.MaxViewsPerActor ? "too many objects"
            : null;
        if (why is not null)
        {
            Refuse(link, RoomErrorCode.InvalidRequest, why);
            return;
        }
        // Owner and creator come from the link, never from the message.
        var spawn = claimed with { OwnerActor = claimed.IsRoomObject ? 0 : link.Actor, CreatorActor = link.Actor };
        Begin(Op.Spawned);
        SpawnWire.Write(_out, spawn);
        // Recorded so that a later joiner finds the object in the Joined snapshot. Room objects do
        // not count towards the per-actor limit.
        room.Views[spawn.ViewId] = new ViewRecord(spawn, _out.ToArray());
        if (!spawn.IsRoomObject) link.ViewCount++;
        SendToRoom(room, except: link);
    }

    private void Destroy(Link link, ref WireReader r)
    {
        var id = r.Int();
        r.End();
        if (link.Room is not { } room || !room.Views.TryGetValue(id, out var view)) return;
        if (!Controls(link, room, view.Spawn)) { Refuse(link, RoomErrorCode.InvalidRequest, $"object {id} is not the sender's"); return; }
        room.Views.Remove(id);
        if (!view.Spawn.IsRoomObject) link.ViewCount--;
        Begin(Op.Despawned);
        _out.Int(id);
        SendToRoom(room, except: link);
    }

    private void Stream(Link link, ref WireReader r)
    {
        var id = r.Int();
        var data = r.Blob(RealtimeProtocol.MaxStreamBytes);
        r.End();
        // Streams of objects the sender does not control are dropped without a word: they come many times a second.
        if (link.Room is not { } room || !room.Views.TryGetValue(id, out var view) || !Controls(link, room, view.Spawn)) return;
        Begin(Op.Streamed);
        _out.Int(id);
        _out.Int(link.Actor);
        _out.Blob(data, RealtimeProtocol.MaxStreamBytes);
        // Sequenced delivery discards a late, older state instead of letting it overwrite a newer
        // one.
        SendToRoom(room, except: link, DeliveryMethod.Sequenced, RealtimeProtocol.StreamChannel);
    }

    /// <summary>
    /// Room objects follow the master role, so a new master controls them at once without any
    /// change to the view.
    /// </summary>
    private static bool Controls(Link link, Room room, NetworkSpawn spawn) =>
        spawn.IsRoomObject ? room.Master == link.Actor : spawn.OwnerActor == link.Actor;

    // ---- sending ----

    private void Begin(Op op)
    {
        _out.Reset();
        _out.Byte((byte)op);
    }

    private void Send(Link link, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RealtimeProtocol.ReliableChannel)
    {
        if (link.Closed) return;
        link.Peer.Send(_out.Span, channel, method);
        _messagesOut++;
        Sent = true;
    }

    private void SendToRoom(Room room, Link? except = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = RealtimeProtocol.ReliableChannel)
    {
        foreach (var p in room.Players)
            if (p != except) Send(p, method, channel);
    }

    /// <summary>
    /// Applies all changes or none: the key count is checked before the first write. A null value
    /// removes its key.
    /// </summary>
    private static bool Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> changes)
    {
        // Removals earn no credit: a table of 3 keys, given one new key and one null for an
        // existing key, is measured as 4 though it ends at 3.
        var added = changes.Keys.Count(k => !into.ContainsKey(k) && changes[k] is not null);
        if (into.Count + added > RealtimeProtocol.MaxPropertyKeys) return false;
        foreach (var (k, v) in changes)
        {
            if (v is null) into.Remove(k);
            else into[k] = v;
        }
        return true;
    }

}
