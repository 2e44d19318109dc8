/*
 * Runs ffmpeg as a child process and turns its raw output into 16-bit samples. SetCapturing(true)
 * starts the process and a background thread in Pump, which decodes bytes into the ring; Read
 * takes samples from that ring on the caller's thread. Stop, also reached through Dispose, kills
 * the process, which ends the output stream and with it Pump's loop, and then empties the ring.
 */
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
    private readonly PcmRing _ring;
    private Process? _process;
    private Thread? _reader;

    /// <param name="input">ffmpeg's input arguments, e.g. ["-f", "pulse", "-i", "default"].</param>
    public FfmpegMicrophone(IReadOnlyList<string> input, int sampleRate, string ffmpeg = "ffmpeg")
    {
        if (input.Count == 0) throw new ArgumentException("no ffmpeg input", nameof(input));
        _input = input;
        _ffmpeg = ffmpeg;
        SampleRate = sampleRate;
        // Half a second of mono samples: at 48000 Hz the ring holds 24000.
        _ring = new PcmRing(sampleRate / 2);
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
        // ffmpeg applies options to the file named after them, so these follow the input
        // arguments. They make it mix to one channel and resample to SampleRate, in the
        // little-endian layout Pump decodes.
        foreach (var a in new[] { "-ac", "1", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1" }) start.ArgumentList.Add(a);
        // When the executable cannot be started, _process stays null, so Capturing remains false
        // and a later SetCapturing(true) tries again.
        try { _process = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception e) { Debug.LogWarning("ffmpeg microphone: " + e.Message); return; }
        if (_process is null) return;
        var process = _process;
        // Error output is read and dropped, because ffmpeg would block once an undrained pipe
        // filled up.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        _reader = new Thread(() => Pump(process)) { IsBackground = true, Name = "ffmpeg microphone" };
        _reader.Start();
    }

    private void Pump(Process process)
    {
        var buffer = new byte[4096];
        var samples = new short[buffer.Length / 2];
        var have = 0;
        try
        {
            var output = process.StandardOutput.BaseStream;
            int n;
            while ((n = output.Read(buffer, have, buffer.Length - have)) > 0)
            {
                have += n;
                var whole = have / 2;
                // Low byte first: 0x34, 0x12 gives 0x1234, and 0xFF, 0xFF gives -1.
                for (var i = 0; i < whole; i++) samples[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8));
                _ring.Write(samples.AsSpan(0, whole));
                // An odd byte waits for its other half.
                if ((have & 1) != 0) buffer[0] = buffer[have - 1];
                // After 5 bytes, two samples are written, the fifth byte moves to index 0 and the
                // next read starts at index 1.
                have &= 1;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    public int Read(Span<short> into) => _ring.Read(into);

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
        _ring.Clear();
    }

    public void Dispose() => Stop();
}
