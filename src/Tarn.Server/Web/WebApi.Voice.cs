using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarn.Server.Voice;

namespace Tarn.Server.Web;

/// <summary>The voice relay's entry ticket: an authentication buffer for the logged-in user and one voice room.</summary>
internal sealed partial class WebApi
{
    public const string VoiceBufferPath = "/voice/authBuffer";

    private void MapVoice() => Post(VoiceBufferPath, true, "500", VoiceBuffer);

    private IResult VoiceBuffer(Call c)
    {
        var room = c.Body.Text("roomId");
        if (!VoiceAuth.IsRoomId(room)) return Replies.Fail("500", "语音房间号错误");
        var auth = c.Http.RequestServices.GetRequiredService<VoiceAuth>();
        var relay = c.Http.RequestServices.GetRequiredService<VoiceRelay>();
        // The open id is the user's own: the caller cannot ask for another player's.
        var openId = c.UserId.ToString(CultureInfo.InvariantCulture) + "0000";
        var buffer = auth.Issue(room!, openId);
        var announced = _settings.Host is "0.0.0.0" or "::" ? "" : _settings.Host;
        return Replies.Envelope("200", "success", ("data", new JsonObject
        {
            ["appId"] = auth.AppId,
            ["roomId"] = room,
            ["openId"] = openId,
            ["buffer"] = Convert.ToBase64String(buffer),
            ["expiresIn"] = (int)auth.Lifetime.TotalSeconds,
            ["host"] = announced,
            ["port"] = relay.Port.ToString(CultureInfo.InvariantCulture),
        }));
    }
}
