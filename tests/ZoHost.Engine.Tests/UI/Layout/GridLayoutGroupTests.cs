/*
 * Checks where a GridLayoutGroup puts its children, by start corner, start axis and constraint,
 * and then by padding and alignment. Each test fills a 300 × 300 grid, runs one frame and compares
 * the rectangles from Placed with expected (x, top, width, height) tuples. Children are compared
 * in the order they were created, so a wrong fill order fails even when the same cells are
 * occupied.
 */
namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;

/// <summary>Which cell each child of a grid lands in, from each start corner, along each start axis, with each constraint.</summary>
public sealed class GridLayoutGroupTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    // Five children in a 300 × 300 grid of 100 × 50 cells 10 × 5 apart: two columns fit across.
    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, GridLayoutGroup.Constraint, string> Cases => new()
    {
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, "00 10 01 11 02" },
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, "10 00 11 01 12" },
        { GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, "02 12 01 11 00" },
        { GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, "12 02 11 01 10" },
        // Down first: all five fit in the one column.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.Flexible, "00 01 02 03 04" },
        { GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.Flexible, "04 03 02 01 00" },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, "00 10 20 01 11" },
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, "20 10 00 21 11" },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedColumnCount, "00 01 10 11 20" },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedRowCount, "00 10 20 01 11" },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, "00 01 10 11 20" },
        { GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, "01 00 11 10 21" },
    };

    /// <summary>
    /// Each pair in the cells string is the column digit and then the row digit of one child,
    /// counted from the upper left whatever the start corner. "10 00 11 01 12" puts the first child
    /// in column 1, row 0 and the last in column 1, row 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_fill_the_cells_in_order(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        GridLayoutGroup.Constraint constraint, string cells)
    {
        var grid = Group<GridLayoutGroup>(_ui, 300, 300);
        grid.cellSize = new(100, 50);
        grid.spacing = new(10, 5);
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.constraint = constraint;
        // Three fixed columns need 3 * 100 + 2 * 10 = 320 units, more than the grid's 300, so
        // those cases also show that the count wins over the room. With two fixed rows, five
        // children make three columns.
        grid.constraintCount = constraint == GridLayoutGroup.Constraint.FixedRowCount ? 2 : 3;
        var children = Enumerable.Range(0, 5).Select(i => _ui.Box("Cell" + i, 0, 0, 20, 20, grid.transform)).ToArray();
        _ui.Frame();

        // A column step is 100 + 10 and a row step 50 + 5, so "21" becomes (220, 55, 100, 50). One
        // character is read per index, which limits indices to 0 to 9.
        var expected = cells.Split(' ').Select(c => (110f * (c[0] - '0'), 55f * (c[1] - '0'), 100f, 50f)).ToArray();
        Assert.Equal(expected, children.Select(Placed).ToArray());
    }

    [Fact]
    public void Cells_are_aligned_and_padded_as_a_block()
    {
        var grid = Group<GridLayoutGroup>(_ui, 300, 300);
        grid.cellSize = new(100, 50);
        grid.padding = new RectOffset(10, 30, 20, 0);
        // The right edge inside the padding is 300 - 30 = 270, so the block starts at 270 - 200 =
        // 70. There is no bottom padding, so its top is 300 - 100 = 200. The third child, alone in
        // its row, keeps to the left column because the block is aligned, not each row.
        grid.childAlignment = TextAnchor.LowerRight;
        var children = Enumerable.Range(0, 3).Select(i => _ui.Box("Cell" + i, 0, 0, 20, 20, grid.transform)).ToArray();
        _ui.Frame();

        // Two columns fit in the 260 inside the padding; the 200 × 100 block sits at the lower right.
        Assert.Equal([(70f, 200f, 100f, 50f), (170f, 200f, 100f, 50f), (70f, 250f, 100f, 50f)], children.Select(Placed).ToArray());
    }
}
