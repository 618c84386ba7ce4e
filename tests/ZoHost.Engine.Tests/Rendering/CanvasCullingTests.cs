using System.Numerics;
using ZoHost.Engine.Tests.UI;

namespace ZoHost.Engine.Tests.Rendering;

/// <summary>
/// A list of 40 rows behind a 200 × 100 mask at (100, 100) that shows five of them: rows out of
/// view give no vertices and no hit targets, and come back placed where they are now, with what
/// changed while they were out of view.
/// </summary>
public sealed class CanvasCullingTests : IDisposable
{
    private const int Rows = 40;
    private readonly UIScene _ui = new(800, 600);
    private readonly RectTransform _content;
    private readonly Image[] _rows = new Image[Rows];
    private readonly int[] _clicks = new int[Rows];

    public CanvasCullingTests()
    {
        var viewport = _ui.Box("viewport", 100, 100, 200, 100);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Row i's lower edge is at 180 - 20 i on the screen: rows 0 to 4 are in view.
        _content = _ui.Box("content", 0, -700, 200, 800, viewport);
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            _rows[i] = _ui.Add<Image>($"row{i}", 0, 780 - 20 * i, 200, 20, _content);
            _rows[i].color = RowColour(i);
            var button = _rows[i].gameObject.AddComponent<Button>();
            button.transition = Selectable.Transition.None;
            button.onClick.AddListener(() => _clicks[row]++);
        }
    }

    public void Dispose() => _ui.Dispose();

    private static Color RowColour(int i) => new(i / 64f, 0.5f, 1, 1);

    /// <summary>The rows in the draw list, each with the screen y of its first vertex (its lower edge).</summary>
    private Dictionary<int, float> Drawn()
    {
        var drawn = new Dictionary<int, float>();
        var v = _ui.list.vertices;
        for (int q = 0; q < v.Length / 4; q++)
            for (int i = 0; i < Rows; i++)
                if (v[q * 4].color == DrawVertex.Premultiply(_rows[i].color)) drawn[i] = v[q * 4].position.Y;
        return drawn;
    }

    private void ScrollTo(float contentY)
    {
        _content.anchoredPosition = new Vector2(0, contentY);
        _ui.Frame();
    }

    [Fact]
    public void RowsOutOfViewGiveNoVerticesAndComeBackWhereTheyAreWhenScrolledIn()
    {
        _ui.Frame();
        Assert.Equal(new Dictionary<int, float> { [0] = 180, [1] = 160, [2] = 140, [3] = 120, [4] = 100 }, Drawn());
        Assert.Equal(5 * 4, _ui.list.vertexCount);
        // Only what is in view can be hit.
        Assert.Equal(5, _ui.world.CanvasDrawer.hitTargetCount);

        // Scrolled by 30 rows and a half: rows 30 to 35, the outer two cut by the mask.
        ScrollTo(-700 + 610);
        Assert.Equal(Enumerable.Range(30, 6).ToDictionary(i => i, i => 180f - 20 * i + 610), Drawn());
        Assert.Equal(new RectInt(100, 100, 200, 100), _ui.list.batches[0].clip);

        // Back in small steps: each frame draws the rows then in view.
        for (int y = -90; y >= -700; y -= 55)
        {
            ScrollTo(y);
            var expected = Enumerable.Range(0, Rows).Where(i => 200 - 20 * i + y + 700 > 100 && 180 - 20 * i + y + 700 < 200)
                .ToDictionary(i => i, i => 180f - 20 * i + y + 700);
            Assert.Equal(expected, Drawn());
        }
    }

    public static TheoryData<string, Action<Image>, float, bool> ChangesOutOfView => new()
    {
        // change made to row 20 while out of view, the row's lower edge in view afterwards, whether it is drawn
        { "colour", img => img.color = Color.green, 180, true },
        { "moved within the content", img => img.rectTransform!.anchoredPosition += new Vector2(0, -10), 170, true },
        { "grown", img => img.rectTransform!.sizeDelta = new Vector2(200, 60), 180, true },
        { "turned off", img => img.gameObject.SetActive(false), 0, false },
        { "graphic disabled", img => img.enabled = false, 0, false },
        { "moved to another parent", img => img.rectTransform!.SetParent(img.transform.parent!.parent, false), 0, false },
    };

    [Theory]
    [MemberData(nameof(ChangesOutOfView))]
    public void WhatChangesOutOfViewShowsWhenTheRowComesIntoView(string change, Action<Image> apply, float lowerEdge, bool drawn)
    {
        _ui.Frame();
        apply(_rows[20]);
        _ui.Frame();
        Assert.DoesNotContain(20, Drawn().Keys);
        // Row 20 is the top row then: lower edge at 180.
        ScrollTo(-700 + 400);
        var rows = Drawn();
        Assert.Equal(drawn, rows.ContainsKey(20));
        if (drawn)
        {
            Assert.Equal(lowerEdge, rows[20]);
            Assert.Equal(change == "grown" ? 60 : 20, _ui.list.vertices.ToArray().Where(v => v.color == DrawVertex.Premultiply(_rows[20].color)).Max(v => v.position.Y) - lowerEdge);
        }
        Assert.Equal(new[] { 21, 22, 23, 24 }, rows.Keys.Where(k => k != 20).Order());
    }

    [Fact]
    public void AScrolledInRowTakesClicksAndOneOutOfViewTakesNone()
    {
        var pointer = new Pointer(_ui);
        _ui.Frame();
        // Row 10 would be at y 80..100 without the mask: under it, the click reaches nothing.
        pointer.Click(150, 90);
        Assert.All(_clicks, c => Assert.Equal(0, c));

        ScrollTo(-700 + 200);
        pointer.Click(150, 190);
        Assert.Equal(1, _clicks[10]);
        Assert.Equal(1, _clicks.Sum());
    }

    [Fact]
    public void RowsLaidOutAgainWhileOutOfViewShowWhereTheLayoutPutThem()
    {
        var group = _content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.childControlHeight = true;
        foreach (var row in _rows) row.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        _ui.Frame();
        Assert.Equal(180, Drawn()[0]);

        // The first row, in view, grows and the last one shrinks to nothing: every row between
        // moves down 20, in view or not.
        _rows[0].GetComponent<LayoutElement>()!.preferredHeight = 40;
        _rows[Rows - 1].GetComponent<LayoutElement>()!.preferredHeight = 0;
        _ui.Frame();
        Assert.Equal(160, Drawn()[0]);
        ScrollTo(-700 + 400);
        Assert.Equal(new[] { 19, 20, 21, 22, 23 }, Drawn().Keys.Order());
        Assert.Equal(160, Drawn()[20]);
    }

    public static TheoryData<string, Action<Image>, float, float> ChangesAfterALayoutMovedTheRowOut => new()
    {
        // change made to row 20 after the layout moved it out of view, its lower edge and height once scrolled in
        { "nothing", _ => { }, 180, 20 },
        { "colour", img => img.color = Color.green, 180, 20 },
        { "grown", img => Heights(img, (20, 40), (30, 0)), 160, 40 },
        { "moved again", img => Heights(img, (0, 220), (30, 0)), 160, 20 },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterALayoutMovedTheRowOut))]
    public void ARowALayoutMovedOutOfViewShowsWhatChangedSinceWhenItComesIntoView(string change, Action<Image> apply, float lowerEdge, float height)
    {
        LayOutRows();
        // The first row grows and the last nine shrink to nothing: every row between moves down
        // 180, further than the view is tall, all but row 0 out of view.
        Heights(_rows[0], (0, 200), (31, 0), (32, 0), (33, 0), (34, 0), (35, 0), (36, 0), (37, 0), (38, 0), (39, 0));
        _ui.Frame();
        apply(_rows[20]);
        _ui.Frame();
        Assert.DoesNotContain(20, Drawn().Keys);
        // Row 20 is the top row then.
        ScrollTo(-700 + 580);
        var rows = Drawn();
        Assert.True(rows.ContainsKey(20), change);
        Assert.Equal(lowerEdge, rows[20]);
        var colour = DrawVertex.Premultiply(_rows[20].color);
        Assert.Equal(height, _ui.list.vertices.ToArray().Where(v => v.color == colour).Max(v => v.position.Y) - lowerEdge);
        // The row below sits right under it.
        Assert.Equal(lowerEdge - 20, rows[21]);
    }

    [Fact]
    public void RowsALayoutMovesOutOfViewAndBackAreDrawnWhereTheyAre()
    {
        LayOutRows();
        Heights(_rows[0], (0, 200), (31, 0), (32, 0), (33, 0), (34, 0), (35, 0), (36, 0), (37, 0), (38, 0), (39, 0));
        _ui.Frame();
        Assert.Equal(new[] { 0 }, Drawn().Keys);
        Heights(_rows[0], (0, 20), (31, 20), (32, 20), (33, 20), (34, 20), (35, 20), (36, 20), (37, 20), (38, 20), (39, 20));
        _ui.Frame();
        Assert.Equal(new Dictionary<int, float> { [0] = 180, [1] = 160, [2] = 140, [3] = 120, [4] = 100 }, Drawn());
    }

    /// <summary>
    /// The rows in a vertical group, 20 tall each, laid out and drawn; then walked twice more (a
    /// scroll by one and back), so that every row is settled: drawn, or kept out of view as it is.
    /// </summary>
    private void LayOutRows()
    {
        var group = _content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.childControlHeight = true;
        foreach (var row in _rows) row.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        _ui.Frame();
        _ui.Frame();
        ScrollTo(-699);
        ScrollTo(-700);
    }

    /// <summary>Sets the preferred heights of rows of <paramref name="row"/>'s list (the content is 800 tall: they are to add up to that).</summary>
    private static void Heights(Image row, params (int index, float height)[] heights)
    {
        foreach (var (index, height) in heights) row.transform.parent!.GetChild(index).GetComponent<LayoutElement>()!.preferredHeight = height;
    }

    [Fact]
    public void HidingEverySecondRowClosesTheListUpAndShowingThemPutsThemBack()
    {
        var group = _content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.childControlHeight = true;
        foreach (var row in _rows) row.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        _ui.Frame();
        for (int i = 0; i < Rows; i += 2) _rows[i].gameObject.SetActive(false);
        _ui.Frame();
        Assert.Equal(new Dictionary<int, float> { [1] = 180, [3] = 160, [5] = 140, [7] = 120, [9] = 100 }, Drawn());
        // The odd rows fill the top half of the content: 30 and 31 rows down, 21 and 23 are in view.
        ScrollTo(-700 + 200);
        Assert.Equal(new Dictionary<int, float> { [21] = 180, [23] = 160, [25] = 140, [27] = 120, [29] = 100 }, Drawn());
        new Pointer(_ui).Click(150, 165);
        Assert.Equal(1, _clicks[23]);

        for (int i = 0; i < Rows; i += 2) _rows[i].gameObject.SetActive(true);
        _ui.Frame();
        Assert.Equal(Enumerable.Range(10, 5).ToDictionary(i => i, i => 180f - 20 * (i - 10)), Drawn());
        new Pointer(_ui).Click(150, 165);
        Assert.Equal(1, _clicks[11]);
        Assert.Equal(2, _clicks.Sum());
    }

    [Fact]
    public void ScrollingPlacesTheRowsInViewWithoutRebuildingTheirMeshesAndAllocatesNothing()
    {
        _ui.Frame();
        ScrollTo(-700 + 7);
        ScrollTo(-700 + 14);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int y = -700 + 21; y < -700 + 400; y += 7) ScrollTo(y);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        ScrollTo(-700 + 407);
        Assert.Equal(0, _ui.world.CanvasDrawer.rebuiltGraphics);
    }

    [Fact]
    public void ARowMovedWithoutAWalkIsFoundWhereItIsNowWhenScrolled()
    {
        var elsewhere = _ui.Box("elsewhere", 600, 0, 10, 10).gameObject.AddComponent<RectMask2D>();
        _ui.Frame();
        // Row 1 moves down three rows, in view before and after: placed where it is, no walk.
        int walks = _ui.world.CanvasDrawer.walks;
        _rows[1].rectTransform!.anchoredPosition += new Vector2(0, -60);
        _ui.Frame();
        Assert.Equal(walks, _ui.world.CanvasDrawer.walks);
        Assert.Equal(100, Drawn()[1]);
        // A walk with nothing moved, then a scroll that takes row 1's old place out of view.
        elsewhere.enabled = false;
        _ui.Frame();
        ScrollTo(-700 + 80);
        Assert.Equal(180, Drawn()[1]);
    }

    [Fact]
    public void AGraphicTurnedOnAgainWhereItWasKeepsItsRowInViewWhenScrolled()
    {
        var elsewhere = _ui.Box("elsewhere", 600, 0, 10, 10).gameObject.AddComponent<RectMask2D>();
        _ui.Frame();
        _rows[2].enabled = false;
        _ui.Frame();
        // Moved off and back while it draws nothing: walks that work the row's box out without it.
        foreach (var step in new[] { -1f, 1f })
        {
            _rows[2].rectTransform!.anchoredPosition += new Vector2(0, step);
            _ui.Frame();
            elsewhere.enabled = !elsewhere.enabled;
            _ui.Frame();
        }
        Assert.DoesNotContain(2, Drawn().Keys);
        // On again with the very mesh and place it had.
        _rows[2].enabled = true;
        _ui.Frame();
        Assert.Equal(140, Drawn()[2]);
        ScrollTo(-700 + 7);
        Assert.Equal(147, Drawn()[2]);
    }
}
