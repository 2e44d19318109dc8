using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The mount stage panel: the target mount of a merge by stage, its model and description, and the reachable stages.</summary>
public sealed class MountStagePanel : MonoBehaviour
{
    public const string PanelName = "MountUIPanel_Prefab_MountStagePanel";
    public const string RoleRootName = "RoleRoot";
    public const string ModelPath = "Prefab/Vosk/MountModel/{0}";
    public const string GuestText = "您是游客身份,未拥有水滴";

    /// <summary>First and last merge id of stages 1 to 5.</summary>
    public static readonly (int min, int max)[] StageMergeIds = [(10, 10), (11, 12), (13, 14), (15, 16), (17, 17)];

    public int stageCount = 5;
    public Button? backButton;
    public Button? compoundBtn;
    public Button? nextButton;
    public Button? lastButton;
    public GameObject[] stageButtons = [];
    public RoleCameraController? stageCtrl;
    public GameObject? LoadingObj;
    public Text? titleText;
    public int stageMaxMergeId;
    public int stageMinMergeId;

    protected override void OnEnable()
    {
        stageCtrl = RoleCameraController.FindOrCreate();
        stageCtrl.MountStagePanle = GameObject;
        LoadingObj = Transform.Find("Loading")?.GameObject;
        ReadMountDesc.ReadFromCSV("_MountCompound");
        stageCtrl.roleRoot = RoleRoot();
        if (string.IsNullOrEmpty(GMEVoice.UserId))
            PopUpWindowTool.Instance.ShowPopUpWindow(GuestText, () =>
            {
                UIManage.form.DestroyUI("PopUpWindow");
                UIManage.form.DestroyUI(PanelName);
            });
        backButton = Transform.Find("BackButton")?.GetComponent<Button>();
        compoundBtn = Transform.Find("CompoundButton")?.GetComponent<Button>();
        nextButton = Transform.Find("NextButton")?.GetComponent<Button>();
        lastButton = Transform.Find("LastButton")?.GetComponent<Button>();
        titleText = Transform.Find("Title/Text")?.GetComponent<Text>();
        nextButton?.GameObject.SetActive(false);
        lastButton?.GameObject.SetActive(false);
        Rebind(compoundBtn, CompoundButtonEvent);
        Rebind(nextButton, NextButtonEvent);
        Rebind(lastButton, LastButtonEvent);
        var stage = Transform.Find("Stage");
        stageButtons = stage is null ? [] : stage.Children.Take(stageCount).Select(c => c.GameObject).ToArray();
        for (int k = 1; k <= stageButtons.Length; k++)
        {
            var n = k;
            Rebind(stageButtons[k - 1].GetComponent<Button>(), () => stageButtonOnClickEvent(n));
        }
        stageButtonOnClickEvent(1);
        LoadingObj?.SetActive(false);
        Rebind(backButton, BackEvent);
    }

