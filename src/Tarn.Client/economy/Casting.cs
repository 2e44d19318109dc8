using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The casting wheel over the roles the player may play; loading it also decides the visitor flag.</summary>
public sealed class CastingRoleRoulette : RoleRouletteBase<RoleDataItem, CastingRoleData>
{
    public const string NoReplyText = "角色数据获取失败，请检查网络后重试";

    public LoopDataSystem<RoleDataItem> roleData = new();
    public int currentRoleType;
    public GameObject? RoleObjs;

    public override LoopDataSystem<RoleDataItem> Data => roleData;

    protected override void Awake()
    {
        roleData = new LoopDataSystem<RoleDataItem>();
        Prepare();
        Init();
    }

    public void Init() => GetUserAllRoleData(Loaded);

    /// <summary>
    /// Loads the new bag into the wheel and sets the account state from it. Without a reply the account state stays
    /// as it was and the player is told, instead of leaving a registered player without an account.
    /// </summary>
    public void GetUserAllRoleData(Action? callback)
    {
        roleData = new LoopDataSystem<RoleDataItem>();
        PostManage.NetSendJson(WaterPanelData.NewBagPath, VoskRoleJsonData.Body(GMEVoice.UserId), reply =>
        {
            if (!IsAlive) return;
            Player.accountStatus = AccountStatus.NoAccount;
            Player.isTourists = false;
            var list = WaterPanelData.ParsingNewRoleData(reply, currentRoleType);
            if (list.Count == 0)
            {
                Player.accountStatus = AccountStatus.NoWaterAccount;
                Player.isTourists = true;
                list = [RoleDataItem.Default(currentRoleType)];
            }
            else Player.accountStatus = AccountStatus.WaterAccount;
            roleData.InitData(list);
            callback?.Invoke();
            SetVisitor();
        }, error: () =>
        {
            if (IsAlive) PopUpWindowTool.Instance.ShowPopUpWindow(NoReplyText);
        });
    }

    /// <summary>The visitor flag by login platform and account state.</summary>
    public static void SetVisitor()
    {
        switch (Player.platformType)
        {
            case 0: Player.isTourists = Player.accountStatus != AccountStatus.WaterAccount; break;
            case 1: Player.isTourists = Player.accountStatus == AccountStatus.NoAccount; break;
        }
    }

    protected override void Hold(CastingRoleData holder, RoleDataItem entry)
    {
        holder.roleDataItem = entry;
        holder.rcctrl = this;
    }

    protected override void KeepPreview(GameObject? model) => RoleObjs = model;
}

/// <summary>The record of a casting-wheel item; tapped, its role becomes the played role.</summary>
public sealed class CastingRoleData : MonoBehaviour
{
    public RoleDataItem? roleDataItem;
    public CastingRoleRoulette? rcctrl;
    public Transform? viewAnchor;

    protected override void Start()
    {
        Transform.Find("Ico")?.GetComponent<Button>()?.OnClick.AddListener(OnClickedEvent);
        var panel = UIManage.form.GetUIForms(CastingUIPanel.PanelName)?.Transform;
        rcctrl ??= panel?.Find("RolePanel/Center")?.GetComponent<CastingRoleRoulette>();
        viewAnchor = panel?.Find("ThirdCameraView/RawImage");
    }

    public void OnClickedEvent()
    {
        if (roleDataItem is not { } entry || rcctrl is null) return;
        Player.castingRole = entry.type;
        foreach (var other in rcctrl.roleData.allData) other.isSure = other.lv == entry.lv;
        rcctrl.RoleObjs = VoskKestTool.Instance.SpawnThirdModel(
            string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", Player.castingRole), viewAnchor is null ? rcctrl.ViewAnchor() : PymTool.RoleViewPoint(viewAnchor));
        rcctrl.HighlightOnly(GameObject);
    }
}

/// <summary>The casting panel: the casting wheel and its preview; Sure keeps the chosen role.</summary>
public sealed class CastingUIPanel : MonoBehaviour
{
    public const string PanelName = "SelectRoleSystem_Prefab_CastingUIPanel";

    public Button? BackButton;
    public Button? sureButton;
    public RoleCameraController? rcctrl;

    protected override void Awake()
    {
        rcctrl = RoleCameraController.FindOrCreate();
        rcctrl.castingRolePanel = GameObject;
    }

    protected override void Start() => Init();

    public void Init()
    {
        BackButton = Transform.Find("BackButton")?.GetComponent<Button>();
        sureButton = Transform.Find("SureButton")?.GetComponent<Button>();
        BackButton?.OnClick.AddListener(BackEvent);
        sureButton?.OnClick.AddListener(SureEvent);
    }

    /// <summary>Keeps the role and goes on into the world (the script bridge takes the speed and loads the world).</summary>
    public void SureEvent()
    {
        if (Player.castingRole == 0) return;
        Hide();
        VoskLuaTool.Instance.SureRole();
        // From the login the choice goes on into the world; in the world the played role just changes.
        if (SceneManager.GetActiveScene().Name != StartupSettings.WorldScene) WorldEntry.Enter();
    }

    public void BackEvent() => Hide();

    private void Hide()
    {
        rcctrl?.roleRoot?.GameObject.SetActive(false);
        UIManage.form.DestroyUI(PanelName);
    }

    protected override void OnDestroy() => VoskKestTool.Instance.RestoreThirdPersonEnvironment();
}

/// <summary>The compound result: the new human role taken as the woman or the man, then played.</summary>
public sealed class RoleCompoundFinished : MonoBehaviour
{
    public const string DoneText = "选角成功";

    public RoleCameraController? ctrl;
    public Button? backButton;
    public Button? sureRoleButton;
    public Button? manButton;
    public Button? womanButton;
    public Transform? viewAnchor;

