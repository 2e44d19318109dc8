/*
 * Shows the player's bag as a turning wheel of a few reused items and records which entry is
 * chosen. CompoundRoleRoulette fetches the bag into the hub, then the base class builds the items,
 * marks the first and spawns its preview. From then on each RoleRouletteItem checks its own
 * position every frame and calls back into the wheel, which hides the item that left and refills
 * one at the other end. This works only while the active children, in sibling order, match
 * Data.currentShowData. A tap reaches RoleData, which writes the choice to the hub's
 * roleDataItems, where the resolve reads it.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>What a role wheel shows and marks of an entry.</summary>
public interface IWheelEntry
{
    /// <summary>The role id (1 to 9 water, 10 and 11 human).</summary>
    int Type { get; }

    /// <summary>The name shown under the icon.</summary>
    string Name { get; }

    /// <summary>
    /// The entry classes back this with isSure, so setting it marks the record itself, and SetData
    /// can restore the highlight when the entry returns to the wheel.
    /// </summary>
    bool Chosen { get; set; }
}

/// <summary>
/// The mechanism of the role wheels: at most seven items on the "Border" slots under "Center", recycled as entries
/// leave the visible arc over the border's left edge, the entry at the top highlighted with its model in the preview.
/// Each item carries a <typeparamref name="THolder"/> that points at its entry.
/// </summary>
public abstract class RoleRouletteBase<T, THolder> : MonoBehaviour where T : class, IWheelEntry where THolder : MonoBehaviour
{
    public const string ItemTemplate = "SelectRoleSystem_Prefab_RoleItem.prefab";
    public const string AtlasName = "Role_Texture_RoleIcoTextures.spriteatlas";
    /// <summary>
    /// InitRoleData creates at most this many items and onAddLast uses index Slots - 1, so "Border"
    /// needs as many children; SlotPosition falls back to the wheel's centre for a missing one.
    /// </summary>
    public const int Slots = 7;

    public GameObject? roleItem;
    public float itemRadius = 540;
    /// <summary>
    /// In radians, as it goes straight into MathF.Cos and MathF.Sin; the value equals 72 degrees.
    /// </summary>
    public float itemAngle = 1.2566371f;
    /// <summary>
    /// Index in Data.allData of the first shown entry. UpdateHead keeps it, and InitRoleData starts
    /// its window there.
    /// </summary>
    public int headIndex;
    public List<Sprite?> roleSprites = new();
    public SpriteAtlas? roleAtlas;
    public Transform? slotBorder;

    private bool _placed;

    /// <summary>The wheel's data source.</summary>
    public abstract LoopDataSystem<T> Data { get; }

    /// <summary>Points an item's holder at its entry.</summary>
    protected abstract void Hold(THolder holder, T entry);
    /// <summary>
    /// Receives the model ShowFirstRole spawned, possibly null; the base keeps no reference of its
    /// own.
    /// </summary>
    protected abstract void KeepPreview(GameObject? model);

    /// <summary>
    /// Has to run before data is shown: without roleItem CreateItem makes nothing, and without
    /// slotBorder the items all land on the wheel's own position.
    /// </summary>
    protected void Prepare()
    {
        slotBorder = Transform.Parent?.Find("Border");
        roleItem ??= AssetsManage.Instance.LoadAsset<GameObject>(ItemTemplate);
        roleAtlas ??= AssetsManage.Instance.LoadAsset<SpriteAtlas>(AtlasName);
        roleSprites.Clear();
        // Counts up until the first missing number. With sprites 1 to 9 and 11 the list ends at
        // nine, so 11 is never reached.
        if (roleAtlas is not null)
            for (int i = 1; roleAtlas.GetSprite("Role_Texture_" + i.ToString(CultureInfo.InvariantCulture)) is { } s; i++) roleSprites.Add(s);
    }

    /// <summary>
    /// Aligns the items once, on the first frame; later alignment comes from onAddLast and
    /// onAddHead.
    /// </summary>
    protected override void Update()
    {
        if (_placed) return;
        _placed = true;
        PlaceAll();
    }

    /// <summary>Shows the loaded data: the items from the head index, then the first entry as chosen.</summary>
    protected void Loaded()
    {
        // ToList is needed because destroying changes Children during the walk. The destruction is
        // immediate so that the child indices used by the highlighting count only the new items.
        foreach (var child in Transform.Children.ToList()) DestroyImmediate(child.GameObject);
        InitRoleData();
        ShowFirstRole();
    }

    /// <summary>
    /// Fills the wheel from headIndex. CreateItem appends to currentShowData and nothing here
    /// empties it, which is why GetRoledata puts a new source in place before each load.
    /// </summary>
    public void InitRoleData()
    {
        var all = Data.allData;
        int h = headIndex, n = all.Count;
        if (h == 0)
        {
            for (int k = 0; k < Math.Min(n, Slots); k++) CreateItem(all[k], k);
            return;
        }
        // With 20 entries and head 5, end is 12 and entries 5 to 11 are shown. With 6 entries and
        // head 2, end is 6, which fits the slots, so the head returns to 0 and all six appear.
        var end = Math.Min(h + Slots, n);
        if (end <= Slots) h = headIndex = 0;
        for (int k = 0; h + k < end; k++) CreateItem(all[h + k], k);
    }

    /// <summary>
    /// Adds the item and its entry together, and neither when there is no template, so the children
    /// and currentShowData keep the same order and length.
    /// </summary>
    private void CreateItem(T entry, int slot)
    {
        if (roleItem is null) return;
        var go = Instantiate(roleItem, Transform);
        go.Transform.Position = SlotPosition(slot);
        Wire(go);
        Data.currentShowData.AddLast(entry);
        SetData(go, entry);
    }

    /// <summary>
    /// The callbacks are assigned, not added, so wiring an item twice does not make it report
    /// twice.
    /// </summary>
    private void Wire(GameObject go)
    {
        var watcher = go.GetComponent<RoleRouletteItem>() ?? go.AddComponent<RoleRouletteItem>();
        watcher.onAddHead = onAddHead;
        watcher.onRemoveHead = onRemoveHead;
        watcher.onAddLast = onAddLast;
        watcher.onRemoveLast = onRemoveLast;
        if (go.GetComponent<THolder>() is null) go.AddComponent<THolder>();
    }

    private Vector3 SlotPosition(int slot) =>
        slotBorder is not null && slot < slotBorder.ChildCount ? slotBorder.GetChild(slot).Position : Transform.Position;

    /// <summary>
    /// Fills new and reused items alike. The highlight follows the entry's Chosen flag, so it moves
    /// with the entry and not with the object.
    /// </summary>
    public void SetData(GameObject item, T entry)
    {
        Hold(item.GetComponent<THolder>() ?? item.AddComponent<THolder>(), entry);
        var type = entry.Type;
        // Role ids start at 1 and the list at 0, so type 3 takes roleSprites[2].
        if (item.Transform.Find("Ico/Image")?.GetComponent<Image>() is { } icon && type >= 1 && type <= roleSprites.Count)
            icon.Sprite = roleSprites[type - 1];
        Highlight(item, entry.Chosen);
        if (item.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = entry.Name;
    }

    protected static void Highlight(GameObject item, bool on)
    {
        item.Transform.Find("Ico/bg")?.GameObject.SetActive(on);
        if (item.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.FontSize = on ? 36 : 28;
    }

    /// <summary>
    /// Returns on an empty bag before castingRole or the preview is touched. The role and preview
    /// come from all[0] while FirstShown gets the first shown entry; these are the same record when
    /// headIndex is 0.
    /// </summary>
    public void ShowFirstRole()
    {
        var all = Data.allData;
        if (all.Count == 0) return;
        all[0].Chosen = true;
        if (Data.currentShowData.First?.Value is { } first) first.Chosen = true;
        // Set before the spawn, which builds the model's name from it: type 3 asks for
        // "RoleView_Prefab_3.prefab".
        Player.castingRole = all[0].Type;
        FirstShown(Data.currentShowData.First?.Value);
        var kest = VoskKestTool.Instance;
        kest.CreateThirdPersonEnvironment();
        KeepPreview(kest.SpawnThirdModel(string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", Player.castingRole), ViewAnchor()));
        DelaySetFirstRoleICoSize();
    }

    /// <summary>What a wheel does with its first shown entry once the data is shown.</summary>
    protected virtual void FirstShown(T? first) { }

    /// <summary>Where the preview model stands: the panel's "ThirdCameraView/RawImage" as the role-view camera sees it.</summary>
    public Vector3 ViewAnchor() => PymTool.RoleViewPoint(Transform.Parent?.Parent?.Find("ThirdCameraView/RawImage"));

    /// <summary>
    /// Works at once, without a delay, and goes by sibling position; the Chosen flags are neither
    /// read nor changed.
    /// </summary>
    public void DelaySetFirstRoleICoSize()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Highlight(Transform.GetChild(i).GameObject, i == 0);
    }

    /// <summary>Every item of the wheel unhighlighted, then <paramref name="item"/> highlighted.</summary>
    public void HighlightOnly(GameObject item)
    {
        foreach (var child in Transform.Children) Highlight(child.GameObject, false);
        Highlight(item, true);
    }

    /// <summary>
    /// Inactive children are spares waiting for reuse, so the ends of the wheel are sought among
    /// the active ones only.
    /// </summary>
    public GameObject? FindFirst() => Transform.Children.FirstOrDefault(c => c.GameObject.ActiveSelf)?.GameObject;

    public GameObject? FindLast() => Transform.Children.LastOrDefault(c => c.GameObject.ActiveSelf)?.GameObject;

    /// <summary>
    /// Takes a hidden spare before making a new item, and returns null only when it has neither a
    /// spare nor a template. The item comes back active, so callers that compare ends must look
    /// them up beforehand.
    /// </summary>
    public GameObject? GetchildItem()
    {
        foreach (var child in Transform.Children)
            if (!child.GameObject.ActiveSelf)
            {
                child.GameObject.SetActive(true);
                return child.GameObject;
            }
        if (roleItem is null) return null;
        var go = Instantiate(roleItem, Transform);
        // With the default values the offset is about (166.9, 513.6) from the centre; onAddLast
        // and onAddHead move the item to a slot afterwards.
        go.Transform.Position = Transform.Position + new Vector3(itemRadius * MathF.Cos(itemAngle), itemRadius * MathF.Sin(itemAngle), 0);
        go.Transform.LocalScale = Vector3.One;
        Wire(go);
        return go;
    }

    /// <summary>
    /// Hides an item only when the data side really dropped an entry, since hiding without that
    /// would put the active items out of step with currentShowData.
    /// </summary>
    public void onRemoveHead()
    {
        if (Data.RemoveHeaderData()) FindFirst()?.SetActive(false);
    }

    public void onRemoveLast()
    {
        if (Data.RemoveLastData()) FindLast()?.SetActive(false);
    }

    /// <summary>
    /// Runs after onRemoveHead, whose hidden item is then available for reuse. The last item is
    /// looked up before GetchildItem, because a reactivated spare could otherwise be found as the
    /// last one itself.
    /// </summary>
    public void onAddLast()
    {
        if (Data.GetLastData() is not { } entry) return;
        var last = FindLast();
        if (GetchildItem() is not { } item) return;
        item.Transform.SetAsLastSibling();
        // Inactive while it is filled and moved, then active on the last slot before PlaceAll,
        // which positions active items only.
        item.SetActive(false);
        SetData(item, entry);
        if (last is not null)
        {
            item.Transform.Position = SlotPosition(Slots - 1);
            item.SetActive(true);
            PlaceAll();
        }
        UpdateHead();
    }

    /// <summary>
    /// The counterpart of onAddLast: the item becomes the first sibling on slot 0, and PlaceAll
    /// moves the others along by one.
    /// </summary>
    public void onAddHead()
    {
        if (Data.GetHeadData() is not { } entry) return;
        var first = FindFirst();
        if (GetchildItem() is not { } item) return;
        item.Transform.SetAsFirstSibling();
        item.SetActive(false);
        SetData(item, entry);
        if (first is not null)
        {
            item.Transform.Position = SlotPosition(0);
            item.SetActive(true);
            PlaceAll();
        }
        UpdateHead();
    }

    /// <summary>
    /// Leaves headIndex as it was when nothing is shown.
    /// </summary>
    private void UpdateHead()
    {
        if (Data.currentShowData.First?.Value is { } head) headIndex = Data.GetIndex(head);
    }

    /// <summary>Every active item back on its slot.</summary>
    private void PlaceAll()
    {
        var active = Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        for (int i = 0; i < active.Count; i++) active[i].Position = SlotPosition(i);
    }

    /// <summary>
    /// Items are destroyed before the template and atlas they use are released. The names must
    /// match those loaded in Prepare.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var child in Transform.Children.ToList()) DestroyImmediate(child.GameObject);
        AssetsManage.Instance.ReleaseAssets(ItemTemplate);
        AssetsManage.Instance.ReleaseAssets(AtlasName);
        Transform.LocalEulerAngles = Vector3.Zero;
        Resources.UnloadUnusedAssets();
    }
}

/// <summary>The compound wheel of the water panel, over the hub's bag of drops and human roles.</summary>
public sealed class CompoundRoleRoulette : RoleRouletteBase<WaterItemData, RoleData>
{
    public const string GuestText = "您是游客身份,未拥有水滴";

    public RoleCameraController? ctrl;

    /// <summary>
    /// Read through the hub at each access because GetRoledata replaces roleWaterData. Before ctrl
    /// is set, each read gives a fresh empty source, so anything added to it is lost.
    /// </summary>
    public override LoopDataSystem<WaterItemData> Data => ctrl?.roleWaterData ?? new LoopDataSystem<WaterItemData>();

    /// <summary>
    /// Prepare comes first because Loaded, the callback Init passes on, needs the template, sprites
    /// and slots.
    /// </summary>
    protected override void Awake()
    {
        Prepare();
        Init();
    }

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        // A guest gets a pop-up whose callback closes the water panel and the pop-up; no bag is
        // requested.
        if (string.IsNullOrEmpty(GMEVoice.UserId))
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(GuestText, () =>
            {
                UIManage.form.DestroyUI(WaterPanel.PanelName);
                UIManage.form.DestroyUI(PopUpWindowTool.PanelKey);
            });
            return;
        }
        GetRoledata(Loaded);
    }

    /// <summary>Loads the bag from the new bag call into the hub's <c>roleWaterData</c>.</summary>
    public void GetRoledata(Action? callback)
    {
        var hub = ctrl ??= RoleCameraController.FindOrCreate();
        hub.roleWaterData = new LoopDataSystem<WaterItemData>();
        PostManage.NetSendJson(WaterPanelData.NewBagPath, VoskRoleJsonData.Body(GMEVoice.UserId), reply =>
        {
            // The panel may have been destroyed while the request was under way, and Loaded would
            // then work on a dead Transform.
            if (!IsAlive) return;
            hub.roleWaterData.InitData(ParsingBackpackWaterData(reply));
            callback?.Invoke();
        });
    }

    public static List<WaterItemData> ParsingBackpackWaterData(string? reply) => WaterPanelData.ParsingBackpackWaterData(reply);

    /// <summary>
    /// Gives the holder its own copy with isSure off. Changing that copy does not mark the bag
    /// entry, so the id is what ties the two together.
    /// </summary>
    protected override void Hold(RoleData holder, WaterItemData entry)
    {
        holder.roleDataItem = new WaterItemData(entry.type, entry.color, false, entry.id);
        holder.rcctrl = ctrl;
        holder.wheel = this;
    }

    /// <summary>
    /// Replaces the whole choice with one entry, so index 0 is filled for a resolve even if the
    /// player taps nothing.
    /// </summary>
    protected override void FirstShown(WaterItemData? first)
    {
        if (ctrl is not null && first is not null) ctrl.roleDataItems = [first];
    }

    protected override void KeepPreview(GameObject? model)
    {
        if (ctrl is not null) ctrl.RoleObjs = model;
    }
}

/// <summary>The record of a compound-wheel item; tapped, it becomes the first chosen item.</summary>
public sealed class RoleData : MonoBehaviour
{
    public WaterItemData? roleDataItem;
    public RoleCameraController? rcctrl;
    public Transform? viewAnchor;
    public CompoundRoleRoulette? wheel;

    protected override void Start()
    {
        Transform.Find("Ico")?.GetComponent<Button>()?.OnClick.AddListener(OnClickedEvent);
        viewAnchor = UIManage.form.GetUIForms(WaterPanel.PanelName)?.Transform.Find("ThirdCameraView/RawImage");
    }

    /// <summary>
    /// Puts the tapped record at index 0 and leaves any later entries of roleDataItems in place.
    /// Does nothing until Hold has supplied both the record and the hub.
    /// </summary>
    public void OnClickedEvent()
    {
        if (roleDataItem is not { } record || rcctrl is null) return;
        if (rcctrl.roleDataItems.Count == 0) rcctrl.roleDataItems.Add(record);
        else rcctrl.roleDataItems[0] = record;
        // Compares ids because the record is a copy: tapping id 57 sets isSure on the entry with
        // that id and clears it on the others.
        foreach (var entry in rcctrl.roleWaterData.allData) entry.isSure = entry.id == record.id;
        rcctrl.RoleObjs = VoskKestTool.Instance.SpawnThirdModel(
            string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", record.type), PymTool.RoleViewPoint(viewAnchor));
        wheel?.HighlightOnly(GameObject);
    }
}

/// <summary>Keeps a wheel item upright and reports when it leaves the visible arc over the border's left edge.</summary>
public sealed class RoleRouletteItem : MonoBehaviour
{
    public RectTransform? icoRect;
    public RectTransform? borderRect;
    public Action? onAddHead;
    public Action? onRemoveHead;
    public Action? onAddLast;
    public Action? onRemoveLast;
    public Vector3[] icoCorners = new Vector3[4];
    public Vector3[] borderCorners = new Vector3[4];
    public RoleCameraController? rcctrl;
    public Vector3 lastParentEuler;

    protected override void Start()
    {
        rcctrl = RoleCameraController.Find();
        icoRect = Transform.Find("Ico")?.GetComponent<RectTransform>();
        borderRect = Transform.Parent?.Parent?.Find("Border")?.GetComponent<RectTransform>();
    }

    /// <summary>
    /// Takes the parent's present angle as the baseline, so Update counters only the turns made
    /// from here on.
    /// </summary>
    protected override void OnEnable() => lastParentEuler = Transform.Parent?.LocalEulerAngles ?? Vector3.Zero;

    protected override void OnDisable() => lastParentEuler = Transform.Parent?.LocalEulerAngles ?? Vector3.Zero;

    /// <summary>
    /// Uses the same test as FindFirst, so the item that reports itself as head is the one
    /// onRemoveHead hides.
    /// </summary>
    public bool IsFirst() => Transform.Parent?.Children.FirstOrDefault(c => c.GameObject.ActiveSelf) == Transform;

    public bool IsLast() => Transform.Parent?.Children.LastOrDefault(c => c.GameObject.ActiveSelf) == Transform;

    protected override void Update()
    {
        if (Transform.Parent is { } parent)
        {
            var now = parent.LocalEulerAngles;
            // Turns the item back by what the wheel turned: from 10 to 25 degrees takes 15 off.
            // Across the wrap from 350 to 5 the difference is -345, and adding 345 is the same
            // rotation as taking off 15.
            Transform.LocalEulerAngles -= now - lastParentEuler;
            lastParentEuler = now;
        }
        ListenConrners();
    }

    /// <summary>
    /// Switched off while "Ico" or "Border" is missing. An item is outside when its corner 3 lies
    /// left of the border's corner 0, for example at x -310 against -300.
    /// </summary>
    public void ListenConrners()
    {
        if (icoRect is null || borderRect is null) return;
        icoRect.GetWorldCorners(icoCorners);
        borderRect.GetWorldCorners(borderCorners);
        var outside = icoCorners[3].X < borderCorners[0].X;
        if (IsFirst())
        {
            // Removal precedes adding so that the hidden item can be reused at the other end. A
            // sole active item is both first and last and is treated as the head.
            if (outside) { onRemoveHead?.Invoke(); onAddLast?.Invoke(); }
        }
        else if (IsLast() && outside) { onRemoveLast?.Invoke(); onAddHead?.Invoke(); }
    }
}
