/*
 * Times calls in both directions over one LuaState that Setup creates and the benchmarks share.
 * Setup registers the C# functions and runs the script, then holds the script's functions as
 * LuaFunction objects and, for the raw calls, as a registry reference on the same state. A C#→Lua
 * benchmark makes one call per invocation, while a Lua→C# one enters Lua once and loops there. The
 * raw benchmarks work directly on the shared Lua stack, so each must pop what its call leaves.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ZoHost.Scripting;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// Crossing between C# and Lua with two numbers, through the binding layer and, beside each,
/// the raw LuaJIT C API doing the same work. The NLua comparison runs in its own process
/// (bench/ZoHost.Benchmarks.NLua): its Lua runtime must not share a process with LuaJIT.
/// "Lua→C# registered static" (a generated-style C# function through the trampoline, reading its
/// two numbers with the checked readers) stands beside "Lua→C# bare unmanaged" (<see cref="BareFunction"/>):
/// their ratio is the cost of the trampoline and the checks.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class ScriptCallBenchmarks
{
    /// <summary>
    /// Serves both as the n passed to the Lua loops and as OperationsPerInvoke, which keeps the
    /// reported time per inner call; the one entry into Lua is spread over 1,000 calls.
    /// </summary>
    private const int LoopCalls = 1000;
    private const string ToLua = "C#→Lua", ToCSharp = "Lua→C#";

    private LuaState _lua = null!;
    private LuaFunction _add = null!;
    private LuaFunction _loopBinding = null!;
    private LuaFunction _loopRaw = null!;
    private LuaFunction _take = null!;
    private int _rawAddRef;
    private IntPtr _rawState;
    private byte* _addName;
    private int _tb;

    /// <summary>
    /// Lua passes the arguments in stack slots 1 and 2, and the returned 1 tells it how many values
    /// on top of the stack are results.
    /// </summary>
    private static int Add(IntPtr _rawState)
    {
        Lua.PushNumber(_rawState, Lua.CheckNumber(_rawState, 1) + Lua.CheckNumber(_rawState, 2));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _rawState = _lua.Handle;
        _lua.RegisterFunction("Calc.Add", &Add);
        BareFunction.Register(_lua, "RawAdd");
        // Both loops copy the function into a local first, so the global and table lookups run
        // once and not on each pass.
        _lua.DoString(@"
            function Add(a, b) return a + b end
            function Take(s, b) if b then last = s end end
            function LoopBinding(n) local s = 0 local add = Calc.Add for i = 1, n do s = add(s, 1) end return s end
            function LoopRaw(n) local s = 0 local add = RawAdd for i = 1, n do s = add(s, 1) end return s end");
        _add = _lua.GetFunction("Add")!;
        _loopBinding = _lua.GetFunction("LoopBinding")!;
        _loopRaw = _lua.GetFunction("LoopRaw")!;
        _take = _lua.GetFunction("Take")!;
        // lua_rawget replaces the key with the function and luaL_ref pops that, leaving the stack
        // level. The script must already have defined Add.
        Lua.PushString(_rawState, "Add");
        lua_rawget(_rawState, LUA_GLOBALSINDEX);
        _rawAddRef = luaL_ref(_rawState, LUA_REGISTRYINDEX);
        lua_pushcclosure(_rawState, zh_traceback_address(), 0);
        _tb = luaL_ref(_rawState, LUA_REGISTRYINDEX);
        _addName = (byte*)Marshal.StringToHGlobalAnsi("Add");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "C#→Lua by name")]
    public double CallByName() => _lua.Invoke<double, double, double>("Add", 1, 2);

    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "C#→Lua by name, boxed args")]
    public void CallByNameBoxed() => _lua.Call("Add", 1.0, 2.0);

    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "C#→Lua held function")]
    public double CallHeld() => _add.Invoke<double, double, double>(1, 2);

    /// <summary>
    /// With b true, Take also stores the string in the global last, so that write is part of the
    /// time.
    /// </summary>
    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "C#→Lua held, string+bool args")]
    public void CallHeldStringBool() => _take.Call("hello", true);

    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "raw C API ref call")]
    public double RawRefCall()
    {
        lua_rawgeti(_rawState, LUA_REGISTRYINDEX, _rawAddRef);
        lua_pushnumber(_rawState, 1);
        lua_pushnumber(_rawState, 2);
        lua_pcall(_rawState, 2, 1, 0);
        double r = lua_tonumber(_rawState, -1);
        // A negative index -n-1 pops n values, so -2 removes just the result.
        lua_settop(_rawState, -2);
        return r;
    }

    [BenchmarkCategory(ToLua)]
    [Benchmark(Baseline = true, Description = "raw ref call + handler")]
    public double RawRefCallWithHandler()
    {
        lua_rawgeti(_rawState, LUA_REGISTRYINDEX, _tb);
        lua_rawgeti(_rawState, LUA_REGISTRYINDEX, _rawAddRef);
        lua_pushnumber(_rawState, 1);
        lua_pushnumber(_rawState, 2);
        // The stack holds handler, function, 1, 2, which puts the handler at -4. Another argument
        // would shift it to -5.
        lua_pcall(_rawState, 2, 1, -4);
        double r = lua_tonumber(_rawState, -1);
        // The handler stays beneath the result after the call, so two values are popped here.
        lua_settop(_rawState, -3);
        return r;
    }

    [BenchmarkCategory(ToLua)]
    [Benchmark(Description = "raw C API by name")]
    public double RawByName()
    {
        // Looks the global up by its name on each call, the step that the registry reference
        // avoids.
        lua_getfield(_rawState, LUA_GLOBALSINDEX, _addName);
        lua_pushnumber(_rawState, 1);
        lua_pushnumber(_rawState, 2);
        lua_pcall(_rawState, 2, 1, 0);
        double r = lua_tonumber(_rawState, -1);
        lua_settop(_rawState, -2);
        return r;
    }

    [BenchmarkCategory(ToCSharp)]
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Lua→C# registered static")]
    public double LuaCallsBinding() => _loopBinding.Invoke<int, double>(LoopCalls);

    [BenchmarkCategory(ToCSharp)]
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Lua→C# bare unmanaged")]
    public double LuaCallsRaw() => _loopRaw.Invoke<int, double>(LoopCalls);
}
