/*
 * Keeps one LiteNetLib link to a room server and a local copy of the room's players, properties
 * and networked objects. Requests go out through Send, or SendStream for object streams, as an op
 * byte and a body written into one shared buffer. Replies come from PollEvents through OnReceive
 * to Dispatch, which updates State, _room, _local and _views and then tells the callback targets
 * or the object sink. State gates the calls: Connect, wait for the welcome, join or create, wait
 * for the joined message, then use the room. Without regular Service calls no reply is read and
 * State cannot advance.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tarn.Realtime;

/// <summary>
/// A client of the room server. Everything runs on the thread that calls <see cref="Service"/> (the main thread,
/// once a frame): network messages are read there and callbacks run there in the order the server sent them.
/// Operations return false when the client is not in a state that allows them (nothing is sent then).
/// </summary>
public sealed class RealtimeClient : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly List<IRealtimeCallbacks> _targets = new();
    /// <summary>
    /// Empty outside a room. Holds this client's own objects as well as those of others; entries
    /// are replaced, not edited, when the owner changes.
    /// </summary>
    private readonly Dictionary<int, NetworkSpawn> _views = new();
    /// <summary>
    /// Shared by Send and SendStream, each of which resets it first, so a body callback passed to
    /// Send must not start another send.
    /// </summary>
    private readonly WireWriter _out = new(512);
    /// <summary>
    /// Null when there is no link. The event handlers compare against it, so late events of an
    /// ended link are ignored.
    /// </summary>
    private NetPeer? _peer;
    private RealtimeSettings? _settings;
    private RealtimeRoom? _room;
    private RoomPlayer? _local;
    private Op _pendingJoin;
    /// <summary>
    /// Number of view ids handed out in the current room; ReadJoined sets it back to 0.
    /// </summary>
    private int _nextView;
    /// <summary>
    /// Set by a send and cleared by Service, so several sends in one frame cause a single flush.
    /// </summary>
    private bool _sent;
    private bool _disposed;

    public RealtimeClient()
    {
        // With UnsyncedEvents off, LiteNetLib queues its events until PollEvents, which is what
        // keeps the callbacks on the thread that calls Service. AutoRecycle takes the packet
        // reader back after the receive handler returns, so a message has to be decoded inside
        // that handler. BytesReceived depends on EnableStatistics.
        _net = new NetManager(_listener)
        {
            ChannelsCount = RealtimeProtocol.ChannelCount,
            UnsyncedEvents = false,
            AutoRecycle = true,
            UpdateTime = 5,
            EnableStatistics = true,
        };
        _listener.PeerConnectedEvent += OnLinked;
        _listener.PeerDisconnectedEvent += OnUnlinked;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    /// <summary>
    /// Moves from Disconnected to Connecting in Connect, to ConnectedToMaster on the welcome, to
    /// Joining in Join, to Joined in ReadJoined and to Leaving in LeaveRoom, after which a second
    /// welcome leads back to ConnectedToMaster. A failed join also returns there, and LinkEnded
    /// leads to Disconnected.
    /// </summary>
    public ClientState State { get; private set; }
    /// <summary>Linked to the server (on the master server or in a room).</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;
    /// <summary>Linked and able to take a room operation now.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    /// <summary>
    /// False as soon as LeaveRoom is called, although CurrentRoom and LocalPlayer stay set until
    /// the server's welcome arrives.
    /// </summary>
    public bool InRoom => State == ClientState.Joined;

    /// <summary>The user id the server verified from the token (empty for a visitor or before the link is up).</summary>
    public string UserId { get; private set; } = "";
    public string NickName => _settings?.NickName ?? "";
    public string GameVersion => _settings?.GameVersion ?? "";
    public RealtimeSettings? Settings => _settings;

    public RealtimeRoom? CurrentRoom => _room;
    public RoomPlayer? LocalPlayer => _local;

    /// <summary>Service-wide counts, as last sent by the server.</summary>
    public LobbyStats Stats { get; private set; }
    public int CountOfPlayersInRooms => Stats.PlayersInRooms;
    public int CountOfPlayers => Stats.PlayersOnline;
    public int CountOfRooms => Stats.Rooms;

    /// <summary>Code and message of the last failure (join, create, refused link or refused operation).</summary>
    public short LastErrorCode { get; private set; }
    public string LastErrorMessage { get; private set; } = "";
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>Bytes received from the server since the client was made (UDP payloads with their headers).</summary>
    public long BytesReceived => _net.Statistics.BytesReceived;

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <summary>Told of other clients' networked objects and their streams; set by the engine-side object registry.</summary>
    public INetworkObjectSink? ObjectSink { get; set; }

    /// <summary>Networked objects of the current room that this client knows of, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkSpawn> Views => _views;

    public void AddCallbackTarget(IRealtimeCallbacks target)
    {
        // A target added twice would otherwise get every callback twice.
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRealtimeCallbacks target) => _targets.Remove(target);

    /// <summary>Starts a link; <see cref="IRealtimeCallbacks.OnConnectedToMaster"/> or <see cref="IRealtimeCallbacks.OnDisconnected"/> follows.</summary>
    public bool Connect(RealtimeSettings settings)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != ClientState.Disconnected) return false;
        _settings = settings;
        // The NetManager keeps running between links, so it is started only when needed, while the
        // timeout below is set again for each link.
        if (!_net.IsRunning && !_net.Start()) return Fail(DisconnectCause.ConnectFailed);
        _net.DisconnectTimeout = settings.DisconnectTimeoutMs;
        var w = new WireWriter(128);
        try
        {
            new ConnectRequest(settings.AppId, RealtimeProtocol.Version, settings.GameVersion, settings.Token ?? "", settings.NickName).Write(w);
        }
        catch (WireFormatException e)
        {
            SetError(RoomErrorCode.InvalidRequest, e.Message);
            return false;
        }
        IPEndPoint endPoint;
        try
        {
            // A literal address, IPv4 or IPv6, is used as it is; a host name is looked up
            // synchronously on the calling thread and its first IPv4 address is taken. First
            // throws InvalidOperationException when the name has no IPv4 address, and a port out
            // of range throws an ArgumentException, so both end in the catch below like a failed
            // lookup.
            endPoint = IPAddress.TryParse(settings.Host, out var ip)
                ? new IPEndPoint(ip, settings.Port)
                : new IPEndPoint(Dns.GetHostAddresses(settings.Host).First(a => a.AddressFamily == AddressFamily.InterNetwork), settings.Port);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException)
        {
            SetError(RoomErrorCode.InvalidRequest, "room server address: " + e.Message);
            return Fail(DisconnectCause.ConnectFailed);
        }
        // The encoded ConnectRequest travels with the connection request itself, so the server can
        // judge app id, version and token before it accepts the link.
        _peer = _net.Connect(endPoint, w.Span);
        if (_peer is null) return Fail(DisconnectCause.ConnectFailed);
        State = ClientState.Connecting;
        return true;

        // State is still Disconnected at this point and no callback runs, so the false result and
        // LastDisconnectCause are all the caller gets; OnDisconnected follows only a Connect that
        // returned true.
        bool Fail(DisconnectCause cause)
        {
            LastDisconnectCause = cause;
            return false;
        }
    }

    /// <summary>Ends the link; the room is left and <see cref="IRealtimeCallbacks.OnDisconnected"/> follows in <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        // OnDisconnected runs inside this call, through LinkEnded. That also clears _peer, so a
        // disconnect event that LiteNetLib raises later for the same peer fails the check in
        // OnUnlinked and is not reported twice.
        if (_peer is null || State == ClientState.Disconnected) return;
        _peer.Disconnect();
        // LiteNetLib raises no event for a disconnect the client asked for while connecting; finish here.
        LinkEnded(DisconnectCause.ClientRequest);
    }

    public bool JoinRandomRoom() => Join(Op.JoinRandom, "", null);
    public bool JoinRoom(string name) => Join(Op.JoinRoom, name, null);
    public bool CreateRoom(string name, RoomOptions? options = null) => Join(Op.CreateRoom, name, options ?? new RoomOptions());
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => Join(Op.JoinOrCreate, name, options ?? new RoomOptions());

    /// <summary>Leaves the room; <see cref="IRealtimeCallbacks.OnLeftRoom"/> then <see cref="IRealtimeCallbacks.OnConnectedToMaster"/> follow.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return false;
        // The room data stays in place and room messages are still delivered until the server
        // answers with a welcome; meanwhile operations that need Joined or ConnectedToMaster
        // return false.
        State = ClientState.Leaving;
        return Send(Op.LeaveRoom, w => { });
    }

    /// <summary>Raises a custom event in the room; the server stamps the sender's actor and user id.</summary>
    public bool RaiseEvent(byte code, object? payload, RaiseEventOptions options = default, bool reliable = true)
    {
        if (State != ClientState.Joined) return false;
        // The default options encode as 0 and 0: to the other players, not cached. An unreliable
        // event goes out as Unreliable rather than Sequenced, so a newer event does not displace
        // an older one that arrives late, but it has to fit in one packet.
        return Send(Op.RaiseEvent, w =>
        {
            w.Byte(code);
            w.Byte((byte)options.Receivers);
            w.Byte((byte)options.Caching);
            WireValues.Write(w, payload);
        }, reliable);
    }

    /// <summary>Merges <paramref name="changes"/> into the local player's properties (a null value removes a key) and sends them.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (State != ClientState.Joined || _local is null) return false;
        // The local copy is merged only after the message was encoded and queued, so a value that
        // cannot be written changes nothing. The merge itself raises no OnPlayerPropertiesUpdate;
        // that comes only from a server message.
        if (!Send(Op.SetPlayerProperties, w => WireValues.WriteTable(w, changes))) return false;
        Merge(_local.Properties, changes);
        return true;
    }

    /// <summary>Merges <paramref name="changes"/> into the room's properties and sends them.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (State != ClientState.Joined || _room is null) return false;
        // Same order as for player properties: send first, then merge, with no callback from the
        // local merge.
        if (!Send(Op.SetRoomProperties, w => WireValues.WriteTable(w, changes))) return false;
        Merge(_room.Properties, changes);
        return true;
    }

    /// <summary>A new view id in the local actor's range; 0 when not in a room.</summary>
    public int AllocateViewId()
    {
        if (State != ClientState.Joined || _local is null) return 0;
        // If ViewIdsPerActor were 1000, actor 2 would get 2001, 2002 and so on up to 2999, and
        // then 0, because 3000 belongs to actor 3. Ids of despawned objects are not handed out
        // again within a room.
        if (_nextView >= RealtimeProtocol.ViewIdsPerActor - 1) return 0;
        return _local.ActorNumber * RealtimeProtocol.ViewIdsPerActor + ++_nextView;
    }

    /// <summary>
    /// Announces an object this client has made under <paramref name="viewId"/> (from <see cref="AllocateViewId"/>).
    /// A room object belongs to the room, and only the master client may make one.
    /// </summary>
    public NetworkSpawn? Spawn(int viewId, string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        byte group = 0, bool roomObject = false, object?[]? data = null)
    {
        if (State != ClientState.Joined || _local is null || !SpawnWire.IsTemplateName(template)) return null;
        // Integer division recovers the actor from the id: with 1000 ids per actor, 2003 / 1000 is
        // 2, so only actor 2 may use it. The 0 that AllocateViewId returns on failure gives actor
        // 0, which no player has, so it is turned down here too.
        if (viewId / RealtimeProtocol.ViewIdsPerActor != _local.ActorNumber || _views.ContainsKey(viewId)) return null;
        if (roomObject && !_local.IsMasterClient) return null;
        // A room object has owner 0, so control follows the master client instead of the player
        // who made it; CreatorActor still records the maker.
        var spawn = new NetworkSpawn(viewId, roomObject ? 0 : _local.ActorNumber, roomObject, template, position, rotation, group, data)
        {
            CreatorActor = _local.ActorNumber,
        };
        if (!Send(Op.Instantiate, w => SpawnWire.Write(w, spawn))) return null;
        // ObjectSink is not told, since the caller has made the object itself. Having the id
        // registered also makes Dispatch skip a Spawned message that carries the same id.
        _views[viewId] = spawn;
        return spawn;
    }

    /// <summary>Removes an object of this client (or a room object, as master client) for every player.</summary>
    public bool Despawn(int viewId)
    {
        if (State != ClientState.Joined || !_views.TryGetValue(viewId, out var spawn) || !IsMine(spawn)) return false;
        if (!Send(Op.Destroy, w => w.Int(viewId))) return false;
        // Removed without ObjectSink.OnDespawn, so the caller has to take down its own object; a
        // later Despawned message for this id then finds nothing to forget.
        _views.Remove(viewId);
        return true;
    }

    /// <summary>True when this client controls the object: its owner, or the master client for a room object.</summary>
    public bool IsMine(NetworkSpawn spawn) => _local is not null &&
        (spawn.IsRoomObject ? _local.IsMasterClient : spawn.OwnerActor == _local.ActorNumber);

    /// <summary>Sends stream data of an object this client controls, unreliable and sequenced (newer replaces older).</summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> data)
    {
        if (State != ClientState.Joined || _peer is null || data.Length > RealtimeProtocol.MaxStreamBytes) return false;
        _out.Reset();
        _out.Byte((byte)Op.Stream);
        _out.Int(viewId);
        _out.Blob(data, RealtimeProtocol.MaxStreamBytes);
        // Sequenced delivery drops packets older than the newest one received, which suits stream
        // data where only the latest state matters.
        _peer.Send(_out.Span, RealtimeProtocol.StreamChannel, DeliveryMethod.Sequenced);
        _sent = true;
        return true;
    }

    /// <summary>Reads what has arrived and runs the callbacks; call once a frame on the main thread.</summary>
    public void Service()
    {
        if (_disposed) return;
        // The handlers, and through them the callbacks, run inside this call.
        _net.PollEvents();
        if (_sent)
        {
            _sent = false;
            // Wakes LiteNetLib's own thread to send what is queued now instead of at its next
            // update, including messages that callbacks sent during PollEvents above.
            _net.TriggerUpdate();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // State is set directly here rather than through LinkEnded, so targets get no
        // OnDisconnected and the sink no OnDespawn. Afterwards Service does nothing and Connect
        // throws.
        if (_peer is not null && State != ClientState.Disconnected) _peer.Disconnect();
        _net.Stop();
        _disposed = true;
        State = ClientState.Disconnected;
    }

    /// <summary>Sends a message as given (tests of a hostile client).</summary>
    internal void SendRaw(ReadOnlySpan<byte> message, bool reliable = true)
    {
        if (_peer is null) return;
        _peer.Send(message, reliable ? RealtimeProtocol.ReliableChannel : RealtimeProtocol.StreamChannel,
            reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        _sent = true;
    }

    // ---- sending ----

    private bool Join(Op op, string name, RoomOptions? options)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        // The limit counts UTF-8 bytes, not characters: a name of 10 three-byte characters takes
        // 30 bytes. A random join has no name and sends an empty string in its place.
        if (op != Op.JoinRandom && (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > RealtimeProtocol.MaxNameBytes)) return false;
        if (!Send(op, w =>
            {
                w.String(name, RealtimeProtocol.MaxNameBytes);
                if (options is not null) RoomOptionsWire.Write(w, options);
            })) return false;
        // State changes only once the request is queued, so a request that could not be encoded
        // leaves the client on the master server, free to try again.
        _pendingJoin = op;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// True means the message was queued, not that the server accepted it; a later refusal shows up
    /// only in LastErrorCode and LastErrorMessage.
    /// </summary>
    private bool Send(Op op, Action<WireWriter> body, bool reliable = true)
    {
        if (_peer is null) return false;
        _out.Reset();
        _out.Byte((byte)op);
        try { body(_out); }
        catch (WireFormatException e)
        {
            SetError(RoomErrorCode.InvalidRequest, e.Message);
            return false;
        }
        // LiteNetLib splits large ReliableOrdered messages into fragments but cannot split
        // unreliable ones, so those also have to fit in a single packet for this peer.
        if (_out.Length > RealtimeProtocol.MaxMessageBytes || (!reliable && _out.Length > _peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)))
        {
            SetError(RoomErrorCode.InvalidRequest, $"message of {_out.Length} bytes is too large");
            return false;
        }
        if (reliable) _peer.Send(_out.Span, RealtimeProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else _peer.Send(_out.Span, RealtimeProtocol.StreamChannel, DeliveryMethod.Unreliable);
        _sent = true;
        return true;
    }

    // ---- receiving ----

    private void OnLinked(NetPeer peer)
    {
        // The link counts once the server's welcome arrives.
    }

    private void OnUnlinked(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        // Reasons not listed, such as the remote side closing the link, count as ServerClosed.
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.InvalidProtocol or DisconnectReason.UnknownHost => DisconnectCause.ConnectFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            _ => DisconnectCause.ServerClosed,
        };
        // The server may attach a code and message to the disconnect. UserAlreadyInService on an
        // established link that the server closes means Replaced, while the same code on a
        // rejected connection stays Refused. If the data cannot be read, the cause derived from
        // the reason stands.
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            try
            {
                var (code, message) = ConnectRefusal.Read(extra.GetRemainingBytesSpan());
                SetError(code, message);
                if (code == RoomErrorCode.UserAlreadyInService && cause == DisconnectCause.ServerClosed) cause = DisconnectCause.Replaced;
            }
            catch (WireFormatException) { }
        }
        LinkEnded(cause);
    }

    private void LinkEnded(DisconnectCause cause)
    {
        // Makes the end of a link count once, whichever of Disconnect and OnUnlinked comes first.
        if (State == ClientState.Disconnected) return;
        var wasInRoom = _room is not null;
        _peer = null;
        // Set before ClearRoom and the callbacks, so a handler of OnDisconnected may call Connect
        // at once. A room lost with the link brings OnDespawn for its objects but no OnLeftRoom.
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        if (wasInRoom) ClearRoom();
        UserId = "";
        foreach (var t in Targets()) t.OnDisconnected(cause);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        var data = reader.GetRemainingBytesSpan();
        try
        {
            Dispatch(data);
        }
        catch (WireFormatException e)
        {
            // A malformed message is recorded as the last error and dropped; the link stays up.
            SetError(RoomErrorCode.InvalidRequest, "bad message from the room server: " + e.Message);
        }
    }

    private void Dispatch(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = (Op)r.Byte();
        // An op without a case here is ignored. Most room messages return early when _room is
        // null, so one that arrives outside a room has no effect.
        switch (op)
        {
            case Op.Welcome:
            {
                UserId = r.String(RealtimeProtocol.MaxNameBytes);
                // Arguments are evaluated left to right, so the wire order is players online,
                // players in rooms, rooms.
                Stats = new LobbyStats(r.Int(), r.Int(), r.Int());
                // A welcome comes both after linking and after leaving a room. This has to be
                // worked out before ClearRoom sets _room to null; only the second case raises
                // OnLeftRoom ahead of OnConnectedToMaster.
                var fromRoom = State == ClientState.Leaving || _room is not null;
                if (fromRoom)
                {
                    ClearRoom();
                    State = ClientState.ConnectedToMaster;
                    foreach (var t in Targets()) t.OnLeftRoom();
                }
                State = ClientState.ConnectedToMaster;
                foreach (var t in Targets()) t.OnConnectedToMaster();
                break;
            }
            case Op.LobbyStats:
                Stats = new LobbyStats(r.Int(), r.Int(), r.Int());
                foreach (var t in Targets()) t.OnLobbyStatsUpdate(Stats);
                break;
            case Op.JoinFailed:
            {
                var request = (Op)r.Byte();
                var code = r.Short();
                var message = r.String();
                SetError(code, message);
                // Restored before the callbacks, so a handler can react to the failure by joining
                // or creating another room straight away.
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                foreach (var t in Targets())
                {
                    // The server echoes the op that failed. JoinRoom and JoinOrCreate share
                    // OnJoinRoomFailed.
                    if (request == Op.JoinRandom) t.OnJoinRandomFailed(code, message);
                    else if (request == Op.CreateRoom) t.OnCreateRoomFailed(code, message);
                    else t.OnJoinRoomFailed(code, message);
                }
                break;
            }
            case Op.Joined: ReadJoined(ref r); break;
            case Op.PlayerEntered:
            {
                if (_room is null) return;
                var info = PlayerInfo.Read(ref r);
                var player = new RoomPlayer(info.Actor, info.NickName, info.UserId, false);
                foreach (var (k, v) in info.Properties) player.Properties[k] = v;
                _room.PlayerTable[info.Actor] = player;
                foreach (var t in Targets()) t.OnPlayerEnteredRoom(player);
                break;
            }
            case Op.PlayerLeft:
            {
                if (_room is null) return;
                var actor = r.Int();
                if (!_room.PlayerTable.Remove(actor, out var player)) return;
                // The player is already out of the table and the objects go next, so
                // OnPlayerLeftRoom sees a room without either. Room objects stay even if this
                // player owned them. ToList is needed because Forget removes from _views during
                // the loop.
                foreach (var view in _views.Values.Where(v => v.OwnerActor == actor && !v.IsRoomObject).Select(v => v.ViewId).ToList()) Forget(view);
                foreach (var t in Targets()) t.OnPlayerLeftRoom(player);
                break;
            }
            case Op.MasterSwitched:
            {
                if (_room is null) return;
                var actor = r.Int();
                _room.MasterClientId = actor;
                // _local is the same instance as its entry in PlayerTable, so this also changes
                // what IsMine answers for room objects.
                foreach (var p in _room.PlayerTable.Values) p.IsMasterClient = p.ActorNumber == actor;
                if (_room.GetPlayer(actor) is { } master)
                    foreach (var t in Targets()) t.OnMasterClientSwitched(master);
                break;
            }
            case Op.PlayerProperties:
            {
                if (_room is null) return;
                var actor = r.Int();
                var changed = WireValues.ReadTable(ref r);
                if (_room.GetPlayer(actor) is not { } player) return;
                Merge(player.Properties, changed);
                // Handlers get the change set rather than the merged table; a null value in it
                // marks a key that was removed.
                foreach (var t in Targets()) t.OnPlayerPropertiesUpdate(player, changed);
                break;
            }
            case Op.RoomProperties:
            {
                if (_room is null) return;
                var changed = WireValues.ReadTable(ref r);
                Merge(_room.Properties, changed);
                foreach (var t in Targets()) t.OnRoomPropertiesUpdate(changed);
                break;
            }
            case Op.Event:
            {
                if (_room is null) return;
                var code = r.Byte();
                var sender = r.Int();
                var userId = r.String(RealtimeProtocol.MaxNameBytes);
                var payload = WireValues.Read(ref r);
                var e = new RoomEvent(code, sender, userId, payload);
                foreach (var t in Targets()) t.OnEvent(e);
                break;
            }
            case Op.Spawned:
            {
                if (_room is null) return;
                var spawn = SpawnWire.Read(ref r);
                if (_views.ContainsKey(spawn.ViewId)) return;
                _views[spawn.ViewId] = spawn;
                ObjectSink?.OnSpawn(spawn);
                break;
            }
            case Op.Despawned:
                if (_room is null) return;
                Forget(r.Int());
                break;
            case Op.Streamed:
            {
                if (_room is null) return;
                var view = r.Int();
                var sender = r.Int();
                var blob = r.Blob(RealtimeProtocol.MaxStreamBytes);
                // Stream data for a view that is not registered, for instance one already
                // despawned, is dropped.
                if (_views.ContainsKey(view)) ObjectSink?.OnStream(view, sender, blob);
                break;
            }
            case Op.OwnerChanged:
            {
                var view = r.Int();
                var owner = r.Int();
                // Needs no check of _room, because _views is empty outside a room.
                if (_views.TryGetValue(view, out var spawn))
                {
                    // NetworkSpawn is immutable, so the entry is replaced by a copy. A reference
                    // kept from earlier still shows the old owner, and IsMine would judge by that;
                    // take the current one from Views.
                    _views[view] = spawn with { OwnerActor = owner };
                    ObjectSink?.OnOwnerChanged(view, owner);
                }
                break;
            }
            case Op.Refused:
                SetError(r.Short(), r.String());
                break;
        }
    }

    private void ReadJoined(ref WireReader r)
    {
        // The whole message is read into locals before any field changes, so a malformed one
        // throws without leaving a half-built room. The reads have to stay in wire order.
        var created = r.Bool();
        var name = r.String(RealtimeProtocol.MaxNameBytes);
        var maxPlayers = r.Byte();
        var publish = r.Bool();
        var localActor = r.Int();
        var master = r.Int();
        var roomProps = WireValues.ReadTable(ref r);
        var room = new RealtimeRoom(name, maxPlayers, publish) { MasterClientId = master };
        foreach (var (k, v) in roomProps) room.Properties[k] = v;
        int players = r.UShort();
        for (var i = 0; i < players; i++)
        {
            var info = PlayerInfo.Read(ref r);
            var p = new RoomPlayer(info.Actor, info.NickName, info.UserId, info.Actor == localActor) { IsMasterClient = info.Actor == master };
            foreach (var (k, v) in info.Properties) p.Properties[k] = v;
            room.PlayerTable[p.ActorNumber] = p;
        }
        int spawnCount = r.UShort();
        var spawns = new List<NetworkSpawn>(spawnCount);
        for (var i = 0; i < spawnCount; i++) spawns.Add(SpawnWire.Read(ref r));
        int cachedCount = r.UShort();
        var cached = new List<RoomEvent>(cachedCount);
        // Same field order as a live event: code, sender, user id, payload.
        for (var i = 0; i < cachedCount; i++) cached.Add(new RoomEvent(r.Byte(), r.Int(), r.String(RealtimeProtocol.MaxNameBytes), WireValues.Read(ref r)));
        if (!room.PlayerTable.TryGetValue(localActor, out var local)) throw new WireFormatException("joined without the local player");

        // State and room are complete before anyone is told. Then the order is: existing objects
        // to the sink, OnCreatedRoom if this client made the room, OnJoinedRoom, and last the
        // cached events, so their handlers can rely on the room and its objects being there.
        _room = room;
        _local = local;
        _nextView = 0;
        _views.Clear();
        State = ClientState.Joined;
        foreach (var s in spawns)
        {
            _views[s.ViewId] = s;
            ObjectSink?.OnSpawn(s);
        }
        if (created) foreach (var t in Targets()) t.OnCreatedRoom();
        foreach (var t in Targets()) t.OnJoinedRoom();
        foreach (var e in cached)
            foreach (var t in Targets()) t.OnEvent(e);
    }

    private void Forget(int viewId)
    {
        // The sink hears of a despawn only if the view was still registered, so repeated removals
        // are silent.
        if (_views.Remove(viewId)) ObjectSink?.OnDespawn(viewId);
    }

    /// <summary>Every object of the room goes with the room, the local player's own included.</summary>
    private void ClearRoom()
    {
        // Runs while _room and _local are still set, so the sink can read them in OnDespawn. The
        // keys are copied because Forget changes _views.
        foreach (var id in _views.Keys.ToList()) Forget(id);
        _room = null;
        _local = null;
    }

    /// <summary>
    /// A snapshot, so callbacks may add or remove targets during a loop; a target removed midway
    /// still gets the current message.
    /// </summary>
    private IRealtimeCallbacks[] Targets() => _targets.ToArray();

    private void SetError(short code, string message)
    {
        // Kept until the next failure; a later success does not reset them.
        LastErrorCode = code;
        LastErrorMessage = message;
    }

    private static void Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            // Example: {a:1, b:2} merged with {a:null, c:3} gives {b:2, c:3}. Keys absent from the
            // changes keep their values.
            if (v is null) into.Remove(k);
            else into[k] = v;
        }
    }
}
