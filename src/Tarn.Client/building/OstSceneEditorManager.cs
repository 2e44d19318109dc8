using System.Numerics;
using Tarn.Engine;
using TarnSDK;

public enum OperatType { Trans = 0, Create = 1, Delete = 2 }

/// <summary>One undo record: the pieces it concerns and the placement to restore or to re-create at.</summary>
public sealed class OperatingSteps
{
    public List<ArchitecturePrefabItem> prefabItems = new();
    public List<ArchitectureData> architectureDatas = new();
    public OperatType operatType;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    public OperatingSteps() { }

    public OperatingSteps(OperatType type, ArchitecturePrefabItem item, Vector3 position, Quaternion rotation)
    {
        operatType = type;
        prefabItems.Add(item);
        this.position = position;
        this.rotation = rotation;
    }
}

/// <summary>
/// The controller of the editor scene: the manor being edited, the buildable volume and its outline, the root of all
/// pieces, the handles and the undo list; spawning, cloning and undo.
/// </summary>
public sealed partial class OstSceneEditorManager : MonoBehaviour
{
    public const string ItemRootTag = "ItemRoot";
    public const string PrefabFolder = "ArchitecturePrefab/Prefab/";

    private static OstSceneEditorManager? s_instance;
    private static EngineContext? s_context;

    /// <summary>The live manager of the current engine context, if any.</summary>
    public static OstSceneEditorManager? Instance =>
        s_instance is { IsAlive: true } m && EngineContext.HasCurrent && s_context == EngineContext.Current ? m : null;

    public GameObject? itemRoot;
    private static string curManorId = "";
    private static string curTribeId = "";
    // Folders under the application data folder, kept in the stored form; LayoutFolder builds them portably.
    public static string savePath = "\\Resources\\ArchitecturePrefab\\SaveFile";
    public static string saveFileName = "";
    public static string loadPath = "\\Resources\\ArchitecturePrefab\\LoadFile";
    public static string loadFileName = "";
    public static string pathCSV = "/app/user/upload";
    public static string pathID = "/app/user/updateUserHousingDocuments";
    public static string queryFile = "/app/user/queryUserHousingDocuments";
    public Dictionary<string, string> uDIc = new();
    public float manorSide = 20;
    public float manorHeight = 20;
    private Bounds _buildBound;
    private Vector2 _adsorbBeginVec;
    private bool _haveChange;
    public GameObject? scopePlane;
    public GameObject? positionHandles;
    public GameObject? rotationHandles;
    public List<OperatingSteps> operatingSteps = new();

    public static string CurManorId { get => curManorId; set => curManorId = value ?? ""; }
    public static string CurTribeId { get => curTribeId; set => curTribeId = value ?? ""; }
    public float Side { get => manorSide; set => manorSide = value; }
    public float Height { get => manorHeight; set => manorHeight = value; }
    public Bounds BuildBound { get => _buildBound; set => _buildBound = value; }
    public Vector2 AdsorbBeginVec { get => _adsorbBeginVec; set => _adsorbBeginVec = value; }
    public bool HaveChange { get => _haveChange; set => _haveChange = value; }

    /// <summary>
    /// A stored folder such as "\Resources\ArchitecturePrefab\SaveFile" as a path under the data folder, whatever the
    /// platform's separator; parts that would climb out of the data folder are dropped.
    /// </summary>
    public static string LayoutFolder(string stored)
    {
        var parts = stored.Split('\\', '/').Where(p => p.Length > 0 && p != "." && p != "..").ToArray();
        return Path.Combine([DRET.ExportDataUtil.DataRoot, .. parts]);
    }

    protected override void Awake()
    {
        if (Instance is not null) return;
        s_instance = this;
        s_context = EngineContext.Current;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        EnterScene();
    }

