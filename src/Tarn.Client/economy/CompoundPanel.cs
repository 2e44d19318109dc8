using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The role compound: a grid of the owned drops, 32 of them chosen by hand or with Auto, then the confirm panel.</summary>
public sealed class CompoundPanel : MonoBehaviour
{
    public const string TooFewText = "不满足合成规则,请选择32个水滴";

    public Button? AutoButton;
    public Button? CompoundButton;
    public Button? BackButton;
    public RoleCameraController? ctrl;
    public CompoundScrollView? compoundSV;

    protected override void Start() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.CompoundPanle = GameObject;
        compoundSV = Transform.Find("Scroll View")?.GetComponent<CompoundScrollView>();
        AutoButton?.OnClick.AddListener(AutoOnClickEvent);
        CompoundButton?.OnClick.AddListener(CompoundOnClickEvent);
        BackButton?.OnClick.AddListener(BackOnClickEvent);
    }

    /// <summary>Fills the choice up to 32 with unchosen drops in grid order, marks their slots, then asks to confirm.</summary>
    public void AutoOnClickEvent()
    {
        if (ctrl is null) return;
        var chosen = ctrl.roleDataItems;
        var want = CompoundScrollView.MaxChosen - chosen.Count;
        var taken = 0;
        foreach (var row in ctrl.dataApdater.allData)
            foreach (var entry in row.waterItemData)
            {
                if (taken >= want) break;
                if (entry.isSure) continue;
                entry.isSure = true;
                chosen.Add(entry);
                taken++;
            }
        compoundSV?.MarkChosen();
        // Confirming fewer than 32 would send a request the compound cannot take.
        CompoundOnClickEvent();
    }

    public void CompoundOnClickEvent()
    {
        if (ctrl is null || ctrl.roleDataItems.Count < CompoundScrollView.MaxChosen)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(TooFewText);
            return;
        }
        VoskKestTool.Instance.ShowUIPanel(SureCompoundPanel.PanelName);
    }

    public void BackOnClickEvent()
    {
        VoskKestTool.Instance.ShowUIPanel(WaterPanel.PanelName);
        ctrl?.roleDataItems.Clear();
        if (compoundSV?.content is { } content)
            foreach (var row in content.Transform.Children.ToList()) Destroy(row.GameObject);
        UIManage.form.DestroyUI(GameObject.Name);
    }
}

/// <summary>The recycled grid of the compound's drops: rows of eight slots over the hub's row data.</summary>
public sealed class CompoundScrollView : RecycledGrid<WaterRowData>
{
    public const string RowTemplate = "RoleCompoundUIPanel_Prefab_NewWaterRow.prefab";
    public const string AtlasName = "Role_Texture_RoleIco.spriteatlas";
    public const string FullText = "满足合成条件";
    public const int MaxChosen = 32;

    public List<Sprite?> roleSprites = new();
    public SpriteAtlas? roleAtlas;
    public Vector2 chosenIconSize = new(132, 132);
    public Vector2 iconSize = new(108, 108);

    protected override LoopDataSystem<WaterRowData> Data => ctrl?.dataApdater ?? new LoopDataSystem<WaterRowData>();

    protected override GridLayoutOff LayoutOff => GridLayoutOff.CountHeadCalls;

    /// <summary>The grid layout and size fitter stay as the template has them.</summary>
    protected override bool LayoutOnAtSetUp => false;

    protected override VerticalRowWatcher AddWatcher(GameObject row)
    {
        var watcher = row.GetComponent<WaterRow>() ?? row.AddComponent<WaterRow>();
        watcher.comCtrl = ctrl;
        return watcher;
    }

    protected override void Awake() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        childItemPrefab ??= AssetsManage.Instance.LoadAsset<GameObject>(RowTemplate);
        roleAtlas = AssetsManage.Instance.LoadAsset<SpriteAtlas>(AtlasName);
        roleSprites = Enumerable.Range(1, 9).Select(i => roleAtlas?.GetSprite("Role_Texture_big" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        PrepareContent();
        ctrl.GetUserAllWaterData(GMEVoice.UserId, onAddHead);
    }

    public override void SetData(GameObject row, WaterRowData data)
    {
        for (int i = 0; i < row.Transform.ChildCount && i < 8; i++)
        {
            var slot = row.Transform.GetChild(i).GameObject;
            slot.SetActive(false);
            if (i >= data.waterItemData.Count) continue;
            var entry = data.waterItemData[i];
            slot.SetActive(true);
            var holder = slot.GetComponent<OneWaterItemData>() ?? slot.AddComponent<OneWaterItemData>();
            holder.wid = entry;
            Paint(slot, entry.isSure);
            if (slot.Transform.Find("Button/Ico")?.GetComponent<Image>() is { } icon && entry.type >= 1 && entry.type <= roleSprites.Count)
                icon.Sprite = roleSprites[entry.type - 1];
            if (slot.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = entry.color;
            if (slot.Transform.Find("Button")?.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => AddAndCancleCompound(slot, data));
            }
        }
    }

    private void Paint(GameObject slot, bool chosen)
    {
        slot.Transform.Find("Button/bg")?.GameObject.SetActive(chosen);
        if (slot.Transform.Find("Button/Ico")?.GetComponent<RectTransform>() is { } ico) ico.SizeDelta = chosen ? chosenIconSize : iconSize;
    }

    /// <summary>Chooses or unchooses a slot; a 33rd drop is refused.</summary>
    public void AddAndCancleCompound(GameObject slot, WaterRowData row)
    {
        if (ctrl is null || slot.GetComponent<OneWaterItemData>()?.wid is not { } record) return;
        var chosen = ctrl.roleDataItems;
        if (record.isSure)
        {
            foreach (var entry in chosen.Where(e => e.id == record.id).ToList())
            {
                SetSureCompoundItem(slot, false);
                foreach (var same in row.waterItemData.Where(e => e.id == entry.id)) same.isSure = false;
            }
            var last = chosen.FindLastIndex(e => e.id == record.id);
            if (last >= 0) chosen.RemoveAt(last);
            return;
        }
        if (chosen.Count >= MaxChosen)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(FullText);
            return;
        }
        chosen.Add(record);
        SetSureCompoundItem(slot, true);
    }

