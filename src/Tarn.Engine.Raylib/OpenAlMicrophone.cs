using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The default microphone through OpenAL's capture API (Debian's libopenal1): mono 16-bit PCM that OpenAL records
/// on its own thread into a half-second buffer, taken on the main thread. <see cref="TryOpen"/> gives none where the
/// library or a capture device is missing.
/// </summary>
public sealed partial class OpenAlMicrophone : IAudioCaptureDevice
{
    private const string Library = "libopenal.so.1";
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;

    [LibraryImport(Library)] private static partial nint alcCaptureOpenDevice(nint deviceName, uint frequency, int format, int bufferSize);
    [LibraryImport(Library)] private static partial byte alcCaptureCloseDevice(nint device);
    [LibraryImport(Library)] private static partial void alcCaptureStart(nint device);
    [LibraryImport(Library)] private static partial void alcCaptureStop(nint device);
    [LibraryImport(Library)] private static unsafe partial void alcCaptureSamples(nint device, void* buffer, int samples);
    [LibraryImport(Library)] private static unsafe partial void alcGetIntegerv(nint device, int param, int size, int* values);

    private nint _device;
    private bool _capturing;

    private OpenAlMicrophone(nint device, int sampleRate)
    {
        _device = device;
        SampleRate = sampleRate;
    }

    /// <summary>The default capture device at <paramref name="sampleRate"/>, or none (with the reason) when there is none.</summary>
    public static OpenAlMicrophone? TryOpen(int sampleRate, out string? reason)
    {
        reason = null;
        try
        {
            var device = alcCaptureOpenDevice(0, (uint)sampleRate, FormatMono16, sampleRate / 2);
            if (device != 0) return new OpenAlMicrophone(device, sampleRate);
            reason = "OpenAL found no capture device";
        }
        catch (DllNotFoundException) { reason = Library + " is not installed"; }
        catch (EntryPointNotFoundException) { reason = Library + " has no capture API"; }
        return null;
    }

    public int SampleRate { get; }

    public void SetCapturing(bool on)
    {
        if (_device == 0 || on == _capturing) return;
        _capturing = on;
        if (on) alcCaptureStart(_device);
        else
        {
            alcCaptureStop(_device);
            Drain();
        }
    }

    public unsafe int Read(Span<short> into)
    {
        if (_device == 0 || !_capturing || into.IsEmpty) return 0;
        var n = Available();
        if (n <= 0) return 0;
        n = Math.Min(n, into.Length);
        fixed (short* p = into) alcCaptureSamples(_device, p, n);
        return n;
    }

    private unsafe int Available()
    {
        int n = 0;
        alcGetIntegerv(_device, CaptureSamples, 1, &n);
        return n;
    }

    // What was recorded before a stop is not sent after the next start.
    private unsafe void Drain()
    {
        Span<short> sink = stackalloc short[1024];
        for (var n = Available(); n > 0; n = Available())
            fixed (short* p = sink) alcCaptureSamples(_device, p, Math.Min(n, sink.Length));
    }

    public void Dispose()
    {
        if (_device == 0) return;
        if (_capturing) alcCaptureStop(_device);
        alcCaptureCloseDevice(_device);
        _device = 0;
    }
}
