/*
 * Lets the player try dress items on a preview model and send the result to the server for one of
 * two plans. The first Update wires the buttons, builds the preview surroundings, spawns the
 * undressed model and requests the data. A category tab then picks the rows and marks the items
 * being worn, and a click on an OutfitData cell dresses the preview through EquipmentManager,
 * moves the mark and redraws the list. Item marks live in OutfitItem.isSure, while the dress to
 * send lives in EquipmentManager. Save and wear read it from there, and OnDestroy undoes the
 * surroundings and empties the shared lists.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The dressing panel "Outfit_Prefab_OutfitPanel": dress items by category, a preview model over the interface,
/// two dress plans, save and wear. The preview is dressed by the <see cref="EquipmentManager"/> on the same object;
/// the game server's replies reach it through <see cref="Pym.OutfitPanelData"/>.
/// </summary>
public sealed class OutfitPanel : MonoBehaviour
{
    public enum DressPlan { PlanOne = 1, PlanTwo = 2 }

    public const string DisabledLabelColor = "#AEAFAE";

    public OutfitScrollView? outfitScrollView;
    public EquipmentManager? equipmentManager;
    /// <summary>
    /// Set once on opening. EquipmentManager.LoadEquipment takes it as the model to dress in
    /// preference to its own.
    /// </summary>
    public GameObject? RoleObj;
    /// <summary>1 when the casting role is a human one (above 9), else 0.</summary>
    public int roleType;
    /// <summary>
    /// Where the preview stands. EquipmentManager.GetPos reads it for later spawns, so it must be
    /// set before any part is changed.
    /// </summary>
    public Vector3 pos;
    /// <summary>
    /// The plan that save, wear and restore act on. It is 0, neither plan, until SetCurSelectPlan
    /// has run.
    /// </summary>
    public DressPlan dressPlan;
    public Button? backButton, saveButton, wearButton, restoreButton;
    public List<Toggle> planToggles = [];
    public Toggle? planOneToggle, planTwoToggle;
    public Color selectedTextColor = Color.Parse("#FDE5A6");

    /// <summary>
    /// Guards the one-time opening in Update, and tells OnDestroy whether there is anything to
    /// undo.
    /// </summary>
    private bool _opened;

    private static PymTool Tool => PymTool.Instance;
    private static Pym.PostMessage Post => PymTool.Instance.PostMessage;
    private static int Uid => PacketBuild.PlayerUid();
    private bool IsWater => Player.castingRole < PymTool.WomanRole;

    protected override void Awake()
    {
        outfitScrollView = Transform.Find("DressPanel/OutfitScrollView")?.GetComponent<OutfitScrollView>();
        equipmentManager = GetComponent<EquipmentManager>();
    }

    protected override void Update()
    {
        if (_opened) return;
        _opened = true;
        // Comes before the requests below, because it sets the roleType they send.
        Init();
        var tool = VoskKestTool.Instance;
        // The surroundings come first, then the position, then the model, which is spawned at that
        // position.
        tool.CreateThirdPersonEnvironment();
        pos = PymTool.RoleViewPoint(Transform.Find("ThirdCameraView"));
        RoleObj = tool.SpawnThirdModel(string.Format(CultureInfo.InvariantCulture, "RoleView_Prefab_{0}.prefab", Player.castingRole), pos);
        if (!IsWater)
        {
            // Tab 6 lists water dress, which a human role cannot wear; a water role in turn loses
            // the four part tabs and the suit tab 7.
            DisableTab("Menu/6");
            Post.SendMessage_2(Uid);
        }
        else
        {
            Post.SendMessage_3(1);
            foreach (var tab in new[] { "Menu/1", "Menu/2", "Menu/3", "Menu/4", "Menu/7" }) DisableTab(tab);
        }
        Post.SendMessage_1(1, 0, roleType);
    }

    /// <summary>
    /// Each piece is optional: a missing tab, label or icon is passed over.
    /// </summary>
    private void DisableTab(string path)
    {
        if (Transform.Find(path) is not { } tab) return;
        if (tab.GetComponent<Toggle>() is { } t) t.Interactable = false;
        if (tab.Find("Label")?.GetComponent<Text>() is { } label) label.Color = Color.Parse(DisabledLabelColor);
        tab.Find("disable")?.GameObject.SetActive(true);
        tab.Find("enable")?.GameObject.SetActive(false);
    }

    public void Init()
    {
        roleType = Player.castingRole > 9 ? 1 : 0;
        if (Transform.Find("Menu") is { } menu)
            foreach (var tab in menu.Children)
                if (tab.GetComponent<Toggle>() is { } t) t.OnValueChanged.AddListener(_ => OnToggleValueChanged(t));
        planToggles.Clear();
        if (Transform.Find("ButtonToggleGroup") is { } group)
            foreach (var child in group.Children)
                if (child.GetComponent<Toggle>() is { } t) planToggles.Add(t);
        planOneToggle = Transform.Find("ButtonToggleGroup/RecordOneButton")?.GetComponent<Toggle>();
        planTwoToggle = Transform.Find("ButtonToggleGroup/RecordTwoButton")?.GetComponent<Toggle>();
        // Kept apart from the search above because SetCurSelectPlan has to attach these listeners
        // again.
        BindPlanToggles();
        saveButton = Bind("SaveButton", SaveEvent);
        backButton = Bind("BackButton", OnBack);
        wearButton = Bind("WearButton", Wear);
        restoreButton = Bind("RestoreButton", RestoreEvent);
    }

    private void BindPlanToggles()
    {
        foreach (var t in planToggles)
        {
            var toggle = t;
            toggle.OnValueChanged.AddListener(_ => OnchangeRecord(toggle));
        }
    }

    private Button? Bind(string path, Action handler)
    {
        var b = Transform.Find(path)?.GetComponent<Button>();
        b?.OnClick.AddListener(handler);
        return b;
    }

    // ---- categories ----

    public void OnToggleValueChanged(Toggle toggle)
    {
        // The event also comes from the tab being left, so only the toggle that is on fills the
        // list.
        if (!toggle.IsOn || outfitScrollView is not { } view || equipmentManager is not { } preview) return;
        view.UnloadScroll();
        var data = Tool.OutfitPanelData;
        var tool = Tool;
        List<OutfitRowData> rows;
        Func<OutfitItem, bool> marked;
        switch (toggle.GameObject.Name)
        {
            // For a water role "all" shares the branch of tab 6, since water dress is all it can
            // wear.
            case "all" when IsWater:
            case "6":
                rows = data.GetWaterDressList();
                marked = i => i.id == preview.WaterCurDressID;
                break;
            case "all":
                rows = tool.outfitItemList;
                // A worn part is found by its id in DressDataList; a suit put on as separate parts
                // is known only by CurSuitID.
                marked = i => preview.DressDataList.Contains(i.id) || i.id == preview.CurSuitID;
                break;
            case "1" or "2" or "3" or "4":
                var ids = toggle.GameObject.Name switch { "1" => tool.HairList, "2" => tool.TopList, "3" => tool.PantList, _ => tool.ShoesList };
                rows = data.GetPartDressList(ids);
                // The part tabs mark in another order: the list is built first, old marks are
                // cleared, and SetChooseData sets the new ones on the view's items. They return
                // here because the shared marking below would need a test they do not have.
                view.Init(rows);
                foreach (var item in view.AllItems()) item.isSure = false;
                data.SetChooseData(view, ids);
                SetImage(view);
                return;
            case "7":
                rows = data.GetPartDressList(tool.SuitList);
                marked = i => i.id == preview.CurSuitID;
                break;
            default:
                // The medal tab shows an empty list.
                view.Init([]);
                return;
        }
        // Clears as well as sets, so marks left from an earlier tab or preview do not stay.
        foreach (var item in rows.SelectMany(r => r.OutfitItem)) item.isSure = marked(item);
        view.Init(rows);
        SetImage(view);
    }

    /// <summary>Redraws the selection look of every cell of <paramref name="view"/>.</summary>
    public void SetImage(OutfitScrollView view)
    {
        // Walks rows and then cells. Cells whose mark has not changed return early from Redraw, so
        // calling this after each click costs little.
        if (view.content is null) return;
        foreach (var row in view.content.Transform.Children)
            foreach (var cell in row.Children)
                if (cell.GetComponent<OutfitData>() is { } data) data.Redraw(view, selectedTextColor);
    }

    // ---- plans ----

    public void OnchangeRecord(Toggle toggle)
    {
        if (!toggle.IsOn) return;
        var one = toggle.GameObject.Name == "RecordOneButton";
        // The chosen plan's toggle is locked and the other freed, so the same plan cannot be asked
        // for twice in a row. Choosing plan two sends 2 and leaves only plan one pressable.
        if (planOneToggle is not null) planOneToggle.Interactable = !one;
        if (planTwoToggle is not null) planTwoToggle.Interactable = one;
        equipmentManager?.dressingView?.InitSprite(-1);
        Post.SendMessage_1(0, one ? 1 : 2, roleType);
    }

    /// <summary>
    /// Plan 0 means no plan was given, so the toggles decide; a missing first toggle then counts as
    /// plan two. Other values set the toggles: 2 is plan two and anything else is plan one.
    /// </summary>
    public void SetCurSelectPlan(int plan)
    {
        if (plan == 0)
        {
            dressPlan = planOneToggle is { IsOn: true } ? DressPlan.PlanOne : DressPlan.PlanTwo;
            return;
        }
        // With the listeners off, the switch cannot reach OnchangeRecord, which would send another
        // request. It also keeps BindPlanToggles from adding a second listener to these toggles.
        foreach (var t in new[] { planOneToggle, planTwoToggle }) t?.OnValueChanged.RemoveAllListeners();
        dressPlan = plan == 2 ? DressPlan.PlanTwo : DressPlan.PlanOne;
        var on = plan == 2 ? planTwoToggle : planOneToggle;
        on?.SetIsOnWithoutNotify(true);
        (plan == 2 ? planOneToggle : planTwoToggle)?.SetIsOnWithoutNotify(false);
        BindPlanToggles();
    }

    // ---- save, wear, restore, back ----

    public void SaveEvent()
    {
        // Saving the plan that is in use must also change the worn dress, so it goes the way of
        // Wear. With plan 1 in use and plan two selected, the dress is only sent.
        if (PymTool.DressingPlan == (int)dressPlan)
        {
            Wear();
            return;
        }
        SendDress(0);
    }

    public void Wear()
    {
        // The dress is sent before the plan is requested in the callback, so that the request
        // follows the new dress.
        SendDress(1);
        Tool.ChangeDressInScence(() => Post.SendMessage_1(1, (int)dressPlan, roleType));
    }

    private void SendDress(int wear)
    {
        if (equipmentManager is not { } preview) return;
        if (IsWater)
        {
            // The item tried on becomes the item kept only at this point; until then
            // WaterCurDressID alone follows the clicks.
            preview.WaterDressID = preview.WaterCurDressID;
            Post.SendMessage_0((int)dressPlan, wear, preview.WaterDressID);
        }
        else Post.SendMessage_0((int)dressPlan, wear, preview.DressDataList);
    }

    /// <summary>
    /// Keeps no undo list: it resets the dressing view and requests the selected plan from the
    /// server again.
    /// </summary>
    public void RestoreEvent()
    {
        equipmentManager?.dressingView?.InitSprite(-1);
        Post.SendMessage_1(0, (int)dressPlan, Player.castingRole > 9 ? 1 : 0);
    }

    /// <summary>
    /// Destroys the form instead of hiding it, so OnDestroy does the cleaning up and the next
    /// opening starts afresh.
    /// </summary>
    public void OnBack() => UIManage.form.DestroyUI(GameObject.Name);

    protected override void OnDestroy()
    {
        // Destroyed before its first Update, the panel has built no surroundings to restore.
        if (!_opened) return;
        // The exception is swallowed so that the lists below are still emptied.
        try { VoskKestTool.Instance.RestoreThirdPersonEnvironment(); }
        catch (InvalidOperationException) { }
        // These lists belong to the shared PymTool and outlive the panel; left filled, they would
        // still hold this panel's items at the next opening.
        Tool.outfitItemList.Clear();
        Tool.SuitList.Clear();
        outfitScrollView?.UnloadScroll();
    }
}

/// <summary>One item cell of the dress list.</summary>
public sealed class OutfitData : MonoBehaviour
{
    public OutfitItem? OutfitItem;
    public GameObject? panelObject;
    public OutfitScrollView? ScrollViewScript;
    public DressingView? dressingViewScript;
    public Sprite? SelectedIcon;
    public Sprite? UnSelectedIcon;
    public Color selectedTextColor = Color.Parse("#FDE5A6");
    public EquipmentManager? equipmentManager;

    private Image? _frame;
    /// <summary>
    /// What the cell last drew. Null equals neither true nor false, so the first Redraw always
    /// draws.
    /// </summary>
    private bool? _drawnSelected;

    /// <summary>
    /// Call once per cell, as each call adds another click listener. ScrollViewScript must be set
    /// beforehand for the icons to be taken from it. With the panel not open, the cell keeps its
    /// item but does not answer clicks.
    /// </summary>
    public void SetItem(OutfitItem item)
    {
        OutfitItem = item;
        panelObject = UIManage.form.GetUIForms(PymTool.OutfitPanelName);
        if (panelObject is null) return;
        equipmentManager = panelObject.GetComponent<EquipmentManager>();
        dressingViewScript = panelObject.Transform.Find("DressingView")?.GetComponent<DressingView>();
        SelectedIcon ??= ScrollViewScript?.SelectedIcon;
        UnSelectedIcon ??= ScrollViewScript?.UnSelectedIcon;
        _frame = Transform.Find("Button")?.GetComponent<Image>();
        Transform.Find("Button")?.GetComponent<Button>()?.OnClick.AddListener(OnClickedEvent);
    }

    /// <summary>Selected: the selected frame, the halo and the gold text; otherwise the plain frame and white text.</summary>
    public void Redraw(OutfitScrollView view, Color selectedColor)
    {
        if (OutfitItem is null) return;
        var selected = OutfitItem.isSure;
        // Compares with the last drawing, not with the item's former mark, so changing isSure has
        // no visible effect until SetImage runs.
        if (_drawnSelected == selected) return;
        _drawnSelected = selected;
        var sprite = selected ? SelectedIcon ?? view.SelectedIcon : UnSelectedIcon ?? view.UnSelectedIcon;
        if (_frame is not null && sprite is not null) _frame.Sprite = sprite;
        // Without frame sprites the frame tells the mark by its colour.
        if (_frame is not null && sprite is null) _frame.Color = Color.Parse(selected ? "#e8a23aff" : "#2b4058ff");
        Transform.Find("halo")?.GameObject.SetActive(selected);
        if (Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Color = selected ? selectedColor : Color.White;
    }

    public void OnClickedEvent()
    {
        // A marked item is already on the preview, so clicking it again does nothing.
        if (OutfitItem is not { } item || item.isSure || equipmentManager is not { } preview || ScrollViewScript is not { } view) return;
        var data = PymTool.Instance.OutfitPanelData;
        switch (item.type)
        {
            case PymTool.SuitType:
                // A suit replaces whatever was worn, so all marks go before SetChooseDressData
                // sets the new one.
                foreach (var i in view.AllItems()) i.isSure = false;
                preview.Parsesuit(item.id);
                break;
            case (int)OutfitType.Water:
                // Must be set first, because ChangeWaterPrefab builds the model's address from it.
                preview.WaterCurDressID = item.id;
                preview.ChangeWaterPrefab();
                break;
            default:
                // A single part breaks up the suit, and the suit tab would otherwise go on marking
                // it.
                preview.CurSuitID = 0;
                // The dressing view counts from 0 and the dress list from 1: a top of type 2 goes
                // to view slot 1 and to DressDataList[2].
                dressingViewScript?.ChangeDressView(item.id.ToString(CultureInfo.InvariantCulture), item.type - 1);
                if (preview.DressDataList[1] != 0 && OutfitTable.GetDressModelData(preview.DressDataList[1]) is { SuitID: "0" })
                    preview.DressDataList = [0, 0, 0, 0, 0];
                preview.ChangeOutfit(item.type, item.id);
                break;
        }
        // The mark is moved in the data first and drawn afterwards; SetImage reads only isSure.
        data.SetChooseDressData(view, item.type, item.id, true);
        view.outfitPanel?.SetImage(view);
    }
}
