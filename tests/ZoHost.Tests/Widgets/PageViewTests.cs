using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>A pager over a horizontal scroll view, turned by the pointer, the keys, the wheel and scripts.</summary>
public sealed class PageViewTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly ScriptedWorld _s = new();
    private readonly GameObject _canvas = new("Canvas", rect: true);
    private Vector2 _pointer;

    public PageViewTests() => _canvas.AddComponent<Canvas>();

    public void Dispose() => _s.Dispose();

    // The pager's middle on the screen: it sits 100 px from the screen's lower-left corner.
    private static readonly Vector2 Middle = new(150, 150);

    /// <summary>
    /// A <paramref name="viewWidth"/> wide pager at (100, 100) whose content, hanging from its
    /// left edge, is <paramref name="contentWidth"/> wide and holds <paramref name="pages"/> pages
    /// side by side; the scripts know it as <c>pv</c> and note every page change in <c>calls</c>.
    /// </summary>
    private PageView Pager(int pages = 4, float viewWidth = 100, float contentWidth = 400)
    {
        var view = Box("Pager", _canvas.transform, 100, 100, viewWidth, 100);
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = Box("Content", view, 0, 0, contentWidth, 100);
        scroll.content = content;
        for (int i = 0; i < pages; i++) Box("Page" + i, content, i * viewWidth, 0, viewWidth, 100).gameObject.AddComponent<Image>();
        var pager = view.gameObject.AddComponent<PageView>();
        _s.Lua["pv"] = pager;
        _s.Run("calls = {} pv.OnPageChanged = function(i) calls[#calls + 1] = i end");
        Step();
        return pager;
    }

    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, rect: true).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private string Calls() => (string)_s.Get("table.concat(calls, ' ')")!;

    private static float Position(PageView pv) => pv.rect!.horizontalNormalizedPosition;

    /// <summary>One frame of input as the player feeds it.</summary>
    private void Step(int buttons = 0, string[]? keys = null, float wheel = 0)
    {
        _s.World.Input.Feed(_pointer, buttons, keys ?? [], new Vector2(0, wheel));
        _s.World.Tick(Frame);
    }

    private void Settle()
    {
        for (int i = 0; i < 30; i++) Step();
    }

    /// <summary>Presses the pager's middle, moves <paramref name="dx"/> pixels in ten steps and lets go.</summary>
    private void Drag(float dx)
    {
        _pointer = Middle;
        Step();
        Step(1);
        for (int i = 1; i <= 10; i++)
        {
            _pointer = Middle + new Vector2(dx * i / 10, 0);
            Step(1);
        }
        Step();
    }

    private void Key(string key)
    {
        Step(keys: [key]);
        Step();
    }

    [Theory]
    [InlineData(4, 100, 400, new[] { 0f, 1 / 3f, 2 / 3f, 1f })]
    [InlineData(3, 100, 300, new[] { 0f, 0.5f, 1f })]
    [InlineData(2, 100, 200, new[] { 0f, 1f })]
    // Fewer than two pages still give both ends.
    [InlineData(1, 100, 100, new[] { 0f, 1f })]
    [InlineData(0, 100, 100, new[] { 0f, 1f })]
    // Pages past the content's end stop at it; content no wider than the view has nowhere to go.
    [InlineData(5, 100, 300, new[] { 0f, 0.5f, 1f, 1f, 1f })]
    [InlineData(3, 100, 100, new[] { 0f, 0f, 1f })]
    public void Each_page_has_its_position_from_the_content_and_view_widths(int pages, float view, float content, float[] expected)
    {
        var pv = Pager(pages, view, content);
        Assert.Equal(expected, pv.posList, (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void A_page_added_later_is_a_page_too()
    {
        var pv = Pager(3, 100, 300);
        var content = pv.rect!.content!;
        Box("Page3", content, 300, 0, 100, 100);
        content.sizeDelta = new Vector2(400, 100);
        _s.Run("pv:pageTo(3)");
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, pv.posList, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(("3", 1f), (Calls(), Position(pv)));
    }

    [Theory]
    // The first end of a drag always reports, since no page was current.
    [InlineData(-1, 0, -30, 0, "0")]
    [InlineData(-1, 0, -90, 1, "1")]
    // Without a bias the page nearest to where the drag stopped; a flick's bias carries it on.
    [InlineData(-1, 0, -45, 0, "0")]
    [InlineData(-1, 1, -45, 1, "1")]
    [InlineData(2, 0, 30, 2, "2")]
    [InlineData(2, 0, 90, 1, "2 1")]
    [InlineData(2, 1, 45, 1, "2 1")]
    public void A_drag_ends_gliding_to_the_nearest_page_and_a_new_page_is_reported(int from, float sensitivity, float dx, int page, string calls)
    {
        var pv = Pager();
        _s.Run($"pv.sensitivity = {sensitivity}");
        if (from >= 0) _s.Run($"pv:pageTo({from})");
        Drag(dx);
        Assert.Equal(page, pv.currentPageIndex);
        Assert.Equal(calls, Calls());
        Assert.False(pv.stopMove);
        Settle();
        Assert.True(pv.stopMove);
        Assert.Equal(pv.posList[page], Position(pv), 1e-3f);
    }

    [Fact]
    public void The_glide_takes_a_quarter_second_at_the_default_speed_and_scripts_set_it()
    {
        var pv = Pager();
        Assert.Equal((4.0, 0.0), ((double)_s.Get("pv.smooting")!, (double)_s.Get("pv.sensitivity")!));
        // The release frame is the glide's first: t = frames / 60 × 4 reaches 1 on the 15th.
        Drag(-90);
        Assert.Equal(15, 1 + FramesUntilStopped(pv));
        Assert.Equal(1 / 3f, Position(pv), 1e-3f);

        _s.Run("pv.smooting = 1");
        Drag(-90);
        // A second, give or take the rounding of sixty float sixtieths.
        Assert.InRange(1 + FramesUntilStopped(pv), 60, 61);
        Assert.Equal(2 / 3f, Position(pv), 1e-3f);
    }

    private int FramesUntilStopped(PageView pv)
    {
        int frames = 0;
        for (; !pv.stopMove && frames < 1000; frames++) Step();
        return frames;
    }

    [Fact]
    public void pageTo_jumps_at_once_reports_only_a_new_page_and_warns_about_a_page_that_does_not_exist()
    {
        var pv = Pager();
        _s.Run("pv:pageTo(2)");
        Assert.Equal((2 / 3f, "2"), (Position(pv), Calls()));
        pv.rect!.horizontalNormalizedPosition = 0.5f;
        _s.Run("pv:pageTo(2)");
        Assert.Equal((2 / 3f, "2"), (Position(pv), Calls()));

        _s.Run("pv:pageTo(-1) pv:pageTo(4)");
        Assert.Equal((2 / 3f, "2", 2), (Position(pv), Calls(), pv.currentPageIndex));
        Assert.Equal(2, _s.Log.Messages(LogLevel.Warning).Count(m => m == "页码不存在"));

        // Scripts may drive a drag's two ends themselves; the event data is not needed.
        pv.rect.horizontalNormalizedPosition = 0.9f;
        _s.Run("pv:OnBeginDrag(nil) pv:OnEndDrag(nil)");
        Assert.Equal((3, "2 3"), (pv.currentPageIndex, Calls()));
    }

    [Fact]
    public void A_focused_pager_turns_one_page_per_arrow_key_and_the_wheel_over_it_turns_one_page()
    {
        var pv = Pager();
        _pointer = new Vector2(600, 500);
        Key("right");
        Assert.Equal((-1, ""), (pv.currentPageIndex, Calls()));

        // A press on a page selects the pager.
        _pointer = Middle;
        Step(1);
        Step();
        Assert.Same(pv.gameObject, EventSystem.current!.currentSelectedGameObject);
        Key("right");
        Settle();
        AssertOn(pv, 1, "1");
        Key("right");
        Key("right");
        Key("right");
        Settle();
        AssertOn(pv, 3, "1 2 3");
        Key("left");
        Settle();
        AssertOn(pv, 2, "1 2 3 2");

        // The wheel turned towards the user goes back a page, away from the user on to the next, as it scrolls the view.
        Step(wheel: -1);
        Settle();
        AssertOn(pv, 1, "1 2 3 2 1");
        Step(wheel: 3);
        Settle();
        AssertOn(pv, 2, "1 2 3 2 1 2");

        // A press elsewhere takes the focus away: the keys no longer reach the pager.
        _pointer = new Vector2(600, 500);
        Step(1);
        Step();
        Key("left");
        Settle();
        AssertOn(pv, 2, "1 2 3 2 1 2");
    }

    [Fact]
    public void The_pager_releases_a_replaced_page_function_and_its_last_one_when_it_goes_away()
    {
        var pv = Pager();
        int before = _s.Lua.ReferenceCount;
        _s.Run("pv.OnPageChanged = function(i) calls[#calls + 1] = 'second ' .. i end");
        Assert.Equal(before, _s.Lua.ReferenceCount);
        _s.Run("pv:pageTo(1)");
        Assert.Equal("second 1", Calls());
        EngineObject.DestroyImmediate(pv.gameObject);
        Assert.Equal(before - 1, _s.Lua.ReferenceCount);
    }

    /// <summary>The pager rests on <paramref name="page"/> after the reports <paramref name="calls"/>.</summary>
    private void AssertOn(PageView pv, int page, string calls)
    {
        Assert.Equal((page, calls), (pv.currentPageIndex, Calls()));
        Assert.Equal(pv.posList[page], Position(pv), 1e-3f);
    }
}
