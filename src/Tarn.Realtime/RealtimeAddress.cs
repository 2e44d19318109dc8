using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tarn.Realtime;

/// <summary>The room server's address as the web API tells it ("/app/realtime/address").</summary>
public static class RealtimeAddress
{
    public const string WebPath = "/app/realtime/address";

    /// <summary>
    /// Reads the reply {"code":"200","data":{"host","port","appId"}}; an empty or wildcard host means
    /// <paramref name="webApiHost"/> (the room server shares the web API's machine).
    /// </summary>
    public static bool TryParse(string replyText, string webApiHost, out string host, out int port)
    {
        host = "";
        port = 0;
        try
        {
            using var doc = JsonDocument.Parse(replyText);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ToString() != "200") return false;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return false;
            var given = data.TryGetProperty("host", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() ?? "" : "";
            var portText = data.TryGetProperty("port", out var p) ? p.ToString() : "";
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is <= 0 or > 65535) return false;
            host = given.Length == 0 || given is "0.0.0.0" or "::" or "[::]" ? webApiHost : given;
            if (host.Length == 0 || host.Length > 253 || (Uri.CheckHostName(host) == UriHostNameType.Unknown && !IPAddress.TryParse(host, out _))) return false;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
