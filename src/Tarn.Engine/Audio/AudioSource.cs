/*
 * Keeps the play state of sounds in the engine and mirrors it on the sound device. An enabled
 * AudioSource registers with its context's AudioSystem and starts, pauses and releases voices
 * through it: one main voice plus any number of one-shots. Once a frame, Run advances the voices,
 * loops or ends those that reached their clip's length, then sends volume, pitch and pan to the
 * device. Time comes from the frame clock and not from the device, so sounds end on schedule even
 * in silence.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Hears the world for the audio sources; the first enabled one counts.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of the context's sounds.</summary>
    public static float Volume { get => AudioSystem.Of(EngineContext.Current).MasterVolume; set => AudioSystem.Of(EngineContext.Current).MasterVolume = Math.Clamp(value, 0, 1); }
    public static bool Pause { get => AudioSystem.Of(EngineContext.Current).Paused; set => AudioSystem.Of(EngineContext.Current).Paused = value; }

    /// <summary>
    /// Listeners stand in the order they were enabled, which decides the one that counts when
    /// several are active.
    /// </summary>
    protected internal override void OnComponentEnable() => AudioSystem.Of(EngineContext.Current).Listeners.Add(this);
    protected internal override void OnComponentDisable() => AudioSystem.Of(EngineContext.Current).Listeners.Remove(this);
}

/// <summary>Plays a clip at its object: volume, pitch, loop, mute, and a fall-off with the distance to the listener.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// Id is the device's handle, and -1 means the voice has none and just its Time runs. Time is
    /// in seconds of the clip; Scale is the share of the source's volume.
    /// </summary>
    internal sealed class Voice { public int Id = -1; public AudioClip Clip = null!; public float Time; public float Scale = 1; public bool OneShot; }

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>
    /// Set at the first enable, so disabling and enabling again does not start the clip a second
    /// time.
    /// </summary>
    private bool _awoke;

    internal Voice? Main;
    internal readonly List<Voice> Shots = new();
    internal bool Paused;

    /// <summary>
    /// A different clip stops the one-shots as well as the main voice; assigning the same clip
    /// leaves them playing.
    /// </summary>
    public AudioClip? Clip { get => _clip; set { if (_clip != value) { Stop(); _clip = value; } } }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3, 3); }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool Mute { get => _mute; set => _mute = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>0 plays flat; 1 fully positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0, 1); }
    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0, value); }
    /// <summary>
    /// Held against the minimum as it is at this moment, so set MinDistance first.
    /// </summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(_minDistance, value); }
    public AudioRolloffMode RolloffMode { get => _rolloffMode; set => _rolloffMode = value; }

    /// <summary>
    /// Looks at the main voice alone: running one-shots and the listener's global pause do not
    /// change it.
    /// </summary>
    public bool IsPlaying => Main is not null && !Paused;
    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time { get => Main?.Time ?? 0; set { if (Main is not null && _clip is not null) Main.Time = Math.Clamp(value, 0, _clip.Length); } }

    /// <summary>The volume reaching the listener now (before mute): fall-off, listener volume and source volume.</summary>
    public float EffectiveVolume { get; internal set; }
    public float EffectivePan { get; internal set; }

    protected internal override void OnComponentEnable()
    {
        var sys = AudioSystem.Of(EngineContext.Current);
        sys.Add(this);
        if (!_awoke) { _awoke = true; if (_playOnAwake && _clip is not null) Play(); }
    }

    protected internal override void OnComponentDisable()
    {
        // Run no longer visits a removed source, so its voices have to be released here.
        Stop();
        AudioSystem.Of(EngineContext.Current).Remove(this);
    }

    public void Play()
    {
        if (_clip is null) return;
        var sys = AudioSystem.Of(EngineContext.Current);
        // Playing again restarts from 0 with a new voice; the old one is released first so that
        // the device does not keep it. One-shots go on.
        if (Main is not null) sys.ReleaseVoice(Main);
        Paused = false;
        Main = sys.StartVoice(this, _clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever plays, at a share of the volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Shots.Add(AudioSystem.Of(EngineContext.Current).StartVoice(this, clip, volumeScale, oneShot: true));
    }

    public void Stop()
    {
        // Without a current context there is no system to release voices through. The Clip setter
        // calls this too, so a clip can be assigned before a context exists.
        if (!EngineContext.HasCurrent) return;
        var sys = AudioSystem.Of(EngineContext.Current);
        if (Main is not null) { sys.ReleaseVoice(Main); Main = null; }
        foreach (var s in Shots) sys.ReleaseVoice(s);
        Shots.Clear();
        Paused = false;
    }

    /// <summary>
    /// Pauses the main voice; one-shots play on.
    /// </summary>
    public void Pause() { if (Main is not null && !Paused) { Paused = true; AudioSystem.Of(EngineContext.Current).Pause(Main); } }
    public void UnPause() { if (Main is not null && Paused) { Paused = false; AudioSystem.Of(EngineContext.Current).Resume(Main); } }

    /// <summary>Gain of distance <paramref name="d"/> for this source's fall-off.</summary>
    public float Falloff(float d)
    {
        if (d <= _minDistance) return 1;
        // With distances 1 and 11, a source at 6 gets 1 - 5/10 = 0.5. The small floor prevents a
        // division by zero when both distances are equal.
        if (_rolloffMode == AudioRolloffMode.Linear) return Math.Clamp(1 - (d - _minDistance) / Math.Max(1e-6f, _maxDistance - _minDistance), 0, 1);
        // With a minimum of 1, distance 4 gives 0.25. Beyond the maximum the gain stops falling:
        // the defaults level off at 1/500, not at silence.
        return _minDistance / Math.Min(d, _maxDistance);
    }

    internal (float gain, float pan) Spatial(AudioListener? listener)
    {
        if (_spatialBlend <= 0 || listener is null) return (1, 0);
        var lt = listener.Transform;
        var to = Transform.Position - lt.Position;
        var d = to.Length();
        // Mixes flat and positional gain: a fall-off of 0.2 at blend 0.5 gives 1 - 0.8 * 0.5 =
        // 0.6.
        var gain = 1 + (Falloff(d) - 1) * _spatialBlend;
        // The dot product is 1 for a source straight to the right, -1 to the left and 0 ahead or
        // behind. At the listener's own position there is no direction to normalize, so the pan is
        // 0.
        var pan = d < 1e-5f ? 0 : Vector3.Dot(to / d, lt.Right) * _spatialBlend;
        return (gain, pan);
    }
}

/// <summary>Moves the play states of the audio sources on with the frame and mirrors them on the sound device.</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _sources = new();
    private bool _warned;

    private AudioSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.PreRender, -50, Run);
    }

    public static AudioSystem Of(EngineContext ctx) => ctx.Service(c => new AudioSystem(c));

    public List<AudioListener> Listeners { get; } = new();
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>
    /// Evaluated at each use, so a backend that becomes available or unavailable is noticed without
    /// a restart.
    /// </summary>
    public IAudioDevice? Device => _ctx.AudioBackend as IAudioDevice is { Available: true } d ? d : null;

    /// <summary>
    /// A source listed twice would have its time advanced twice a frame.
    /// </summary>
    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>
    /// Returns a voice in each case. Without a device, or when CreateVoice gives -1, it is silent
    /// but still timed by Run, so the play state does not depend on sound output.
    /// </summary>
    internal AudioSource.Voice StartVoice(AudioSource src, AudioClip clip, float scale, bool oneShot)
    {
        var v = new AudioSource.Voice { Clip = clip, Scale = scale, OneShot = oneShot };
        var device = Device;
        if (device is null)
        {
            // A backend that is there but silent said so itself when it opened.
            if (!_warned && _ctx.AudioBackend is null) Debug.Log("Audio: no sound device; sounds are silent");
            _warned = true;
            return v;
        }
        v.Id = device.CreateVoice(clip);
        if (v.Id >= 0)
        {
            // Parameters go before Start, so the voice does not begin with the wrong volume or
            // pan.
            Push(src, v, device);
            device.Start(v.Id);
        }
        return v;
    }

    internal void ReleaseVoice(AudioSource.Voice v)
    {
        if (v.Id >= 0 && Device is { } d) { d.Stop(v.Id); d.Release(v.Id); }
        // Clearing the handle makes a second release do nothing and keeps a stale number from
        // reaching the device.
        v.Id = -1;
    }

    internal void Pause(AudioSource.Voice v) { if (v.Id >= 0) Device?.Pause(v.Id); }
    internal void Resume(AudioSource.Voice v) { if (v.Id >= 0) Device?.Resume(v.Id); }

    private void Push(AudioSource s, AudioSource.Voice v, IAudioDevice d)
    {
        var listener = Listeners.FirstOrDefault(l => l.IsActiveAndEnabled);
        var (gain, pan) = s.Spatial(listener);
        s.EffectiveVolume = s.Volume * gain * MasterVolume;
        s.EffectivePan = pan;
        // Mute and the global pause send 0 to the device but leave EffectiveVolume as computed;
        // the voice's scale is applied here as well.
        d.SetParameters(v.Id, s.Mute || Paused ? 0 : s.EffectiveVolume * v.Scale, s.Pitch, pan);
    }

    private void Run()
    {
        var dt = _ctx.Clock.DeltaTime;
        var device = Device;
        // Walks a copy, so sources can be added or removed while the loop runs.
        foreach (var s in _sources.ToArray())
        {
            if (!s.IsAlive) continue;
            if (s.Main is { } main && !s.Paused && !Paused)
            {
                // A negative pitch uses up the clip too: at -2, half a second adds 1 second. A
                // pitch of 0 holds the time still.
                main.Time += dt * Math.Abs(s.Pitch);
                var len = main.Clip.Length;
                if (main.Time >= len)
                {
                    // A clip of length 0 ends even when looping, since the remainder by 0 would be
                    // NaN.
                    if (s.Loop && len > 0)
                    {
                        // Keeps the overshoot: 2.1 seconds into a 2-second clip goes on at 0.1.
                        // The device is started again just when it has stopped by itself.
                        main.Time %= len;
                        if (device is not null && main.Id >= 0 && !device.IsPlaying(main.Id)) device.Start(main.Id);
                    }
                    else { ReleaseVoice(main); s.Main = null; }
                }
            }
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = s.Shots.Count - 1; i >= 0; i--)
            {
                var shot = s.Shots[i];
                if (!Paused) shot.Time += dt * Math.Abs(s.Pitch);
                if (shot.Time >= shot.Clip.Length) { ReleaseVoice(shot); s.Shots.RemoveAt(i); }
            }
            if (device is null) continue;
            // Sent each frame because the source, the listener or the volumes may have changed.
            // Voices that ended above are already gone from Main and Shots.
            if (s.Main is { Id: >= 0 } m) Push(s, m, device);
            foreach (var shot in s.Shots) if (shot.Id >= 0) Push(s, shot, device);
        }
        device?.Update();
    }
}
