using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

public enum PlayerType
{
    Water = 0,
    Man = 1,
}

/// <summary>The position report posted when the app stops; every value is text.</summary>
public sealed class PlayerSynchronizationPosition
{
    public string userX = "";
    public string userY = "";
    public string userZ = "";
    public string userId = "";
}

/// <summary>
/// The system's component on every avatar of a channel room. On the local avatar it publishes dress and
/// invisibility, reports the position when the app stops, opens another player's card on a tap and switches area
/// rooms by terrain; on another player's avatar it applies that player's dress and invisibility, hides the avatar
/// and mutes its voice when far away, and shows the speaking indicator.
/// </summary>
public sealed class PlayerPhotonManager : MonoBehaviour
{
    public const string OtherPlayerTag = "OtherPlayer";
    public const string NamePanelTag = "NamePanel";
    public const string InvisibleLayer = "invisible";
    public const int InvisibleLayerIndex = 9;
    /// <summary>The layer the minimap camera draws and the main cameras leave out.</summary>
    public const int MinMapLayerIndex = 7;
    public const string GuestName = "游客";
    public const string MyMarker = "MyMinPlay.prefab";
    public const string OtherMarker = "OtherMinPlay.prefab";
    public const string AreaTerrainMark = "TT_Yd";
    public const string UpdatePointPath = "/app/user/updateUserPoint";

    /// <summary>The local player's avatar; read by nearly every feature.</summary>
    public static GameObject? LocalPlayerInstance;
    /// <summary>The component on the local avatar.</summary>
    public static PlayerPhotonManager? Instance;
    public static bool InvisibleState;
    /// <summary>Beyond this distance another player's voice is muted.</summary>
    public static int VoiceDistence = 10;
    /// <summary>Beyond this distance another player's avatar hides its children.</summary>
    public static int PlayerDistence = 30;

    /// <summary>The voice level of the microphone (for none) or of a player's receive stream (its open id); the voice
    /// session sets it.</summary>
    public static Func<string?, int>? VoiceLevel { get; set; }

    public PlayerType playerType;
    public TextMesh? textMesh;
    public TextMesh? idTextMesh;
    public bool isBalck;
    public string PlayerUserId = "";
    public string PlayerName = "";
    public string voiceOpenId = "";
    public int voiceLevel;
    public float distanceToLocal;
    public Dictionary<string, object?> playerProperties = new(StringComparer.Ordinal);
    public bool isCreateImage;
    public GameObject? minMapMarker;
    public GameObject? minMapMarkerTemplate;

    private RoomObjectInfo? _view;
    private bool _registered;

    /// <summary>The owner's actor number in the room, 0 when the avatar is not networked.</summary>
    public int OwnerActor => _view?.Owner?.ActorNumber ?? 0;

    public bool IsMine => _view is { IsMine: true };

    /// <summary>The owner's current property table (this component's own for the local avatar).</summary>
    private IReadOnlyDictionary<string, object?> OwnerProperties => _view?.Owner?.CustomProperties ?? playerProperties;

    public static void EnsureLayers()
    {
        if (LayerMask.NameToLayer(InvisibleLayer) < 0) LayerMask.SetName(InvisibleLayerIndex, InvisibleLayer);
    }

