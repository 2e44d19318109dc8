using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>Shared handling of a finished voice-room entry for the voice, conference and live panels.</summary>
internal static class VoiceRoomEntry
{
    /// <summary>Logs a refused entry; true when the room was entered.</summary>
    public static bool Entered(int code, string message)
    {
        if (code != 0)
        {
            Debug.Log("错误码:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 错误信息:" + message);
            return false;
        }
        return true;
    }

    public static void Apply(bool speaker, bool mic)
    {
        ClientSeams.Voice.EnableSpeaker(speaker);
        ClientSeams.Voice.EnableMic(mic);
        Debug.Log("进房成功");
    }
}

/// <summary>Two switches of the channel's (or team's) voice: hear others and speak. Turning one on before a room is
/// entered starts the entry; the wishes apply when it completes. Both off leaves the room.</summary>
public sealed class UIPlayerVoicePanel : MonoBehaviour
{
    public Toggle? Voice;
    public Toggle? Microphone;
    public GameObject? voiceOffMark;
    public GameObject? micOffMark;
    public bool speakerOn;
    public bool micOn;
    private bool _registered;

    protected override void Start()
    {
        Voice = Transform.Find("Voice")?.GetComponent<Toggle>();
        Microphone = Transform.Find("Microphone")?.GetComponent<Toggle>();
        voiceOffMark = Voice?.Transform.Find("Background")?.GameObject;
        micOffMark = Microphone?.Transform.Find("Background")?.GameObject;
        Voice?.OnValueChanged.AddListener(OnVoiceChanged);
        Microphone?.OnValueChanged.AddListener(OnMicrophoneChanged);
    }

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.DOScale(1f, 0.5f);
        if (_registered) return;
        _registered = true;
        GMEVoice.AddEnterRoomCompleteEvent(OnEnterRoomComplete);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        GMEVoice.RemoveEnterRoomCompleteEvent(OnEnterRoomComplete);
    }

    public void OnVoiceChanged(bool on)
    {
        speakerOn = on;
        voiceOffMark?.SetActive(!on);
        Switch(on, () => ClientSeams.Voice.EnableSpeaker(on));
    }

    public void OnMicrophoneChanged(bool on)
    {
        micOn = on;
        micOffMark?.SetActive(!on);
        Switch(on, () => ClientSeams.Voice.EnableMic(on));
    }

    private void Switch(bool on, Action apply)
    {
        if (on && !ClientSeams.Voice.IsRoomEntered)
        {
            GMEVoice.JoinVoiceRoom();
            return;
        }
        apply();
        if (!speakerOn && !micOn && ClientSeams.Voice.IsRoomEntered) ClientSeams.Voice.ExitRoom();
    }

    public void OnEnterRoomComplete(int code, string message)
    {
        if (VoiceRoomEntry.Entered(code, message)) VoiceRoomEntry.Apply(speakerOn, micOn);
    }
}

/// <summary>The conference hall: everyone speaks and hears, up to 50 units away.</summary>
public sealed class ConferencePanel : MonoBehaviour
{
    public const string PanelName = "Conference_Prefab_ConferencePanel";
    private bool _registered;

    public void AddEnterRoomCompleteEvent()
    {
        if (_registered) return;
        _registered = true;
        GMEVoice.AddEnterRoomCompleteEvent(OnEnterRoomComplete);
    }

    protected override void OnDestroy()
    {
        if (_registered) GMEVoice.RemoveEnterRoomCompleteEvent(OnEnterRoomComplete);
        _registered = false;
    }

    public void OnEnterRoomComplete(int code, string message)
    {
        if (!VoiceRoomEntry.Entered(code, message)) return;
        PlayerPhotonManager.VoiceDistence = 50;
        VoiceRoomEntry.Apply(true, true);
    }
}

/// <summary>The live stream of the hall: listen only, with the stage drawn by an extra camera into a texture.</summary>
public sealed class LivePanel : MonoBehaviour
{
    public const string PanelName = "Conference_Prefab_LivePanel";
    public const string TextureKey = "Conference_renderTexture_LivingTexture.renderTexture";
    public const string CameraName = "LiveCamera";
    public const string ImagePath = "Main/RawImage";
    public const string HallTag = "ConferenceTrigger";
    public static readonly Vector3 CameraPosition = new(460, 48, 4696);
    public const float CameraYaw = -48f;

    public Camera? liveCamera;
    public RenderTexture? liveTexture;
    public Transform? hallTransform;
    public int savedCullingMask;
    private bool _registered;
    private Camera? _mainCamera;

    // Registered as soon as the panel exists: its opener enters the voice room in the same frame.
    protected override void Awake()
    {
        if (_registered) return;
        _registered = true;
        GMEVoice.AddEnterRoomCompleteEvent(OnEnterRoomComplete);
    }

    // The hall volume of the dress tool's hall operations: the object tagged "ConferenceTrigger".
    protected override void Start() => hallTransform = GameObject.FindWithTag(HallTag)?.Transform;

    protected override void OnDestroy()
    {
        if (_registered) GMEVoice.RemoveEnterRoomCompleteEvent(OnEnterRoomComplete);
        _registered = false;
        // A panel closed while the stage is shown would leave the main camera drawing nothing.
        RestoreCamera();
        if (liveTexture is not null) AssetsManage.Instance.ReleaseAssets(TextureKey);
        liveTexture = null;
    }

    public void OnEnterRoomComplete(int code, string message)
    {
        if (!VoiceRoomEntry.Entered(code, message)) return;
        PlayerPhotonManager.VoiceDistence = 50;
        VoiceRoomEntry.Apply(true, false);
    }

    /// <summary>Shows the stage through the live camera; the main camera draws nothing meanwhile.</summary>
    public void InitLiveCamera()
    {
        liveTexture ??= AssetsManage.Instance.LoadAsset<RenderTexture>(TextureKey);
        if (!Alive(liveCamera))
        {
            var go = new GameObject(CameraName);
            go.Transform.Position = CameraPosition;
            go.Transform.Rotation = VectorMath.Euler(0, CameraYaw, 0);
            go.Transform.LocalScale = Vector3.One;
            liveCamera = go.AddComponent<Camera>();
            liveCamera.TargetTexture = liveTexture;
        }
        if (Transform.Find(ImagePath)?.GetComponent<RawImage>() is { } image) image.Texture = liveTexture;
        if (Camera.Main is { } main && main != liveCamera)
        {
            _mainCamera = main;
            savedCullingMask = main.CullingMask;
            main.CullingMask = 0;
        }
    }

    /// <summary>Gives the view back to the main camera and removes the live camera.</summary>
    public void RestoreCamera()
    {
        if (!Alive(liveCamera)) return;
        if (Alive(_mainCamera)) _mainCamera!.CullingMask = savedCullingMask;
        Destroy(liveCamera!.GameObject);
        liveCamera = null;
    }
}
