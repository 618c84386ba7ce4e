/*
 * Checks how vertical and horizontal layout groups place and size their children, and which sizes
 * the groups report themselves. A table of cases drives one theory: each case adjusts the group
 * and perhaps its rows, one frame runs the layout, and the resulting rectangles are compared in
 * order of creation. Separate tests cover reported sizes, children that take no place, and a group
 * nested in another. Most expected positions follow from the padding and spacing set in Padded.
 */
namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;

/// <summary>Where rows and columns put their children: padding, spacing, alignment, controlled sizes, expansion and order.</summary>
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Expected holds one rectangle per row in creation order, with top measured downwards from the
    /// group's upper edge. Child, when given, gets each row's LayoutElement and its index, so that
    /// rows can differ. ToString returns the name so that a failing case can be recognised.
    /// </summary>
    public sealed record Case(string Name, bool Vertical, Action<HorizontalOrVerticalLayoutGroup> Setup,
        (float x, float top, float w, float h)[] Expected, Action<LayoutElement, int>? Child = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// RectOffset takes left, right, top, bottom, so a 200 × 300 group keeps 170 × 280 inside.
    /// Three rows of 40 with two gaps of 8 are 136 high; centred, they start at 5 + (280 - 136) / 2
    /// = 77.
    /// </summary>
    private static void Padded(HorizontalOrVerticalLayoutGroup g)
    {
        g.padding = new RectOffset(10, 20, 5, 15);
        g.spacing = 8;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
    }

    // A 200 × 300 group of three children preferring 50 × 40 each.
    public static TheoryData<Case> Cases => new()
    {
        new("column: controlled sizes, forced to expand", true, _ => { },
            [(0, 0, 200, 100), (0, 100, 200, 100), (0, 200, 200, 100)]),
        new("column: padding and spacing, preferred sizes", true, Padded,
            [(10, 5, 50, 40), (10, 53, 50, 40), (10, 101, 50, 40)]),
        new("column: aligned lower right inside the padding", true, g => { Padded(g); g.childAlignment = TextAnchor.LowerRight; },
            [(130, 149, 50, 40), (130, 197, 50, 40), (130, 245, 50, 40)]),
        new("column: centred", true, g => { Padded(g); g.childAlignment = TextAnchor.MiddleCenter; },
            [(70, 77, 50, 40), (70, 125, 50, 40), (70, 173, 50, 40)]),
        new("column: reversed", true, g => { Padded(g); g.reverseArrangement = true; },
            [(10, 101, 50, 40), (10, 53, 50, 40), (10, 5, 50, 40)]),
        new("column: sizes kept, cells expanded, centred in them", true, g =>
            {
                // With control off the group only positions its children, which keep their 30 ×
                // 20. Forced expansion still divides the 300 units into cells of 100, so the first
                // child sits at x = (200 - 30) / 2 = 85 and top = (100 - 20) / 2 = 40.
                g.childControlWidth = false;
                g.childControlHeight = false;
                g.childAlignment = TextAnchor.MiddleCenter;
            },
            [(85, 40, 30, 20), (85, 140, 30, 20), (85, 240, 30, 20)],
            (e, _) => ((RectTransform)e.transform).sizeDelta = new(30, 20)),
        new("column: room shared by flexible sizes", true, g => g.childForceExpandHeight = false,
            [(0, 0, 200, 100), (0, 100, 200, 160), (0, 260, 200, 40)],
            (e, i) => e.flexibleHeight = i == 2 ? -1 : i + 1),
        new("column: squeezed between minimum and preferred", true, g => g.childForceExpandHeight = false,
            [(0, 0, 200, 100), (0, 100, 200, 100), (0, 200, 200, 100)],
            (e, _) => { e.minHeight = 20; e.preferredHeight = 200; }),
        new("column: a minimum above the preferred size wins", true, Padded,
            [(10, 5, 60, 40), (10, 53, 60, 40), (10, 101, 60, 40)],
            (e, _) => e.minWidth = 60),
        new("row: padding and spacing, preferred sizes", false, Padded,
            [(10, 5, 50, 40), (68, 5, 50, 40), (126, 5, 50, 40)]),
        new("row: reversed", false, g => { Padded(g); g.reverseArrangement = true; },
            [(126, 5, 50, 40), (68, 5, 50, 40), (10, 5, 50, 40)]),
        new("row: controlled sizes, forced to expand", false, _ => { },
            [(0, 0, 66.667f, 300), (66.667f, 0, 66.667f, 300), (133.333f, 0, 66.667f, 300)]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_are_placed_and_sized_as_the_group_says(Case c)
    {
        HorizontalOrVerticalLayoutGroup group = c.Vertical ? Group<VerticalLayoutGroup>(_ui, 200, 300) : Group<HorizontalLayoutGroup>(_ui, 200, 300);
        var rows = Enumerable.Range(0, 3).Select(i => Row(_ui, group, 50, 40, "Row" + i)).ToArray();
        // For flexible sizes 1, 2 and unset, the 300 - 120 = 180 units left over split into 60,
        // 120 and 0, giving heights of 100, 160 and 40. With a minimum of 20 and a preferred
        // height of 200, the rows share the 300 units equally and get 100 each.
        for (int i = 0; i < rows.Length; i++) c.Child?.Invoke(rows[i], i);
        c.Setup(group);
        _ui.Frame();

        // The tuples are compared exactly, with no tolerance, so a value such as 66.667 must equal
        // what Placed returns.
        Assert.Equal(c.Expected, rows.Select(Placed).ToArray());
    }

    [Fact]
    public void A_group_reports_the_sizes_its_children_add_up_to()
    {
        var group = Group<VerticalLayoutGroup>(_ui, 200, 300);
        Padded(group);
        // Preferred widths are 50, 60 and 70, so the widest child is the last one. No minimum
        // width is set, which leaves only the 30 units of side padding in the group's minWidth.
        for (int i = 0; i < 3; i++) Row(_ui, group, 50 + 10 * i, 40).minHeight = 30;
        _ui.Frame();

        // Down the column sizes add up with spacing; across it the widest child counts.
        Assert.Equal((30, 70 + 30), (group.minWidth, group.preferredWidth));
        // The 20 is the top and bottom padding (5 + 15) and the 16 two gaps of 8, giving 126 as
        // the minimum and 156 as the preferred height.
        Assert.Equal((20 + 3 * 30 + 16, 20 + 3 * 40 + 16), (group.minHeight, group.preferredHeight));
    }

    [Fact]
    public void Inactive_children_and_children_ignoring_layout_take_no_place()
    {
        var group = Group<VerticalLayoutGroup>(_ui, 200, 300);
        Padded(group);
        var first = Row(_ui, group, 50, 40);
        var ignored = Row(_ui, group, 50, 40);
        ignored.ignoreLayout = true;
        var hidden = Row(_ui, group, 50, 40);
        hidden.gameObject.SetActive(false);
        var last = Row(_ui, group, 50, 40);
        // Read before the frame, so that the last check can show the layout did not touch this
        // rectangle.
        var ignoredBefore = Placed(ignored);
        _ui.Frame();

        Assert.Equal((10f, 5f, 50f, 40f), Placed(first));
        // The top is 5 + 40 + 8 = 53, the second place: the two skipped children add neither
        // height nor spacing.
        Assert.Equal((10f, 53f, 50f, 40f), Placed(last));
        Assert.Equal(ignoredBefore, Placed(ignored));
    }

    [Fact]
    public void Rows_of_a_column_lay_out_their_own_children_in_the_same_frame()
    {
        var column = Group<VerticalLayoutGroup>(_ui, 300, 200);
        column.childForceExpandHeight = false;
        var row = _ui.Add<HorizontalLayoutGroup>("Row", 0, 0, 10, 10, column.transform);
        // With expansion off, the two children keep their widths of 40 and 60 although the column
        // stretches the row to 300.
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        var a = Row(_ui, row, 40, 30);
        var b = Row(_ui, row, 60, 50);
        _ui.Frame();

        // The column gives the row the full width and the height of its tallest child.
        Assert.Equal((0f, 0f, 300f, 50f), Placed(row));
        Assert.Equal((0f, 0f, 40f, 30f), Placed(a));
        Assert.Equal((40f, 0f, 60f, 50f), Placed(b));
        // The nested row is laid out as part of the column, so the two groups count as one root.
        Assert.Equal(1, _ui.world.CanvasDrawer.laidOutRoots);
    }
}
