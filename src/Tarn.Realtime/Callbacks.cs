namespace Tarn.Realtime;

/// <summary>
/// What a room client reports. Register a target with <see cref="RealtimeClient.AddCallbackTarget"/>; every method has
/// an empty default, so a target implements only what it needs. Called on the thread that calls
/// <see cref="RealtimeClient.Service"/>, in the order the server sent them.
/// </summary>
public interface IRealtimeCallbacks
{
    /// <summary>Linked and on the master server (after a connect, and again after leaving a room).</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnLobbyStatsUpdate(LobbyStats stats) { }

    void OnJoinedRoom() { }
    void OnCreatedRoom() { }
    /// <summary>Joining by name, joining at random or join-or-create failed.</summary>
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(RoomPlayer player) { }
    /// <summary>After the player's objects are gone from the room.</summary>
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }

    void OnEvent(RoomEvent e) { }
}

/// <summary>
/// The networked-object side of a client: told when the room creates, destroys or streams an object. The engine-side
/// object registry implements it; one per client.
/// </summary>
public interface INetworkObjectSink
{
    /// <summary>Another client's object (or an object that existed before this client joined).</summary>
    void OnSpawn(NetworkSpawn spawn);
    void OnDespawn(int viewId);
    /// <summary>Stream data of an object, from its owner; <paramref name="data"/> is valid only during the call.</summary>
    void OnStream(int viewId, int senderActor, ReadOnlySpan<byte> data);
    /// <summary>An object changed owner (a room object whose master left goes to the new master).</summary>
    void OnOwnerChanged(int viewId, int ownerActor) { }
}
