/*
 * Checks how values cross between C# and Lua in both directions: byte strings, UTF-8 text, 64-bit
 * integers, vector types, tables and functions. Each test opens its own LuaState, defines small
 * script functions or globals, calls them through Invoke or DoString, and compares what comes
 * back. Numbers come back as double when read as plain objects, while the generic Invoke forms
 * convert to the requested type. References to Lua tables and functions are disposed before the
 * state that owns them.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests;

public unsafe class ValueTests
{
    /// <summary>
    /// Pushes argument 1 back as raw bytes; the returned 1 tells Lua how many values on the stack
    /// are results.
    /// </summary>
    private static int Echo(IntPtr L)
    {
        Lua.PushBytes(L, Lua.CheckBytes(L, 1));
        return 1;
    }

    [Fact]
    public void ByteStringsKeepEveryByteBothWays()
    {
        using var s = new LuaState();
        s.RegisterFunction("echo", &Echo);
        var bytes = new byte[] { 0, 1, 0, 255, 0x80, 0 };
        s.DoString("function check(b) local e = echo(b) return #e == 6 and e:byte(1) == 0 and e:byte(4) == 255 and e:byte(6) == 0, e end");
        using var check = s.GetFunction("check")!;
        Assert.Equal(true, check.Invoke(bytes)[0]);
        // This Invoke form takes two arguments; Echo reads just the first, so the 0 is filler.
        Assert.Equal(bytes, s.Invoke<byte[], int, byte[]>("echo", bytes, 0));
        Assert.Equal(new byte[] { 0, 65, 0 }, s.Invoke<string, int, byte[]>("echo", "\0A\0", 0));
        Assert.Equal("\0A\0", s.DoString("return '\\0A\\0'")[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ascii")]
    [InlineData("中文 ünïcödé")]
    [InlineData(null)]
    public void StringsRoundTripAsUtf8(string? text)
    {
        using var s = new LuaState();
        s.DoString("function same(x) return x, x and #x end");
        // Each non-null text is also tried in a long form: "ascii" becomes 200 × (5 + 3) = 1600
        // UTF-8 bytes, since the added character takes three bytes.
        foreach (var t in text == null ? new string?[] { null } : [text, string.Concat(Enumerable.Repeat(text + "长", 200))])
        {
            var r = s.Invoke("same", t);
            Assert.Equal(t, r[0]);
            // Lua's # counts bytes, not characters, and for nil the script's "x and #x" yields
            // nil, hence the null.
            Assert.Equal(t == null ? null : (double)System.Text.Encoding.UTF8.GetByteCount(t), r[1]);
        }
    }

    [Fact]
    public void Int64KeepsFullPrecisionAndHasArithmetic()
    {
        using var s = new LuaState();
        // This is 2^53 + 1, the first whole number a double cannot hold, so a detour through
        // double would show as ...992.
        s["big"] = 9007199254740993L;
        var r = s.DoString(@"
            local a = int64.new('9007199254740993')
            local b = a + 1
            return tostring(b), b - a == int64.new(1), a < b, b <= a, tostring(a * 2), tostring(-a / 3), tostring(int64.new(-7) % 3),
                   a == big, 'n=' .. b, int64.tonumber(int64.new(42)), int64.equals(int64.new(5), 5), int64.compare(4, int64.new(5))");
        // Modulo follows Lua's floor rule: -7 % 3 is 2, where C# would give -1.
        Assert.Equal(new object?[] { "9007199254740994", true, true, false, "18014398509481986", "-3002399751580331", "2", true, "n=9007199254740994", 42.0, true, -1.0 }, r);
        Assert.Equal(long.MaxValue, s.Invoke<long, long, long>("int64.new", long.MaxValue, 0));
        var e = Assert.Throws<LuaException>(() => s.DoString("return int64.new(1) / 0", "div.lua"));
        Assert.Contains("division by zero", e.Message);
    }

    [Fact]
    public void VectorsQuaternionsAndColoursAreScriptTablesBothWays()
    {
        using var s = new LuaState();
        s.DoString(@"
            function grow(v) return v + Vector3.one end
            function len(v) return v:Magnitude() end
            function rot() return Quaternion.Euler(0, 90, 0) * Vector3.forward end
            function tint(c) return c * 0.5 end
            function mk() return Vector2.New(3, 4), Vector4(1, 2, 3, 4), Color.New(1, 0, 0) end");
        Assert.Equal(new Vector3(2, 3, 4), s.Invoke<Vector3, int, Vector3>("grow", new Vector3(1, 2, 3), 0));
        Assert.Equal(5.0, s.Invoke<Vector2, int, double>("len", new Vector2(3, 4), 0), 5);
        var turned = (Vector3)s.Invoke("rot")[0]!;
        // A 90 degree turn about Y takes forward (0, 0, 1) to (1, 0, 0), compared to four decimals
        // because of float rounding.
        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(0f, turned.Z, 4);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), s.Invoke<Color, int, Color>("tint", new Color(1, 0.5f, 0, 1), 0));
        Assert.Equal(new object?[] { new Vector2(3, 4), new Vector4(1, 2, 3, 4), new Color(1, 0, 0, 1) }, s.Invoke("mk"));
        // W is overwritten with 1 before comparing, so this line pins X, Y and Z alone.
        Assert.Equal(Quaternion.Identity, s.Invoke<int, int, Quaternion>("Quaternion.New", 0, 0) is var q ? new Quaternion(q.X, q.Y, q.Z, 1) : default);
    }

    [Fact]
    public void TablesAndFunctionsComeBackAsReferences()
    {
        using var s = new LuaState();
        var r = s.DoString("return { 10, 20, name = 'n' }, function(x) return x + 1 end");
        using var t = Assert.IsType<LuaTable>(r[0]);
        using var f = Assert.IsType<LuaFunction>(r[1]);
        Assert.Equal(2, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("n", t["name"]);
        t["added"] = true;
        // Reading the added field back through a global shows that t refers to the script's own
        // table rather than a copy.
        s["tab"] = t;
        Assert.Equal(true, s.DoString("return tab.added")[0]);
        Assert.Equal(3.0, f.Invoke<double, double>(2));
    }
}
