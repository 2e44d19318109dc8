using Tarn.Client.Voice;
using Tarn.Engine;
using Tarn.Server;
using TarnSDK;

namespace Tarn.App;

/// <summary>
/// The client's start-up in the app: the embedded backend (web API, download host over build/Hosted, game server)
/// on loopback ports chosen at run time, the road pointed at it, and the two start-up phases around the first scene.
/// </summary>
public sealed class ClientStartup : IAsyncDisposable
{
    private LocalBackend? _backend;
    private RealtimeRoomService? _rooms;
    private RelayVoiceService? _voice;

    public LocalBackend? Backend => _backend;

    /// <summary>The room service the session uses: our room server, found beside the embedded backend or, without
    /// one, through the web API of the configured addresses.</summary>
    public RealtimeRoomService UseRoomServer()
    {
        _rooms ??= new RealtimeRoomService();
        if (_backend is not null) _rooms.Address = (_backend.Host, _backend.RoomPort);
        ClientSeams.Rooms = _rooms;
        return _rooms;
    }

    /// <summary>Voice chat through the backend's voice relay, found through the web API's ticket path. Speakers play
    /// through the engine's sound device; the default microphone (OpenAL) records while the microphone is on. Without
    /// a microphone (or with <paramref name="devices"/> off, as headless) voice is receive-only.</summary>
    public RelayVoiceService UseVoiceRelay(bool devices = true)
    {
        var mic = devices ? Microphone() : null;
        _voice ??= new RelayVoiceService(new WebVoiceTickets(), new EngineVoiceAudio(mic));
        ClientSeams.Voice = _voice;
        PlayerPhotonManager.VoiceLevel = openId => openId is null ? ClientSeams.Voice.GetMicLevel() : ClientSeams.Voice.GetRecvStreamLevel(openId);
        return _voice;
    }

    /// <summary>The default microphone through OpenAL, or the ffmpeg input that TARN_VOICE_INPUT names (its arguments
    /// separated by spaces, e.g. "-re -f lavfi -i sine=frequency=440" for a test tone, or "-f pulse -i default").</summary>
    private static IAudioCaptureDevice? Microphone()
    {
        if (Environment.GetEnvironmentVariable("TARN_VOICE_INPUT") is { Length: > 0 } input)
        {
            Debug.Log("Voice capture from the ffmpeg input " + input);
            return new FfmpegMicrophone(input.Split(' ', StringSplitOptions.RemoveEmptyEntries), VoiceFormat.SampleRate);
        }
        return Tarn.Engine.Raylib.OpenAlMicrophone.TryOpen(VoiceFormat.SampleRate, out _);
    }

    /// <summary>Starts the backend with its data under the client's data folder and its downloads from build/Hosted.</summary>
    public async Task StartBackendAsync(string contentRoot, string dataFolder, CancellationToken cancel = default)
    {
        var hosted = Path.Combine(contentRoot, "build", "Hosted");
        _backend = await LocalBackend.StartAsync(new BackendSettings
        {
            DataFolder = Path.Combine(dataFolder, "server"),
            DownloadFolder = Directory.Exists(hosted) ? hosted : null,
        }, cancel).ConfigureAwait(false);
        StartupSettings.UseLocalBackend(_backend.BaseAddress, _backend.DownloadAddress, _backend.Host, _backend.TcpPort);
        Debug.Log($"Local backend: {_backend.BaseAddress}, game server port {_backend.TcpPort}, room server port {_backend.RoomPort}, voice relay port {_backend.VoicePort}");
    }

    /// <summary>Where the backend serves its download folder.</summary>
    public const string DownloadPrefix = "/download/";

    /// <summary>Points the road at a backend on another machine, serving downloads where the backend does.</summary>
    public static void UseRemoteBackend(string host, int httpPort, int tcpPort)
    {
        StartupSettings.UseRemoteBackend(host, httpPort, tcpPort, DownloadPrefix);
        Debug.LogWarning($"Backend {host}: web API port {httpPort}, game server port {tcpPort}; the link is not encrypted");
    }

    /// <summary>Before the first scene: the content roots, the joined seams and the lifecycle services.</summary>
    public static void BeforeFirstScene(string contentFolder) => ClientComposition.BeforeFirstScene(contentFolder);

    public static void AfterFirstScene() => ClientComposition.AfterFirstScene();

    public async ValueTask DisposeAsync()
    {
        if (_rooms is not null)
        {
            if (ReferenceEquals(ClientSeams.Rooms, _rooms)) ClientSeams.Rooms = new LocalRoomService();
            _rooms.Dispose();
            _rooms = null;
        }
        if (_voice is not null)
        {
            if (ReferenceEquals(ClientSeams.Voice, _voice)) ClientSeams.Voice = new LocalVoiceService();
            _voice.Dispose();
            _voice = null;
        }
        if (_backend is not null) await _backend.DisposeAsync().ConfigureAwait(false);
        _backend = null;
    }
}
