/*
 * Shows the 30 mount types as a scrolling grid and keeps the player's pick on the shared
 * RoleCameraController hub, not in the panel. When the grid is enabled it loads its prefabs, then
 * asks the hub for the mount data, passing the head-row step as callback. Each button made for a
 * row holds its entry; a click hands that entry's type and level to the hub and repaints the
 * buttons. The panel's own buttons later read the level from the hub to decide whether the stage
 * or resolve panel may open.
 */
using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>One mount entry of the mount list, or one mount ingredient of a merge.</summary>
public sealed class MountItemData
{
    /// <summary>
    /// One-based. For a merge ingredient it comes from the species name, and 0 means the name is
    /// not in the species table.
    /// </summary>
    public int type;
    /// <summary>
    /// The level in the mount list, but the product id of a backpack item in a merge.
    /// </summary>
    public int id;
    public string name;
    public bool isSure;

    public MountItemData(int type, int id, string name, bool isSure)
    {
        this.type = type;
        this.id = id;
        this.name = name;
        this.isSure = isSure;
    }
}

/// <summary>One row of a mount grid.</summary>
public sealed class MountRowData
{
    public List<MountItemData> mountDataItem;

    public MountRowData(List<MountItemData> mountDataItem) => this.mountDataItem = mountDataItem;

    /// <summary>The entries cut into rows of <paramref name="size"/> in order.</summary>
    public static List<MountRowData> Rows(List<MountItemData> entries, int size)
    {
        // A size of 0 would leave the loop index standing still, so anything below 1 becomes 1.
        size = Math.Max(1, size);
        var rows = new List<MountRowData>();
        // The last row takes what is left: 12 entries in rows of 5 give 5, 5 and 2. Rows share the
        // entry objects with the source list, so a changed isSure shows in both.
        for (int i = 0; i < entries.Count; i += size) rows.Add(new MountRowData(entries.GetRange(i, Math.Min(size, entries.Count - i))));
        return rows;
    }
}

/// <summary>The mount list's data: the 30 mount types and the pick. Holds no state.</summary>
public sealed class MountPanelData
{
    public const string ListText = "11";
    public const int RowLength = 5;

    /// <summary>The 30 mount types (type p + 1, level p), or null for an empty text.</summary>
    public List<MountItemData>? ParsingMountDataOfUserId(RoleCameraController hub, string? text)
    {
        // Only emptiness is tested; the entries below do not depend on the text's content.
        if (string.IsNullOrEmpty(text)) return null;
        var list = new List<MountItemData>(30);
        for (int p = 0; p < 30; p++) list.Add(new MountItemData(p + 1, p, "i % 5 + 1", p + 1 == hub.currentMountType));
        return list;
    }

    /// <summary>The list is the same for every player; the merges themselves are checked by the backend.</summary>
    public void GetUserMountData(RoleCameraController hub, string? userId, Action<List<MountRowData>> callback)
    {
        if (ParsingMountDataOfUserId(hub, ListText) is { } list) callback(MountRowData.Rows(list, RowLength));
    }

    /// <summary>
    /// Updates the flags in place, so rows built later by scrolling are painted correctly. Buttons
    /// already on screen are repainted by the click handler instead.
    /// </summary>
    public void SetChooseMountData(RoleCameraController hub, int type, int level)
    {
        hub.currentMountlv = level;
        hub.currentMountType = type;
        foreach (var row in hub.mountApdater.allData)
            foreach (var entry in row.mountDataItem) entry.isSure = entry.type == type;
    }
}

/// <summary>An item button of the mount list: picks its mount type.</summary>
public sealed class MountData : MonoBehaviour
{
    public MountItemData? mountDataItem;
    public RoleCameraController? rcctrl;

    protected override void Start()
    {
        rcctrl = RoleCameraController.Find();
        Transform.Find("Button")?.GetComponent<Button>()?.OnClick.AddListener(OnClickedEvent);
    }

    public void OnClickedEvent()
    {
        if (mountDataItem is not { } entry || rcctrl is null) return;
        // In this list the entry's id is its level, one less than its type.
        rcctrl.SetMountType(entry.type, entry.id);
        // Slot i holds the model of type i + 1, so type 3 leaves only slot 2 active.
        for (int i = 0; i < rcctrl.allMount.Count; i++)
            if (rcctrl.allMount[i] is { IsAlive: true } model) model.SetActive(i + 1 == entry.type);
        if (Transform.Parent?.Parent is { } content)
            foreach (var row in content.Children)
                foreach (var item in row.Children)
                    Paint(item, false);
        // Must follow the loop, which has just whitened this button along with the others in the
        // live rows.
        Paint(Transform, true);
    }

