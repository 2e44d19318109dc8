namespace Tarn.Server.Rooms;

/// <summary>What a room server is started with.</summary>
public sealed class RoomServerOptions
{
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    public string AppId { get; init; } = Tarn.Realtime.RealtimeProtocol.DefaultAppId;

    /// <summary>The user id of a live web login token, or null; visitors present no token.</summary>
    public required Func<string, string?> VerifyToken { get; init; }

    /// <summary>Templates that networked instantiation accepts; null accepts every plain ".prefab" address.</summary>
    public IReadOnlySet<string>? Templates { get; init; }

    /// <summary>Upper bound of every room's player count; 0 leaves the room options alone.</summary>
    public byte PlayerCap { get; init; }

    public int MaxLinks { get; init; } = 4000;
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Networked objects one player may hold at once.</summary>
    public int MaxViewsPerActor { get; init; } = 256;
    /// <summary>Cached events one room keeps for later joiners.</summary>
    public int MaxCachedEvents { get; init; } = 512;
    /// <summary>How often players on the master server get fresh service-wide counts (when they changed).</summary>
    public TimeSpan StatsInterval { get; init; } = TimeSpan.FromSeconds(1);

    public Action<string>? Log { get; init; }
}
