/*
 * Adapts one RealtimeClient to the room interface that the rest of the client calls. Requests pass
 * straight to the client or to RoomObjects, which creates and destroys the networked objects over
 * the same client. Results come back through the IRealtimeCallbacks methods, which translate them
 * and pass them to the registered targets. Players cross this boundary as RoomMember objects,
 * built on demand and cached by actor number. A connect without a set address first asks the web
 * API, and that wait is reported as connected.
 */
using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Realtime;
using TarnSDK;

/// <summary>The room service over our room server: one <see cref="RealtimeClient"/> and its networked objects. The
/// server's address comes from <see cref="Address"/> or, when that is not set, from the web API.</summary>
public sealed class RealtimeRoomService : IRoomService, IRealtimeCallbacks, IDisposable
{
    private readonly List<IRoomCallbacks> _targets = new();
    /// <summary>
    /// Keyed by actor number and filled only by Member. Emptied on connect and on joining a room,
    /// because a number identifies a player only within one room.
    /// </summary>
    private readonly Dictionary<int, RoomMember> _members = new();
    private readonly RealtimeClient _client = new();
    private readonly RoomObjects _objects;
    private string? _userId;
    private bool _addressPending;
    private string? _pendingVersion;

    /// <summary>
    /// Without a template lookup, prefabs are loaded by name through AssetsManage.
    /// </summary>
    public RealtimeRoomService(Func<string, GameObject?>? templates = null)
    {
        _objects = new RoomObjects(_client, templates ?? (name => AssetsManage.Instance.LoadAsset<GameObject>(name)))
        {
            Log = text => TarnSDK.Log.Write(text, Level.Warning),
        };
        _client.AddCallbackTarget(this);
        // These go into a static collection on RoomSync, not into this instance, so the
        // registration outlives the service.
        RoomSync.Synchronisers.Add(typeof(TransformSync));
        RoomSync.Synchronisers.Add(typeof(AnimatorSync));
        RoomSync.Synchronisers.Add(typeof(NetworkView));
    }

    /// <summary>The room server (host, port); none asks the web API at the first connect.</summary>
    public (string Host, int Port)? Address { get; set; }

    /// <summary>The login token presented on connect; by default the session's.</summary>
    public Func<string?> Token { get; set; } = () => Player.token;

    public RealtimeClient Client => _client;
    public RoomObjects Objects => _objects;

    /// <summary>Connecting counts as connected: the session must not start a second attempt meanwhile.</summary>
    public bool IsConnected => _addressPending || _client.State != ClientState.Disconnected;
    public bool InRoom => _client.InRoom;

    /// <summary>The service's user id comes from the token; this is what the session asked for.</summary>
    public string? UserId { get => _userId; set => _userId = value; }
    public string NickName { get; set; } = "";
    public string? CurrentRoom => _client.CurrentRoom?.Name;
    public int CurrentRoomPlayerCount => _client.CurrentRoom?.PlayerCount ?? 0;
    public int CountOfPlayersInRooms => _client.CountOfPlayersInRooms;
    public RoomMember? LocalPlayer => _client.LocalPlayer is { } p ? Member(p) : null;
    /// <summary>
    /// Builds a new list on each read, so a caller may keep or enumerate it while players come and
    /// go. Empty outside a room.
    /// </summary>
    public IReadOnlyList<RoomMember> Players =>
        _client.CurrentRoom is { } room ? room.Players.Values.Select(Member).ToList() : [];

    public void Poll() => _client.Service();

    /// <summary>
    /// A target added twice is still called once per event.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target) { if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    public void ConnectUsingSettings(string gameVersion)
    {
        if (_client.State != ClientState.Disconnected || _addressPending) return;
        if (Address is { } address)
        {
            Connect(address.Host, address.Port, gameVersion);
            return;
        }
        // Set before the request goes out, so that a second call during the wait returns at the
        // guard above.
        _addressPending = true;
        _pendingVersion = gameVersion;
        PostManage.NetSendJson(RealtimeAddress.WebPath, "{}", reply =>
        {
            // Cleared before the reply is parsed: after a bad address IsConnected no longer counts
            // the wait, and a later call can ask again.
            _addressPending = false;
            // The host of the web API's own URL, without scheme, port or path, is handed to the
            // parser along with the reply; loopback stands in when ipConfig is not an absolute
            // URL.
            var webHost = Uri.TryCreate(PostManage.ipConfig, UriKind.Absolute, out var web) ? web.Host : "127.0.0.1";
            if (!RealtimeAddress.TryParse(reply, webHost, out var host, out var port))
            {
                Log.Error("房间服务地址无效：" + reply);
                return;
            }
            // Kept, so later connects skip the web request.
            Address = (host, port);
            Connect(host, port, _pendingVersion ?? gameVersion);
        });
    }

