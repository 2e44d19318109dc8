/*
 * Carries the resolve screens for human roles and for mounts, from confirmation to the list of
 * what came back. On the role side SureResolvePanel opens ReslovePanel, whose ResloveScrollView
 * starts the dissolve from Awake; the hub passes the call to ReslovePanelData, which reloads the
 * bag and stores its rows on the hub before the grid draws them. BackEvent then reads the grid's
 * resolved flag to decide whether the avatar changes. The mount side only moves between panels and
 * draws ingredients. Choice and rows live on RoleCameraController and the resulting role in
 * Player.castingRole, so they outlast the panels.
 */
using System.Globalization;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The role resolve's calls: dissolve the chosen human role, then reload the drops. Holds no state.</summary>
public sealed class ReslovePanelData
{
    public const string DissolvePath = "/app/Version/DISSOLUTION_USER";

    /// <summary>Asks the backend to dissolve an entry; the callback gets the outcome (a missing reply is a refusal).</summary>
    public void GetResloveWaterData(string serviceId, Action<bool> callback) =>
        PostManage.NetSendJson(DissolvePath, PostManage.ToJson(new Dictionary<string, string> { ["serviceId"] = serviceId }),
            reply => callback(ParsingResloveWaterData(reply)), error: () => callback(false));

    /// <summary>Code 0 is success; another code shows the server's message; an empty or unreadable reply is a silent refusal.</summary>
    public bool ParsingResloveWaterData(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return false;
        string msg;
        int code;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            // GetString yields a separate string, so msg stays usable after doc is disposed at the
            // end of the try block. A missing or non-text msg becomes empty instead of failing the
            // reply.
            msg = root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
            // GetProperty throws when code is missing, and the filter below turns that into a
            // refusal. Both 0 and "0" parse to 0, while 0.0 or null raises FormatException and so
            // returns false without a pop-up.
            var c = root.GetProperty("code");
            code = int.Parse(c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : c.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            return false;
        }
        if (code == 0) return true;
        PopUpWindowTool.Instance.ShowPopUpWindow(msg);
        return false;
    }

    /// <summary>
    /// Dissolves the first chosen role and reloads the drops into the hub's resolve rows; the callback runs only after
    /// both succeeded. <c>castingRole</c> becomes the last drop's role only once the whole bag reply has been read.
    /// </summary>
    public void SetResloveWaterData(RoleCameraController hub, Action? callback)
    {
        // With nothing chosen no request goes out and the callback does not run. Otherwise the
        // first entry alone is sent, by its bag id and not by its role type.
        if (hub.roleDataItems.Count == 0) return;
        var serviceId = hub.roleDataItems[0].id.ToString(CultureInfo.InvariantCulture);
        GetResloveWaterData(serviceId, ok =>
        {
            if (!ok) return;
            // The old rows go as soon as the dissolve succeeds. If the bag reply then cannot be
            // read, the hub is left with this new source without rows and the callback stays
            // silent.
            hub.resloveDataApdater = new LoopDataSystem<WaterRowData>();
            PostManage.NetSendJson(WaterPanelData.NewBagPath, VoskRoleJsonData.Body(GMEVoice.UserId), reply =>
            {
                if (ParsingBag(reply) is not { } drops) return;
                // An empty bag leaves castingRole as it was, yet the callback still runs. With
                // drops of types 2, 5 and 3, castingRole becomes 3.
                if (drops.Count > 0) Player.castingRole = drops[^1].type;
                // At least 1, because a step of zero would keep the loop below from ending. With
                // size 8, 19 drops give rows starting at 0, 8 and 16 that hold 8, 8 and 3;
                // Math.Min keeps GetRange inside the list for the short last row.
                var size = Math.Max(1, hub.WaterRowMaxNum);
                var rows = new List<WaterRowData>();
                for (int i = 0; i < drops.Count; i += size) rows.Add(new WaterRowData(drops.GetRange(i, Math.Min(size, drops.Count - i))));
                hub.resloveDataApdater.InitData(rows);
                callback?.Invoke();
            });
        });
    }

