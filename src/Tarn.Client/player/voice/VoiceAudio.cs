using Tarn.Engine;

namespace Tarn.Client.Voice;

/// <summary>Voice audio format: 48 kHz mono, 20 ms frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int FrameSamples = 960;

    /// <summary>Speaking level 0–100 of a PCM frame: its RMS against a full-scale sine.</summary>
    public static int Level(ReadOnlySpan<short> pcm)
    {
        if (pcm.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in pcm) sum += (double)s * s;
        var rms = Math.Sqrt(sum / pcm.Length);
        return (int)Math.Min(100, Math.Round(rms * Math.Sqrt(2) * 100 / short.MaxValue));
    }
}

/// <summary>Audio for voice chat: microphone frames in, one playback stream per speaker out.</summary>
public interface IVoiceAudio : IDisposable
{
    /// <summary>False where no capture device exists: voice is then receive-only.</summary>
    bool HasMicrophone { get; }
    /// <summary>Takes one captured frame of <see cref="VoiceFormat.FrameSamples"/> samples when one is ready.</summary>
    bool TryCapture(Span<short> frame);
    IVoicePlayback OpenStream(string openId);
    void SetPaused(bool paused);
    /// <summary>The microphone records only while the player's microphone switch is on.</summary>
    void SetCapturing(bool on) { }
}

/// <summary>One speaker's playback stream; written with decoded, volume-scaled PCM.</summary>
public interface IVoicePlayback : IDisposable
{
    void Write(ReadOnlySpan<short> pcm);
}

/// <summary>
/// Voice audio over PCM queues: a capture device (or a test) feeds <see cref="FeedCapture"/>; an output device (or a
/// test) reads each stream with <see cref="PcmStream.Read"/>. Queues are bounded (oldest samples dropped), so a side
/// that stops reading never grows memory. Thread-safe between the main thread and one device thread per side.
/// </summary>
public sealed class PcmVoiceAudio : IVoiceAudio
{
    /// <summary>Samples one queue holds: one second.</summary>
    public const int QueueSamples = VoiceFormat.SampleRate;

    private readonly PcmRing _capture = new(QueueSamples);
    private readonly Dictionary<string, PcmStream> _streams = new(StringComparer.Ordinal);

    public PcmVoiceAudio(bool hasMicrophone) => HasMicrophone = hasMicrophone;

    public bool HasMicrophone { get; }
    public bool Paused { get; private set; }

    public void FeedCapture(ReadOnlySpan<short> pcm)
    {
        if (HasMicrophone && !Paused) _capture.Write(pcm);
    }

    public bool TryCapture(Span<short> frame) => _capture.TryReadExactly(frame);

    public IVoicePlayback OpenStream(string openId)
    {
        lock (_streams)
        {
            if (!_streams.TryGetValue(openId, out var s)) _streams[openId] = s = new PcmStream(this, openId);
            return s;
        }
    }

    /// <summary>The open stream of a speaker, or null.</summary>
    public PcmStream? Stream(string openId)
    {
        lock (_streams) return _streams.GetValueOrDefault(openId);
    }

    public IReadOnlyList<string> Speakers
    {
        get { lock (_streams) return _streams.Keys.ToArray(); }
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void Dispose()
    {
        lock (_streams) _streams.Clear();
    }

    internal void Close(PcmStream s)
    {
        lock (_streams) if (_streams.TryGetValue(s.OpenId, out var open) && open == s) _streams.Remove(s.OpenId);
    }

    public sealed class PcmStream : IVoicePlayback
    {
        private readonly PcmVoiceAudio _owner;
        private readonly PcmRing _queue = new(QueueSamples);

        internal PcmStream(PcmVoiceAudio owner, string openId) { _owner = owner; OpenId = openId; }

        public string OpenId { get; }
        public int Available => _queue.Count;
        public void Write(ReadOnlySpan<short> pcm) => _queue.Write(pcm);
        /// <summary>Reads up to <paramref name="into"/>'s length; returns the samples read.</summary>
        public int Read(Span<short> into) => _queue.Read(into);
        public void Dispose() => _owner.Close(this);
    }
}

/// <summary>The Opus settings of voice chat: speech (the SILK coder only), wideband (speech up to 8 kHz, as voice chat
/// carries it), 24 kbit/s, complexity 3. Against full band at complexity 5 this halves the encode and decode time
/// (about 390 to 195 us per 20 ms frame in one Release run) at the same bit rate.</summary>
public static class VoiceCodec
{
    public const int Bitrate = 24000;
    public const int Complexity = 3;

    public static Concentus.IOpusEncoder CreateEncoder()
    {
        var e = Concentus.OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, Concentus.Enums.OpusApplication.OPUS_APPLICATION_VOIP);
        e.Bitrate = Bitrate;
        e.Complexity = Complexity;
        e.SignalType = Concentus.Enums.OpusSignal.OPUS_SIGNAL_VOICE;
        e.MaxBandwidth = Concentus.Enums.OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND;
        return e;
    }

    public static Concentus.IOpusDecoder CreateDecoder() => Concentus.OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
}
