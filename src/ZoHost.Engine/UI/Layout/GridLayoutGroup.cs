/*
 * Turns the child count, cell size and constraint into a number of columns and rows, and from
 * those into the group's own layout sizes and each child's place. The horizontal pass reports a
 * width and gives the children their cell size; the vertical pass reports a height and then sets
 * positions on both axes. The width has to be settled before the vertical pass, because a flexible
 * grid counts its columns from the rectangle's current width.
 */
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Lays its children out in a grid of equal cells, filling rows (or columns, by
/// <see cref="startAxis"/>) from <see cref="startCorner"/>. Without a constraint as many cells
/// fit across as the width allows; a fixed column or row count fixes that axis instead.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order of the values matters: SetLayoutVertical reads the value modulo 2 as right and the
    /// value divided by 2 as lower, so LowerLeft (2) gives 0 and 1.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField("startCorner")] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField("startAxis")] private Axis _startAxis = Axis.Horizontal;
    [SerializeField("cellSize")] private Vector2 _cellSize = new(100, 100);
    [SerializeField("spacing")] private Vector2 _spacing = Vector2.Zero;
    [SerializeField("constraint")] private Constraint _constraint = Constraint.Flexible;
    [SerializeField("constraintCount")] private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows, at least 1.</summary>
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, _constraintCount);
                break;
            // The width isn't known yet, so a flexible grid asks for at least one column and
            // prefers a near-square shape: 10 children have a root of about 3.16, giving 4
            // columns.
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // N columns have only N - 1 gaps, so one spacing comes off: 3 cells of 100 with spacing 10
        // need 110 * 3 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        // With no constraint the rows follow from how many columns fit the present width, so a
        // narrower rectangle yields a taller grid.
        int minRows = _constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(count, _constraintCount),
            Constraint.FixedRowCount => _constraintCount,
            _ => CeilDiv(count, Math.Max(1, CellsFitting(rectTransform.rect.width - padding.horizontal, _cellSize.X, _spacing.X))),
        };
        float space = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    // Widths: every cell is the cell size. Heights: the places, which need the widths.
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            // Both anchors sit on the same point, which makes sizeDelta the child's actual size
            // instead of an amount added to a stretched one.
            child.anchorMin = new Vector2(0, 1);
            child.anchorMax = new Vector2(0, 1);
            child.sizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = rectChildren;
        int count = children.Count;
        var size = rectTransform.rect.size;
        int columns = 1, rows = 1;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                columns = _constraintCount;
                if (count > columns) rows = CeilDiv(count, columns);
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                if (count > rows) columns = CeilDiv(count, rows);
                break;
            default:
                // A line needs no gap after its last cell, so CellsFitting adds one gap to the
                // room: 320 with cells of 100 and gap 10 gives 330 / 110 = 3. Its 0.001 keeps
                // float rounding from losing an exact fit, and the lower bound of 1 covers room
                // smaller than a cell.
                columns = Math.Max(1, CellsFitting(size.X - padding.horizontal, _cellSize.X, _spacing.X));
                rows = Math.Max(1, CellsFitting(size.Y - padding.vertical, _cellSize.Y, _spacing.Y));
                break;
        }

        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        // perLine is where a line wraps; the used counts are trimmed to occupied cells, so
        // alignment moves the visible block and not empty space. Five children with room for 8 by
        // 6, filling rows, use 5 columns and 1 row.
        int perLine, usedColumns, usedRows;
        if (_startAxis == Axis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, count));
            usedRows = Math.Clamp(rows, 1, Math.Max(1, CeilDiv(count, perLine)));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, Math.Max(1, count));
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, CeilDiv(count, perLine)));
        }

        // Padding is left out here, as GetStartOffset takes the size of the content alone.
        var required = new Vector2(usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X,
            usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Mirrors within the used columns, not all that would fit: with 3 used, the first
            // child goes from column 0 to column 2.
            if (cornerX == 1) x = usedColumns - 1 - x;
            if (cornerY == 1) y = usedRows - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells of <paramref name="cell"/> with <paramref name="gap"/> between them fit in <paramref name="room"/>.</summary>
    private static int CellsFitting(float room, float cell, float gap) =>
        cell + gap <= 0 ? int.MaxValue : (int)MathF.Floor((room + gap + 0.001f) / (cell + gap));

    /// <summary>
    /// Rounds up, so a partly filled line counts as a whole one: 7 by 3 gives 9 / 3 = 3. A divisor
    /// of zero or less gives 0 instead of throwing.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;
}
