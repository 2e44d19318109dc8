namespace Tarn.Engine;

/// <summary>
/// A sound device that plays streamed 16-bit PCM: one stream per open <see cref="AudioStream"/>, written from the
/// main thread and played as it arrives. A device queues at most <see cref="AudioStream.MaxQueuedSeconds"/> per
/// stream and drops the oldest samples beyond that, so a stream written faster than it plays never grows.
/// </summary>
public interface IAudioStreamDevice
{
    /// <summary>A new stream, or -1 when the device cannot open one.</summary>
    int OpenStream(int sampleRate, int channels);
    void WriteStream(int stream, ReadOnlySpan<short> pcm);
    /// <summary>Samples written and not yet played.</summary>
    int StreamQueued(int stream);
    /// <summary>Volume 0..1.</summary>
    void SetStreamVolume(int stream, float volume);
    void CloseStream(int stream);
}

/// <summary>
/// Streamed PCM played through the context's sound device (voice chat, one stream per speaker). Its volume follows
/// the listener's volume and pause. Without a device that streams, samples are dropped silently; a log line says so once.
/// </summary>
public sealed class AudioStream : IDisposable
{
    public const float MaxQueuedSeconds = 1f;

    private readonly EngineContext _ctx;
    private readonly IAudioStreamDevice? _device;
    private int _id = -1;
    private float _volume = 1f;
    private float _applied = -1f;

    private AudioStream(EngineContext ctx, int sampleRate, int channels)
    {
        _ctx = ctx;
        SampleRate = sampleRate;
        Channels = channels;
        _device = ctx.AudioBackend is { Available: true } b ? b as IAudioStreamDevice : null;
        if (_device is not null) _id = _device.OpenStream(sampleRate, channels);
        if (_id < 0) AudioStreams.Of(ctx).WarnSilentOnce();
    }

    /// <summary>Opens a stream on the current context's sound device.</summary>
    public static AudioStream Open(int sampleRate, int channels = 1)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioStream(EngineContext.Current, sampleRate, channels);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Whether a device plays this stream.</summary>
    public bool IsAudible => _id >= 0;
    public long SamplesWritten { get; private set; }
    public bool IsClosed { get; private set; }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Samples the device still has to play.</summary>
    public int Queued => _id >= 0 ? _device!.StreamQueued(_id) : 0;

    public void Write(ReadOnlySpan<short> pcm)
    {
        if (IsClosed || pcm.IsEmpty) return;
        SamplesWritten += pcm.Length;
        if (_id < 0) return;
        var audio = AudioSystem.Of(_ctx);
        var volume = audio.Paused ? 0 : _volume * audio.MasterVolume;
        if (volume != _applied) { _device!.SetStreamVolume(_id, volume); _applied = volume; }
        _device!.WriteStream(_id, pcm);
    }

    public void Dispose()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (_id >= 0) _device!.CloseStream(_id);
        _id = -1;
    }
}

internal sealed class AudioStreams
{
    private bool _warned;

    public static AudioStreams Of(EngineContext ctx) => ctx.Service(_ => new AudioStreams());

    public void WarnSilentOnce()
    {
        if (_warned) return;
        _warned = true;
        Debug.Log("Audio: no sound device for streams; streamed sound is silent");
    }
}

/// <summary>A microphone: 16-bit PCM captured on the device's own thread and taken on the main thread.</summary>
public interface IAudioCaptureDevice : IDisposable
{
    int SampleRate { get; }
    /// <summary>Starts or stops capturing; a stopped device keeps nothing.</summary>
    void SetCapturing(bool on);
    /// <summary>Takes up to <paramref name="into"/>'s length of captured samples; returns how many.</summary>
    int Read(Span<short> into);
}
