using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The hosted realtime room service as the client uses it: connection, the room joined, networked objects.</summary>
public interface IRoomService
{
    bool IsConnected { get; }
    string? UserId { get; set; }
    string? CurrentRoom { get; }
    void Disconnect();
    void LeaveRoom();
    /// <summary>Joins (or creates) the room and calls back with the joined room's name.</summary>
    void JoinOrCreateRoom(string roomName, Action<string> joined);
    /// <summary>Makes the template <paramref name="address"/> for every player of the room; none when it cannot be loaded.</summary>
    GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group);
    void Destroy(GameObject obj);
}

/// <summary>A room service of this client alone: rooms are joined at once, networked objects are local copies.</summary>
public sealed class LocalRoomService : IRoomService
{
    public bool IsConnected { get; private set; } = true;
    public string? UserId { get; set; }
    public string? CurrentRoom { get; private set; }

    public void Disconnect()
    {
        IsConnected = false;
        CurrentRoom = null;
    }

    public void LeaveRoom() => CurrentRoom = null;

    public void JoinOrCreateRoom(string roomName, Action<string> joined)
    {
        IsConnected = true;
        CurrentRoom = roomName;
        joined(roomName);
    }

    public GameObject? Instantiate(string address, Vector3 position, Quaternion rotation, byte group)
    {
        if (AssetsManage.Instance.LoadAsset<GameObject>(address) is not { } template) return null;
        var clone = EngineObject.Instantiate(template);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsAlive) EngineObject.Destroy(obj);
    }
}
