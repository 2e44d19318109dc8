using System.Numerics;
using Tarn.Engine;

/// <summary>The room-service session of the scene: the channel room the player is in and its networked objects.</summary>
public sealed class PhotonConnect : MonoBehaviour
{
    /// <summary>The room service; the composition root or a test replaces it.</summary>
    public static IRoomService Service { get; set; } = new LocalRoomService();

    /// <summary>The room-connection component of the scene, or none.</summary>
    public static PhotonConnect? photonConnect;

    public static string RoomName = "";
    public static string PlayerName = "游客";
    public static bool isConnecting;
    public static bool isLocalSignin;

    /// <summary>Where the local avatar is created after joining a room.</summary>
    public static Vector3 playerPos { get; set; } = new(500, 35, 4600);

    private static Action? s_afterJoin;

    /// <summary>A room switch is waiting for its join.</summary>
    public static bool isChangeRoom { get; private set; }

    protected override void Awake()
    {
        if (!Alive(photonConnect)) photonConnect = this;
    }

    protected override void OnDestroy()
    {
        if (photonConnect == this) photonConnect = null;
    }

    /// <summary>Leaves the current room for <paramref name="roomName"/>; <paramref name="action"/> runs after the join.</summary>
    public static void ChangeRoomByRoomName(string roomName, Action? action)
    {
        if (roomName == RoomName) return;
        if (VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } vehicle && VehiclePhotonManager.instance is not { isRide: true })
        {
            DestoryPhotonPrefab(vehicle);
            VehiclePhotonManager.LocalVehicleInstance = null;
        }
        s_afterJoin = action;
        RoomName = roomName;
        isChangeRoom = true;
        Service.LeaveRoom();
        Service.JoinOrCreateRoom(roomName, OnJoinedRoom);
    }

    private static void OnJoinedRoom(string joined)
    {
        isChangeRoom = false;
        var after = s_afterJoin;
        s_afterJoin = null;
        after?.Invoke();
        RoomName = joined;
    }

    /// <summary>The vehicle <paramref name="name"/> for every player, under the local avatar's parent.</summary>
    public static void CreateVehiclePrefab(string name, Vector3 position)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var vehicle = Service.Instantiate(name + ".prefab", position, Quaternion.Identity, 0);
        if (vehicle is null) return;
        vehicle.Transform.SetParent(avatar.Transform.Parent, true);
        VehiclePhotonManager.LocalVehicleInstance = vehicle;
    }

    public static void DestoryPhotonPrefab(GameObject obj) => Service.Destroy(obj);

    public static void OnJoinRoomFailed() => EventListenerManager.Broadcast(EventListenerManager.Event_changeRoom);
}
