using Tarn.Engine;

/// <summary>The dress slots; the slot children of an avatar model are named after these ("HairSlot", ...).</summary>
public enum OutfitType
{
    Hair = 1,
    Top = 2,
    Pants = 3,
    Shoes = 4,
    Medal = 5,
    Water = 6,
}

/// <summary>One item of the dressing panel's list, made from its outfit table row.</summary>
public sealed class OutfitItem
{
    public int id;
    public int type;
    public string name = "";
    public string icon = "";
    public string model = "";
    public string suitList = "";
    public string SuitID = "";
    public string describe = "";
    public string sex = "";
    /// <summary>The selection mark.</summary>
    public bool isSure;

    public OutfitItem() { }

    public OutfitItem(Outfitdata row)
    {
        id = row.ID;
        type = row.Type;
        name = row.Name;
        icon = row.Icon;
        model = row.Model;
        suitList = row.SuitList;
        SuitID = row.SuitID;
        describe = row.Describe;
        sex = row.Sex;
    }
}

/// <summary>One row of the dressing panel's list: up to three items.</summary>
public sealed class OutfitRowData
{
    public const int PerRow = 3;
    public List<OutfitItem> OutfitItem = new();

    public OutfitRowData() { }

    public OutfitRowData(List<OutfitItem> items) => OutfitItem = items;

    /// <summary>Cuts <paramref name="items"/> into rows of three, in order (the last row may hold one or two).</summary>
    public static List<OutfitRowData> Rows(IReadOnlyList<OutfitItem> items)
    {
        var rows = new List<OutfitRowData>();
        for (int i = 0; i < items.Count; i += PerRow)
            rows.Add(new OutfitRowData(items.Skip(i).Take(PerRow).ToList()));
        return rows;
    }
}

/// <summary>A dress part object whose name is its part id; nothing in dressing reads it.</summary>
public sealed class Outfit : MonoBehaviour
{
    private Renderer? _renderer;

    public OutfitType OutfitType { get; set; }

    /// <summary>The object's name read as an integer (0 when it is not one).</summary>
    public int Id => int.TryParse(GameObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;

    public Renderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();
}

/// <summary>Shows its annex objects while its own object is enabled.</summary>
public sealed class DressAnnexStateCtrl : MonoBehaviour
{
    public List<GameObject> annexList = new();

    protected override void OnEnable()
    {
        foreach (var o in annexList) if (o is { IsAlive: true }) o.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var o in annexList) if (o is { IsAlive: true }) o.SetActive(false);
    }
}

/// <summary>The behaviour of the equip panel form; its buttons are bound in the template.</summary>
public sealed class EquipPanel : MonoBehaviour;
