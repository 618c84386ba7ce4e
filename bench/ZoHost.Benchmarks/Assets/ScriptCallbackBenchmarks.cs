/*
 * Times Lua calls to LoadAsset for a bundle that has already finished loading. Setup writes one
 * bundle to a temporary directory, ticks the World until its handle is done, then binds a Lua
 * state and fetches two loop functions that differ only in their third argument, a function or
 * nil. Each benchmark makes a single call into Lua that runs the whole loop, so the gap between
 * the two rows is the cost of the callback.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Assets;

/// <summary>
/// Lua requesting a finished bundle handle in a loop, per request: with a script function as
/// completion function (wrapped into a delegate, called at once and released), and without one.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallbackBenchmarks
{
    /// <summary>
    /// Goes to Lua as n and to BenchmarkDotNet as OperationsPerInvoke; the entry call and the
    /// manager lookup are therefore spread over 10,000 requests.
    /// </summary>
    private const int Calls = 10_000;

    private string _root = "";
    private World _world = null!;
    private LuaState _lua = null!;
    private LuaFunction _withCallback = null!, _without = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zohost-bench-callbacks").FullName;
        var packaged = Path.Combine(_root, "packaged");
        var persistent = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(persistent);
        new BundleWriter("done").AddText("done.txt", Encoding.UTF8.GetBytes("done")).Save(Path.Combine(packaged, "data", "done"));

        EngineLog.ConsoleEnabled = false;
        Singleton<AssetPath>.DestroyInstance();
        _world = new World(new AppSettings { streamingAssetsPath = packaged, persistentDataPath = persistent });
        var handle = AssetManager.instance.LoadAsset("done", AssetPathType.Type_RunAssets, null, AssetType.Default)!;
        while (!handle.isDone) _world.Tick(0); // no game time passes, so the handle stays loaded

        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        // The function done is created once, when the chunk runs, so every iteration passes the
        // same function object and no closure creation is timed.
        _lua.DoString("""
            local called = 0
            local function done() called = called + 1 end
            function withCallback(n)
              local m = AssetManager.instance
              for i = 1, n do m:LoadAsset("done", AssetPathType.Type_RunAssets, done, AssetType.Default) end
            end
            function without(n)
              local m = AssetManager.instance
              for i = 1, n do m:LoadAsset("done", AssetPathType.Type_RunAssets, nil, AssetType.Default) end
            end
            """, "bench.lua");
        _withCallback = _lua.GetFunction("withCallback")!;
        _without = _lua.GetFunction("without")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "LoadAsset, no callback")]
    public void WithoutCallback() => _without.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "LoadAsset, one-shot script callback")]
    public void WithCallback() => _withCallback.Call(Calls);
}
