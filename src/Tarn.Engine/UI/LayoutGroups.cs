/*
 * Measures a set of child rectangles and places them in a row or a column.
 * CalculateLayoutInputHorizontal has to run first, since it rebuilds the child list that the other
 * three steps walk. The calculate steps store minimum, preferred and flexible totals per axis,
 * which the set steps read back to share out the group's actual size, and which a parent group
 * reads through the ILayoutElement properties. Setters and engine callbacks place nothing
 * themselves; they queue a pass with LayoutRebuilder.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Base of layout groups: collects the active children that take part, and places them.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Indexed 0 for minimum, 1 for preferred, 2 for flexible; X holds the horizontal total and Y
    /// the vertical one. Minimum and preferred include the padding.
    /// </summary>
    private readonly Vector2[] _totals = new Vector2[3];
    /// <summary>
    /// Starts at -1, which no count can equal, so the first LateUpdate requests a layout.
    /// </summary>
    private int _lastActiveChildren = -1;
    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal and then reused for both axes, so it can be
    /// out of date between passes.
    /// </summary>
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
            // One active ignorer that says yes is enough to leave the child out; a disabled one
            // has no say.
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
        // Only the given axis is replaced, so the horizontal totals survive the vertical pass.
        _totals[0] = RectTransform.Set(_totals[0], axis, totalMin);
        _totals[1] = RectTransform.Set(_totals[1], axis, totalPreferred);
        _totals[2] = RectTransform.Set(_totals[2], axis, totalFlexible);
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        // Reads the group's current size, so whatever sizes this rectangle must have run before.
        var available = RectTransform.Get(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        // Width 200, padding 10 on both sides and content 100 leave a surplus of 80; centred, the
        // start is 10 + 80 * 0.5 = 50. With content too large the surplus is negative, and any
        // alignment but left or top moves the start back past the padding.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Relies on TextAnchor being numbered row by row in threes: value 5 gives 5 % 3 = 2, so 1
    /// horizontally, and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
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
        // Leaves out the IsActive test of SetDirty, so the request does not depend on the group
        // still counting as active; an enabled parent group can then close the gap.
        if (IsAlive && !GameObject.IsPrototype) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
    /// <summary>
    /// Placing children can itself change rectangles; MarkLayoutForRebuild drops requests made
    /// while a layout is running, which keeps this from queuing itself again.
    /// </summary>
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

    /// <summary>
    /// Sums up the children for one axis; isVertical is the direction of the group, not of the
    /// axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the cross axis: the height of a row (false ^ true) or the width of a column
        // (true ^ false).
        var alongOther = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the group the children lie side by side, so the largest one decides and
                // spacing plays no part.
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
        // Each child added one spacing, but gaps exist only between children. Sizes 50 and 30 with
        // spacing 10 and padding 20 reach 120, less 10 is 110. An empty group keeps just its
        // padding.
        if (!alongOther && RectChildren.Count > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis, and the final size of the
    /// group on it.
    /// </summary>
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
                // A flexible child fills the inner space, others stop at their preferred size, and
                // none goes below its minimum even if it overflows. With inner space 180, minimum
                // 50 and preferred 100, the result is 100, or 180 if flexible.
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
            // Without flexible children the whole block is moved by the alignment. The padding is
            // taken off here because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        // Below the preferred total, all children shrink by the same fraction: minimum 100,
        // preferred 200 and size 150 give 0.5. Below the minimum the fraction stays 0 and the
        // content overflows. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < count; k++)
        {
            // Reversal changes only which child comes next; positions still run from the left or
            // top edge.
            var child = RectChildren[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            // At most one part is in play: the fraction reaches 1 before any surplus exists. A
            // surplus of 100 over a flexible total of 2 adds 50 to a child with flexible 1.
            var childSize = Mathf.LerpUnclamped(min, preferred, lerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // spread out.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child is taken at its present size, and its layout elements are not
            // asked.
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
        // Forced expansion gives a share of at least 1 and keeps a larger one. For uncontrolled
        // children it widens the slot, not the child.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call must come first, as it collects the children that are then summed.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Width is the cross axis of a column, so the widest child sets the totals.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
