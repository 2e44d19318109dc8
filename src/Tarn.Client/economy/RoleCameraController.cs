using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>One owned item of the bag: a water drop (type 1 to 9) or a human role (10 woman, 11 man).</summary>
public sealed class WaterItemData : IWheelEntry
{
    public int type;
    public string color;
    public bool isSure;
    public int id;

    int IWheelEntry.Type => type;
    string IWheelEntry.Name => color;
    bool IWheelEntry.Chosen { get => isSure; set => isSure = value; }

    public WaterItemData(int type, string color, bool isSure, int id)
    {
        this.type = type;
        this.color = color;
        this.isSure = isSure;
        this.id = id;
    }
}

/// <summary>One row of a drop grid.</summary>
public sealed class WaterRowData
{
    public List<WaterItemData> waterItemData;

    public WaterRowData(List<WaterItemData> waterItemData) => this.waterItemData = waterItemData;
}

/// <summary>One role of a role list; <see cref="lv"/> is the entry's server id for the bag lists, 1 for the default entry.</summary>
public sealed class RoleDataItem : IWheelEntry
{
    public int type;
    public int lv;
    public string color;
    public bool isSure;

    int IWheelEntry.Type => type;
    string IWheelEntry.Name => color;
    bool IWheelEntry.Chosen { get => isSure; set => isSure = value; }

    public RoleDataItem(int type, int lv, string color, bool isSure)
    {
        this.type = type;
        this.lv = lv;
        this.color = color;
        this.isSure = isSure;
    }

    /// <summary>The entry shown when the player owns nothing: the blue water role.</summary>
    public static RoleDataItem Default(int current) => new(1, 1, "蓝色", current == 1);
}

/// <summary>The record of a grid slot (the slot's record itself, not a copy).</summary>
public sealed class OneWaterItemData : MonoBehaviour
{
    public WaterItemData? wid;
}

/// <summary>
/// What the compound panels share: the owned items as fetched, the current choice, the chosen ingredients, the stage
/// rule constants and the panels that registered themselves. Sits on a root object named "Ctrl".
/// </summary>
public sealed class RoleCameraController : MonoBehaviour
{
    public const string CtrlName = "Ctrl";
    public const string CompoundResultPanel = "RoleCompoundUIPanel_Prefab_RoleCompoundResultPanel";
    public const string MountResultPanel = "MountUIPanel_Prefab_MountCompoundResultPanel";

    public Transform? roleRoot;
    public List<GameObject> allMount = new();
    public int currentRolelv;
    public int currentRoleType;
    public int currentMountlv;
    public int currentMountType;
    public GameObject? castingRolePanel;
    public GameObject? WaterPanle;
    public GameObject? StagePanle;
    public GameObject? CompoundPanle;
    public GameObject? ReslovePanel;
    public GameObject? SureCompoundPanel;
    public GameObject? MountPanle;
    public GameObject? MountStagePanle;
    public GameObject? MountCompoundPanle;
    public GameObject? MountReslovePanel;
    public GameObject? MountSureCompoundPanel;
    public GameObject? RoleObjs;
    public int oneToThreeNeedMaxNum = 4;
    public int threeToFourNeedMaxNum = 8;
    public int fourToFiveNeedMaxNum = 16;
    public int WaterRowMaxNum = 8;
    public int currentCompoundNum;
    public int currentMountCompoundNum;
    public List<MountItemData> CompoundMounts = new();
    public LoopDataSystem<RoleDataItem> roleData = new();
    public LoopDataSystem<WaterRowData> dataApdater = new();
    public LoopDataSystem<WaterRowData> resloveDataApdater = new();
    public LoopDataSystem<MountRowData> mountApdater = new();
    public LoopDataSystem<MountRowData> mountItemApdater = new();
    public LoopDataSystem<WaterItemData> roleWaterData = new();
    public List<WaterItemData> roleDataItems = new();
    public bool isCompoundFinished;

