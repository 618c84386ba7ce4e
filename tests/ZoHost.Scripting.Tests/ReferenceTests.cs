/*
 * Checks the lifetime of Lua functions referenced from C#. A LuaFunction keeps its closure alive
 * through the VM's registry until it is disposed or, if forgotten, finalized, and the tests follow
 * this through memory use and ReferenceCount. Others close the VM during a callback or before its
 * references are released, and look up functions that do not exist.
 */
using System.Runtime.CompilerServices;

namespace ZoHost.Scripting.Tests;

public class ReferenceTests
{
    /// <summary>
    /// Kept out of line so that the local reference lives in this frame only and the caller holds
    /// no root when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndForget(LuaState s)
    {
        var f = (LuaFunction)s.Invoke("make")[0]!;
        Assert.Equal(4 << 20, f.Invoke<int>());
    }

    [Fact]
    public void ForgottenFunctionIsReleasedAfterTheCSharpCollectorFinalizesIt()
    {
        using var s = new LuaState();
        s.DoString("function make() local big = string.rep('x', 4 * 1024 * 1024) return function() return #big end end");
        TakeAndForget(s);
        s.Collect();
        Assert.True(s.MemoryKilobytes > 4096); // the reference still holds the closure
        GC.Collect();
        // The closure can go only after the finalizer has run on its own thread, so the Lua
        // collection has to follow this wait.
        GC.WaitForPendingFinalizers();
        s.Collect();
        // The string alone takes 4096 KB, so a total under 2048 KB shows that it is gone.
        Assert.True(s.MemoryKilobytes < 2048);
    }

    [Fact]
    public void ReferenceCountFollowsReferencesTakenAndReleased()
    {
        using var s = new LuaState();
        s.DoString("function a() end function b() end");
        s.GetFunction("a")!.Dispose(); // the names looked up are kept in the registry too
        s.GetFunction("b")!.Dispose();
        // Counted after both names were looked up once, so that only the function references below
        // change the number.
        int before = s.ReferenceCount;
        var fa = s.GetFunction("a")!;
        var fb = s.GetFunction("b")!;
        Assert.Equal(before + 2, s.ReferenceCount);
        fa.Dispose();
        Assert.Equal(before + 1, s.ReferenceCount);
        using var again = s.GetFunction("a")!; // takes the slot just freed
        fb.Dispose();
        // The count went from +2 to +1 when fa was disposed, back to +2 with again, and to +1
        // here.
        Assert.Equal(before + 1, s.ReferenceCount);
    }

    [Fact]
    public void VmCannotBeClosedFromInsideACallback()
    {
        var s = new LuaState();
        s.RegisterFunction("Close", L =>
        {
            // Dispose throws while Lua code is running, and pcall receives that as an ordinary Lua
            // error.
            LuaState.FromHandle(L).Dispose();
            return 0;
        });
        var r = s.DoString("return pcall(Close)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed while Lua code is running", (string)r[1]!);
        // The refused close left the VM intact, so it can still be closed from outside.
        s.Dispose();
        Assert.True(s.IsDisposed);
    }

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
        // Disposing a reference after its VM has closed must not throw.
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
        // Had the slot been freed twice, fb and fc could share it and both calls would run the
        // same function.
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
        // GetFunction answers a missing name with null, whereas Call raises an error.
        Assert.Throws<LuaException>(() => s.Call("Nope"));
    }
}
