using Microsoft.AspNetCore.Routing;

namespace Tarn.Server.Web;

internal sealed partial class WebApi
{
    private void MapEconomy(IEndpointRouteBuilder app)
    {
    }
}
