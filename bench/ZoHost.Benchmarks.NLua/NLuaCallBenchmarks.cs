/*
 * Measures calls across the NLua boundary in both directions. Setup builds one Lua state holding a
 * registered C# static and two Lua functions, and the benchmarks share that state until Cleanup
 * disposes it.
 */
using BenchmarkDotNet.Attributes;
using NLua;

namespace ZoHost.Benchmarks.NLua;

/// <summary>The same crossings as ScriptCallBenchmarks, through NLua, for comparison.</summary>
[MemoryDiagnoser]
public class NLuaCallBenchmarks
{
    /// <summary>
    /// Serves both as the loop count passed to Lua and as OperationsPerInvoke, so the reported
    /// figure is per crossing only while the two agree.
    /// </summary>
    private const int LoopCalls = 1000;

    private Lua _lua = null!;
    private LuaFunction _add = null!;
    private LuaFunction _loop = null!;

    public static double Add(double a, double b) => a + b;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new Lua();
        _lua.RegisterFunction("CsAdd", typeof(NLuaCallBenchmarks).GetMethod(nameof(Add)));
        _lua.DoString(@"
            function Add(a, b) return a + b end
            function Loop(n) local s = 0 local add = CsAdd for i = 1, n do s = add(s, 1) end return s end");
        _add = _lua.GetFunction("Add");
        _loop = _lua.GetFunction("Loop");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Description = "NLua C#→Lua by name")]
    public object CallByName()
    {
        // The lookup by name and the disposal of the fetched function are timed here, unlike in
        // CallHeld.
        using var f = _lua.GetFunction("Add");
        return f.Call(1.0, 2.0)[0];
    }

    [Benchmark(Description = "NLua C#→Lua held function")]
    public object CallHeld() => _add.Call(1.0, 2.0)[0];

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "NLua Lua→C# registered static")]
    public object LuaCallsCSharp() => _loop.Call(LoopCalls)[0];
}
