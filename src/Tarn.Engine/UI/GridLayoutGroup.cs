/*
 * Lays out children on a uniform grid in four steps that depend on each other. The two Calculate
 * methods report the space wanted, first for width and then for height, since in Flexible mode the
 * row count comes from the current width. SetLayoutHorizontal then gives the children their size
 * only, and SetLayoutVertical places them on both axes once the rectangle is final. All steps read
 * RectChildren, whose order decides which cell a child gets.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Places children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCellsAlongAxis reads the numeric value, where odd means right and 2 or
    /// more means lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    /// <summary>
    /// The direction filled first: Horizontal completes a row before starting the next, Vertical
    /// completes a column.
    /// </summary>
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    /// <summary>
    /// Columns or rows per the constraint; Flexible mode ignores it.
    /// </summary>
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Raised to at least 1 because the layout steps divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column counts a cell plus a gap, then the one gap too many is taken off. With
        // padding 20, cells of 100, spacing 10 and 3 columns: 20 + 330 - 10 = 340.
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
            // One spacing is added because the last cell needs no gap after it: width 340, padding
            // 20, spacing 10 and cells of 100 give 330 / 110 = 3. The 0.001 keeps rounding from
            // losing a column that fits exactly, and one column is the least.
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
                // Both anchors sit on the parent's top left corner, so the child does not stretch
                // with it and SizeDelta alone sets its size.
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
            // Integer division rounded up: 7 children in 3 columns need 2 + 1 = 3 rows. Up to 3
            // children stay in the single row set above.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus gap of zero or less cannot be divided by, so the count is treated as
            // unlimited; the clamps below cut it down to what the children use.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // Splits the corner into flags: LowerRight is 3, giving 1 (right) and 1 (lower).
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // The number of cells along the first-filled direction before wrapping. The actual
            // counts are limited to the cells in use, so with room for 5 columns but 3 children
            // the block is 3 wide and is aligned as such.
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
        // Size of the used block without padding: 3 columns of 100 with spacing 10 take 300 + 20 =
        // 320.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 per line, child 5 lands in column 2, row 1 when filling rows, and in column
            // 1, row 2 when filling columns.
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right or the bottom mirrors the index within the used block: with
            // 3 columns, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
