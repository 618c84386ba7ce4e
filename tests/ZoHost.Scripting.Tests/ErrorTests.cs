/*
 * Checks how errors travel between Lua and C# callbacks: as Lua errors that pcall can catch, as a
 * LuaException when nothing catches them, and through the ScriptError event. Add provokes argument
 * errors, and CallBack runs a Lua function from inside a C# frame, so calls can be nested in both
 * directions. Each test creates its own LuaState, registers the callbacks it needs and compares
 * messages together with their script positions.
 */
namespace ZoHost.Scripting.Tests;

/// <summary>
/// The class is unsafe because callbacks are registered by function pointer, as in &amp;Add.
/// </summary>
public unsafe class ErrorTests
{
    private static int Add(IntPtr L)
    {
        // The arguments are checked from left to right, so the error names the first bad one. The
        // return value tells Lua how many results were pushed: 1 here, 0 in CallBack.
        Lua.PushNumber(L, Lua.CheckNumber(L, 1) + Lua.CheckNumber(L, 2));
        return 1;
    }

    // Calls back into Lua from inside a callback; a Lua error there must come out as a Lua
    // error of the outer call, never unwinding through this frame.
    private static int CallBack(IntPtr L)
    {
        // The using releases the reference to the function whether Call returns or throws.
        using var f = Lua.CheckFunction(L, 1);
        f.Call();
        return 0;
    }

    /// <summary>
    /// Messages are compared whole, so an error that passes out through CallBack must keep its
    /// single position and not gain a second one on the way.
    /// </summary>
    [Theory]
    [InlineData("Add(1, 'x')", "args.lua:1: bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("Add(1)", "args.lua:1: bad argument #2 to 'Add' (number expected, got no value)")]
    [InlineData("CallBack(function() error('inner failure') end)", "args.lua:1: inner failure")]
    [InlineData("CallBack(function() Add({}, 1) end)", "args.lua:1: bad argument #1 to 'Add' (number expected, got table)")]
    public void CallbackErrorsAreLuaErrorsThatScriptsCanCatch(string call, string message)
    {
        using var s = new LuaState();
        s.RegisterFunction("Add", &Add);
        s.RegisterFunction("CallBack", &CallBack);
        var r = s.DoString($"local ok, e = pcall(function() {call} end) return ok, e", "args.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
        Assert.Equal(3.0, s.DoString("return Add(1, 2)")[0]); // the VM is still fine
    }

    // These library functions are wrapped to guard the C stack; their errors must still read as before.
    [Theory]
    [InlineData("string.gsub()", "lib.lua:1: bad argument #1 to 'gsub' (string expected, got no value)")]
    [InlineData("('x'):gsub('x', {}, 'n')", "lib.lua:1: bad argument #3 to 'gsub' (number expected, got string)")]
    [InlineData("coroutine.resume(1)", "lib.lua:1: bad argument #1 to 'resume' (coroutine expected)")]
    [InlineData("coroutine.wrap(function() error('in wrap') end)()", "lib.lua:1: in wrap")]
    public void GuardedLibraryFunctionsReportErrorsAsBefore(string call, string message)
    {
        using var s = new LuaState();
        var r = s.DoString($"local ok, e = pcall(function() {call} end) return e", "lib.lua");
        Assert.Equal(message, r[0]);
        // The same functions must still work after the failure. gsub also returns a count, but Lua
        // cuts it to one value because it is not last in the list; resume gives true and the
        // yielded 5.
        Assert.Equal(new object?[] { "a-c", true, 5.0 },
            s.DoString("local co = coroutine.create(function(a) return coroutine.yield(a) end) " +
                       "return ('abc'):gsub('b', function() return '-' end), coroutine.resume(co, 5)"));
    }

    [Fact]
    public void RecursionThroughCallbacksIsAStackOverflowErrorBeforeTheThreadStackRunsOut()
    {
        // On a small stack the thread's end comes long before LuaJIT's own stack limit.
        object?[]? r = null, after = null;
        // The assertions wait until the thread has ended, because an exception that escapes on it
        // would end the process and not just fail the test.
        var thread = new Thread(() =>
        {
            using var s = new LuaState();
            s.RegisterFunction("CallBack", &CallBack);
            r = s.DoString("local depth = 0\nlocal function f() depth = depth + 1; CallBack(f) end\nlocal ok, e = pcall(f)\nreturn ok, e, depth", "deep.lua");
            // Two more callbacks after the overflow bring n to 2, which shows that the VM can
            // still nest calls.
            after = s.DoString("local n = 0; CallBack(function() n = n + 1 end); CallBack(function() n = n + 1 end); return n");
        }, maxStackSize: 1024 * 1024);
        thread.Start();
        thread.Join();
        Assert.Equal(false, r![0]);
        Assert.Contains("stack overflow (calls nested too deep through calls into the host)", (string)r[1]!);
        // The limit must not strike too early either: ordinary nesting needs some room.
        Assert.True((double)r[2]! > 50, $"only {r[2]} levels");
        Assert.Equal(2.0, after![0]);
    }

    [Fact]
    public void UncaughtCallbackErrorReachesCSharpWithTraceback()
    {
        using var s = new LuaState();
        s.RegisterFunction("Add", &Add);
        // The "+ 1" keeps this from being a tail call, which would drop go's frame and with it the
        // line expected in the traceback.
        s.DoString("function go()\n  return Add(nil, 1) + 1\nend", "Logic/Calc.lua");
        var e = Assert.Throws<LuaException>(() => s.Call("go"));
        Assert.Equal("Logic/Calc.lua:2: bad argument #1 to 'Add' (number expected, got nil)", e.Message);
        Assert.Contains("Logic/Calc.lua:2: in function", e.LuaTraceback);
    }

    [Fact]
    public void CallbacksInsideCoroutinesMayCallBackIntoLua()
    {
        using var s = new LuaState();
        s.RegisterFunction("CallBack", &CallBack);
        var r = s.DoString(@"
            local co = coroutine.create(function()
              CallBack(function() seen = 'inside' end)
              local v = coroutine.yield(1)
              CallBack(function() error('in coroutine') end)
            end)
            local ok1, y = coroutine.resume(co)
            local ok2, e = coroutine.resume(co, 2)
            return ok1, y, seen, ok2, e, coroutine.status(co)", "co.lua");
        Assert.Equal(new object?[] { true, 1.0, "inside", false, "co.lua:5: in coroutine", "dead" }, r);
    }

    [Fact]
    public void SyntaxErrorNamesTheChunk()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("x = = 1", "Broken.lua"));
        Assert.StartsWith("Broken.lua:1:", e.Message);
    }

    [Fact]
    public void ScriptErrorHookSeesEachFailureOnceAndMayCallLuaAgain()
    {
        using var s = new LuaState();
        var seen = new List<string>();
        // No chunk name is passed, so messages start with the default "chunk:1:".
        s.DoString("function bad() error('oops') end function OnReport(m) reported = m end function alsoBad() error('again') end");
        s.ScriptError += e =>
        {
            seen.Add(e.Message);
            s.Call("OnReport", e.Message);
            s.Call("alsoBad"); // an error while reporting is not reported again
        };
        Assert.Throws<LuaException>(() => s.Call("bad"));
        // One entry only, although alsoBad failed inside the handler; the reported global shows
        // that the handler's call to OnReport went through.
        Assert.Equal(["chunk:1: oops"], seen);
        Assert.Equal("chunk:1: oops", s["reported"]);
    }
}
