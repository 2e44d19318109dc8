using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>A player of the current room as the room service reports it. The user id and the actor number are the
/// service's own (verified at connect), never taken from a payload.</summary>
public sealed class RoomMember
{
    public RoomMember(int actorNumber, string userId, string nickName, bool isLocal, IReadOnlyDictionary<string, object?> properties)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
        CustomProperties = properties;
    }

    public int ActorNumber { get; }
    /// <summary>Empty for a visitor.</summary>
    public string UserId { get; }
    public string NickName { get; }
    public bool IsLocal { get; }
    /// <summary>The player's merged custom properties; the service keeps this table current.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }
}

/// <summary>A custom event as received: its code, its payload and the sender the server stamped on it.</summary>
public readonly record struct RoomEventData(byte Code, object? Payload, int SenderActor, string SenderUserId);

/// <summary>Who made a networked object and whether this client controls it.</summary>
public readonly record struct RoomObjectInfo(int ViewId, bool IsMine, RoomMember? Owner);

/// <summary>What the room service calls back, on the main thread, from <see cref="IRoomService.Poll"/>. Every call
/// does nothing unless the target implements it.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnDisconnected(string cause) { }
    void OnPlayerEnteredRoom(RoomMember player) { }
    void OnPlayerLeftRoom(RoomMember player) { }
    void OnEvent(RoomEventData e) { }
}

/// <summary>The hosted realtime room service as the client uses it: connection, the room joined, players and their
/// properties, events with byte codes, networked objects.</summary>
public interface IRoomService
{
    /// <summary>Connected to the service (on the master server or in a room).</summary>
    bool IsConnected { get; }
    bool InRoom { get; }
    string? UserId { get; set; }
    string NickName { get; set; }
    string? CurrentRoom { get; }
    int CurrentRoomPlayerCount { get; }
    /// <summary>Players in all rooms, as the master server last counted them.</summary>
    int CountOfPlayersInRooms { get; }
    RoomMember? LocalPlayer { get; }
    IReadOnlyList<RoomMember> Players { get; }

    /// <summary>Delivers what arrived since the last call to the callback targets.</summary>
    void Poll();
    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    void ConnectUsingSettings(string gameVersion);
    void Disconnect();
    void JoinRandomRoom();
    void JoinOrCreateRoom(string roomName, Tarn.Realtime.RoomOptions options);
    void LeaveRoom();

    /// <summary>Merges <paramref name="properties"/> into the local player's custom properties, for every client.</summary>
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);
    /// <summary>Raises an event to the other players of the room, reliably, not cached.</summary>
    void RaiseEvent(byte code, object? payload);

    /// <summary>Makes the template <paramref name="address"/> for every player of the room, owned by the local
    /// player; none when it cannot be made.</summary>
    GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group);
    /// <summary>A networked object owned by the room rather than a player.</summary>
    GameObject? InstantiateRoomObject(string address, Vector3 position, Quaternion rotation);
    void Destroy(GameObject obj);
    /// <summary>The networked identity of <paramref name="obj"/>, or none for an object the service did not make.</summary>
    RoomObjectInfo? Describe(GameObject obj);
}

/// <summary>The networked identity the local room service gives its objects.</summary>
public sealed class RoomView : MonoBehaviour
{
    public int ViewId;
    public RoomMember? Owner;
    public bool IsMine;
    public bool IsRoomObject;

    /// <summary>Clones <paramref name="template"/> with its view filled in before any of its components wake, so
    /// they read their owner in their own wake step.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Action<RoomView> fill)
    {
        var wasActive = template.ActiveSelf;
        template.SetActive(false);
        GameObject clone;
        try { clone = EngineObject.Instantiate(template, position, rotation); }
        finally { template.SetActive(wasActive); }
        fill(clone.GetComponent<RoomView>() ?? clone.AddComponent<RoomView>());
        clone.SetActive(wasActive);
        return clone;
    }
}

/// <summary>A room service of this client alone: rooms are joined on the next poll, networked objects are local copies,
/// events reach nobody. Used offline and by tests that need no server.</summary>
public sealed class LocalRoomService : IRoomService
{
    private readonly List<IRoomCallbacks> _targets = new();
    private readonly Queue<Action<IRoomCallbacks>> _pending = new();
    private readonly List<GameObject> _objects = new();
    private int _nextView = 1;

    private string? _userId;

