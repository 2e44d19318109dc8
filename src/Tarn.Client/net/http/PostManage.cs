using System.Text;
using System.Text.Json;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Builds, sends and completes web-API requests for the three senders.</summary>
internal enum FailLog { File, Console, None }

internal static class WebPost
{
    public const string ErrorLine = "POST请求】    请求异常！  -----> 详细日志：";
    public const string JsonType = "application/json";

    /// <summary>Sends one request. Failures to build or send log the error line and call <paramref name="error"/>
    /// at once; a request that ends without a response does the same on the main thread. A response of any
    /// status hands its body text to <paramref name="reply"/> on the main thread.</summary>
    public static void Send(string? baseAddress, string? path, string? token, Action<WebPostRequest> fill,
        Action<WebPostRequest, WebPostReply>? reply, Action? sent, Action<Exception>? error, FailLog log = FailLog.File)
    {
        NetMainThread pump;
        Task<WebPostReply> pending;
        WebPostRequest request;
        try
        {
            pump = NetMainThread.Current;
            request = new WebPostRequest(MakeUrl(baseAddress, path));
            request.Headers.Add(new("Content-Type", JsonType));
            if (token is not null) request.Headers.Add(new("token", token));
            fill(request);
            foreach (var (name, value) in request.Headers)
            {
                // A value with a line break would start a header of its own.
                if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException("header " + name + " holds a line break");
            }
            pending = ClientSeams.WebTransport.PostAsync(request);
        }
        catch (Exception e)
        {
            Fail(e, error, log);
            return;
        }
        sent?.Invoke();
        _ = Complete(pending, request, pump, reply, error, log);
    }

    /// <summary>Waits off the main thread; the outcome is handed to the pump, which runs it in the next frame.</summary>
    private static async Task Complete(Task<WebPostReply> pending, WebPostRequest request, NetMainThread pump,
        Action<WebPostRequest, WebPostReply>? reply, Action<Exception>? error, FailLog log)
    {
        try
        {
            var r = await pending.ConfigureAwait(false);
            pump.Post(() => reply?.Invoke(request, r));
        }
        catch (Exception e)
        {
            pump.Post(() => Fail(e, error, log));
        }
    }

    private static void Fail(Exception e, Action<Exception>? error, FailLog log)
    {
        if (log == FailLog.File) Log.Error(ErrorLine + e.Message);
        else if (log == FailLog.Console) NetLog.Console(ErrorLine + e.Message);
        error?.Invoke(e);
    }

    /// <summary>The base address and the path joined as plain text; only an absolute http(s) address is used.</summary>
    public static Uri MakeUrl(string? baseAddress, string? path)
    {
        var text = (baseAddress ?? "") + (path ?? "");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new UriFormatException("不是有效的请求地址: \"" + text + "\"");
        return url;
    }

    public static WebFormFile FileField(byte[]? data, string? fileName = null, string contentType = "application/octet-stream") =>
        new("file", data ?? throw new ArgumentNullException(nameof(data)), fileName, contentType);
}

/// <summary>The web-API sender the whole client uses: POST to <see cref="ipConfig"/> + path with the session token.</summary>
public static class PostManage
{
    /// <summary>The base address (scheme, host and port, no trailing slash); empty until the version road sets it.</summary>
    public static string ipConfig { get; set; } = "";

    /// <summary>Posts a JSON text. <paramref name="sent"/> runs once the request is handed over; the reply text
    /// reaches <paramref name="reply"/> on the main thread; without a response <paramref name="error"/> runs.</summary>
    public static void NetSendJson(string path, string? json, Action<string>? reply = null, Action? sent = null,
        Action? error = null, string? unused = null)
    {
        WebPost.Send(ipConfig, path, Player.token ?? "",
            r => r.RawBody = Encoding.UTF8.GetBytes(json ?? ""),
            reply is null ? null : (_, res) => reply(res.Body), sent,
            error is null ? null : _ => error());
    }

    /// <summary>Posts the bytes as the form field "file" (no file name).</summary>
    public static void NetSendJson(string path, byte[] data, Action<string>? reply, Action? unused = null, Action? error = null)
    {
        WebPost.Send(ipConfig, path, Player.token ?? "",
            r => r.Form = WebPost.FileField(data),
            reply is null ? null : (_, res) => reply(res.Body), null,
            error is null ? null : _ => error());
    }

