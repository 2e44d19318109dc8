using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>A player of the current room as the room service reports it. The user id and the actor number are the
/// service's own (verified at connect), never taken from a payload.</summary>
public sealed class RoomPlayer
{
    public RoomPlayer(int actorNumber, string? userId, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string? UserId { get; }
    public string NickName { get; set; }
    public bool IsLocal { get; }
    /// <summary>The player's merged custom properties; the service keeps this table current.</summary>
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);
}

/// <summary>A custom event as received: its code, its payload and the sender the server stamped on it.</summary>
public readonly record struct RoomEvent(byte Code, object? Payload, RoomPlayer? Sender);

/// <summary>Options of a room created by name. <see cref="MaxPlayers"/> 0 sets no maximum.</summary>
public readonly record struct RoomOptions(byte MaxPlayers, bool PublishUserId);

/// <summary>Failure codes the room service reports with a failed join or create.</summary>
public static class RoomFailure
{
    public const short RoomFull = 32765;
    public const short NoSuchRoom = 32758;
    /// <summary>The account is already in the service from another client.</summary>
    public const short UserAlreadyInService = 32746;
    public const short GameVersionMismatch = 32749;
    public const short CreateFailed = 32766;
}

/// <summary>What the room service calls back, on the main thread, from <see cref="IRoomService.Poll"/>.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster();
    void OnJoinedRoom();
    void OnJoinRoomFailed(short code, string message);
    void OnCreateRoomFailed(short code, string message);
    void OnLeftRoom();
    void OnDisconnected(string cause);
    void OnPlayerEnteredRoom(RoomPlayer player);
    void OnPlayerLeftRoom(RoomPlayer player);
    void OnEvent(RoomEvent e);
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
    RoomPlayer? LocalPlayer { get; }
    IReadOnlyList<RoomPlayer> Players { get; }

    /// <summary>Delivers what arrived since the last call to the callback targets.</summary>
    void Poll();
    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    void ConnectUsingSettings(string gameVersion);
    void Disconnect();
    void JoinRandomRoom();
    void JoinOrCreateRoom(string roomName, RoomOptions options);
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
}

/// <summary>The networked identity of an object the room service made: its view id and owner.</summary>
public sealed class RoomView : MonoBehaviour
{
    public int ViewId;
    public RoomPlayer? Owner;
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

    public bool IsConnected { get; private set; } = true;
    public bool InRoom => CurrentRoom is not null;
    public string? UserId { get => _userId; set { _userId = value; UserIdSet?.Invoke(value); } }
    public string NickName { get; set; } = "";
    public string? CurrentRoom { get; private set; }
    public int CurrentRoomPlayerCount => InRoom ? 1 : 0;
    public int CountOfPlayersInRooms { get; set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public IReadOnlyList<RoomPlayer> Players => LocalPlayer is null ? [] : [LocalPlayer];

    /// <summary>Observers for tests: a disconnect about to happen, the user id set.</summary>
    public Action? Disconnecting { get; set; }
    public Action<string?>? UserIdSet { get; set; }

    /// <summary>Makes networked objects in place of the template load (address, position), for tests.</summary>
    public Func<string, Vector3, GameObject?>? Maker { get; set; }

    /// <summary>When set, a join of the named room fails with the given code and message.</summary>
    public Func<string, (short Code, string Message)?>? JoinFailure { get; set; }

    public void Poll()
    {
        while (_pending.TryDequeue(out var call))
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

    public void JoinRandomRoom() => JoinOrCreateRoom("频道1", new RoomOptions(0, true));

    public void JoinOrCreateRoom(string roomName, RoomOptions options)
    {
        if (JoinFailure?.Invoke(roomName) is { } failure)
        {
            _pending.Enqueue(t => t.OnJoinRoomFailed(failure.Code, failure.Message));
            return;
        }
        IsConnected = true;
        CurrentRoom = roomName;
        LocalPlayer = new RoomPlayer(1, UserId, NickName, true);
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
        if (LocalPlayer is null) return;
        foreach (var (k, v) in properties) LocalPlayer.CustomProperties[k] = v;
    }

    public void RaiseEvent(byte code, object? payload) { }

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
            view.Owner = roomObject ? null : LocalPlayer ?? new RoomPlayer(1, UserId, NickName, true);
            view.IsMine = !roomObject;
            view.IsRoomObject = roomObject;
        });
        _objects.Add(clone);
        return clone;
    }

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
