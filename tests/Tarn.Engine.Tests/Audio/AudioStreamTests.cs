/*
 * Checks AudioStream against a fake device that stores the samples and volume it is given, and
 * against a device that cannot stream. AudioHost puts the device under the engine for one test;
 * streams opened afterwards write to it, at a volume that follows both their own setting and the
 * listener's. Without streaming support a stream still takes and counts samples but plays nothing.
 */
using Tarn.Testing;

namespace Tarn.Engine.Tests.Audio;

/// <summary>A sound device that keeps what each stream is given.</summary>
internal sealed class FakeStreamDevice : IAudioBackend, IAudioStreamDevice
{
    /// <summary>
    /// Keyed by stream number, starting at 1. Pcm is a list held by reference, so writes append in
    /// place, while a new volume needs the tuple stored back.
    /// </summary>
    public readonly Dictionary<int, (int Rate, int Channels, List<short> Pcm, float Volume)> Streams = new();
    public readonly List<int> Closed = new();
    private int _next;

    public bool Available => true;
    public int OpenStream(int sampleRate, int channels) { Streams[++_next] = (sampleRate, channels, new List<short>(), 1f); return _next; }
    public void WriteStream(int stream, ReadOnlySpan<short> pcm) => Streams[stream].Pcm.AddRange(pcm.ToArray());
    /// <summary>
    /// Nothing plays the samples, so all that was written stays queued; a closed stream reports 0.
    /// </summary>
    public int StreamQueued(int stream) => Streams.TryGetValue(stream, out var s) ? s.Pcm.Count : 0;
    public void SetStreamVolume(int stream, float volume) => Streams[stream] = Streams[stream] with { Volume = volume };
    public void CloseStream(int stream) { Streams.Remove(stream); Closed.Add(stream); }
}

public sealed class AudioStreamTests
{
    [Fact]
    public void Streamed_pcm_reaches_the_device_at_the_listeners_volume_until_closed()
    {
        var device = new FakeStreamDevice();
        using var host = new AudioHost(device);
        using var a = AudioStream.Open(48000);
        var b = AudioStream.Open(16000, 2);
        Assert.True(a.IsAudible && b.IsAudible);
        Assert.Equal([(48000, 1), (16000, 2)], device.Streams.Values.Select(s => (s.Rate, s.Channels)));

        a.Write([1, 2, 3]);
        b.Volume = 0.5f;
        b.Write([7, 7]);
        Assert.Equal([1, 2, 3], device.Streams[1].Pcm);
        Assert.Equal(3, a.Queued);
        Assert.Equal(0.5f, device.Streams[2].Volume);

        AudioListener.Volume = 0.5f;
        a.Write([4]);
        Assert.Equal(0.5f, device.Streams[1].Volume);
        // Pausing sends volume 0 but the samples still count: 3 + 1 + 1 gives the 5 checked at the
        // end.
        AudioListener.Pause = true;
        a.Write([5]);
        Assert.Equal(0f, device.Streams[1].Volume);
        AudioListener.Pause = false;

        b.Dispose();
        // A write after Dispose is dropped. Were it passed on, the fake would throw, since the
        // stream is no longer in Streams.
        b.Write([9]);
        Assert.Equal([2], device.Closed);
        Assert.Equal(2, b.SamplesWritten);
        Assert.Equal(5, a.SamplesWritten);
    }

    [Fact]
    public void Without_a_streaming_device_streams_are_silent_and_say_so_once()
    {
        using var host = new AudioHost(new FakeAudioDevice());
        using var log = new LogCapture(); // the host's context only: other tests log the same line
        using var a = AudioStream.Open(48000);
        using var b = AudioStream.Open(48000);
        a.Write([1, 2]);
        Assert.False(a.IsAudible);
        Assert.Equal(2, a.SamplesWritten);
        Assert.Equal(0, a.Queued);
        Assert.Single(log.Lines, l => l.Text.Contains("streamed sound is silent", StringComparison.Ordinal));
        // Rate and channel count are checked even where no device could play the stream.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioStream.Open(100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioStream.Open(48000, 3));
    }
}
