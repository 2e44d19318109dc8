/*
 * Runs the mount merge from picking ingredients to showing the new mount. MountCompoundPanel wires
 * the buttons and MountCompoundScrollView fills the grid, both working on the hub that
 * RoleCameraController.FindOrCreate returns. The choice is held in two places, the hub's
 * CompoundMounts list and the isSure flag on the records. Confirming sends the listed ids through
 * MountSureCompoundPanel.SureEvent; the reply passes ParsingCompoundData and then Finished, which
 * empties the list and opens MountCompoundResultPanel. That panel spawns the model for
 * currentMountCompoundNum, so the number must still be set when it opens.
 */
using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The ingredient of a grid slot (the data source's record itself).</summary>
public sealed class OneMountData : MonoBehaviour
{
    /// <summary>
    /// Null until SetData fills the slot. A hidden slot keeps the record it last showed, so code
    /// that walks the slots has to check that they are active, as MarkChosen does.
    /// </summary>
    public MountItemData? mid;
}

/// <summary>The mount merge request.</summary>
public sealed class MountProductData
{
    public List<string> productIds = new();
    public int mergeId;
    public int group;
}

/// <summary>The mount compound: the ingredients the backend offers for the chosen merge id, picked by hand or with Auto.</summary>
public sealed class MountCompoundPanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountCompoundPanel";

    public Button? AutoButton;
    public Button? CompoundButton;
    public Button? BackButton;
    public RoleCameraController? ctrl;
    public MountCompoundScrollView? MCompoundSV;

    protected override void Start() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.MountCompoundPanle = GameObject;
        MCompoundSV = Transform.Find("Scroll View")?.GetComponent<MountCompoundScrollView>();
        // A button already set by the panel's template is kept; the lookup by name only fills a
        // field that is still null.
        AutoButton ??= Transform.Find("AutoButton")?.GetComponent<Button>();
        CompoundButton ??= Transform.Find("CompoundButton")?.GetComponent<Button>();
        BackButton ??= Transform.Find("BackButton")?.GetComponent<Button>();
        // Init adds listeners without removing earlier ones, so it must run once per panel or a
        // click would act twice.
        AutoButton?.OnClick.AddListener(AutoOnClickEvent);
        CompoundButton?.OnClick.AddListener(CompoundOnClickEvent);
        BackButton?.OnClick.AddListener(BackOnClickEvent);
    }

    /// <summary>Chooses unchosen ingredients in list order up to the hub's count, marks their shown slots, then shows the mount list.</summary>
    public void AutoOnClickEvent()
    {
        if (ctrl is null) return;
        var chosen = ctrl.CompoundMounts;
        // With 5 needed and 2 already chosen by hand, want is 3. If the list is full or over, want
        // is zero or less and nothing is added.
        var want = ctrl.NeedCompoundMountNum() - chosen.Count;
        var added = 0;
        foreach (var row in ctrl.mountItemApdater.allData)
            foreach (var entry in row.mountDataItem)
            {
                // Leaves the inner loop only; each later row then stops at its first entry,
                // because added no longer changes.
                if (added >= want) break;
                if (entry.isSure) continue;
                entry.isSure = true;
                chosen.Add(entry);
                added++;
            }
        // The slots on screen were bound before these flags were set, so they are marked here;
        // rows bound later read isSure in SetData.
        MCompoundSV?.MarkChosen();
        VoskKestTool.Instance.ShowUIPanel(MountPanel.PanelName);
    }

    /// <summary>
    /// Nothing is sent yet: the confirmation panel reads the hub's list when its own button is
    /// pressed.
    /// </summary>
    public void CompoundOnClickEvent() => VoskKestTool.Instance.ShowUIPanel(MountSureCompoundPanel.PanelName);

    public void BackOnClickEvent()
    {
        VoskKestTool.Instance.ShowUIPanel(MountStagePanel.PanelName);
        // The hub outlives this panel's showing, so the list is emptied here to keep the choice
        // out of the next merge.
        ctrl?.CompoundMounts.Clear();
        if (MCompoundSV?.content is { } content) RecycledGrid<MountRowData>.Clear(content.Transform);
        UIManage.form.HideUI(GameObject.Name);
    }
}

/// <summary>The mount ingredient grid: rows of eight fixed slots over the hub's ingredient rows.</summary>
public sealed class MountCompoundScrollView : RecycledGrid<MountRowData>
{
    /// <summary>
    /// Has to match the folder and name under which MountContent.Atlases writes the mount icons.
    /// </summary>
    public const string AtlasPath = "Prefab/Vosk/MountIco/MountIcos";

    public SpriteAtlas? mountAtlas;
    /// <summary>
    /// The sprite of type n sits at index n - 1. An entry is null where the atlas or the sprite is
    /// missing.
    /// </summary>
    public List<Sprite?> mountSprites = new();
    public GameObject? LoadPanel;

