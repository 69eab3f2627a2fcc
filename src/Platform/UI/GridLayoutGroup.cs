/*
 * Turns a child count and the cell, gap and constraint settings into the sizes the group asks for,
 * and then into child positions. Calculate answers for one axis at a time; its vertical answer can
 * depend on the rectangle's current width, so the width must be settled first. SetChildren derives
 * the counts again from the actual size and writes both axes of each child. Both share Ceiling,
 * Columns and Extent, so a change to that arithmetic affects measuring and placing alike.
 */
using System.Numerics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Lays its children out in a grid of cells of <see cref="CellSize"/>, with <see cref="Spacing"/> between cells, from
/// <see cref="StartCorner"/> along <see cref="StartAxis"/>. Every child is sized to the cell. The block of used cells is
/// aligned inside the padded area by the child alignment. Sizes below zero count as zero; a constraint count below 1 counts as 1.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, Clean(value)); }

    public Vector2 Spacing { get => spacing; set => Set(ref spacing, Clean(value)); }

    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }

    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }

    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }

    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    protected override (float Min, float Preferred, float Flexible) Calculate(RectTransform rect, IReadOnlyList<RectTransform> items, int axis)
    {
        var count = items.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (constraint)
            {
                case GridConstraint.FixedColumnCount:
                    // Columns that stay empty still count: with 3 fixed columns and one child the
                    // group asks for three cells of width, though SetChildren then aligns a block
                    // of one.
                    minColumns = preferredColumns = constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    minColumns = preferredColumns = Ceiling(count, constraintCount);
                    break;
                default:
                    minColumns = 1;
                    // Prefers a nearly square grid: 10 children have a root of about 3.16, so 4
                    // columns.
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }
            return (Extent(0, minColumns), Extent(0, preferredColumns), -1f);
        }
        var rows = constraint switch
        {
            GridConstraint.FixedRowCount => constraintCount,
            _ => Ceiling(count, Columns(rect.Rect.Width, count)),
        };
        var height = Extent(1, rows);
        return (height, height, -1f);
    }

    protected override void SetChildren(RectTransform rect, IReadOnlyList<RectTransform> items, int axis)
    {
        // Cells need the final width to know the column count, so the grid places everything in the vertical pass.
        if (axis == 0) return;
        var count = items.Count;
        var size = rect.Rect.Size;
        int columns, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                rows = Ceiling(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                columns = Ceiling(count, rows);
                break;
            default:
                columns = Columns(size.X, count);
                // n cells have n - 1 gaps, so one gap is added before dividing: height 320 with
                // cells of 100 and gaps of 10 gives 330 / 110 = 3 rows. The 0.001 keeps an exact
                // fit from rounding down to 2, and the 1e-6 floor prevents division by zero when
                // cell and gap are both zero.
                rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / MathF.Max(cellSize.Y + spacing.Y, 1e-6f)));
                break;
        }
        int perLine, usedColumns, usedRows;
        if (startAxis == GridAxis.Horizontal)
        {
            // The inner Max keeps the upper bound at 1 for an empty group, since Math.Clamp throws
            // when the maximum is below the minimum. Limiting the line to the child count lets a
            // part-filled single line be aligned by the cells it uses.
            perLine = Math.Clamp(columns, 1, Math.Max(1, count));
            usedColumns = perLine;
            usedRows = Math.Clamp(rows, 1, Math.Max(1, Ceiling(count, perLine)));
        }
        else
        {
            perLine = Math.Clamp(rows, 1, Math.Max(1, count));
            usedRows = perLine;
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, Ceiling(count, perLine)));
        }
        // Extent includes the padding, so it is taken off to leave only the block of cells.
        var startX = StartOffset(rect, 0, Extent(0, usedColumns) - Padding.Horizontal);
        var startY = StartOffset(rect, 1, Extent(1, usedRows) - Padding.Vertical);
        var flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < count; i++)
        {
            // With 3 per line, child 4 lands in column 1, row 1; child 2 lands in column 2, row 0
            // horizontally, but column 0, row 2 vertically.
            int column, row;
            if (startAxis == GridAxis.Horizontal) { column = i % perLine; row = i / perLine; }
            else { column = i / perLine; row = i % perLine; }
            // Mirrors the index inside the used block, so with 3 used columns the first child
            // moves from column 0 to 2.
            if (flipX) column = usedColumns - 1 - column;
            if (flipY) row = usedRows - 1 - row;
            SetChildAlongAxis(items[i], 0, startX + (cellSize.X + spacing.X) * column, cellSize.X);
            SetChildAlongAxis(items[i], 1, startY + (cellSize.Y + spacing.Y) * row, cellSize.Y);
        }
    }

    /// <summary>How many columns fit a width (at least 1); the fixed counts decide when set.</summary>
    private int Columns(float width, int count) => constraint switch
    {
        GridConstraint.FixedColumnCount => constraintCount,
        GridConstraint.FixedRowCount => Ceiling(count, constraintCount),
        _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / MathF.Max(cellSize.X + spacing.X, 1e-6f))),
    };

    /// <summary>Padding plus <paramref name="cells"/> cells and the gaps between them along an axis.</summary>
    private float Extent(int axis, int cells)
    {
        var cell = axis == 0 ? cellSize.X : cellSize.Y;
        var gap = axis == 0 ? spacing.X : spacing.Y;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Max stops zero cells from subtracting a gap, leaving just the padding.
        return padding + cell * cells + gap * Math.Max(0, cells - 1);
    }

    /// <summary>
    /// Rounds up in integers: 7 children at 3 per line give 9 / 3 = 3 lines.
    /// </summary>
    private static int Ceiling(int count, int per) => per <= 0 ? 0 : (count + per - 1) / per;

    /// <summary>
    /// Each component is cleaned separately, and NaN or infinity becomes 0 so it can't spread into
    /// positions.
    /// </summary>
    private static Vector2 Clean(Vector2 value) =>
        new(float.IsFinite(value.X) ? MathF.Max(0f, value.X) : 0f, float.IsFinite(value.Y) ? MathF.Max(0f, value.Y) : 0f);
}
