using Tarn.Engine;

/// <summary>The voice service as the client sees it: a context initialised with the application and open id, one
/// room at a time entered asynchronously (the members with bodies do nothing in a service without them), speaker and microphone switches, levels per stream, an audio black list.</summary>
public interface IVoiceService
{
    bool IsRoomEntered { get; }
    string? CurrentRoom { get; }
    /// <summary>0 when the context is ready.</summary>
    int Init(string appId, string openId) => 0;
    /// <summary>Starts entering; the result arrives through <see cref="EnterRoomComplete"/>. Non-zero when it cannot start.</summary>
    int EnterRoom(string roomId, string openId);
    int ExitRoom();
    int AddAudioBlackList(string openId);
    int RemoveAudioBlackList(string openId);
    /// <summary>Speaker volume 0–200.</summary>
    int SetSpeakerVolume(int volume) => 0;
    int EnableSpeaker(bool on) => 0;
    int EnableMic(bool on) => 0;
    /// <summary>Level 0–100 of the local microphone.</summary>
    int GetMicLevel() => 0;
    /// <summary>Level 0–100 of what is heard from that member now.</summary>
    int GetRecvStreamLevel(string openId) => 0;
    /// <summary>Once a frame on the main thread: network, capture, playback.</summary>
    void Poll() { }
    void Pause() { }
    void Resume() { }
    void UnInit();
    /// <summary>Code (0 entered) and message of a finished room entry.</summary>
    event Action<int, string>? EnterRoomComplete { add { } remove { } }
}

/// <summary>Voice without a relay: rooms and the black list are kept locally, nobody is heard.</summary>
public sealed class LocalVoiceService : IVoiceService
{
    public readonly HashSet<string> BlackList = new(StringComparer.Ordinal);
    public bool IsRoomEntered => CurrentRoom is not null;
    public string? CurrentRoom { get; private set; }
    public bool ShutDown { get; private set; }
    public bool SpeakerOn { get; private set; }
    public bool MicOn { get; private set; }
    public int SpeakerVolume { get; private set; }
    public bool Paused { get; private set; }
    public event Action<int, string>? EnterRoomComplete;

    public int Init(string appId, string openId) { ShutDown = false; return 0; }
    public int EnterRoom(string roomId, string openId) { CurrentRoom = roomId; ShutDown = false; EnterRoomComplete?.Invoke(0, roomId); return 0; }
    public int ExitRoom() { CurrentRoom = null; return 0; }
    public int AddAudioBlackList(string openId) => BlackList.Add(openId) ? 0 : 1;
    public int RemoveAudioBlackList(string openId) => BlackList.Remove(openId) ? 0 : 1;
    public int SetSpeakerVolume(int volume) { SpeakerVolume = volume; return 0; }
    public int EnableSpeaker(bool on) { SpeakerOn = on; return 0; }
    public int EnableMic(bool on) { MicOn = on; return 0; }
    public int GetMicLevel() => 0;
    public int GetRecvStreamLevel(string openId) => 0;
    public void Poll() { }
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void UnInit() { CurrentRoom = null; ShutDown = true; }
}

public sealed partial class GMEVoice : MonoBehaviour
{
    /// <summary>The voice service; the composition root or a test replaces it.</summary>
    public static IVoiceService Service { get; set; } = new LocalVoiceService();

    /// <summary>The local player's voice open id (set by <see cref="InitVoice"/>).</summary>
    public static string SessionId { get; private set; } = "";

    /// <summary>The voice application id, a backend setting; the relay's tickets carry it.</summary>
    public static string appId { get; set; } = "";

    /// <summary>The persistent key of the sound volume (0..1, default 1).</summary>
    public const string SoundValueKey = "Player_Sound_Value";

    /// <summary>The voice open id of a user: the user id followed by "0000".</summary>
    public static string OpenId(string? userId) => (userId ?? "") + "0000";

    /// <summary>Initialises the voice context for the logged-in player; called when the room session connects.</summary>
    public static void InitVoice()
    {
        SessionId = OpenId(UserId);
        EnsurePoller();
        var code = Service.Init(appId, SessionId);
        if (code == 0)
        {
            Debug.Log("语音接入成功");
            SetSpeakerVolume(PlayerPrefs.GetFloat(SoundValueKey, 1f));
        }
        else
        {
            Debug.Log("SDK初始化失败" + code);
        }
    }

    /// <summary>Speaker volume := floor(value × 200).</summary>
    public static void SetSpeakerVolume(float value) => Service.SetSpeakerVolume((int)Math.Floor(Math.Clamp(value, 0f, 1f) * 200));

    /// <summary>Enters the team's voice room when the player has one, else the room of the current channel. The
    /// backend issues the room's authentication buffer for the logged-in player; the client holds no key.</summary>
    public static void JoinVoiceRoom()
    {
        var team = MirelEventTool.Instance.CurRanksVoiceRoomID;
        var room = string.IsNullOrEmpty(team) ? PhotonConnect.RoomName : team;
        if (string.IsNullOrEmpty(room)) return;
        Service.EnterRoom(room, SessionId.Length > 0 ? SessionId : OpenId(UserId));
    }

    /// <summary>Registers for the completion of room entries (the voice, conference and live panels).</summary>
    public static void AddEnterRoomCompleteEvent(Action<int, string> handler) => Service.EnterRoomComplete += handler;
    public static void RemoveEnterRoomCompleteEvent(Action<int, string> handler) => Service.EnterRoomComplete -= handler;

    public static void UnInitVoice() => Service.UnInit();

    private static void EnsurePoller()
    {
        if (_poller is { IsAlive: true } && ReferenceEquals(_pollerContext, EngineContext.Current)) return;
        _pollerContext = EngineContext.Current;
        var go = new GameObject("GMEVoice");
        DontDestroyOnLoad(go);
        _poller = go.AddComponent<GMEVoice>();
    }

    private static GMEVoice? _poller;
    private static EngineContext? _pollerContext;

    protected override void Update() => Service.Poll();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Service.Pause();
        else Service.Resume();
    }
}
