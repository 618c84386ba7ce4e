/*
 * Runs short Lua scripts against the fixture classes and checks, from both sides, how arguments,
 * results, fields, delegates, lists, numbers and byte arrays cross between Lua and C#. xUnit
 * creates a new instance for every test case, so each has its own VM, bound in the constructor and
 * disposed of afterwards. A test puts a C# object into a Lua global, runs a script through Run,
 * Error or DoString, then checks the object or the returned values. Lua numbers come back as
 * doubles, which is why 2.0 is expected and not 2.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting.Tests.Binding.Fixtures;

namespace ZoHost.Scripting.Tests.Binding;

/// <summary>Scripts using classes whose registration the generator wrote at build time.</summary>
public sealed class GeneratedBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public GeneratedBindingTests() => FixtureBinder.Bind(_lua);

    public void Dispose() => _lua.Dispose();

    /// <summary>The VM's reference count once every reference already forgotten has been finalized and released.</summary>
    internal static int Settled(LuaState lua)
    {
        // The order matters: the finalizers of forgotten references must have run before
        // lua.Collect can release what they gave up. Otherwise older garbage could go away between
        // two counts and upset a before-and-after comparison.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        return lua.ReferenceCount;
    }

    /// <summary>
    /// Gives the first result only, and null both when the script returns nothing and when it
    /// returns nil. Tests that need several results call DoString themselves.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "Test.lua") is { Length: > 0 } r ? r[0] : null;

    private string Error(string code)
    {
        // The code stays on the same line as the pcall, so positions in the message read
        // "Test.lua:1:". A false first result proves that the code did fail.
        var r = _lua.DoString("local ok, e = pcall(function() " + code + " end) return ok, e", "Test.lua");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }

    /// <summary>
    /// Each Slot overload writes its kind and the value it received into last, so one string shows
    /// both the choice and the conversion: Scale(1.5) reaches the int overload, which receives 1.
    /// </summary>
    [Theory]
    [InlineData("s:Put(2)", "number 2")]
    [InlineData("s:Put(int64.new(7))", "number 7")]
    [InlineData("s:Put('2')", "string 2")]         // a numeric string stays a string
    [InlineData("s:Put(f)", "fruit apple")]
    [InlineData("s:Put(nil)", "string null")]      // nil fits the string overload before the object one
    [InlineData("s:Scale(1.5)", "int 1")]          // numbers do not tell int from float: the first declared wins
    public void Overloads_of_one_count_are_chosen_by_the_argument_type(string call, string picked)
    {
        var slot = new Slot();
        _lua["s"] = slot;
        _lua["f"] = new Fruit { name = "apple" };
        Run(call);
        Assert.Equal(picked, slot.last);
    }

    /// <summary>
    /// The return value comes first, then the out values in order; a void method such as Span gives
    /// its out values alone. Split(9) leaves parts at 2, so it returns 9 / 2 = 4 with half = 4,
    /// while Split(9, 3) returns 3 and half stays 4. Nudge, with its ref parameter, reads as nil.
    /// </summary>
    [Theory]
    [InlineData("return r:Span()", new object?[] { 2.0, 5.0 })]
    [InlineData("return r:Measure(3)", new object?[] { true, 30.0, "mark 3" })]
    [InlineData("return r:Measure(-1)", new object?[] { false, -10.0, "mark -1" })]
    [InlineData("return r:Split(9)", new object?[] { 4.0, 4.0 })]
    [InlineData("return r:Split(9, 3)", new object?[] { 3.0, 4.0 })]
    [InlineData("return r.Nudge", new object?[] { null })]
    public void Out_parameters_come_back_as_results_after_the_return_value(string code, object?[] expected)
    {
        _lua["r"] = new Ruler();
        Assert.Equal(expected, _lua.DoString(code, "Test.lua"));
    }

    /// <summary>
    /// A method taken off its object still checks what it is called on: put(f, 1) passes a Fruit
    /// where a Slot belongs. The quoted name is the one the script used ('put'), and the brackets
    /// name the C# member.
    /// </summary>
    [Theory]
    [InlineData("s:Put(true)", "bad argument #1 to 'Put' (Slot.Put: no overload takes (boolean))")]
    [InlineData("s:Put(s)", "bad argument #1 to 'Put' (Slot.Put: no overload takes (Slot))")]
    [InlineData("local put = s.Put; put(f, 1)", "bad argument #1 to 'put' (Slot.Put: Slot expected, got Fruit)")]
    [InlineData("s.offset = 5", "Slot.offset: Vector2 expected, got number")]
    [InlineData("s.offset = { x = 1 }", "Slot.offset: Vector2 expected, got table")]
    [InlineData("s.tint = { r = 1, g = 'red', b = 0 }", "Slot.tint: Color expected, got table")]
    [InlineData("s.nothing = 1", "field or property 'nothing' of Slot cannot be set")]
    public void Calls_and_assignments_that_fit_no_member_name_it(string code, string expected)
    {
        _lua["s"] = new Slot();
        _lua["f"] = new Fruit();
        var e = Error(code);
        Assert.Contains(expected, e);
        Assert.StartsWith("Test.lua:1:", e);
    }

    [Fact]
    public void Value_types_round_trip_through_getters_and_setters()
    {
        var slot = new Slot();
        _lua["s"] = slot;
        Run("""
            s.offset = Vector2.New(1, 2)
            s.position = { x = 3, y = 4, z = 5 }
            s.area = Vector4.New(6, 7, 8, 9)
            s.turn = Quaternion.New(0, 0, 0.5, 0.75)
            s.tint = { r = 0.25, g = 0.5, b = 1 }
            """);
        Assert.Equal(new Vector2(1, 2), slot.offset);
        Assert.Equal(new Vector3(3, 4, 5), slot.position);
        Assert.Equal(new Vector4(6, 7, 8, 9), slot.area);
        Assert.Equal(new Quaternion(0, 0, 0.5f, 0.75f), slot.turn);
        Assert.Equal(new Color(0.25f, 0.5f, 1, 1), slot.tint);   // alpha defaults to 1

        // Only offset and tint change here; the 5, 9 and 0.75 expected below are still the
        // script's own assignments. The position (3, 4, 5) has a length of about 7.07, just over
        // the 7 it is compared with.
        slot.offset = new Vector2(-1, 0.5f);
        slot.tint = new Color(1, 0, 0, 0.5f);
        Assert.Equal(new object?[] { -1.0, 0.5, 5.0, 9.0, 0.75, 0.5, true, true, true },
            _lua.DoString("""
                local p, t = s.offset, s.tint
                return p.x, p.y, s.position.z, s.area.w, s.turn.w, t.a,
                  getmetatable(p) == Vector2 and getmetatable(s.turn) == Quaternion and getmetatable(t) == Color,
                  s.position:Magnitude() > 7,
                  s.offset ~= nil and not rawequal(s.offset, s.offset)
                """, "Test.lua"));
        // A read is a copy: changing it leaves the object alone.
        Run("local p = s.offset; p.x = 100");
        Assert.Equal(new Vector2(-1, 0.5f), slot.offset);
    }

    [Fact]
    public void A_script_function_assigned_to_a_delegate_field_is_called_from_CSharp()
    {
        var basket = new Basket();
        _lua["b"] = basket;
        Run("""
            called = 0
            b.done = function(done) called = called + 1; seen = done end
            b:Finish()
            """);
        Assert.Equal(1.0, Run("return called"));
        Assert.Equal(true, Run("return seen == b and seen.count == 0"));
        // Invoking the delegate directly from C# runs the same Lua function, so the count goes
        // from 1 to 2.
        basket.done!(basket);
        Assert.Equal(2.0, Run("return called"));
    }

    [Fact]
    public void Releasing_a_chain_releases_its_script_functions_once_and_keeps_the_other_delegates()
    {
        var basket = new Basket();
        _lua["b"] = basket;
        // The baseline is taken with the basket already in a global, so the script function
        // assigned next accounts for the whole difference of one.
        int before = Settled(_lua);
        Run("called = 0; b.done = function() called = called + 1 end");
        var script = basket.done!;
        int host = 0;
        BasketDone hostDone = _ => host++;
        var chain = script + hostDone + (BasketDone)(_ => host += 10);
        Assert.Equal(before + 1, _lua.ReferenceCount);

        // Release takes the script function out of the chain and returns the host delegates that
        // remain: calling rest leaves called at 0 and raises host by 1 + 10 = 11. The VM's
        // reference goes at once, without a garbage collection, and the script delegate throws
        // from then on.
        var rest = LuaDelegates.Release(chain)!;
        Assert.Equal(before, _lua.ReferenceCount);
        rest(basket);
        Assert.Equal((0.0, 11), (Run("return called"), host));
        Assert.Throws<ObjectDisposedException>(() => script(basket));

        // A chain without script functions comes back as it is; a released one is not released again.
        Assert.Same(rest, LuaDelegates.Release(rest));
        Assert.Same(hostDone, LuaDelegates.Release(hostDone));
        LuaDelegates.Release(chain);
        Run("b.done = function() end");
        // One above the baseline for the new function: had the second release of chain lowered the
        // count again, this would not match.
        Assert.Equal(before + 1, _lua.ReferenceCount);
        // A lone script function leaves no delegates behind, so the result is null and not an
        // empty chain.
        Assert.Null(LuaDelegates.Release(basket.done));
        Assert.Equal(before, _lua.ReferenceCount);
        Assert.Null(LuaDelegates.Release<BasketDone>(null));
    }

    /// <summary>
    /// Assigning a table replaces the whole list. The Lua sequence counts from 1 but Get takes the
    /// C# index, so the only element of { y } is b:Get(0), and it comes back equal to the object
    /// put in.
    /// </summary>
    [Fact]
    public void Lists_are_read_from_and_returned_as_Lua_sequences()
    {
        _lua["b"] = new Basket();
        _lua["x"] = new Fruit();
        _lua["y"] = new Fruit();
        Assert.Equal(2.0, Run("b.fruits = { x, y }; return b.count"));
        Assert.Equal(true, Run("b.fruits = { y }; return #b.fruits == 1 and b:Get(0) == y"));
    }

    /// <summary>
    /// The fraction is dropped and the rest wraps around the field's range: -1 in a ushort becomes
    /// 65536 - 1 = 65535, and 4294967297, which is 2^32 + 1, becomes 1 in a uint. A numeric string
    /// is accepted for a number field.
    /// </summary>
    [Theory]
    [InlineData("g.level = -1", "level", (ushort)65535)]
    [InlineData("g.level = 3.9", "level", (ushort)3)]
    [InlineData("g.total = 4294967297", "total", 1u)]
    [InlineData("g.id = -1", "id", ulong.MaxValue)]
    [InlineData("g.ratio = '0.5'", "ratio", 0.5f)]
    [InlineData("g.shade = Shade.Bright", "shade", Shade.Bright)]
    [InlineData("g.shade = 0", "shade", Shade.Dim)]
    public void Numbers_truncate_and_wrap_to_the_field_type(string assignment, string field, object expected)
    {
        // Starts at Bright so that assigning 0 has a visible effect.
        var gauge = new Gauge { shade = Shade.Bright };
        _lua["g"] = gauge;
        Run(assignment);
        Assert.Equal(expected, typeof(Gauge).GetField(field)!.GetValue(gauge));
        // Read back, the value compares equal to what C# holds.
        _lua["expected"] = expected;
        Assert.Equal(true, Run($"return g.{field} == expected"));
    }

    /// <summary>
    /// Reading outside 1 to 3, at a fraction or by an unknown name gives nil, not an error. Share
    /// hands out the same object each time, whereas the unmarked Copy and the data field give Lua
    /// strings; a string passed to Holds arrives as a different array. Storing 300.7 drops the
    /// fraction and wraps: 300 - 256 = 44.
    /// </summary>
    [Theory]
    [InlineData("return a.Length", 3.0)]
    [InlineData("return #a", 3.0)]
    [InlineData("return a[1], a[2], a[3]", 0.0, 7.0, 255.0)]
    [InlineData("return a[0], a[4], a[1.5], a.length", null, null, null, null)]
    [InlineData("return a:ToLuaString() == '\\0\\7\\255'", true)]
    [InlineData("return b:Share() == a, rawequal(b:Share(), a)", true, true)]
    [InlineData("return b:Holds(a), b:Holds(a:ToLuaString())", true, false)]
    [InlineData("return Blob.Count(a), Blob.Count('abcd')", 3.0, 4.0)]
    [InlineData("return type(b:Copy()), b:Copy() == a:ToLuaString(), type(b.data)", "string", true, "string")]
    [InlineData("a[2] = 300.7; return a[2]", 44.0)]
    public void A_result_marked_as_a_byte_array_is_an_object_over_the_array_indexed_from_1(string code, params object?[] expected)
    {
        var blob = new Blob();
        _lua["b"] = blob;
        Run("a = b:Share()");
        Assert.Equal(expected, _lua.DoString(code, "Test.lua"));
    }

    [Fact]
    public void Bytes_set_in_a_byte_array_object_change_the_array_itself_and_it_returns_as_that_array()
    {
        var blob = new Blob();
        _lua["b"] = blob;
        // Lua index 1 is data[0], and -1 wraps to 255.
        Run("local a = b:Share(); a[1] = 1; a[3] = -1");
        Assert.Equal(new byte[] { 1, 7, 255 }, blob.data);
        // Read back as a result, the object gives the host the array itself.
        Run("function share(x, y) return b:Share() end");
        Assert.Same(blob.data, _lua.Invoke<int, int, byte[]>("share", 0, 0));
    }

    /// <summary>
    /// Reading past the end gives nil, but writing there is an error. Nothing in the script catches
    /// these errors, so they reach C# as a LuaException whose message carries the script position.
    /// </summary>
    [Theory]
    [InlineData("b:Share()[4] = 1", "index 4 is outside 1 to 3")]
    [InlineData("b:Share().Length = 1", "only its bytes can be set")]
    [InlineData("b:Share()[1] = 'x'", "number expected, got string")]
    [InlineData("Blob.Count({})", "string or ByteArray expected, got table")]
    public void Misusing_a_byte_array_object_says_what_was_wrong_and_where(string code, string message)
    {
        _lua["b"] = new Blob();
        var e = Assert.Throws<LuaException>(() => Run(code));
        Assert.Contains(message, e.Message);
        Assert.Contains("Test.lua:1:", e.Message);
    }
}
