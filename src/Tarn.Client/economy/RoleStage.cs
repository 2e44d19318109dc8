/*
 * Builds the grid where the player picks stage materials for a merge, and the picker that sets the
 * target stage on the shared RoleCameraController. When the grid is enabled it loads its prefabs,
 * looks up the rows for currentRoleStage in the script bridge's userCompoundDic and has the
 * recycled grid draw them through SetData. A click goes to AddAndCancleCompound, which keeps three
 * things in step: the item's own copy, the row's record and the list of chosen entries.
 * currentRoleStage must be set before the grid is enabled, or only a popup appears.
 */
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>One owned product usable as role-stage material.</summary>
public sealed class RoleStageData
{
    public int productId;
    public string productName;
    /// <summary>Stage colour number 1 to 9, or 0.</summary>
    public int type;
    /// <summary>Chosen by the player.</summary>
    public bool isSure;

    public RoleStageData(int productId, string productName, int type, bool isSure)
    {
        this.productId = productId;
        this.productName = productName;
        this.type = type;
        this.isSure = isSure;
    }
}

/// <summary>One row of the stage-material grid: up to seven entries.</summary>
public sealed class RoleStageRowData
{
    public const int RowLength = 7;

    public List<RoleStageData> waterItemData;

    public RoleStageRowData(List<RoleStageData> waterItemData) => this.waterItemData = waterItemData;
}

/// <summary>The ingredient an item of the role-stage grid shows: a copy of the row's record.</summary>
public sealed class OneRoleStageItemData : MonoBehaviour
{
    public RoleStageData? wid;
}

/// <summary>
/// The recycled grid of owned stage materials for the merge rule the scripts set: rows of seven items, up to 32 of
/// them chosen; the script bridge sends the choice.
/// </summary>
public sealed class RoleStateCompoundScrollView : RecycledGrid<RoleStageRowData>
{
    public const string Bundle = "rolestagecompoundpanel";
    public const string AtlasPath = "Prefab/Vosk/RoleIco/RoleIco";
    public const string NoStageText = "请选择权益等级";
    public const string TooFewText = "合成材料不足";
    public const string FullText = "已达到选择的数量要求";
    public const int MaxChosen = 32;

    public GameObject? roleItem;
    /// <summary>Merge rule of the target stage (5 to 9); 0 for none.</summary>
    [ScriptWritable] public int currentRoleStage;
    public LoopDataSystem<RoleStageRowData> roleStageRowData = new();
    public List<Sprite?> stageSprites = new();
    /// <summary>
    /// Holds the items' copies, not the rows' records. A redrawn item gets a new copy, so entries
    /// are matched by productId and not by reference.
    /// </summary>
    public SpriteAtlas? stageAtlas;
    /// <summary>The entries the player chose, in choice order.</summary>
    public List<RoleStageData> sureRoleStageData = new();

    protected override LoopDataSystem<RoleStageRowData> Data => roleStageRowData;

    protected override float LayoutOffDelay => 0.02f;

    protected override bool ItemObjects => true;

    protected override VerticalRowWatcher AddWatcher(GameObject row) => row.GetComponent<RoleStageRow>() ?? row.AddComponent<RoleStageRow>();

    protected override void OnEnable() => Init();

    protected override void OnDisable() => PanelDisable();

    public void Init()
    {
        var loader = AssetBundleSDK.Instance.updataManage;
        // The prefabs are kept once loaded, so enabling the panel again does not load them a
        // second time.
        childItemPrefab ??= loader.LoadAsset(Bundle, "RoleStageRow", typeof(GameObject)) as GameObject;
        roleItem ??= loader.LoadAsset(Bundle, "RoleStageGrid", typeof(GameObject)) as GameObject;
        stageAtlas = Resources.Load<SpriteAtlas>(AtlasPath);
        // Sprites are named "1" to "11" and the list starts at index 0, so sprite "1" is at index
        // 0. A missing atlas gives eleven nulls.
        stageSprites = Enumerable.Range(1, 11).Select(i => stageAtlas?.GetSprite(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        PrepareContent();
        if (currentRoleStage == 0)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(NoStageText);
            return;
        }
        UPdateViewRoleStage();
    }

    /// <summary>Shows the bridge's rows of the current stage, every ingredient unchosen.</summary>
    public void UPdateViewRoleStage()
    {
        // A rule with no entry, a null list or an empty list ends in the popup, before the grid's
        // data is touched.
        if (!Vosk.VoskLuaTool.Instance.userCompoundDic.TryGetValue(currentRoleStage, out var rows) || rows is null || rows.Count == 0)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(TooFewText);
            return;
        }
        // The rows belong to the bridge's dictionary and keep their flags between openings, so
        // marks from an earlier choice are cleared before anything is drawn.
        foreach (var row in rows)
            foreach (var entry in row.waterItemData) entry.isSure = false;
        roleStageRowData.InitData(rows);
        onAddHead();
    }