    private static void Rebind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>The root "RoleRoot" of the scene, made far from the world when missing; shown, since the panel shows its models there.</summary>
    public static Transform RoleRoot()
    {
        GameObject? found = null;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.Name == RoleRootName) found = root;
        if (found is null)
        {
            found = new GameObject(RoleRootName);
            found.Transform.Position = new Vector3(-1000, 0, 0);
            found.Transform.Rotation = Quaternion.Identity;
            found.Transform.LocalScale = Vector3.One;
        }
        found.SetActive(true);
        return found.Transform;
    }

    public void stageButtonOnClickEvent(int stage)
    {
        if (stageCtrl is null) return;
        RecycledGrid<MountRowData>.Clear(stageCtrl.roleRoot);
        foreach (var b in stageButtons) b.Transform.Find("bg")?.GameObject.SetActive(false);
        if (stage >= 1 && stage <= stageButtons.Length) stageButtons[stage - 1].Transform.Find("bg")?.GameObject.SetActive(true);
        if (stage >= 1 && stage <= StageMergeIds.Length)
        {
            (stageMinMergeId, stageMaxMergeId) = StageMergeIds[stage - 1];
            stageCtrl.currentMountCompoundNum = stageMinMergeId;
        }
        ShowMount(stageCtrl.currentMountCompoundNum);
        var more = stageCtrl.currentMountCompoundNum < stageMaxMergeId;
        nextButton?.GameObject.SetActive(more);
        lastButton?.GameObject.SetActive(more);
    }

    private void ShowMount(int mergeId)
    {
        if (stageCtrl is null) return;
        if (titleText is not null) titleText.Value = ReadMountDesc.GetIpModelData(mergeId)?.Description ?? "";
        stageCtrl.RoleObjs = SpawnModel(stageCtrl, mergeId);
        if (stageCtrl.RoleObjs is { } model)
        {
            ChangeModelTransform(model, mergeId);
            model.Transform.LocalRotation = VectorMath.Euler(0, -150, 0);
        }
    }

    /// <summary>The mount model of a merge id under the hub's role root, or null when there is none.</summary>
    public static GameObject? SpawnModel(RoleCameraController hub, int mergeId)
    {
        var template = Resources.Load<GameObject>(string.Format(CultureInfo.InvariantCulture, ModelPath, mergeId));
        if (template is null || hub.roleRoot is null) return null;
        var model = Instantiate(template, hub.roleRoot);
        model.Name = template.Name;
        return model;
    }

    public void NextButtonEvent() => StepMount(+1);

    public void LastButtonEvent() => StepMount(-1);

    private void StepMount(int by)
    {
        if (stageCtrl is null) return;
        var next = stageCtrl.currentMountCompoundNum + by;
        if (by > 0 ? next > stageMaxMergeId : next < stageMinMergeId) return;
        RecycledGrid<MountRowData>.Clear(stageCtrl.roleRoot);
        stageCtrl.currentMountCompoundNum = next;
        ShowMount(next);
        Resources.UnloadUnusedAssets();
    }

    public void CompoundButtonEvent()
    {
        if (stageCtrl is null) return;
        RecycledGrid<MountRowData>.Clear(stageCtrl.roleRoot);
        foreach (var b in stageButtons) b.Transform.Find("bg")?.GameObject.SetActive(false);
        if (stageCtrl.currentMountCompoundNum == 0) return;
        VoskKestTool.Instance.ShowUIPanel(MountCompoundPanel.PanelName);
        UIManage.form.HideUI(GameObject.Name);
    }

    public void BackEvent()
    {
        if (stageCtrl is null) return;
        RecycledGrid<MountRowData>.Clear(stageCtrl.roleRoot);
        stageCtrl.currentMountCompoundNum = 0;
        foreach (var b in stageButtons) b.Transform.Find("bg")?.GameObject.SetActive(false);
        UIManage.form.DestroyUI(GameObject.Name);
    }

    public void SureButtonEvent()
    {
        if (stageCtrl is not null) Player.currentCompound = stageCtrl.currentMountCompoundNum;
        UIManage.form.HideUI(GameObject.Name);
    }

    /// <summary>A hidden panel is destroyed with its models; the next show makes it anew.</summary>
    protected override void OnDisable()
    {
        if (stageCtrl is { IsAlive: true, roleRoot: { } root })
            foreach (var c in root.Children.ToList())
            {
                c.GameObject.SetActive(false);
                Destroy(c.GameObject);
            }
        if (UIManage.form.GetUIForms(GameObject.Name) == GameObject) UIManage.form.DestroyUI(GameObject.Name);
    }

    /// <summary>Stage button i (by its object name) is interactable exactly when level &lt; i and i &lt;= reachable.</summary>
    public void SetUpLevelBtn(int level, int reachable)
    {
        if (Transform.Find("Stage") is not { } stage) return;
        foreach (var child in stage.Children)
            if (int.TryParse(child.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && child.GetComponent<Button>() is { } b)
                b.Interactable = level < n && n <= reachable;
    }

    /// <summary>The model's local position under the role root by merge id; null for any other id.</summary>
    public static Vector3? ModelPosition(int mergeId) => mergeId switch
    {
        10 => new(0, -2.5f, 0),
        11 => new(0, -4, 0),
        12 => new(0, -3.4f, 0),
        13 => new(0, -2, 0),
        14 => new(0, -1.5f, 0),
        15 => new(-0.5f, -2.6f, 0),
        16 => new(0, -4.5f, 0),
        17 => new(0, -1.5f, 0),
        _ => null,
    };

    public static void ChangeModelTransform(GameObject model, int mergeId)
    {
        if (ModelPosition(mergeId) is { } p) model.Transform.LocalPosition = p;
    }

    public static readonly string[] MountNames =
        ["N蜻蜓飞行器(1座)", "R蜻蜓飞行器(2座)", "R蝴蝶飞行器(2座)", "SR蜻蜓飞行器(4座)", "SR蝴蝶飞行器(4座)", "SSR蜻蜓飞行器(6座)", "SSR蝴蝶飞行器(6座)", "UR蝴蝶飞行器(8座)"];

    public static int CompoundMountNameReplaceId(string? name) => name is null || Array.IndexOf(MountNames, name) is var i && i < 0 ? -1 : 10 + i;
}

/// <summary>The mount merge's data: ingredients by merge id, the reachable stage and the stage costs. Holds no state.</summary>
public sealed class MountCompoundPanelData
{
    public const string FaultText = "解析错误,请联系管理员";
    public const string NoneText = "没有符合规则的合成材料";

    public static readonly string[] Species =
        ["大蓝闪蝶", "淡绿无螯蛱蝶", "黄粉蝶", "白凤蝶", "红裙蛱蝶", "贝茨蛱蝶", "多尾凤蛾", "鸟翼凤蝶", "红涡蛱蝶", "华艳色蟌", "红蜻蜓", "彩裳蜻蜓", "帝王伟蜓", "闪蓝色蟌", "碧伟蜓"];

    public static int NameReplaceType(string? name) => name is null ? 0 : Array.IndexOf(Species, name) + 1;

