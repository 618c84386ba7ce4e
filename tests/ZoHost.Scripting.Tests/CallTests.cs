/*
 * Checks the boundary between C# and Lua in both directions: chunks and Lua globals run from C#,
 * static C# callbacks run from Lua, and errors crossing either way. A callback reads its arguments
 * from the Lua stack by 1-based index, pushes its results and returns how many it pushed. Each
 * test owns its own LuaState, so globals defined in one are not seen by another.
 */
using ZoHost.Scripting;

namespace ZoHost.Scripting.Tests;

public unsafe class CallTests
{
    private static int Add(IntPtr L)
    {
        Lua.PushNumber(L, Lua.CheckNumber(L, 1) + Lua.CheckNumber(L, 2));
        return 1;
    }

    private static int Throws(IntPtr L) => throw new InvalidOperationException("managed failure");

    [Fact]
    public void ChunkResultsAndGlobalCallsRoundTrip()
    {
        using var s = new LuaState();
        var r = s.DoString("function twice(x) return x * 2, 'ok' end return 1 + 2, true, nil, 'x'", "t.lua");
        Assert.Equal(new object?[] { 3.0, true, null, "x" }, r);
        // twice(5) returns 10 and 'ok'; the typed call yields the first result, and Lua drops the
        // surplus argument 0.
        Assert.Equal(10.0, s.Invoke<double, double, double>("twice", 5, 0));
        using var f = s.GetFunction("twice")!;
        Assert.Equal(new object?[] { 8.0, "ok" }, f.Invoke(4.0));
    }

    [Fact]
    public void RegisteredStaticFunctionIsCallableFromLua()
    {
        using var s = new LuaState();
        s.RegisterFunction("Calc.Add", &Add);
        Assert.Equal(7.0, s.DoString("return Calc.Add(3, 4)")[0]);
    }

    [Fact]
    public void CallbackExceptionBecomesCatchableLuaError()
    {
        using var s = new LuaState();
        s.RegisterFunction("Boom", &Throws);
        var r = s.DoString("local ok, e = pcall(function() Boom() end) return ok, e", "Game/Boom.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("Game/Boom.lua:1:", (string)r[1]!);
        Assert.Contains("managed failure", (string)r[1]!);
    }

    [Fact]
    public void LuaErrorReachesCSharpWithTraceback()
    {
        using var s = new LuaState();
        s.DoString("local function inner() error('bad thing') end\nfunction outer() inner() end", "Logic/UI/Login.lua");
        var e = Assert.Throws<LuaException>(() => s.Call("outer"));
        Assert.Equal("Logic/UI/Login.lua:1: bad thing", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("Logic/UI/Login.lua:2", e.LuaTraceback);
    }
}
