using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <see cref="Type"/> ↔ the class table of a registered class (see
/// <see cref="LuaBindSupport.RememberClassTable"/>), or a handle holding a type; nil is null.
/// </summary>
public static class TypeValue
{
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type <= LuaType.Nil || type is LuaType.Table or LuaType.Userdata && TryRead(L, idx, out _);

    public static Type? Check(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return TryRead(L, idx, out var t) ? t : throw new LuaArgumentException(idx, $"class expected, got {LuaBindSupport.Describe(L, idx)}");
    }

    /// <summary>Pushes the class table of a registered type, else the type as an object.</summary>
    public static void Push(IntPtr L, Type? value)
    {
        if (value != null && LuaBindSupport.ClassTableRef(L, value) is int r)
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else
            Lua.PushObject(L, value);
    }

    private static bool TryRead(IntPtr L, int idx, out Type? type)
    {
        if (lua_type(L, idx) == LUA_TTABLE)
            return (type = LuaBindSupport.ClassTableType(L, idx)) != null;
        int h = zh_tohandle(L, idx);
        type = h > 0 ? LuaState.FromHandle(L).Objects[h] as Type : null;
        return type != null;
    }
}