    /// <summary>
    /// Until Init has set ctrl, each read returns a new empty source, so the grid sees no rows and
    /// anything added to that source is lost.
    /// </summary>
    protected override LoopDataSystem<MountRowData> Data => ctrl?.mountItemApdater ?? new LoopDataSystem<MountRowData>();

    protected override GridLayoutOff LayoutOff => GridLayoutOff.CountAdded;

    protected override VerticalRowWatcher AddWatcher(GameObject row) => row.GetComponent<MountRow>() ?? row.AddComponent<MountRow>();

    /// <summary>
    /// Tied to enabling rather than Start, so each showing asks the hub for the ingredients again.
    /// </summary>
    protected override void OnEnable() => Init();

    protected override void OnDisable() => ResetGrid();

    protected override void OnDestroy() => AssetBundleSDK.Instance.updataManage.UNLoadBundle(MountPanelScrollView.Bundle);

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        LoadPanel = Transform.Parent?.Find("Loading")?.GameObject;
        LoadPanel?.SetActive(true);
        // A row template set by the panel's JSON wins; the bundle is only the fallback.
        childItemPrefab ??= AssetBundleSDK.Instance.updataManage.LoadAsset(MountPanelScrollView.Bundle, "NewMountCompoundRow", typeof(GameObject)) as GameObject;
        mountAtlas = Resources.Load<SpriteAtlas>(AtlasPath);
        // The range follows the fifteen entries of MountContent.SpeciesColours; a new species
        // needs both changed.
        mountSprites = Enumerable.Range(1, 15).Select(i => mountAtlas?.GetSprite(i.ToString(CultureInfo.InvariantCulture))).ToList();
        // The content is set up before the request goes out, so it is in place whenever the
        // callback adds the rows, even if the hub answers at once.
        PrepareContent();
        ctrl.GetUserAllMountItemData(() =>
        {
            LoadPanel?.SetActive(false);
            onAddHead();
        });
    }

    public override void SetData(GameObject row, MountRowData data)
    {
        for (int i = 0; i < row.Transform.ChildCount && i < 8; i++)
        {
            var slot = row.Transform.GetChild(i).GameObject;
            // Hiding comes first because rows are reused: a row with 3 entries shows slots 0 to 2,
            // and slots 3 to 7 show nothing of an earlier row.
            slot.SetActive(false);
            if (i >= data.mountDataItem.Count) continue;
            var entry = data.mountDataItem[i];
            slot.SetActive(true);
            var holder = slot.GetComponent<OneMountData>() ?? slot.AddComponent<OneMountData>();
            holder.mid = entry;
            // Type 1 takes index 0 and type 15 index 14. A type outside that range clears the
            // icon, which would otherwise keep the sprite of the slot's earlier entry.
            if (slot.Transform.Find("Button/Ico")?.GetComponent<Image>() is { } icon)
                icon.Sprite = entry.type >= 1 && entry.type <= mountSprites.Count ? mountSprites[entry.type - 1] : null;
            slot.Transform.Find("Button/Bg")?.GameObject.SetActive(entry.isSure);
            if (slot.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = entry.name;
            if (slot.Transform.Find("Button")?.GetComponent<Button>() is { } button)
            {
                // Without this a reused slot would also run the handlers of the rows it showed
                // before.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => AddAndCancleCompound(slot, data));
            }
        }
    }

    public void AddAndCancleCompound(GameObject slot, MountRowData row)
    {
        if (ctrl is null || slot.GetComponent<OneMountData>()?.mid is not { } record) return;
        var chosen = ctrl.CompoundMounts;
        // A negative index means the source does not hold this row; the row passed in is used
        // instead.
        var rowRecord = ctrl.mountItemApdater.GetIndex(row) is var index && index >= 0 ? ctrl.mountItemApdater.allData[index] : row;
        if (record.isSure)
        {
            foreach (var _ in chosen.Where(e => e.id == record.id).ToList()) SetSureCompoundItem(slot, false);
            foreach (var same in rowRecord.mountDataItem.Where(e => e.id == record.id)) same.isSure = false;
            // Exactly one entry leaves the list: with ids 31, 32, 31 chosen, unpicking 31 leaves
            // 31, 32. The index is -1 when the id is not listed, hence the check before RemoveAt.
            var last = chosen.FindLastIndex(e => e.id == record.id);
            if (last >= 0) chosen.RemoveAt(last);
            return;
        }
        chosen.Add(record);
        foreach (var _ in chosen.Where(e => e.id == record.id).ToList()) SetSureCompoundItem(slot, true);
        // Compared by reference, so this step flags the clicked record and not another one in the
        // row that shares its id.
        foreach (var same in rowRecord.mountDataItem.Where(e => ReferenceEquals(e, record))) same.isSure = true;
    }

    /// <summary>
    /// Sets the visible mark and the record's flag together so they stay in step; changing the
    /// chosen list is left to the caller.
    /// </summary>
    public void SetSureCompoundItem(GameObject slot, bool sure)
    {
        slot.Transform.Find("Button/Bg")?.GameObject.SetActive(sure);
        if (slot.GetComponent<OneMountData>()?.mid is { } record) record.isSure = sure;
    }

    /// <summary>Marks the shown slots of every chosen ingredient.</summary>
    public void MarkChosen()
    {
        if (ctrl is null) return;
        foreach (var entry in ctrl.CompoundMounts)
            foreach (var row in ActiveRows())
                foreach (var slot in row.Children)
                    if (slot.GameObject.ActiveSelf && slot.GetComponent<OneMountData>()?.mid is { } mid && mid.id == entry.id)
                        SetSureCompoundItem(slot.GameObject, true);
    }
}

