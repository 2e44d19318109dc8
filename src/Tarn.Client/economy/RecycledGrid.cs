using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>How a recycled grid switches its layout off after the first rows.</summary>
public enum GridLayoutOff
{
    /// <summary>A delayed call after the first head row.</summary>
    Delay,
    /// <summary>Counting head rows (2) or rows in all (3); only calls that added a row count.</summary>
    CountAdded,
    /// <summary>Counting as above; every call counts, also one that found no data.</summary>
    CountCalls,
    /// <summary>Counting as above; every head call counts, also one that found no row, a tail call only when it added a row.</summary>
    CountHeadCalls,
}

/// <summary>
/// A vertical grid that keeps only the rows touching the viewport alive: each row's watcher asks for a row above or
/// below, or retires the first or last, as the player scrolls. Rows are children of "Viewport/Content" in display
/// order; an inactive child is a retired row waiting for reuse.
/// </summary>
public abstract class RecycledGrid<TRow> : MonoBehaviour where TRow : class
{
    public GameObject? childItemPrefab;
    public GridLayoutGroup? contentLayoutGroup;
    public ContentSizeFitter? sizeFitter;
    public RectTransform? content;
    public ScrollRect? scr;
    public RoleCameraController? ctrl;
    public bool firstFill = true;
    public int firstFillRows;

    /// <summary>The data source of the rows.</summary>
    protected abstract LoopDataSystem<TRow> Data { get; }

    protected virtual GridLayoutOff LayoutOff => GridLayoutOff.Delay;

    protected virtual float LayoutOffDelay => 0.05f;

    /// <summary>Set-up switches the grid layout and size fitter on; off leaves them as the template has them.</summary>
    protected virtual bool LayoutOnAtSetUp => true;

    /// <summary>Retiring a row also destroys its item objects (grids that make one object per item).</summary>
    protected virtual bool ItemObjects => false;

    /// <summary>Fills one row object from its record.</summary>
    public abstract void SetData(GameObject row, TRow data);

    /// <summary>Adds the grid's row watcher to a new row.</summary>
    protected abstract VerticalRowWatcher AddWatcher(GameObject row);

    /// <summary>Takes the scroll view and its content, and switches the layout on (see <see cref="LayoutOnAtSetUp"/>).</summary>
    protected void PrepareContent()
    {
        scr = GetComponent<ScrollRect>();
        content = Transform.Find("Viewport/Content")?.GetComponent<RectTransform>();
        contentLayoutGroup = content?.GetComponent<GridLayoutGroup>();
        sizeFitter = content?.GetComponent<ContentSizeFitter>();
        if (!LayoutOnAtSetUp) return;
        if (contentLayoutGroup is not null) contentLayoutGroup.Enabled = true;
        if (sizeFitter is not null) sizeFitter.Enabled = true;
    }

    protected float Step => contentLayoutGroup is { } g ? g.CellSize.Y + g.Spacing.Y : 0;

    protected List<Transform> ActiveRows() => content is null ? [] : content.Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();

    public GameObject? FindFirst() => ActiveRows().FirstOrDefault()?.GameObject;

    public GameObject? FindLast() => ActiveRows().LastOrDefault()?.GameObject;

    /// <summary>A retired row reactivated, else a new row from the template with its watcher.</summary>
    public GameObject? GetchildItem()
    {
        if (content is null || childItemPrefab is null) return null;
        foreach (var c in content.Transform.Children)
            if (!c.GameObject.ActiveSelf)
            {
                c.GameObject.SetActive(true);
                return c.GameObject;
            }
        var go = Instantiate(childItemPrefab, content.Transform);
        go.Name = childItemPrefab.Name;
        var rt = go.GetComponent<RectTransform>()!;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        if (contentLayoutGroup is not null) rt.SizeDelta = contentLayoutGroup.CellSize;
        var watcher = AddWatcher(go);
        watcher.onAddHead += onAddHead;
        watcher.onRemoveHead += onRemoveHead;
        watcher.onAddLast += onAddLast;
        watcher.onRemoveLast += onRemoveLast;
        watcher.viewportRect = scr?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        return go;
    }