    public override void SetData(GameObject row, RoleStageRowData data) => AddItems(row, roleItem, data.waterItemData, (item, entry) =>
    {
        // The item works on its own copy, so a click has to write isSure to the row's record as
        // well; otherwise the mark would be lost when the row is recycled and drawn again from the
        // record.
        var copy = new RoleStageData(entry.productId, entry.productName, entry.type, entry.isSure);
        item.AddComponent<OneRoleStageItemData>().wid = copy;
        item.Transform.Find("Button/bg")?.GameObject.SetActive(copy.isSure);
        if (item.Transform.Find("Button/Ico")?.GetComponent<Image>() is { } icon) icon.Sprite = IconOf(stageSprites, copy.type);
        if (item.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = copy.productName;
        item.Transform.Find("Button")?.GetComponent<Button>()?.OnClick.AddListener(() => AddAndCancleCompound(item, data));
    });

    /// <summary>Chooses or unchooses an item; a 33rd choice is refused.</summary>
    public void AddAndCancleCompound(GameObject item, RoleStageRowData row)
    {
        if (item.GetComponent<OneRoleStageItemData>()?.wid is not { } copy) return;
        // The click handler captured the row when the item was drawn. The record is taken from the
        // current data when the row is found there, else the captured row is used.
        var index = roleStageRowData.GetIndex(row);
        var record = index >= 0 ? roleStageRowData.allData[index] : row;
        if (copy.isSure)
        {
            // The loop only asks whether this product is among the chosen; each pass repeats the
            // same two assignments. ToList gives it a snapshot.
            foreach (var _ in sureRoleStageData.Where(e => e.productId == copy.productId).ToList())
            {
                item.Transform.Find("Button/bg")?.GameObject.SetActive(false);
                copy.isSure = false;
            }
            foreach (var same in record.waterItemData.Where(e => e.productId == copy.productId)) same.isSure = false;
            // Removes one entry only, the latest with this id, so earlier choices of the same
            // product stay in the list.
            var last = sureRoleStageData.FindLastIndex(e => e.productId == copy.productId);
            if (last >= 0) sureRoleStageData.RemoveAt(last);
            return;
        }
        // With 31 chosen the test is 31 > 31 and the choice goes through as the 32nd; with 32 it
        // is refused and nothing changes.
        if (sureRoleStageData.Count > MaxChosen - 1)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(FullText);
            return;
        }
        // Added before the loop below, which searches this list and so finds at least this entry.
        sureRoleStageData.Add(copy);
        foreach (var _ in sureRoleStageData.Where(e => e.productId == copy.productId).ToList())
        {
            item.Transform.Find("Button/bg")?.GameObject.SetActive(true);
            copy.isSure = true;
        }
        foreach (var same in record.waterItemData.Where(e => e.productId == copy.productId)) same.isSure = true;
    }

    public void PanelDisable()
    {
        // Empties the choice so the next opening starts from none. The flags on the records are
        // cleared later, by UPdateViewRoleStage.
        sureRoleStageData.Clear();
        ResetGrid();
    }
}

/// <summary>The target stage picker of the water-drop role compound.</summary>
public sealed class StagePanel : MonoBehaviour
{
    public int stageCount = 5;
    public Button? backButton;
    public Button? sureBtn;
    public Button? cancleBtn;
    public GameObject[] stageButtons = [];
    public RoleCameraController? stageCtrl;

