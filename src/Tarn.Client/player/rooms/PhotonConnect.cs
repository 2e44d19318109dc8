using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The one connection between the client and the realtime room service: connects when first updated, puts the
/// player into a channel room, creates the player's networked avatar there, and reacts to failures, lost
/// connections and the service-wide events. Survives scene loads; a second one in a later scene only runs
/// <see cref="AfterLevel"/> and goes.
/// </summary>
public sealed partial class PhotonConnect : MonoBehaviour, IRoomCallbacks
{
    public const string ChannelName = "频道";
    public const string IslandBattleName = "海岛大作战";
    public const string AvatarPrefix = "Role_Prefab_";
    public const string VehiclePrefix = "Vehicle_Prefab_";
    public const string QueueText = "排队中，请稍后。。";
    public const string ChannelFullText = "当前频道人数已满，正在连接其他频道";
    public const string ConnectFailedText = "服务器连接失败，请重试";
    public const string DuplicateLoginText = "您的账号已登录，请先下线后重新登陆";
    public const string TimeUpText = "您的时间已到，已被强制下线";
    public const string KickedText = "已被强制下线";
    public const string QueryHaveTimePath = "/app/user/queryHaveTime";
    public const int UserIdMessage = 1603;
    /// <summary>Room creations that fail in a row before the player is told; the service gives no bound of its own.</summary>
    public const int MaxCreateRetries = 10;

    public static string reconnectFormName = ConnectLogin.WaitPanel;

    // Event codes, in the order of the protocol table.
    public static readonly byte ClosePlayerByte = 121;
    public static readonly byte RequestForRide = 110;
    public static readonly byte AllocationOfSeats = 111;
    public static readonly byte LeaveTheVehicle = 112;
    public static readonly byte LeaveTheVehicleGet = 113;
    public static readonly byte SyncOtherPlayerPos = 114;
    public static readonly byte ReceiceSyncOtherPlayerPos = 115;
    public static readonly byte BoomPlayer = 116;
    public static readonly byte ChangeDress = 117;
    public static readonly byte MusicVoice = 118;
    public static readonly byte Invisible = 119;

    public static Action? pendingRoomAction;
    private static Vector3 s_playerPos = new(500, 35, 4600);
    /// <summary>The live connection object, or none.</summary>
    public static PhotonConnect? photonConnect;
    /// <summary>The current or wanted room.</summary>
    public static string RoomName = "";
    /// <summary>Automatic reconnects are allowed; false after a forced logout.</summary>
    public static bool isConnecting = true;
    public static string PlayerName = "游客";
    public static bool isSwitchingRoom;
    /// <summary>A join failed once and the fall-back search ran; area switches stay off until a logout clears it.</summary>
    public static bool isLocalSignin;
    private static Action? s_afterLevel;

    /// <summary>Where the avatar is created on the next join.</summary>
    public static Vector3 playerPos { get => s_playerPos; set => s_playerPos = value; }

    /// <summary>Runs once when a scene holding a second connection object is loaded.</summary>
    public static Action? AfterLevel { get => s_afterLevel; set => s_afterLevel = value; }

    /// <summary>Binds a new avatar to the player controller and the follow camera; the control's composition sets it.</summary>
    public static Action<GameObject>? BindControl { get; set; }

    /// <summary>Makes a non-networked avatar copy walk like the avatar during an area switch; the control sets it.</summary>
    public static Action<GameObject>? PreparePlaceholder { get; set; }

    /// <summary>Back to the start values of the shared session state (a new run, or a test).</summary>
    public static void ResetState()
    {
        pendingRoomAction = null;
        s_playerPos = new Vector3(500, 35, 4600);
        photonConnect = null;
        RoomName = "";
        isConnecting = true;
        PlayerName = "游客";
        isSwitchingRoom = false;
        isLocalSignin = false;
        s_afterLevel = null;
        MaxPlayersSetting = 200;
        ChannelCountSetting = 1000;
        PlayerPhotonManager.LocalPlayerInstance = null;
        PlayerPhotonManager.Instance = null;
        PlayerPhotonManager.InvisibleState = false;
        PlayerPhotonManager.VoiceDistence = 10;
        PlayerPhotonManager.PlayerDistence = 30;
        PlayerPhotonManager.VoiceLevel = null;
        PlayerPhotonManager.SyncDress = null;
        reconnectFormName = ConnectLogin.WaitPanel;
        BindControl = PreparePlaceholder = null;
        GetDressInfo = null;
        SeatEvent = null;
    }

