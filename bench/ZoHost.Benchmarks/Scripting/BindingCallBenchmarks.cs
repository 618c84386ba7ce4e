using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using ZoHost.Scripting;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// Lua reaching members through the generated registration, per access, against a classic static
/// getter (<c>Application.systemLanguage</c>, an enumeration pushed as a number through the
/// trampoline: the baseline): a static getter of a number (<c>Screen.width</c>), an object's
/// number getter and setter (<c>go.layer</c>), an instance method with one boolean
/// (<c>go:SetActive(true)</c> on an active object: the call and the argument only, the method
/// returns at its first check), the same method doing its work (<c>go:SetActive(i % 2 == 0)</c>:
/// every call turns the object off or on again and runs its image's enable or disable hook), one
/// component of a Vector2 property (<c>rt.anchoredPosition.x</c>), setting a Vector2 property
/// (<c>rt.anchoredPosition = Vector2.New(i, i)</c>), a same-count overload chosen by type
/// (<c>go:GetComponent(type)</c>), and <c>Time.deltaTime</c> with the floor of a plain table
/// field beside it. The empty loop is the floor the others stand on. Every row should allocate
/// nothing in C#. The baseline, the method and the overload go the classic way; the static and
/// instance getters of numbers, the Vector2 component and both setters (listed as direct setters)
/// are direct calls from the compiled loop.
/// </summary>
[MemoryDiagnoser]
public unsafe class BindingCallBenchmarks
{
    private const int Calls = 10_000;

    private World _world = null!;
    private LuaState _lua = null!;
    private LuaFunction _empty = null!, _staticGetter = null!, _getter = null!, _setter = null!, _method = null!,
        _toggle = null!, _vectorComponent = null!, _vectorSet = null!, _byType = null!, _clock = null!, _field = null!, _classic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new AppSettings());
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        var go = new GameObject("bench", rect: true);
        go.AddComponent<Image>();
        _lua["go"] = go;
        _lua["rt"] = new GameObject("panel", rect: true).transform;
        _lua["TransformType"] = typeof(Transform);
        _lua.DoString("""
            function empty(n) local x = 0 for i = 1, n do x = i end return x end
            function classic(n) local x for i = 1, n do x = Application.systemLanguage end return x end
            function staticGetter(n) local x for i = 1, n do x = Screen.width end return x end
            function getter(n) local x for i = 1, n do x = go.layer end return x end
            function setter(n) for i = 1, n do go.layer = i end end
            function method(n) for i = 1, n do go:SetActive(true) end end
            function toggle(n) for i = 1, n do go:SetActive(i % 2 == 0) end end
            function vectorComponent(n) local x for i = 1, n do x = rt.anchoredPosition.x end return x end
            function vectorSet(n) for i = 1, n do rt.anchoredPosition = Vector2.New(i, i) end end
            function byType(n) local x for i = 1, n do x = go:GetComponent(TransformType) end return x end
            function clock(n) local x for i = 1, n do x = Time.deltaTime end return x end
            copies = { deltaTime = 0.016 }
            function field(n) local x for i = 1, n do x = copies.deltaTime end return x end
            """, "bench.lua");
        _empty = _lua.GetFunction("empty")!;
        _classic = _lua.GetFunction("classic")!;
        _staticGetter = _lua.GetFunction("staticGetter")!;
        _getter = _lua.GetFunction("getter")!;
        _setter = _lua.GetFunction("setter")!;
        _method = _lua.GetFunction("method")!;
        _toggle = _lua.GetFunction("toggle")!;
        _vectorComponent = _lua.GetFunction("vectorComponent")!;
        _vectorSet = _lua.GetFunction("vectorSet")!;
        _byType = _lua.GetFunction("byType")!;
        _clock = _lua.GetFunction("clock")!;
        _field = _lua.GetFunction("field")!;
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
    public void StaticGetter() => _staticGetter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceGetter() => _getter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceSetter() => _setter.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethodWithBooleanNoOp() => _method.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethodWithBooleanTogglingActive() => _toggle.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Vector2ComponentRead() => _vectorComponent.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Vector2PropertySet() => _vectorSet.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void OverloadChosenByType() => _byType.Call(Calls);

    /// <summary><c>Time.deltaTime</c>, read live from the engine (a static direct getter, as <c>Screen.width</c>).</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void TimeDeltaTime() => _clock.Call(Calls);

    /// <summary>Floor: a field of a plain Lua table, as copies of the clock refreshed each frame would be read.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void PlainTableField() => _field.Call(Calls);
}
