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

    /// <summary>UDP port of the voice relay.</summary>
    public int VoicePort { get; init; }

    /// <summary>Voice application id: a 10-digit decimal number (below 2^32).</summary>
    public string VoiceAppId { get; init; } = "1400000001";

    /// <summary>Key that signs voice authentication buffers: 16 letters or digits; when empty a random one is made at start.</summary>
    public string? VoiceAuthKey { get; init; }

    /// <summary>How long an issued voice authentication buffer lets its holder enter the room.</summary>
    public TimeSpan VoiceBufferLifetime { get; init; } = TimeSpan.FromMinutes(5);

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

    /// <summary>A link that has not bound to a login (message 1015) this long after it opened is closed; heartbeats do not extend it.</summary>
    public TimeSpan BindTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Unbound links one address may hold; a further one closes that address's oldest unbound link.</summary>
    public int MaxUnboundPerAddress { get; init; } = 32;

    /// <summary>Bytes of replies and pushes waiting for one link; a link that lets more pile up is dropped.</summary>
    public long SendQueueBytes { get; init; } = 1024 * 1024;

    /// <summary>A send to a link that takes longer than this closes the link.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes one user may keep in uploads (registered layouts and uploads not yet registered).</summary>
    public long UploadQuotaBytes { get; init; } = 20 * 1024 * 1024;

    /// <summary>Mails one sender may send in any minute, and text bytes in any day.</summary>
    public int MailPerMinute { get; init; } = 10;
    public int MailBytesPerDay { get; init; } = 64 * 1024;

    /// <summary>Offset of the game's clock (activity windows, billboard schedules) from UTC.</summary>
    public TimeSpan ClockOffset { get; init; } = TimeSpan.FromHours(8);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per request and per notable event; none by default.</summary>
    public Action<string>? Log { get; init; }

    internal string ResolvedDownloadFolder => Path.GetFullPath(DownloadFolder ?? Path.Combine(DataFolder, "download"));
    internal string UploadFolder => Path.GetFullPath(Path.Combine(DataFolder, "uploads"));
    internal string DatabasePath => Path.Combine(DataFolder, "backend.db");
}
