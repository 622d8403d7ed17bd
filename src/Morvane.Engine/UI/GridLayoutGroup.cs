/*
 * Computes a group size from a cell count, then places equal cells in a block inside the padding.
 * The horizontal input pass runs first, since its base call comes before RectChildren is read; the
 * vertical input pass then derives rows, in flexible mode from the current width.
 * SetLayoutHorizontal only sizes children, and SetLayoutVertical works out the grid again from the
 * final rectangle and sets both positions. CeilDiv, FitCount and Span hold the arithmetic shared
 * by these passes.
 */
namespace Morvane.Engine.UI;

/// <summary>
/// Lays children out in cells of one size, filling rows (or columns) from a start corner. The number of
/// columns or rows can be fixed, or follow from the group's own size.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical reads value % 2 as right and value / 2 as lower, so
    /// LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner _startCorner;
    Axis _startAxis;
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    ConstraintMode _constraint;
    /// <summary>
    /// The property setter keeps this at 1 or more, so it can be used as a divisor and as a cell
    /// count.
    /// </summary>
    int _constraintCount = 2;

    /// <summary>The corner the first child goes in.</summary>
    public Corner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public ConstraintMode Constraint { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>Columns (or rows) when the constraint fixes them; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, _constraintCount);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children give a root of about 3.16, so 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        float pad = Padding.Horizontal;
        SetLayoutInputForAxis(
            pad + Span(minColumns, _cellSize.X, _spacing.X),
            pad + Span(preferredColumns, _cellSize.X, _spacing.X),
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minRows = CeilDiv(count, _constraintCount);
                break;
            case ConstraintMode.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Needs the width to be settled already, because a narrower rectangle gives fewer
                // columns and so more rows.
                int columns = FitCount(RectTransform.Rect.Width - Padding.Horizontal, _cellSize.X, _spacing.X);
                minRows = CeilDiv(count, columns);
                break;
        }
        float space = Padding.Vertical + Span(minRows, _cellSize.Y, _spacing.Y);
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Sizes only: positions need the row count, which waits for the vertical pass.
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            // Both anchors sit on the parent's upper-left point, so SizeDelta is the child's full
            // size and doesn't stretch with the parent.
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int count = RectChildren.Count;
        if (count == 0) return;
        var rect = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                cellsX = _constraintCount;
                if (count > cellsX) cellsY = CeilDiv(count, cellsX);
                break;
            case ConstraintMode.FixedRowCount:
                cellsY = _constraintCount;
                if (count > cellsY) cellsX = CeilDiv(count, cellsY);
                break;
            default:
                cellsX = FitCount(rect.Width - Padding.Horizontal, _cellSize.X, _spacing.X);
                cellsY = FitCount(rect.Height - Padding.Vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Shrinks the block to the cells in use, so alignment ignores empty ones: 2 children
            // with 3 fixed columns give actualX 2. It also brings an unbounded FitCount result
            // down to the child count before Span multiplies it.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perMainAxis));
        }

        // The offset is asked for the block without padding, spacing between cells included.
        float startX = GetStartOffset(0, Span(actualX, _cellSize.X, _spacing.X));
        float startY = GetStartOffset(1, Span(actualY, _cellSize.Y, _spacing.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // With 5 children and 3 per row, child 4 lands at column 1, row 1.
            if (_startAxis == Axis.Horizontal) { px = i % perMainAxis; py = i / perMainAxis; }
            else { px = i / perMainAxis; py = i % perMainAxis; }
            // Mirroring within the used cells makes a part-filled last row hug the start corner:
            // in 3 columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, startX + (_cellSize.X + _spacing.X) * px, _cellSize.X, 1f);
            SetChildAlongAxis(RectChildren[i], 1, startY + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y, 1f);
        }
    }

    /// <summary>
    /// Three cells of 100 with spacing 10 take 320; the zero case avoids a negative spacing term.
    /// </summary>
    static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    /// <summary>
    /// Subtracting before dividing avoids the overflow that a + b - 1 would hit when b is
    /// int.MaxValue from FitCount.
    /// </summary>
    static int CeilDiv(int a, int b) => a <= 0 ? 0 : b <= 0 ? a : (a - 1) / b + 1;

    /// <summary>How many cells fit in a length; at least one, and unbounded for zero-size cells.</summary>
    static int FitCount(float length, float cell, float spacing)
    {
        if (cell + spacing <= 0) return int.MaxValue;
        // One spacing is added to the length because the last cell has none after it: (320 + 10) /
        // 110 gives 3. The small extra keeps rounding error from dropping a cell that fits
        // exactly.
        return Math.Max(1, (int)MathF.Floor((length + spacing + 0.001f) / (cell + spacing)));
    }
}
