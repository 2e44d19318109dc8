/*
 * Checks clip parsing and audio source playback without sound hardware. Sounds builds small WAV
 * and Ogg byte arrays, which AudioClip.FromBytes reads for length, channels and rate. The playback
 * tests go through AudioSourceTests.Make, which puts a listener and a speaker in a scene on an
 * AudioHost. AudioHost.Step then moves a manual clock and runs frames of 0.1 s, so expected times
 * are plain multiples of that. FakeAudioDevice sits at the far end and keeps the voices and calls
 * the assertions look at; passing null instead tests the path with no device.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Audio;

/// <summary>A sound device that records what it is told.</summary>
internal sealed class FakeAudioDevice : IAudioBackend, IAudioDevice
{
    /// <summary>
    /// Keyed by voice id. An entry lives from CreateVoice to Release, so an empty dictionary means
    /// that nothing was left unreleased.
    /// </summary>
    public readonly Dictionary<int, (AudioClip clip, bool playing, float volume, float pitch, float pan)> Voices = new();
    /// <summary>
    /// Creation, start, stop, pause, resume and release in call order. SetParameters leaves no
    /// entry, which keeps expected lists free of volume updates.
    /// </summary>
    public readonly List<string> Calls = new();
    private int _next;

    public bool Available => true;
    /// <summary>
    /// Ids count up from 1 and are not reused after a release, so a test can name its first voice 1
    /// and its second 2.
    /// </summary>
    public int CreateVoice(AudioClip clip) { Voices[++_next] = (clip, false, 1, 1, 0); Calls.Add($"create {clip.Name}"); return _next; }
    /// <summary>
    /// Reads the old entry before replacing it, so an unknown or released id throws
    /// KeyNotFoundException and fails the test.
    /// </summary>
    public void Start(int v) { Voices[v] = Voices[v] with { playing = true }; Calls.Add($"start {v}"); }
    /// <summary>
    /// Unlike Start, Pause and Resume, this accepts an id that is no longer held, and still logs
    /// the call.
    /// </summary>
    public void Stop(int v) { if (Voices.ContainsKey(v)) Voices[v] = Voices[v] with { playing = false }; Calls.Add($"stop {v}"); }
    public void Pause(int v) { Voices[v] = Voices[v] with { playing = false }; Calls.Add($"pause {v}"); }
    public void Resume(int v) { Voices[v] = Voices[v] with { playing = true }; Calls.Add($"resume {v}"); }
    public void SetParameters(int v, float volume, float pitch, float pan) => Voices[v] = Voices[v] with { volume = volume, pitch = pitch, pan = pan };
    public bool IsPlaying(int v) => Voices.TryGetValue(v, out var x) && x.playing;
    public void Release(int v) { Voices.Remove(v); Calls.Add($"release {v}"); }
    public void Update() { }
}

internal static class Sounds
{
    /// <summary>A mono 16-bit WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1)
    {
        // Two bytes per sample and channel. For example, 0.25 s at 8000 Hz mono gives 2000 frames
        // and 4000 data bytes, 4044 with the header. The cast drops any part of a frame.
        int frames = (int)(seconds * rate), data = frames * channels * 2;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        // Length of the PCM format block, followed by format tag 1 for uncompressed PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, and below it the bytes per frame; both must agree with the channel
        // count and the 16-bit depth.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>The pieces of an Ogg Vorbis file that tell its format: the first page's header packet and a last page.</summary>
    public static byte[] OggHeaders(int channels, int rate, long granule)
    {
        // A page header of 27 bytes plus a segment table of one entry comes to 28, so the 30-byte
        // identification packet starts at offset 28.
        var first = new byte[28 + 30];
        Encoding.ASCII.GetBytes("OggS").CopyTo(first, 0);
        first[26] = 1; first[27] = 30;
        first[28] = 1; Encoding.ASCII.GetBytes("vorbis").CopyTo(first, 29);
        // Within the packet, one type byte, six of "vorbis" and four of version come first, which
        // puts the channel count at 11 and the rate at 12.
        first[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[27 + 1 + 4];
        Encoding.ASCII.GetBytes("OggS").CopyTo(last, 0);
        // Flag 4 marks the end of the stream. The granule position that follows at offset 6 is the
        // total number of samples per channel.
        last[5] = 4;
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), granule);
        // The 100 filler bytes keep the last page from following the first directly, so a reader
        // has to look for it.
        return [.. first, .. new byte[100], .. last];
    }
}

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(1.0f, 8000, 1)]
    [InlineData(0.5f, 44100, 2)]
    public void A_wav_header_gives_length_channels_and_rate(float seconds, int rate, int channels)
    {
        var clip = AudioClip.FromBytes("beep", Sounds.Wav(seconds, rate, channels), ".wav");
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void An_ogg_length_comes_from_its_last_page()
    {
        // The granule is 144000 samples, which at 48000 Hz makes 3 s. The extension is given here
        // without its dot, and with one in the WAV tests; both forms must work.
        var clip = AudioClip.FromBytes("music", Sounds.OggHeaders(2, 48000, 48000 * 3), "ogg");
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        Assert.Equal(3f, clip.Length, 3);
    }

    [Fact]
    public void Clips_load_from_files_through_the_resources()
    {
        // The random folder name keeps parallel runs apart. The folder itself is created below,
        // after the host has been given its path.
        using var host = new HeadlessHost(resourceRoots: [Path.Combine(Path.GetTempPath(), "tarn-audio-" + Guid.NewGuid().ToString("N")[..8])]);
        var root = host.Context.Resources.Roots[0];
        Directory.CreateDirectory(Path.Combine(root, "sfx"));
        File.WriteAllBytes(Path.Combine(root, "sfx", "click.wav"), Sounds.Wav(0.25f));
        try
        {
            // The loaders must be installed before Load. The path passed to Load has no extension,
            // yet the clip has to come from click.wav and be named "click".
            MediaLoaders.Install(host.Context);
            var clip = host.Context.Resources.Load<AudioClip>("sfx/click")!;
            Assert.Equal("click", clip.Name);
            Assert.Equal(0.25f, clip.Length, 3);
            Assert.EndsWith("click.wav", clip.FilePath);
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData(".wav", "not a WAV file")]
    [InlineData(".ogg", "not an Ogg file")]
    [InlineData(".mp3", "not '.mp3'")]
    public void Other_bytes_are_refused(string ext, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", new byte[64], ext)).Message);

    [Fact]
    public void A_wav_without_data_is_refused()
    {
        // Cuts the array just before the "data" tag at offset 36, leaving a valid format block
        // with no samples after it.
        var b = Sounds.Wav(0.1f)[..36];
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", b, ".wav"));
    }
}

public sealed class AudioSourceTests
{
    /// <summary>
    /// Shared by the tests, which compare it by reference and do not change it. At 0.1 s a frame it
    /// lasts ten frames.
    /// </summary>
    private static readonly AudioClip OneSecond = AudioClip.FromBytes("one", Sounds.Wav(1f), ".wav");

    /// <summary>
    /// Returns a host that has already run one frame with the scene loaded. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static (AudioHost host, AudioSource src, AudioListener listener) Make(FakeAudioDevice? device, Action<AudioSource>? setup = null)
    {
        var host = new AudioHost(device);
        AudioSource src = null!; AudioListener listener = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            listener = new GameObject("Ears").AddComponent<AudioListener>();
            var go = new GameObject("Speaker");
            // The speaker stays inactive while it is configured, so PlayOnAwake and the clip are
            // in place before the source wakes. The setup callback runs after these defaults and
            // can override them.
            go.SetActive(false);
            src = go.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = OneSecond;
            setup?.Invoke(src);
            go.SetActive(true);
        });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        return (host, src, listener);
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_its_voice_is_released()
    {
        var device = new FakeAudioDevice();
        var (host, src, _) = Make(device);
        using var _h = host;
        src.Volume = 0.5f;
        src.Play();
        host.Step();
        var (clip, playing, volume, _, _) = device.Voices[1];
        Assert.Same(OneSecond, clip);
        Assert.True(playing);
        Assert.Equal(0.5f, volume);
        Assert.True(src.IsPlaying);
        // One frame has passed since Play, so eight more bring the time to 0.9 s. The tenth
        // reaches the clip's end, where the source must stop and release the voice by itself.
        host.Step(8);
        Assert.Equal(0.9f, src.Time, 3);
        host.Step();
        Assert.False(src.IsPlaying);
        Assert.Empty(device.Voices);
        Assert.Equal(["create one", "start 1", "stop 1", "release 1"], device.Calls);
    }

    [Fact]
    public void Loop_pause_mute_and_pitch_change_the_state_and_what_the_device_hears()
    {
        var device = new FakeAudioDevice();
        var (host, src, _) = Make(device, s => { s.Loop = true; s.Pitch = 2; });
        using var _h = host;
        src.Play();
        host.Step(7);                         // 1.4 s of clip at double speed: wrapped once
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        src.Pause();
        // Paused frames must not add time, and the voice is kept, not released, so that UnPause
        // can resume it.
        host.Step(5);
        Assert.Equal(0.4f, src.Time, 3);
        Assert.False(device.Voices[1].playing);
        src.UnPause();
        src.Mute = true;
        host.Step();
        Assert.True(device.Voices[1].playing);
        // Mute reaches the device as volume 0 while the voice goes on playing, so the clip keeps
        // its position.
        Assert.Equal(0f, device.Voices[1].volume);
        Assert.Equal(2f, device.Voices[1].pitch);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_end_on_their_own()
    {
        var device = new FakeAudioDevice();
        var (host, src, _) = Make(device, s => s.Loop = true);
        using var _h = host;
        src.Play();
        // The main clip gets voice 1 and the one-shot voice 2, with its volume scale of 0.5 passed
        // on.
        src.PlayOneShot(AudioClip.FromBytes("click", Sounds.Wav(0.3f), ".wav"), 0.5f);
        host.Step();
        Assert.Equal(2, device.Voices.Count);
        Assert.Equal(0.5f, device.Voices[2].volume);
        // Four frames have now passed, 0.4 s, beyond the one-shot's 0.3 s. The looping main clip
        // is the voice that remains.
        host.Step(3);
        Assert.Single(device.Voices);
        // Stop has to release the voice at once, as no frame runs before the check.
        src.Stop();
        Assert.Empty(device.Voices);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 50f, 0.05f)]   // held at the gain of the maximum distance
    [InlineData(AudioRolloffMode.Linear, 1f, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 30f, 0f)]
    public void Fall_off_follows_the_distance(AudioRolloffMode mode, float min, float distance, float gain)
    {
        var device = new FakeAudioDevice();
        var (host, src, listener) = Make(device, s => { s.RolloffMode = mode; s.MinDistance = min; s.MaxDistance = 20; s.SpatialBlend = 1; });
        using var _h = host;
        src.Transform.Position = new Vector3(distance, 0, 0);
        src.Play();
        host.Step();
        Assert.Equal(gain, device.Voices[1].volume, 3);
        Assert.Equal(1f, device.Voices[1].pan, 3);     // straight to the listener's right
        // Half a turn about the vertical axis puts the same source on the listener's left, so pan
        // flips sign although the source has not moved.
        listener.Transform.EulerAngles = new Vector3(0, 180, 0);
        host.Step();
        Assert.Equal(-1f, device.Voices[1].pan, 3);
    }

    [Fact]
    public void Without_a_device_sources_keep_time_silently_and_say_so_once()
    {
        var (host, src, _) = Make(null);
        using var _h = host;
        using var log = new LogCapture();
        src.Play();
        // Two sounds are started, yet the log may hold just one line about the missing device.
        src.PlayOneShot(OneSecond);
        host.Step(5);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
        Assert.Single(log.Lines, l => l.Text.Contains("no sound device"));
        // The tenth frame reaches the clip's full second, so a source without a device still ends
        // on time.
        host.Step(5);
        Assert.False(src.IsPlaying);
    }
}

/// <summary>A context with a given audio backend on a manual clock of tenth-second frames.</summary>
internal sealed class AudioHost : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-audio-" + Guid.NewGuid().ToString("N")[..8]);

    public AudioHost(IAudioBackend? audio)
    {
        Context = new EngineContext(new EngineOptions { Clock = _clock, Audio = audio, Platform = new RecordingPlatform(), Paths = new EnginePaths(_data, _data, _data) });
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }

    public void Step(int frames = 1)
    {
        Context.MakeCurrent();
        // Clock and frame time must advance by the same amount, clock first, or code reading one
        // would drift from code reading the other.
        for (int i = 0; i < frames; i++) { _clock.Advance(0.1); Context.RunFrame(0.1f); }
    }

    public void Dispose()
    {
        // The context goes first so that it is finished with the folder. The folder may never have
        // been created, hence the ignored exception.
        Context.Dispose();
        try { Directory.Delete(_data, true); } catch (DirectoryNotFoundException) { }
    }
}