    public void SetSureCompoundItem(GameObject slot, bool chosen)
    {
        Paint(slot, chosen);
        if (slot.GetComponent<OneWaterItemData>()?.wid is { } record) record.isSure = chosen;
    }

    /// <summary>Marks the shown slots of every chosen id.</summary>
    public void MarkChosen()
    {
        if (ctrl is null) return;
        foreach (var entry in ctrl.roleDataItems)
            foreach (var row in ActiveRows())
                foreach (var slot in row.Children)
                    if (slot.GetComponent<OneWaterItemData>()?.wid is { } wid && wid.id == entry.id)
                    {
                        wid.isSure = true;
                        SetSureCompoundItem(slot.GameObject, true);
                    }
    }

    protected override void OnDestroy()
    {
        ResetGrid();
        AssetsManage.Instance.ReleaseAssets(RowTemplate);
        AssetsManage.Instance.ReleaseAssets(AtlasName);
    }
}

/// <summary>The compound request: the chosen ids as decimal texts.</summary>
public sealed class PersonProductData
{
    public int mergeType;
    public List<string> productIds = new();
}

/// <summary>The confirm panel of the role compound: sends the chosen ids and shows the result.</summary>
public sealed class SureCompoundPanel : MonoBehaviour
{
    public const string PanelName = "RoleCompoundUIPanel_Prefab_SureCompoundPanel";
    public const string UnlockPath = "/app/Version/HUMAN_UNLOCK";

    public RoleCameraController? ctrl;

    protected override void OnEnable()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.SureCompoundPanel = GameObject;
    }

    protected override void Start()
    {
        Transform.Find("TopUp/Button/Consent")?.GetComponent<Button>()?.OnClick.AddListener(SureEvent);
        Transform.Find("TopUp/Button/Close")?.GetComponent<Button>()?.OnClick.AddListener(CancleEvent);
    }

    /// <summary>The request body; an id chosen twice (both roles of one entry) is sent once.</summary>
    public static string RequestBody(IEnumerable<WaterItemData> chosen)
    {
        var request = new PersonProductData();
        foreach (var id in chosen.Select(e => e.id).Distinct()) request.productIds.Add(id.ToString(CultureInfo.InvariantCulture));
        return PostManage.ToJson(new Dictionary<string, object> { ["mergeType"] = request.mergeType, ["productIds"] = request.productIds });
    }

    public void SureEvent()
    {
        if (ctrl is null) return;
        PostManage.NetSendJson(UnlockPath, RequestBody(ctrl.roleDataItems), reply => ParsingCompoundData(reply, Finished));
    }

    private void Finished(bool ok, string message)
    {
        if (!ok)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(message);
            return;
        }
        ctrl?.roleDataItems.Clear();
        ctrl?.SureRoleClear();
        UIManage.form.DestroyUI(WaterPanel.CompoundPanelName);
        UIManage.form.DestroyUI(PanelName);
        ctrl?.CompoundStageEffects();
    }

    public void CancleEvent() => UIManage.form.DestroyUI(PanelName);

    /// <summary>Code "0" is success; another code destroys the confirmation first; a bad reply only pops up.</summary>
    public void ParsingCompoundData(string? reply, Action<bool, string> callback) =>
        CompoundReply.Read(reply, () => UIManage.form.DestroyUI(PanelName), callback);
}

/// <summary>The reply of a compound request: an object with "code" and "msg", each a text or a number.</summary>
public static class CompoundReply
{
    /// <summary>
    /// Code "0" calls back success with the message; another code runs <paramref name="refused"/> (the confirmation
    /// closing), then calls back failure with the message; a reply that cannot be read pops up the reply fault only.
    /// </summary>
    public static void Read(string? reply, Action refused, Action<bool, string> callback)
    {
        string code, msg;
        try
        {
            using var doc = JsonDocument.Parse(reply ?? "");
            code = Field(doc.RootElement, "code");
            msg = Field(doc.RootElement, "msg");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(Vosk.VoskLuaTool.ReplyFaultText);
            return;
        }
        if (code == "0") { callback(true, msg); return; }
        refused();
        callback(false, msg);
    }

    private static string Field(JsonElement root, string key)
    {
        var e = root.GetProperty(key);
        return e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
    }
}
