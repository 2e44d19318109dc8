using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The column of context buttons that world objects offer the player.</summary>
public sealed partial class InteractiveScript : Singleton<InteractiveScript>
{
    public const string ScrollViewPath = "Scroll View";
    public const string ContentPath = "Scroll View/Viewport/Content";
    public const string ButtonTemplateAddress = "InteractiveButton_Prefab_Button.prefab";
    public const string Table = "_Interactive";

    public GameObject? buttonTemplate;
    public readonly List<GameObject> buttonList = new();
    private bool _prepared;

    protected override void Update() => Prepare();

    /// <summary>Loads the button template and the labels once; a button made before the first frame prepares it too.</summary>
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        buttonTemplate = AssetsManage.Instance.LoadAsset<GameObject>(ButtonTemplateAddress);
        InteractiveManager.ReadFromCSV(Table);
        UpdateScrollViewShow();
    }

    /// <summary>A button labelled by row <paramref name="id"/> of "_Interactive" that runs <paramref name="action"/>
    /// and, when <paramref name="destroy"/>, removes itself; none when the table has no such row.</summary>
    public GameObject? CreateButton(int id, Action? action, bool destroy)
    {
        Prepare();
        if (InteractiveManager.GetInteractiveData(id) is not { } row) return null;
        if (buttonTemplate is null || Transform.Find(ContentPath) is not { } content) return null;
        var button = EngineObject.Instantiate(buttonTemplate);
        if (button.Transform.Find("Label")?.GetComponent<Text>() is { } label) label.Value = row.showName;
        if (button.GetComponent<Button>() is { } click)
            click.OnClick.AddListener(() =>
            {
                action?.Invoke();
                if (destroy) DestroyButton(button);
            });
        button.Transform.SetParent(content, false);
        buttonList.Add(button);
        UpdateScrollViewShow();
        return button;
    }

    /// <summary>Removes one button of the column; anything else is left alone.</summary>
    public void DestroyButton(GameObject? button)
    {
        if (button is null || !buttonList.Remove(button)) return;
        EngineObject.Destroy(button);
        UpdateScrollViewShow();
    }

    /// <summary>Destroys every button, empties the list, scrolls back to the start and hides the empty column.</summary>
    public void ClearButton()
    {
        var content = Transform.Find(ContentPath);
        if (content is not null)
        {
            foreach (var child in content.Children.ToArray()) EngineObject.Destroy(child.GameObject);
            if (content is RectTransform rect) rect.AnchoredPosition = Vector2.Zero;
            else content.LocalPosition = Vector3.Zero;
        }
        buttonList.Clear();
        UpdateScrollViewShow();
    }

    /// <summary>The column shows only while it holds buttons.</summary>
    public void UpdateScrollViewShow() => Transform.Find(ScrollViewPath)?.GameObject.SetActive(buttonList.Count > 0);
}

/// <summary>A row of "_Interactive": a context button's label.</summary>
public sealed class InteractiveData
{
    public int ID;
    public string showName = "";
}

/// <summary>The context buttons' labels by id ("_Interactive"); a later row with the same id wins.</summary>
public sealed class InteractiveManager : CSVManager
{
    public static readonly Dictionary<int, InteractiveData> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new InteractiveData { ID = ParseInt(row, "ID"), showName = Cell(row, "showName") };
        dict[d.ID] = d;
    });

    public static InteractiveData? GetInteractiveData(int id) => dict.GetValueOrDefault(id);
}
