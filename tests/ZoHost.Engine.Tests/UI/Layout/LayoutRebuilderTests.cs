using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;

/// <summary>What marks a layout for rebuild, when it is laid out, and that nothing is laid out without a change.</summary>
public sealed class LayoutRebuilderTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);
    private readonly VerticalLayoutGroup _column;
    private readonly LayoutElement[] _rows;

    public LayoutRebuilderTests()
    {
        _column = Group<VerticalLayoutGroup>(_ui, 200, 300);
        _column.childForceExpandHeight = false;
        _column.childControlHeight = false;
        _rows = Enumerable.Range(0, 3).Select(i => Row(_ui, _column, 50, 40, "Row" + i)).ToArray();
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    private int LaidOut => _ui.world.CanvasDrawer.laidOutRoots;

    private float[] Tops() => _rows.Select(r => Placed(r).top).ToArray();

    [Fact]
    public void Nothing_is_laid_out_when_nothing_changed()
    {
        Assert.Equal([0f, 10f, 20f], Tops());
        _ui.Frame();
        Assert.Equal(0, LaidOut);

        _rows[1].preferredWidth = 70;
        _ui.Frame();
        Assert.Equal(1, LaidOut);
        _ui.Frame();
        Assert.Equal(0, LaidOut);
    }

    // The column keeps its rows' heights (10 each); every change reaches it the next frame.
    // The tops of the rows still in the column (null: a row no longer there).
    public static TheoryData<string, Action<LayoutElement[]>, float?[]> Changes => new()
    {
        { "a row's size", r => ((RectTransform)r[0].transform).sizeDelta = new(10, 25), [0, 25, 35] },
        { "a row hidden", r => r[0].gameObject.SetActive(false), [null, 0, 10] },
        { "a row moved among its siblings", r => r[2].transform.SetAsFirstSibling(), [10, 20, 0] },
        { "a row taken out", r => r[0].transform.SetParent(null), [null, 0, 10] },
        { "a row destroyed at the end of the frame", r => EngineObject.Destroy(r[1].gameObject), [0, null, 10] },
        { "a row destroyed at once", r => EngineObject.DestroyImmediate(r[1].gameObject), [0, null, 10] },
        { "a row ignoring layout", r => r[1].ignoreLayout = true, [0, null, 10] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_a_child_lays_out_its_group_by_the_next_frame(string change, Action<LayoutElement[]> act, float?[] tops)
    {
        act(_rows);
        _ui.Frame();
        Assert.True(LaidOut == 1 || change.EndsWith("end of the frame"), change);
        // A row destroyed at the end of a frame leaves the layout of the frame after.
        _ui.Frame();
        for (int i = 0; i < tops.Length; i++)
            if (tops[i] is { } top) Assert.Equal(top, Placed(_rows[i]).top);
    }

    [Fact]
    public void A_child_added_takes_its_place()
    {
        var added = Row(_ui, _column, 50, 40, "Added");
        added.transform.SetSiblingIndex(1);
        _ui.Frame();

        Assert.Equal([0f, 20f, 30f], Tops());
        Assert.Equal(10f, Placed(added).top);
    }

    [Fact]
    public void A_forced_rebuild_lays_out_at_once()
    {
        ((RectTransform)_rows[0].transform).sizeDelta = new(10, 25);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_column.transform);

        Assert.Equal([0f, 25f, 35f], Tops());
    }

    [Fact]
    public void Forced_canvas_updates_lay_out_what_was_marked()
    {
        _column.spacing = 5;
        ((RectTransform)_rows[0].transform).sizeDelta = new(10, 25);
        Canvas.ForceUpdateCanvases();
        Assert.Equal([0f, 30f, 45f], Tops());

        // Laid out already: the frame has nothing left to do.
        _ui.Frame();
        Assert.Equal(0, LaidOut);
    }

    [Fact]
    public void A_new_screen_size_reaches_a_stretched_group_in_the_same_frame()
    {
        var panel = _ui.Add<HorizontalLayoutGroup>("Panel", 0, 0, 10, 10);
        var rt = (RectTransform)panel.transform;
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        var a = Row(_ui, panel, 10, 10);
        var b = Row(_ui, panel, 10, 10);
        _ui.Frame();
        Assert.Equal((400f, 400f), (Placed(b).x, Size(b).X));

        _ui.world.App.screenWidth = 1000;
        _ui.Frame();

        Assert.Equal((500f, 500f, 500f), (Size(a).X, Placed(b).x, Size(b).X));
    }

    [Fact]
    public void A_disabled_group_leaves_its_children_where_they_are()
    {
        _column.enabled = false;
        ((RectTransform)_rows[0].transform).sizeDelta = new(10, 25);
        _ui.Frame();

        // The first row grows upwards from its bottom edge, as its pivot says; the others stay.
        Assert.Equal([-15f, 10f, 20f], Tops());
        Assert.Equal(0, LaidOut);
    }

    /// <summary>A controller that marks another layout each time it is laid out.</summary>
    private sealed class MarksAnother : Component, ILayoutController
    {
        public RectTransform? other;
        public int laidOut;

        public void SetLayoutHorizontal() { }

        public void SetLayoutVertical()
        {
            laidOut++;
            LayoutRebuilder.MarkLayoutForRebuild(other);
        }
    }

    [Fact]
    public void Layouts_that_mark_each_other_are_laid_out_once_per_frame()
    {
        var a = _ui.Box("A", 0, 0, 10, 10).gameObject.AddComponent<MarksAnother>();
        var b = _ui.Box("B", 0, 0, 10, 10).gameObject.AddComponent<MarksAnother>();
        (a.other, b.other) = ((RectTransform)b.transform, (RectTransform)a.transform);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)a.transform);
        for (int frame = 1; frame <= 3; frame++)
        {
            _ui.Frame();
            Assert.Equal((frame, frame), (a.laidOut, b.laidOut));
        }

        // Once one stops marking, both settle.
        a.other = null;
        _ui.Frame();
        int settled = a.laidOut + b.laidOut;
        _ui.Frame();
        Assert.Equal(settled, a.laidOut + b.laidOut);
        Assert.Equal(0, LaidOut);
    }
}
