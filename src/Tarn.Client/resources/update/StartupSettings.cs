using System.Collections;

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
    public static string SecondTestWebApi { get; set; } = "https://test2-api.tarn.invalid";
    public static string FirstTestWebApi { get; set; } = "https://test1-api.tarn.invalid";

    /// <summary>Remote addressable catalog; none leaves the content check with the shipped catalog only.</summary>
    public static Uri? RemoteCatalog { get; set; }

    /// <summary>Failed requests of one pack run before the player is asked to retry or quit.</summary>
    public static int PackTries { get; set; } = 30;

    /// <summary>Seconds of real time a login or version reply may take before the player is told.</summary>
    public static float ReplyTimeout { get; set; } = 15f;

    /// <summary>The real-time clock of the reply time-outs; tests give a manual one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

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

    /// <summary>
    /// A host the player named on the command line for the backend: plain HTTP is taken for it as for a loopback
    /// host, since the player chose it (a LAN or test backend), not a file or a server reply.
    /// </summary>
    public static string? ChosenHttpHost { get; set; }

    /// <summary>Points the road at a backend on another machine: web API and downloads on its HTTP port (plain HTTP),
    /// the game server on its TCP port.</summary>
    public static void UseRemoteBackend(string host, int httpPort, int tcpPort, string downloadPrefix)
    {
        var web = new UriBuilder(Uri.UriSchemeHttp, host, httpPort).Uri;
        ChosenHttpHost = web.IdnHost;
        UseLocalBackend(web.AbsoluteUri, new Uri(web, downloadPrefix), host, tcpPort);
    }

    public static void Reset()
    {
        ChosenHttpHost = null;
        CdnHost = null;
        DevelopmentWebApi = "http://127.0.0.1:7001";
        RemoteCatalog = null;
        PackTries = 30;
        ReplyTimeout = 15f;
        Clock = TimeProvider.System;
        WorldScene = "FreshVillage";
    }
}

/// <summary>
/// Reply time-outs count real time: the engine clock of a run with a fixed frame count moves one fixed step per
/// frame however long the frame really takes, so a time-out in game time fires before a live server could answer.
/// </summary>
public static class ReplyTimer
{
    /// <summary>Runs <paramref name="action"/> on the main thread once <see cref="StartupSettings.ReplyTimeout"/> seconds have passed.</summary>
    public static void Start(Action action) => After(StartupSettings.ReplyTimeout, action);

    public static void After(float seconds, Action action) =>
        MirelEventTool.Instance.StartCoroutine(Wait(StartupSettings.Clock, seconds, action));

    private static IEnumerator Wait(TimeProvider clock, float seconds, Action action)
    {
        var start = clock.GetTimestamp();
        while (clock.GetElapsedTime(start).TotalSeconds < seconds) yield return null;
        action();
    }
}
