using BenchmarkDotNet.Attributes;
using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// The cost of choosing an overload: <c>t:Put(v)</c> picks one of three one-argument overloads
/// (number, string, object) by the argument's type, against the same call to a method without
/// overloads doing the same work (<c>t:Add(1)</c>, the baseline, and <c>t:Merge(t)</c>). The
/// number overload is tested first and the object one last, so the two pairs bound the cost.
/// </summary>
[MemoryDiagnoser]
public class OverloadCallBenchmarks
{
    private const int Calls = 10_000;

    private LuaState _lua = null!;
    private LuaFunction _add = null!, _putNumber = null!, _merge = null!, _putObject = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        BenchBinder.Bind(_lua);
        _lua["t"] = new Tally();
        _lua["u"] = new Tally();
        _lua.DoString("""
            function add(n) for i = 1, n do t:Add(1) end end
            function putNumber(n) for i = 1, n do t:Put(1) end end
            function merge(n) for i = 1, n do t:Merge(u) end end
            function putObject(n) for i = 1, n do t:Put(u) end end
            """, "bench.lua");
        _add = _lua.GetFunction("add")!;
        _putNumber = _lua.GetFunction("putNumber")!;
        _merge = _lua.GetFunction("merge")!;
        _putObject = _lua.GetFunction("putObject")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NumberWithoutOverloads() => _add.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NumberAmongThreeOverloads() => _putNumber.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectWithoutOverloads() => _merge.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectAmongThreeOverloads() => _putObject.Call(Calls);
}
