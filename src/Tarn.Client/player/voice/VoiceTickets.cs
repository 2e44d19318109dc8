using System.Globalization;
using System.Text.Json;
using TarnSDK;

namespace Tarn.Client.Voice;

/// <summary>An entry ticket the backend issued: the authentication buffer and where the relay listens.</summary>
public sealed record VoiceTicket(string AppId, string RoomId, string OpenId, byte[] Buffer, string Host, int Port);

/// <summary>Asks the backend for a voice room's authentication buffer; the answer (null when refused or
/// unreachable) arrives on the main thread.</summary>
public interface IVoiceTickets
{
    void Request(string roomId, Action<VoiceTicket?> done);
}

/// <summary>Tickets from the web API's "/app/voice/authBuffer" with the session token.</summary>
public sealed class WebVoiceTickets : IVoiceTickets
{
    public const string Path = "/app/voice/authBuffer";

    public void Request(string roomId, Action<VoiceTicket?> done) =>
        PostManage.NetSendJson(Path, JsonSerializer.Serialize(new Dictionary<string, string> { ["roomId"] = roomId }),
            reply => done(Parse(reply, PostManage.ipConfig)), null, () => done(null));

    /// <summary>Reads a reply; an empty host means the web API's own host (<paramref name="baseAddress"/>).</summary>
    public static VoiceTicket? Parse(string reply, string baseAddress)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ToString() != "200"
                || !root.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Object) return null;
            string Text(string key) => d.TryGetProperty(key, out var v) ? v.ToString() : "";
            var buffer = Convert.FromBase64String(Text("buffer"));
            if (buffer.Length is 0 or > Tarn.Realtime.Voice.VoiceWire.MaxBufferBytes) return null;
            if (!int.TryParse(Text("port"), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is <= 0 or > 65535) return null;
            var host = Text("host");
            if (host.Length == 0 && Uri.TryCreate(baseAddress, UriKind.Absolute, out var b)) host = b.Host.Trim('[', ']');
            if (!System.Net.IPAddress.TryParse(host, out _)) return null;
            return new VoiceTicket(Text("appId"), Text("roomId"), Text("openId"), buffer, host, port);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
