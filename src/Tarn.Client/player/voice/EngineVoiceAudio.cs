using Tarn.Engine;

namespace Tarn.Client.Voice;

/// <summary>
/// Voice audio on the machine's devices: the microphone (when there is one) records while the player's microphone is
/// on and the app runs; each speaker plays through a PCM stream of the engine's sound device. Main thread only.
/// </summary>
public sealed class EngineVoiceAudio : IVoiceAudio
{
    private readonly IAudioCaptureDevice? _mic;
    private readonly Dictionary<string, Playback> _streams = new(StringComparer.Ordinal);
    private readonly short[] _staging = new short[VoiceFormat.FrameSamples];
    private int _staged;
    private bool _capturing, _paused;

    /// <param name="microphone">The capture device at <see cref="VoiceFormat.SampleRate"/>, or none: receive only.</param>
    public EngineVoiceAudio(IAudioCaptureDevice? microphone)
    {
        if (microphone is not null && microphone.SampleRate != VoiceFormat.SampleRate)
            throw new ArgumentException($"the microphone must capture at {VoiceFormat.SampleRate} Hz", nameof(microphone));
        _mic = microphone;
    }

    public bool HasMicrophone => _mic is not null;
    public IReadOnlyCollection<string> Speakers => _streams.Keys;

    public bool TryCapture(Span<short> frame)
    {
        if (_mic is null || !_capturing || _paused) return false;
        while (_staged < _staging.Length)
        {
            var n = _mic.Read(_staging.AsSpan(_staged));
            if (n <= 0) return false;
            _staged += n;
        }
        _staging.CopyTo(frame);
        _staged = 0;
        return true;
    }

    public IVoicePlayback OpenStream(string openId)
    {
        if (!_streams.TryGetValue(openId, out var s)) _streams[openId] = s = new Playback(this, openId, AudioStream.Open(VoiceFormat.SampleRate));
        return s;
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        Apply();
    }

    public void SetCapturing(bool on)
    {
        _capturing = on;
        Apply();
    }

    private void Apply()
    {
        var on = _capturing && !_paused;
        if (!on) _staged = 0;
        _mic?.SetCapturing(on);
    }

    public void Dispose()
    {
        foreach (var s in _streams.Values.ToArray()) s.Dispose();
        _mic?.SetCapturing(false);
        _mic?.Dispose();
    }

    private sealed class Playback(EngineVoiceAudio owner, string openId, AudioStream stream) : IVoicePlayback
    {
        public void Write(ReadOnlySpan<short> pcm) => stream.Write(pcm);

        public void Dispose()
        {
            stream.Dispose();
            if (owner._streams.TryGetValue(openId, out var open) && open == this) owner._streams.Remove(openId);
        }
    }
}
