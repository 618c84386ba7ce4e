using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// The binding layer's Lua side: the core run at creation, the runtime run by Start.
public sealed unsafe partial class LuaState
{
    private int _zhRef;
    private bool _started;
    internal readonly LuaTasks Tasks;
    internal readonly int[] ValueMetatables = new int[5];

    private int RunCore()
    {
        using var call = BeginCall();
        Load(Runtime("core.lua"), "ZoHost/core.lua");
        lua_createtable(L, 0, 16);
        SetHook("gc", &ReleaseObject);
        SetHook("tostring", &ObjectToString);
        SetHook("eq", &ObjectEquals);
        SetHook("searcher", &LuaTasks.SearchScript);
        // Direct calls name their VM by its main thread (see LuaState.Direct.cs).
        Lua.PushString(L, "state");
        lua_pushlightuserdata(L, (void*)L);
        lua_rawset(L, -3);
        Lua.PushString(L, "arguments");
        lua_pushlightuserdata(L, Arguments);
        lua_rawset(L, -3);
        PCall(call, 1, 1);
        string[] names = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color"];
        for (int i = 0; i < names.Length; i++)
        {
            Lua.PushString(L, names[i]);
            lua_rawget(L, -2);
            ValueMetatables[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets field <paramref name="name"/> of the table on top to a trampoline for <paramref name="fn"/>.</summary>
    private void SetHook(string name, delegate*<IntPtr, int> fn)
    {
        Lua.PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// The binding layer's late start-up: defines <c>Time</c> (unless the engine's Time class is
    /// registered), the beat events <c>UpdateBeat</c>, <c>LateUpdateBeat</c>,
    /// <c>FixedUpdateBeat</c>, the coroutine waits and <c>Debugger</c>.
    /// Run after class registration and before "Main.lua". Runs once.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        using (var call = BeginCall())
        {
            Load(Runtime("events.lua"), "ZoHost/events.lua");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
            SetHook("report", &LuaTasks.ReportError);
            SetHook("log", &LuaTasks.Log);
            SetHook("wait", &LuaTasks.Wait);
            SetHook("stopwait", &LuaTasks.StopWait);
            SetHook("clock", &LuaTasks.Clock);
            PCall(call, 1, 0);
        }
        Tasks.Bind(_zhRef);
    }

    private static byte[] Runtime(string file)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("ZoHost.Scripting.Runtime." + file)
            ?? throw new InvalidOperationException($"embedded Lua runtime {file} is missing from the assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