    private void Connect(string host, int port, string gameVersion)
    {
        _members.Clear();
        // Token and NickName are read here, not when the connect was asked for, so values that
        // changed while the address was awaited are the ones used.
        _client.Connect(new RealtimeSettings
        {
            Host = host,
            Port = port,
            GameVersion = gameVersion,
            Token = Token(),
            NickName = NickName,
        });
    }

    public void Disconnect()
    {
        _addressPending = false;
        _client.Disconnect();
    }

    public void JoinRandomRoom() => _client.JoinRandomRoom();
    public void JoinOrCreateRoom(string roomName, RoomOptions options) => _client.JoinOrCreateRoom(roomName, options);
    public void LeaveRoom() => _client.LeaveRoom();
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => _client.SetLocalPlayerProperties(properties);
    public void RaiseEvent(byte code, object? payload) => _client.RaiseEvent(code, payload);

    public GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group) =>
        _objects.Instantiate(address, position, rotation, group);

    public GameObject? InstantiateRoomObject(string address, Vector3 position, Quaternion rotation) =>
        _objects.InstantiateRoomObject(address, position, rotation);

    /// <summary>
    /// RoomObjects gets the first say. If it declines, only a live object without a NetworkView is
    /// destroyed locally; one that has a view is left in place.
    /// </summary>
    public void Destroy(GameObject obj)
    {
        if (!_objects.Destroy(obj) && obj.IsAlive && obj.GetComponent<NetworkView>() is null) EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Null when the object has no NetworkView or its view is not attached to a network.
    /// PlayerPhotonManager then treats the avatar as not its own, with actor number 0.
    /// </summary>
    public RoomObjectInfo? Describe(GameObject obj) =>
        obj.GetComponent<NetworkView>() is { Network: not null } v
            ? new RoomObjectInfo(v.ViewId, v.IsMine, v.Owner is { } owner ? Member(owner) : null)
            : null;

    private RoomMember Member(RoomPlayer p)
    {
        // A cached member is reused only while it holds the very same property table as the
        // player. If actor 3 comes back with a new table, a new member replaces the old one, so
        // readers do not keep stale properties.
        if (_members.TryGetValue(p.ActorNumber, out var m) && ReferenceEquals(m.CustomProperties, p.CustomProperties)) return m;
        m = new RoomMember(p.ActorNumber, p.UserId, p.NickName, p.IsLocal, p.CustomProperties);
        _members[p.ActorNumber] = m;
        return m;
    }

    private void Each(Action<IRoomCallbacks> call)
    {
        // Iterates over a copy, so a target may add or remove targets during the call. One removed
        // midway still receives the current event.
        foreach (var t in _targets.ToArray()) call(t);
    }

    void IRealtimeCallbacks.OnConnectedToMaster() => Each(t => t.OnConnectedToMaster());
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) => Each(t => t.OnDisconnected(cause.ToString()));
    void IRealtimeCallbacks.OnJoinedRoom()
    {
        // Must come before the targets are told, since they may ask for players at once and would
        // fill the cache again.
        _members.Clear();
        Each(t => t.OnJoinedRoom());
    }
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message) => Each(t => t.OnJoinRoomFailed(code, message));
    /// <summary>
    /// Shares the targets' callback with a failed named join, so only the code and message tell the
    /// two apart.
    /// </summary>
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string message) => Each(t => t.OnJoinRoomFailed(code, message));
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) => Each(t => t.OnCreateRoomFailed(code, message));
    void IRealtimeCallbacks.OnLeftRoom() => Each(t => t.OnLeftRoom());
    void IRealtimeCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Each(t => t.OnPlayerEnteredRoom(Member(player)));
    void IRealtimeCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        // Fetched before the removal, because Member would put the entry back if called after it.
        var m = Member(player);
        _members.Remove(player.ActorNumber);
        Each(t => t.OnPlayerLeftRoom(m));
    }
    void IRealtimeCallbacks.OnEvent(RoomEvent e) => Each(t => t.OnEvent(new RoomEventData(e.Code, e.CustomData, e.Sender, e.SenderUserId)));

    public void Dispose() => _client.Dispose();
}
