namespace Tarn.Engine;

/// <summary>
/// A sound device that plays voices: one playing of one clip. An <see cref="IAudioBackend"/> that can play sounds
/// implements this too; the engine keeps the play states itself, so a missing device only means silence.
/// </summary>
public interface IAudioDevice
{
    bool Available { get; }
    /// <summary>A new voice for a clip, or -1 when the device cannot play it.</summary>
    int CreateVoice(AudioClip clip);
    void Start(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Volume 0..1, pitch as a speed factor, pan -1 (left) to 1 (right).</summary>
    void SetParameters(int voice, float volume, float pitch, float pan);
    bool IsPlaying(int voice);
    void Release(int voice);
    /// <summary>Once a frame: streams and restarts.</summary>
    void Update();
}
