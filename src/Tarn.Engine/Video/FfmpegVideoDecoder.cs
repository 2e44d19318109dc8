/*
 * Decodes video by running ffprobe and ffmpeg as child processes and reading their output. The
 * constructor checks the source and starts a worker, which probes the stream, publishes Info, and
 * then cuts ffmpeg's raw output into frames for a bounded queue. The main thread polls Info, Error
 * and Ended and takes frames with TryRead, so failures the worker handles reach it as text in
 * Error. Dispose cancels the worker, kills ffmpeg and empties the queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>Opens video files and http(s) addresses through the ffmpeg and ffprobe programs (found on PATH or given).</summary>
public sealed class FfmpegVideoDecoderFactory(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe") : IVideoDecoderFactory
{
    public IVideoDecoder Open(string source) => new FfmpegVideoDecoder(source, ffmpeg, ffprobe);
}

/// <summary>
/// Streams a video through ffprobe (size, rate, length) and ffmpeg (raw RGBA frames on its output) on a worker
/// thread; a few frames wait in a bounded queue for the main thread. Only local files and http(s) addresses are
/// opened, and ffmpeg is limited to the protocols those need.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Bounds memory, as frames are uncompressed: one of 1920 by 1080 takes 8,294,400 bytes, so
    /// four take about 33 MB, besides the one the worker is filling.
    /// </summary>
    private const int QueueFrames = 4;
    private readonly BlockingCollection<VideoFrame> _frames = new(QueueFrames);
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _ffmpeg, _ffprobe;
    private Process? _process;
    /// <summary>
    /// These three are written by the worker and polled from another thread, hence volatile.
    /// </summary>
    private volatile VideoInfo? _info;
    private volatile string? _error;
    private volatile bool _sourceDone;

    public FfmpegVideoDecoder(string source, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        _ffmpeg = ffmpeg; _ffprobe = ffprobe;
        var input = CheckedInput(source, out var why);
        // A refused source starts no thread: the decoder is ended from the beginning and Error
        // holds the reason.
        if (input is null) { _error = why; _sourceDone = true; _frames.CompleteAdding(); return; }
        var worker = new Thread(() => Run(input)) { IsBackground = true, Name = "video decode" };
        worker.Start();
    }

    public VideoInfo? Info => _info;
    public string? Error => _error;
    /// <summary>
    /// _sourceDone has to be read first. Once it is set no frame is added, so a count of zero after
    /// it is final.
    /// </summary>
    public bool Ended => _sourceDone && _frames.Count == 0;

    public bool TryRead(out VideoFrame frame) => _frames.TryTake(out frame!);

    /// <summary>The ffmpeg input for a source, or null with the reason it is refused.</summary>
    public static string? CheckedInput(string source, out string? reason)
    {
        reason = null;
        // A plain relative name such as clip.mp4 is not an absolute address and falls through to
        // the file check below. Other schemes than file, http and https are refused here.
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
            reason = $"Video address refused (only http and https): {source}";
            return null;
        }
        var path = uri?.IsFile == true ? uri.LocalPath : source;
        if (!File.Exists(path)) { reason = $"Video file not found: {source}"; return null; }
        // "file:" keeps ffmpeg from reading a protocol out of the file name.
        return "file:" + Path.GetFullPath(path);
    }

    private void Run(string input)
    {
        try
        {
            var info = Probe(input);
            // Published before decoding starts, so Info is known by the time a frame can be read.
            _info = info;
            Decode(input, info);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or JsonException or FormatException)
        {
            // Process.Start throws Win32Exception when the program cannot be started, so that case
            // gets its own message.
            _error = e is System.ComponentModel.Win32Exception ? $"ffmpeg is not installed ({e.Message})" : e.Message;
        }
        finally
        {
            // Runs on success, failure and cancellation alike, so Ended can become true in each
            // case.
            _sourceDone = true;
            _frames.CompleteAdding();
        }
    }

    private static readonly string[] s_protocols = ["-protocol_whitelist", "file,http,https,tcp,tls,crypto"];

    private VideoInfo Probe(string input)
    {
        var psi = Start(_ffprobe, [.. s_protocols, "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames:format=duration", "-of", "json", input]);
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start");
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && err.Length < 4000) lock (err) err.AppendLine(e.Data); };
        // Error output is drained in the background while standard output is read here; left
        // unread, its pipe could fill and stall ffprobe. Lines are no longer kept once 4000
        // characters are held.
        p.BeginErrorReadLine();
        var json = p.StandardOutput.ReadToEnd();
        // Without a timeout this also waits for the last error lines, so the message below has
        // them.
        p.WaitForExit();
        if (p.ExitCode != 0) lock (err) throw new InvalidOperationException($"The video could not be opened: {err.ToString().Trim()}");
        using var doc = JsonDocument.Parse(json);
        var streams = doc.RootElement.GetProperty("streams");
        if (streams.GetArrayLength() == 0) throw new InvalidOperationException("The source has no video stream");
        var s = streams[0];
        int w = s.GetProperty("width").GetInt32(), h = s.GetProperty("height").GetInt32();
        // The limit is on the area, 67,108,864 pixels, so 16384 by 4096 still passes. At 4 bytes a
        // pixel that is 268,435,456 bytes, which keeps the int frame size in Decode from
        // overflowing. The cast to long keeps this check itself from overflowing.
        if (w <= 0 || h <= 0 || (long)w * h > 8192L * 8192) throw new InvalidOperationException($"Unusable video size {w}x{h}");
        // The average rate is preferred, then r_frame_rate, then 25, so the rate is above zero
        // from here on.
        var rate = Rate(s, "avg_frame_rate") is > 0 and var r ? r : Rate(s, "r_frame_rate");
        if (rate <= 0) rate = 25;
        // A missing or unreadable count becomes 0 and is then estimated from the duration: 10
        // seconds at 25 frames a second give 250. It stays 0 when there is no usable duration
        // either.
        long count = s.TryGetProperty("nb_frames", out var nb) && long.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (count == 0 && doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs))
            count = (long)Math.Round(secs * rate);
        return new VideoInfo(w, h, rate, count);
    }

    /// <summary>
    /// Reads a fraction such as 30000/1001, about 29.97. A missing value, text without a slash, or
    /// a denominator of zero as in 0/0 gives 0, which the caller takes as unknown.
    /// </summary>
    private static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return 0;
    }

    private void Decode(string input, VideoInfo info)
    {
        // Rows flipped so that they run from the bottom, as the engine's textures do.
        var psi = Start(_ffmpeg, ["-nostdin", .. s_protocols, "-v", "error", "-i", input, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        psi.RedirectStandardError = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Kept in the field so that Dispose can kill the process from another thread.
        _process = p;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && err.Length < 4000) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.BaseStream;
        int size = info.Width * info.Height * 4;
        long index = 0;
        while (!_cancel.IsCancellationRequested)
        {
            // A new buffer per frame, because the queued VideoFrame goes on holding this one.
            var buf = new byte[size];
            int got = 0;
            // A pipe may return less than was asked for, so reading goes on until the frame is
            // full or the output ends.
            while (got < size)
            {
                int n = stdout.Read(buf, got, size - got);
                if (n == 0) break;
                got += n;
            }
            // The output ended; an incomplete last frame is dropped.
            if (got < size) break;
            // Blocks while the queue is full, which in turn holds ffmpeg back. Cancelling the
            // token ends the wait with an exception that Run swallows.
            _frames.Add(new VideoFrame(index++, buf), _cancel.Token);
        }
        p.WaitForExit();
        // A failing exit code counts as an error only if no frame came out; otherwise the video
        // simply ends after the frames it gave.
        if (p.ExitCode != 0 && !_cancel.IsCancellationRequested && index == 0)
            lock (err) throw new InvalidOperationException($"The video could not be decoded: {err.ToString().Trim()}");
    }

    private static ProcessStartInfo Start(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false, CreateNoWindow = true };
        // Passed as separate arguments, so spaces or quotes in a file name need no escaping.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public void Dispose()
    {
        // Cancelled before the kill, so the worker does not report the killed process's exit code
        // as a decoding error.
        _cancel.Cancel();
        // The process may exit between the check and the kill, and the resulting exception is
        // ignored.
        try { if (_process is { HasExited: false } p) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        // Drain so a worker blocked on a full queue sees the cancellation.
        while (_frames.TryTake(out _)) { }
    }
}
