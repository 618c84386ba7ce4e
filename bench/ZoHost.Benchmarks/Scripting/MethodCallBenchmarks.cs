using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// Instance methods called from a compiled Lua loop, per call, against the classic static getter
/// (<c>Application.systemLanguage</c>, the baseline of <see cref="BindingCallBenchmarks"/>):
/// <c>go:SetActive(true)</c> on an active object (classic: it may run enable hooks that reach
/// scripts), the same one-boolean work on a class bound the classic way (<c>plain:Pull(true)</c>)
/// and listed as a direct method (<c>direct:Pull(true)</c>), and <c>t:GetSiblingIndex()</c>, a
/// direct method of the engine's binding. The empty loop is the floor. Every row should allocate
/// nothing in C#.
/// </summary>
[MemoryDiagnoser]
public class MethodCallBenchmarks
{
    private const int Calls = 10_000;

    private World _world = null!;
    private LuaState _lua = null!;
    private LuaFunction _empty = null!, _classic = null!, _setActive = null!, _plain = null!, _direct = null!, _sibling = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new AppSettings());
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        BenchBinder.Bind(_lua);
        _lua["go"] = new GameObject("bench");
        _lua["t"] = new GameObject("placed").transform;
        _lua["plain"] = new PlainLever { down = true };
        _lua["direct"] = new DirectLever { down = true };
        _lua.DoString("""
            function empty(n) local x = 0 for i = 1, n do x = i end return x end
            function classic(n) local x for i = 1, n do x = Application.systemLanguage end return x end
            function setActive(n) for i = 1, n do go:SetActive(true) end end
            function plainPull(n) for i = 1, n do plain:Pull(true) end end
            function directPull(n) for i = 1, n do direct:Pull(true) end end
            function sibling(n) local x for i = 1, n do x = t:GetSiblingIndex() end return x end
            """, "bench.lua");
        _empty = _lua.GetFunction("empty")!;
        _classic = _lua.GetFunction("classic")!;
        _setActive = _lua.GetFunction("setActive")!;
        _plain = _lua.GetFunction("plainPull")!;
        _direct = _lua.GetFunction("directPull")!;
        _sibling = _lua.GetFunction("sibling")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EmptyLoop() => _empty.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void ClassicStaticGetter() => _classic.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SetActiveClassic() => _setActive.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodWithBooleanClassic() => _plain.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodWithBooleanDirect() => _direct.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void GetSiblingIndexDirect() => _sibling.Call(Calls);
}
