using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The channel list: ten normal, three flight and three treasure channels; a switch asks first. Flight and
/// treasure channels need the game server's consent (1503), which comes back through the scripts.</summary>
public sealed class UIChannelPanel : MonoBehaviour
{
    public const string PanelKey = MirelEventTool.ChannelPanel;
    public const string CellAddress = "Channel_Prefab_Cell.prefab";
    public const string NormalName = "频道";
    public const string FlightName = "飞行频道";
    public const string TreasureName = "寻宝频道";
    public const string NoVehicleNotice = "请在背包装备飞行器后进入飞行频道！";
    public const float CellHeight = 94f;

    private static UIChannelPanel? s_instance;

    internal static void ResetState() => s_instance = null;

    /// <summary>The panel made last; a stand-in object when none is open, so the scripts' consent still asks.</summary>
    public static UIChannelPanel Instance
    {
        get
        {
            if (!Alive(s_instance)) s_instance = FindObjectOfType<UIChannelPanel>();
            if (s_instance is null)
            {
                var go = new GameObject(nameof(UIChannelPanel));
                s_instance = go.AddComponent<UIChannelPanel>();
            }
            return s_instance;
        }
    }

    public Text? curChannelName;
    public ScrollRect? scrollRect;
    public int normalChannelCount = 10;
    public int flightChannelCount = 3;
    public int treasureChannelCount = 3;

    public readonly List<ChannelCellPanel> cells = new();

    /// <summary>The channel names in list order: normal, flight, treasure.</summary>
    public IEnumerable<string> ChannelNames()
    {
        for (int i = 1; i <= normalChannelCount; i++) yield return NormalName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= flightChannelCount; i++) yield return FlightName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= treasureChannelCount; i++) yield return TreasureName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        s_instance = this;
        SetCurChannelName(NormalName);
        if (scrollRect?.Content is not { } content) return;
        var template = AssetsManage.Instance.LoadAsset<GameObject>(CellAddress);
        if (template is null) return;
        // The list's height follows the counts, whatever the cell template's own height.
        content.SizeDelta = content.SizeDelta with { Y = (flightChannelCount + treasureChannelCount + normalChannelCount) * CellHeight };
        foreach (var name in ChannelNames())
        {
            var cell = Instantiate(template, content).GetComponent<ChannelCellPanel>();
            if (cell is null) continue;
            cell.SetCurName(name);
            cell.SetCurState(name == PhotonConnect.RoomName);
            cells.Add(cell);
        }
    }

    protected override void OnEnable() => SetChildImage(PhotonConnect.RoomName);

    public void SetChildImage(string roomName)
    {
        foreach (var cell in cells)
            if (cell.IsAlive) cell.SetCurState(cell.ChannelName == roomName);
    }

    public void SetCurChannelName(string text)
    {
        if (curChannelName is not null) curChannelName.Value = text;
    }

    public void HideCurUI() => UIManage.form.HideUI(GameObject.Name);

    /// <summary>Asks whether to switch to <paramref name="channelName"/>; agreeing switches and leaves the team.</summary>
    public void ChangeChannelPopUp(string channelName)
    {
        UIManage.form.HideUI(PanelKey);
        var tool = MirelEventTool.Instance;
        tool.ShowPopUp("通知", "是否切换至" + channelName,
        [
            new PopCreat("拒绝", tool.HidePopUp),
            new PopCreat("同意", () =>
            {
                SetChildImage(channelName);
                tool.ChangeChannel(channelName, null);
                UIManage.form.HideUI(PanelKey);
                tool.HidePopUp();
                Wim.TeamPanel.Instance.ClearTeamPanel();
            }),
        ]);
    }

    /// <summary>A cell was pressed: the current channel does nothing; a normal one asks at once; flight and
    /// treasure channels ask the game server first.</summary>
    internal void OnCellClicked(ChannelCellPanel cell)
    {
        var name = cell.ChannelName;
        if (name == PhotonConnect.RoomName) return;
        int kind;
        if (name.Contains(FlightName, StringComparison.Ordinal))
        {
            HidePanelAbove(cell);
            if (!MirelEventTool.Instance.VehicleIsEquip)
            {
                PopUpWindowTool.Instance.ShowPopUpWindow(NoVehicleNotice);
                return;
            }
            if (PlayerFlight.isFlight) BubbleTreasure.CreateTreasure();
            kind = 1;
        }
        else if (name.Contains(TreasureName, StringComparison.Ordinal))
        {
            HidePanelAbove(cell);
            kind = 2;
        }
        else
        {
            BubbleTreasure.ClearAllBubble();
            ChangeChannelPopUp(name);
            return;
        }
        MirelEventTool.Instance.ChangeActivityChannel(kind, name);
    }

    // The cell sits four levels below the panel: panel / list / viewport / content / cell.
    private static void HidePanelAbove(ChannelCellPanel cell)
    {
        var t = cell.Transform;
        for (int i = 0; i < 4 && t.Parent is not null; i++) t = t.Parent;
        UIManage.form.HideUI(t.GameObject.Name);
    }
}

/// <summary>One channel of the list: its name, its button and the highlight of the current channel.</summary>
public sealed class ChannelCellPanel : MonoBehaviour
{
    public GameObject? Image;
    public Button? btn;
    public Text? curName;
    private bool _listening;

    public string ChannelName => curName?.Value ?? "";

    protected override void Awake()
    {
        if (btn is null || _listening) return;
        _listening = true;
        btn.OnClick.AddListener(() => (GetComponentInParent<UIChannelPanel>() ?? UIChannelPanel.Instance).OnCellClicked(this));
    }

    public void SetCurName(string text)
    {
        if (curName is not null) curName.Value = text;
    }

    public void SetCurState(bool on) => Image?.SetActive(on);
}
