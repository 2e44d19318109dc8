using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace TarnSDK;

/// <summary>
/// One resumable download into a file: the bytes go to "&lt;target&gt;.part", continued with a range request when a
/// part is there, and the part replaces the target only when the body is complete. A server that ignores the
/// range gets the part truncated and written from its first byte. Runs off the main thread; the frame loop polls it.
/// </summary>
public sealed class PackDownload
{
    public const string PartSuffix = ".part";

    private static HttpClient? s_http;
    private long _received;
    private long _total;

    /// <summary>The HTTP client of every download; tests and the composition root may replace it.</summary>
    public static HttpClient Http
    {
        get => s_http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        set => s_http = value;
    }

    private PackDownload(Uri url, string target)
    {
        Url = url;
        Target = target;
    }

    public Uri Url { get; }
    public string Target { get; }
    public Task<bool> Task { get; private set; } = null!;
    public bool IsDone => Task.IsCompleted;
    public bool Succeeded => Task.IsCompletedSuccessfully && Task.Result;
    public string? Error { get; private set; }
    public long ReceivedBytes => Interlocked.Read(ref _received);
    public long TotalBytes => Interlocked.Read(ref _total);
    public float Progress => TotalBytes <= 0 ? 0f : Math.Clamp(ReceivedBytes / (float)TotalBytes, 0f, 1f);

    public static PackDownload Start(Uri url, string target, CancellationToken cancel = default)
    {
        var d = new PackDownload(url, target);
        d.Task = System.Threading.Tasks.Task.Run(() => d.RunAsync(cancel), cancel);
        return d;
    }

    private async Task<bool> RunAsync(CancellationToken cancel)
    {
        var part = Target + PartSuffix;
        try
        {
            if (Path.GetDirectoryName(Target) is { } dir) Directory.CreateDirectory(dir);
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            {
                // The part is as long as the file or longer: it cannot be continued, so it starts again next time.
                File.Delete(part);
                Error = "range not satisfiable";
                return false;
            }
            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP " + (int)response.StatusCode;
                return false;
            }
            var resumed = response.StatusCode == HttpStatusCode.PartialContent && have > 0 &&
                response.Content.Headers.ContentRange is { From: { } from } && from == have;
            if (!resumed) have = 0;
            Interlocked.Exchange(ref _received, have);
            if (response.Content.Headers.ContentLength is { } len) Interlocked.Exchange(ref _total, have + len);
            await using (var output = new FileStream(part, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write))
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
            }
            if (TotalBytes > 0 && ReceivedBytes != TotalBytes)
            {
                Error = $"body ended after {ReceivedBytes} of {TotalBytes} bytes";
                return false;
            }
            File.Move(part, Target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            Error = e.Message;
            return false;
        }
    }

    /// <summary>The MD5 of a file as 32 upper-case hexadecimal digits.</summary>
    public static string Md5(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexString(MD5.HashData(s));
    }

    /// <summary>Reads a checksum list (file name to upper-case MD5); none for text that is not such an object.</summary>
    public static Dictionary<string, string>? ReadVerifyList(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(json); }
        catch (JsonException) { return null; }
    }

    /// <summary>Whether the file's checksum is the one the list gives for its name.</summary>
    public static bool Matches(IReadOnlyDictionary<string, string>? list, string path) =>
        list is not null && list.TryGetValue(Path.GetFileName(path), out var md5) &&
        string.Equals(md5, Md5(path), StringComparison.OrdinalIgnoreCase);
}
