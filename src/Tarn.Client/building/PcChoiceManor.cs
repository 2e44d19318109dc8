using System.Globalization;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The manor choice of the PC editor: one row per manor the account owns (id, tribe, plot size), the tribes owned lit
/// on the left; entering a row opens the editor on that manor, or switches the open editor to it.
/// </summary>
public sealed partial class PcChoiceManor : MonoBehaviour
{
    public const string PanelKey = "PcChoiceManor";
    public const string EditorScene = "SceneEditor";

    public static string curManorID = "";
    public static string curtribeID = "";
    // Until a manor is entered the editor opens a plot of its own start size.
    public static float curSize = 20;
    public static float curHeigt = 20;
    public static int count;

    internal static void ResetState()
    {
        curManorID = curtribeID = "";
        curSize = curHeigt = 20;
        count = 0;
    }

    public GameObject? rowTemplate;
    public Transform? rowContent;
    public Button? exitButton;
    public Text? tipPanel;
    public string noManorText = "您当前还没有领地";
    public List<GameObject> listName = new();
    public Color dimColor = new(1, 1, 1, 0.5f);

    private bool _built;
    private readonly List<GameObject> _rows = new();

    public IReadOnlyList<GameObject> Rows => _rows;

    protected override void Awake()
    {
        rowTemplate = Transform.Find("item")?.GameObject;
        rowContent = Transform.Find("rightPanel/scroll/view/content");
        exitButton = Transform.Find("rightPanel/exit")?.GetComponent<Button>();
        tipPanel = Transform.Find("TipPanel/Text")?.GetComponent<Text>();
        if (tipPanel is not null) tipPanel.Value = noManorText;
        if (listName.Count == 0 && Transform.Find("leftPanel/bg") is { } bg)
            foreach (var child in bg.Children)
            {
                listName.Add(child.GameObject);
                if (child.GameObject.GetComponent<Image>() is { } image) image.Color = dimColor;
            }
    }

    protected override void Update()
    {
        if (_built) return;
        _built = true;
        init();
        exitButton?.OnClick.AddListener(Application.Quit);
    }

    /// <summary>One row per manor kept by the PC login.</summary>
    public void init()
    {
        tipPanel?.GameObject.SetActive(PcLoginUI.myData == 0);
        if (rowTemplate is null || rowContent is null) return;
        ReadTribes();
        for (int i = 0; i < PcLoginUI.myData && i < PcLoginUI.manorId.Count && i < PcLoginUI.tribeId.Count; i++)
        {
            var row = EngineObject.Instantiate(rowTemplate, rowContent);
            row.SetActive(true);
            var manor = PcLoginUI.manorId[i];
            var tribe = int.TryParse(PcLoginUI.tribeId[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)
                ? ReadTribeInfoCSV.GetManorData(t) : null;
            var tribeName = tribe?.Name ?? "";
            var size = GetSize(tribe?.Level ?? -1);
            SetText(row.Transform.GetChild(0), manor);
            SetText(row.Transform.GetChild(1), tribeName);
            SetText(row.Transform.GetChild(2), size);
            row.Transform.GetChild(3).GetComponent<Button>()?.OnClick.AddListener(() => Enter(manor, tribeName, size));
            foreach (var name in listName)
                if (name.Name == tribeName && name.GetComponent<Image>() is { } image) image.Color = Color.White;
            _rows.Add(row);
        }
        rowTemplate.SetActive(false);
    }

    private static void ReadTribes()
    {
        try { ReadTribeInfoCSV.ReadFromCSV("_TribeInfo"); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { Debug.LogWarning("部落表读取失败: " + e.Message); }
    }

    private static void SetText(Transform t, string text)
    {
        if ((t.GetComponent<Text>() ?? t.GetComponentInChildren<Text>()) is { } label) label.Value = text;
    }

    public static string GetSize(int level) => level switch
    {
        0 => "50x50x60",
        1 => "50x50x30",
        2 => "50x50x20",
        _ => "",
    };

    /// <summary>The number formed by the last two characters; 0 when they are no number.</summary>
    public static int CutOut(string text) =>
        text.Length >= 2 && int.TryParse(text.AsSpan(text.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static bool EqualListName(List<GameObject> list, string name) => list.Any(o => o.Name == name);

    public static void clear(List<GameObject> list)
    {
        foreach (var o in list) EngineObject.Destroy(o);
        list.Clear();
    }

    /// <summary>Enters a manor: the editor scene the first time, afterwards the open editor switches to it.</summary>
    public void Enter(string manor, string tribeName, string size)
    {
        count++;
        curManorID = manor;
        curtribeID = PcLoginUI.tribeInfoDic.FirstOrDefault(p => p.Value == tribeName).Key.ToString(CultureInfo.InvariantCulture);
        curSize = 50;
        var height = CutOut(size);
        // A tribe of no known size class still opens a usable plot.
        curHeigt = height > 0 ? height : 20;
        var editor = OstSceneEditorManager.Instance;
        if (count == 1 || editor is null)
        {
            // The panels live on the canvas kept across scenes: the choice goes, the editor shows its own.
            UIManage.form.HideUI(GameObject.Name);
            SceneManager.LoadSceneAsync(EditorScene);
            return;
        }
        var changed = OstSceneEditorManager.CurManorId != curManorID;
        if (changed) OstSceneEditorManager.CurManorId = curManorID;
        UIManage.form.HideUI(GameObject.Name);
        Vosk.VoskKestTool.Instance.ShowUIPanel(Tarn.Client.Building.EditorContent.PanelName);
        if (changed) editor.RefSceneData();
    }
}