    public WaterPanelData waterPanelData => new();
    public CompoundPanelData compoundPanelData => new();
    public ReslovePanelData reslovePanelData => new();
    public MountPanelData mountPanelData => new();
    public MountCompoundPanelData mountCompoundPanelData => new();

    /// <summary>The hub of the last root named "Ctrl" of the active scene, or null.</summary>
    public static RoleCameraController? Find()
    {
        RoleCameraController? found = null;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.Name == CtrlName && root.GetComponent<RoleCameraController>() is { } hub) found = hub;
        return found;
    }

    /// <summary>The scene's hub, made on a new root "Ctrl" at the origin when there is none.</summary>
    public static RoleCameraController FindOrCreate()
    {
        if (Find() is { } hub) return hub;
        var go = new GameObject(CtrlName);
        return go.AddComponent<RoleCameraController>();
    }

    public void GetUserAllRoleData(Action? callback)
    {
        roleData = new LoopDataSystem<RoleDataItem>();
        if (string.IsNullOrEmpty(GMEVoice.UserId))
        {
            roleData.InitData(new List<RoleDataItem> { RoleDataItem.Default(currentRoleType) });
            callback?.Invoke();
            return;
        }
        waterPanelData.GetUserRoleData(this, GMEVoice.UserId, list =>
        {
            if (list is null) return;
            roleData.InitData(list);
            callback?.Invoke();
        });
    }

    public void GetUserAllWaterData(string? userId, Action? callback)
    {
        dataApdater = new LoopDataSystem<WaterRowData>();
        compoundPanelData.SetUserAllWaterData(this, userId, callback);
    }

    public void SetRoleType(int type, int level) => waterPanelData.SetChooseRoleData(this, type, level);

    public void GetResloveWaterData(Action? callback) => reslovePanelData.SetResloveWaterData(this, callback);

    public void GetUserAllMountData(Action? callback)
    {
        mountApdater = new LoopDataSystem<MountRowData>();
        mountPanelData.GetUserMountData(this, GMEVoice.UserId, rows =>
        {
            mountApdater.InitData(rows);
            callback?.Invoke();
        });
    }

    public void GetUserAllMountItemData(Action? callback)
    {
        var previous = mountItemApdater;
        mountItemApdater = new LoopDataSystem<MountRowData>();
        mountCompoundPanelData.SetUserAllMountItemData(this, previous, callback);
    }

    public void SetMountType(int type, int level) => mountPanelData.SetChooseMountData(this, type, level);

    /// <summary>Enables the role stage picker's reachable stage buttons.</summary>
    public void SetStageView() =>
        RoleGetMaxCompound(currentRolelv, stage => StagePanle?.GetComponent<StagePanel>()?.SetUpLevelBtn(currentRolelv, stage));

    /// <summary>Enables the mount stage panel's reachable stage buttons once the ingredients are counted.</summary>
    public void SetMountStageView() =>
        MountGetMaxCompound(currentMountlv, stage => MountStagePanle?.GetComponent<MountStagePanel>()?.SetUpLevelBtn(currentMountlv, stage));

    public void MountGetMaxCompound(int level, Action<int> callback) => mountCompoundPanelData.GetCompundStageNum(this, level, callback);

    public void RoleGetMaxCompound(int level, Action<int> callback) => compoundPanelData.GetCompundStageNum(this, level, callback);

    public int NeedCompoundNum() => compoundPanelData.NeedCompoundNum(this);

    public int NeedCompoundMountNum() => 32;

    public void CompoundStageEffects() => VoskKestTool.Instance.ShowUIPanel(CompoundResultPanel);

    public void CompoundMountStageEffects()
    {
        if (roleRoot is not null)
            foreach (var child in roleRoot.Children.ToList()) Destroy(child.GameObject);
        VoskKestTool.Instance.ShowUIPanel(MountResultPanel);
    }

    public void ResloveStageEffects() { }

    public void SureRoleClear() => currentRolelv = currentRoleType = 0;

    public void SureMountClear() => currentMountlv = currentMountType = 0;
}