    /// <summary>Room size and channel count a new connection object starts with (the service's capacity is their
    /// product); settings of the deployment.</summary>
    public static byte MaxPlayersSetting { get; set; } = 200;
    public static int ChannelCountSetting { get; set; } = 1000;

    public string gameVersion = "1";
    public string channelPrefix = "";
    public int channelIndex = 1;
    public byte maxPlayersPerRoom = 200;
    public int channelCount = 1000;
    public bool isReconnecting;
    public bool connectRequested;
    public bool isQueueing;
    public float queueTimer;
    public float reconnectTimer;
    public bool isAreaSwitch;
    public bool userIdSent;
    public GameObject? areaSwitchPlaceholder;
    /// <summary>Room creations failed in a row.</summary>
    public int createFailures;

    private Tarn.Realtime.RoomOptions StandardOptions => new() { MaxPlayers = maxPlayersPerRoom, PublishUserId = true };

    protected override void Awake()
    {
        if (photonConnect is { IsAlive: true } live && live != this)
        {
            var after = s_afterLevel;
            s_afterLevel = null;
            after?.Invoke();
            Destroy(GameObject);
            return;
        }
        photonConnect = this;
        gameVersion = Application.Version;
        maxPlayersPerRoom = MaxPlayersSetting;
        channelCount = ChannelCountSetting;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (photonConnect == this) ClientSeams.Rooms.AddCallbackTarget(this);
    }