    /// <summary>The drops of a new bag reply ([drop id, role id + 10000] pairs), or null when it cannot be read whole.</summary>
    public static List<WaterItemData>? ParsingBag(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return null;
        // The role table has to be loaded before the loop, which looks up role names in it.
        ReadRoleData.ReadFromCSV("_Role");
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var list = new List<WaterItemData>();
            var pairs = doc.RootElement.GetProperty("productIdList");
            // A null list gives an empty result, which counts as success; returning null here
            // would make SetResloveWaterData stop before its callback.
            if (pairs.ValueKind == JsonValueKind.Null) return list;
            foreach (var p in pairs.EnumerateArray())
            {
                // A pair [57, 10003] becomes id 57 and type 3. A pair with fewer than two elements
                // throws IndexOutOfRangeException, and one bad pair discards the whole list.
                var role = Number(p[1]) - ReadRoleData.IdOffset;
                list.Add(new WaterItemData(role, ReadRoleData.GetIpModelData(role)?.Name ?? "", false, Number(p[0])));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads plain and quoted numbers alike, so 12 and "12" both give 12. Fractions, exponents,
    /// empty text and null throw FormatException and values past int throw OverflowException;
    /// ParsingBag catches both.
    /// </summary>
    private static int Number(JsonElement e)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        return int.Parse(text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}

/// <summary>The drops a resolve gave back: rows of eight slots, filled once when the grid is made.</summary>
public sealed class ResloveScrollView : RecycledGrid<WaterRowData>
{
    public SpriteAtlas? roleAtlas;
    public List<Sprite?> roleSprites = new();
    /// <summary>The resolve and the reload both succeeded.</summary>
    public bool resolved;

    /// <summary>
    /// Asks the hub anew at each access, since SetResloveWaterData replaces resloveDataApdater; a
    /// cached source would stay on the old rows.
    /// </summary>
    protected override LoopDataSystem<WaterRowData> Data => ctrl?.resloveDataApdater ?? new LoopDataSystem<WaterRowData>();

    protected override GridLayoutOff LayoutOff => GridLayoutOff.CountCalls;

    protected override VerticalRowWatcher AddWatcher(GameObject row) => row.GetComponent<WaterRow>() ?? row.AddComponent<WaterRow>();

    protected override void Awake() => Init();

    /// <summary>
    /// Starts the dissolve itself, so a further call would send another request for the hub's first
    /// chosen role. Awake makes the one call when the grid is created; this is not a way to refresh
    /// the view.
    /// </summary>
    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        childItemPrefab ??= AssetsManage.Instance.LoadAsset<GameObject>(CompoundScrollView.RowTemplate);
        roleAtlas = AssetsManage.Instance.LoadAsset<SpriteAtlas>(CompoundScrollView.AtlasName);
        // Index i - 1 holds the sprite numbered i, so role 3 is found at index 2. A number without
        // a sprite keeps a null entry, which stops later roles from shifting.
        roleSprites = Enumerable.Range(1, roleAtlas?.SpriteCount ?? 0)
            .Select(i => roleAtlas?.GetSprite("Role_Texture_big" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        PrepareContent();
        ctrl.GetResloveWaterData(() =>
        {
            // Set on the success path alone, so a refused, unreadable or still pending resolve
            // leaves it false for BackEvent.
            resolved = true;
            onAddHead();
        });
    }

    public override void SetData(GameObject row, WaterRowData data)
    {
        // Eight matches the hub's WaterRowMaxNum; a larger row size there would leave the drops
        // past the eighth undrawn.
        for (int i = 0; i < row.Transform.ChildCount && i < 8; i++)
        {
            var slot = row.Transform.GetChild(i).GameObject;
            // Slots are hidden first and shown only when a drop exists, so a row of 3 drops leaves
            // slots 3 to 7 off whatever their state was before.
            slot.SetActive(false);
            if (i >= data.waterItemData.Count) continue;
            var drop = data.waterItemData[i];
            slot.SetActive(true);
            (slot.GetComponent<OneWaterItemData>() ?? slot.AddComponent<OneWaterItemData>()).wid = drop;
            // A type outside the sprite list clears the icon instead of leaving an earlier
            // picture.
            if (slot.Transform.Find("Button/Ico")?.GetComponent<Image>() is { } icon)
                icon.Sprite = drop.type >= 1 && drop.type <= roleSprites.Count ? roleSprites[drop.type - 1] : null;
            if (slot.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = drop.color;
            // The row template is also CompoundScrollView's; with the button's listeners removed,
            // a result slot is for display only.
            if (slot.Transform.Find("Button")?.GetComponent<Button>() is { } button) button.OnClick.RemoveAllListeners();
        }
    }

    protected override void OnDestroy()
    {
        // The grid is reset before its template and atlas are released. Both names must stay the
        // ones Init loads.
        ResetGrid();
        AssetsManage.Instance.ReleaseAssets(CompoundScrollView.RowTemplate);
        AssetsManage.Instance.ReleaseAssets(CompoundScrollView.AtlasName);
    }
}

/// <summary>The role resolve's confirmation.</summary>
public sealed class SureResolvePanel : MonoBehaviour
{
    public const string PanelName = WaterPanel.SureReslovePanelName;

    public RoleCameraController? ctrl;
    public Button? sureBtn;
    public Button? cancleBtn;

    protected override void Start() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.SureCompoundPanel = GameObject;
        sureBtn = Transform.Find("TopUp/Button/Consent")?.GetComponent<Button>();
        cancleBtn = Transform.Find("TopUp/Button/Close")?.GetComponent<Button>();
        sureBtn?.OnClick.AddListener(SureEvent);
        cancleBtn?.OnClick.AddListener(CancleEvent);
    }

    /// <summary>
    /// Sends nothing itself: the dissolve goes out when the result panel's grid awakes. The choice
    /// survives the water panel's destruction because it sits in the hub's roleDataItems, where
    /// SetResloveWaterData reads it.
    /// </summary>
    public void SureEvent()
    {
        UIManage.form.DestroyUI(WaterPanel.PanelName);
        ctrl?.ResloveStageEffects();
        VoskKestTool.Instance.RestoreThirdPersonEnvironment();
        VoskKestTool.Instance.ShowUIPanel(ReslovePanel.PanelName);
        UIManage.form.DestroyUI(PanelName);
    }

    /// <summary>
    /// Leaves roleDataItems alone, so the chosen role is still chosen after cancelling.
    /// </summary>
    public void CancleEvent()
    {
        VoskKestTool.Instance.AddUICameraRoleTypeLayer();
        UIManage.form.DestroyUI(PanelName);
    }
}

/// <summary>The role resolve's result: the drops it gave back; leaving plays the resulting water role.</summary>
public sealed class ReslovePanel : MonoBehaviour
{
    public const string PanelName = "RoleCompoundUIPanel_Prefab_ReslovePanel";

    public Button? backButton;
    public RoleCameraController? rlCtrl;

    protected override void Start()
    {
        rlCtrl = RoleCameraController.FindOrCreate();
        rlCtrl.ReslovePanel = GameObject;
        backButton = Transform.Find("BackButton")?.GetComponent<Button>();
        backButton?.OnClick.AddListener(BackEvent);
    }

    /// <summary>After a resolve that went through, reports the role (1035), swaps the avatar and takes the speed; after a refused one only goes back.</summary>
    public void BackEvent()
    {
        VoskKestTool.Instance.ShowUIPanel(WaterPanel.PanelName);
        // A missing grid, or one whose reload has not finished, fails this pattern too and leaves
        // avatar and speed as they are.
        if (Transform.Find("Scroll View")?.GetComponent<ResloveScrollView>() is { resolved: true })
        {
            ReadRoleData.ReadFromCSV("_Role");
            // SetResloveWaterData set castingRole from the last drop. A role without a table row
            // still gets its prefab, such as "Role_Prefab_3" for role 3, but the present speed is
            // kept.
            var row = ReadRoleData.GetIpModelData(Player.castingRole);
            if (!string.IsNullOrEmpty(GMEVoice.UserId)) OstKeshTool.Instance.postMessage.RecordUserPlayer(Player.castingRole);
            PhotonConnect.ChangePlayerPrefab(string.Format(CultureInfo.InvariantCulture, "Role_Prefab_{0}", Player.castingRole));
            if (row is not null) Player.roleMoveSpeed = row.SpeedRatio;
        }
        UIManage.form.DestroyUI(GameObject.Name);
    }
}

/// <summary>The mount resolve: the ingredients of the current merge id, shown without clicks.</summary>
public sealed class MountReslovePanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountReslovePanel";

    public Button? BackButton;
    public RoleCameraController? ctrl;
    public MountResloveScrollView? grid;

    protected override void Start() => Init();

    /// <summary>
    /// A missing child leaves its button without a handler instead of failing. Each call adds the
    /// listeners again, so it must run once per panel object; Start does that.
    /// </summary>
    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        ctrl.MountCompoundPanle = GameObject;
        grid = Transform.Find("Scroll View")?.GetComponent<MountResloveScrollView>();
        BackButton = Transform.Find("BackButton")?.GetComponent<Button>();
        BackButton?.OnClick.AddListener(BackOnClickEvent);
        Transform.Find("ResloveButton")?.GetComponent<Button>()?.OnClick.AddListener(() => VoskKestTool.Instance.ShowUIPanel(MountSureReslovePanel.PanelName));
    }

    /// <summary>
    /// Hides the panel where the role result panel destroys itself, so the object and its listeners
    /// are kept for the next showing.
    /// </summary>
    public void BackOnClickEvent()
    {
        VoskKestTool.Instance.ShowUIPanel(MountPanel.PanelName);
        UIManage.form.HideUI(GameObject.Name);
    }
}

/// <summary>The mount resolve's grid: one item per ingredient, blue when chosen.</summary>
public sealed class MountResloveScrollView : RecycledGrid<MountRowData>
{
    public GameObject? mountItem;

    protected override LoopDataSystem<MountRowData> Data => ctrl?.mountItemApdater ?? new LoopDataSystem<MountRowData>();

    protected override bool ItemObjects => true;

    protected override VerticalRowWatcher AddWatcher(GameObject row) => row.GetComponent<MountRow>() ?? row.AddComponent<MountRow>();

    /// <summary>
    /// Runs on each enable, paired with ResetGrid on disable, so a reopened grid fetches the
    /// ingredients again instead of keeping its old rows.
    /// </summary>
    protected override void OnEnable() => Init();

    protected override void OnDisable() => ResetGrid();

    /// <summary>
    /// The bundle is unloaded on destroy and not on disable, because Init keeps both templates
    /// through its ??= and reuses them at the next enable.
    /// </summary>
    protected override void OnDestroy() => AssetBundleSDK.Instance.updataManage.UNLoadBundle(MountPanelScrollView.Bundle);

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        var loader = AssetBundleSDK.Instance.updataManage;
        childItemPrefab ??= loader.LoadAsset(MountPanelScrollView.Bundle, "MountCompoundRow", typeof(GameObject)) as GameObject;
        mountItem ??= loader.LoadAsset(MountPanelScrollView.Bundle, "MountGrid", typeof(GameObject)) as GameObject;
        PrepareContent();
        // The hub puts a new mountItemApdater in place before it fetches, so onAddHead, handed
        // over as the callback, works on the new source through Data.
        ctrl.GetUserAllMountItemData(onAddHead);
    }

    /// <summary>
    /// Builds one child per ingredient under the row, or none when the item template could not be
    /// loaded.
    /// </summary>
    public override void SetData(GameObject row, MountRowData data)
    {
        if (mountItem is null) return;
        foreach (var entry in data.mountDataItem)
        {
            var item = Instantiate(mountItem, row.Transform);
            item.Name = mountItem.Name;
            item.AddComponent<OneMountData>().mid = entry;
            if (item.GetComponent<Image>() is { } image) image.Color = entry.isSure ? new Color(0, 0, 1, 1) : new Color(1, 1, 1, 1);
            if (item.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = entry.type.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The mount resolve's confirmation. No resolve is sent for mounts, so the choice is kept.</summary>
public sealed class MountSureReslovePanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountSureReslovePanel";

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

    /// <summary>
    /// Only navigates: the role root is made active again before the mount panel is shown, and this
    /// dialog is hidden last.
    /// </summary>
    public void SureEvent()
    {
        UIManage.form.HideUI(MountReslovePanel.PanelName);
        ctrl?.roleRoot?.GameObject.SetActive(true);
        VoskKestTool.Instance.ShowUIPanel(MountPanel.PanelName);
        UIManage.form.HideUI(PanelName);
    }

    public void CancleEvent() => UIManage.form.HideUI(PanelName);
}
