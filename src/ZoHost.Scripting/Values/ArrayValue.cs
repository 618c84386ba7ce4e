using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>T[]</c> ↔ a Lua sequence (1..n) of T values; an array object passes
/// through when read, nil is null. Pushing makes a new table.
/// </summary>
public static class ArrayValue
{
    public static bool Is<T>(IntPtr L, int idx) => Is<T>(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) => type is LuaType.Table or <= LuaType.Nil || type == LuaType.Userdata && Lua.IsObject<T[]>(L, idx);

    public static T[]? Check<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return Lua.CheckObject<T[]>(L, idx);
        var items = new T[(int)lua_objlen(L, idx)];
        for (int i = 0; i < items.Length; i++) items[i] = ListValue.Element<T>(L, idx, i + 1);
        return items;
    }

    public static void Push<T>(IntPtr L, IReadOnlyList<T>? value) => ListValue.Push(L, value);
}
