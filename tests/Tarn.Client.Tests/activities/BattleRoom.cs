using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Activities;

/// <summary>The local room service with other players beside the local one: their properties, the events the local
/// player raises, and events handed to the callback targets as the service would after a poll.</summary>
public sealed class BattleRoom : IRoomService
{
    private readonly LocalRoomService _inner = new();
    private readonly List<IRoomCallbacks> _targets = new();

    public List<RoomMember> Others { get; } = new();
    public List<(byte Code, object? Payload)> Raised { get; } = new();

    public bool IsConnected => _inner.IsConnected;
    public bool InRoom => _inner.InRoom;
    public string? UserId { get => _inner.UserId; set => _inner.UserId = value; }
    public string NickName { get => _inner.NickName; set => _inner.NickName = value; }
    public string? CurrentRoom => _inner.CurrentRoom;
    public int CurrentRoomPlayerCount => Players.Count;
    public int CountOfPlayersInRooms => Players.Count;
    public RoomMember? LocalPlayer => _inner.LocalPlayer;
    public IReadOnlyList<RoomMember> Players => [.. _inner.Players, .. Others];

    private int _held;

    // As over a network, the room left answers on a later frame, after the old avatar has gone.
    public void Poll()
    {
        if (_held > 0) { _held--; return; }
        _inner.Poll();
    }
    public void AddCallbackTarget(IRoomCallbacks target) { _inner.AddCallbackTarget(target); if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) { _inner.RemoveCallbackTarget(target); _targets.Remove(target); }
    public void ConnectUsingSettings(string gameVersion) => _inner.ConnectUsingSettings(gameVersion);
    public void Disconnect() => _inner.Disconnect();
    public void JoinRandomRoom() => _inner.JoinRandomRoom();
    public void JoinOrCreateRoom(string roomName, Tarn.Realtime.RoomOptions options) => _inner.JoinOrCreateRoom(roomName, options);
    public void LeaveRoom()
    {
        _inner.LeaveRoom();
        _held = 1;
    }
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => _inner.SetLocalPlayerProperties(properties);
    public void RaiseEvent(byte code, object? payload) => Raised.Add((code, payload));
    public GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group) => _inner.Instantiate(address, position, rotation, group);
    public GameObject? InstantiateRoomObject(string address, Vector3 position, Quaternion rotation) => _inner.InstantiateRoomObject(address, position, rotation);
    public void Destroy(GameObject obj) => _inner.Destroy(obj);
    public RoomObjectInfo? Describe(GameObject obj) => _inner.Describe(obj);

    /// <summary>An event from another player, stamped with that player's actor and user id.</summary>
    public void Deliver(byte code, object? payload, RoomMember sender)
    {
        foreach (var t in _targets.ToArray()) t.OnEvent(new RoomEventData(code, payload, sender.ActorNumber, sender.UserId));
    }

    /// <summary>Another player of the room with the given properties.</summary>
    public RoomMember Add(int actor, string userId, string nick, Dictionary<string, object?> properties)
    {
        var m = new RoomMember(actor, userId, nick, false, properties);
        Others.Add(m);
        return m;
    }

    /// <summary>That player's avatar as the service makes it: the template, woken knowing its owner.</summary>
    public static GameObject AvatarOf(RoomMember owner, Vector3 at, int role = 11)
    {
        var template = TarnSDK.AssetsManage.Instance.LoadAsset<GameObject>($"Role_Prefab_{role}.prefab")!;
        return RoomView.Spawn(template, at, Quaternion.Identity, v => { v.Owner = owner; v.IsMine = false; });
    }
}
