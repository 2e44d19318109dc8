using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The client's seams to the outside in one place. Each is the real implementation until the composition root or a
/// test sets another; <see cref="Reset"/> (through <see cref="ClientState.ResetAll"/>) puts the real ones back.
/// </summary>
public static class ClientSeams
{
    /// <summary>The socket maker for game-server links made from now on.</summary>
    public static INetSocketFactory Sockets { get; set; } = new SystemNetSocketFactory();

    /// <summary>The timers and threads of game-server links made from now on.</summary>
    public static INetScheduler Scheduler { get; set; } = new SystemNetScheduler();

    /// <summary>The web API's HTTP.</summary>
    public static IWebTransport WebTransport { get; set; } = new SystemWebTransport();

    /// <summary>The HTTP of file downloads (layouts, pictures).</summary>
    public static HttpClient Downloads { get; set; } = NewDownloadClient();

    /// <summary>Makes the object-storage client for a bundle setting.</summary>
    public static Func<BundleSetting, ObjectStorageClient> ObjectStorage { get; set; } = DefaultObjectStorage;

    /// <summary>The protected store of the remembered password.</summary>
    public static ICredentialStore Credentials { get; set; } = SecretToolStore.Detect();

    /// <summary>The wall-clock time written into log entries.</summary>
    public static Func<DateTime> WallClock { get; set; } = DefaultWallClock;

    /// <summary>Where panel templates come from.</summary>
    public static IPanelAssets PanelAssets { get; set; } = new AddressablePanelAssets();

    /// <summary>Whether a script's stored (encrypted) bytes may run; by default they must match the data's verification list.</summary>
    public static Func<string, byte[], bool> ScriptVerifier { get; set; } = ScriptIntegrity.Matches;

    /// <summary>Where the scripts' verification list is read from; null uses the data folder, then the shipped data.</summary>
    public static Func<string?>? ScriptListPath { get; set; }

    /// <summary>The folder exported layouts are written under; the persistent data folder while null.</summary>
    public static Func<string>? ExportRoot { get; set; }

    /// <summary>The room service of the channel rooms.</summary>
    public static IRoomService Rooms { get; set; } = new LocalRoomService();

    /// <summary>The voice service.</summary>
    public static IVoiceService Voice { get; set; } = new LocalVoiceService();

    /// <summary>Where debug lines go (from, to, colour); nothing is drawn while unset.</summary>
    public static Action<Vector3, Vector3, Color>? DrawLine { get; set; }

    public static void Reset()
    {
        Sockets = new SystemNetSocketFactory();
        Scheduler = new SystemNetScheduler();
        WebTransport = new SystemWebTransport();
        Downloads = NewDownloadClient();
        ObjectStorage = DefaultObjectStorage;
        Credentials = SecretToolStore.Detect();
        WallClock = DefaultWallClock;
        PanelAssets = new AddressablePanelAssets();
        ScriptVerifier = ScriptIntegrity.Matches;
        ScriptListPath = null;
        ExportRoot = null;
        DrawLine = null;
        Rooms = new LocalRoomService();
        Voice = new LocalVoiceService();
        SystemNetSocket.ConnectTimeout = SystemNetSocket.DefaultConnectTimeout;
    }

    // One download client for the process: HttpClient is made to be shared.
    private static HttpClient? s_downloads;
    private static HttpClient NewDownloadClient() => s_downloads ??= new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

    private static ObjectStorageClient DefaultObjectStorage(BundleSetting s) => new(s.endPoint, s.accessKeyId, s.accessKeySecret, s.region);

    private static DateTime DefaultWallClock() => DateTime.Now;
}
