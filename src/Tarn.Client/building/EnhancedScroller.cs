/*
 * Shows a long catalogue row with a small, fixed set of cell objects. Awake finds the components,
 * turns the grid's own layout off and makes the cells; RefView then loads the rows and fills the
 * cells from row 0. From there each scroll event runs OnScroll, which moves cells between the
 * ends. Throughout, cells[i] stands for row firstIndex + i, and lastIndex is the row of the last
 * cell.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The catalogue's horizontal one-row strip: a fixed number of cells, moved from one end to the other and refilled as
/// the strip scrolls, whatever the number of rows of the chosen type and part.
/// </summary>
public sealed class EnhancedScroller : MonoBehaviour
{
    public const int ScrollThreshold = 13;
    public const string NoCellsWarning = "先调用SetTotalCount方法设置数据总数量再调用Init方法进行初始化";

    public int fixedCount = 10;
    public GameObject? gridPrefab;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GridLayoutGroup? grid;
    public List<RectTransform> cells = new();
    public int totalCount;
    public int firstIndex, lastIndex;
    public Vector2 firstCellPos;
    public Dictionary<int, ArchitectureData> dataMap = new();
    public List<ArchitectureData> dataList = new();

    protected override void Awake()
    {
        // A missing scroll rect or content leaves these fields null, and the later steps check for
        // that and do nothing.
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
        grid = content?.GameObject.GetComponent<GridLayoutGroup>();
        scrollRect?.OnValueChanged.AddListener(_ => OnScroll());
        Layout();
        MakeCells();
        FirstCellPos();
    }

    /// <summary>
    /// The distance between neighbouring cells, such as 84 + 6 = 90. It is 0 without a grid, and
    /// OnScroll returns on that before dividing by it.
    /// </summary>
    private float Step => grid is null ? 0 : grid.CellSize.X + grid.Spacing.X;

    private void Layout()
    {
        if (grid is not null)
        {
            grid.StartCorner = GridLayoutGroup.Corner.UpperLeft;
            grid.StartAxis = GridLayoutGroup.Axis.Horizontal;
            grid.ChildAlignment = TextAnchor.UpperLeft;
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount;
            grid.ConstraintCount = 1;
            // The cells are placed by the strip itself.
            grid.Enabled = false;
        }
        if (scrollRect is not null) { scrollRect.Horizontal = true; scrollRect.Vertical = false; }
    }

    private void MakeCells()
    {
        if (gridPrefab is null || content is null) return;
        for (int i = 0; i < fixedCount; i++)
        {
            var cell = EngineObject.Instantiate(gridPrefab, content);
            cell.SetActive(false);
            var rect = cell.GetComponent<RectTransform>()!;
            // With both anchors on the top left corner, positions do not shift when the content's
            // width changes, and SizeDelta is the cell's real size.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            if (grid is not null) rect.SizeDelta = grid.CellSize;
            cells.Add(rect);
        }
    }

    private void FirstCellPos()
    {
        if (grid is null) return;
        // Half a cell is added because cells are placed by their centre: with padding 4 and 3 and
        // cells of 84 by 66, this gives (46, -36).
        firstCellPos = new Vector2(grid.Padding.Left + grid.CellSize.X / 2, -grid.Padding.Top - grid.CellSize.Y / 2);
    }

    /// <summary>The catalogue rows of a type and part, from the first row on.</summary>
    public void RefView(int type, int part)
    {
        dataMap = ArchitectureTable.GetArchitectureDataByTypeAndPart(type, part);
        // The list gives each row a position from 0 up, which Show uses as its index.
        dataList = dataMap.Values.ToList();
        if (scrollRect is not null) scrollRect.Horizontal = dataList.Count > ScrollThreshold;
        firstIndex = 0;
        lastIndex = fixedCount - 1;
        totalCount = dataList.Count;
        SizeContent();
        if (content is not null) content.AnchoredPosition = content.AnchoredPosition with { X = 0 };
        for (int i = 0; i < cells.Count; i++)
        {
            // With fewer rows than cells, the spare cells are placed but stay hidden and get no
            // data.
            var on = i < totalCount;
            cells[i].GameObject.SetActive(on);
            Place(cells[i], i);
            if (on) Show(cells[i], i);
        }
    }

    /// <summary>
    /// Needs SetTotalCount first, since the content's width comes from totalCount. MakeCells adds
    /// to the list without emptying it, so a rebuild calls DestoryAll before this.
    /// </summary>
    public void Init()
    {
        Layout();
        firstIndex = 0;
        lastIndex = fixedCount - 1;
        SizeContent();
        MakeCells();
        FirstCellPos();
    }

    public void SetTotalCount(int count) => totalCount = count;

    public List<RectTransform> GetDataList() => cells;

    public void DestoryAll()
    {
        foreach (var c in cells) EngineObject.Destroy(c.GameObject);
        cells.Clear();
    }

    /// <summary>Back to the first row (the part tabs call it before refreshing).</summary>
    public void ScrollToStart()
    {
        if (content is not null) content.AnchoredPosition = content.AnchoredPosition with { X = 0 };
    }

    private void SizeContent()
    {
        if (content is null || grid is null) return;
        var p = grid.Padding;
        // No gap follows the last cell, so one spacing is taken off, and 120 is left free at the
        // end. For 30 rows with a step of 90: 2700 + 8 - 6 + 120 = 2822.
        content.SizeDelta = new Vector2(Step * totalCount + p.Left + p.Right - grid.Spacing.X + 120, grid.CellSize.Y + p.Top + p.Bottom);
    }

    private void Place(RectTransform cell, int index) => cell.AnchoredPosition = firstCellPos + new Vector2(Step * index, 0);

    private void Show(RectTransform cell, int index)
    {
        cell.GameObject.Name = index.ToString(CultureInfo.InvariantCulture);
        cell.GameObject.GetComponent<ArchitectureUIItem>()?.SetData(dataList[index]);
    }

    /// <summary>Moves cells one at a time until the leftmost shows the row under the strip's left edge.</summary>
    public void OnScroll()
    {
        if (cells.Count == 0)
        {
            Debug.LogWarning(NoCellsWarning);
            return;
        }
        // With no more rows than cells, every row already has its cell. Returning here also keeps
        // the upper limit of the clamp below above zero.
        if (content is null || grid is null || Step <= 0 || totalCount <= cells.Count) return;
        var x = content.AnchoredPosition.X;
        // X falls below zero as the strip scrolls on: at -500, with padding 4 and a step of 90,
        // 496 / 90 = 5.5 gives row 5.
        var wanted = (int)MathF.Floor((-x - grid.Padding.Left) / Step);
        // The upper limit keeps the last cell on a real row: 30 rows and 24 cells stop at 6, so
        // the cells cover rows 6 to 29.
        wanted = Math.Clamp(wanted, 0, totalCount - cells.Count);
        while (firstIndex < wanted)
        {
            // The leftmost cell becomes the rightmost. List order, position and both indices
            // change together, so the link between cell and row holds after each pass.
            var cell = cells[0];
            cells.RemoveAt(0);
            cells.Add(cell);
            var index = lastIndex + 1;
            Place(cell, index);
            Show(cell, index);
            firstIndex++;
            lastIndex++;
        }
        while (firstIndex > wanted)
        {
            var cell = cells[^1];
            cells.RemoveAt(cells.Count - 1);
            cells.Insert(0, cell);
            var index = firstIndex - 1;
            Place(cell, index);
            Show(cell, index);
            firstIndex--;
            lastIndex--;
        }
    }
}
