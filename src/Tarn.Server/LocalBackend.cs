using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Server.Game;
using Tarn.Server.Hosting;
using Tarn.Server.Rooms;
using Tarn.Server.Storage;
using Tarn.Server.Web;

namespace Tarn.Server;

/// <summary>
/// The local backend in one object: web API and download host on one HTTP port, the game server on a TCP port, all
/// hosted services of one generic host. Start it with <see cref="StartAsync"/>, read the bound ports, and dispose it
/// (or <see cref="StopAsync"/>) to stop.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    private readonly WebApplication _web;
    private readonly ILogger _log;
    private int _stopped;

    private LocalBackend(BackendSettings settings, WebApplication web)
    {
        Settings = settings;
        _web = web;
        _log = web.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.Server");
        var addresses = web.Services.GetRequiredService<BackendAddresses>();
        HttpPort = addresses.HttpPort;
        TcpPort = web.Services.GetRequiredService<GameServer>().Port;
    }

    public BackendSettings Settings { get; }
    public int HttpPort { get; }
    public int TcpPort { get; }
    /// <summary>UDP port of the realtime room server (on <see cref="Host"/>).</summary>
    public int RoomPort => _web.Services.GetRequiredService<RoomServer>().Port;
    /// <summary>UDP port of the voice relay (on <see cref="Host"/>).</summary>
    public int VoicePort => _web.Services.GetRequiredService<Tarn.Server.Voice.VoiceRelay>().Port;
    public string Host => Settings.Host;

    /// <summary>The host's services, for code that embeds the backend.</summary>
    public IServiceProvider Services => _web.Services;

    /// <summary>Base address of the web API, without a trailing slash (paths start with "/app/").</summary>
    public string BaseAddress => Addresses.Base.AbsoluteUri.TrimEnd('/');
    /// <summary>Address of the download host's folder, with a trailing slash.</summary>
    public Uri DownloadAddress => Addresses.Download;
    public Uri UploadAddress => Addresses.Uploads;
    public IPEndPoint TcpEndPoint => new(IPAddress.Parse(Settings.Host), TcpPort);

    private BackendAddresses Addresses => _web.Services.GetRequiredService<BackendAddresses>();

    public static async Task<LocalBackend> StartAsync(BackendSettings settings, CancellationToken cancellationToken = default)
    {
        var address = IPAddress.Parse(settings.Host);
        Directory.CreateDirectory(settings.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = settings.DataFolder });
        builder.Logging.ClearProviders();
        if (settings.Log is { } sink)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(sink, settings.Time));
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.UploadLimitBytes + 64 * 1024;
            k.Listen(address, settings.HttpPort);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddBackend(settings);
        var web = builder.Build();
        web.MapBackend();
        try
        {
            await web.StartAsync(cancellationToken);
            var backend = new LocalBackend(settings, web);
            backend._log.LogInformation("backend up: http {Http}, tcp {Host}:{Tcp}, rooms udp {Host}:{Room}, voice udp {Host}:{Voice}", backend.BaseAddress, settings.Host, backend.TcpPort, settings.Host, backend.RoomPort, settings.Host, backend.VoicePort);
            return backend;
        }
        catch
        {
            await web.DisposeAsync();
            throw;
        }
    }

    /// <summary>Number of open game links.</summary>
    public int GameConnections => _web.Services.GetRequiredService<GameLinks>().Count;

    /// <summary>Changes an activity's daily window (clock texts "H:mm:ss") and pushes the new state to every bound link.</summary>
    public async Task<bool> SetActivityWindowAsync(string name, string start, string end)
    {
        var store = _web.Services.GetRequiredService<Store>();
        var pushes = _web.Services.GetRequiredService<WorldPushes>();
        if (!store.SetActivityWindow(name, start, end)) return false;
        var pushed = await pushes.CheckActivitiesAsync();
        if (!pushed.Contains(name) && store.FindActivity(name) is { } a) await pushes.PushActivityAsync(a);
        return true;
    }

    /// <summary>Replaces the billboard schedule (relative addresses are files of the download host) and pushes it.</summary>
    public async Task SetBillboardsAsync(IEnumerable<(string Url, string Start, string End)> entries)
    {
        _web.Services.GetRequiredService<Store>().SetBillboards(entries);
        await _web.Services.GetRequiredService<WorldPushes>().PushBillboardsAsync();
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _web.StopAsync(CancellationToken.None);
        _log.LogInformation("backend stopped");
        await _web.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
