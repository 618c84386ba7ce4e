using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="LuaFunction"/> ↔ a script function, by reference; nil is null both ways.</summary>
public static class FunctionValue
{
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type is LuaType.Function or <= LuaType.Nil;

    /// <summary>A new reference the callee owns (and disposes).</summary>
    public static LuaFunction? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckFunction(L, idx);

    /// <summary>Pushes the function or table a reference stands for.</summary>
    public static void Push(IntPtr L, LuaReference? value)
    {
        if (value == null) lua_pushnil(L);
        else value.Push(L);
    }
}
