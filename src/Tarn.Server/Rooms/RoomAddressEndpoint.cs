using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarn.Realtime;
using Tarn.Server.Web;

namespace Tarn.Server.Rooms;

/// <summary>The web path that tells a client where the room server listens, so no client hard-codes its port.</summary>
internal static class RoomAddressEndpoint
{
    public static void Map(IEndpointRouteBuilder app, string host, Func<int> port)
    {
        // A wildcard bind is announced as "": the client then uses the web API's own host.
        var announced = host is "0.0.0.0" or "::" ? "" : host;
        app.MapPost(RealtimeAddress.WebPath, () => Replies.Json(new JsonObject
        {
            ["code"] = "200",
            ["msg"] = "success",
            ["data"] = new JsonObject
            {
                ["host"] = announced,
                ["port"] = port().ToString(CultureInfo.InvariantCulture),
                ["appId"] = RealtimeProtocol.DefaultAppId,
            },
        }));
    }
}
