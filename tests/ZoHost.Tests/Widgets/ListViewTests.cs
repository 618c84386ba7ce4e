/*
 * Runs list widgets (plain, grid and own-sized entries) from end to end and compares their
 * offsets, positions and elements with figures worked out by hand. A test makes a list through the
 * shared world, publishes it to Lua as the global `list`, adds records from a script, and then
 * advances frames with `Tick`. `Twenty` packs those steps for the common case and `DragUp` plays a
 * drag into an input handler. Order matters: `list` must be set before a script names it, and
 * elements and content size appear only as frames run, whereas a scroll offset can be read
 * straight after the call that changes it. Lua globals such as `stops` and `made` carry event
 * counts back to the assertions.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.Widgets;

/// <summary>Virtualized lists set up from a built template and driven by scripts, as a game's window does.</summary>
public sealed class ListViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so Lua globals
    /// and log messages do not carry over from one to the next.
    /// </summary>
    private readonly ListWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Lua numbers come back as doubles, which is why expected results are written 3.0 and not 3;
    /// several return values fill the array in order.
    /// </summary>
    private object?[] Run(string code) => _w.S.Run(code);

    /// <summary>Twenty records added from a script, the list set up and a frame run.</summary>
    private T Twenty<T>(string kind, Action<T>? settings = null) where T : ListView
    {
        // The settings reach the list before it is set up, so they can hold values that setup
        // reads, such as the axis or the pool threshold.
        var list = _w.Make(kind, settings);
        _w.S.Lua["list"] = list;
        // The counters and handlers are in place before the first record is added, so the very
        // first element made or shown is counted too.
        Run("""
            made, shown, hidden, recycled = 0, 0, 0, 0
            list.onInstantiatedEvent = function(d) made = made + 1 end
            list.onBecameVisibleEvent = function(d) shown = shown + 1 end
            list.onBecameInvisibleEvent = function(d) hidden = hidden + 1 end
            list.onWillRecycleEvent = function(d) recycled = recycled + 1 end
            for i = 1, 20 do list:AddLuaData() end
            """);
        // One frame is enough for the content size but not for all elements, which are made one a
        // frame while the pool is empty; tests that look at elements run more frames themselves.
        _w.S.Tick();
        return list;
    }

    /// <summary>A left-button drag from the origin, up by <paramref name="by"/> a step for
    /// <paramref name="steps"/> frames of 1/60 s; the pointer is left held for the caller to release.</summary>
    private PointerEventData DragUp(ListViewInputHandler handler, int steps, float by)
    {
        var pointer = new PointerEventData { button = PointerEventData.InputButton.Left, position = Vector2.Zero };
        handler.OnBeginDrag(pointer);
        for (int i = 1; i <= steps; i++)
        {
            // The position is the total distance from the origin, not a step: 5 steps of 40 end at
            // 200.
            pointer.position = new Vector2(0, by * i);
            handler.OnDrag(pointer);
            // A frame after each move gives the drag a duration. Five steps of 40 cover 200 units
            // in 5/60 s, the speed the glide tests release at.
            _w.S.Tick(1, 1 / 60f);
        }
        return pointer;
    }

    /// <summary>
    /// Plain: 20 × 100 + 19 × 10 = 2190, entry 5 starts at 5 × 110 = 550, and the furthest offset
    /// is 2190 − 300 = 1890. Grid of two: ten rows make 1090, entry 5 lies in row 2 at 220, and the
    /// end is 790. DListView counts a gap after the last entry as well, hence 2200 and 1900.
    /// </summary>
    [Theory]
    // kind, entries per row, content size, ScrollTo(5), ScrollTo(19), ScrollTo(25) past the end
    [InlineData("ListView", 1, 2190f, -550f, -1890f)]
    [InlineData("GridView", 2, 1090f, -220f, -790f)]
    [InlineData("DListView", 1, 2200f, -550f, -1900f)]
    public void Twenty_entries_of_100_with_gaps_of_10_in_a_300_view_scroll_to_an_entry_within_the_content(
        string kind, int perRow, float content, float at5, float at19)
    {
        // The type argument is the base class because one body serves all three kinds; the grid's
        // own settings are reached by the type test.
        var list = Twenty<ListView>(kind, l =>
        {
            if (l is GridView g) { g.constraintCount = perRow; g.cellSize = new Vector2(100, 100); }
        });
        Assert.Equal(content, list.contentSize);
        Assert.Equal(300f, list.viewSize);
        // No frame runs inside this script, so it also shows that ScrollTo moves the offset and
        // raises the stop event at once, one time per call.
        var r = Run("""
            stops = 0
            list.onStopAutoScroll = function() stops = stops + 1 end
            list:ScrollTo(5) local a = list.scrollOffset
            list:ScrollTo(19) local b = list.scrollOffset
            list:ScrollTo(25) local c = list.scrollOffset
            return a, b, c, stops, list.normalizedOffset
            """);
        // Entry 19 starts at 2090 in the plain list, beyond the last offset of 1890, so the result
        // is the end of the content. Index 25 is taken as 19 and ends at the same place, where the
        // normalized offset is 1.
        Assert.Equal(new object?[] { (double)at5, (double)at19, (double)at19, 3.0, 1.0 }, r);
        Assert.True(_w.S.Log.Contains($"{kind} '{kind}': ScrollTo(25) is past the records 0 … 19; it scrolls to 19."));
    }

    [Fact]
    public void Entries_are_placed_from_the_top_and_move_with_the_offset()
    {
        var list = Twenty<ListView>("ListView", l => l.padding = new Vector2(0, 20));
        // Together with the frame in `Twenty` this makes four, enough for the three entries in
        // view to get their elements one by one.
        _w.S.Tick(3);
        // The leading edge is the top of the view: 150 above its centre; entries centre 50 below their start.
        Assert.Equal(new Vector2(0, 150), list.leftSide);
        Assert.Equal(150 - 20 - 50, ListWorld.Y(list, 0));
        Assert.Equal(150 - 20 - 110 - 50, ListWorld.Y(list, 1));
        Run("list:ScrollTo(5)");
        // At offset −550 the view covers 550 … 850 of the content. Entry 4 spans 460 … 560 and
        // entry 7 spans 790 … 890, so both are partly in view and count as visible.
        _w.S.Tick(10);
        // The same height as entry 0 had at the start: ScrollTo keeps the padding above the entry,
        // since 20 + 550 − 550 leaves it 20 below the top.
        Assert.Equal(150 - 20 - 50, ListWorld.Y(list, 5));
        // Out values reach the script as results; the padding shifts the first entry in view to 4.
        Assert.Equal(new object?[] { 4.0, 7.0 }, Run("local s, e = list:GetVisibleDataRange() return s, e"));
        // The start includes the padding, 20 + 3 × 110 = 350, and is positive although scroll
        // offsets run negative; the second result is the entry's size.
        Assert.Equal(new object?[] { 20.0 + 330, 100.0 }, Run("return list:GetDataScrollOffset(3)"));
        // Only the entries in view have elements; the rest of the twenty have none.
        Assert.All(list.usedItems, i => Assert.InRange(i.data!.dataIndex, 4, 7));
        Assert.True(list.GetComponent<RectMask2D>() != null, "the list clips its elements to its own rectangle");
    }

    [Fact]
    public void A_horizontal_list_runs_from_the_left_and_the_wheel_moves_it_one_entry_a_notch()
    {
        var list = Twenty<ListView>("ListView", l => l.isHorizontal = true);
        _w.S.Tick(3);
        // Entries are the template's 200 wide, 10 apart.
        Assert.Equal((0, new Vector2(-1, 0), new Vector2(-150, 0), 20 * 210 - 10f), (list.axis, list.axisVector2, list.leftSide, list.contentSize));
        // An entry's centre is half its width, 100, to the right of its start, so the first one
        // rests at −50.
        Assert.Equal(new Vector2(-150 + 100, 0), list.datas[0].item!.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(-150 + 210 + 100, 0), list.datas[1].item!.rectTransform.anchoredPosition);
        // Turned away from the user, the wheel brings the next entry in, as a scroll view does.
        list.GetComponent<ListViewInputHandler>()!.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, EventSystem.current!.scrollDistancePerStep) });
        // A positive wheel delta moves a horizontal list forward, while a vertical list needs a
        // negative one for that. The distance is one entry with its gap, 200 + 10.
        Assert.Equal(-210f, list.scrollOffset);
        _w.S.Tick(3);
        Assert.Equal(new Vector2(-150 + 100, 0), list.datas[1].item!.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Records_added_before_set_up_take_effect_on_the_first_frame()
    {
        // An inactive list has not been set up, so the records below arrive before it knows its
        // view or template.
        var list = _w.Make<ListView>("ListView", active: false);
        _w.S.Lua["list"] = list;
        Run("for i = 1, 20 do list:AddLuaData() end");
        // The records are kept although nothing is measured yet.
        Assert.Equal((0f, 20), (list.contentSize, list.datas.Count));
        list.gameObject.SetActive(true);
        // Activation by itself does not measure the waiting records; the next frame does.
        Assert.Equal(0f, list.contentSize);
        _w.S.Tick();
        Assert.Equal(2190f, list.contentSize);
        _w.S.Tick(3);
        // Entry 2 spans 220 … 320 and is partly inside the 300 view; entry 3 starts at 330 and is
        // not. The ids are sorted because the order of `usedItems` is not part of what is checked.
        Assert.Equal(new[] { 0, 1, 2 }, list.usedItems.Select(i => i.data!.dataIndex).Order());
    }

    [Fact]
    public void After_a_removal_the_later_records_keep_their_index_until_fetched_and_their_elements_move_up()
    {
        var list = _w.List();
        _w.S.Lua["list"] = list;
        // Two ways of adding are mixed on purpose: the list creates four records, and the script
        // creates the fifth. Lua counts from one, so recs[i] has the index i − 1.
        Run("""
            recs = {}
            for i = 1, 4 do recs[i] = list:AddLuaData() end
            recs[5] = UI.ListViewItemData.New()
            list:AddData(recs[5])
            """);
        _w.S.Tick(5);
        // Index 2 is recs[3]. From here recs[4] belongs in place 2 and recs[5] in place 3.
        Run("list:RemoveData(2)");
        // Read before any frame, the later records still hold 3 and 4, although just four records
        // remain. A stored index is therefore not a sure position right after a removal.
        Assert.Equal(new object?[] { 0.0, 1.0, 3.0, 4.0, 4.0 }, Run("""
            return recs[1].dataIndex, recs[2].dataIndex, recs[4].dataIndex, recs[5].dataIndex, #list.datas
            """));
        _w.S.Tick(3);
        // In view again: fetched, stamped with their places and placed there.
        Assert.Equal(new object?[] { 2.0, true }, Run("return recs[4].dataIndex, recs[3].item == nil"));
        // Place 2 starts 220 down, so its centre is at 150 − 220 − 50 = −120, where the removed
        // record stood before.
        Assert.Equal(150 - 2 * 110 - 50, ListWorld.Y(list, 2));
        Assert.Equal(4 * 110 - 10f, list.contentSize);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Elements_leaving_the_view_are_parked_at_most_the_threshold_per_side_or_else_go_to_the_pool(int threshold)
    {
        var list = Twenty<ListView>("ListView", l => l.poolThreshold = threshold);
        _w.S.Tick(5);
        int mostParked = 0;
        var seen = new HashSet<ListViewItem>();
        // Sixty steps of 30 reach −1770, short of the end at −1890, so clamping never disturbs the
        // walk.
        for (int step = 0; step < 60; step++)
        {
            list.scrollOffset = -step * 30f;
            _w.S.Tick();
            list.GetVisibleDataRange(out int s, out int e);
            // A parked element is still in `usedItems` and bound to its record but no longer
            // visible; one given to the pool has left `usedItems`.
            var parked = list.usedItems.Where(i => !i.visible).ToList();
            // The threshold holds for each side separately, so elements before the first visible
            // record and after the last are counted apart and the larger count is kept.
            mostParked = Math.Max(mostParked, Math.Max(parked.Count(i => i.data!.dataIndex < s), parked.Count(i => i.data!.dataIndex > e)));
            Assert.All(parked, i => Assert.Equal(ListWorld.Far, i.rectTransform.anchoredPosition));
            Assert.All(list.usedItems.Where(i => i.visible), i => Assert.InRange(i.data!.dataIndex, s, e));
            foreach (var i in list.usedItems) seen.Add(i);
        }
        // Equality checks both directions: the limit is reached during the walk and not exceeded.
        Assert.Equal(threshold, mostParked);
        // Back at the start, the first records have elements again, bound to them.
        list.scrollOffset = 0;
        _w.S.Tick(5);
        Assert.Equal(new[] { 0, 1, 2 }, list.usedItems.Where(i => i.visible).Select(i => i.data!.dataIndex).Order());
        // The link runs both ways: an element's record must point back to that same element, which
        // fails if a reused element stays attached to its former record.
        Assert.All(list.usedItems, i => Assert.Same(i, i.data!.item));
        // Each element that left the view was hidden once; the pool kept the element count down.
        var (shown, hidden, recycled) = ((double)_w.S.Get("shown")!, (double)_w.S.Get("hidden")!, (double)_w.S.Get("recycled")!);
        // Three elements are in view at the end, so they have been shown once more than hidden.
        Assert.Equal(shown - 3, hidden);
        // With threshold 0 each hidden element goes to the pool, so the counts match. With a
        // higher one some stay parked, or come back from there, without being recycled.
        Assert.True(threshold == 0 ? recycled == hidden : recycled < hidden, $"recycled {recycled}, hidden {hidden}");
        // At most four entries fit at once, for example 0 … 3 when the view covers 90 … 390, and
        // up to `threshold` more can be parked on each side.
        Assert.InRange(seen.Count, 3, 4 + 2 * threshold);
    }

    [Fact]
    public void Many_records_coming_into_view_with_an_empty_pool_get_their_elements_one_per_frame()
    {
        var list = _w.List();
        _w.S.Lua["list"] = list;
        // The view is enlarged before any record exists, so the elements needed for it are all
        // still to be made.
        list.rectTransform.sizeDelta = new Vector2(300, 1000);
        Run("""
            made = 0
            list.onInstantiatedEvent = function(d) made = made + 1 end
            for i = 1, 40 do list:AddLuaData() end
            """);
        var counts = new List<double>();
        // Two frames more than the ten needed, to show that the count then stays at 10.
        for (int i = 0; i < 12; i++)
        {
            _w.S.Tick();
            counts.Add((double)_w.S.Get("made")!);
        }
        // 1000 / 110: records 0 … 9 are in view.
        Assert.Equal(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, counts);
    }

    [Theory]
    [InlineData("by the script's size event")]
    [InlineData("by the element's own size")]
    public void A_list_of_own_sized_entries_measures_them_after_layout_and_moves_the_ones_after(string how)
    {
        var list = _w.Make<DListView>("DListView");
        _w.S.Lua["list"] = list;
        // Even indexes give 60 and odd ones 140. The function is a global so that whichever
        // handler is attached next can call it.
        Run("""
            function size(i) return 60 + (i % 2) * 80 end
            for i = 1, 10 do list:AddLuaData() end
            """);
        // One route resizes the element while it is being bound and lets the list read the result;
        // the other answers the size question directly. Both must lead to the same positions.
        Run(how == "by the element's own size"
            ? "list.onSetupEvent = function(d) d.item.rectTransform.sizeDelta = Vector2.New(200, size(d.dataIndex)) end"
            : "list.onGetItemSizeEvent = function(d) return Vector2.New(200, size(d.dataIndex)) end");
        _w.S.Tick(12);
        // Records 0 … 3 are in view at first: 60, 140, 60, 140 with gaps of 10.
        var positions = list.datas.Select(d => d.cachedPosition).ToArray();
        // Each start is the previous start plus its size and a gap: 0 + 60 + 10 = 70, 70 + 140 +
        // 10 = 220, 220 + 60 + 10 = 290.
        Assert.Equal(new float[] { 0, 70, 220, 290 }, positions[..4]);
        Assert.Equal(new float[] { 60, 140, 60, 140 }, list.datas.Take(4).Select(d => d.cachedItemSize));
        // The rest follow at the template's size until they are measured.
        Assert.Equal(440, positions[4]);
        // The end is taken from the last record's current figures, as later entries may not be
        // measured yet; the 10 is the gap this kind keeps after its last entry.
        Assert.Equal(list.datas[^1].cachedPosition + list.datas[^1].cachedItemSize + 10, list.contentSize);
        // The second entry's centre: 150 − (70 + 140 / 2).
        Assert.Equal(150 - 140, ListWorld.Y(list, 1));
        // Entry 3 starts at 290, just inside the 300 view; entry 4 starts at 440.
        Assert.Equal(new object?[] { 0.0, 3.0 }, Run("return list:GetVisibleDataRange()"));
    }

    [Theory]
    [InlineData(LVMovementType.Elastic)]
    [InlineData(LVMovementType.Clamped)]
    public void A_drag_past_the_start_overshoots_only_when_elastic_and_springs_back_inside(LVMovementType movement)
    {
        var list = Twenty<ListView>("ListView");
        var handler = list.GetComponent<ListViewInputHandler>()!;
        handler.movementType = movement;
        Run("stops = 0 list.onStopAutoScroll = function() stops = stops + 1 end");
        var pointer = new PointerEventData { button = PointerEventData.InputButton.Left, pointerId = -1, position = new Vector2(0, 0) };
        handler.OnInitializePotentialDrag(pointer);
        handler.OnBeginDrag(pointer);
        // The pointer goes down by 200: the entries follow it, past the start.
        pointer.position = new Vector2(0, -200);
        handler.OnDrag(pointer);
        _w.S.Tick();
        float dragged = list.scrollOffset;
        // A positive offset lies before the start of the content. Elastic movement lets it go
        // there but by less than the pointer's 200; clamped movement holds it at 0.
        if (movement == LVMovementType.Elastic) Assert.InRange(dragged, 1f, 199f);
        else Assert.Equal(0f, dragged);
        handler.OnEndDrag(pointer);
        var seen = new List<float>();
        // Thirty frames of 1/30 s give the spring one second to come to rest.
        for (int i = 0; i < 30; i++)
        {
            _w.S.Tick(1, 1 / 30f);
            seen.Add(list.scrollOffset);
        }
        Assert.Equal(0f, list.scrollOffset);
        // The release's own speed carries it on a little before the spring wins; it never passes the start.
        Assert.All(seen, o => Assert.InRange(o, 0f, Math.Max(0f, dragged) * 1.1f));
        // The stop event comes once for the whole release, not once per frame at rest, and also
        // when clamped movement left nothing to spring back.
        Assert.Equal(1.0, _w.S.Get("stops"));
        Assert.Equal(150 - 50, ListWorld.Y(list, 0));
    }

    [Fact]
    public void The_mouse_drags_the_list_through_the_event_system_and_the_wheel_turns_it_by_entries()
    {
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var list = _w.Make<ListView>("ListView");
        // The pointer finds the list by raycast in this test, so the list has to stand under a
        // canvas, unlike in the tests that call the handler directly.
        list.transform.SetParent(canvas.transform, false);
        _w.S.Lua["list"] = list;
        Run("""
            stops = 0
            list.onStopAutoScroll = function() stops = stops + 1 end
            for i = 1, 20 do list:AddLuaData() end
            """);
        _w.S.Tick(5);
        var centre = new Vector2(640, 360);
        void Frame(Vector2 at, int buttons, float wheel = 0)
        {
            _w.S.World.Input.Feed(at, buttons, [], new Vector2(0, wheel));
            _w.S.World.Tick(1 / 60f);
        }
        // A frame with the button up comes first, so the next one is a fresh press at the same
        // point.
        Frame(centre, 0);
        Frame(centre, 1);
        for (int i = 1; i <= 5; i++) Frame(centre + new Vector2(0, 30 * i), 1);
        // The pointer travelled 5 × 30 = 150; the first 30 went into starting the drag, which
        // leaves 120.
        float held = list.scrollOffset;
        // The drag starts once past the threshold, at the first move: the rest of the way counts.
        Assert.Equal(-120f, held);
        Frame(centre + new Vector2(0, 150), 0);
        // 400 frames of 1/60 s are over six seconds, time for the glide to run out.
        for (int i = 0; i < 400; i++) Frame(centre + new Vector2(0, 150), 0);
        Assert.InRange(list.scrollOffset, -1890f, held);
        Assert.Equal(1.0, _w.S.Get("stops"));
        float settled = list.scrollOffset;
        // Two notches towards the user: two entries on.
        Frame(centre, 0, -2);
        // Two entries are 220, but where the glide settles is not fixed in advance, so the
        // expected value is limited to the end of the content.
        Assert.Equal(Math.Max(-1890f, settled - 220), list.scrollOffset);
        // The wheel step raises the stop event as well, once for both notches.
        Assert.Equal(2.0, _w.S.Get("stops"));
    }

    [Fact]
    public void A_released_drag_glides_on_slows_down_and_stops_inside_the_content()
    {
        var list = Twenty<ListView>("ListView");
        var handler = list.GetComponent<ListViewInputHandler>()!;
        Run("stops = 0 list.onStopAutoScroll = function() stops = stops + 1 end");
        var pointer = DragUp(handler, 5, 40);
        Assert.Equal(-200f, list.scrollOffset);
        handler.OnEndDrag(pointer);
        // A single frame is enough to tell a glide from a dead stop at the release point.
        _w.S.Tick(1, 1 / 60f);
        float after = list.scrollOffset;
        Assert.True(after < -200f, $"the glide goes on forward ({after})");
        _w.S.Tick(600, 1 / 60f);
        // The offset may only go further forward from `after`, and not beyond the content's end.
        Assert.InRange(list.scrollOffset, -1890f, after);
        Assert.Equal(1.0, _w.S.Get("stops"));
    }

    [Fact]
    public void A_released_drag_over_entries_of_their_own_sizes_glides_on_while_new_ones_are_measured_and_says_when_it_stops()
    {
        var list = _w.Make<DListView>("DListView");
        _w.S.Lua["list"] = list;
        // Sizes cycle through 60, 130 and 200, so entries measured during the glide differ from
        // the template's 100 and shift what follows them.
        Run("""
            stops = 0
            list.onStopAutoScroll = function() stops = stops + 1 end
            list.onGetItemSizeEvent = function(d) return Vector2.New(200, 60 + (d.dataIndex % 3) * 70) end
            for i = 1, 40 do list:AddLuaData() end
            """);
        _w.S.Tick(5);
        var handler = list.GetComponent<ListViewInputHandler>()!;
        var pointer = DragUp(handler, 5, 40);
        handler.OnEndDrag(pointer);
        float released = list.scrollOffset;
        // Entries scrolling in are measured as they come: the glide carries on over them.
        _w.S.Tick(30, 1 / 60f);
        // Half a second must carry the list more than 100 units with no stop event; measuring a
        // new entry must not end the glide.
        Assert.True(list.scrollOffset < released - 100, $"the glide went on from {released} to {list.scrollOffset}");
        Assert.Equal(0.0, _w.S.Get("stops"));
        _w.S.Tick(600, 1 / 60f);
        // The limit comes from the current content size, because measuring has changed it along
        // the way.
        Assert.InRange(list.scrollOffset, -(list.contentSize - list.viewSize), released);
        Assert.Equal(1.0, _w.S.Get("stops"));
    }

    [Fact]
    public void A_list_still_gliding_when_the_game_quits_goes_away_without_calling_the_closed_scripts()
    {
        var list = Twenty<ListView>("ListView");
        var handler = list.GetComponent<ListViewInputHandler>()!;
        // The handler has to be set: without one, stopping the list would have no script function
        // to call and the test would show nothing.
        Run("list.onStopAutoScroll = function() end");
        var pointer = DragUp(handler, 1, 200);
        handler.OnEndDrag(pointer);
        _w.S.Tick(1, 1 / 60f);
        // The quit path closes the scripts' VM first, then takes the scene down.
        _w.S.Lua.Dispose();
        // Taking the list down in mid-glide is the moment a stop could reach the closed VM.
        list.gameObject.SetActive(false);
        Assert.Empty(_w.S.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_notch_of_the_wheel_moves_one_entry_and_stops_at_the_ends()
    {
        var list = Twenty<ListView>("ListView");
        var handler = list.GetComponent<ListViewInputHandler>()!;
        Run("stops = 0 list.onStopAutoScroll = function() stops = stops + 1 end");
        // One notch is this distance in `scrollDelta`, so the test follows the event system's
        // setting instead of fixing a number.
        float step = EventSystem.current!.scrollDistancePerStep;
        handler.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, -step) });
        Assert.Equal(-110f, list.scrollOffset);
        handler.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, -3 * step) });
        // Three notches in one event move three entries: −110 − 330 = −440.
        Assert.Equal(-440f, list.scrollOffset);
        handler.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, 100 * step) });
        Assert.Equal(0f, list.scrollOffset);
        handler.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, float.NaN) });
        // NaN leaves the offset alone and raises no stop event, so the count stays at the three
        // valid turns.
        Assert.Equal((0f, 3.0), (list.scrollOffset, (double)_w.S.Get("stops")!));
    }

    [Fact]
    public void The_swipe_handler_snaps_to_the_entry_nearest_its_point_and_names_it()
    {
        var list = Twenty<ListView>("ListView");
        var go = list.gameObject;
        // The template brings its own input handler. It is removed at once so that just the swipe
        // handler moves the list.
        GameObject.DestroyImmediate(go.GetComponent<ListViewInputHandler>());
        var swipe = go.AddComponent<ListViewSwipeHandler>();
        _w.S.Lua["swipe"] = swipe;
        Run("""
            centred, stops = {}, 0
            swipe.centerOn = function(i) centred[#centred + 1] = i end
            list.onStopAutoScroll = function() stops = stops + 1 end
            """);
        // The view's middle (150) is nearest entry 1's centre (160); a drag of a third of an
        // entry goes on to entry 2, whose centre then rests there.
        var pointer = new PointerEventData { button = PointerEventData.InputButton.Left, position = Vector2.Zero };
        swipe.OnBeginDrag(pointer);
        pointer.position = new Vector2(0, 35);
        swipe.OnDrag(pointer);
        swipe.OnEndDrag(pointer);
        _w.S.Tick(60, 1 / 30f);
        // Entry 2 has its centre at 220 + 50 = 270; bringing that to the view's middle at 150
        // gives −120.
        Assert.Equal((150f - 270f, 2), (list.scrollOffset, swipe.focusedIndex));
        // A small one comes back.
        swipe.OnBeginDrag(pointer);
        // The pointer still stands at 35 from the first drag, so this one is just 10 long.
        pointer.position = new Vector2(0, 45);
        swipe.OnDrag(pointer);
        swipe.OnEndDrag(pointer);
        _w.S.Tick(60, 1 / 30f);
        Assert.Equal(-120f, list.scrollOffset);
        Run("swipe:RawScrollTo(4, true)");
        // Entry 4 has its centre at 440 + 50 = 490. The offset is read with no frame in between,
        // so this call jumps instead of gliding.
        Assert.Equal(150f - 490f, list.scrollOffset);
        // Returning to entry 2 reports it again, so it appears twice before 4; the three settlings
        // make three stop events.
        Assert.Equal(new object?[] { 3.0, 2.0, 2.0, 4.0, 3.0 }, Run("return #centred, centred[1], centred[2], centred[3], stops"));
        Assert.InRange((double)Run("return UI.ListViewSwipeHandler.SpringLerp(8, 0.1)")[0]!, 0.55, 0.56);
    }

    [Fact]
    public void Bad_values_from_a_script_are_reported_and_the_list_keeps_working()
    {
        var list = Twenty<ListView>("ListView");
        // In Lua 0/0 is NaN, which would spoil any later arithmetic on the offset if it were
        // stored.
        Run("list.scrollOffset = 0/0");
        Assert.Equal(0f, list.scrollOffset);
        Assert.True(_w.S.Log.Contains("ListView 'ListView': scrollOffset NaN is not a finite number; it stays 0."));
        Run("list.scrollOffset = -100000");
        Assert.Equal(-1890f, list.scrollOffset);
        Assert.True(_w.S.Log.Contains("ListView 'ListView': scrollOffset -100000 is outside 0 … -1890; it is set to -1890."));
        Run("list.scrollOffset = 50");
        Assert.Equal(0f, list.scrollOffset);
        // Valid indexes are 0 … 19, so 20 is the first one past the end.
        Run("list:RemoveData(20) list:RemoveData(-1)");
        Assert.Equal(20, list.datas.Count);
        Assert.True(_w.S.Log.Contains("ListView 'ListView': RemoveData(20) is out of range: there are 20 records; nothing was removed."));
        Run("list:ScrollTo(-3)");
        Assert.Equal(0f, list.scrollOffset);
        Run("list.scrollOffset = -440");
        _w.S.Tick(3);
        // −440 is 4 × 110, which puts entry 4 at the top: the list still binds properly after the
        // rejected calls.
        Assert.Equal(new[] { 4, 5, 6 }, list.usedItems.Select(i => i.data!.dataIndex).Order());
    }

    [Fact]
    public void Without_a_template_the_list_says_so_and_ignores_the_calls_that_need_one()
    {
        // The template is cleared before setup runs, so the failure is logged inside `Make`.
        var list = _w.Make<ListView>("ListView", l => l.template = null);
        Assert.True(_w.S.Log.Contains("Setup failed: Template cannot be null!"));
        _w.S.Lua["list"] = list;
        Run("list:AddLuaData() list:ReloadDatas(true) list:ScrollTo(0)");
        _w.S.Tick(3);
        Assert.Empty(list.usedItems);
        // After the failed setup a reload is reported as coming too early, even though the list
        // has been activated.
        Assert.True(_w.S.Log.Contains("ReloadDatas is called before Awake!"));
    }

    [Fact]
    public void A_template_destroyed_later_is_reported_once_and_elements_already_made_go_on_being_reused()
    {
        var list = Twenty<ListView>("ListView");
        _w.S.Tick(5);
        GameObject.DestroyImmediate(list.template);
        // A 600 view shows entries 0 … 5, three more than there are elements, so the list has to
        // ask for its destroyed template.
        list.rectTransform.sizeDelta = new Vector2(300, 600);
        _w.S.Tick(5);
        // Five frames pass in this state and must leave one message, not one per frame.
        Assert.Equal(1, _w.S.Log.Entries.Count(e => e.Message.Contains("its template is missing or destroyed")));
        list.scrollOffset = -1000;
        _w.S.Tick(3);
        // The view now covers 1000 … 1600, entries 9 … 14, but three elements are all there are;
        // they go to the first three entries.
        Assert.Equal(3, list.usedItems.Count);
        Assert.All(list.usedItems, i => Assert.InRange(i.data!.dataIndex, 9, 11));
    }

    [Fact]
    public void Clearing_and_reloading_give_every_element_back_and_reloading_binds_them_again()
    {
        var list = Twenty<ListView>("ListView");
        _w.S.Tick(5);
        Run("""
            reloaded = 0
            list.onReloadDatas = function() reloaded = reloaded + 1 end
            list:ScrollTo(5)
            list:ReloadDatas(true)
            """);
        // Checked before a frame runs: the reload itself has reset the offset and released the
        // elements.
        Assert.Equal((0f, 1.0, 0), (list.scrollOffset, (double)_w.S.Get("reloaded")!, list.usedItems.Count));
        _w.S.Tick(3);
        Assert.Equal(new[] { 0, 1, 2 }, list.usedItems.Select(i => i.data!.dataIndex).Order());
        // `made` still stands at 3, so the rebinding took its elements from the pool and created
        // none.
        Assert.Equal(0.0, _w.S.Get("made - 3"));
        Run("list:ClearDatas()");
        Assert.Equal((0f, 0f, 0), (list.contentSize, list.scrollOffset, list.usedItems.Count));
    }

    [Fact]
    public void A_script_fills_each_bound_row_from_its_own_data_and_rows_reused_further_down_show_their_new_record()
    {
        var list = _w.List();
        _w.S.Lua["list"] = list;
        // Lua tables start at 1 and `dataIndex` at 0, hence the + 1 when a name is looked up.
        Run("""
            names = {}
            for i = 1, 30 do names[i] = "friend " .. i end
            list.onSetupEvent = function(d)
              d.item.gameObject.transform:Find("Label"):GetComponent("Text").text = names[d.dataIndex + 1]
            end
            for _ = 1, #names do list:AddLuaData() end
            """);
        _w.S.Tick(4);
        Run("list:ScrollTo(20)");
        _w.S.Tick(4);
        list.GetVisibleDataRange(out int s, out int e);
        // Offset −2200 shows 2200 … 2500; entry 22 starts at 2420 and entry 23 at 2530.
        Assert.Equal((20, 22), (s, e));
        Assert.Equal(3, list.usedItems.Count);
        foreach (var item in list.usedItems)
            Assert.Equal("friend " + (item.data!.dataIndex + 1), item.gameObject.transform.Find("Label")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_pointer_reaches_only_elements_in_view_and_only_inside_the_list()
    {
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var list = _w.Make<ListView>("ListView", l => l.poolThreshold = 2);
        list.transform.SetParent(canvas.transform, false);
        _w.S.Lua["list"] = list;
        Run("for i = 1, 20 do list:AddLuaData() end");
        _w.S.Tick(5);
        list.scrollOffset = -40;
        _w.S.Tick(5);
        list.scrollOffset = -700;
        _w.S.Tick(5);
        // The parked elements are what the test is about, so it first makes sure that some exist.
        Assert.Contains(list.usedItems, i => !i.visible);
        var centre = new Vector2(640, 360);
        var hits = new List<RaycastResult>();
        var reached = new HashSet<GameObject>();
        // Down the list's column, from well above to well below it.
        for (float y = -400; y <= 400; y += 5)
        {
            EventSystem.current!.RaycastAll(new PointerEventData { position = centre + new Vector2(0, y) }, hits);
            foreach (var h in hits.Where(h => h.gameObject != list.gameObject))
            {
                // The pointer height is compared with half the list's height. Entries cut by the
                // edge reach beyond it, and that part must not take the pointer.
                Assert.True(MathF.Abs(y) <= 150, $"{h.gameObject.name} took the pointer {y} from the list's centre, outside the list");
                reached.Add(h.gameObject);
            }
            if (MathF.Abs(y) < 150) Assert.Contains(hits, h => h.gameObject == list.gameObject);
        }
        // At offset −700 entry 9 shows a strip of just 10 units, which the scan's steps of 5 still
        // hit, so a visible element left out was truly unreachable.
        var missed = list.usedItems.Where(i => i.visible && !reached.Contains(i.gameObject))
            .Select(i => $"{i.data!.dataIndex} at {i.rectTransform.anchoredPosition}");
        Assert.Empty(missed);
    }

    [Fact]
    public void A_grid_places_its_cells_in_centred_rows()
    {
        var grid = Twenty<GridView>("GridView", g => { g.constraintCount = 3; g.cellSize = new Vector2(80, 100); g.constraintSpacing = 5; });
        // Three rows of three are in view, nine cells made one a frame.
        _w.S.Tick(10);
        // Rows are 3 × 80 + 2 × 5 wide, centred: the first column's centre is 85 left of the middle.
        var p = grid.datas.Take(4).Select(d => d.item!.rectTransform.anchoredPosition).ToArray();
        Assert.Equal(new Vector2(-85, 100), p[0]);
        Assert.Equal(new Vector2(0, 100), p[1]);
        Assert.Equal(new Vector2(85, 100), p[2]);
        Assert.Equal(new Vector2(-85, -10), p[3]);
        // Index 4 lies in the second row, so its offset is one row height with its gap, 100 + 10.
        Assert.Equal(new object?[] { 110.0 }, Run("return list:GetOffsetFromIndex(4)"));
    }
}
