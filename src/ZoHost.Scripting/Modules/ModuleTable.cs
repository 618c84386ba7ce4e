using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules;

/// <summary>Builds the function tables the module open functions return.</summary>
internal static unsafe class ModuleTable
{
    /// <summary>Sets field <paramref name="name"/> of the table on top of the stack to a trampoline for <paramref name="fn"/>.</summary>
    public static void SetFunction(IntPtr L, string name, delegate*<IntPtr, int> fn)
    {
        Lua.PushString(L, name);
        LuaState.PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>Pushes the global table at a dotted path (raw lookups), or nil.</summary>
    public static void PushGlobal(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }
            Lua.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }
}
