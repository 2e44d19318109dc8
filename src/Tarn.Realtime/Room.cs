using System.Numerics;

namespace Tarn.Realtime;

/// <summary>A player of the current room as this client knows it.</summary>
public sealed class RoomPlayer
{
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);

    internal RoomPlayer(int actorNumber, string nickName, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>Number of the player in the room, from 1; never reused in one room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; }

    /// <summary>User id verified by the server from the login token; empty for a visitor, or when the room does not publish ids.</summary>
    public string UserId { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    /// <summary>The player's merged custom properties as last heard from the server.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in.</summary>
public sealed class RealtimeRoom
{
    internal readonly Dictionary<int, RoomPlayer> PlayerTable = new();
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);

    internal RealtimeRoom(string name, byte maxPlayers, bool publishUserId)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        PublishUserId = publishUserId;
    }

    public string Name { get; }
    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; }
    public bool PublishUserId { get; }
    public int PlayerCount => PlayerTable.Count;
    public int MasterClientId { get; internal set; }
    public IReadOnlyDictionary<int, RoomPlayer> Players => PlayerTable;
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public RoomPlayer? GetPlayer(int actorNumber) => PlayerTable.GetValueOrDefault(actorNumber);
}

/// <summary>A custom event as received: the code, the payload and the sender stamped by the server.</summary>
public sealed class RoomEvent
{
    public RoomEvent(byte code, int sender, string senderUserId, object? customData)
    {
        Code = code;
        Sender = sender;
        SenderUserId = senderUserId;
        CustomData = customData;
    }

    public byte Code { get; }

    /// <summary>Actor number of the sender, stamped by the server (0 for the server itself).</summary>
    public int Sender { get; }

    /// <summary>The sender's verified user id (empty for a visitor), stamped by the server.</summary>
    public string SenderUserId { get; }

    /// <summary>The payload as raised: null, bool, byte, short, int, long, float, double, string, byte[], int[], float[],
    /// string[], object?[], Vector3, Quaternion, or maps string→object?, string→string, string→int.</summary>
    public object? CustomData { get; }
}

/// <summary>A networked object as the room knows it: the template, the owner and the view id.</summary>
public sealed record NetworkSpawn(
    int ViewId,
    int OwnerActor,
    bool IsRoomObject,
    string Template,
    Vector3 Position,
    Quaternion Rotation,
    byte Group,
    object?[]? Data)
{
    /// <summary>Actor that asked for it (the owner, or the master client that made a room object).</summary>
    public int CreatorActor { get; init; }
}

/// <summary>Service-wide counts that the server sends while the client is on the master server.</summary>
public readonly record struct LobbyStats(int PlayersOnline, int PlayersInRooms, int Rooms);
