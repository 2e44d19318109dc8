namespace Tarn.Realtime;

/// <summary>How a client reaches the room server and who it says it is.</summary>
public sealed class RealtimeSettings
{
    /// <summary>Host name or IP address of the room server.</summary>
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; }

    /// <summary>Application id; a server refuses clients of another application.</summary>
    public string AppId { get; init; } = RealtimeProtocol.DefaultAppId;

    /// <summary>The game version; only clients of one version meet in a room.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>The web login token; empty connects as an anonymous visitor.</summary>
    public string? Token { get; init; }

    /// <summary>The nick name shown to the other players.</summary>
    public string NickName { get; init; } = "";

    /// <summary>A link that hears nothing from the server for this long is lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
}

/// <summary>Options of a room created by name.</summary>
public sealed class RoomOptions
{
    /// <summary>Maximum players; 0 means no limit.</summary>
    public byte MaxPlayers { get; init; }

    /// <summary>Every player of the room sees the other players' user ids.</summary>
    public bool PublishUserId { get; init; }

    /// <summary>Initial room properties (only used when the room is created).</summary>
    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; init; }
}

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Every other player of the room (the default).</summary>
    Others = 0,
    /// <summary>Every player including the sender.</summary>
    All = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
}

/// <summary>Whether the server keeps an event for players who join later.</summary>
public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>Kept in the room and replayed to later joiners, in order, until the room closes or the sender leaves.</summary>
    AddToRoomCache = 1,
}

/// <summary>Options of a raised event; the default goes to the others and is not cached.</summary>
public readonly record struct RaiseEventOptions(ReceiverGroup Receivers = ReceiverGroup.Others, EventCaching Caching = EventCaching.DoNotCache)
{
    public static RaiseEventOptions Default => default;
}

/// <summary>Numeric failure codes of the room server (join, create and connect refusals).</summary>
public static class RoomErrorCode
{
    public const short Ok = 0;
    /// <summary>The room is at its player limit.</summary>
    public const short RoomFull = 3001;
    /// <summary>No room of that name (or no open room to join at random).</summary>
    public const short NoSuchRoom = 3002;
    /// <summary>A room of that name exists (create only).</summary>
    public const short RoomExists = 3003;
    /// <summary>The user id is already in the service on another link.</summary>
    public const short UserAlreadyInService = 3004;
    /// <summary>The room was made by clients of another game version.</summary>
    public const short GameVersionMismatch = 3005;
    /// <summary>The login token is unknown or expired.</summary>
    public const short InvalidToken = 3006;
    /// <summary>The request was malformed or out of bounds.</summary>
    public const short InvalidRequest = 3007;
    /// <summary>Another application id, or a protocol version the server does not speak.</summary>
    public const short UnsupportedClient = 3008;
    /// <summary>The service holds as many links as it takes.</summary>
    public const short ServiceFull = 3009;
    /// <summary>The operation needs a room (or needs no room) and the client is not in that state.</summary>
    public const short WrongState = 3010;
}

/// <summary>Why the link to the room server ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The client called <see cref="RealtimeClient.Disconnect"/>.</summary>
    ClientRequest,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed,
    /// <summary>The server went silent.</summary>
    Timeout,
    /// <summary>The server refused the link; <see cref="RealtimeClient.LastErrorCode"/> says why.</summary>
    Refused,
    /// <summary>The server closed the link (shut down or restarted).</summary>
    ServerClosed,
    /// <summary>Another login of the same session replaced this link.</summary>
    Replaced,
}

/// <summary>The client's position on the road from a link to a room.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Linked and on the master server: not in a room.</summary>
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
}