    protected override void OnEnable()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.roleDataItems.Clear();
    }

    protected override void Start()
    {
        VoskKestTool.Instance.CreateThirdPersonEnvironment();
        backButton = Transform.Find("BackButton")?.GetComponent<Button>();
        sureRoleButton = Transform.Find("SureRoleButton")?.GetComponent<Button>();
        manButton = Transform.Find("ManButton")?.GetComponent<Button>();
        womanButton = Transform.Find("WomanButton")?.GetComponent<Button>();
        backButton?.OnClick.AddListener(CloseUIPanel);
        sureRoleButton?.OnClick.AddListener(SureRoleEvent);
        manButton?.OnClick.AddListener(SelectRoleSexOfMan);
        womanButton?.OnClick.AddListener(SelectRoleSexOfWoman);
        viewAnchor = Transform.Find("ThirdCameraView/RawImage");
        SelectRoleSexOfWoman();
    }

    public void SelectRoleSexOfWoman() => Pick(PymTool.WomanRole);

    public void SelectRoleSexOfMan() => Pick(PymTool.ManRole);

    private void Pick(int role)
    {
        var model = VoskKestTool.Instance.SpawnThirdModel(
            string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", role), PymTool.RoleViewPoint(viewAnchor));
        if (ctrl is not null) ctrl.RoleObjs = model;
        Player.castingRole = role;
        TakeSpeed();
    }

    private static void TakeSpeed()
    {
        ReadRoleData.ReadFromCSV("_Role");
        if (ReadRoleData.GetIpModelData(Player.castingRole) is { } row) Player.roleMoveSpeed = row.SpeedRatio;
    }

    public void SureRoleEvent() => Confirm();

    public void CloseUIPanel() => Confirm();

    /// <summary>Reports the role (1035), takes its speed, swaps the avatar for everyone and closes.</summary>
    private void Confirm()
    {
        if (!string.IsNullOrEmpty(GMEVoice.UserId)) OstKeshTool.Instance.postMessage.RecordUserPlayer(Player.castingRole);
        TakeSpeed();
        PhotonConnect.ChangePlayerPrefab(string.Format(CultureInfo.InvariantCulture, "Role_Prefab_{0}", Player.castingRole));
        PopUpWindowTool.Instance.ShowPopUpWindow(DoneText);
        UIManage.form.DestroyUI(GameObject.Name);
    }

    protected override void OnDestroy() => VoskKestTool.Instance.RestoreThirdPersonEnvironment();
}

/// <summary>Turns a wheel with a vertical drag of touch 0 in the left part of the screen; the turn decays when the finger rests.</summary>
public abstract class RouletteFingers : MonoBehaviour
{
    public Vector2 lastTouch;
    public float wheelSpeed;

    /// <summary>The screen width is divided by this for the touch region.</summary>
    protected abstract int RegionDivisor { get; }
    protected abstract Transform? Center { get; }
    protected abstract bool AtHead();
    protected abstract bool AtTail();

    protected override void Update()
    {
        GetAreaWithFinger(Input.TouchCount > 0 ? Input.GetTouch(0) : (Touch?)null, SlidesWithFinger);
        WheelsRotate();
    }

    /// <summary>Hands touch 0 on when it lies in the wheel's region (x at most width / divisor, integer division).</summary>
    public void GetAreaWithFinger(Touch? touch, Action<Touch> callback)
    {
        if (touch is not { } t) return;
        if (t.Position.X <= ScreenSize.Width / RegionDivisor) callback(t);
    }

    public void SlidesWithFinger(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began) { lastTouch = touch.Position; return; }
        if (touch.Phase != TouchPhase.Moved) return;
        var dy = touch.Position.Y - lastTouch.Y;
        if (dy == 0) return;
        var old = lastTouch;
        lastTouch = touch.Position;
        if (dy > 0 ? AtTail() : AtHead()) return;
        wheelSpeed = (Input.MousePosition.Y - old.Y) / 5;
    }

    public void WheelsRotate()
    {
        if (wheelSpeed < 0 && AtHead() || wheelSpeed > 0 && AtTail() || MathF.Abs(wheelSpeed) < 0.01f) return;
        var dt = Time.DeltaTime;
        if (Center is { } center) center.Rotate(new Vector3(0, 0, 1), wheelSpeed * 5 * dt);
        var decay = 5 * dt;
        wheelSpeed = wheelSpeed > 0 ? MathF.Max(0, wheelSpeed - decay) : MathF.Min(0, wheelSpeed + decay);
    }
}

/// <summary>The finger control of the compound wheel: the left third of the screen.</summary>
public sealed class RoleCompoundRouletteWithFingers : RouletteFingers
{
    public RoleCameraController? roleCamera;

    protected override void Start() => roleCamera = RoleCameraController.Find();

    protected override int RegionDivisor => 3;
    protected override Transform? Center => Transform.Find("Center");
    protected override bool AtHead() => roleCamera?.roleWaterData.IsNotHead() ?? true;
    protected override bool AtTail() => roleCamera?.roleWaterData.IsNotTail() ?? true;
}

/// <summary>The finger control of the casting wheel: the left quarter of the screen.</summary>
public sealed class RoleRouletteWithFingers : RouletteFingers
{
    public CastingRoleRoulette? castingRoulette;

    protected override void Start()
    {
        castingRoulette = Transform.Find("Center")?.GetComponent<CastingRoleRoulette>();
    }

    protected override int RegionDivisor => 4;
    protected override Transform? Center => Transform.Find("Center");
    protected override bool AtHead() => castingRoulette?.roleData.IsNotHead() ?? true;
    protected override bool AtTail() => castingRoulette?.roleData.IsNotTail() ?? true;
}
