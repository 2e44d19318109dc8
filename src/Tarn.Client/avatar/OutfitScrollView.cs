/*
 * Shows the dress items as a scrolling list and recycles row objects while it moves. Init clears
 * the old rows, puts the data in a new LoopDataSystem and adds one row; further rows come from
 * OutfitRow.Update, which compares its row with the view and calls back into OnAddHead, OnAddLast,
 * OnRemoveHead or OnRemoveLast. Each callback moves the data window first and changes the row
 * objects only if that succeeds, so the two stay in step. Selection lives in OutfitItem.isSure,
 * not in the cells, so a mark outlasts the row that showed it.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The dressing panel's list of dress items: rows of up to three cells over a data window, with only the rows near
/// the visible area existing. Rows watch themselves and ask for rows to be added or dropped at either end; row
/// objects are reused, their cells made again from the row's data.
/// </summary>
public sealed class OutfitScrollView : MonoBehaviour
{
    public const string RowTemplate = "Outfit_Prefab_DressRow.prefab";
    public const string CellTemplate = "Outfit_Prefab_DressItem.prefab";

    public GameObject? childItemPrefab;
    public GameObject? dressItemPrefab;
    public RectTransform? content;
    public GridLayoutGroup? contentGrid;
    public ContentSizeFitter? contentFitter;
    public ScrollRect? scrollRect;
    public LoopDataSystem<OutfitRowData> dressLoopData = new();
    public DressingView? dressingView;
    public OutfitPanel? outfitPanel;
    public Sprite? SelectedIcon;
    public Sprite? UnSelectedIcon;
    /// <summary>
    /// True while the grid and fitter place the rows; CountLayout clears it at the third added row
    /// and UnloadScroll sets it again.
    /// </summary>
    public bool layoutActive = true;
    public int layoutRowsAdded;
    public string DressAtlasName = "";
    public string WaterDressAtlasName = "";
    public string childItemPrefabName = "";
    public string dressItemName = "";

    /// <summary>
    /// Finds the panel by position: the grandparent must carry OutfitPanel and have a child named
    /// DressingView. If the list is moved in the hierarchy, both stay null and Fill no longer calls
    /// SetImage.
    /// </summary>
    protected override void Awake()
    {
        var grand = Transform.Parent?.Parent;
        dressingView = grand?.Find("DressingView")?.GetComponent<DressingView>();
        outfitPanel = grand?.GetComponent<OutfitPanel>();
        LookUp();
    }

    /// <summary>
    /// Fills only references that are still null, so repeated calls are cheap. Init and
    /// UnloadScroll call it as well, so neither depends on Awake having run.
    /// </summary>
    private void LookUp()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        content ??= Transform.Find("Viewport/Content")?.GetComponent<RectTransform>();
        if (content is null) return;
        contentGrid ??= content.GetComponent<GridLayoutGroup>();
        contentFitter ??= content.GetComponent<ContentSizeFitter>();
    }

    /// <summary>Every item of the list's data, shown or not.</summary>
    public IEnumerable<OutfitItem> AllItems() => dressLoopData.allData.SelectMany(r => r.OutfitItem);

    /// <summary>Starts the list on <paramref name="rows"/>.</summary>
    public void Init(List<OutfitRowData> rows)
    {
        UnloadScroll();
        childItemPrefab ??= AssetsManage.Instance.LoadAsset<GameObject>(RowTemplate);
        dressItemPrefab ??= AssetsManage.Instance.LoadAsset<GameObject>(CellTemplate);
        LookUp();
        // UnloadScroll returns early when the content has no children, so the layout is switched
        // on here too.
        if (contentGrid is not null) contentGrid.Enabled = true;
        if (contentFitter is not null) contentFitter.Enabled = true;
        dressLoopData = new LoopDataSystem<OutfitRowData>();
        dressLoopData.InitData(rows);
        // Seeds the list with one row, whose Update then asks for the others. With no data,
        // GetHeadData gives null and the list stays empty.
        OnAddHead();
    }

    /// <summary>Removes every row and puts the layout back to its start.</summary>
    public void UnloadScroll()
    {
        LookUp();
        if (content is null || content.Transform.ChildCount == 0) return;
        // ToList copies the children because destroying them changes the collection being walked.
        // Hidden spare rows go too, so the next Init starts with none to reuse.
        foreach (var child in content.Transform.Children.ToList()) DestroyImmediate(child.GameObject);
        if (contentGrid is not null) contentGrid.Enabled = true;
        if (contentFitter is not null) contentFitter.Enabled = true;
        if (scrollRect is not null) scrollRect.NormalizedPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Resources.UnloadUnusedAssets();
        layoutActive = true;
        layoutRowsAdded = 0;
    }

    /// <summary>
    /// Changes the data only; the caller redraws. Within each item the type is cleared before the
    /// id is set, so the chosen item ends marked even though it shares the type: with id 20 and
    /// type 2, other items of type 2 lose their mark, 20 gains it, and the remaining types keep
    /// theirs.
    /// </summary>
    public void SelectByID(int id, int type)
    {
        foreach (var item in AllItems())
        {
            if (item.type == type) item.isSure = false;
            if (item.id == id) item.isSure = true;
        }
    }

    /// <summary>
    /// Clears the marks in the data only; GetCurDressData calls SetImage afterwards to show it.
    /// </summary>
    public void CancelSelectAll()
    {
        foreach (var item in AllItems()) item.isSure = false;
    }

    /// <summary>
    /// Distance between the tops of neighbouring rows. The grid's sizes are still read after the
    /// grid is disabled; without a grid the step is 0.
    /// </summary>
    private float Step => contentGrid is { } g ? g.CellSize.Y + g.Spacing.Y : 0;

    /// <summary>
    /// Sibling order is the display order, so the first entry is the top row and the last the
    /// bottom one. Inactive children are spares and are left out.
    /// </summary>
    private List<RectTransform> ActiveRows() =>
        content is null ? [] : content.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => (RectTransform)c).ToList();

    /// <summary>
    /// Prefers a hidden spare, which keeps its callbacks and size from when it was made. The caller
    /// must still set its sibling place, cells and position.
    /// </summary>
    private RectTransform? TakeRow()
    {
        if (content is null || childItemPrefab is null) return null;
        foreach (var c in content.Transform.Children)
            if (!c.GameObject.ActiveSelf)
            {
                c.GameObject.SetActive(true);
                return (RectTransform)c;
            }
        var go = Instantiate(childItemPrefab, content.Transform);
        var rt = go.GetComponent<RectTransform>()!;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        // Anchored to the top left, so rows further down have a more negative Y, which OnAddHead
        // and OnAddLast rely on.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        if (contentGrid is not null) rt.SizeDelta = contentGrid.CellSize;
        var row = go.GetComponent<OutfitRow>() ?? go.AddComponent<OutfitRow>();
        row.onAddHead = OnAddHead;
        row.onRemoveHead = OnRemoveHead;
        row.onAddLast = OnAddLast;
        row.onRemoveLast = OnRemoveLast;
        row.viewRect = scrollRect?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        return rt;
    }

    /// <summary>
    /// Only adds cells, so the row must come in empty; Emptied sees to that for reused rows.
    /// </summary>
    private void Fill(RectTransform row, OutfitRowData data)
    {
        if (dressItemPrefab is null) return;
        var inv = CultureInfo.InvariantCulture;
        foreach (var item in data.OutfitItem)
        {
            var cell = Instantiate(dressItemPrefab, row.Transform);
            var cellData = cell.GetComponent<OutfitData>() ?? cell.AddComponent<OutfitData>();
            cellData.ScrollViewScript = this;
            cellData.SetItem(item);
            // The two human roles build the sprite name from the item's icon text, any other role
            // from its id: item 601 gives Outfit_Sprite_WaterIcons_601.
            if (cell.Transform.Find("Button/Image")?.GetComponent<Image>() is { } icon)
                icon.Sprite = Player.castingRole switch
                {
                    PymTool.WomanRole => UtilityPym.LoadSprite(DressingView.DressAtlas, "Outfit_Sprite_WomanIcons_" + item.icon),
                    PymTool.ManRole => UtilityPym.LoadSprite(DressingView.DressAtlas, "Outfit_Sprite_ManIcons_" + item.icon),
                    _ => UtilityPym.LoadSprite(DressingView.WaterAtlas, string.Format(inv, "Outfit_Sprite_WaterIcons_{0}", item.id)),
                };
            if (cell.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Value = item.name;
        }
        if (outfitPanel is not null) outfitPanel.SetImage(this);
    }

    /// <summary>
    /// Hides the row instead of destroying it, which makes it a spare for TakeRow and removes it
    /// from ActiveRows.
    /// </summary>
    private void Emptied(RectTransform row)
    {
        foreach (var c in row.Transform.Children.ToList()) DestroyImmediate(c.GameObject);
        row.GameObject.SetActive(false);
    }

    public void OnAddHead()
    {
        if (dressLoopData.GetHeadData() is not { } data) return;
        // Read before TakeRow, which activates a spare that could otherwise be taken for the
        // current top row.
        var first = ActiveRows().FirstOrDefault();
        if (TakeRow() is not { } row) return;
        row.Transform.SetAsFirstSibling();
        Fill(row, data);
        if (first is not null && first != row) row.AnchoredPosition = first.AnchoredPosition + new Vector2(0, Step);
        CountLayout();
    }

    public void OnAddLast()
    {
        if (dressLoopData.GetLastData() is not { } data) return;
        var last = ActiveRows().LastOrDefault();
        if (TakeRow() is not { } row) return;
        row.Transform.SetAsLastSibling();
        Fill(row, data);
        if (last is not null && last != row)
        {
            row.AnchoredPosition = last.AnchoredPosition - new Vector2(0, Step);
            // Grows the content only when the new row reaches past it, so scrolling back over
            // known rows adds nothing. With cells 100 high, spacing 10 and the last row at -110,
            // the new row lies at -220 and ends at 320; content of 210 grows by 110 to 320.
            if (content is not null && -row.AnchoredPosition.Y + row.SizeDelta.Y > content.SizeDelta.Y)
                content.SizeDelta = new Vector2(content.SizeDelta.X, content.SizeDelta.Y + Step);
        }
        CountLayout();
    }

    /// <summary>
    /// Counts rows added at either end. The third switches the grid and fitter off, because an
    /// active grid would override the positions set by hand and close the gap left by removed top
    /// rows. Lists shorter than three rows keep the layout on.
    /// </summary>
    private void CountLayout()
    {
        if (!layoutActive) return;
        if (++layoutRowsAdded < 3) return;
        if (contentGrid is not null) contentGrid.Enabled = false;
        if (contentFitter is not null) contentFitter.Enabled = false;
        layoutActive = false;
        layoutRowsAdded = 0;
    }

    public void OnRemoveHead()
    {
        // When the window refuses to shrink, the row stays as well.
        if (!dressLoopData.RemoveHeaderData()) return;
        if (ActiveRows().FirstOrDefault() is { } row) Emptied(row);
    }

    public void OnRemoveLast()
    {
        if (!dressLoopData.RemoveLastData()) return;
        if (ActiveRows().LastOrDefault() is { } row) Emptied(row);
    }

    protected override void OnDestroy()
    {
        // Covers the two templates loaded by Init and the two atlases Fill takes its icons from.
        foreach (var key in new[] { RowTemplate, CellTemplate, DressingView.DressAtlas, DressingView.WaterAtlas })
            AssetsManage.Instance.ReleaseAssets(key);
    }
}

/// <summary>A row of the dress list; each frame it compares itself with the view and asks for rows at the ends.</summary>
public sealed class OutfitRow : MonoBehaviour
{
    public RectTransform? rowRect;
    public RectTransform? viewRect;
    /// <summary>
    /// Corner buffers are kept between frames so that Update need not allocate them each time.
    /// </summary>
    public Vector3[] rowCorners = new Vector3[4];
    public Vector3[] viewCorners = new Vector3[4];
    public Action? onAddHead;
    public Action? onRemoveHead;
    public Action? onAddLast;
    public Action? onRemoveLast;

    protected override void Update()
    {
        rowRect ??= GetComponent<RectTransform>();
        if (rowRect is null || viewRect is null || Transform.Parent is not { } parent) return;
        rowRect.GetWorldCorners(rowCorners);
        viewRect.GetWorldCorners(viewCorners);
        // Corner 0 is the bottom left and corner 1 the top left; world Y grows upwards.
        float rowBottom = rowCorners[0].Y, rowTop = rowCorners[1].Y, viewBottom = viewCorners[0].Y, viewTop = viewCorners[1].Y;
        // A snapshot: the callbacks below may add or hide rows, but both end checks use the order
        // from before them.
        var active = parent.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        if (active.Count == 0) return;
        if (active[0] == Transform)
        {
            // With the view from 200 to 500, a top row at 510 to 610 is dropped, one at 380 to 480
            // asks for a row above, and one at 450 to 550 crosses the edge and does nothing, which
            // stops rows being added and dropped in turn.
            if (rowBottom > viewTop) onRemoveHead?.Invoke();
            else if (rowTop < viewTop) onAddHead?.Invoke();
        }
        // A lone row is both first and last, and the head check may just have emptied and hidden
        // it, so its state is tested again.
        if (active[^1] == Transform && IsAlive && GameObject.ActiveSelf)
        {
            if (rowBottom > viewBottom) onAddLast?.Invoke();
            else if (rowTop < viewBottom) onRemoveLast?.Invoke();
        }
    }
}
