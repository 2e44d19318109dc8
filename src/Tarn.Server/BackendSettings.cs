namespace Tarn.Server;

/// <summary>Everything the local backend is started with. Ports of 0 are chosen at run time.</summary>
public sealed class BackendSettings
{
    /// <summary>Address every listener binds to; loopback unless the operator says otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";
    public int HttpPort { get; init; }
    public int TcpPort { get; init; }
    /// <summary>UDP port of the realtime room server.</summary>
    public int RoomPort { get; init; }

    /// <summary>Templates the room server lets clients instantiate; null accepts any plain ".prefab" address (clients check their catalog).</summary>
    public IReadOnlySet<string>? RoomTemplates { get; init; }

    /// <summary>Upper bound of every room's player count (0: the room options decide).</summary>
    public byte RoomPlayerCap { get; init; }

    /// <summary>Folder of the database and the uploads; created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Folder the download host serves (update packs, catalogs, pictures); default "download" in the data folder.</summary>
    public string? DownloadFolder { get; init; }

    public string DemoPhone { get; init; } = "13800000000";
    public string DemoPassword { get; init; } = "demo1234";
    public bool SeedDemo { get; init; } = true;

    /// <summary>Token of the release tool for the version updates; when empty a random one is made and kept in the data folder.</summary>
    public string? AdminToken { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(7);
    public int PasswordIterations { get; init; } = 100_000;
    public long UploadLimitBytes { get; init; } = 1024 * 1024;
    public long JsonLimitBytes { get; init; } = 64 * 1024;

    /// <summary>A game connection that delivers no whole block for this long is closed (clients send heartbeats every 5 s).</summary>
    public TimeSpan TcpIdleTimeout { get; init; } = TimeSpan.FromSeconds(20);
    public int MaxConnections { get; init; } = 2000;

    /// <summary>Offset of the game's clock (activity windows, billboard schedules) from UTC.</summary>
    public TimeSpan ClockOffset { get; init; } = TimeSpan.FromHours(8);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per request and per notable event; none by default.</summary>
    public Action<string>? Log { get; init; }

    internal string ResolvedDownloadFolder => Path.GetFullPath(DownloadFolder ?? Path.Combine(DataFolder, "download"));
    internal string UploadFolder => Path.GetFullPath(Path.Combine(DataFolder, "uploads"));
    internal string DatabasePath => Path.Combine(DataFolder, "backend.db");
}