    /// <summary>
    /// Start runs once per component, so the listeners are added once. A second Init call would
    /// make each click fire twice.
    /// </summary>
    protected override void Start() => Init();

    public void Init()
    {
        stageCtrl = RoleCameraController.FindOrCreate();
        stageCtrl.StagePanle = GameObject;
        backButton = Transform.Find("BackButton")?.GetComponent<Button>();
        sureBtn = Transform.Find("SureButton")?.GetComponent<Button>();
        cancleBtn = Transform.Find("CancleButton")?.GetComponent<Button>();
        backButton?.OnClick.AddListener(BackEvent);
        sureBtn?.OnClick.AddListener(SureButtonEvent);
        cancleBtn?.OnClick.AddListener(CancleButtonEvent);
        ButtonAnimationOfHide();
        var stage = Transform.Find("Stage");
        // The order of the children under "Stage" decides the stage number: the first child is
        // stage 1.
        stageButtons = stage is null ? [] : stage.Children.Select(c => c.GameObject).ToArray();
        for (int k = 1; k <= Math.Min(stageCount, stageButtons.Length); k++)
        {
            // Each handler needs its own copy. All closures would share k, and after a full loop
            // over five buttons each would pass 6.
            var n = k;
            stageButtons[k - 1].GetComponent<Button>()?.OnClick.AddListener(() => stageButtonOnClickEvent(n));
        }
    }

    public void stageButtonOnClickEvent(int stage)
    {
        if (stageCtrl is not null) stageCtrl.currentCompoundNum = stage;
        // Lights one background and turns the others off; stage 3 lights index 2.
        for (int i = 0; i < stageButtons.Length; i++) stageButtons[i].Transform.Find("bg")?.GameObject.SetActive(i + 1 == stage);
        ButtonAnimationOfActive();
    }

    public void SureButtonEvent()
    {
        // Without a hub, or with stage 0, nothing happens and the panel stays open. Otherwise the
        // stage remains in the hub for later steps to read.
        if (stageCtrl is { currentCompoundNum: not 0 }) UIManage.form.HideUI(GameObject.Name);
    }

    public void CancleButtonEvent()
    {
        if (stageCtrl is not null) stageCtrl.currentCompoundNum = 0;
        HideBackgrounds();
        ButtonAnimationOfHide();
    }

    public void BackEvent()
    {
        // Leaving by the back button drops the chosen stage, so it does not carry over into the
        // next visit.
        if (stageCtrl is not null) stageCtrl.currentCompoundNum = 0;
        stageCtrl?.roleRoot?.GameObject.SetActive(true);
        HideBackgrounds();
        ButtonAnimationOfHide();
        VoskKestTool.Instance.ShowUIPanel(WaterPanel.PanelName);
        UIManage.form.HideUI(GameObject.Name);
    }

    private void HideBackgrounds()
    {
        foreach (var b in stageButtons) b.Transform.Find("bg")?.GameObject.SetActive(false);
    }

    /// <summary>The stage button at position i (1 to 5) is interactable exactly when level &lt; i and i &lt;= reachable.</summary>
    public void SetUpLevelBtn(int level, int reachable)
    {
        // This may be called before Start has run Init, so the buttons are gathered here when the
        // array is still empty.
        if (stageButtons.Length == 0 && Transform.Find("Stage") is { } stage) stageButtons = stage.Children.Select(c => c.GameObject).ToArray();
        // With level 2 and reachable 4, buttons 3 and 4 are enabled; when reachable is not above
        // level, none are.
        for (int i = 1; i <= stageButtons.Length; i++)
            if (stageButtons[i - 1].GetComponent<Button>() is { } b) b.Interactable = level < i && i <= reachable;
    }

    public void ButtonAnimationOfActive()
    {
        sureBtn?.GameObject.SetActive(true);
        cancleBtn?.GameObject.SetActive(true);
    }

    public void ButtonAnimationOfHide()
    {
        sureBtn?.GameObject.SetActive(false);
        cancleBtn?.GameObject.SetActive(false);
    }
}