    public void onAddHead()
    {
        var added = false;
        if (Data.GetHeadData() is { } data && GetchildItem() is { } row)
        {
            var first = ActiveRows().FirstOrDefault(r => r != row.Transform);
            row.Transform.SetAsFirstSibling();
            SetData(row, data);
            if (first is not null) ((RectTransform)row.Transform).AnchoredPosition = ((RectTransform)first).AnchoredPosition + new Vector2(0, Step);
            added = true;
        }
        switch (LayoutOff)
        {
            case GridLayoutOff.Delay:
                if (added && firstFill)
                {
                    firstFill = false;
                    Invoke(nameof(EnableFalseGrid), LayoutOffDelay);
                }
                break;
            default:
                if (firstFill && Counts(added, head: true) && ++firstFillRows >= 2) EnableFalseGrid();
                break;
        }
    }

    public void onAddLast()
    {
        var added = false;
        if (Data.GetLastData() is { } data && GetchildItem() is { } row)
        {
            var last = ActiveRows().LastOrDefault(r => r != row.Transform);
            row.Transform.SetAsLastSibling();
            SetData(row, data);
            if (last is not null)
            {
                var rt = (RectTransform)row.Transform;
                rt.AnchoredPosition = ((RectTransform)last).AnchoredPosition - new Vector2(0, Step);
                if (IsNeedAddContentHeight(rt) && content is not null) content.SizeDelta = new Vector2(content.SizeDelta.X, content.SizeDelta.Y + Step);
            }
            added = true;
        }
        if (LayoutOff != GridLayoutOff.Delay && firstFill && Counts(added, head: false) && ++firstFillRows >= 3) EnableFalseGrid();
    }

    /// <summary>Whether a head or tail call counts toward switching the layout off.</summary>
    private bool Counts(bool added, bool head) => LayoutOff switch
    {
        GridLayoutOff.CountCalls => true,
        GridLayoutOff.CountHeadCalls => added || head,
        _ => added,
    };

    /// <summary>True when the row's bottom edge lies below the content's bottom edge.</summary>
    public bool IsNeedAddContentHeight(RectTransform row) => content is not null && -row.AnchoredPosition.Y + row.SizeDelta.Y > content.SizeDelta.Y;

    public void onRemoveHead()
    {
        if (Data.RemoveHeaderData() && FindFirst() is { } row) Retire(row);
    }

    public void onRemoveLast()
    {
        if (Data.RemoveLastData() && FindLast() is { } row) Retire(row);
    }

    private void Retire(GameObject row)
    {
        row.SetActive(false);
        if (ItemObjects)
            foreach (var item in row.Transform.Children.ToList()) DestroyImmediate(item.GameObject);
    }

    public void EnableFalseGrid()
    {
        if (contentLayoutGroup is not null) contentLayoutGroup.Enabled = false;
        if (sizeFitter is not null) sizeFitter.Enabled = false;
        firstFill = false;
        firstFillRows = 0;
    }

    /// <summary>Every row gone, the layout back on, the view at the top with no height, ready for a fresh fill.</summary>
    public void ResetGrid()
    {
        CancelInvoke(nameof(EnableFalseGrid));
        if (content is not null)
        {
            foreach (var c in content.Transform.Children.ToList()) DestroyImmediate(c.GameObject);
            if (contentLayoutGroup is not null) contentLayoutGroup.Enabled = true;
            if (sizeFitter is not null) sizeFitter.Enabled = true;
            if (scr is not null) scr.NormalizedPosition = Vector2.Zero;
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
        Resources.UnloadUnusedAssets();
        firstFill = true;
        firstFillRows = 0;
    }

    /// <summary>Destroys every child of an object now.</summary>
    public static void Clear(Transform? parent)
    {
        if (parent is null) return;
        foreach (var c in parent.Children.ToList()) DestroyImmediate(c.GameObject);
    }
}

/// <summary>Row watcher of the mount grids.</summary>
public sealed class MountRow : VerticalRowWatcher
{
    protected override void Awake() => comCtrl = RoleCameraController.Find();
}

/// <summary>Row watcher of the role-stage grid.</summary>
public sealed class RoleStageRow : VerticalRowWatcher { }
