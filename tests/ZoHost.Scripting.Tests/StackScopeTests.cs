using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Tests;

public class StackScopeTests
{
    private static void Leave(IntPtr L, int count)
    {
        using var scope = new LuaStackScope(L);
        for (int i = 0; i < count; i++) Lua.PushNumber(L, i);
    }

    private static void FailAfterPushing(IntPtr L)
    {
        using var scope = new LuaStackScope(L);
        Lua.PushString(L, "pushed");
        throw new InvalidDataException("failed half-way");
    }

    [Fact]
    public void ScopeRestoresTheTopOnEveryWayOutAndKeepsWhatLiesBelow()
    {
        using var s = new LuaState();
        var L = s.Handle;
        Lua.PushString(L, "below");
        int top = Lua.GetTop(L);
        Leave(L, 3);
        Assert.Equal(top, Lua.GetTop(L));
        Assert.Throws<InvalidDataException>(() => FailAfterPushing(L));
        Assert.Equal(top, Lua.GetTop(L));
        Assert.Equal("below", Lua.ToValue(L, -1));
    }

    public static TheoryData<string, Action<LuaState>> FailingCalls => new()
    {
        { "compile error", s => s.DoString("x = = 1") },
        { "runtime error", s => s.DoString("error('boom')") },
        { "missing global function", s => s.Call("Missing", 1) },
        { "missing global, generic form", s => s.Call<int>("Missing", 1) },
        { "wrong result type", s => s.Invoke<int, int, string>("Pair", 1, 2) },
        { "failing function reference", s => { using var f = s.GetFunction("Fail")!; f.Call(1, 2); } },
        { "wrong result of a function reference", s => { using var f = s.GetFunction("Pair")!; f.Invoke<int, string>(1); } },
        { "failing module opener", s => s.OpenModule("broken", LuaOpener.Of(_ => throw new LuaException("cannot open"))) },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void FailedCallsLeaveTheStackAsTheyFoundIt(string what, Action<LuaState> call)
    {
        using var s = new LuaState();
        s.DoString("function Pair(a, b) return {} end\nfunction Fail() error('no') end");
        int top = Lua.GetTop(s.Handle);
        Assert.ThrowsAny<LuaException>(() => call(s));
        Assert.True(top == Lua.GetTop(s.Handle), what + " changed the stack top");
    }

#if DEBUG
    [Fact]
    public void DebugBuildsRejectAnUnbalancedScope()
    {
        using var s = new LuaState();
        var L = s.Handle;
        Lua.PushString(L, "below");
        int top = Lua.GetTop(L);
        var popped = Assert.Throws<InvalidOperationException>(() =>
        {
            using var scope = new LuaStackScope(L);
            lua_pop(L, 1);
        });
        Assert.Contains("-1 values above the saved top", popped.Message);
        var leftOver = Assert.Throws<InvalidOperationException>(() =>
        {
            using var scope = new LuaStackScope(L, expected: 1);
            Lua.PushNumber(L, 1);
            Lua.PushNumber(L, 2);
        });
        Assert.Contains("2 values above the saved top", leftOver.Message);
        Assert.Equal(top, Lua.GetTop(L));
        using (new LuaStackScope(L, expected: 1)) Lua.PushNumber(L, 1);
        Assert.Equal(top, Lua.GetTop(L));
    }
#endif
}
