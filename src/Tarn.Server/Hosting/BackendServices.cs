/*
 * Registers the backend's services and sets up its HTTP pipeline. AddBackend only describes how
 * objects are made; the container builds them when they are first needed, and the host then starts
 * the hosted services in the order of their lines. MapBackend runs on the built application,
 * because it resolves services to map their routes. RoomOptions and VoiceOptions translate the
 * shared settings into the options of the room server and the voice relay.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.Server.Game;
using Tarn.Server.Rooms;
using Tarn.Server.Storage;
using Tarn.Server.Voice;
using Tarn.Server.Web;

namespace Tarn.Server.Hosting;

/// <summary>
/// The backend's services in one generic host. Every server is a hosted service registered here, in start order:
/// the data set-up first, then the game server and its pushes; the HTTP server (web API and download host) is the
/// host's own. Another server joins with one more <c>AddHostedService</c> line.
/// </summary>
internal static class BackendServices
{
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendSettings settings)
    {
        services.AddSingleton(settings);
        // Registers the clock of the settings itself, so services that inject it share one time
        // source with those that read settings.Time.
        services.AddSingleton(settings.Time);
        services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(_ => new Database(settings.DatabasePath));
        services.AddSingleton<Store>();
        services.AddSingleton<AdminToken>();
        services.AddSingleton<BackendAddresses>();
        services.AddSingleton<WorldState>();
        services.AddSingleton<GameLinks>();
        services.AddSingleton<MessageTable>();
        // Registrations under one interface add up instead of replacing each other. A new handler
        // class needs its own line here to be among the resolved handlers.
        services.AddSingleton<IMessageHandlers, SessionHandlers>();
        services.AddSingleton<IMessageHandlers, PlayerHandlers>();
        services.AddSingleton<IMessageHandlers, MailHandlers>();
        services.AddSingleton<IMessageHandlers, WorldHandlers>();
        services.AddSingleton<IMessageHandlers, ConferenceHandlers>();
        services.AddSingleton<IMessageHandlers, VehicleHandlers>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<WebApi>();
        services.AddSingleton<DownloadHost>();

        // Hosted services start in registration order by default, so the lines below can rely on
        // the data set-up having been started first; keep it on top.
        services.AddHostedService<DataSetup>();
        services.AddSingleton<GameServer>();
        services.AddHostedService(sp => sp.GetRequiredService<GameServer>());
        // Registered as a singleton and then handed to the host through a factory, so the instance
        // that is started is the one injected elsewhere. Registering the type directly as a hosted
        // service would create a second object with its own timer and activity record. GameServer,
        // RoomServer and VoiceRelay follow the same pattern.
        services.AddSingleton<WorldPushes>();
        services.AddHostedService(sp => sp.GetRequiredService<WorldPushes>());
        services.AddHostedService<UploadJanitor>();
        services.AddSingleton(sp => new RoomServer(RoomOptions(sp, settings)));
        services.AddHostedService(sp => sp.GetRequiredService<RoomServer>());
        // A null or empty key setting is replaced by a new key. As a singleton, VoiceAuth makes it
        // once, so the relay and other users of VoiceAuth share that key until the host ends.
        services.AddSingleton(_ => new VoiceAuth(settings.VoiceAppId, string.IsNullOrEmpty(settings.VoiceAuthKey) ? VoiceAuth.NewKey() : settings.VoiceAuthKey,
            settings.VoiceBufferLifetime, settings.Time));
        services.AddSingleton(sp => new VoiceRelay(VoiceOptions(sp, settings)));
        services.AddHostedService(sp => sp.GetRequiredService<VoiceRelay>());
        return services;
    }

    /// <summary>The room server checks players' web-login tokens against the store and logs through the host.</summary>
    private static RoomServerOptions RoomOptions(IServiceProvider sp, BackendSettings settings)
    {
        // The store is captured by VerifyToken, which asks it on each call: a token of user 12
        // gives "12", and one with no user gives null.
        var store = sp.GetRequiredService<Store>();
        var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.Server.Rooms");
        return new RoomServerOptions
        {
            Host = settings.Host,
            Port = settings.RoomPort,
            VerifyToken = token => store.UserOfToken(token)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Templates = settings.RoomTemplates,
            PlayerCap = settings.RoomPlayerCap,
            Log = log.IsEnabled(LogLevel.Information) ? line => log.LogInformation("{Line}", line) : null,
        };
    }

    /// <summary>
    /// Takes the shared VoiceAuth from the container. The log level is tested once, while the
    /// options are built: with Information off, Log is null and the relay gets no log callback,
    /// even if the level changes later.
    /// </summary>
    private static VoiceRelayOptions VoiceOptions(IServiceProvider sp, BackendSettings settings)
    {
        var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.Server.Voice");
        return new VoiceRelayOptions
        {
            Host = settings.Host,
            Port = settings.VoicePort,
            Auth = sp.GetRequiredService<VoiceAuth>(),
            Log = log.IsEnabled(LogLevel.Information) ? line => log.LogInformation("{Line}", line) : null,
        };
    }

    /// <summary>One log line per HTTP request, then the web API, the download host and the unknown-path reply.</summary>
    public static WebApplication MapBackend(this WebApplication web)
    {
        var log = web.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.Server.Http");
        // Added before the routes so that the time covers the handling behind it. The line is
        // written after next returns, when the status code is known.
        web.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context);
            log.LogInformation("HTTP {Method} {Path} {Status} {Elapsed}ms", context.Request.Method, context.Request.Path, context.Response.StatusCode, watch.ElapsedMilliseconds);
        });
        web.Services.GetRequiredService<WebApi>().Map(web);
        var settings = web.Services.GetRequiredService<BackendSettings>();
        // The port is passed as a function, so the room server is not resolved and its port not
        // read until the endpoint asks for it.
        RoomAddressEndpoint.Map(web, settings.Host, () => web.Services.GetRequiredService<RoomServer>().Port);
        web.Services.GetRequiredService<DownloadHost>().Map(web);
        // A fallback route has the lowest priority, so it answers only requests that no other
        // route matches.
        web.MapFallback((HttpContext c) => Replies.Fail("404", "接口不存在", StatusCodes.Status404NotFound));
        return web;
    }
}
