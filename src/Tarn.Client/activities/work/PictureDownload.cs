using System.Net;
using System.Net.Http.Headers;
using TarnSDK;

/// <summary>
/// One picture download into the work-room cache, run off the main thread and polled by the frame: the bytes go to
/// the resumable file handler's ".temp" file, continued from its length with a "Range" request, and the handler moves
/// the file into place when the body is whole. A server that answers a continued request with the whole body gets the
/// temporary file started again, and an answer that is not a success writes nothing; both keep the cache clean.
/// </summary>
public sealed class PictureDownload
{
    private readonly CancellationTokenSource _cancel = new();
    private DownloadFileHandler _handler;
    private readonly string _folder;
    private readonly string _fileName;

    private PictureDownload(string url, string folder, string fileName)
    {
        Url = url;
        _folder = folder;
        _fileName = fileName;
        _handler = new DownloadFileHandler(folder, fileName);
        RangeHeader = "bytes=" + _handler.NowLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
    }

    public string Url { get; }
    /// <summary>The "Range" header the request carries.</summary>
    public string RangeHeader { get; }
    public Task<bool> Task { get; private set; } = null!;
    public bool IsDone => Task.IsCompleted;
    public bool Succeeded => Task.IsCompletedSuccessfully && Task.Result;
    public string? Error { get; private set; }
    public float Progress => _handler.DownloadProgress;

    public static PictureDownload Start(string url, string folder, string fileName)
    {
        var d = new PictureDownload(url, folder, fileName);
        d.Task = System.Threading.Tasks.Task.Run(() => d.RunAsync(d._cancel.Token));
        return d;
    }

    /// <summary>Stops the transfer; what has arrived stays in the temporary file for a later resume.</summary>
    public void Abort() => _cancel.Cancel();

    private async Task<bool> RunAsync(CancellationToken cancel)
    {
        var temp = Path.Combine(_folder, DownloadFileHandler.ErasePostfix(_fileName) + DownloadFileHandler.tempSuffix);
        try
        {
            var from = _handler.NowLength;
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            request.Headers.TryAddWithoutValidation("Range", RangeHeader);
            using var response = await ClientSeams.Downloads.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The temporary file is as long as the picture or longer: it says nothing sure, so it goes.
                File.Delete(temp);
                return Fail("range not satisfiable");
            }
            if (!response.IsSuccessStatusCode) return Fail("HTTP " + (int)response.StatusCode);
            var continued = response.StatusCode == HttpStatusCode.PartialContent &&
                response.Content.Headers.ContentRange is { From: { } start } && start == from;
            if (response.StatusCode == HttpStatusCode.PartialContent && !continued)
            {
                File.Delete(temp);
                return Fail("a range other than the one asked for");
            }
            if (!continued && from > 0)
            {
                File.Delete(temp);
                _handler = new DownloadFileHandler(_folder, _fileName);
            }
            var length = response.Content.Headers.ContentLength;
            if (length is { } n) _handler.ReceiveContentLength((int)Math.Min(n, int.MaxValue));
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            {
                var buffer = _handler.Buffer;
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0) _handler.ReceiveData(buffer, read);
            }
            if (length is { } expected && _handler.NowLength != _handler.SumLength)
                return Fail($"body ended after {_handler.NowLength} of {_handler.SumLength} bytes (expected {expected})");
            _handler.CompleteContent();
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            return Fail(e.Message);
        }
    }

    private bool Fail(string why)
    {
        Error = why;
        return false;
    }
}
