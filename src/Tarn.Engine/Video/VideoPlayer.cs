using System.Runtime.InteropServices;

namespace Tarn.Engine;

public enum VideoSource { Url, VideoClip }

/// <summary>A video file asset, played by path.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string path) { FilePath = path; Name = Path.GetFileNameWithoutExtension(path); }
    public string FilePath { get; }
}

/// <summary>
/// Plays a video file or http(s) address into a texture: prepare, play, pause, stop, loop, and the frame shown.
/// Decoding runs on a worker; frames are put into <see cref="Texture"/> on the main thread as the clock reaches
/// them. The video's sound is not played; <see cref="SetDirectAudioMute"/> and the volume are kept as set.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private string _url = "";
    [SerializeField] private VideoClip? _clip;
    [SerializeField] private VideoSource _source = VideoSource.Url;
    [SerializeField] private bool _isLooping;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _playbackSpeed = 1f;
    [SerializeField] private Renderer? _targetMaterialRenderer;
    private readonly Dictionary<int, (float volume, bool mute)> _audio = new();
    private IVideoDecoder? _decoder;
    private bool _playRequested, _playing, _prepared, _errorRaised, _awoke;
    private Texture2D? _texture;

    public string Url { get => _url; set { if (_url != value) { Stop(); _url = value ?? ""; } } }
    public VideoClip? Clip { get => _clip; set { if (_clip != value) { Stop(); _clip = value; } } }
    public VideoSource Source { get => _source; set => _source = value; }
    public bool IsLooping { get => _isLooping; set => _isLooping = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float PlaybackSpeed { get => _playbackSpeed; set => _playbackSpeed = Math.Max(0, value); }
    /// <summary>A renderer whose material shows the video as its main texture.</summary>
    public Renderer? TargetMaterialRenderer { get => _targetMaterialRenderer; set => _targetMaterialRenderer = value; }

    public bool IsPrepared => _prepared;
    public bool IsPlaying => _playing;
    public bool IsPaused => _prepared && !_playing;
    /// <summary>Index of the frame shown; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;
    public ulong FrameCount => (ulong)Math.Max(0, _decoder?.Info?.FrameCount ?? 0);
    public float FrameRate => (float)(_decoder?.Info?.FrameRate ?? 0);
    public double Time { get; private set; }
    public int Width => _decoder?.Info?.Width ?? 0;
    public int Height => _decoder?.Info?.Height ?? 0;
    public Texture? Texture => _texture;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? FrameReady;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void SetDirectAudioVolume(int track, float volume) => _audio[track] = (Math.Clamp(volume, 0, 1), GetDirectAudioMute(track));
    public float GetDirectAudioVolume(int track) => _audio.TryGetValue(track, out var a) ? a.volume : 1f;
    public void SetDirectAudioMute(int track, bool mute) => _audio[track] = (GetDirectAudioVolume(track), mute);
    public bool GetDirectAudioMute(int track) => _audio.TryGetValue(track, out var a) && a.mute;

    protected internal override void OnComponentEnable()
    {
        VideoSystem.Of(EngineContext.Current).Add(this);
        if (!_awoke) { _awoke = true; if (_playOnAwake && HasSource) Play(); }
    }

    protected internal override void OnComponentDisable()
    {
        Stop();
        VideoSystem.Of(EngineContext.Current).Remove(this);
    }

    private bool HasSource => _source == VideoSource.VideoClip ? _clip is not null : _url.Length > 0;

    /// <summary>Starts opening the source; <see cref="PrepareCompleted"/> follows once its size is known.</summary>
    public void Prepare()
    {
        if (_decoder is not null || !HasSource) return;
        _errorRaised = false;
        _decoder = VideoSystem.Of(EngineContext.Current).Decoders.Open(_source == VideoSource.VideoClip ? _clip!.FilePath : _url);
    }

    public void Play()
    {
        _playRequested = true;
        if (_decoder is null) Prepare();
        if (_prepared) _playing = true;
    }

    public void Pause() { _playRequested = false; _playing = false; }

    /// <summary>Stops and closes the source; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _playRequested = _playing = _prepared = false;
        _decoder?.Dispose();
        _decoder = null;
        Frame = -1;
        Time = 0;
    }

    internal void Tick(float dt)
    {
        var d = _decoder;
        if (d is null) return;
        if (d.Error is { } error)
        {
            if (!_errorRaised) { _errorRaised = true; Debug.LogWarning($"Video: {error}"); ErrorReceived?.Invoke(this, error); }
            _playing = false;
            return;
        }
        if (!_prepared)
        {
            if (d.Info is not { } info) return;
            _prepared = true;
            if (_texture is null || _texture.Width != info.Width || _texture.Height != info.Height) _texture = new Texture2D(info.Width, info.Height) { Name = "Video" };
            if (_targetMaterialRenderer is { IsAlive: true } r) r.Material.MainTexture = _texture;
            PrepareCompleted?.Invoke(this);
            if (_playRequested) _playing = true;
            if (!_playing) return;
        }
        if (!_playing) return;
        // The frame of the clock's time now is shown, then the clock moves on.
        long due = (long)Math.Floor(Time * d.Info!.FrameRate + 1e-6);
        Time += dt * _playbackSpeed;
        VideoFrame? shown = null;
        while (Frame < due && d.TryRead(out var f)) { shown = f; Frame = f.Index; }
        bool pastEnd = Frame < due;
        if (shown is not null && _texture is not null)
        {
            MemoryMarshal.Cast<byte, Color32>(shown.Rgba).CopyTo(_texture.GetPixels32());
            _texture.Apply();
            FrameReady?.Invoke(this);
        }
        if (pastEnd && d.Ended && Frame >= 0)
        {
            LoopPointReached?.Invoke(this);
            if (_isLooping && _decoder == d)
            {
                d.Dispose();
                _decoder = VideoSystem.Of(EngineContext.Current).Decoders.Open(_source == VideoSource.VideoClip ? _clip!.FilePath : _url);
                _prepared = false;
                _playRequested = true;
                _playing = false;
                Time = 0;
                Frame = -1;
            }
            else if (_decoder == d) _playing = false;
        }
    }
}

/// <summary>Steps the video players of a context each frame, before rendering; closes their decoders with the context.</summary>
public sealed class VideoSystem : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly List<VideoPlayer> _players = new();

    private VideoSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.PreRender, -60, Run);
    }

    public static VideoSystem Of(EngineContext ctx) => ctx.Service(c => new VideoSystem(c));

    /// <summary>Where decoders come from; ffmpeg unless a test or host puts another.</summary>
    public IVideoDecoderFactory Decoders { get; set; } = new FfmpegVideoDecoderFactory();

    internal void Add(VideoPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(VideoPlayer p) => _players.Remove(p);

    private void Run()
    {
        var dt = _ctx.Clock.DeltaTime;
        foreach (var p in _players.ToArray())
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Tick(dt); } catch (Exception e) { Debug.LogException(e, p); }
        }
    }

    public void Dispose()
    {
        foreach (var p in _players.ToArray()) p.Stop();
        _players.Clear();
    }
}