    public static void Paint(Transform item, bool picked)
    {
        if (item.Find("Button")?.GetComponent<Image>() is { } image) image.Color = picked ? new Color(0, 0, 1, 1) : new Color(1, 1, 1, 1);
    }
}

/// <summary>The mount list: picks a mount type and leads to its stage panel or its resolve.</summary>
public sealed class MountPanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountPanel";
    public const string NoPickText = "请选择坐骑";

    public Button? BackButton;
    public Button? CompoundButton;
    public Button? ResloveButton;
    public RoleCameraController? rcctrl;

    protected override void Start() => Init();

    public void Init()
    {
        rcctrl = RoleCameraController.FindOrCreate();
        rcctrl.MountPanle = GameObject;
        BackButton = Transform.Find("BackButton")?.GetComponent<Button>();
        CompoundButton = Transform.Find("CompoundButton")?.GetComponent<Button>();
        ResloveButton = Transform.Find("ResloveButton")?.GetComponent<Button>();
        // Listeners are added without clearing earlier ones, so Init must run once per panel
        // object or a click would run its handler twice.
        BackButton?.OnClick.AddListener(BackEvent);
        CompoundButton?.OnClick.AddListener(CompoundEvent);
        ResloveButton?.OnClick.AddListener(ResloveEvent);
    }

    public void CompoundEvent()
    {
        // Type 1 has level 0, so picking it ends here just like no pick.
        if (rcctrl is null || rcctrl.currentMountlv == 0)
        {
            Debug.Log(NoPickText);
            return;
        }
        // Hidden before the stage panel is shown, because that panel switches the role root on
        // again when enabled.
        rcctrl.roleRoot?.GameObject.SetActive(false);
        VoskKestTool.Instance.ShowUIPanel(MountStagePanel.PanelName);
        rcctrl.SetMountStageView();
        UIManage.form.HideUI(GameObject.Name);
    }

    public void ResloveEvent()
    {
        // Levels 0 and 1 are refused, so type 3, at level 2, is the first that can go on.
        if (rcctrl is null || rcctrl.currentMountlv < 2)
        {
            Debug.Log(NoPickText);
            return;
        }
        rcctrl.ResloveStageEffects();
        // The resolve grid fills the hub's ingredient rows; an open compound grid would scroll the same rows.
        UIManage.form.HideUI(MountCompoundPanel.PanelName);
        VoskKestTool.Instance.ShowUIPanel(MountReslovePanel.PanelName);
        UIManage.form.HideUI(GameObject.Name);
    }

    public void BackEvent()
    {
        rcctrl?.roleRoot?.GameObject.SetActive(false);
        UIManage.form.HideUI(GameObject.Name);
    }
}

/// <summary>The mount list's grid: rows of five mount buttons numbered by type.</summary>
public sealed class MountPanelScrollView : RecycledGrid<MountRowData>
{
    public const string Bundle = "mountuipanel";

    public GameObject? mountItem;

    protected override LoopDataSystem<MountRowData> Data => ctrl?.mountApdater ?? new LoopDataSystem<MountRowData>();

    /// <summary>
    /// SetData makes new item objects on every call, so a retired row must lose its old ones or it
    /// would show both sets when reused.
    /// </summary>
    protected override bool ItemObjects => true;

    protected override VerticalRowWatcher AddWatcher(GameObject row) => row.GetComponent<MountRow>() ?? row.AddComponent<MountRow>();

    protected override void OnEnable() => Init();

    protected override void OnDisable() => ResetGrid();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        var loader = AssetBundleSDK.Instance.updataManage;
        childItemPrefab ??= loader.LoadAsset(Bundle, "MountRow", typeof(GameObject)) as GameObject;
        mountItem ??= loader.LoadAsset(Bundle, "MountImage", typeof(GameObject)) as GameObject;
        // Must precede the data request: without the content, onAddHead would take a record but
        // get no row to put it in.
        PrepareContent();
        ctrl.GetUserAllMountData(onAddHead);
    }

    public override void SetData(GameObject row, MountRowData data)
    {
        if (mountItem is null) return;
        foreach (var entry in data.mountDataItem)
        {
            var item = Instantiate(mountItem, row.Transform);
            item.Name = mountItem.Name;
            item.AddComponent<MountData>().mountDataItem = entry;
            if (item.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = entry.type.ToString(CultureInfo.InvariantCulture);
            // Items are always newly made, so only the picked one needs painting and the rest keep
            // the prefab's colour.
            if (entry.isSure) MountData.Paint(item.Transform, true);
        }
    }
}
