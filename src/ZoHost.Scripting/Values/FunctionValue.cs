using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="LuaFunction"/> ↔ a script function, by reference; nil is null both ways.</summary>
public static class FunctionValue
{
    public static bool Is(IntPtr L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or <= LUA_TNIL;

    /// <summary>A new reference the callee owns (and disposes).</summary>
    public static LuaFunction? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckFunction(L, idx);

    /// <summary>Pushes the function or table a reference stands for.</summary>
    public static void Push(IntPtr L, LuaReference? value)
    {
        if (value == null) lua_pushnil(L);
        else value.Push(L);
    }
}
