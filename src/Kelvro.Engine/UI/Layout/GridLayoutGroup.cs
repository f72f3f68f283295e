/*
 * Arranges children in equal cells. The horizontal step reports a width worked out from the
 * constraint alone and only pins anchors and cell size. The vertical step runs once the width is
 * settled: it counts columns and rows, reports the height and places both axes. Measuring and
 * placing share CellCounts, so the reported height matches the rows laid out.
 */
using System.Numerics;

namespace Kelvro.Engine.UI.Layout;

/// <summary>Places children in cells of <see cref="CellSize"/>, from the upper-left corner, as a block aligned by the child alignment.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(100, 100), _spacing;
    private GridConstraint _constraint;
    private int _count = 2;
    private GridAxis _startAxis;

    public Vector2 CellSize { get => _cell; set { _cell = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    /// <summary>
    /// At least 1, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); MarkDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }

    internal override void CalculateLayoutInput(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // The real width is not known yet. Seven flexible children ask for 1 column at least
            // and 3 by preference (the root of 7, rounded up); with 2 fixed rows they ask for 4.
            int minCols, prefCols;
            if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _count;
            else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)_count - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetTotals(0, Padding.Horizontal + Span(minCols, _cell.X, _spacing.X), Padding.Horizontal + Span(prefCols, _cell.X, _spacing.X), -1);
            return;
        }
        var (_, rows) = CellCounts();
        float h = Padding.Vertical + Span(rows, _cell.Y, _spacing.Y);
        SetTotals(1, h, h, -1);
    }

    internal override void SetLayout(int axis)
    {
        // Both axes are placed once the width is known, in the vertical step.
        if (axis == 0)
        {
            foreach (var child in RectChildren)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = _cell;
            }
            return;
        }
        var (cols, rows) = CellCounts();
        var required = new Vector2(Span(cols, _cell.X, _spacing.X), Span(rows, _cell.Y, _spacing.Y));
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < RectChildren.Count; i++)
        {
            // With 3 columns, a horizontal start puts index 4 at column 1, row 1.
            int col = _startAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = _startAxis == GridAxis.Horizontal ? i / cols : i % rows;
            SetChildAlongAxis(RectChildren[i], 0, start.X + col * (_cell.X + _spacing.X), _cell.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + row * (_cell.Y + _spacing.Y), _cell.Y);
        }
    }

    private (int Cols, int Rows) CellCounts()
    {
        // An empty grid counts as one child, so its height still covers at least one row.
        int n = Math.Max(1, RectChildren.Count);
        int cols, rows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cols = _count;
            rows = (int)MathF.Ceiling(n / (float)cols - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            rows = _count;
            cols = (int)MathF.Ceiling(n / (float)rows - 0.001f);
        }
        else
        {
            float width = RectTransform.Size.X;
            // The last column has no gap after it, so one spacing is added before dividing: width
            // 320, cell 100 and spacing 10 give 330 / 110 = 3. The 0.001 absorbs rounding, and a
            // grid too narrow for a cell still gets one column.
            cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)cols - 0.001f);
        }
        // With room for 3 columns, 4 children need 2 rows, which then use only 2 columns.
        if (_startAxis == GridAxis.Vertical && _constraint == GridConstraint.Flexible)
        {
            // Columns fill top to bottom: as many rows as the flexible count of columns needs.
            cols = (int)MathF.Ceiling(n / (float)rows - 0.001f);
        }
        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;
}
