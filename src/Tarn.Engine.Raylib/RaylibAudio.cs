using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The sound device through Raylib; silent, with one log line, where there is none.</summary>
public sealed class RaylibAudio : IAudioBackend, IAudioDevice, IDisposable
{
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
            baseSound = Load(clip);
            _sounds[clip] = baseSound;
        }
        if (!RL.IsSoundValid(baseSound)) return -1;
        var id = _next++;
        _voices[id] = RL.LoadSoundAlias(baseSound);
        return id;
    }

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

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var s)) return;
        RL.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        RL.SetSoundPitch(s, Math.Max(0.01f, Math.Abs(pitch)));
        // Raylib's pan runs 0..1 with the centre at 0.5.
        RL.SetSoundPan(s, Math.Clamp(0.5f + pan / 2, 0, 1));
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var s) && RL.IsSoundPlaying(s);

    public void Release(int voice)
    {
        if (!_voices.Remove(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
    }

    public void Update() { }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _voices.Values) RL.UnloadSoundAlias(s);
        foreach (var s in _sounds.Values) if (RL.IsSoundValid(s)) RL.UnloadSound(s);
        _voices.Clear(); _sounds.Clear();
        _open = false;
        RL.CloseAudioDevice();
    }
}
