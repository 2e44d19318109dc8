using System.Net.Http.Headers;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>One POST as the web-API client hands it to the transport.</summary>
public sealed class WebPostRequest
{
    public WebPostRequest(Uri url) => Url = url;

    public Uri Url { get; }
    /// <summary>Headers in the order they were set.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    /// <summary>A raw body (the JSON text's UTF-8 bytes), or none when the body is a form.</summary>
    public byte[]? RawBody { get; set; }
    /// <summary>A multipart form with one binary field, or none.</summary>
    public WebFormFile? Form { get; set; }

    public string? Header(string name) =>
        Headers.LastOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>The one binary field of a multipart form.</summary>
public sealed record WebFormFile(string FieldName, byte[] Data, string? FileName, string ContentType);

/// <summary>What came back: the status and the body text, whatever the status.</summary>
public sealed record WebPostReply(int Status, string Body);

/// <summary>The HTTP seam: posts one request and completes with the reply, or fails when none arrives.</summary>
public interface IWebTransport
{
    Task<WebPostReply> PostAsync(WebPostRequest request);
}

/// <summary>Posts through <see cref="HttpClient"/> with its default time-outs.</summary>
public sealed class SystemWebTransport : IWebTransport, IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { Expect100ContinueTimeout = FormContinueTimeout });

    /// <summary>
    /// How long a form waits for the server's go-ahead before sending its bytes anyway. A server that refuses a
    /// form unread (too large) answers at once, and the refusal is read instead of a reset connection.
    /// </summary>
    public static readonly TimeSpan FormContinueTimeout = TimeSpan.FromSeconds(10);

    public async Task<WebPostReply> PostAsync(WebPostRequest request)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, request.Url);
        HttpContent content;
        if (request.Form is { } form)
        {
            var multipart = new MultipartFormDataContent();
            var file = new ByteArrayContent(form.Data);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(form.ContentType);
            if (form.FileName is null) multipart.Add(file, form.FieldName);
            else multipart.Add(file, form.FieldName, form.FileName);
            content = multipart;
            message.Headers.ExpectContinue = true;
        }
        else
        {
            content = new ByteArrayContent(request.RawBody ?? []);
        }
        message.Content = content;
        foreach (var (name, value) in request.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // A form keeps its own multipart type with the boundary.
                if (request.Form is null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                continue;
            }
            message.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await _http.SendAsync(message).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return new WebPostReply((int)response.StatusCode, body);
    }

    public void Dispose() => _http.Dispose();
}
