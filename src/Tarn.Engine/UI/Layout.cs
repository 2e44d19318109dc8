using System.Numerics;

namespace Tarn.Engine;

/// <summary>Something that reports minimum, preferred and flexible sizes to layout groups and fitters (negative means "no opinion").</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController;

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding of a layout group in pixels.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Reads layout sizes from the layout elements of a rectangle: the highest priority with an opinion wins, the largest among equals.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        var best = int.MinValue;
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsAlive) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            var priority = e.LayoutPriority;
            if (priority < best) continue;
            var v = property(e);
            if (v < 0) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}

/// <summary>Runs layout passes: sizes are gathered bottom-up and set top-down, horizontally first, then vertically.</summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the outermost layout root above <paramref name="rect"/> for the next layout pass of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAlive || rect.GameObject.IsPrototype || !EngineContext.HasCurrent) return;
        var ui = UiSystem.Of(EngineContext.Current);
        if (ui.InLayout) return;
        var root = rect;
        while (root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        ui.QueueLayout(root);
    }

    /// <summary>Lays out <paramref name="root"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiSystem.Of(EngineContext.Current).Rebuild(root);

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        if (!HasEnabled<ILayoutElement>(rect) && !HasEnabled<ILayoutGroup>(rect)) return;
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rc) Calculate(rc, action);
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && Usable(comps[i])) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.GameObject.ActiveInHierarchy || !HasEnabled<ILayoutController>(rect)) return;
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController c && Usable(comps[i])) action(c);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && comps[i] is not ILayoutSelfController && Usable(comps[i])) action(c);
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rc) Control(rc, action);
    }

    private static bool Usable(Component c) => c.IsAlive && (c is not Behaviour b || b.Enabled);

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.GameObject.ComponentList)
            if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    private void SetDirty() { if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
}

/// <summary>Base of layout groups: collects the active children that take part, and places them.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly Vector2[] _totals = new Vector2[3];
    private int _lastActiveChildren = -1;
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rc || !rc.GameObject.ActiveInHierarchy) continue;
            var ignore = false;
            foreach (var comp in rc.GameObject.ComponentList)
                if (comp is ILayoutIgnorer ig && comp.IsAlive && (comp is not Behaviour b || b.IsActiveAndEnabled) && ig.IgnoreLayout) { ignore = true; break; }
            if (!ignore) RectChildren.Add(rc);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totals[0].X;
    public float PreferredWidth => _totals[1].X;
    public float FlexibleWidth => _totals[2].X;
    public float MinHeight => _totals[0].Y;
    public float PreferredHeight => _totals[1].Y;
    public float FlexibleHeight => _totals[2].Y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totals[0], axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totals[1], axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totals[2], axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totals[0] = RectTransform.Set(_totals[0], axis, totalMin);
        _totals[1] = RectTransform.Set(_totals[1], axis, totalPreferred);
        _totals[2] = RectTransform.Set(_totals[2], axis, totalFlexible);
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Get(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the left (horizontal) or top (vertical) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, RectTransform.Get(rect.SizeDelta, axis));

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected void SetDirty()
    {
        if (IsAlive && IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable()
    {
        if (IsAlive && !GameObject.IsPrototype) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected internal override void LateUpdate()
    {
        // Children without UI components of their own say nothing when switched on or off; count them.
        var n = 0;
        foreach (var c in Transform.Children) if (c.GameObject.ActiveSelf) n++;
        if (n != _lastActiveChildren) { _lastActiveChildren = n; SetDirty(); }
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var alongOther = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && RectChildren.Count > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                var required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < count; k++)
        {
            var child = RectChildren[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.LerpUnclamped(min, preferred, lerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            var width = RectTransform.Rect.Width;
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)perRow);
        }
        var space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions come with the vertical pass, when the rectangle's height is known.
            foreach (var c in RectChildren)
            {
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = _cellSize;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX = 1, cellsY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty() { if (IsAlive && IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() { if (IsAlive && !GameObject.IsPrototype) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
