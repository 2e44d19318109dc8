/*
 * Reads the house table, shows the houses of one terrain kind in a recycling scroll list and
 * reports a clicked house as a local message. Rows go from HouseTable into
 * HouseManager.housesList, which HouseScrollView uses by reference, not as a copy. With the table
 * read, a change of kind goes in this order: SetCurTerrainNum, RemoveHouseList, CurTypeHouseList,
 * then ResetList to rebuild the cells. A click on a HouseCell pushes the message, then calls back
 * into HouseScrollView to mark the chosen cell. OpenHouseList stands apart: a trigger volume that
 * offers the scenic-area panel.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>One row of the house table.</summary>
public sealed class HouseDate
{
    public int ID;
    public int Type;
    public string Name = "";
    public string Icom = "";
    public string HouseArea = "";
    public string HouseRegion = "";
}

/// <summary>The house table: rows by id (a later row wins), and the rows of one terrain kind.</summary>
public sealed class HouseTable : CSVManager
{
    public static readonly Dictionary<int, HouseDate> dict = new();
    public static readonly List<HouseDate> list = new();

    /// <summary>
    /// Rows are merged into the static dictionary without emptying it, so a second read replaces
    /// equal ids and keeps the others.
    /// </summary>
    public static void ReadFromCSV(string table) =>
        ForEachRow(table, ReadLocalCsv(table), row =>
        {
            // Two fields differ from their columns: Name comes from "Prefab" and Icom from "Icon".
            var d = new HouseDate
            {
                ID = ParseInt(row, "ID"), Type = ParseInt(row, "Type"), Name = Cell(row, "Prefab"), Icom = Cell(row, "Icon"),
                HouseArea = Cell(row, "HouseArea"), HouseRegion = Cell(row, "HouseRegion"),
            };
            dict[d.ID] = d;
        });

    public static HouseDate? GetIpModelData(int id) => dict.GetValueOrDefault(id);

    /// <summary>The rows of a type, in the table's order, in the one shared list.</summary>
    public static List<HouseDate> GetTypeHouse(int type)
    {
        // The next call overwrites the returned list, so a caller must finish with it or copy it
        // first; CurTypeHouseList turns each row into a House at once.
        list.Clear();
        list.AddRange(dict.Values.Where(d => d.Type == type));
        return list;
    }

    /// <summary>
    /// Compares with the "Prefab" text exactly, including case; the first match wins, and null
    /// means no row has that name.
    /// </summary>
    public static HouseDate? GetItemNameToSprite(string name) => dict.Values.FirstOrDefault(d => d.Name == name);
}

/// <summary>A house as the list shows it.</summary>
public sealed class House(int id, string name, string image, string houseArea, string houseRegion)
{
    public int Id { get; } = id;
    public string Name { get; } = name;
    public string Image { get; } = image;
    public string HouseArea { get; } = houseArea;
    public string HouseRegion { get; } = houseRegion;
    public GameObject? HouseModle { get; set; }
}

/// <summary>The houses of the terrain kind being shown.</summary>
public sealed class HouseManager : Vosk.Singleton<HouseManager>
{
    /// <summary>The external video page opened by <see cref="JumpWebpage"/> (a build setting).</summary>
    public static string VideoPage = "";

    public List<House> housesList = new();
    public int CurTerrainNum;

    public void SetCurTerrainNum(int kind) => CurTerrainNum = kind;

    /// <summary>Appends the houses of the current kind (the list is not emptied first).</summary>
    public void CurTypeHouseList()
    {
        foreach (var d in HouseTable.GetTypeHouse(CurTerrainNum)) AddHouseList(new House(d.ID, d.Name, d.Icom, d.HouseArea, d.HouseRegion));
    }

    public void AddHouseList(House house) => housesList.Add(house);

    public void RemoveHouseList()
    {
        // Empties the list in place, so the reference held by HouseScrollView stays valid; its
        // cells remain until ResetList runs.
        for (int i = housesList.Count - 1; i >= 0; i--) housesList.RemoveAt(i);
    }

    public void JumpWebpage()
    {
        // Only an absolute http or https address is opened; anything else is ignored without a
        // message.
        if (Uri.TryCreate(VideoPage, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            Application.OpenURL(u.AbsoluteUri);
    }
}

/// <summary>The vertical recycling house list: at most <c>maxItemCount</c> + 1 cells, moved and refilled as it scrolls.</summary>
public sealed class HouseScrollView : Vosk.Singleton<HouseScrollView>
{
    public ScrollRect? mScrollRect;
    public RectTransform? mContentRect;
    public GameObject? itemPrefab;
    public float itemHeight = 100;
    public int maxItemCount = 6;
    public int datasNum;
    public List<House>? houses;
    public List<GameObject> cells = new();
    public int firstIndex, lastIndex, placedCount;

    protected override void Awake() => mScrollRect?.OnValueChanged.AddListener(_ => OnScroll());

    public void InitData() => ResetList();

    public void ResetList()
    {
        Clear();
        // The count is taken once, in SetScroller, while scrolling reads this live list by index,
        // so a changed list needs another ResetList.
        houses = HouseManager.Instance.housesList;
        SetScroller();
    }

    public void SetScroller()
    {
        if (houses is null) return;
        datasNum = houses.Count;
        // The content is as tall as all rows together, though few cells exist: 20 rows of 100 give
        // 2000, which sets the scroll range.
        if (mContentRect is not null) mContentRect.SizeDelta = mContentRect.SizeDelta with { Y = itemHeight * datasNum };
        Place();
    }

    public void Clear()
    {
        // The children are copied to a list first, so the loop does not walk the collection whose
        // objects it destroys. Everything under the content goes, not just the tracked cells.
        if (mContentRect is not null)
            foreach (var c in mContentRect.Transform.Children.ToList()) EngineObject.Destroy(c.GameObject);
        cells.Clear();
        firstIndex = lastIndex = placedCount = 0;
    }

    private void Place()
    {
        if (itemPrefab is null || mContentRect is null || houses is null) return;
        // One cell beyond maxItemCount covers the row that comes into view when the top one is
        // partly scrolled off. With a maximum of 6, 20 houses give 7 cells and 3 houses give 3.
        var n = Math.Clamp(datasNum, 0, maxItemCount + 1);
        for (int i = 0; i < n; i++)
        {
            var cell = EngineObject.Instantiate(itemPrefab, mContentRect);
            cell.SetActive(true);
            cell.Name = i.ToString(CultureInfo.InvariantCulture);
            SetData(cell, houses[i]);
            if (cell.GetComponent<RectTransform>() is { } rt)
            {
                rt.OffsetMax = rt.OffsetMax with { X = 0 };
                rt.AnchoredPosition = new Vector2(0, -itemHeight * placedCount);
            }
            placedCount++;
            lastIndex = i;
            cells.Add(cell);
        }
    }

    /// <summary>Moves the top cell to the bottom (or back) while the content has scrolled past a whole row.</summary>
    public void OnScroll()
    {
        // Keeps cells in top-to-bottom order, with firstIndex and lastIndex the rows of the first
        // and last cell; both move together, so their distance stays cells.Count - 1.
        if (mContentRect is null || houses is null || cells.Count == 0) return;
        var y = mContentRect.AnchoredPosition.Y;
        // Loops because one scroll event can pass several rows. With height 100, 7 cells and 20
        // houses, y = 250 moves two cells and leaves rows 2 to 8. The second condition stops at
        // the last house, keeping the index valid.
        while (y > itemHeight * (firstIndex + 1) && lastIndex + 1 < datasNum)
        {
            var cell = cells[0];
            cells.RemoveAt(0);
            cells.Add(cell);
            firstIndex++;
            lastIndex++;
            Move(cell, lastIndex);
        }
        // The reverse case: from rows 2 to 8, y = 150 brings back row 1 and stops, as 150 is not
        // below 100. Both comparisons are strict, so a y exactly on a row edge does not send a
        // cell back and forth.
        while (firstIndex > 0 && y < itemHeight * firstIndex)
        {
            var cell = cells[^1];
            cells.RemoveAt(cells.Count - 1);
            cells.Insert(0, cell);
            firstIndex--;
            lastIndex--;
            Move(cell, firstIndex);
        }
    }

    private void Move(GameObject cell, int index)
    {
        if (cell.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0, -itemHeight * index);
        cell.Name = index.ToString(CultureInfo.InvariantCulture);
        SetData(cell, houses![index]);
    }

    public void SetSelected(House house)
    {
        // One pass both marks the chosen house and unmarks the others, matching by id; a cell
        // without a "Selected" child is skipped.
        foreach (var cell in cells)
            if (cell.Transform.Find("Selected") is { } selected)
                selected.GameObject.SetActive(cell.GetComponent<HouseCell>()?.house?.Id == house.Id);
    }

    public void SetData(GameObject cell, House house) => cell.GetComponent<HouseCell>()?.SetData(house);
}

/// <summary>One house cell: its picture, and the click that tells the scripts which house was chosen (local 102).</summary>
public sealed class HouseCell : MonoBehaviour
{
    public const string AtlasPath = "Prefab/Tovi/SpriteAtlas/HouseIcons";
    public const int ChosenMessage = 102;

    /// <summary>
    /// Shared by all cells, so the atlas is loaded once and again only when it is no longer alive.
    /// </summary>
    private static SpriteAtlas? s_houseIconAtlas;

    public House? cellHouse;
    public Image? cellImage;
    public Button? cellButton;

    public House? house => cellHouse;

    public void SetData(House h)
    {
        cellHouse = h;
        if (cellImage is null) cellImage = GetComponent<Image>();
        // SetData runs again whenever the cell is recycled; adding the listener only when the
        // button is first found keeps one click from sending several messages. The handler reads
        // cellHouse at click time, so it reports the house now shown.
        if (cellButton is null)
        {
            cellButton = GetComponent<Button>();
            cellButton?.OnClick.AddListener(OnClickSelf);
        }
        if (s_houseIconAtlas is not { IsAlive: true }) s_houseIconAtlas = Resources.Load<SpriteAtlas>(AtlasPath);
        if (cellImage is not null) cellImage.Sprite = s_houseIconAtlas?.GetSprite(h.Image);
    }

    public void OnClickSelf()
    {
        if (cellHouse is not { } h) return;
        var p = NetManage.Instance.pack.CreatPack(PackedType.Local, ChosenMessage);
        // These writes fix the message's layout: id, name, image, area, region. A reader must take
        // them in the same order.
        p.WriteInt(h.Id);
        p.WriteString(h.Name);
        p.WriteString(h.Image);
        p.WriteString(h.HouseArea);
        p.WriteString(h.HouseRegion);
        NetManage.Instance.pack.PushPack(p);
        HouseScrollView.Instance.SetSelected(h);
    }
}

/// <summary>The volume that offers "查看" to open the scenic-area panel, when feature switch 2 is on.</summary>
public sealed class OpenHouseList : MonoBehaviour
{
    public const string ScenicPanel = "Scenicarea_Prefab_UI";

    public bool listEnabled;

    protected override void Awake()
    {
        // A table that fails with one of the two caught exception kinds leaves the list off; other
        // exceptions pass through. A missing row 2 also gives false, since null does not match the
        // pattern.
        try
        {
            Vosk.ReadButtonActive.ReadFromCSV("_ButtonActive");
            listEnabled = Vosk.ReadButtonActive.GetIpModelData(2) is { State: 1 };
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { listEnabled = false; }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (listEnabled && other.GameObject.CompareTag("Player")) Vosk.PopUpWindowTool.Instance.ShowUniversalityWindow("查看", CheckHouse);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) Vosk.PopUpWindowTool.Instance.HideInUniversalityWindow();
    }

    public void CheckHouse()
    {
        // Guest status is checked when the prompt's callback runs, not on entering the volume; a
        // guest gets a notice instead of the panel.
        if (Player.isTourists) Vosk.PopUpWindowTool.Instance.ShowPopUpWindow("您是游客身份");
        else Vosk.VoskKestTool.Instance.ShowUIPanel(ScenicPanel);
    }
}