    protected override void OnDisable() => ClientSeams.Rooms.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        ClientSeams.Rooms.RemoveCallbackTarget(this);
        if (photonConnect == this) photonConnect = null;
    }

    protected override void Start()
    {
        if (photonConnect == this) Connect();
    }

    public void Connect()
    {
        GMEVoice.InitVoice();
        VoskKestTool.Instance.TempLoadedScenePanel();
        connectRequested = true;
        // A log-out cleared it for the old session; a new connection object starts a new one.
        isConnecting = true;
        if (!string.IsNullOrEmpty(GMEVoice.UserId)) ClientSeams.Rooms.UserId = GMEVoice.UserId;
        ClientSeams.Rooms.NickName = new DRET.LimitedName().StringToUnicode(PlayerName);
        if (ClientSeams.Rooms.IsConnected) ClientSeams.Rooms.JoinRandomRoom();
        else ClientSeams.Rooms.ConnectUsingSettings(gameVersion);
    }

    protected override void Update()
    {
        // A second connection object lives on until the end of its first frame; only the live one polls.
        if (photonConnect != this) return;
        ClientSeams.Rooms.Poll();
        if (!IsAlive) return;
        if (!ClientSeams.Rooms.IsConnected && connectRequested && isConnecting)
        {
            reconnectTimer += Time.DeltaTime;
            if (reconnectTimer > 2f)
            {
                reconnectTimer = 0;
                Reconnect();
            }
        }
        if (isQueueing)
        {
            queueTimer += Time.DeltaTime;
            if (queueTimer > 10f)
            {
                if (ClientSeams.Rooms.CountOfPlayersInRooms < ServiceCapacity)
                {
                    channelPrefix = SceneManager.GetActiveScene().Name;
                    RoomName = channelPrefix;
                    ClientSeams.Rooms.JoinOrCreateRoom(RoomName, new Tarn.Realtime.RoomOptions { PublishUserId = true });
                    isQueueing = false;
                }
                queueTimer = 0;
            }
        }
    }

    private int ServiceCapacity => channelCount * maxPlayersPerRoom;

    private void Reconnect()
    {
        if (RoomName.Contains(IslandBattleName, StringComparison.Ordinal))
        {
            RoomName = MirelEventTool.FirstChannel;
            IslandControlPanel.Instance?.close();
        }
        isSwitchingRoom = false;
        isReconnecting = true;
        UIReconnetPanel.UIWaitString = "正在重新连接......";
        ConnectLogin.ShowLoginUI(reconnectFormName);
        Wim.TeamPanel.Instance.ClearTeamPanel();
        ClientSeams.Rooms.ConnectUsingSettings(gameVersion);
    }

    private static void DestroyReconnectForm() => UIManage.form.DestroyUI(reconnectFormName);

    // ---- room-service callbacks ----

    public void OnConnectedToMaster()
    {
        Log.Write("连接成功尝试加入房间");
        if (isReconnecting) DestroyReconnectForm();
        if (isSwitchingRoom || isAreaSwitch)
        {
            ClientSeams.Rooms.JoinOrCreateRoom(RoomName, StandardOptions);
            return;
        }
        if (ClientSeams.Rooms.CountOfPlayersInRooms >= ServiceCapacity)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(QueueText);
            isQueueing = true;
            return;
        }
        channelPrefix = ChannelName;
        RoomName = ChannelName + channelIndex.ToString(CultureInfo.InvariantCulture);
        ClientSeams.Rooms.JoinOrCreateRoom(RoomName, StandardOptions);
    }

    public void OnJoinedRoom()
    {
        createFailures = 0;
        var joined = ClientSeams.Rooms.CurrentRoom ?? RoomName;
        if (isSwitchingRoom)
        {
            pendingRoomAction?.Invoke();
            RoomName = joined;
            DestroyReconnectForm();
            Log.Write("切换房间成功房间名：" + joined + "房间人数" + ClientSeams.Rooms.CurrentRoomPlayerCount.ToString(CultureInfo.InvariantCulture));
        }
        if (isAreaSwitch && areaSwitchPlaceholder is { IsAlive: true } placeholder)
        {
            playerPos = placeholder.Transform.Position;
            DestroyImmediate(placeholder);
            areaSwitchPlaceholder = null;
        }
        RoomName = joined;
        CreatPlayerObj();
        CreateVehicleObj();
        LoadingPomvale();
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        if (code == Tarn.Realtime.RoomErrorCode.UserAlreadyInService)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(DuplicateLoginText, DuplicateLogout);
            return;
        }
        if (isSwitchingRoom)
        {
            EventListenerManager.Broadcast(EventListenerManager.Event_changeRoom);
            PopUpWindowTool.Instance.ShowPopUpWindow(ChannelFullText);
            channelIndex = 0;
            DestroyReconnectForm();
            isSwitchingRoom = false;
        }
        channelIndex++;
        RoomName = channelPrefix + channelIndex.ToString(CultureInfo.InvariantCulture);
        isLocalSignin = true;
        if (channelIndex > channelCount)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(ConnectFailedText);
            return;
        }
        ClientSeams.Rooms.JoinOrCreateRoom(RoomName, StandardOptions);
    }

    public void OnCreateRoomFailed(short code, string message)
    {
        Log.Write("创建新房间失败");
        if (++createFailures > MaxCreateRetries)
        {
            createFailures = 0;
            PopUpWindowTool.Instance.ShowPopUpWindow(ConnectFailedText);
            return;
        }
        channelIndex++;
        RoomName = channelPrefix + channelIndex.ToString(CultureInfo.InvariantCulture);
        ClientSeams.Rooms.JoinOrCreateRoom(RoomName, StandardOptions);
    }

    public void OnDisconnected(string cause) => Log.Write("房间服务断开：" + cause);

    private void DuplicateLogout()
    {
        ClientSeams.Rooms.Disconnect();
        PlayerPrefs.SetInt(ConnectLogin.KeyState, 0);
        MirelEventTool.Instance.ExitGame();
        SceneManager.LoadSceneAsync("Loading");
        VoskKestTool.Instance.DestroyTempLoadedScenePanel();
    }

    // ---- the avatar ----

    public void CreatPlayerObj()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }) return;
        var name = AvatarPrefix + Player.castingRole.ToString(CultureInfo.InvariantCulture);
        if (ClientSeams.Rooms.Instantiate(name + ".prefab", playerPos, Quaternion.Identity, 0) is not { } avatar)
        {
            Log.Error("角色创建失败：" + name);
            return;
        }
        avatar.Name = name;
        avatar.Transform.SetParent(Transform, true);
        AfterCreateRole(avatar);
    }

    public void AfterCreateRole(GameObject avatar)
    {
        var tool = VoskKestTool.Instance;
        tool.SetRoleControllerInit();
        PreciousDepositsTable.ReadFromCSV("_PreciousDeposits");
        MedalTable.ReadFromCSV("_Medal");
        OutfitTable.ReadFromCSV("_DressUp");
        SupermarketTable.ReadFromCSV("_Supermarket");
        BindControl?.Invoke(avatar);
        var member = !string.IsNullOrEmpty(GMEVoice.UserId);
        // On world entry the game server hears the bind (1015) first: it refuses the role record of an unbound link.
        var entry = member && !isAreaSwitch && !isSwitchingRoom;
        if (entry) StartInitializeCallOnce.Init();
        if (member)
        {
            OstKeshTool.Instance.postMessage.RecordUserPlayer(Player.castingRole);
            GetDressInfo?.Invoke();
        }
        if (isAreaSwitch)
        {
            isAreaSwitch = false;
            return;
        }
        tool.DestroyTempLoadedScenePanel();
        tool.LoadedScenePanel();
        if (isSwitchingRoom)
        {
            isSwitchingRoom = false;
            return;
        }
        if (!entry) return;
        var events = MirelEventTool.Instance;
        events.DelayCall(1f, events.GetCurAllMail);
        events.DelayCall(1.7f, () =>
        {
            if (userIdSent || !IsAlive || string.IsNullOrEmpty(GMEVoice.UserId)) return;
            userIdSent = true;
            NetManage.Instance.pack.PushPack(PacketBuild.Net(UserIdMessage, PacketBuild.Uid(GMEVoice.UserId)));
        });
    }

    /// <summary>Asks for the player's dress after the avatar is made; the dress tool sets it.</summary>
    public static Action? GetDressInfo { get; set; }

    public void CreateVehicleObj()
    {
        if (EventManager.isInVehicle)
            CreateVehiclePrefab(VehiclePrefix + Player.currentCompound.ToString(CultureInfo.InvariantCulture), EventManager.VehiclePos);
    }

    public void LoadingPomvale()
    {
        if (RoomName.Contains(IslandBattleName, StringComparison.Ordinal))
        {
            IslandControlPanel.Instance?.HideUI();
            var p = NetManage.Instance.pack.CreatPack(PackedType.Local, 201);
            p.WriteInt(1);
            NetManage.Instance.pack.PushPack(p);
            return;
        }
        var scene = SceneManager.GetActiveScene().Name;
        if (scene is GameSystemInit.FreshVillage or GameSystemInit.MainScene) SetMinMapUI.SetMinMap();
    }

    // ---- switching rooms ----

    public static void ChangeRoomByRoomName(string roomName, Action? action)
    {
        if (roomName == RoomName) return;
        DestroyOwnVehicleUnlessRidden();
        pendingRoomAction = action;
        RoomName = roomName;
        ClientSeams.Rooms.LeaveRoom();
        isSwitchingRoom = true;
    }

    private static void DestroyOwnVehicleUnlessRidden()
    {
        if (VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } vehicle && VehiclePhotonManager.instance is not { isRide: true })
        {
            DestoryPhotonPrefab(vehicle);
            VehiclePhotonManager.LocalVehicleInstance = null;
        }
    }

    /// <summary>Switches to the area room <paramref name="areaName"/> while the scene stays, with a local stand-in
    /// of the avatar under the player's control until the new avatar is made.</summary>
    public void SwitchChannelByArea(string areaName)
    {
        if (areaName == RoomName || isLocalSignin) return;
        if (ControlManage.instance?.movementSystemCtr?.currenttMoveType == RoleMoveType.MountMove) return;
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        DestroyOwnVehicleUnlessRidden();
        RoomName = areaName;
        isAreaSwitch = true;
        // The copy is made inactive so that none of the avatar's networked parts wake on it.
        avatar.SetActive(false);
        var copy = Instantiate(avatar, avatar.Transform.Position, avatar.Transform.Rotation, avatar.Transform.Parent);
        copy.Name = avatar.Name;
        copy.Transform.LocalRotation = avatar.Transform.LocalRotation;
        DestoryPhotonPrefab(avatar);
        PlayerPhotonManager.LocalPlayerInstance = null;
        StripNetworking(copy);
        PreparePlaceholder?.Invoke(copy);
        areaSwitchPlaceholder = copy;
        BindControl?.Invoke(copy);
        copy.SetActive(true);
        ClientSeams.Rooms.LeaveRoom();
    }

    /// <summary>Networking and battle parts that a local stand-in must not carry.</summary>
    private static readonly string[] s_networkParts = ["PlayerState", "IslandBigBattlePlayer101", "IslandBigBattlePlayer"];

    private static void StripNetworking(GameObject copy)
    {
        foreach (var c in copy.GetComponents<Component>().ToArray())
        {
            var type = c.GetType();
            if (c is RoomView or PlayerPhotonManager || s_networkParts.Contains(type.Name) || RoomSync.IsSynchroniser(type))
                DestroyImmediate(c);
        }
    }

    // ---- networked objects ----

    public static void CreateVehiclePrefab(string name, Vector3 position)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var vehicle = ClientSeams.Rooms.Instantiate(name + ".prefab", position, Quaternion.Identity, 0);
        if (vehicle is null) return;
        vehicle.Transform.SetParent(avatar.Transform.Parent, true);
        VehiclePhotonManager.LocalVehicleInstance = vehicle;
    }

    public static void DestoryPhotonPrefab(GameObject obj) => ClientSeams.Rooms.Destroy(obj);

    /// <summary>Replaces the local avatar by <paramref name="name"/> + ".prefab". The new avatar is made first, so a
    /// template that cannot be made leaves the player's avatar in place.</summary>
    public static GameObject? ChangePlayerPrefab(string name)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } old) return null;
        var position = old.Transform.Position;
        var parent = old.Transform.Parent;
        InteractiveScript.Instance.ClearButton();
        PlayerPhotonManager.Instance?.SetPlayerInvisible(false);
        PlayerPhotonManager.LocalPlayerInstance = null;
        var avatar = ClientSeams.Rooms.Instantiate(name + ".prefab", position, Quaternion.Identity, 0);
        if (avatar is null)
        {
            PlayerPhotonManager.LocalPlayerInstance = old;
            if (old.GetComponent<PlayerPhotonManager>() is { } keep) PlayerPhotonManager.Instance = keep;
            return null;
        }
        DestoryPhotonPrefab(old);
        if (VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } && VehiclePhotonManager.instance is { isRide: true } vehicle)
        {
            avatar.Transform.SetParent(vehicle.Transform, false);
            avatar.Transform.LocalRotation = Quaternion.Identity;
            if (avatar.GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
            avatar.Layer = 2;
            avatar.GetComponent<Animator>()?.SetBool("IsRide", true);
        }
        else
        {
            avatar.Transform.SetParent(parent, true);
            BindControl?.Invoke(avatar);
        }
        return avatar;
    }

    public static GameObject? CreateRoomPrefab(string name, Vector3 position) =>
        ClientSeams.Rooms.InstantiateRoomObject(name + ".prefab", position, Quaternion.Identity);

    /// <summary>Asks the other client of <paramref name="userId"/> to quit (the same account logged in elsewhere).</summary>
    public static void ClosePlayerByUserId(string userId) => ClientSeams.Rooms.RaiseEvent(ClosePlayerByte, userId);

    // ---- forced logout ----

    public void ForcedOffline() =>
        PostManage.NetSendJson(QueryHaveTimePath, JsonSerializer.Serialize(new Dictionary<string, string?> { ["userId"] = GMEVoice.UserId }), GetOffline);

    public void GetOffline(string reply)
    {
        Dictionary<string, JsonElement>? table;
        try { table = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(reply); }
        catch (JsonException) { return; }
        if (table is null || !table.TryGetValue("result", out var result)) return;
        var text = result.ValueKind switch
        {
            JsonValueKind.String => result.GetString(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => result.GetRawText(),
        };
        if (text == "True") return;
        ClientSeams.Rooms.Disconnect();
        GMEVoice.UnInitVoice();
        isConnecting = false;
        PopUpWindowTool.Instance.ShowPopUpWindow(TimeUpText, () =>
        {
            SceneManager.LoadScene("Loading");
            PlayerPrefs.SetInt(ConnectLogin.KeyState, 0);
        });
    }
}
