using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// A golden bean in the world: walking into it shows a click button beside the capture button; a click reports the
/// pick-up (1601). The bean goes only when the server grants it (1602), so a refused pick-up leaves it in place.
/// </summary>
public sealed class GoldenBean : MonoBehaviour
{
    public const string ClickUiName = "GoldenBeanClickUI";
    public const string GuestNotice = "您是游客身份";
    public const int PickUpId = 1601;

    /// <summary>Beans whose pick-up waits for the server's answer, by type id.</summary>
    private static readonly Dictionary<int, GoldenBean> s_waiting = new();

    internal static void ResetState() => s_waiting.Clear();

    public string clickUiAddress = "";
    public GameObject? clickUiTemplate;
    public GameObject? clickUi;
    private int _typeId;
    private Button? _clickButton;
    private bool _prepared;
    private bool _inside;

    public int TypeId => _typeId;

    public void SetCurTypeId(int id) => _typeId = id;

    protected override void Update() => Prepare();

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        clickUiAddress = "Catch_Prefab_GoldenBeanClickUI.prefab";
        clickUiTemplate = AssetsManage.Instance.LoadAsset<GameObject>(clickUiAddress);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _inside = true;
        if (s_waiting.ContainsKey(_typeId) && s_waiting[_typeId] == this) return;
        Show();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _inside = false;
        clickUi?.SetActive(false);
    }

    private void Show()
    {
        Prepare();
        var capture = ControlManage.instance?.characterMovement?.captureBtn;
        var parent = capture?.Transform.Parent;
        if (clickUi is null && parent?.Find(ClickUiName) is { } named) clickUi = named.GameObject;
        if (clickUi is { IsAlive: true })
        {
            clickUi.SetActive(true);
            return;
        }
        if (clickUiTemplate is null || parent is null || capture is null) return;
        clickUi = EngineObject.Instantiate(clickUiTemplate, parent, false);
        clickUi.Name = clickUiTemplate.Name;
        if (clickUi.Transform is RectTransform rt && capture.Transform is RectTransform cap) rt.AnchoredPosition = cap.AnchoredPosition;
        else clickUi.Transform.Position = capture.Transform.Position;
        _clickButton = clickUi.GetComponent<Button>();
        _clickButton?.OnClick.RemoveAllListeners();
        _clickButton?.OnClick.AddListener(Pick);
    }

    /// <summary>The click: a guest is told so; anyone else reports the pick-up and waits for the answer.</summary>
    public void Pick()
    {
        if (Player.isTourists)
        {
            PopUpWindowTool.Instance.ShowPopUpWindow(GuestNotice);
            return;
        }
        if (s_waiting.ContainsKey(_typeId)) return;
        s_waiting[_typeId] = this;
        clickUi?.SetActive(false);
        new DRET.PostMessage().SendMessage_OneParameter(PickUpId, _typeId);
    }

    /// <summary>The server granted the pick-up of <paramref name="typeId"/>: that bean and its button go.</summary>
    public static void PickedUp(int typeId)
    {
        if (!s_waiting.Remove(typeId, out var bean) || !bean.IsAlive) return;
        if (bean.clickUi is { IsAlive: true } ui) EngineObject.Destroy(ui);
        EngineObject.Destroy(bean.GameObject);
    }

    /// <summary>The server refused the pick-up: the waiting beans stay, and one the player still stands in offers its button again.</summary>
    public static void Refused()
    {
        var beans = s_waiting.Values.ToArray();
        s_waiting.Clear();
        foreach (var bean in beans)
            if (bean.IsAlive && bean._inside) bean.Show();
    }
}

/// <summary>A material pick-up area: it offers a click button beside the capture button that does nothing yet.</summary>
public sealed class AreaDetection : MonoBehaviour
{
    public string clickUiAddress = "";
    public GameObject? clickUiTemplate;
    public GameObject? clickUi;
    private Button? _clickButton;
    private bool _prepared;

    protected override void Update() => Prepare();

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        clickUiAddress = "Prefab/Mirel/Catch/GoldenBeanClickUI";
        clickUiTemplate = Resources.Load<GameObject>(clickUiAddress);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Tag.Contains("Player", StringComparison.Ordinal)) return;
        Debug.Log("玩家进入材料拾取区域");
        Prepare();
        var capture = ControlManage.instance?.characterMovement?.captureBtn;
        var parent = capture?.Transform.Parent;
        if (clickUi is null && parent?.Find(GoldenBean.ClickUiName) is { } named) clickUi = named.GameObject;
        if (clickUi is { IsAlive: true } || clickUiTemplate is null || parent is null || capture is null) return;
        clickUi = EngineObject.Instantiate(clickUiTemplate, parent, false);
        clickUi.Name = clickUiTemplate.Name;
        if (clickUi.Transform is RectTransform rt && capture.Transform is RectTransform cap) rt.AnchoredPosition = cap.AnchoredPosition;
        _clickButton = clickUi.GetComponent<Button>();
        _clickButton?.OnClick.RemoveAllListeners();
        _clickButton?.OnClick.AddListener(() => { });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Tag.Contains("Player", StringComparison.Ordinal)) return;
        Debug.Log("玩家离开材料拾取区域");
        if (clickUi is { IsAlive: true } ui) EngineObject.Destroy(ui);
        clickUi = null;
    }
}
