using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The sound device through Raylib; silent, with one log line, where there is none.</summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private bool _open;

    public RaylibAudio(bool enabled = true)
    {
        if (!enabled) { Debug.Log("Audio: turned off; sounds are silent"); return; }
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        if (!_open) Debug.Log("Audio: no sound device; sounds are silent");
    }

    public bool Available => _open;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseAudioDevice();
    }
}