    public bool IsConnected { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public string? UserId { get => _userId; set { _userId = value; UserIdSet?.Invoke(value); } }
    public string NickName { get; set; } = "";
    public string? CurrentRoom { get; private set; }
    public int CurrentRoomPlayerCount => InRoom ? 1 : 0;
    public int CountOfPlayersInRooms { get; set; }
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    public RoomMember? LocalPlayer { get; private set; }
    public IReadOnlyList<RoomMember> Players => LocalPlayer is null ? [] : [LocalPlayer];

    /// <summary>Observers for tests: a disconnect about to happen, the user id set.</summary>
    public Action? Disconnecting { get; set; }
    public Action<string?>? UserIdSet { get; set; }

    /// <summary>Makes networked objects in place of the template load (address, position), for tests.</summary>
    public Func<string, Vector3, GameObject?>? Maker { get; set; }

    /// <summary>When set, creating the named room fails with the given code and message.</summary>
    public Func<string, (short Code, string Message)?>? CreateFailure { get; set; }

    /// <summary>When set, a join of the named room fails with the given code and message.</summary>
    public Func<string, (short Code, string Message)?>? JoinFailure { get; set; }

    /// <summary>Queues an event from another player of the room, delivered at the next poll.</summary>
    public void ReceiveEvent(RoomEventData e) => _pending.Enqueue(t => t.OnEvent(e));

    /// <summary>Delivers the calls queued before this poll; what they cause arrives on the next one, as a reply
    /// from a server never comes back within the poll that sent its request.</summary>
    public void Poll()
    {
        for (var n = _pending.Count; n > 0 && _pending.TryDequeue(out var call); n--)
            foreach (var t in _targets.ToArray()) call(t);
    }

    public void AddCallbackTarget(IRoomCallbacks target) { if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    public void ConnectUsingSettings(string gameVersion)
    {
        IsConnected = true;
        _pending.Enqueue(t => t.OnConnectedToMaster());
    }

    public void Disconnect()
    {
        Disconnecting?.Invoke();
        var wasConnected = IsConnected;
        IsConnected = false;
        CurrentRoom = null;
        LocalPlayer = null;
        DestroyAll();
        if (wasConnected) _pending.Enqueue(t => t.OnDisconnected("client disconnect"));
    }

    public void JoinRandomRoom() => JoinOrCreateRoom("频道1", new Tarn.Realtime.RoomOptions { PublishUserId = true });

    public void JoinOrCreateRoom(string roomName, Tarn.Realtime.RoomOptions options)
    {
        if (JoinFailure?.Invoke(roomName) is { } failure)
        {
            _pending.Enqueue(t => t.OnJoinRoomFailed(failure.Code, failure.Message));
            return;
        }
        if (CreateFailure?.Invoke(roomName) is { } refused)
        {
            _pending.Enqueue(t => t.OnCreateRoomFailed(refused.Code, refused.Message));
            return;
        }
        IsConnected = true;
        CurrentRoom = roomName;
        LocalPlayer = Me();
        _pending.Enqueue(t => t.OnJoinedRoom());
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        CurrentRoom = null;
        LocalPlayer = null;
        DestroyAll();
        _pending.Enqueue(t => t.OnLeftRoom());
        _pending.Enqueue(t => t.OnConnectedToMaster());
    }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        foreach (var (k, v) in properties)
            if (v is null) _properties.Remove(k);
            else _properties[k] = v;
    }

    /// <summary>Observes the events this client raises, for tests (they reach nobody).</summary>
    public Action<byte, object?>? Raised { get; set; }

    public void RaiseEvent(byte code, object? payload) => Raised?.Invoke(code, payload);

    public GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group) => Make(address, position, rotation, false);

    public GameObject? InstantiateRoomObject(string address, Vector3 position, Quaternion rotation) => Make(address, position, rotation, true);

    private GameObject? Make(string address, Vector3 position, Quaternion rotation, bool roomObject)
    {
        if (Maker is not null)
        {
            if (Maker(address, position) is not { } made) return null;
            _objects.Add(made);
            return made;
        }
        if (AssetsManage.Instance.LoadAsset<GameObject>(address) is not { } template) return null;
        var clone = RoomView.Spawn(template, position, rotation, view =>
        {
            view.ViewId = _nextView++;
            view.Owner = roomObject ? null : LocalPlayer ?? Me();
            view.IsMine = !roomObject;
            view.IsRoomObject = roomObject;
        });
        _objects.Add(clone);
        return clone;
    }

    private RoomMember Me() => new(1, UserId ?? "", NickName, true, _properties);

    public RoomObjectInfo? Describe(GameObject obj) =>
        obj.GetComponent<RoomView>() is { } v ? new RoomObjectInfo(v.ViewId, v.IsMine, v.Owner) : null;

    public void Destroy(GameObject obj)
    {
        _objects.Remove(obj);
        if (obj.IsAlive) EngineObject.Destroy(obj);
    }

    private void DestroyAll()
    {
        foreach (var o in _objects) if (o.IsAlive) EngineObject.Destroy(o);
        _objects.Clear();
    }
}
