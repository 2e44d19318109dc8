namespace TarnSDK;

/// <summary>
/// Addresses of the start-up road that the composition root fills for the embedded backend; none keeps the build's
/// own settings.
/// </summary>
public static class StartupSettings
{
    /// <summary>Scheme and host (and path prefix) of the pack host, replacing the bundle settings' CDN host.</summary>
    public static string? CdnHost { get; set; }

    /// <summary>Web-API base address of environment "0", the development server; plain HTTP is taken only for loopback.</summary>
    public static string DevelopmentWebApi { get; set; } = "http://127.0.0.1:7001";

    /// <summary>Web-API base addresses of the test hosts (environments "1" and "2"/"3").</summary>
    public static string SecondTestWebApi { get; set; } = DefaultSecondTestWebApi;
    public static string FirstTestWebApi { get; set; } = DefaultFirstTestWebApi;
    private const string DefaultSecondTestWebApi = "https://test2-api.tarn.invalid";
    private const string DefaultFirstTestWebApi = "https://test1-api.tarn.invalid";

    /// <summary>Remote addressable catalog; none leaves the content check with the shipped catalog only.</summary>
    public static Uri? RemoteCatalog { get; set; }

    /// <summary>Failed requests of one pack run before the player is asked to retry or quit.</summary>
    public static int PackTries { get; set; } = 30;

    /// <summary>Seconds a login or version reply may take before the player is told.</summary>
    public static float ReplyTimeout { get; set; } = 15f;

    /// <summary>The world scene that the login end enters.</summary>
    public static string WorldScene { get; set; } = "FreshVillage";

    /// <summary>Points the whole road at a backend on this machine: web API, pack host, remote catalog and game server.</summary>
    public static void UseLocalBackend(string webApi, Uri downloads, string tcpHost, int tcpPort)
    {
        DevelopmentWebApi = webApi.TrimEnd('/');
        CdnHost = downloads.AbsoluteUri.TrimEnd('/');
        RemoteCatalog = new Uri(downloads, "aa/catalog.json");
        var port = tcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        NetSession.AddressRow = key => new IPDate { AddRess = key, PostIp = tcpHost, PostPort = port, TCPIp = tcpHost, TCPPort = port };
    }

    public static void Reset()
    {
        CdnHost = null;
        DevelopmentWebApi = "http://127.0.0.1:7001";
        SecondTestWebApi = DefaultSecondTestWebApi;
        FirstTestWebApi = DefaultFirstTestWebApi;
        RemoteCatalog = null;
        PackTries = 30;
        ReplyTimeout = 15f;
        WorldScene = "FreshVillage";
    }
}
