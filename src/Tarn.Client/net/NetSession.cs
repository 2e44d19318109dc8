namespace TarnSDK;

/// <summary>One server row of the address table.</summary>
public sealed record NetAddressRow(string? TCPIp, string? TCPPort);

/// <summary>What the network code reads from the rest of the client: the session record, the voice and room
/// sessions, the outfit table and the address table. The composition root points each at its owner.</summary>
public static class NetSession
{
    /// <summary>The logged-in user id of the session record.</summary>
    public static Func<string?> PlayerUserId { get; set; } = static () => null;

    /// <summary>The user id kept for the voice service at login.</summary>
    public static Func<string?> VoiceUserId { get; set; } = static () => null;

    public static Func<int> PlatformType { get; set; } = static () => 0;

    /// <summary>The login token, sent with web requests and the session announcement.</summary>
    public static Func<string?> Token { get; set; } = static () => null;

    /// <summary>The server mode chosen by the version check: 0 local, 1 test, 2 and 3 formal.</summary>
    public static Func<int> RunMode { get; set; } = static () => 0;

    /// <summary>The current room-service room name.</summary>
    public static Func<string?> RoomName { get; set; } = static () => null;

    /// <summary>The dress plan in use.</summary>
    public static Func<int> DressingPlan { get; set; } = static () => 0;

    /// <summary>The outfit row's type of an item id, or none for an unknown id.</summary>
    public static Func<int, int?> OutfitType { get; set; } = static _ => null;

    /// <summary>The outfit row's suit id of an item id; 0 for an unknown id.</summary>
    public static Func<int, int> SuitId { get; set; } = static _ => 0;

    /// <summary>A row of the server-address table by its key, or none.</summary>
    public static Func<string, NetAddressRow?> AddressRow { get; set; } = static _ => null;

    /// <summary>Shows a notice to the player (a popup); none logs only.</summary>
    public static Action<string>? Notice { get; set; }
}
