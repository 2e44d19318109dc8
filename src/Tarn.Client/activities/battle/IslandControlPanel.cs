using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The island battle's panel: before a match the join and exit buttons, during a match the five-minute clock, the
/// kill count and the throw stick. Joining asks the game server for the battle rooms (2215), the end of the clock
/// for the settlement (2213); the scripts handle both answers.
/// </summary>
public sealed class IslandControlPanel : MonoBehaviour
{
    public const string PanelName = "Island_prefab_haidaoControl";
    public const string JoinPath = "JoinHaidaoRoom";
    public const string ThrowBombPath = "ThrowBomb";
    public const string ExitPath = "ExitIsland";
    public const string KillCountPath = "KillCount";
    public const string EndTimePath = "EndTime";
    public const int RoomListMessage = 2215;
    public const int SettlementMessage = 2213;
    public const string RoomListWait = "正在加载房间列表......";
    public const string SettlementWait = "正在加载结算信息......";
    public const string ExitScene = "FreshVillage";
    public const string PlayerControlPanel = "PlayerControl_Prefab_PlayerControl";

    public static IslandControlPanel? Instance;

    public GameObject? joinRoomBtn;
    public GameObject? throwBombBtn;
    public GameObject? exitIslandBtn;
    public GameObject? killCountObj;
    public GameObject? endTimeObj;
    public Text? endTimeText;
    public Text? killCountText;
    public int remainSeconds = IslandBaseInfo.GameTime;
    public int killCount;
    public CCameraFollow? cCameraFollow;

    private Coroutine? _clock;
    private bool _found;

    public static void ResetState() => Instance = null;

    /// <summary>The follow camera of the player controls in the fixed-panel layer.</summary>
    public static CCameraFollow? FollowCamera()
    {
        if ((UIManage.coreDate.fixation?.Find(PlayerControlPanel) ?? UIManage.coreDate.fixation?.Find("PlayerControl")) is not { } controls) return null;
        return controls.GetComponent<CCameraFollow>() ?? controls.GetComponentInChildren<CCameraFollow>();
    }

    protected override void Awake()
    {
        Instance = this;
        Vosk.VoskKestTool.Instance.SetRoleControllerInit();
        cCameraFollow = ControlManage.instance?.characterMovement?.cCameraFollow;
        Find();
        throwBombBtn?.SetActive(false);
        joinRoomBtn?.GetComponent<Button>()?.OnClick.AddListener(JoinBtnOnClick);
        exitIslandBtn?.GetComponent<Button>()?.OnClick.AddListener(ExitIsland);
    }

