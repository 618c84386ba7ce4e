/*
 * Drives C# fixture objects from Lua scripts and checks that values, types and errors agree
 * between a single run and a hot loop. The constructor builds one VM per test, binds the fixtures
 * and puts their objects into short globals, which the scripts then use by name. Most tests hand a
 * script to Same, which gets both result sets from Twice, or to Error, which does the same for
 * failures through pcall. Where a classic twin exists, the same script also runs against it and
 * the outcomes are compared. The fixtures hold the VM in static fields, so the constructor must
 * set those before a script calls back into Lua.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting.Tests.Binding.Fixtures;

namespace ZoHost.Scripting.Tests.Binding;

/// <summary>
/// Members reached by direct calls give what the classic calls give. Every script runs twice:
/// once as it is (interpreted) and once inside a loop hot enough for LuaJIT to compile it, where
/// the direct call is made from the trace.
/// </summary>
public sealed class DirectCallTests : IDisposable
{
    /// <summary>
    /// Must stay well above the iteration count at which LuaJIT starts recording a loop (56 by
    /// default), or the hot half of each comparison would only repeat the interpreted one.
    /// </summary>
    private const int Hot = 300;

    private readonly LuaState _lua = new();
    private readonly Dial _dial = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own VM and objects.
    /// Static fixture state such as Dial.gain is not reset here, so a test that reads it has to set
    /// it first.
    /// </summary>
    public DirectCallTests()
    {
        FixtureBinder.Bind(_lua);
        // The callback fixtures reach Lua through this static field, so it has to name the VM of
        // the test now running.
        Dial.Vm = _lua;
        _lua["d"] = _dial;
        _lua["k"] = new Knob();
        // Classic counterpart of d, used to compare the error of a throwing setter.
        _lua["p"] = new PlainDial();
        // An object of an unrelated class, passed as the wrong receiver in the refusal tests.
        _lua["f"] = new Fruit { name = "apple" };
        Gears.Vm = _lua;
        _lua["g"] = new DirectGears();
        // Classic twin of g: scripts written with @ run against both, so the two need the same
        // methods and starting values.
        _lua["pg"] = new PlainGears();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>The results of <paramref name="code"/> run once, then of its last run in a hot loop.</summary>
    private (object?[] Cold, object?[] Hot) Twice(string code)
    {
        var cold = _lua.DoString(code, "Test.lua");
        // The code becomes a function body on one line, so it must not end in a Lua line comment,
        // which would swallow the closing "end". Only four results are carried out of the loop, so
        // a script may return at most four.
        var hot = _lua.DoString($"local f = function() {code} end local a, b, c, d for i = 1, {Hot} do a, b, c, d = f() end return a, b, c, d", "Test.lua");
        // The loop chunk returns four values even when the script returns fewer; cutting to the
        // cold count drops the padding nils, so a script with two results compares two with two.
        return (cold, hot.Take(cold.Length).ToArray());
    }

    /// <summary>
    /// Compares the two arrays element by element and returns the cold one for the caller's own
    /// check. A script that returns nothing compares empty with empty, which only proves that both
    /// runs finished without an error.
    /// </summary>
    private object?[] Same(string code)
    {
        var (cold, hot) = Twice(code);
        Assert.Equal(cold, hot);
        return cold;
    }

    /// <summary>The error of <paramref name="code"/>, the same run once and in a hot loop.</summary>
    private string Error(string code)
    {
        // Both runs call the same function g, so the position at the head of the message is the
        // same and the texts can be compared whole. The loop overwrites ok, which therefore
        // reports the last pass.
        var r = _lua.DoString($"local g = function() {code} end local ok, e = pcall(g) local hot for i = 1, {Hot} do ok, hot = pcall(g) end return ok, e, hot", "Test.lua");
        Assert.Equal(false, r[0]);
        // Also catches a script that fails only when hot: e would then not hold the message that
        // hot holds.
        Assert.Equal(r[1], r[2]);
        return (string)r[1]!;
    }

    /// <summary>
    /// Vector components are weighted so that one number shows each of them in its place: (1, 2, 3)
    /// gives 1 + 2 * 10 + 3 * 100 = 321, and a swapped pair would change the sum. For the 16-bit
    /// level, -1 wraps to 65535.
    /// </summary>
    [Theory]
    [InlineData("d.angle = 2.5 return d.angle", 2.5)]
    [InlineData("d.steps = -2.9 return d.steps", -2.0)]                // integers truncate toward zero
    [InlineData("d.level = -1 return d.level", 65535.0)]               // then wrap to their width
    [InlineData("d.angle = '2.5' return d.angle", 2.5)]                // a numeric string goes the classic way
    [InlineData("d.angle = int64.new(3) return d.angle", 3.0)]
    [InlineData("d.offset = Vector2.New(3, -4) return d.offset.x * 10 + d.offset.y", 26.0)]
    [InlineData("d.place = Vector3.New(1, 2, 3) local v = d.place return v.x + v.y * 10 + v.z * 100", 321.0)]
    [InlineData("d.turn = Quaternion.New(0, 0, 0.5, 0.5) return d.turn.z + d.turn.w * 10", 5.5)]
    [InlineData("d.tint = { r = 1, g = 0.5, b = 0 } return d.tint.a + d.tint.g", 1.5)] // alpha defaults to 1
    [InlineData("k.angle = 7 k.clicks = 2 return k.angle + k.clicks", 9.0)]      // a subclass with its own direct list
    [InlineData("k.place = Vector3.New(0, 0, 4) return k.place.z", 4.0)]         // and one it inherits classic
    public void Values_round_trip_through_direct_setters_and_getters(string code, double expected)
    {
        Assert.Equal(expected, Same(code)[0]);
    }

    [Fact]
    public void Booleans_and_vectors_keep_their_Lua_types()
    {
        // Assigning nil to a boolean stores false, so the second result is false and not nil.
        Assert.Equal(new object?[] { true, false, true }, Same("d.lit = true local a = d.lit d.lit = nil return a, d.lit, getmetatable(d.offset) == Vector2"));
        // Nothing is returned here, so the proof lies in the C# fields read next, which hold what
        // the last hot pass wrote. The fractions are exact in single precision and need no
        // tolerance.
        Same("d.offset = Vector2.New(1.5, 2) d.tint = Color.New(0.25, 0.5, 0.75, 0.5) d.turn = Quaternion.New(0, 1, 0, 0)");
        Assert.Equal(new Vector2(1.5f, 2), _dial.offset);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), _dial.tint);
        Assert.Equal(new Quaternion(0, 1, 0, 0), _dial.turn);

        // Written from C#, so the script exercises the getter alone.
        _dial.place = new Vector3(7, 8, 9);
        Assert.Equal(new object?[] { 7.0, 8.0, 9.0, true }, Same("local v = d.place return v.x, v.y, v.z, getmetatable(v) == Vector3"));
    }

    /// <summary>
    /// Error demands the same text cold and hot, so a value refused inside a compiled loop must be
    /// reported just as in the interpreter.
    /// </summary>
    [Theory]
    [InlineData("d.angle = {}", "Dial.angle: number expected, got table")]
    [InlineData("d.lit = 1", "Dial.lit: boolean expected, got number")]
    [InlineData("d.offset = 5", "Dial.offset: Vector2 expected, got number")]
    [InlineData("d.offset = { x = 1 }", "Dial.offset: Vector2 expected, got table")]
    [InlineData("d.tint = { r = 1, g = 'red', b = 0 }", "Dial.tint: Color expected, got table")]
    public void Values_the_direct_call_declines_get_the_classic_errors(string code, string expected)
    {
        Assert.Contains(expected, Error(code));
    }

    [Fact]
    public void A_direct_setter_that_throws_raises_the_error_the_classic_setter_raises()
    {
        string direct = Error("d.limit = -1");
        string classic = Error("p.limit = -1");
        Assert.Contains("ArgumentOutOfRangeException: the limit cannot be negative", direct);
        // The full texts are compared without replacing class names, unlike in the method tests,
        // so this message must not name the class of its object.
        Assert.Equal(classic, direct);
        // The VM is usable again, and the setter still works for good values.
        Assert.Equal(4.0, Same("d.limit = 4 return d.limit")[0]);
    }

    /// <summary>
    /// The getter may re-enter the VM and still has to yield 42 in the hot loop, on an instance and
    /// on the class table alike; a setter that re-enters raises an error instead.
    /// </summary>
    [Fact]
    public void A_getter_that_calls_back_into_Lua_is_answered_by_the_classic_getter()
    {
        Assert.Equal(42.0, Same("return d.asked")[0]);
        Assert.Equal(42.0, Same("return Dial.askedStatically")[0]);
    }

    [Fact]
    public void Static_getters_give_what_the_classic_ones_give()
    {
        Assert.Equal(new object?[] { 1.5, 321.0, true }, Same("""
            Dial.gain = 1.5 Dial.origin = Vector3.New(1, 2, 3)
            local v = Dial.origin
            return Dial.gain, v.x + v.y * 10 + v.z * 100, getmetatable(v) == Vector3
            """));
        // Changing the field from C# after the script has run shows that the getter reads the
        // current value and not the 1.5 left from before.
        Dial.gain = 0.25f;
        Assert.Equal(0.25, Same("return Dial.gain")[0]);
        Assert.Contains("InvalidOperationException: the gain is broken", Error("return Dial.broken"));
    }

    [Fact]
    public void A_direct_setter_that_calls_back_into_Lua_fails_with_an_error_and_leaves_the_VM_usable()
    {
        Assert.Contains("cannot use the Lua VM until it returns", Error("d.told = 5"));
        Assert.Equal(3.0, Same("d.angle = 3 return d.angle")[0]);
        // A plain chunk that touches no fixture shows that the interpreter itself still works
        // after the failed callback.
        Assert.Equal(new object?[] { 6.0 }, _lua.DoString("return 2 * 3", "Test.lua"));
    }

    /// <summary>
    /// The metamethods are fetched from d and called by hand, because ordinary indexing would pick
    /// those of the object's own class. This puts a foreign receiver in front of Dial's member
    /// access.
    /// </summary>
    [Theory]
    [InlineData("return getmetatable(d).__index(f, 'angle')", "Dial expected, got Fruit")]
    [InlineData("getmetatable(d).__newindex(f, 'angle', 1)", "Dial expected, got Fruit")]
    [InlineData("getmetatable(d).__newindex(f, 'offset', Vector2.New(1, 1))", "Dial expected, got Fruit")]
    [InlineData("return getmetatable(d).__index({}, 'offset')", "Dial expected, got table")]
    public void A_member_reached_with_an_object_of_another_class_is_refused_as_before(string code, string expected)
    {
        Assert.Contains(expected, Error(code));
    }

    /// <summary>
    /// The receiver check must accept derived classes, not just an exact match: k is a Knob and is
    /// read here through the metatable of d.
    /// </summary>
    [Fact]
    public void A_member_of_the_base_reached_with_an_object_of_a_subclass_still_works()
    {
        Assert.Equal(5.0, Same("k.angle = 5 return getmetatable(d).__index(k, 'angle')")[0]);
    }

    // ---- direct methods, against the same methods of the classic twin (@ stands for either) ----

    [Theory]
    [InlineData("return @:Scale(1.5)", 3.0)]
    [InlineData("return @:Scale('1.5')", 3.0)]                           // a numeric string goes the classic way
    [InlineData("return @:Teeth(-2.9)", -6.0)]                           // integers truncate toward zero
    [InlineData("return @:Teeth(65537)", 3.0)]                           // then wrap to their width
    [InlineData("@:Engage(true) local a = @:IsEngaged() @:Engage(nil) return (a and 1 or 0) + (@:IsEngaged() and 10 or 0)", 1.0)]
    [InlineData("local v = @:Shift(Vector3.New(1, 2, 3), 2) return v.x + v.y * 10 + v.z * 100", 864.0)]
    [InlineData("local v = @:Shift({ x = 1, y = 2, z = 3 }, 2) return v.x + v.y * 10 + v.z * 100", 864.0)]
    [InlineData("local v = @:Half(Vector2.New(3, -4)) return v.x * 10 + v.y", 13.0)]
    [InlineData("local v = @:Double(Vector4.New(1, 2, 3, 4)) return v.x + v.y + v.z + v.w", 20.0)]
    [InlineData("local q = @:Flip(Quaternion.New(1, 2, 3, 4)) return q.x * 1000 + q.y * 100 + q.z * 10 + q.w", 4321.0)]
    [InlineData("local c = @:Dim({ r = 1, g = 0.5, b = 0 }) return c.r + c.g * 10 + c.a * 100", 103.0)] // alpha defaults to 1
    [InlineData("local v = @:Shift(Vector3.New(1, 2, 3), 2) return getmetatable(v) == Vector3 and getmetatable(@:Dim(Color.New(1, 1, 1, 1))) == Color", true)]
    public void Values_round_trip_through_direct_methods_as_through_the_classic_twin(string code, object expected)
    {
        // Each @ in the script is replaced by the global's name. Teeth(-2.9) truncates to -2 and
        // gives -6, and Teeth(65537) wraps to 1 and gives 3.
        Assert.Equal(expected, Same(code.Replace("@", "g"))[0]);
        Assert.Equal(expected, Same(code.Replace("@", "pg"))[0]);
    }

    [Theory]
    [InlineData("@:Scale({})", "number expected, got table")]
    [InlineData("@:Engage(1)", "boolean expected, got number")]
    [InlineData("@:Shift(5, 1)", "Vector3 expected, got number")]
    [InlineData("@:Shift({ x = 1 }, 1)", "Vector3 expected, got table")]
    [InlineData("@:Shift(Vector3.New(1, 2, 3), true)", "number expected, got boolean")]
    [InlineData("@:Dim({ r = 1, g = 'red', b = 0 })", "Color expected, got table")]
    [InlineData("@:Scale()", "no overload takes ()")]
    [InlineData("@:Scale(1, 2)", "no overload takes (number, number)")]
    [InlineData("@:Scale(nil)", "number expected, got nil")]
    [InlineData("@:IsEngaged(1)", "no overload takes (number)")]
    [InlineData("@.Scale(f, 1)", "expected, got Fruit")]
    [InlineData("@.Scale(1)", "expected, got number")]
    [InlineData("@:Guard(-1)", "ArgumentOutOfRangeException: the gear cannot turn backwards")]
    public void Values_a_direct_method_declines_and_what_it_throws_get_the_classic_errors(string code, string expected)
    {
        string direct = Error(code.Replace("@", "g"));
        string classic = Error(code.Replace("@", "pg"));
        Assert.Contains(expected, direct);
        // The messages name the receiver's class, so that name is evened out before the texts are
        // compared.
        Assert.Equal(classic, direct.Replace("DirectGears", "PlainGears"));
        // The VM is usable again, and the method still works for good values.
        Assert.Equal(4.0, Same("return g:Guard(4)")[0]);
    }

    [Fact]
    public void A_classic_method_that_calls_one_of_its_kind_back_through_Lua_keeps_its_own_arguments()
    {
        // pg:Ask(3) runs pg:Scale(3) while its own call is under way: both read the argument block.
        Assert.Equal(new object?[] { 7.0, 11.0 }, Same("return pg:Ask(3), pg:Ask(5)"));
        // A ratio of 10 makes the receiver visible in the result: Scale(2) gives 20 here but would
        // give 4 on pg.
        var other = new PlainGears { ratio = 10 };
        _lua["other"] = other;
        Assert.Equal(new object?[] { 7.0, 20.0 }, Same("return pg:Ask(3), other:Scale(2)"));
    }

    [Fact]
    public void A_classic_method_called_from_a_debug_hook_in_the_midst_of_another_leaves_the_other_its_arguments()
    {
        // The hook runs as the wrapper hands pg:Scale(3) to C#, after it has filled the argument block.
        _lua["other"] = new PlainGears { ratio = 10 };
        // Level 2 in getinfo is the function being called, since level 1 is the hook. The hook
        // removes itself before it calls other:Scale, or that call would trigger it again. The
        // results are 3 * 2 = 6 for the outer call and 100 * 10 = 1000 for the inner one.
        var r = _lua.DoString("""
            local inner
            debug.sethook(function()
              local f = debug.getinfo(2, "nS")
              if f.what == "C" and f.name == "Scale" then debug.sethook() inner = other:Scale(100) end
            end, "c")
            local outer = pg:Scale(3)
            debug.sethook()
            return outer, inner
            """, "Test.lua");
        Assert.Equal(new object?[] { 6.0, 1000.0 }, r);
    }

    [Fact]
    public void A_direct_method_that_calls_back_into_Lua_fails_with_an_error_and_leaves_the_VM_usable()
    {
        // The classic twin can make this callback, which shows that the refusal below belongs to
        // the direct call and not to the method's own work.
        Assert.Equal(3.0, Same("return pg:Ask(1)")[0]);
        Assert.Contains("cannot use the Lua VM until it returns", Error("return g:Ask(1)"));
        Assert.Equal(3.0, Same("return g:Scale(1.5)")[0]);
        Assert.Equal(new object?[] { 6.0 }, _lua.DoString("return 2 * 3", "Test.lua"));
    }
}