/// <summary>The mount merge's confirmation: sends the chosen ingredients and opens the result.</summary>
public sealed class MountSureCompoundPanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountSureCompoundPanel";

    public RoleCameraController? ctrl;
    public Button? sureBtn;
    public Button? cancleBtn;

    protected override void Start() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.MountSureCompoundPanel = GameObject;
        sureBtn = Transform.Find("TopUp/Button/Consent")?.GetComponent<Button>();
        cancleBtn = Transform.Find("TopUp/Button/Close")?.GetComponent<Button>();
        sureBtn?.OnClick.AddListener(SureEvent);
        cancleBtn?.OnClick.AddListener(CancleEvent);
    }

    /// <summary>{"productIds":["31","32"],"mergeId":11,"group":1}: the ids in choosing order, as texts.</summary>
    public static string RequestBody(RoleCameraController hub)
    {
        var request = new MountProductData { mergeId = hub.currentMountCompoundNum, group = 1 };
        foreach (var m in hub.CompoundMounts) request.productIds.Add(m.id.ToString(CultureInfo.InvariantCulture));
        // The JSON keys are written out here, so a field added to MountProductData is sent only
        // once it is listed in this dictionary.
        return PostManage.ToJson(new Dictionary<string, object>
        {
            ["productIds"] = request.productIds, ["mergeId"] = request.mergeId, ["group"] = request.group,
        });
    }

    public void SureEvent()
    {
        if (ctrl is null) return;
        // The body is built at the press, so later changes to the hub's list do not reach this
        // request.
        PostManage.NetSendJson(VoskLuaTool.MergePath, RequestBody(ctrl), reply => ParsingCompoundData(reply, Finished));
    }

    private void Finished(bool ok, string message)
    {
        // On failure the chosen list stays as it was, and only the message is shown.
        if (!ok)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(message);
            return;
        }
        if (ctrl is not null)
        {
            ctrl.CompoundMounts.Clear();
            ctrl.SureMountClear();
        }
        UIManage.form.HideUI(MountCompoundPanel.PanelName);
        VoskKestTool.Instance.ShowUIPanel(MountCompoundResultPanel.PanelName);
        UIManage.form.HideUI(PanelName);
    }

    public void CancleEvent() => UIManage.form.HideUI(PanelName);

    /// <summary>Code "0" (text or number) is success; another code hides the confirmation first; a bad reply only pops up.</summary>
    public void ParsingCompoundData(string? reply, Action<bool, string> callback) =>
        CompoundReply.Read(reply, () => UIManage.form.HideUI(PanelName), callback);
}

/// <summary>The mount merge's result: the new mount's model; either button goes back to the stage panel.</summary>
public sealed class MountCompoundResultPanel : MonoBehaviour
{
    public const string PanelName = RoleCameraController.MountResultPanel;

    public RoleCameraController? ctrl;
    public Button? backButton;
    public Button? sureButton;

    /// <summary>Each showing comes in front and shows the mount just merged.</summary>
    protected override void OnEnable()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.roleRoot = MountStagePanel.RoleRoot();
        // The role root is shared with the stage panel, so models left there are removed before
        // the new one is spawned.
        RecycledGrid<MountRowData>.Clear(ctrl.roleRoot);
        // When SpawnModel yields null the root stays empty and RoleObjs keeps its earlier value.
        if (MountStagePanel.SpawnModel(ctrl, ctrl.currentMountCompoundNum) is { } model)
        {
            model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            ctrl.RoleObjs = model;
        }
    }

    protected override void Start()
    {
        // Wired in Start because OnEnable runs at each showing and would add the listeners again.
        backButton = Transform.Find("BackButton")?.GetComponent<Button>();
        sureButton = Transform.Find("SureButton")?.GetComponent<Button>();
        backButton?.OnClick.AddListener(BackBtnEvent);
        sureButton?.OnClick.AddListener(SureBtnEvent);
    }

    public void BackBtnEvent() => Leave();

    public void SureBtnEvent() => Leave();

    private void Leave()
    {
        // Takes the merged mount off the shared role root before the stage panel opens.
        RecycledGrid<MountRowData>.Clear(ctrl?.roleRoot);
        VoskKestTool.Instance.ShowUIPanel(MountStagePanel.PanelName);
        UIManage.form.HideUI(GameObject.Name);
    }
}