    private void Find()
    {
        if (_found) return;
        _found = true;
        joinRoomBtn = Transform.Find(JoinPath)?.GameObject;
        throwBombBtn = Transform.Find(ThrowBombPath)?.GameObject;
        exitIslandBtn = Transform.Find(ExitPath)?.GameObject;
        killCountObj = Transform.Find(KillCountPath)?.GameObject;
        endTimeObj = Transform.Find(EndTimePath)?.GameObject;
        endTimeText = endTimeObj?.GetComponent<Text>() ?? Transform.Find(EndTimePath + "/Text")?.GetComponent<Text>();
        killCountText = Transform.Find(KillCountPath + "/count")?.GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        Init();
        IsInActivityTime.Instance.DestroyThrowBombUI();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Resets the panel for a new match; a clock still running stops.</summary>
    public void Init()
    {
        Find();
        StopClock();
        Change(IslandBaseInfo.GameTime);
        joinRoomBtn?.SetActive(true);
        exitIslandBtn?.SetActive(true);
        if (killCountText is not null) killCountText.Value = "0";
        remainSeconds = IslandBaseInfo.GameTime;
        killCount = 0;
    }

    /// <summary>Starts the match clock; a clock of an earlier start stops first, so one match runs one clock.</summary>
    public void OnStart()
    {
        StopClock();
        _clock = StartCoroutine(startTime());
    }

    private void StopClock()
    {
        if (_clock is null) return;
        StopCoroutine(_clock);
        _clock = null;
    }

    /// <summary>The clock text: minutes, a colon and two-digit seconds.</summary>
    public void Change(int seconds)
    {
        if (endTimeText is not null) endTimeText.Value = ClockText(seconds);
    }

    public static string ClockText(int n)
    {
        var m = n % 3600 / 60;
        var s = n - 60 * m;
        return m.ToString(CultureInfo.InvariantCulture) + ":" + (s <= 9 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator startTime()
    {
        endTimeObj?.SetActive(true);
        killCountObj?.SetActive(true);
        while (remainSeconds >= 1)
        {
            yield return new WaitForSeconds(1f);
            remainSeconds -= 1;
            Change(remainSeconds);
        }
        _clock = null;
        Settlement();
    }

    private static void Settlement()
    {
        if (IslandBigBattlePlayer.Instance is not { } me || !int.TryParse(me.myId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        ShowWait(SettlementWait);
        NetManage.Instance.pack.PushPack(PacketBuild.Net(SettlementMessage, id, me.roomId));
    }

    private static void ShowWait(string text)
    {
        UIReconnetPanel.UIWaitString = text;
        ConnectLogin.ShowLoginUI(ConnectLogin.WaitPanel);
    }

    /// <summary>One more kill in this match.</summary>
    public void PlayerDied()
    {
        killCount += 1;
        if (killCountText is not null) killCountText.Value = killCount.ToString(CultureInfo.InvariantCulture);
    }

    public void JoinBtnOnClick()
    {
        if (!int.TryParse(GMEVoice.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var user))
        {
            Vosk.PopUpWindowTool.Instance.ShowPopUpWindow("您是游客身份");
            return;
        }
        ShowWait(RoomListWait);
        NetManage.Instance.pack.PushPack(PacketBuild.Net(RoomListMessage, user));
    }

    /// <summary>Hides the throw stick, the join and the exit button.</summary>
    public void HideUI()
    {
        Find();
        throwBombBtn?.SetActive(false);
        joinRoomBtn?.SetActive(false);
        exitIslandBtn?.SetActive(false);
    }

    /// <summary>Back to the lobby view; the follow camera gets its distance from before the match.</summary>
    public void close()
    {
        Init();
        endTimeObj?.SetActive(false);
        killCountObj?.SetActive(false);
        throwBombBtn?.SetActive(false);
        var follow = cCameraFollow ?? ControlManage.instance?.characterMovement?.cCameraFollow;
        if (follow is { IsAlive: true }) follow.Vec3Length = IslandBaseInfo.CameraToPlayerDis;
    }

    /// <summary>The exit button: back to the first village, in the same channel room.</summary>
    public void ExitIsland()
    {
        UIManage.form.HideUI(GameObject.Name);
        var tool = Vosk.VoskKestTool.Instance;
        tool.LoadingAysncScene(ExitScene + Vosk.VoskKestTool.SceneEnding, _ => { }, null);
        tool.TempLoadedScenePanel();
        PhotonConnect.AfterLevel = Land;
    }

    private static void Land()
    {
        var tool = Vosk.VoskKestTool.Instance;
        tool.DestroyTempLoadedScenePanel();
        SetMinMapUI.SetMinMap();
        if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar)
        {
            avatar.Transform.LocalPosition = new Vector3(0, 1000, 0);
            if (ControlManage.instance?.characterMovement?.cCameraFollow is { } follow) follow.Vec3Length = IslandBaseInfo.CameraToPlayerDis;
            tool.SetRoleControllerInit();
            ControlManage.instance?.setplayerPrafeb(avatar);
            ControlManage.instance?.characterMovement?.cCameraFollow?.PlayerInitSetting();
        }
    }
}

/// <summary>The died panel's three-second countdown: "3", "2", "1", then the panel hides itself.</summary>
public class ReviveTime : MonoBehaviour
{
    public int secondsLeft = IslandBaseInfo.PlayerDiedTime;
    public Text? countText;

    protected override void Awake()
    {
        countText = Transform.Find("Text")?.GetComponent<Text>();
        ResetCount();
    }

    protected override void OnEnable() => StartCoroutine(ReadSeconds());

    // A panel hidden in mid-count starts again at the full count.
    protected override void OnDisable() => ResetCount();

    protected void ResetCount()
    {
        secondsLeft = IslandBaseInfo.PlayerDiedTime;
        if (countText is not null) countText.Value = secondsLeft.ToString(CultureInfo.InvariantCulture);
    }

    public void Init() => ResetCount();

    public IEnumerator ReadSeconds()
    {
        while (secondsLeft >= 1)
        {
            yield return new WaitForSeconds(1f);
            secondsLeft -= 1;
            if (countText is not null) countText.Value = secondsLeft.ToString(CultureInfo.InvariantCulture);
        }
        UIManage.form.HideUI(GameObject.Name);
        ResetCount();
    }
}

/// <summary>The open world's died-panel countdown, the same as the battle's.</summary>
public sealed class ReviveTime101 : ReviveTime
{
    public void InitReviveTime101() => ResetCount();
}
