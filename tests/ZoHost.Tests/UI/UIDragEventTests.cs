/*
 * Checks how UIDragEvent turns pointer events into calls to script functions, and when it lets
 * those functions go. FillAllSlots puts logging functions into the slots, the handlers are then
 * called directly from C# or from a script, and Calls reads back what was logged. The release
 * tests look at the Lua state's ReferenceCount, or at a held function's IsValid, after a slot is
 * replaced or cleared or its object is destroyed.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.UI;

/// <summary>Scripts attaching UIDragEvent to an object and filling its slots; the pointer events come as the event system sends them.</summary>
public sealed class UIDragEventTests : IDisposable
{
    private readonly ScriptedWorld _s = new();
    private readonly GameObject _go = new("Card", rect: true);
    private readonly UIDragEvent _ev;

    /// <summary>
    /// The object must be a script global before Get runs, since the Lua expression looks it up by
    /// the name `go`. Get also attaches the component, so _ev is the instance that scripts reach
    /// later with UIDragEvent.Get(go).
    /// </summary>
    public UIDragEventTests()
    {
        _s.Lua["go"] = _go;
        _ev = (UIDragEvent)_s.Get("UIDragEvent.Get(go)")!;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>A record whose movement and position differ, so a slot shows which one it got.</summary>
    private static PointerEventData Record() => new()
    {
        position = new Vector2(120, 80), delta = new Vector2(3, -4), pressPosition = new Vector2(117, 84),
    };

    /// <summary>Every slot set, each writing one line into the script's <c>calls</c>.</summary>
    private void FillAllSlots() => _s.Run("""
        calls = {}
        local function log(s) calls[#calls + 1] = s end
        local ev = UIDragEvent.Get(go)
        ev.OnDragbegin = function(o, v) log('OnDragbegin ' .. o.name .. ' ' .. v.x .. ',' .. v.y) end
        ev.OnDrags = function(o, v) log('OnDrags ' .. o.name .. ' ' .. v.x .. ',' .. v.y) end
        ev.OnDragend = function(o) log('OnDragend ' .. o.name) end
        ev.OnClick = function(o) log('OnClick ' .. o.name) end
        ev.OnDragBeginWithEventData = function(e) log('OnDragBeginWithEventData ' .. e.position.x) end
        ev.OnDragWithEventData = function(e) log('OnDragWithEventData ' .. e.position.x) end
        ev.OnDragEndWithEventData = function(e) log('OnDragEndWithEventData ' .. e.position.x) end
        ev.OnClickDownEvent = function(p) log('OnClickDownEvent ' .. p.x .. ',' .. p.y) end
        """);

    /// <summary>
    /// Joins the log in call order, so one string comparison checks which slots ran, in what order
    /// and with which arguments. It needs the global `calls`, so FillAllSlots has to run first.
    /// </summary>
    private string Calls() => (string)_s.Get("table.concat(calls, '; ')")!;

    /// <summary>
    /// Maps a handler name from the test data to the direct call on the component. An unknown name
    /// throws, because a misspelt one would otherwise send nothing, and a test that expects silence
    /// would pass.
    /// </summary>
    private void Send(string handler, PointerEventData e)
    {
        switch (handler)
        {
            case "OnBeginDrag": _ev.OnBeginDrag(e); break;
            case "OnDrag": _ev.OnDrag(e); break;
            case "OnEndDrag": _ev.OnEndDrag(e); break;
            case "OnPointerClick": _ev.OnPointerClick(e); break;
            case "OnPointerDown": _ev.OnPointerDown(e); break;
            default: throw new ArgumentException(handler);
        }
    }

    [Fact]
    public void Get_adds_the_component_once_and_then_returns_it()
    {
        Assert.Equal(true, _s.Get("UIDragEvent.Get(go) == UIDragEvent.Get(go)"));
        Assert.Single(_go.GetComponents<UIDragEvent>());
        Assert.Same(_ev, _go.GetComponent<UIDragEvent>());
    }

    [Fact]
    public void Get_on_a_destroyed_object_fails_and_says_so()
    {
        var gone = new GameObject("Gone");
        EngineObject.DestroyImmediate(gone);
        _s.Lua["gone"] = gone;
        var r = _s.Run("return pcall(UIDragEvent.Get, gone)");
        Assert.Equal(false, r[0]);
        Assert.Contains("UIDragEvent.Get needs a live scene object", (string)r[1]!);
        Assert.Contains("'Gone'", (string)r[1]!);
    }

    // Drag callbacks get the movement since the previous event, the press gets the position;
    // the callback of an event runs before its event-data function; a click has only its callback.
    [Theory]
    [InlineData("OnBeginDrag", "OnDragbegin Card 3,-4; OnDragBeginWithEventData 120")]
    [InlineData("OnDrag", "OnDrags Card 3,-4; OnDragWithEventData 120")]
    [InlineData("OnEndDrag", "OnDragend Card; OnDragEndWithEventData 120")]
    [InlineData("OnPointerClick", "OnClick Card")]
    [InlineData("OnPointerDown", "OnClickDownEvent 120,80")]
    public void Each_event_calls_its_slots_in_order(string handler, string expected)
    {
        // For OnDrag the expected text has 3,-4 because that is the record's delta, then 120
        // because the event-data function logs position.x. A callback given the position would log
        // 120,80.
        FillAllSlots();
        Send(handler, Record());
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void Event_data_functions_receive_the_record_itself()
    {
        var held = new GameObject("Held");
        var e = Record();
        e.pointerDrag = held;
        _s.Lua["rec"] = e;
        _s.Run("""
            seen = {}
            local ev = UIDragEvent.Get(go)
            ev.OnDragBeginWithEventData = function(d) seen[#seen + 1] = d end
            ev.OnDragWithEventData = function(d) seen[#seen + 1] = d end
            ev.OnDragEndWithEventData = function(d) seen[#seen + 1] = d end
            """);
        _ev.OnBeginDrag(e);
        _ev.OnDrag(e);
        _ev.OnEndDrag(e);
        // pressPosition and pointerDrag, which the slots with plain arguments do not pass on, must
        // be readable as well. Lua numbers come back as doubles, hence 3.0 and 117.0.
        Assert.Equal(new object?[] { 3.0, true, true, true, "Held", 117.0, -4.0 }, _s.Run("""
            return #seen, seen[1] == rec, seen[2] == rec, seen[3] == rec,
              seen[2].pointerDrag.name, seen[2].pressPosition.x, seen[3].delta.y
            """));
    }

    [Fact]
    public void Scripts_can_call_the_handlers_with_a_record_of_their_own()
    {
        FillAllSlots();
        _s.Run("""
            local e = PointerEventData.New()
            e.position = Vector2.New(7, 9)
            e.delta = Vector2.New(1, 2)
            local ev = UIDragEvent.Get(go)
            ev:OnDrag(e)
            ev:OnPointerDown(e)
            """);
        Assert.Equal("OnDrags Card 1,2; OnDragWithEventData 7; OnClickDownEvent 7,9", Calls());
    }

    [Fact]
    public void After_clearing_only_the_press_still_calls_and_the_dropped_functions_are_released()
    {
        FillAllSlots();
        int filled = _s.Lua.ReferenceCount;
        // Fetched before the clearing, because the emptied slots can no longer hand them out.
        var dropped = new[] { _ev.OnDragBeginWithEventData!, _ev.OnDragWithEventData!, _ev.OnDragEndWithEventData! };
        _s.Run("UIDragEvent.Get(go):ClearAllListener()");

        foreach (var handler in new[] { "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerClick", "OnPointerDown" })
            Send(handler, Record());
        Assert.Equal("OnClickDownEvent 120,80", Calls());
        // FillAllSlots sets eight functions and ClearAllListener keeps only OnClickDownEvent, so 8
        // - 1 = 7 references go. A slot added to FillAllSlots that the clearing empties raises
        // this number.
        Assert.Equal(filled - 7, _s.Lua.ReferenceCount);
        Assert.All(dropped, f => Assert.False(f.IsValid));
        Assert.Equal(new object?[] { true, true, true, true, true, false }, _s.Run("""
            local ev = UIDragEvent.Get(go)
            return ev.OnDragbegin == nil, ev.OnDrags == nil, ev.OnClick == nil, ev.OnDragWithEventData == nil,
              ev.OnDragEndWithEventData == nil, ev.OnClickDownEvent == nil
            """));
    }

    [Fact]
    public void A_replaced_function_is_released_and_the_component_releases_the_rest_when_it_goes_away()
    {
        int before = _s.Lua.ReferenceCount;
        _s.Run("""
            local ev = UIDragEvent.Get(go)
            ev.OnDrags = function() end
            ev.OnDrags = function() end
            ev.OnClickDownEvent = function() end
            ev.OnClickDownEvent = function() end
            ev.OnDragWithEventData = function() end
            """);
        // Five functions are assigned, but the second one for OnDrags and the second one for
        // OnClickDownEvent each push out the first, so 5 - 2 = 3 references remain.
        Assert.Equal(before + 3, _s.Lua.ReferenceCount);
        var pressed = _ev.OnClickDownEvent!;
        // Destruction has to free OnClickDownEvent too, the slot that ClearAllListener leaves
        // filled, so the count returns to where it began.
        EngineObject.DestroyImmediate(_go);
        Assert.Equal(before, _s.Lua.ReferenceCount);
        Assert.False(pressed.IsValid);
    }

    [Theory]
    [InlineData("OnClick", "OnPointerClick", "OnClick Other")]
    [InlineData("OnDrags", "OnDrag", "OnDrags Other 3,-4")]
    [InlineData("OnDragend", "OnEndDrag", "OnDragend Other")]
    [InlineData("OnDragWithEventData", "OnDrag", "OnDragWithEventData 120")]
    public void A_function_copied_into_another_component_outlives_the_clearing_of_the_first(string slot, string handler, string expected)
    {
        FillAllSlots();
        var other = new GameObject("Other", rect: true);
        _s.Lua["other"] = other;
        // For a moment both components hold the same function, and clearing the first must give up
        // only its own hold. If it released the function outright, the second component's slot
        // would be dead.
        _s.Run($"""
            local second = UIDragEvent.Get(other)
            second.{slot} = UIDragEvent.Get(go).{slot}
            UIDragEvent.Get(go):ClearAllListener()
            """);
        _s.Run("calls = {}");
        var second = other.GetComponent<UIDragEvent>()!;
        switch (handler)
        {
            case "OnPointerClick": second.OnPointerClick(Record()); break;
            case "OnDrag": second.OnDrag(Record()); break;
            default: second.OnEndDrag(Record()); break;
        }
        // The callbacks log the name of the object they are given, so `Other` shows that a copied
        // function gets the object of the component now calling it, not the one it was first set
        // on.
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void A_released_function_counts_as_unset()
    {
        FillAllSlots();
        // Dispose releases the function while the slot is still filled, so a handler has to check
        // for that as well as for an empty slot. OnDrags is untouched and must still run within
        // the same event.
        _ev.OnDragWithEventData!.Dispose();
        _ev.OnClickDownEvent!.Dispose();
        _ev.OnDrag(Record());
        _ev.OnPointerDown(Record());
        Assert.Equal("OnDrags Card 3,-4", Calls());
    }

    [Fact]
    public void A_copy_of_the_object_starts_with_empty_slots_and_leaves_the_originals_functions_alone()
    {
        FillAllSlots();
        // If the copy shared the original's functions, destroying it would release them and the
        // two events sent below would log nothing.
        var copy = GameObject.Instantiate(_go).GetComponent<UIDragEvent>()!;
        Assert.Null(copy.OnDragWithEventData);
        Assert.Null(copy.OnClick);
        EngineObject.DestroyImmediate(copy.gameObject);
        _ev.OnPointerClick(Record());
        _ev.OnPointerDown(Record());
        Assert.Equal("OnClick Card; OnClickDownEvent 120,80", Calls());
    }

    [Fact]
    public void A_failing_script_function_reaches_the_caller()
    {
        _s.Run("UIDragEvent.Get(go).OnClick = function() error('no click here') end");
        // The Lua error leaves the handler as a LuaException that carries the script's text,
        // rather than being swallowed.
        var e = Assert.Throws<LuaException>(() => _ev.OnPointerClick(Record()));
        Assert.Contains("no click here", e.Message);
    }
}
