using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Tests.Assets;

/// <summary>
/// Script functions given to the asset manager as completion functions are released by the
/// asset code once called (or once their load cannot finish), not left to the .NET finalizer:
/// after the calls and a Lua collection alone the VM holds as many references as before.
/// </summary>
public sealed class ScriptedAssetCallbackTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly LuaState _lua = new();

    public ScriptedAssetCallbackTests()
    {
        foreach (var n in new[] { "done1", "done2", "warm", "slow1", "slow2", "slow3", "slow4", "slow5", "slow6" }) _w.WriteBundle(n);
        LuaBinder.Bind(_lua);
        _lua.DoString("""
            called = 0
            local function count() called = called + 1 end
            function Load(path, n)
              for i = 1, n do AssetManager.instance:LoadAsset(path, AssetPathType.Type_RunAssets, count, AssetType.Default) end
            end
            function LoadBatch(a, b, n)
              for i = 1, n do AssetManager.instance:LoadBatchAsset({ a, b }, AssetPathType.Type_RunAssets, count, AssetType.Default) end
            end
            """, "Callbacks.lua");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    private double Called => (double)_lua["called"]!;

    private void LoadFinished(params string[] paths)
    {
        var handles = paths.Select(p => _w.Manager.LoadAsset(p, AssetPathType.Type_RunAssets, null, AssetType.Default)!).ToArray();
        _w.TickUntil(() => handles.All(h => h.isDone), "the loads");
    }

    /// <summary>
    /// The count once the first calls have made whatever the binding keeps for good (class
    /// tables, cached names) and every reference forgotten before has been finalized.
    /// </summary>
    private int Baseline(string warmUp)
    {
        _lua.DoString(warmUp, "WarmUp.lua");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Collect();
        _lua["called"] = 0;
        Assert.Equal(0, Called);
        return _lua.ReferenceCount;
    }

    /// <summary>Held now, after a Lua collection only: a .NET collection would hide what the holders kept.</summary>
    private int HeldAfterLuaCollection()
    {
        _lua.Collect();
        return _lua.ReferenceCount;
    }

    [Theory]
    [InlineData("Load('done1', 20000)", "Load('done2', 1)", 20000)]
    [InlineData("LoadBatch('done1', 'done2', 20000)", "LoadBatch('done2', 'done1', 1)", 20000)]
    public void One_shot_callbacks_on_finished_handles_are_released_after_their_call(string calls, string warmUp, int expected)
    {
        LoadFinished("done1", "done2");
        int before = Baseline(warmUp);
        _lua.DoString(calls, "Calls.lua");
        Assert.Equal(expected, Called);
        Assert.Equal(before, HeldAfterLuaCollection());
    }

    [Theory]
    [InlineData("Load('slow1', 1000)", "Load('warm', 1)", 1000)]
    [InlineData("LoadBatch('slow1', 'slow2', 1000)", "LoadBatch('warm', 'warm', 1)", 1000)]
    public void Callbacks_waiting_for_a_load_are_released_once_it_has_called_them(string calls, string warmUp, int expected)
    {
        LoadFinished("warm");
        int before = Baseline(warmUp);
        _lua.DoString(calls, "Calls.lua");
        Assert.Equal(0, Called);
        _w.TickUntil(() => Called == expected, "the callbacks");
        Assert.Equal(before, HeldAfterLuaCollection());
    }

    [Fact]
    public void Callbacks_of_loads_that_never_finish_are_released_when_the_manager_goes()
    {
        LoadFinished("warm");
        int before = Baseline("Load('warm', 1) LoadBatch('warm', 'warm', 1)");
        // More loads than run at once: some wait, some load; none gets to finish.
        _lua.DoString("for i = 1, 6 do Load('slow' .. i, 10) end LoadBatch('slow1', 'slow6', 10)", "Calls.lua");
        Assert.Equal(before + 70, _lua.ReferenceCount);
        EngineObject.DestroyImmediate(_w.Manager.gameObject);
        Assert.Equal(0, Called);
        Assert.Equal(before, HeldAfterLuaCollection());
    }
}
