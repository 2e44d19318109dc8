using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tarn.Server.Game;
using Tarn.Server.Hosting;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>The backend's own services, reached through its host the way the embedding code would.</summary>
internal static class BackendAccess
{
    public static Store Store(this LocalBackend b) => b.Services.GetRequiredService<Store>();
    public static WorldPushes Pushes(this LocalBackend b) => b.Services.GetRequiredService<WorldPushes>();
    public static IReadOnlyCollection<int> HandledIds(this LocalBackend b) => b.Services.GetRequiredService<MessageTable>().Ids;
    public static string AdminToken(this LocalBackend b) => b.Services.GetRequiredService<AdminToken>().Value;

    /// <summary>Every web-API path the host maps, read from its endpoints.</summary>
    public static IReadOnlyList<string> WebPaths(this LocalBackend b) =>
        b.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/'))
            .Where(p => p.StartsWith("/app/", StringComparison.Ordinal))
            .Distinct().ToList();
}
