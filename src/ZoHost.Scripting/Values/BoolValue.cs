using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><c>bool</c> ↔ Lua boolean; nil and none read as false.</summary>
public static class BoolValue
{
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Boolean;

    public static bool Check(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw Lua.TypeError(L, idx, "boolean");
    }

    public static void Push(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);
}
