/*
 * Turns a bucket and key into a signed HTTP request, sends it synchronously, and maps a
 * non-success status to an HttpRequestException. Both public operations go through Signed, which
 * builds the address, hashes the canonical form of the request and attaches the signature headers.
 * The payload hash has to be known before signing, so a download passes the hash of an empty body
 * and an upload hashes its bytes first. Endpoint, credentials and region are fixed at
 * construction, and one HttpClient serves all requests until Dispose.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace TarnSDK;

/// <summary>
/// A small client of S3-compatible object storage (path-style addresses, AWS signature version 4): get an object
/// as a stream, put a local file. Calls block the calling thread. Credentials are never logged or put in errors.
/// </summary>
public sealed class ObjectStorageClient : IDisposable
{
    private readonly Uri _endpoint;
    private readonly string _accessKeyId;
    private readonly string _secret;
    private readonly string _region;
    private readonly HttpClient _http;

    public ObjectStorageClient(string endpoint, string accessKeyId, string accessKeySecret, string region = "us-east-1", HttpMessageHandler? handler = null)
    {
        if (!Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The object-storage endpoint must be an http(s) address");
        _endpoint = uri;
        _accessKeyId = accessKeyId;
        _secret = accessKeySecret;
        _region = region;
        // A handler passed in is owned by the HttpClient from here on and is disposed with it.
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(60);
    }

    /// <summary>The object's content; the caller disposes the stream. A missing object or refused request throws.</summary>
    public Stream GetObject(string bucket, string key)
    {
        var req = Signed(HttpMethod.Get, bucket, key, null, EmptyHash);
        // Returns once the headers are in, so a large object is streamed rather than buffered. The
        // response is left undisposed on success because the returned stream still reads from it.
        var resp = _http.Send(req, HttpCompletionOption.ResponseHeadersRead);
        if (!resp.IsSuccessStatusCode)
        {
            var status = (int)resp.StatusCode;
            resp.Dispose();
            throw new HttpRequestException($"GET {bucket}/{key} answered {status}");
        }
        return resp.Content.ReadAsStream();
    }

    /// <summary>Stores a local file under a key.</summary>
    public void PutObject(string bucket, string key, string filePath)
    {
        // The whole file is held in memory, since its hash goes into the headers ahead of the
        // body.
        var bytes = File.ReadAllBytes(filePath);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var req = Signed(HttpMethod.Put, bucket, key, content, Hex(SHA256.HashData(bytes)));
        using var resp = _http.Send(req);
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"PUT {bucket}/{key} answered {(int)resp.StatusCode}");
    }

    private static readonly string EmptyHash = Hex(SHA256.HashData([]));

    private HttpRequestMessage Signed(HttpMethod method, string bucket, string key, HttpContent? content, string payloadHash)
    {
        // Segments are encoded one by one so the slashes in a key survive: bucket "data" with key
        // "a b/c.txt" gives "/data/a%20b/c.txt".
        var path = "/" + Encode(bucket) + "/" + string.Join("/", key.Split('/').Select(Encode));
        var basePath = _endpoint.AbsolutePath.TrimEnd('/');
        var canonicalUri = basePath + path;
        var uri = new Uri(_endpoint, canonicalUri);
        // The clock is read once so the day in the scope matches the timestamp, even around
        // midnight UTC.
        var now = DateTime.UtcNow;
        var amzDate = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var date = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        // Must equal the Host header that HttpClient sends, which carries the port only when it is
        // not the scheme's default.
        var host = _endpoint.IsDefaultPort ? _endpoint.Host : _endpoint.Host + ":" + _endpoint.Port.ToString(CultureInfo.InvariantCulture);

        const string signedHeaders = "host;x-amz-content-sha256;x-amz-date";
        // The layout is exact: the empty line after the path is the empty query, and the headers
        // stand in the same order as in signedHeaders.
        var canonical = $"{method.Method}\n{canonicalUri}\n\nhost:{host}\nx-amz-content-sha256:{payloadHash}\nx-amz-date:{amzDate}\n\n{signedHeaders}\n{payloadHash}";
        var scope = $"{date}/{_region}/s3/aws4_request";
        var toSign = $"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        var kDate = Hmac(Encoding.UTF8.GetBytes("AWS4" + _secret), date);
        var kSigning = Hmac(Hmac(Hmac(kDate, _region), "s3"), "aws4_request");
        var signature = Hex(Hmac(kSigning, toSign));

        var req = new HttpRequestMessage(method, uri) { Content = content };
        req.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        req.Headers.TryAddWithoutValidation("x-amz-content-sha256", payloadHash);
        req.Headers.TryAddWithoutValidation("Authorization",
            $"AWS4-HMAC-SHA256 Credential={_accessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}");
        return req;
    }

    private static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    private static string Hex(byte[] b) => Convert.ToHexStringLower(b);

    /// <summary>RFC 3986 encoding of one path segment, as the signature expects.</summary>
    private static string Encode(string segment)
    {
        var sb = new StringBuilder();
        // Works on UTF-8 bytes, so one character may give several escapes: "é" becomes "%C3%A9".
        foreach (var b in Encoding.UTF8.GetBytes(segment))
        {
            char c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public void Dispose() => _http.Dispose();
}
