using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The water panel: the bag on the compound wheel with a preview of the entry pointed at, and the way into the role
/// compound or resolve. Every refusal is a popup; nothing is sent from here.
/// </summary>
public sealed class WaterPanel : MonoBehaviour
{
    public const string PanelName = "RoleCompoundUIPanel_Prefab_WaterPanel";
    public const string CompoundPanelName = "RoleCompoundUIPanel_Prefab_CompoundPanel";
    public const string SureReslovePanelName = "RoleCompoundUIPanel_Prefab_SureReslovePanel";
    public const string TooFewText = "当前水滴数量不满足合成条件";
    public const string NothingChosenText = "请选择合成素材";
    public const string HumanChosenText = "已经合成人型";
    public const string FinishedText = "当前只开放第五阶";
    public const string NoResolveText = "请选择分解素材";
    public const string NotHumanText = "请选择人型素材";

    public Button? BackButton;
    public Button? CompoundButton;
    public Button? ResloveButton;
    public RoleCameraController? rcctrl;
    public int needDropCount = 32;
    public int savedCastingRole = -1;

    protected override void OnEnable()
    {
        rcctrl = RoleCameraController.FindOrCreate();
        rcctrl.WaterPanle = GameObject;
        savedCastingRole = Player.castingRole;
    }

    protected override void Start() => Init();

    public void Init()
    {
        rcctrl = RoleCameraController.FindOrCreate();
        BackButton = PanelButton.Bind(Transform, "BackButton", BackEvent);
        CompoundButton = PanelButton.Bind(Transform, "CompoundButton", CompoundEvent);
        ResloveButton = PanelButton.Bind(Transform, "ResloveButton", ResloveEvent);
    }

    /// <summary>The first refusal of the compound checks, in their order, or null when the compound may open.</summary>
    public string? CompoundRefusal()
    {
        var hub = rcctrl;
        if (hub is null || hub.roleWaterData.allData.Count < needDropCount) return TooFewText;
        if (hub.roleDataItems.Count == 0) return NothingChosenText;
        if (hub.roleDataItems[0].type > 9) return HumanChosenText;
        if (hub.isCompoundFinished) return FinishedText;
        return null;
    }

    public void CompoundEvent()
    {
        if (CompoundRefusal() is { } text)
        {
            Refuse(text);
            return;
        }
        VoskKestTool.Instance.ShowUIPanel(CompoundPanelName);
        UIManage.form.DestroyUI(GameObject.Name);
    }

    public void ResloveEvent()
    {
        var chosen = rcctrl?.roleDataItems;
        if (chosen is null || chosen.Count == 0) { Refuse(NoResolveText); return; }
        if (chosen[0].type <= 9) { Refuse(NotHumanText); return; }
        VoskKestTool.Instance.RemoveUICameraRoleTypeLayer();
        VoskKestTool.Instance.ShowUIPanel(SureReslovePanelName);
    }

    public void BackEvent()
    {
        Player.castingRole = savedCastingRole;
        UIManage.form.DestroyUI(GameObject.Name);
    }

    /// <summary>The popup hides the role view; either of its buttons puts it back.</summary>
    private static void Refuse(string text)
    {
        VoskKestTool.Instance.RemoveUICameraRoleTypeLayer();
        PopUpWindowTool.Instance.ShowPopUpWindow(text, VoskKestTool.Instance.AddUICameraRoleTypeLayer);
    }

    protected override void OnDestroy() => VoskKestTool.Instance.RestoreThirdPersonEnvironment();
}

/// <summary>The water panel's role list; rows come from the panel's template, the list fetches the roles.</summary>
public sealed class WaterScrollView : MonoBehaviour
{
    public GameObject? childItemPrefab;
    public GameObject? roleItem;
    public GridLayoutGroup? contentLayoutGroup;
    public ContentSizeFitter? sizeFitter;
    public RectTransform? content;
    public RoleCameraController? ctrl;

    protected override void OnEnable() => Init();

    public void Init()
    {
        ctrl = RoleCameraController.FindOrCreate();
        content = Transform.Find("Viewport/Content")?.GetComponent<RectTransform>();
        contentLayoutGroup = content?.GetComponent<GridLayoutGroup>();
        sizeFitter = content?.GetComponent<ContentSizeFitter>();
        if (contentLayoutGroup is not null) contentLayoutGroup.Enabled = true;
        if (sizeFitter is not null) sizeFitter.Enabled = true;
        ctrl.GetUserAllRoleData(() => Invoke(nameof(EnableFalseGrid), 0.05f));
    }

