using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>
/// A capture device read from an ffmpeg input (its ALSA or Pulse input, or any source such as a test tone), as mono
/// 16-bit PCM on ffmpeg's output. ffmpeg runs only while capturing; a worker thread keeps the newest half second.
/// </summary>
public sealed class FfmpegMicrophone : IAudioCaptureDevice
{
    private readonly string _ffmpeg;
    private readonly IReadOnlyList<string> _input;
    private readonly short[] _ring;
    private int _start, _count;
    private Process? _process;
    private Thread? _reader;

    /// <param name="input">ffmpeg's input arguments, e.g. ["-f", "pulse", "-i", "default"].</param>
    public FfmpegMicrophone(IReadOnlyList<string> input, int sampleRate, string ffmpeg = "ffmpeg")
    {
        if (input.Count == 0) throw new ArgumentException("no ffmpeg input", nameof(input));
        _input = input;
        _ffmpeg = ffmpeg;
        SampleRate = sampleRate;
        _ring = new short[sampleRate / 2];
    }

    public int SampleRate { get; }
    public bool Capturing => _process is not null;

    public void SetCapturing(bool on)
    {
        if (on == Capturing) return;
        if (!on) { Stop(); return; }
        var start = new ProcessStartInfo(_ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin" }) start.ArgumentList.Add(a);
        foreach (var a in _input) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-ac", "1", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1" }) start.ArgumentList.Add(a);
        try { _process = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception e) { Debug.LogWarning("ffmpeg microphone: " + e.Message); return; }
        if (_process is null) return;
        var process = _process;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        _reader = new Thread(() => Pump(process)) { IsBackground = true, Name = "ffmpeg microphone" };
        _reader.Start();
    }

    private void Pump(Process process)
    {
        var buffer = new byte[4096];
        var odd = -1;
        try
        {
            var output = process.StandardOutput.BaseStream;
            int n;
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_ring)
                {
                    var i = 0;
                    if (odd >= 0 && n > 0) { Put((short)(odd | (buffer[0] << 8))); odd = -1; i = 1; }
                    for (; i + 1 < n; i += 2) Put((short)(buffer[i] | (buffer[i + 1] << 8)));
                    if (i < n) odd = buffer[i];
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private void Put(short s)
    {
        if (_count == _ring.Length) { _start = (_start + 1) % _ring.Length; _count--; }
        _ring[(_start + _count) % _ring.Length] = s;
        _count++;
    }

    public int Read(Span<short> into)
    {
        lock (_ring)
        {
            var n = Math.Min(into.Length, _count);
            for (var i = 0; i < n; i++) into[i] = _ring[(_start + i) % _ring.Length];
            _start = (_start + n) % _ring.Length;
            _count -= n;
            return n;
        }
    }

    private void Stop()
    {
        var process = _process;
        _process = null;
        if (process is not null)
        {
            try { if (!process.HasExited) process.Kill(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        _reader = null;
        lock (_ring) { _start = 0; _count = 0; }
    }

    public void Dispose() => Stop();
}
