using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Server.Game;
using Tarn.Server.Rooms;
using Tarn.Server.Storage;
using Tarn.Server.Web;

namespace Tarn.Server;

/// <summary>
/// The local backend in one object: web API and download host on one HTTP port, the game server on a TCP port.
/// Start it with <see cref="StartAsync"/>, read the bound ports, and dispose it (or <see cref="StopAsync"/>) to stop.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    private readonly WebApplication _web;
    private readonly GameServer _game;
    private readonly RoomServer _rooms;
    private readonly ServerLog _log;
    private int _stopped;

    private LocalBackend(BackendSettings settings, WebApplication web, GameServer game, RoomServer rooms, Store store, ServerLog log, string adminToken, int httpPort, IReadOnlyList<string> webPaths)
    {
        Settings = settings;
        _web = web;
        _game = game;
        _rooms = rooms;
        Store = store;
        _log = log;
        AdminToken = adminToken;
        HttpPort = httpPort;
        WebPaths = webPaths;
    }

    public BackendSettings Settings { get; }
    public int HttpPort { get; }
    public int TcpPort => _game.Port;
    /// <summary>UDP port of the realtime room server (on <see cref="Host"/>).</summary>
    public int RoomPort => _rooms.Port;
    public string Host => Settings.Host;

    /// <summary>Base address of the web API, without a trailing slash (paths start with "/app/").</summary>
    public string BaseAddress => $"http://{HostText}:{HttpPort}";
    /// <summary>Address of the download host's folder, with a trailing slash.</summary>
    public Uri DownloadAddress => new($"{BaseAddress}{DownloadHost.DownloadPrefix}");
    public Uri UploadAddress => new($"{BaseAddress}{DownloadHost.UploadPrefix}");
    public IPEndPoint TcpEndPoint => new(IPAddress.Parse(Settings.Host), TcpPort);

    internal Store Store { get; }
    internal GameServer Game => _game;
    internal RoomServer Rooms => _rooms;
    internal string AdminToken { get; }
    internal IReadOnlyList<string> WebPaths { get; }
    private string HostText => IPAddress.Parse(Settings.Host).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Settings.Host}]" : Settings.Host;

    public static async Task<LocalBackend> StartAsync(BackendSettings settings, CancellationToken cancellationToken = default)
    {
        var address = IPAddress.Parse(settings.Host);
        Directory.CreateDirectory(settings.DataFolder);
        Directory.CreateDirectory(settings.UploadFolder);
        Directory.CreateDirectory(settings.ResolvedDownloadFolder);
        var log = new ServerLog(settings.Log, settings.Time);

        var db = new Database(settings.DatabasePath);
        db.Migrate();
        var store = new Store(db, settings);
        if (Seed.IsEmpty(store))
        {
            Seed.Run(store, settings);
            log.Write("database created with demo data");
        }
        ApplyVersionFile(store, settings, log);
        var adminToken = LoadAdminToken(settings);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = settings.DataFolder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.UploadLimitBytes + 64 * 1024;
            k.Listen(address, settings.HttpPort);
        });
        builder.Services.AddRoutingCore();
        var web = builder.Build();

        Uri? baseUri = null;
        Uri DownloadBase() => new(baseUri!, DownloadHost.DownloadPrefix);
        Uri UploadBase() => new(baseUri!, DownloadHost.UploadPrefix);

        web.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context);
            log.Write($"HTTP {context.Request.Method} {context.Request.Path} {context.Response.StatusCode} {watch.ElapsedMilliseconds}ms");
        });
        var rooms = new RoomServer(new RoomServerOptions
        {
            Host = settings.Host,
            Port = settings.RoomPort,
            VerifyToken = token => store.UserOfToken(token)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Templates = settings.RoomTemplates,
            PlayerCap = settings.RoomPlayerCap,
            Log = log.Enabled ? log.Write : null,
        });
        await rooms.StartAsync(cancellationToken);
        var api = new WebApi(store, settings, log, adminToken, DownloadBase, UploadBase);
        api.Map(web);
        RoomAddressEndpoint.Map(web, api.Paths, settings.Host, () => rooms.Port);
        new DownloadHost(settings.ResolvedDownloadFolder, settings.UploadFolder).Map(web);
        web.MapFallback((HttpContext c) => Replies.Fail("404", "接口不存在", StatusCodes.Status404NotFound));

        var game = new GameServer(settings, log, store, DownloadBase);
        try
        {
            await web.StartAsync(cancellationToken);
        }
        catch
        {
            await rooms.StopAsync(CancellationToken.None);
            throw;
        }
        try
        {
            var bound = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var httpPort = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Port;
            var backend = new LocalBackend(settings, web, game, rooms, store, log, adminToken, httpPort, api.Paths);
            baseUri = new Uri(backend.BaseAddress);
            game.Start(address, settings.TcpPort);
            log.Write($"backend up: http {backend.BaseAddress}, tcp {settings.Host}:{game.Port}, rooms udp {settings.Host}:{rooms.Port}");
            return backend;
        }
        catch
        {
            await rooms.StopAsync(CancellationToken.None);
            await web.StopAsync(CancellationToken.None);
            await web.DisposeAsync();
            throw;
        }
    }

    /// <summary>Number of open game links.</summary>
    public int GameConnections => _game.ConnectionCount;

    /// <summary>Changes an activity's daily window (clock texts "H:mm:ss") and pushes the new state to every bound link.</summary>
    public async Task<bool> SetActivityWindowAsync(string name, string start, string end)
    {
        if (!Store.SetActivityWindow(name, start, end)) return false;
        var pushed = await _game.CheckActivitiesAsync();
        if (!pushed.Contains(name) && Store.FindActivity(name) is { } a) await _game.PushActivityAsync(a);
        return true;
    }

    /// <summary>Replaces the billboard schedule (relative addresses are files of the download host) and pushes it.</summary>
    public async Task SetBillboardsAsync(IEnumerable<(string Url, string Start, string End)> entries)
    {
        Store.SetBillboards(entries);
        await _game.PushBillboardsAsync();
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _game.StopAsync();
        await _rooms.StopAsync();
        await _web.StopAsync(CancellationToken.None);
        await _web.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _log.Write("backend stopped");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>"versions.json" in the download folder (written by the content build) sets the published versions.</summary>
    private static void ApplyVersionFile(Store store, BackendSettings settings, ServerLog log)
    {
        var path = Path.Combine(settings.ResolvedDownloadFolder, "versions.json");
        if (!File.Exists(path)) return;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (values is null) return;
            var known = Seed.Versions.Select(v => v.Key).ToHashSet();
            store.SetVersions(values.Where(v => known.Contains(v.Key)));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log.Write("versions.json ignored: " + e.Message);
        }
    }

    private static string LoadAdminToken(BackendSettings settings)
    {
        if (!string.IsNullOrEmpty(settings.AdminToken)) return settings.AdminToken;
        var path = Path.Combine(settings.DataFolder, "admin-token");
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 32) return stored;
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var temp = path + ".tmp";
        File.WriteAllText(temp, token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return token;
    }
}
