namespace ZoHost.Scripting.Tests;

public class ReferenceTests
{
    [Fact]
    public void FunctionOfAClosedVmIsDeadWithAClearError()
    {
        var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        s.Dispose();
        Assert.False(f.IsValid);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("Lua VM that has been closed", e.Message);
        f.Dispose();
    }

    [Fact]
    public void ReleasedFunctionIsReleasedOnlyOnce()
    {
        using var s = new LuaState();
        s.DoString("function a() return 'a' end function b() return 'b' end function c() return 'c' end");
        var fa = s.GetFunction("a")!;
        fa.Dispose();
        fa.Dispose(); // a second release must not free the registry slot twice
        using var fb = s.GetFunction("b")!;
        using var fc = s.GetFunction("c")!;
        Assert.Equal("b", fb.Invoke<string>());
        Assert.Equal("c", fc.Invoke<string>());
        var e = Assert.Throws<ObjectDisposedException>(() => fa.Call());
        Assert.Contains("released", e.Message);
    }

    [Fact]
    public void MissingGlobalFunctionIsLoggedAndNull()
    {
        using var log = ZoHost.Engine.EngineLog.Capture();
        using var s = new LuaState();
        Assert.Null(s.GetFunction("Nope"));
        Assert.Null(s.GetFunction("Quiet", logMissing: false));
        Assert.True(log.Contains("Lua function Nope not exists"));
        Assert.False(log.Contains("Quiet"));
        Assert.Throws<LuaException>(() => s.Call("Nope"));
    }
}