    /// <summary>
    /// The ingredients of a merge id. A reply that does not parse shows a popup and gives nothing (so the caller keeps
    /// what it had); a request that cannot be sent calls nothing.
    /// </summary>
    public void GetBackpackMountItemData(string mergeId, string? userId, Action<List<MountItemData>> callback, Action? fault = null) =>
        PostManage.NetSendJson(VoskLuaTool.MaterialPath, PostManage.ToJson(new { mergeId, userId = userId ?? "" }), reply =>
        {
            if (ParsingBackpackWaterData(reply) is { } list) callback(list);
            else fault?.Invoke();
        });

    /// <summary>The "productList" of a reply; an empty reply gives an empty list, a fault a popup and null.</summary>
    public List<MountItemData>? ParsingBackpackWaterData(string? reply)
    {
        var list = new List<MountItemData>();
        if (string.IsNullOrEmpty(reply)) return list;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            foreach (var p in doc.RootElement.GetProperty("productList").EnumerateArray())
            {
                var name = p.GetProperty("productName").GetString() ?? "";
                var idElement = p.GetProperty("productId");
                var idText = idElement.ValueKind == JsonValueKind.String ? idElement.GetString() : idElement.GetRawText();
                var id = int.Parse(idText ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                list.Add(new MountItemData(NameReplaceType(name), id, name, false));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(FaultText);
            return null;
        }
    }

    /// <summary>Fills the hub's ingredient grid for its merge id; after a fault the previous list stays, shown from the top.</summary>
    public void SetUserAllMountItemData(RoleCameraController hub, LoopDataSystem<MountRowData> previous, Action? callback)
    {
        var fresh = hub.mountItemApdater;
        GetBackpackMountItemData(hub.currentMountCompoundNum.ToString(CultureInfo.InvariantCulture), GMEVoice.UserId, list =>
        {
            if (list.Count == 0) PopUpWindowTool.Instance.ShowPopUpWindow(NoneText);
            else fresh.InitData(MountRowData.Rows(list, hub.WaterRowMaxNum));
            callback?.Invoke();
        }, () =>
        {
            if (hub.mountItemApdater != fresh) return;
            previous.InitData(previous.allData.ToList());
            hub.mountItemApdater = previous;
            callback?.Invoke();
        });
    }

    public bool HaveCompoundCard() => false;

    /// <summary>The reachable stage from a level by the number of mount ingredients owned; no call back without a count.</summary>
    public void GetCompundStageNum(RoleCameraController hub, int level, Action<int> callback) =>
        GetBackpackMountItemData("", "", list => callback(Reachable(hub, level, list.Count)));

    public int Reachable(RoleCameraController hub, int level, int n) => CompoundStages.Reachable(hub, level, n, HaveCompoundCard());

    /// <summary>Ingredients from level <c>currentMountlv</c> to target stage <c>currentMountCompoundNum</c>.</summary>
    public int NeedCompoundNum(RoleCameraController hub) => CompoundStages.Needed(hub.currentMountCompoundNum, hub.currentMountlv);
}

/// <summary>
/// Shows the models under the hub's role root in a picture of the panel: a camera of its own, kept beside the role
/// root (not under it, since the panels clear the root's children), frames whatever the root holds.
/// </summary>
public sealed class RoleRootView : MonoBehaviour
{
    public const string CameraName = "RoleRootCamera";

    public Camera? viewCamera;
    public RenderTexture? texture;
    public float distance = 9;

    protected override void OnEnable()
    {
        texture ??= new RenderTexture(512, 512) { Name = CameraName };
        if (GetComponent<RawImage>() is { } picture) picture.Texture = texture;
    }

    protected override void LateUpdate()
    {
        var hub = RoleCameraController.Find();
        if (hub?.roleRoot is not { IsAlive: true } root || texture is null) return;
        if (viewCamera is not { IsAlive: true })
        {
            var go = GameObject.Find(CameraName) ?? new GameObject(CameraName);
            viewCamera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
            viewCamera.ClearFlags = CameraClearFlags.SolidColor;
            viewCamera.BackgroundColor = new Color(0.1f, 0.14f, 0.2f, 1);
            viewCamera.FieldOfView = 40;
            viewCamera.FarClipPlane = 60;
        }
        viewCamera.TargetTexture = texture;
        viewCamera.Enabled = true;
        var renderers = root.GameObject.GetComponentsInChildren<Renderer>();
        var bounds = new Bounds(root.Position, System.Numerics.Vector3.Zero);
        if (renderers.Length > 0)
        {
            bounds = renderers[0].Bounds;
            foreach (var r in renderers.Skip(1)) bounds.Encapsulate(r.Bounds);
        }
        var size = MathF.Max(2, bounds.Size.Length());
        var eye = bounds.Center + new System.Numerics.Vector3(0, size * 0.25f, -MathF.Max(distance, size * 1.3f));
        viewCamera.Transform.Position = eye;
        viewCamera.Transform.LookAt(bounds.Center);
    }

    protected override void OnDisable()
    {
        if (viewCamera is { IsAlive: true }) viewCamera.Enabled = false;
    }
}
