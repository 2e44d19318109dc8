/*
 * Plays clips as voices and raw PCM as streams over a single Raylib sound device. A clip is loaded
 * at its first CreateVoice and kept; each voice is an alias that shares the clip's samples. Stream
 * samples take two steps: WriteStream only queues them in the stream's ring, and Update moves them
 * on to the device, so Update has to run regularly while streams are open. Voice and stream ids
 * come from the same counter but live in separate tables. Without an open device both kinds of
 * creation return -1, and calls with an unknown id do nothing.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The sound device through Raylib; silent, with one log line, where there is none.</summary>
public sealed class RaylibAudio : IAudioBackend, IAudioDevice, IAudioStreamDevice, IDisposable
{
    /// <summary>Frames of one of a stream's two device buffers: about 43 ms at 48 kHz, so a frame of up to that
    /// long still finds the next buffer filled.</summary>
    public const int StreamBufferFrames = 2048;

    private sealed class Stream(Raylib_cs.AudioStream device, int channels, int capacity)
    {
        public readonly Raylib_cs.AudioStream Device = device;
        public readonly int Channels = channels;
        public readonly PcmRing Ring = new(capacity);
        public bool Playing;
    }

    private readonly Dictionary<int, Stream> _streams = new();
    /// <summary>
    /// Scratch for Fill, shared by the streams: one device buffer of up to two interleaved
    /// channels, 4096 samples.
    /// </summary>
    private readonly short[] _chunk = new short[StreamBufferFrames * 2];
    /// <summary>
    /// Keyed by object identity, so two clip objects with the same content are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _voices = new();
    private int _next = 1;
    private bool _open;

    public RaylibAudio(bool enabled = true)
    {
        if (!enabled) { Debug.Log("Audio: turned off; sounds are silent"); return; }
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        if (!_open) Debug.Log("Audio: no sound device; sounds are silent");
    }

    public bool Available => _open;

    public int CreateVoice(AudioClip clip)
    {
        if (!_open) return -1;
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            // A load that fails is cached as well, so the same clip is not tried again and keeps
            // giving -1.
            baseSound = Load(clip);
            _sounds[clip] = baseSound;
        }
        if (!RL.IsSoundValid(baseSound)) return -1;
        var id = _next++;
        // An alias has its own playback state over shared samples, so one clip can overlap itself
        // at different volumes and pitches.
        _voices[id] = RL.LoadSoundAlias(baseSound);
        return id;
    }

    /// <summary>
    /// A file path wins over bytes; a clip with neither yields an empty Sound, which CreateVoice
    /// turns into -1.
    /// </summary>
    private static Sound Load(AudioClip clip)
    {
        if (clip.FilePath is { } path) return RL.LoadSound(path);
        if (clip.Bytes is { } bytes)
        {
            var wave = RL.LoadWaveFromMemory(clip.Extension, bytes);
            var s = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            return s;
        }
        return default;
    }

    public void Start(int voice) { if (_voices.TryGetValue(voice, out var s)) RL.PlaySound(s); }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var s)) RL.StopSound(s); }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var s)) RL.PauseSound(s); }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var s)) RL.ResumeSound(s); }

    /// <summary>
    /// Pan comes in as -1..1, so 0.5 becomes 0.75. A pitch of -2 plays as 2, and 0 is raised to
    /// 0.01.
    /// </summary>
    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var s)) return;
        RL.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        RL.SetSoundPitch(s, Math.Max(0.01f, Math.Abs(pitch)));
        // Raylib's pan runs 0..1 with the centre at 0.5.
        RL.SetSoundPan(s, Math.Clamp(0.5f + pan / 2, 0, 1));
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var s) && RL.IsSoundPlaying(s);

    /// <summary>
    /// Frees only the alias; the loaded clip stays for later voices until Dispose.
    /// </summary>
    public void Release(int voice)
    {
        if (!_voices.Remove(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
    }

    public int OpenStream(int sampleRate, int channels)
    {
        if (!_open) return -1;
        // Has to come before the load, because the default applies to streams created afterwards,
        // and Fill hands over exactly this many frames.
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var device = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!RL.IsAudioStreamValid(device)) return -1;
        var id = _next++;
        _streams[id] = new Stream(device, channels, (int)(sampleRate * channels * Tarn.Engine.AudioStream.MaxQueuedSeconds));
        return id;
    }

    public void WriteStream(int stream, ReadOnlySpan<short> pcm)
    {
        if (_streams.TryGetValue(stream, out var s)) s.Ring.Write(pcm);
    }

    /// <summary>
    /// Counts samples over all channels, not frames, and leaves out what the device already holds.
    /// </summary>
    public int StreamQueued(int stream) => _streams.TryGetValue(stream, out var s) ? s.Ring.Count : 0;

    public void SetStreamVolume(int stream, float volume)
    {
        if (_streams.TryGetValue(stream, out var s)) RL.SetAudioStreamVolume(s.Device, Math.Clamp(volume, 0, 1));
    }

    public void CloseStream(int stream)
    {
        if (!_streams.Remove(stream, out var s)) return;
        RL.StopAudioStream(s.Device);
        RL.UnloadAudioStream(s.Device);
    }

    /// <summary>Refills the device buffers the streams have played, with silence where nothing waits.</summary>
    public void Update()
    {
        foreach (var s in _streams.Values)
        {
            if (!s.Playing)
            {
                // Start once a buffer's worth has arrived, so the first buffers do not play out half empty.
                if (s.Ring.Count < StreamBufferFrames * s.Channels) continue;
                s.Playing = true;
                Fill(s);
                Fill(s);
                RL.PlayAudioStream(s.Device);
                continue;
            }
            // The device has two buffers, so at most two can be due. A stream that runs dry stays
            // in the playing state and gets silence.
            for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(s.Device); i++) Fill(s);
        }
    }

    private unsafe void Fill(Stream s)
    {
        var n = StreamBufferFrames * s.Channels;
        var chunk = _chunk.AsSpan(0, n);
        var take = s.Ring.Read(chunk);
        // The scratch still holds samples of an earlier fill, so the unread rest is zeroed: a
        // stereo stream with 1000 samples waiting gets 3096 zeros.
        chunk[take..].Clear();
        fixed (short* p = chunk) RL.UpdateAudioStream(s.Device, p, StreamBufferFrames);
    }

    /// <summary>
    /// Aliases go before the sounds whose samples they share, and the device closes last. Clearing
    /// the flag makes a second call return at once.
    /// </summary>
    public void Dispose()
    {
        if (!_open) return;
        foreach (var st in _streams.Values) RL.UnloadAudioStream(st.Device);
        _streams.Clear();
        foreach (var s in _voices.Values) RL.UnloadSoundAlias(s);
        foreach (var s in _sounds.Values) if (RL.IsSoundValid(s)) RL.UnloadSound(s);
        _voices.Clear(); _sounds.Clear();
        _open = false;
        RL.CloseAudioDevice();
    }
}
