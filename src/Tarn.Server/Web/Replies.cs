/*
 * Builds the web replies: Envelope and Fail make an object with a code and a message, and Json
 * turns it into a UTF-8 response.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarn.Server.Web;

/// <summary>Reply envelopes: every reply is written by the JSON serializer.</summary>
internal static class Replies
{
    public const string Unauthorized = "401";
    public const string UnauthorizedMsg = "登录已失效，请重新登录";
    public const string BadRequestMsg = "请求格式错误";

    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(Options), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>{"code", "msg"} plus the given members.</summary>
    public static IResult Envelope(string code, string msg, params (string Key, JsonNode? Value)[] members)
    {
        var o = new JsonObject { ["code"] = code, ["msg"] = msg };
        // A member named "code" or "msg" would replace the one set above, and a node that already
        // has a parent throws.
        foreach (var (k, v) in members) o[k] = v;
        return Json(o);
    }

    /// <summary>
    /// The HTTP status stays 200 unless given, so callers must read the code to see the failure.
    /// </summary>
    public static IResult Fail(string code, string msg, int status = StatusCodes.Status200OK) =>
        Json(new JsonObject { ["code"] = code, ["msg"] = msg }, status);

    public static IResult NoToken() => Fail(Unauthorized, UnauthorizedMsg, StatusCodes.Status401Unauthorized);
}