    public void EnableFalseGrid()
    {
        if (contentLayoutGroup is not null) contentLayoutGroup.Enabled = false;
        if (sizeFitter is not null) sizeFitter.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (content is not null)
            foreach (var child in content.Transform.Children.ToList()) Destroy(child.GameObject);
        Resources.UnloadUnusedAssets();
    }
}

/// <summary>
/// Watches an item of a recycled list every frame and asks for items at either end as it crosses the viewport's
/// edges: the first active item tests the head edge, the last (still alive and active after that) the tail edge.
/// </summary>
public abstract class ListEdgeWatcher : MonoBehaviour
{
    public RectTransform? rowRect;
    public RectTransform? viewportRect;
    public Vector3[] rowCorners = new Vector3[4];
    public Vector3[] viewportCorners = new Vector3[4];
    public RoleCameraController? comCtrl;
    public Action? onAddHead;
    public Action? onRemoveHead;
    public Action? onAddLast;
    public Action? onRemoveLast;

    public bool IsFirst() => Transform.Parent?.Children.FirstOrDefault(c => c.GameObject.ActiveSelf) == Transform;

    public bool IsLast() => Transform.Parent?.Children.LastOrDefault(c => c.GameObject.ActiveSelf) == Transform;

    protected override void Update() => ListenConrners();

    public void ListenConrners()
    {
        rowRect ??= GetComponent<RectTransform>();
        if (rowRect is null || viewportRect is null) return;
        rowRect.GetWorldCorners(rowCorners);
        viewportRect.GetWorldCorners(viewportCorners);
        if (IsFirst()) AtHead();
        if (IsAlive && GameObject.ActiveSelf && IsLast()) AtTail();
    }

    /// <summary>The first item's test against the viewport's head edge, on fresh corners.</summary>
    protected abstract void AtHead();

    /// <summary>The last item's test against the viewport's tail edge, on fresh corners.</summary>
    protected abstract void AtTail();
}

/// <summary>Watches a row of a vertical list against the viewport's top and bottom (world y); one step an edge a frame.</summary>
public abstract class VerticalRowWatcher : ListEdgeWatcher
{
    protected override void AtHead()
    {
        if (rowCorners[0].Y > viewportCorners[1].Y) onRemoveHead?.Invoke();
        else if (rowCorners[1].Y < viewportCorners[1].Y) onAddHead?.Invoke();
    }

    protected override void AtTail()
    {
        if (rowCorners[0].Y > viewportCorners[0].Y) onAddLast?.Invoke();
        else if (rowCorners[1].Y < viewportCorners[0].Y) onRemoveLast?.Invoke();
    }
}

/// <summary>Row watcher of the drop grids.</summary>
public sealed class WaterRow : VerticalRowWatcher { }

/// <summary>Row watcher of the role lists.</summary>
public sealed class RoleRow : VerticalRowWatcher { }

/// <summary>A role button of a horizontal list: watches its edges and, clicked, chooses its role.</summary>
public sealed class RoleBtnItem : ListEdgeWatcher
{
    public RoleDataItem? RoleData;
    public Button? button;

    protected override void Start()
    {
        comCtrl ??= RoleCameraController.Find();
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnClickEvent);
    }

    /// <summary>Against the viewport's left edge (world x); both tests run.</summary>
    protected override void AtHead()
    {
        if (rowCorners[3].X < viewportCorners[0].X) onRemoveHead?.Invoke();
        if (rowCorners[0].X > viewportCorners[0].X) onAddHead?.Invoke();
    }

    /// <summary>Against the viewport's right edge (world x); both tests run.</summary>
    protected override void AtTail()
    {
        if (rowCorners[3].X < viewportCorners[3].X) onAddLast?.Invoke();
        if (rowCorners[0].X > viewportCorners[3].X) onRemoveLast?.Invoke();
    }

    public void OnClickEvent()
    {
        if (Transform.Parent is { } parent)
            foreach (var sibling in parent.Children)
                if (sibling.GetComponent<Image>() is { } image) image.Color = new Color(1, 1, 1, 1);
        if (GetComponent<Image>() is { } own) own.Color = new Color(0, 0, 1, 1);
        var level = int.TryParse(Transform.Find("Text")?.GetComponent<Text>()?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var lv) ? lv : 0;
        if (RoleData is not null) comCtrl?.SetRoleType(RoleData.type, level);
    }
}