    /// <summary>Posts the image as JPEG in the form field "file", named "Send.jpg"; no token header.</summary>
    public static void NetSendJson(string path, Texture2D image, Action<WebPostRequest, WebPostReply?>? finished)
    {
        WebPost.Send(ipConfig, path, null,
            r => r.Form = WebPost.FileField(JpegImage.Encode(image), "Send.jpg", "image/jpeg"),
            finished is null ? null : (req, res) => finished(req, res), null,
            null);
    }

    /// <summary>The "AddRess_Formal" row of the server-address table, or none.</summary>
    public static IPDate? GetIPAndPort() => NetSession.AddressRow("AddRess_Formal");

    /// <summary>A JSON object text of the given fields, written by the serializer.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value);
}

public abstract class IMethodPOST
{
    public abstract string ipConfig { get; set; }
    public abstract void PostJson(string path, string? json, Action? sent, Action<string>? reply, Action<string>? error);
    public abstract void PostFile(string path, byte[] data, Action<string>? reply, Action? unused);
    public abstract void PostImage(string path, Texture2D image, Action<WebPostRequest, WebPostReply?>? finished);
}

/// <summary>A sender with its own base address, reached as the manager's <c>post</c>; scripts may use it.</summary>
public sealed class MethodPOST : IMethodPOST
{
    public override string ipConfig { get; set; } = "";

    public override void PostJson(string path, string? json, Action? sent, Action<string>? reply, Action<string>? error)
    {
        WebPost.Send(ipConfig, path, Player.token ?? "",
            r => r.RawBody = Encoding.UTF8.GetBytes(json ?? ""),
            reply is null ? null : (_, res) => reply(res.Body), sent,
            error is null ? null : e => error(e.Message), error is null ? FailLog.None : FailLog.File);
    }

    public override void PostFile(string path, byte[] data, Action<string>? reply, Action? unused)
    {
        WebPost.Send(ipConfig, path, Player.token ?? "",
            r => r.Form = WebPost.FileField(data),
            reply is null ? null : (_, res) => reply(res.Body), null, null);
    }

    public override void PostImage(string path, Texture2D image, Action<WebPostRequest, WebPostReply?>? finished)
    {
        WebPost.Send(ipConfig, path, null,
            r => r.Form = WebPost.FileField(JpegImage.Encode(image), "Send.jpg", "image/jpeg"),
            finished is null ? null : (req, res) => finished(req, res), null, null);
    }
}

/// <summary>A sender with its own base address and an empty token; failures stay on the engine console.</summary>
public static class NetPost
{
    public static string ipConfig { get; set; } = "";

    public static void NetSendJson(string path, string? sendJson, Action<string>? backData, Action? sendBack = null,
        Action? errorBack = null, string? ChangeIp = null)
    {
        WebPost.Send(ipConfig, path, "",
            r => r.RawBody = Encoding.UTF8.GetBytes(sendJson ?? ""),
            backData is null ? null : (_, res) => backData(res.Body), sendBack, null, FailLog.Console);
    }

    /// <summary>Kept for scripts; does nothing.</summary>
    public static void CreatJson(string json, string keyA, string valueA, string keyB, string valueB, string keyC, string valueC) { }
}

/// <summary>Flat JSON objects to dictionaries.</summary>
public static class NetHelper
{
    public static Dictionary<string, string> GetString_String_Dic(string json)
    {
        var result = new Dictionary<string, string>();
        foreach (var (k, v) in Flat(json)) result[k] = v;
        return result;
    }

    public static Dictionary<int, string> GetInt_String_Dic(string json)
    {
        var result = new Dictionary<int, string>();
        foreach (var (k, v) in Flat(json)) result[ParseInt(k)] = v;
        return result;
    }

    public static Dictionary<int, int> GetInt_Int_Dic(string json)
    {
        var result = new Dictionary<int, int>();
        foreach (var (k, v) in Flat(json)) result[ParseInt(k)] = ParseInt(v);
        return result;
    }

    private static int ParseInt(string text) =>
        int.Parse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The members of a JSON object, each value as text (a number keeps its written form).</summary>
    private static IEnumerable<(string, string)> Flat(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a JSON object was expected");
        var list = new List<(string, string)>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Null => "",
                _ => p.Value.GetRawText(),
            };
            list.Add((p.Name, text));
        }
        return list;
    }
}
