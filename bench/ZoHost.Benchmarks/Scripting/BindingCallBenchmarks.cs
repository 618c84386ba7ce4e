using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using ZoHost.Scripting;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// Lua calling generated registration adapters in a loop, per call: class-table getter,
/// object getter and setter, instance method, and a same-count overload chosen by type.
/// The empty loop is the floor the others stand on; the bare trampoline (a raw unmanaged function
/// taking the object and returning a number, no binding work) is the floor of a call across.
/// There is no like-for-like baseline: only the binding layer reaches engine objects from Lua, so
/// a hand-written adapter doing the same work would be a second binding layer.
/// </summary>
[MemoryDiagnoser]
public unsafe class BindingCallBenchmarks
{
    private const int Calls = 10_000;

    private World _world = null!;
    private LuaState _lua = null!;
    private LuaFunction _empty = null!, _bare = null!, _staticGetter = null!, _getter = null!, _setter = null!, _method = null!, _byType = null!;

    [UnmanagedCallersOnly]
    private static int Bare(IntPtr L)
    {
        lua_pushnumber(L, 0);
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new AppSettings());
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        _lua["go"] = new GameObject("bench");
        _lua["TransformType"] = typeof(Transform);
        var L = _lua.Handle;
        Lua.PushString(L, "Bare");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Bare, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
        _lua.DoString("""
            function empty(n) local x = 0 for i = 1, n do x = i end return x end
            function bare(n) local x for i = 1, n do x = Bare(go) end return x end
            function staticGetter(n) local x for i = 1, n do x = Screen.width end return x end
            function getter(n) local x for i = 1, n do x = go.layer end return x end
            function setter(n) for i = 1, n do go.layer = i end end
            function method(n) for i = 1, n do go:SetActive(true) end end
            function byType(n) local x for i = 1, n do x = go:GetComponent(TransformType) end return x end
            """, "bench.lua");
        _empty = _lua.GetFunction("empty")!;
        _bare = _lua.GetFunction("bare")!;
        _staticGetter = _lua.GetFunction("staticGetter")!;
        _getter = _lua.GetFunction("getter")!;
        _setter = _lua.GetFunction("setter")!;
        _method = _lua.GetFunction("method")!;
        _byType = _lua.GetFunction("byType")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EmptyLoop() => _empty.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BareTrampoline() => _bare.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticGetter() => _staticGetter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceGetter() => _getter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceSetter() => _setter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => _method.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void OverloadChosenByType() => _byType.Call(Calls);
}