    /// <summary>The scene entry: table, UI framework, settings, catalogue, the manor choice's plot and the plot set-up.</summary>
    private void EnterScene()
    {
        try { ArchitectureTable.ReadFromCSV("_Architecture"); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { Debug.LogWarning("建筑表读取失败: " + e.Message); }
        try
        {
            UIManage.intiUIFrame.InitUIFrame(null, null, true);
            ArchitectureUIManage.Instance.Init();
            OstKeshTool.Instance.utilityScript.ShowItemSelect();
        }
        catch (InvalidOperationException e)
        {
            // A bare editor scene (tests, tools) has no UI framework; the settings still load.
            ArchitectureUIManage.Instance.Init();
            Debug.LogWarning("编辑器界面未就绪: " + e.Message);
        }
        itemRoot = GameObject.FindWithTag(ItemRootTag);
        CurManorId = PcChoiceManor.curManorID;
        Side = PcChoiceManor.curSize;
        Height = PcChoiceManor.curHeigt;
        saveFileName = "\\" + curManorId + ".CSV";
        loadFileName = "\\" + curManorId + ".CSV";
        QueryLayout();
        InitScene();
    }

    /// <summary>The manor's last layout is asked for here; the layout road fills it in.</summary>
    partial void QueryLayout();

    public void InitScene()
    {
        BuildBound = new Bounds(new Vector3(0, Height * 0.5f - 0.05f, 0), new Vector3(Side, Height, Side));
        if (scopePlane is { IsAlive: true } plane)
        {
            var s = plane.Transform.LocalScale;
            plane.Transform.LocalScale = new Vector3(Side, s.Y, Side);
            if (plane.GetComponent<LineRenderer>() is { } line)
                for (int i = 0; i < line.PositionCount; i++)
                {
                    var p = line.GetPosition(i);
                    line.SetPosition(i, new Vector3(MathF.Sign(p.X) * Side / 2, MathF.Sign(p.Y) * Height, MathF.Sign(p.Z) * Side / 2));
                }
        }
        positionHandles?.SetActive(false);
        rotationHandles?.SetActive(false);
    }

    /// <summary>The world point at the screen centre (every layer but the selected piece), or (0, 1, 0).</summary>
    public static Vector3 CameraCenterPoint()
    {
        if (Camera.Main is not { } cam) return new Vector3(0, 1, 0);
        var centre = new Vector3(ScreenSize.Width / 2, ScreenSize.Height / 2, 0);
        return Physics.Raycast(cam.ScreenPointToRay(centre), out var hit, 1000f, -513) ? hit.Point : new Vector3(0, 1, 0);
    }

    public Vector3 GetCameraCenterPoint() => CameraCenterPoint();

    public bool IsOutside(Vector3 p) => !BuildBound.Contains(p);

    public void ChangeScopeState(bool show) => scopePlane?.SetActive(show);

    /// <summary>A catalogue row placed in front of the camera, selected, and recorded as a creation.</summary>
    public ArchitecturePrefabItem? ShowPrefabItem(ArchitectureData row)
    {
        var item = Spawn(row, CameraCenterPoint(), Quaternion.Identity);
        if (item is null) return null;
        AddOperatingSteps(new OperatingSteps(OperatType.Create, item, item.Transform.Position, item.Transform.Rotation));
        HaveChange = true;
        return item;
    }

    /// <summary>A piece of a row with a given index at a given placement, selected; nothing is recorded.</summary>
    public ArchitecturePrefabItem? ShowPrefabItem2(ArchitectureData row, int index, Vector3 position, Quaternion rotation)
    {
        var item = Spawn(row, position, rotation);
        if (item is not null) item.itemIndex = index;
        return item;
    }

    private ArchitecturePrefabItem? Spawn(ArchitectureData row, Vector3 position, Quaternion rotation)
    {
        var fsm = FSMSystem.Instance;
        fsm.PitchItem?.ChangeState(ItemState.HasPlaced);
        fsm.pitchObject = null;
        var template = Resources.Load<GameObject>(PrefabFolder + row.ModelUrl);
        if (template is null)
        {
            Debug.LogError("找不到建筑模型: " + PrefabFolder + row.ModelUrl);
            return null;
        }
        var go = EngineObject.Instantiate(template, position, rotation, itemRoot?.Transform);
        var item = go.GetComponent<ArchitecturePrefabItem>() ?? go.AddComponent<ArchitecturePrefabItem>();
        fsm.pitchObject = go;
        item.ChangeState(ItemState.IsDraging);
        item.architectureData = row;
        PrefabItemDataManage.Instance.AddPrefabItemList(item);
        ArchitectureUIManage.Instance.ShowRightUI();
        PositionHandles.Current?.SetTarget(go.Transform);
        return item;
    }

    /// <summary>A clone next to the piece, snapped onto it; refused when its place lies outside the volume.</summary>
    public ArchitecturePrefabItem? CloneItem(int direction, ArchitecturePrefabItem piece)
    {
        if (piece.architectureData is not { } row) return null;
        var p = piece.GetNearPos(direction);
        if (!BuildBound.Contains(p)) return null;
        var index = PrefabItemDataManage.Instance.GetItemIndex();
        var clone = ShowPrefabItem2(row, index, p, piece.Transform.Rotation);
        if (clone is null) return null;
        clone.AdsorbToItem(piece);
        AddOperatingSteps(new OperatingSteps(OperatType.Create, clone, clone.Transform.Position, clone.Transform.Rotation));
        HaveChange = true;
        return clone;
    }

    public void AddOperatingSteps(OperatingSteps step) => operatingSteps.Add(step);
    public void ClearOperatingSteps() => operatingSteps.Clear();

    /// <summary>Undoes the newest record; there is no redo.</summary>
    public void RecoverOperatingSteps()
    {
        if (operatingSteps.Count == 0) return;
        HaveChange = true;
        var step = operatingSteps[^1];
        operatingSteps.RemoveAt(operatingSteps.Count - 1);
        Apply(step);
    }

    private void Apply(OperatingSteps step)
    {
        var fsm = FSMSystem.Instance;
        fsm.PitchItem?.ChangeState(ItemState.HasPlaced);
        fsm.pitchObject = null;
        var registry = PrefabItemDataManage.Instance;
        switch (step.operatType)
        {
            case OperatType.Trans:
                foreach (var recorded in step.prefabItems)
                {
                    var live = InScene(recorded) ? recorded : registry.FindByIndex(recorded.itemIndex);
                    if (live is null) continue;
                    live.ChangePosition(step.position);
                    live.Transform.Rotation = step.rotation;
                    fsm.pitchObject = live.GameObject;
                    PositionHandles.Current?.SetTarget(live.Transform);
                }
                break;
            case OperatType.Create:
                foreach (var recorded in step.prefabItems)
                {
                    if (InScene(recorded))
                    {
                        registry.RemovePrefabItem(recorded);
                        EngineObject.Destroy(recorded.GameObject);
                    }
                    else if (registry.FindByIndex(recorded.itemIndex) is { } live)
                    {
                        EngineObject.Destroy(live.GameObject);
                        registry.RemovePrefabItem(live);
                    }
                }
                positionHandles?.SetActive(false);
                rotationHandles?.SetActive(false);
                break;
            case OperatType.Delete:
                foreach (var recorded in step.prefabItems)
                    if (recorded.architectureData is { } row) ShowPrefabItem2(row, recorded.itemIndex, step.position, step.rotation);
                break;
        }
    }

    // A destroyed piece stays readable in its record; only a live one is "still in the scene".
    private static bool InScene(ArchitecturePrefabItem item) => item.IsAlive && item.GameObject.IsAlive;
}