    protected override void Awake()
    {
        var label = Transform.Find("PlayerName");
        if (label is null) return;
        EnsureLayers();
        _view = ClientSeams.Rooms.Describe(GameObject);
        var owner = _view?.Owner;
        var nick = owner?.NickName ?? "";
        var userId = owner?.UserId ?? "";
        _registered = true;
        textMesh = label.GetComponent<TextMesh>();
        idTextMesh = label.Find("PlayerID")?.GetComponent<TextMesh>();
        Log.Write(nick + userId);
        var mine = IsMine;
        if (!mine && nick.Length > 0)
        {
            label.GameObject.Tag = NamePanelTag;
            label.GameObject.Layer = 8;
            var box = label.GameObject.GetComponent<BoxCollider>() ?? label.GameObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(20, 10, 0);
        }
        if (textMesh is not null) textMesh.Text = new DRET.LimitedName().StringToUnicode(nick);
        if (idTextMesh is not null) idTextMesh.Text = "玩家ID:" + userId;
        if (SceneManager.GetActiveScene().Name == "Y_island")
        {
            var grey = new Color(120 / 255f, 120 / 255f, 120 / 255f, 1);
            if (textMesh is not null) textMesh.Color = grey;
            if (idTextMesh is not null) idTextMesh.Color = grey;
        }
        if (nick == GuestName)
        {
            label.GameObject.Tag = Tags.Untagged;
            if (idTextMesh is not null) idTextMesh.Text = "";
        }
        PlayerName = nick;
        PlayerUserId = userId;
        voiceOpenId = GMEVoice.OpenId(userId);
        if (mine)
        {
            LocalPlayerInstance = GameObject;
            Instance = this;
            // The local avatar is the one collider the trigger volumes of the world answer.
            GameObject.Tag = "Player";
            playerProperties[RoomProperties.Invisible] = InvisibleState;
            ClientSeams.Rooms.SetLocalPlayerProperties(playerProperties);
        }
        else
        {
            GameObject.Layer = 2;
            GameObject.Tag = OtherPlayerTag;
            if (GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        if (GetComponent<IslandBigBattlePlayer101>() is null) GameObject.AddComponent<IslandBigBattlePlayer101>();
        if (Transform.ChildCount > 0 && Transform.GetChild(0) != label) label.SetParent(Transform.GetChild(0), true);
        DontDestroyOnLoad(GameObject);
        AddPlayerMinMapImage();
        // After the marker is made, so that an invisible player's marker leaves the minimap too.
        if (!mine && OwnerProperties.TryGetValue(RoomProperties.Invisible, out var inv) && inv is true) SetLayerRecursively(GameObject, LayerMask.NameToLayer(InvisibleLayer));
        GetPlayerDress();
        if (PhotonConnect.RoomName.Contains(PhotonConnect.IslandBattleName, StringComparison.Ordinal) && GetComponent<IslandBigBattlePlayer>() is null)
            GameObject.AddComponent<IslandBigBattlePlayer>();
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        if (layer < 0) return;
        foreach (var t in go.Transform.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = layer;
    }

    public void AddPlayerMinMapImage()
    {
        if (isCreateImage) return;
        isCreateImage = true;
        minMapMarkerTemplate = AssetsManage.Instance.LoadAsset<GameObject>(IsMine ? MyMarker : OtherMarker);
        if (minMapMarkerTemplate is null) return;
        var scale = Transform.LocalScale;
        var sx = scale.X == 0 ? 1 : scale.X;
        var sy = scale.Y == 0 ? 1 : scale.Y;
        minMapMarker = Instantiate(minMapMarkerTemplate, Transform, false);
        minMapMarker.Transform.LocalPosition = new Vector3(0, 15 / sx, 0);
        minMapMarker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        minMapMarker.Transform.LocalScale = new Vector3(15 / sx, 15 / sy, 0);
    }

    // ---- dress and invisibility ----

    public void SetPlayerDress(int hair, int top, int pants, int shoes, int medal)
    {
        int[] values = [hair, top, pants, shoes, medal];
        for (var i = 0; i < values.Length; i++) playerProperties[RoomProperties.DressKeys[i]] = values[i];
        ClientSeams.Rooms.SetLocalPlayerProperties(playerProperties);
        ClientSeams.Rooms.RaiseEvent(PhotonConnect.ChangeDress, PlayerUserId);
    }

    /// <summary>Dresses this avatar from its owner's properties; the dress tool sets the dressing.</summary>
    public static Action<List<int>, GameObject>? SyncDress { get; set; }

    public void GetPlayerDress()
    {
        var list = RoomProperties.DressKeys.Select(GetDressNum).ToList();
        SyncDress?.Invoke(list, GameObject);
    }

    /// <summary>The owner's dress value of <paramref name="key"/>, 0 when absent or not a number.</summary>
    public int GetDressNum(string key)
    {
        if (!OwnerProperties.TryGetValue(key, out var v) || v is null) return 0;
        return v switch
        {
            int i => i,
            long l => (int)l,
            _ => int.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
        };
    }

    public void SetPlayerInvisible(bool invisible)
    {
        playerProperties[RoomProperties.Invisible] = invisible;
        InvisibleState = invisible;
        ClientSeams.Rooms.SetLocalPlayerProperties(playerProperties);
        ClientSeams.Rooms.RaiseEvent(PhotonConnect.Invisible, PlayerUserId);
    }

    public void GetPlayerInvisible()
    {
        if (!OwnerProperties.TryGetValue(RoomProperties.Invisible, out var v) || v is not bool invisible) return;
        SetLayerRecursively(GameObject, invisible ? LayerMask.NameToLayer(InvisibleLayer) : 2);
        // The minimap marker goes back to the minimap's layer, or the player would stay off the minimap.
        if (!invisible && minMapMarker is { IsAlive: true } marker) SetLayerRecursively(marker, MinMapLayerIndex);
    }

    /// <summary>Recolours both name labels when <paramref name="userId"/> is this avatar's owner.</summary>
    public void ChangePlayerColor(string userId, Color color)
    {
        if (userId != PlayerUserId) return;
        if (textMesh is not null) textMesh.Color = color;
        if (idTextMesh is not null) idTextMesh.Color = color;
    }

    /// <summary>Sets an animator flag, on the local avatar only.</summary>
    public void PlayAnimator(string name, bool value)
    {
        if (!IsMine) return;
        GetComponent<Animator>()?.SetBool(name, value);
    }

    /// <summary>The reply sink of the position report.</summary>
    public void test(string reply) { }

    // ---- per step ----

    protected override void FixedUpdate()
    {
        if (!_registered) return;
        if (!IsMine && LocalPlayerInstance is { IsAlive: true } local)
        {
            distanceToLocal = Vector3.Distance(Transform.Position, local.Transform.Position);
            var show = distanceToLocal <= PlayerDistence;
            foreach (var child in Transform.Children)
                if (child.GameObject.ActiveSelf != show) child.GameObject.SetActive(show);
            if (ClientSeams.Voice.IsRoomEntered)
            {
                if (distanceToLocal > VoiceDistence)
                {
                    if (!isBalck) { ClientSeams.Voice.AddAudioBlackList(voiceOpenId); isBalck = true; }
                }
                else if (isBalck)
                {
                    ClientSeams.Voice.RemoveAudioBlackList(voiceOpenId);
                    isBalck = false;
                }
            }
        }
        voiceLevel = VoiceLevel?.Invoke(IsMine ? null : voiceOpenId) ?? 0;
        if (textMesh is not null && textMesh.Transform.ChildCount > 0)
        {
            var indicator = textMesh.Transform.GetChild(0).GameObject;
            var speaking = voiceLevel > 5;
            if (indicator.ActiveSelf != speaking) indicator.SetActive(speaking);
        }
    }

    protected override void Update()
    {
        if (!_registered || !IsMine || !Input.GetMouseButtonDown(0)) return;
        if (Player.platformType != 0 || Camera.Main is not { } cam || PressIsOnInterface()) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        // Other players' avatars sit on "Ignore Raycast"; their name labels' trigger boxes are not the avatar.
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.Everything, QueryTriggerInteraction.Ignore)) return;
        if (hit.Collider.GameObject.Tag != OtherPlayerTag || hit.Collider.GameObject.GetComponent<PlayerPhotonManager>() is not { } other) return;
        if (int.TryParse(other.PlayerUserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            new DRET.UtilityScript().SpawnCharacter(id);
    }

    /// <summary>The camera-turning surface of each control set (walking, vehicle, car), as the controllers find it.</summary>
    public const string TurningSurfaceName = "RotatePanel";

    /// <summary>
    /// Whether the press lands on the interface rather than the world. The camera-turning surfaces of the controls lie
    /// over the whole screen, so a press whose topmost graphic is one of them is a press on the world.
    /// </summary>
    private static bool PressIsOnInterface()
    {
        if (!Input.IsPointerOverUi) return false;
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new Vector2(Input.MousePosition.X, Input.MousePosition.Y), hits);
        if (hits.Count == 0 || hits[0].GameObject is not { } top) return false;
        return top.Name != TurningSurfaceName;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_registered || !IsMine || collision.Collider is not HeightFieldCollider) return;
        var scene = SceneManager.GetActiveScene().Name;
        if (scene is not ("Y_island" or "Y_HongMeng")) return;
        var terrain = collision.GameObject;
        MirelEventTool.Instance.DelayCall(1f, () =>
        {
            if (!terrain.IsAlive || !terrain.Name.Contains(AreaTerrainMark, StringComparison.Ordinal)) return;
            Log.Write(terrain.Name);
            PhotonConnect.photonConnect?.SwitchChannelByArea(terrain.Name);
        });
    }

    // ---- the position report ----

    protected override void OnApplicationQuit() => ReportPosition();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ReportPosition();
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        if (_view is not null)
        {
            ReportPosition();
            AssetsManage.Instance.ReleaseAssets(MyMarker);
        }
        if (LocalPlayerInstance == GameObject) LocalPlayerInstance = null;
        if (Instance == this) Instance = null;
    }

    private void ReportPosition()
    {
        if (!IsMine || _view is null) return;
        var p = Transform.Position;
        PhotonConnect.playerPos = p;
        if (p.Y > -10 && SceneManager.GetActiveScene().Name == "Main")
            ConnectLogin.SynchronizationPosition(p.X, p.Y, p.Z, test);
    }
}

/// <summary>A world-space label that turns about the vertical axis to face away from the player's camera.</summary>
public sealed class PlayerNameTextMesh : MonoBehaviour
{
    protected override void Update()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true }) return;
        if (ControlManage.instance?.movementSystemCtr?.cameraObj is not { IsAlive: true } cam) return;
        var d = Transform.Position - cam.Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() > 1e-8f) Transform.Forward = Vector3.Normalize(d);
    }
}
