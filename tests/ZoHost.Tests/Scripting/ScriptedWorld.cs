using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Tests.Scripting;

/// <summary>
/// A world on the virtual clock with a script VM that has the whole binding surface, for
/// driving host classes from real scripts; the engine log is captured.
/// </summary>
public sealed class ScriptedWorld : IDisposable
{
    public ScriptedWorld()
    {
        HostComponents.RegisterAll();
        Log = EngineLog.Capture();
        World = new World(new AppSettings());
        Lua = new LuaState();
        LuaBinder.Bind(Lua);
        Lua.Start();
    }

    public World World { get; }

    public LuaState Lua { get; }

    public LogCapture Log { get; }

    public object?[] Run(string code) => Lua.DoString(code, "Test.lua");

    public object? Get(string code) => Run("return " + code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Tick(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) World.Tick(dt);
    }

    /// <summary>A template read from an object file, copied into the scene.</summary>
    public GameObject Instantiate(string json) => GameObject.Instantiate(ObjectFile.Parse(json, "Template.json")[0]);

    public void Dispose()
    {
        Lua.Dispose();
        World.Dispose();
        Log.Dispose();
    }
}
